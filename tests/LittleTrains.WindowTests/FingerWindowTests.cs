using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The game played with fingers only, through the window's touch path (finger events put into SDL's queue as a touch
/// screen's): a workshop built and painted, the crane's three deliveries, a journey stop. Along the way the things
/// hands do on a touch screen: a second finger while the first drags, a palm put down, a finger that slides off the
/// window, and the mouse at the same time as a finger.
/// </summary>
[LongPlay(125)]
public sealed class FingerWindowTests : WindowTest
{
    public FingerWindowTests(ITestOutputHelper output) : base(output, "lt-fingers") { }

    private static string Pixel((int X, int Y) p) => $"{p.X},{p.Y}";

    [WindowFact(Tool = "xdotool")]
    public void The_workshop_is_built_and_painted_with_a_finger_while_a_second_finger_and_the_mouse_touch_elsewhere()
    {
        var parts = PlaySteps.TrainParts(1);
        using var play = WindowSession.WithFingers(Dir, Out, "--scene", "2", "--windowed", "900x600", "--no-parent-gate");
        play.WaitForScene(2, "Workshop", 3);
        var topOfRack = play.World(-5.36f, 3.1f); // the next part is always in the top cubby
        var home = play.Canvas(400 - 371, 266.667f + 238);
        PlaySteps.BuildAndPaint(play, parts, 3.1f,
            halfway: n =>
            {
                if (n != 0) return;
                // Half-way, a second finger comes down on the rack and slides about: the part stays with the first.
                var from = play.Host.LineCount;
                play.Finger("down", 2, (topOfRack.X, topOfRack.Y + 60));
                play.Finger("move", 2, (topOfRack.X + 200, topOfRack.Y + 200));
                play.Fingers(("up", 2, (topOfRack.X + 200, topOfRack.Y + 200)));
                Assert.Empty(play.PointerSeen(from));
            },
            painting: n =>
            {
                if (n != 1) return;
                // While the finger paints, the mouse goes to the home button and clicks it: no second pointer, no leaving.
                var from = play.Host.LineCount;
                play.Run(10, "xdotool", "mousemove", "--window", play.Window(), home.X.ToString(), home.Y.ToString());
                // The mouse says nothing the game reports while the finger holds the pointer: a blank line of the
                // finger script, played by a frame after each click half, and a few frames more let the game take it.
                play.Run(10, "xdotool", "mousedown", "1");
                play.Fingers();
                play.Watch(0.25);
                play.Run(10, "xdotool", "mouseup", "1");
                play.Fingers();
                play.Watch(0.25);
                Assert.Empty(play.PointerSeen(from));
            },
            partDone: n =>
            {
                if (n == 0) play.Keep("fingers-workshop-first-part");
            });
        play.Watch(1.5);

        play.WaitForText("C,plepte" + parts.Count);
        Assert.DoesNotContain("scene 8 \"Loading\"", play.Host.Output);
        play.Keep("fingers-workshop-done");
        play.Tap(play.Canvas(400 - 288, 266.667f));
        play.WaitForText("scene 8 \"Loading\"");
        play.WaitForText("scene 3 \"Repair\"");
    }

    [WindowFact]
    public void A_palm_on_the_crane_moves_it_as_one_finger_would_and_a_finger_then_makes_all_three_deliveries()
    {
        using var yard = WindowSession.WithFingers(Dir, Out, "--scene", "5", "--train", "4", "--paint", "orange,purple,sky,pink,yellow", "--windowed", "900x600");
        yard.Camera(0, 0, 5);
        yard.WaitForText("painted train 4");
        yard.WaitInScene(5, 3.2);

        // A palm: five fingers come down in one frame in the sky over the crane, lie there and lift in another order.
        var palm = Enumerable.Range(0, 5).Select(i => yard.World(-1f + 0.45f * i, 3.6f + 0.15f * (i % 2))).ToArray();
        var from = yard.Host.LineCount;
        yard.Fingers(palm.Select((p, i) => ("down", 10 + i, p)).ToArray());
        yard.Fingers(palm.Select((p, i) => ("move", 10 + i, (p.X + 6, p.Y - 4))).ToArray());
        yard.Fingers(palm.Select((p, i) => ("up", 14 - i, (palm[4 - i].X + 6, palm[4 - i].Y - 4))).ToArray());
        Assert.Equal(new[] { $"down {Pixel(palm[0])}", $"at {Pixel((palm[0].X + 6, palm[0].Y - 4))}", $"up {Pixel((palm[0].X + 6, palm[0].Y - 4))}" },
            yard.PointerSeen(from));
        yard.Keep("fingers-crane-after-palm");

        PlaySteps.CraneDeliveries(yard, (i, moment) =>
        {
            if (i == 0 && moment == PlaySteps.CraneMoment.InTheCarriage) yard.Keep("fingers-crane-loaded");
        });
        yard.Keep("fingers-crane-end");
        yard.TapUntil(yard.Canvas(400f, 266.667f + 60f), "scene 8 \"Loading\"");
        yard.WaitForText("scene 6 ");
    }

    [WindowFact]
    public void A_journey_stop_is_driven_to_and_served_with_a_finger_that_slides_off_the_window_on_the_way()
    {
        using var play = WindowSession.WithFingers(Dir, Out, "--scene", "9", "--train", "2", "--paint", "purple,yellow,green", "--windowed", "900x600", "--no-parent-gate");
        play.WaitForScene(9, "8.BoardingScene3", 2);
        var button = play.World(5.3f, -3.5f);
        // Held on the drive button, the finger slides right off the window's edge and is lifted out there: the
        // press ends where the finger left the window, and the train stops driving.
        play.MoveTo(button);
        play.Down();
        play.Watch(1);
        var from = play.Host.LineCount;
        var edge = (X: 899, Y: button.Y);
        play.MoveTo(edge);
        play.Finger("move", 1, (960, button.Y));
        play.Finger("up", 1, (1010, button.Y));
        play.Until(() => play.PointerSeen(from).Count >= 2, "the lift outside the window");
        Assert.Equal(new[] { $"at {Pixel(edge)}", $"up {Pixel(edge)}" }, play.PointerSeen(from));
        Assert.Equal(0, play.Count("timeLimit"));

        play.MoveTo(button);
        play.Down();
        play.WaitForLine("timeLimit");
        play.Up();
        play.Watch(1.2);
        play.Keep("fingers-journey-stop");
        play.Tap(play.World(-4.58f, -0.6f)); // the first seated head
        play.Watch(1.2);
        play.WaitForLine("chekg");
        play.Tap(play.World(-0.42f, 1.2f)); // its ticket, up to the right of the head
        play.Watch(1);
        play.Keep("fingers-journey-torn");
        play.Watch(2.4);
        // On to the next stop: the journey goes on after the stop was served.
        play.MoveTo(button);
        play.Down();
        play.WaitForLine("timeLimit", 2);
        play.Up();
    }
}
