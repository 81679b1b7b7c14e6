using System.Globalization;
using System.Numerics;
using Xunit;
using Xunit.Abstractions;
using LittleTrains.Station;

namespace LittleTrains.WindowTests;

/// <summary>
/// The yard scenes played to their end in the real window with a painted train: taps and drags through xdotool,
/// screenshots of the moments a parent would look at kept in the test output ("screens").
/// </summary>
[LongPlay(90)]
public sealed class YardWalkTests : WindowTest
{
    private const int W = 900, H = 600;

    public YardWalkTests(ITestOutputHelper output) : base(output, "lt-yard") { }

    /// <summary>One run of the host on a yard scene, with the train chosen and painted as the workshop would leave it.</summary>
    private WindowSession Yard(int scene, int train, string paint) =>
        new(Dir, Out, "--scene", scene.ToString(CultureInfo.InvariantCulture), "--train", train.ToString(CultureInfo.InvariantCulture),
            "--paint", paint, "--windowed", $"{W}x{H}");

    [WindowFact(Tool = "xdotool")]
    public void The_painted_train_is_repaired_in_the_yard_and_the_next_button_leads_to_the_coupling()
    {
        using var yard = Yard(3, 1, "pink,green,orange,sky,purple");
        yard.Camera(0, 0, 5);
        yard.WaitForText("scene 3 \"Repair\"");
        yard.WaitForText("painted train 1");
        yard.WaitInScene(3, 4.5); // 0.5 s, then a 3 s drive in
        yard.Keep("03-repair-drive-in");
        var train = yard.World(1.77f, 1.9f);
        yard.Tap(train);
        yard.Watch(2.8); // the panel bounces open, three rocks drop in one after another
        yard.Keep("03-repair-panel");
        (Vector2 Rock, Vector2 Place)[] rocks =
        {
            // The places sit round the hearth on the panel beside the train: two below it, the long stone up right.
            (new(-3.81f, -2.57f), new(-5.75f, 0.8f)),
            (new(0f, -2.57f), new(-3.15f, 0.75f)),
            (new(3.81f, -2.57f), new(-3.15f, 2.75f)),
        };
        foreach (var (rock, place) in rocks)
        {
            yard.Drag(yard.World(rock), yard.World(place));
            yard.Watch(0.7);
        }
        yard.Keep("03-repair-fire");
        yard.Watch(1.8); // a second, then the panel closes and the hand comes back
        yard.Tap(train);
        yard.Watch(3.8);
        yard.Keep("03-repair-departed");
        yard.TapUntil(yard.Canvas(400f + 300f, 266.667f - 170f), "scene 8 \"Loading\""); // bottom right, clear of the bursts
        yard.WaitForText("scene 4 \"Coupling\"");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_painted_train_collects_its_three_carriages_and_the_next_button_leads_to_the_crane()
    {
        using var yard = Yard(4, 3, "red,yellow,blue,pink,green");
        yard.Camera(6.9f, 0.4f, 3.5f);
        yard.WaitForText("scene 4 \"Coupling\"");
        yard.WaitForText("painted train 3");
        yard.WaitInScene(4, 8.6); // a 5 s drive, the tray and its carriages, the picture hint
        yard.Keep("04-coupling-panel");
        // Each carriage is taken by its middle and put on its place behind the engine.
        (float Cart, float Place)[] carts = { (3.9f, 3.204f), (6.9f, 5.367f), (9.9f, 7.53f) };
        foreach (var (cart, place) in carts)
        {
            yard.Drag(yard.World(cart, -2.1f), yard.World(place, 1.07f));
            yard.Watch(0.7);
        }
        yard.Keep("04-coupling-coupled");
        yard.Watch(1.4); // the tray drops away, the train starts
        yard.Keep("04-coupling-departure");
        yard.Watch(3.6);
        yard.TapUntil(yard.Canvas(400f, 266.667f + 40f), "scene 8 \"Loading\"");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_claw_crane_loads_every_carriage_of_the_painted_train_and_the_next_button_leads_on()
    {
        using var yard = Yard(5, 4, "orange,purple,sky,pink,yellow");
        yard.Camera(0, 0, 5);
        yard.WaitForText("scene 5 \"Crane\"");
        yard.WaitForText("painted train 4");
        yard.WaitInScene(5, 3.2); // the picture hint slides in and out
        yard.Keep("05-crane-start");
        // Load by load: over it, down onto it, up, over its carriage, down into it, up. The claw trails the finger.
        PlaySteps.CraneDeliveries(yard, (i, moment) =>
        {
            if (i != 0) return;
            if (moment == PlaySteps.CraneMoment.LoadLifted) yard.Keep("05-crane-holding");
            if (moment == PlaySteps.CraneMoment.ClawLifted) yard.Keep("05-crane-loaded"); // the claw lifted off the load it left
        });
        yard.Keep("05-crane-end");
        yard.TapUntil(yard.Canvas(400f, 266.667f + 60f), "scene 8 \"Loading\"");
        yard.WaitForText("scene 6 ");
    }
}
