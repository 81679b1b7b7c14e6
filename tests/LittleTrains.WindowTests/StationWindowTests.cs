using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The station scenes played in the real window with xdotool, in a painted train: the drive-in held to its stop,
/// and a passenger of the boarding station served from its bag to its seat. A screenshot of each step is kept in
/// the test output ("screens" next to the test binaries).
/// </summary>
[LongPlay(90)]
public sealed class StationWindowTests : IDisposable
{
    private const int Width = 900, Height = 600;
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-station");

    public StationWindowTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private WindowSession Play(params string[] args) =>
        new(_dir, _out, args.Concat(new[] { "--windowed", $"{Width}x{Height}", "--no-parent-gate" }).ToArray());

    [WindowFact(Tool = "xdotool")]
    public void Holding_the_mouse_drives_the_painted_train_into_the_station_and_the_next_button_leads_to_the_boarding()
    {
        using var play = Play("--scene", "6", "--train", "3", "--paint", "pink,yellow,sky");
        play.WaitForScene(6, "StationDriveIn", 2.5);
        play.Keep("06-drive-in-start");
        play.MoveTo(play.World(0, 2));
        play.Down();
        play.Watch(3);
        play.Keep("06-drive-in-driving");
        play.WaitForLine("timeLimit");
        play.Up();
        play.Watch(2);
        play.Keep("06-drive-in-arrived");
        Assert.Equal(1, play.Count("timeLimit"));
        play.Tap(play.Canvas(400 + 250, 266.667f - 150));
        play.WaitForText("scene 8 \"Loading\"");
    }

    [WindowFact(Tool = "xdotool")]
    public void A_passenger_is_served_in_the_window_bag_packed_ticket_torn_and_seated()
    {
        using var play = Play("--scene", "7", "--train", "1", "--paint", "red,yellow,green,blue,orange");
        play.WaitForScene(7, "BoardingStation", 4.5); // the first hint comes and goes
        play.Keep("07-boarding-start");
        var bear = play.World(-5.4f, -3.27f);
        var bag = play.World(-1.71f, 0.18f);
        play.Tap(bear);
        play.Watch(1.2);
        play.Keep("07-boarding-bag");
        play.Tap(bag);
        play.Watch(2.4);
        play.Keep("07-boarding-bag-open");
        foreach (var (x, y) in new[] { (1.17f, 1.98f), (2.79f, 1.26f), (1.35f, -0.36f) })
        {
            play.Drag(play.World(x, y), bag, steps: 8);
            play.Watch(0.4);
        }
        play.WaitForLine("cheks");
        play.Watch(1.2);
        play.Keep("07-boarding-packed");
        play.Tap(bear);
        play.Watch(1.2);
        play.Keep("07-boarding-ticket");
        play.Tap(play.World(0, 0.8f));
        play.Watch(0.9);
        play.Keep("07-boarding-torn");
        play.Watch(1.8);
        play.Tap(bear);
        play.Watch(1.5);
        play.WaitForLine("1");
        play.Keep("07-boarding-seated");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_journey_is_driven_with_its_button_to_the_first_stop_where_the_bear_tears_its_ticket_and_leaves_then_on_to_the_end()
    {
        using var play = Play("--scene", "9", "--train", "2", "--paint", "purple,yellow,green");
        play.WaitForScene(9, "8.BoardingScene3", 2);
        play.Keep("09-journey-start");
        // The drive button rides with the view at (5.3, -3.3) from its centre; the view is centred 2.5 behind the train.
        var button = play.World(5.3f, -3.5f);
        // Seated heads, from the view's centre: the coach's seats at -4.58, -3.23, -1.88; the tickets come out up to
        // their right, 4.16 along, clear of the hand on the head.
        var heads = new[] { play.World(-4.58f, -0.6f), play.World(-3.23f, -0.6f), play.World(-1.88f, -0.6f) };
        var tickets = new[] { play.World(-0.42f, 1.2f), play.World(0.93f, 1.2f), play.World(2.28f, 1.2f) };
        for (var k = 0; k < 3; k++)
        {
            play.MoveTo(button);
            play.Down();
            if (k == 0)
            {
                play.Watch(2.5);
                play.Keep("09-journey-driving");
            }
            play.WaitForLine("timeLimit", k + 1);
            play.Up();
            play.Watch(1.2);
            if (k == 0) play.Keep("09-journey-stop");
            play.Tap(heads[k]);
            play.Watch(1.2);
            play.WaitForLine("chekg", k + 1);
            if (k == 0) play.Keep("09-journey-ticket");
            play.Tap(tickets[k]);
            play.Watch(1);
            if (k == 0) play.Keep("09-journey-torn");
            play.Watch(2.4);
            if (k == 0) play.Keep("09-journey-left");
        }
        play.WaitForLine("scemecompolerte");
        play.Watch(1);
        play.Keep("09-journey-end");
        play.Tap(play.Canvas(400 + 300, 266.667f + 130)); // the final button, beside the end panel above the engine
        play.WaitForText("scene 8 \"Loading\"");
    }
}
