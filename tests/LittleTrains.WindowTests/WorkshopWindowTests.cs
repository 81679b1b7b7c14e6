using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;
using Xunit.Abstractions;
using LittleTrains.Startup;

namespace LittleTrains.WindowTests;

/// <summary>
/// The workshop played to its end in the real window, as a child would with a mouse: every loose part dragged
/// from the top of the rack onto its slot, a colour chosen, the brush rubbed over the slot, the cheer for the
/// finished vehicle (kept as screenshots), and the next button.
/// </summary>
[Collection("real window")]
public sealed class WorkshopWindowTests : WindowTest
{
    public WorkshopWindowTests(ITestOutputHelper output) : base(output, "lt-workshop") { }

    /// <summary>The local positions of a train's parts, from its piece, in child order.</summary>
    private static List<Vector3> TrainParts(int train)
    {
        var content = GameContent.Load(GameContent.FindContentDir(), GameBoot.ComponentAssemblies);
        return content.BuildAlone($"pieces/train{train}.yaml")[0].Children.Select(c => c.LocalPosition).ToList();
    }

    [WindowFact(Tool = "xdotool")]
    public void The_first_train_is_built_and_painted_with_the_mouse_cheered_and_the_next_button_leads_on() => BuildAndPaint(1);

    [WindowFact(Tool = "xdotool")]
    public void The_second_train_is_built_and_painted_with_the_mouse_cheered_and_the_next_button_leads_on() => BuildAndPaint(2);

    private void BuildAndPaint(int train)
    {
        var parts = TrainParts(train);
        var done = "C,plepte" + parts.Count;
        using var play = new WindowSession(Dir, Out, "--scene", "2", "--train", $"{train}", "--windowed", "900x600", "--no-parent-gate");
        // The workshop's camera looks at the origin: the view is 15 x 10 world units.
        (int X, int Y) World(Vector3 w) => play.World(w.X, w.Y);
        void Stroke((int X, int Y) from, (int X, int Y) to, int steps)
        {
            for (var i = 1; i <= steps; i++) play.MoveTo((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
        }
        play.WaitForScene(2, "Workshop", 3); // the drag hint comes and goes

        var vehicle = new Vector3(2.2f, -1.84f, 0);
        var topOfRack = World(new Vector3(-5.36f, 2.94f, 0)); // the tray closes up: the next part is always in the top cubby
        for (var n = 0; n < parts.Count; n++)
        {
            var slot = World(vehicle + parts[n]);
            play.MoveTo(topOfRack);
            play.Down();
            Stroke(topOfRack, slot, 25);
            play.Watch(0.3);
            play.Up();
            play.Watch(0.9);
            play.Tap(play.Canvas(400 - 308 + 88 * ((n * 3) % 8), 266.667f - 207 + 10)); // a colour pot
            play.Watch(1);
            // The brush has bounced in; take it by the bristles and rub them over the slot.
            var bristles = World(new Vector3(4.01f - 0.22f * 1.25f, -2.2f - 0.87f * 1.25f, 0));
            play.MoveTo(bristles);
            play.Down();
            Stroke(bristles, slot, 15);
            for (var f = 0; f < 100; f++)
            {
                // The last part done, the cheer comes: stop rubbing then, to see it from its start.
                if (n == parts.Count - 1 && f % 10 == 0 && play.Count(done) > 0) break;
                play.MoveTo((slot.X + (f % 10 - 5) * 4, slot.Y));
            }
            play.Up();
            if (n < parts.Count - 1) play.Watch(1.5);
        }

        play.WaitForText(done);
        play.Watch(0.6);
        play.Keep($"02-workshop-{train}-cheer");
        play.Watch(1.6);
        play.Keep($"02-workshop-{train}-cheer-rain");
        play.Tap(play.Canvas(400 - 288, 266.667f));
        play.WaitForText("scene 8 \"Loading\"");
    }
}
