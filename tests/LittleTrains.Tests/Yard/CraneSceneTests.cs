/*
 * Plays the crane scene from a first press to the train's departure and checks the claw, trolley,
 * cable, sounds and end of the scene. CraneHand wraps a started game: Carry, Lower and HeadTo move
 * a finger that must already be held down, so the tests press first and run a frame. The claw
 * follows its target in physics steps and closes 4 % of the gap in each, which is why most tests
 * wait for seconds or until a condition holds. The scene ends when TaskCounter reaches 3, and from
 * then on the pointer no longer moves the crane.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.Yard;

/// <summary>The real crane scene, played through the pointer: the finger held down and moved, never a position set.</summary>
public class CraneSceneTests
{
    private const int CraneIndex = 5;
    /// <summary>
    /// The index counts from 0 while the trains in the scene are named from 1, so 0 plays with
    /// Train1.
    /// </summary>
    private static CraneHand Crane(int lv) => new(YardKit.Start(CraneIndex, lv));

    /// <summary>
    /// Adds up the plays of all nine sounds, so a test can ask for exactly one more greeting
    /// without knowing which of them is chosen.
    /// </summary>
    private static int Greetings(Runtime rt) =>
        Enumerable.Range(1, 9).Sum(n => rt.FindAny("greet" + n)!.Require<SoundPlayer>().PlayCount);

    /// <summary>
    /// Turns each train into two rows, one that goes straight to the right carriage and one that
    /// tries a wrong carriage first: index 2 gives (2, false) and (2, true).
    /// </summary>
    public static IEnumerable<object[]> Plays => YardKit.Trains.SelectMany(t => new[] { new[] { t[0], false }, new[] { t[0], true } });

    [Theory]
    [MemberData(nameof(Plays))]
    public void Each_load_goes_into_its_own_carriage_of_the_painted_train_and_the_next_button_shows(int lv, bool wrongFirst)
    {
        var crane = Crane(lv);
        var game = crane.Game;
        var rt = game.Rt;
        var train = rt.FindPath($"Train{lv + 1}")!;
        Assert.True(train.ActiveSelf);
        Assert.Equal(YardKit.Painted(lv).Select(s => s.Id), YardKit.Dress(train));
        // Exactly one of the four may be active: for index 2 that is Train3.
        for (var k = 1; k <= 4; k++) Assert.Equal(k == lv + 1, rt.FindPath($"Train{k}")!.ActiveSelf);

        crane.Runner.Press(crane.Claw.Position + new Vector3(3, -3, 0)); // anywhere: the claw need not be touched
        crane.Runner.Frame();
        (string Load, string Carriage, string Wrong)[] plan = { ("Bombs", "OuterSide3", "OuterSide1"), ("Marble", "OuterSide1", "OuterSide2"), ("Stonew", "OuterSide2", "OuterSide3") };
        var greetings = Greetings(rt);
        // The counter goes up by one for each load, so i is also the count before this load and i
        // + 1 the count after it. In the last round the wrong carriage, OuterSide3, already holds
        // its own load, so a full carriage is tried as well.
        for (var i = 0; i < plan.Length; i++)
        {
            var (load, carriage, wrong) = plan[i];
            if (wrongFirst)
            {
                crane.Carry(load, wrong);
                Assert.Equal(load, crane.Held); // a wrong carriage leaves the load in the claw
                Assert.Equal(i, game.Gm.TaskCounter);
                // The load is still in the claw, so it is only lowered onto the right carriage and
                // not fetched again.
                crane.Lower(carriage);
            }
            else crane.Carry(load, carriage);

            Assert.Equal("", crane.Held);
            Assert.Equal(i + 1, game.Gm.TaskCounter);
            var c = rt.FindPath("Carriages/" + carriage)!;
            // The load comes after the carriage's own three children, at index 3.
            Assert.Equal(load, c.Child(3).Name);
            Assert.Equal(new Vector3(0, 3, 0), c.Child(3).LocalPosition);
        }
        // The finger has been down since the start and must be lifted before the button can be
        // tapped.
        crane.Runner.Release();
        crane.Runner.Frame();

        var final = game.Path("Canvas/FinalBtn");
        Assert.True(final.ActiveSelf);
        // One greeting for the whole scene, not one for each load.
        Assert.Equal(greetings + 1, Greetings(rt));
        Assert.False(crane.Drag.Enabled);
        crane.Runner.TapUi(final);
        Assert.Equal(6, game.Gm.sceneNumber);
        Assert.Equal(NextSceneCalling.LoadingSceneIndex, rt.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_press_and_release_without_a_held_frame_keeps_the_target_and_starts_no_motor()
    {
        var crane = Crane(0);
        var runner = crane.Runner;
        runner.Press(new Vector3(5, -2, 0));
        runner.Frame();
        Assert.True(crane.Drag.dragging);
        // Let go right after the pressing frame, so no frame passes with the finger held. The
        // target is set only in a held frame and therefore stays at the origin.
        runner.Release();
        runner.Frame();
        // Gives a late motor or a late target time to show.
        runner.Seconds(1f);

        Assert.False(crane.Drag.dragging);
        Assert.Equal(Vector3.Zero, crane.Drag.location);
        Assert.Equal(0, crane.Lifter.PlayCount);
    }

    [Fact]
    public void The_claw_closes_four_hundredths_of_the_gap_each_step_after_the_first_held_frame_sets_the_target()
    {
        var crane = Crane(0);
        var runner = crane.Runner;
        runner.FrameSeconds = 0.02f; // one physics step a frame
        var finger = new Vector3(-3, 1, 0);
        runner.Press(finger);
        runner.Frame(); // pressed: dragging, the target stays at the origin
        Assert.True(crane.Drag.dragging);
        Assert.Equal(Vector3.Zero, crane.Drag.location);
        var before = crane.Claw.Position;
        runner.Frame(); // held: this frame's step still heads for the origin, then the target becomes the finger
        // A step covers 4 % of what is left: with 5 units to go it moves 0.2 and leaves 4.8. Here
        // the gap is still measured to the origin.
        Expect.Near(before + (Vector3.Zero - before) * 0.04f, crane.Claw.Position, 1e-4f);
        Assert.Equal(finger.X, crane.Drag.location.X, 0.01f);
        Assert.True(crane.Lifter.IsPlaying);
        before = crane.Claw.Position;
        runner.Frame();
        // From this frame on the gap is measured to the finger's place.
        Expect.Near(before + (crane.Drag.location - before) * 0.04f, crane.Claw.Position, 1e-4f);

        runner.Release();
        runner.Frame();
        Assert.False(crane.Lifter.IsPlaying);
        // After the release the claw must not coast. The place is compared exactly after 20 steps,
        // so even a tiny further move would fail.
        var still = crane.Claw.Position;
        runner.Frames(20);
        Assert.Equal(still, crane.Claw.Position);
    }

    /// <summary>
    /// Columns: finger, the trolley's stop and the claw's reach. The reach lies 3.7 past the stop
    /// on either side (-2.56 - 3.7 = -6.26 and 2.48 + 3.7 = 6.18), and both fingers lie beyond it
    /// so that the limit is really met.
    /// </summary>
    [Theory]
    [InlineData(-7f, -2.56f, -6.26f)]
    [InlineData(7f, 2.48f, 6.18f)]
    public void The_trolley_trails_the_claw_and_stops_at_the_rails_end_and_the_claw_swings_out_to_its_reach(float fingerX, float stop, float reach)
    {
        var crane = Crane(1);
        var runner = crane.Runner;
        var y = crane.Trolley.Position.Y;
        runner.Press(new Vector3(0, 1, 0));
        runner.Frame();
        runner.DragTo(new Vector3(fingerX, 1, 0));
        runner.Frames(10);
        // It trails: each frame it closes the frame's share of its gap to the claw.
        var trolley = crane.Trolley.Position.X;
        var claw = crane.Claw.Position.X;
        runner.Frame();
        // The trolley's move must be smaller than the gap it had before the frame; if it equalled
        // the gap, the trolley would be stuck to the claw instead of trailing it.
        Assert.True(Math.Abs(crane.Trolley.Position.X - trolley) < Math.Abs(claw - trolley));
        // 300 steps at 0.02 s, after which 0.96^300, about five millionths, of the gap is left.
        // The claw can then be compared within 0.01.
        runner.Seconds(6f);

        // Compared exactly, because the trolley is held at the end of its rail and does not merely
        // creep up to it.
        Assert.Equal(stop, crane.Trolley.Position.X);
        Assert.Equal(y, crane.Trolley.Position.Y);
        Assert.Equal(reach, crane.Claw.Position.X, 0.01f); // past the rail's end by the claw's swing, no further
    }

    // The view is 15 x 10 world units around the origin; the gantry's beam has its top at y 3.95.
    public static IEnumerable<object[]> Corners => new[]
    {
        new object[] { 0f, 0f, -6.26f, -2.2f }, // bottom left (screen y runs up from the bottom)
        new object[] { 1f, 0f, 6.18f, -2.2f },
        new object[] { 0f, 1f, -6.26f, 2.2f },
        new object[] { 1f, 1f, 6.18f, 2.2f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_finger_held_in_a_corner_of_the_window_leaves_the_claw_and_cable_on_screen_under_the_gantry(float sx, float sy, float reachX, float reachY)
    {
        var crane = Crane(0);
        var runner = crane.Runner;
        var rt = crane.Game.Rt;
        // Each of sx and sy is 0 or 1, which picks one of the four corners in screen units,
        // whatever the size of the window.
        var corner = new Vector2(sx * rt.ScreenSize.X, sy * rt.ScreenSize.Y);
        runner.Press(new Vector3(0, 0, 0));
        runner.Frame();
        // Moves the pointer in screen units, unlike Press and DragTo, which are given points in
        // the world.
        runner.Input.MoveTo(corner);
        var highest = float.MinValue;
        for (var i = 0; i < 360; i++) // six seconds: the claw closes 4 % of its gap each step and has long arrived
        {
            runner.Frame();
            // Kept for every frame, since a claw that rose too high on the way and came back would
            // pass a check made only at the end.
            highest = MathF.Max(highest, crane.Claw.Position.Y);
        }

        Assert.Equal(reachX, crane.Claw.Position.X, 0.01f);
        Assert.Equal(reachY, crane.Claw.Position.Y, 0.01f);
        Assert.True(highest <= 2.2f + 1e-3f, $"the claw rose to {highest}, over its reach");
        var head = crane.Head.Require<BoxCollider>().WorldBounds;
        // The box of the head is tested and not just the claw's position, because the head reaches
        // out around it. The view ends at 7.5 to either side and at -5 below.
        Assert.True(head.MinX > -7.5f && head.MaxX < 7.5f && head.MinY > -5f, $"the claw's head {head} left the screen");
        var cable = crane.Game.Find("Cable").Require<LineView>();
        foreach (var p in cable.Points)
        {
            Assert.InRange(p.X, -7.5f, 7.5f);
            Assert.InRange(p.Y, -5f, 3.95f); // never above the gantry's beam
        }
        // Point 1 is the pulley and point 2 the end at the claw. The claw's end may lie level with
        // the pulley or up to 0.2 above it, but no higher.
        Assert.True(cable.Points[2].Y < cable.Points[1].Y + 0.2f, "the cable runs up from the pulley into the sky");
    }

    [Fact]
    public void A_load_in_its_carriage_brings_stars_a_chime_and_a_hop_and_a_wrong_carriage_shakes_its_head()
    {
        var crane = Crane(0);
        var game = crane.Game;
        var runner = crane.Runner;
        var stars = game.Find("CargoStars").Require<Emitter>();
        var chime = game.Find("CargoChime").Require<SoundPlayer>();
        var notHere = game.Find("NotHere").Require<SoundPlayer>();
        // Pressed on the claw itself, so that holding the finger does not pull it away before the
        // first load is fetched.
        runner.Press(crane.Claw.Position);
        runner.Frame();

        // Fruit brought to the marbles' carriage: a soft "uh-uh", the carriage rocks and stands still again.
        var wrong = game.Rt.FindPath("Carriages/OuterSide1")!;
        crane.Carry("Bombs", "OuterSide1");
        Assert.Equal("Bombs", crane.Held);
        Assert.Equal(1, notHere.PlayCount);
        Assert.Equal(0, chime.PlayCount);
        Assert.Equal(0, stars.EmittedTotal);
        // By the time Carry returns, the rock is over, so this can only show that the carriage
        // stands straight again. The movement itself is watched further down.
        Assert.Equal(0f, wrong.LocalRotation, 0.001f);

        // Once more, watched frame by frame: the rock is at most 6 degrees either way and is seen on the way.
        Assert.True(crane.HeadTo(wrong.Position.X, CraneHand.Above));
        // The finger steers the claw, but it is the head that has to reach the carriage, so the
        // distance between the two is added to the target.
        runner.DragTo(new Vector3(wrong.Position.X, wrong.Position.Y + 2.2f, 0) + (crane.Claw.Position - crane.Head.Position));
        Assert.True(runner.Until(() => notHere.PlayCount == 2, 4f));
        var most = 0f;
        for (var i = 0; i < 30; i++)
        {
            runner.Frame();
            most = MathF.Max(most, MathF.Abs(wrong.LocalRotation));
        }
        // The lower bound proves that the rock is large enough to be seen in the drawn frames; the
        // extra 0.001 above 6 is room for rounding.
        Assert.InRange(most, 3f, 6.001f);
        Assert.Equal(0f, wrong.LocalRotation, 0.001f);
        Assert.Equal("Bombs", crane.Held);
        // Raised again before moving sideways, so the load does not brush other carriages on the
        // way to its own.
        Assert.True(crane.HeadTo(wrong.Position.X, CraneHand.Above));

        // Into its own carriage: stars over that carriage, one chime, and the carriage hops a quarter unit up in
        // 0.15 s and lands again.
        var own = game.Rt.FindPath("Carriages/OuterSide3")!;
        // Height and box are noted before the delivery, as the carriage hops afterwards and the
        // stars are expected at the top of the box at rest.
        var rest = own.LocalPosition.Y;
        var top = own.Require<BoxCollider>().WorldBounds;
        Assert.True(crane.HeadTo(own.Position.X, CraneHand.Above));
        runner.DragTo(new Vector3(own.Position.X, own.Position.Y + 2.2f, 0) + (crane.Claw.Position - crane.Head.Position));
        Assert.True(runner.Until(() => crane.Held == "", 4f));
        Assert.Equal(1, chime.PlayCount);
        // A running total that was 0 after the refusal, so all 16 belong to this one delivery.
        Assert.Equal(16, stars.EmittedTotal);
        Assert.Equal(top.Center.X, stars.Entity.Position.X, 0.01f);
        Assert.Equal(top.MaxY, stars.Entity.Position.Y, 0.01f);
        // Still the two from the wrong carriage: the right one adds no refusal.
        Assert.Equal(2, notHere.PlayCount);
        var highest = rest;
        for (var i = 0; i < 30; i++)
        {
            runner.Frame();
            highest = MathF.Max(highest, own.LocalPosition.Y);
        }
        // The tolerance is there because the top of the hop may fall between two frames.
        Assert.Equal(rest + 0.25f, highest, 0.03f);
        Assert.Equal(rest, own.LocalPosition.Y, 0.001f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void At_the_end_the_claw_goes_home_and_the_train_rolls_away_leaving_the_next_button_clear(int lv)
    {
        var crane = Crane(lv);
        var game = crane.Game;
        var runner = crane.Runner;
        var rt = game.Rt;
        var train = rt.FindPath($"Train{lv + 1}")!;
        var carriages = new[] { "OuterSide1", "OuterSide2", "OuterSide3" }.Select(n => rt.FindPath("Carriages/" + n)!).ToArray();
        var leaving = game.Find("TrainLeaves").Require<SoundPlayer>();
        var wheel = rt.FindPath("Carriages/OuterSide1/Wheel1")!;
        runner.Press(crane.Claw.Position);
        runner.Frame();
        foreach (var (load, carriage) in YardBot.Loads) crane.Carry(load, carriage);
        // The claw is left low over the last carriage, where the finger put it down.
        Assert.True(game.Path("Canvas/FinalBtn").ActiveSelf);
        // Noted before the release as the start of the trip home, so the half-way point below can
        // be worked out from it.
        var low = crane.Claw.Position;
        var trainX = train.Position.X;
        runner.Release();
        runner.Frame();

        // Half-way home (1.2 s, in-out-quad): half the way there.
        runner.Seconds(0.6f - 2 * HeadlessRunner.DefaultFrame);
        Expect.Near(low + (new Vector3(-2.56f, 2.2f, 0) - low) * 0.5f, crane.Claw.Position, 0.06f);
        Assert.Equal(0, leaving.PlayCount);
        // Noted while the train still stands, so a different angle at the end shows that the
        // wheels have turned.
        var turn = wheel.LocalRotation;
        // Brings the time since the last load to about 1 s: past the 0.8 s at which the train
        // starts, where the check before it, at about 0.6 s, still found silence.
        runner.Seconds(0.4f);
        Assert.Equal(1, leaving.PlayCount); // the train sets off 0.8 s after the last load
        Assert.True(train.Position.X > trainX, "the train never started");
        runner.Seconds(4f);

        Expect.Near(new Vector3(-2.56f, 2.2f, 0), crane.Claw.Position, 1e-3f); // at the rail's left end, up under the trolley
        Assert.Equal(-2.56f, crane.Trolley.Position.X, 1e-3f);
        Assert.NotEqual(turn, wheel.LocalRotation);
        Assert.True(train.Position.X > 7.5f + 4f, $"the train stopped at {train.Position.X}, still in the picture");
        // A carriage counts as gone when even the point 1.26 to the left of its centre is past the
        // view's right edge at 7.5, which means a centre beyond 8.76.
        foreach (var c in carriages)
            Assert.True(c.Require<SpriteView>().Entity.Position.X - 0.7f * 1.8f > 7.5f, $"{c.Name} stayed in the picture");

        // The next button's rectangle, in world units, is clear of the claw and of every piece of the cable.
        var cam = rt.MainCamera!;
        var rect = game.Path("Canvas/FinalBtn").Require<UiImage>().Rect;
        // The button's rectangle is in canvas units and the claw and cable are in world units, so
        // two opposite corners go from canvas to screen and from there to the world.
        var lo = cam.ScreenToWorld(new Vector3(runner.CanvasToScreen(new Vector2(rect.MinX, rect.MinY)), 0));
        var hi = cam.ScreenToWorld(new Vector3(runner.CanvasToScreen(new Vector2(rect.MaxX, rect.MaxY)), 0));
        var button = new Box(lo.X, lo.Y, hi.X, hi.Y);
        Assert.False(button.Overlaps(crane.Head.Require<BoxCollider>().WorldBounds), $"the button {button} lies over the claw");
        var cable = game.Find("Cable").Require<LineView>().Points;
        for (var i = 1; i < cable.Count; i++)
        {
            // The box around one straight piece, grown by 0.05 on all sides. For a slanting piece
            // the box is larger than the cable itself, so no overlap here means that the cable is
            // surely clear of the button.
            var piece = new Box(MathF.Min(cable[i - 1].X, cable[i].X) - 0.05f, MathF.Min(cable[i - 1].Y, cable[i].Y) - 0.05f,
                MathF.Max(cable[i - 1].X, cable[i].X) + 0.05f, MathF.Max(cable[i - 1].Y, cable[i].Y) + 0.05f);
            Assert.False(button.Overlaps(piece), $"the button {button} lies over the cable {piece}");
        }
    }

    [Fact]
    public void Three_deliveries_finish_the_scene_once_and_the_crane_no_longer_follows_or_hums()
    {
        var crane = Crane(2);
        var game = crane.Game;
        var runner = crane.Runner;
        var final = game.Path("Canvas/FinalBtn");
        runner.Press(new Vector3(1, 0, 0));
        runner.Frame();
        runner.DragTo(new Vector3(2, 0, 0));
        runner.Frames(5);
        Assert.True(crane.Lifter.IsPlaying);
        var greetings = Greetings(game.Rt);

        // The counter is set by hand, which tests the end of the scene without carrying loads. Two
        // must not finish it, even after several frames.
        game.Gm.TaskCounter = 2;
        runner.Frames(5);
        Assert.False(final.ActiveSelf);
        game.Gm.TaskCounter = 3; // as the third delivery leaves it
        // One frame is enough for the scene to notice the third delivery.
        runner.Frame();

        Assert.True(final.ActiveSelf);
        Assert.False(crane.Lifter.IsPlaying);
        Assert.Equal(greetings + 1, Greetings(game.Rt));
        // Longer than the 1.2 s trip home. The places noted next must be the resting ones, or the
        // trip itself would look like the crane following the finger.
        runner.Seconds(1.5f); // the claw goes home to the rail's end
        var claw = crane.Claw.Position;
        var trolley = crane.Trolley.Position;
        var hums = crane.Lifter.PlayCount;
        // The first finger is still down here, and a new press follows further on: neither the old
        // hold nor a fresh one may move the crane.
        runner.DragTo(new Vector3(-5, 2, 0));
        runner.Seconds(1f);
        runner.Release();
        runner.Frame();
        runner.Press(new Vector3(5, -3, 0));
        runner.Frame();
        runner.DragTo(new Vector3(6, -3, 0));
        runner.Seconds(1f);

        // Exact equality, since any following at all would shift the claw by 4 % of the gap in the
        // first step.
        Assert.Equal(claw, crane.Claw.Position);
        Assert.Equal(trolley, crane.Trolley.Position);
        Assert.Equal(hums, crane.Lifter.PlayCount);
        Assert.Equal(greetings + 1, Greetings(game.Rt)); // the counter still reads 3: nothing fires again
    }

    [Fact]
    public void The_banner_slides_in_stays_two_seconds_and_is_gone_after_three_whether_or_not_the_child_began()
    {
        var crane = Crane(3);
        var banner = crane.Game.Path("Canvas/Image");
        var runner = crane.Runner;
        runner.Seconds(0.25f - HeadlessRunner.DefaultFrame);
        // Out-quad at half time has covered 1 - 0.5^2 = 0.75 of the way: -429 + 476 * 0.75 = -72.
        // The banner moves fast at this point, so 5 units of tolerance allow for a frame more or
        // less.
        Assert.Equal(-429f + (47f + 429f) * 0.75f, banner.LocalPosition.Y, 5f); // out-quad, half-way in time
        // At 2.4 s the 0.5 s slide in and nearly all of the two-second stay are over, so the
        // banner must still be fully in.
        runner.Seconds(2.4f - 0.25f);
        Assert.Equal(47f, banner.LocalPosition.Y, 0.01f);
        // Just past 3 s in all, when the slide out has ended too.
        runner.Seconds(0.65f);
        Assert.Equal(-429f, banner.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void The_cable_runs_from_the_drum_over_the_pulley_to_the_claw_in_front_of_the_background()
    {
        var crane = Crane(0);
        var runner = crane.Runner;
        runner.Press(new Vector3(6, -1, 0));
        runner.Frame();
        runner.DragTo(new Vector3(6.5f, -1, 0));
        // 150 steps, which leave about 0.2 % of the gap, so the claw is practically at its reach
        // and the trolley at its stop.
        runner.Seconds(3f);
        var line = crane.Game.Find("Cable").Require<LineView>();

        Assert.Equal(6, line.Order);
        Assert.Equal(3, line.Points.Count);
        // The points go from drum to pulley to claw, each compared with the place of the entity it
        // is tied to, after the crane has moved.
        Expect.Near(crane.Game.Rt.FindPath("Trolley/Drum")!.Position, line.Points[0]);
        Expect.Near(crane.Game.Rt.FindPath("Trolley/Pulley")!.Position, line.Points[1]);
        Expect.Near(crane.Game.Rt.FindPath("ClawHead/CableEnd")!.Position, line.Points[2]);
        Assert.Equal(2.48f, line.Points[1].X, 3); // the trolley waits at the end of its rail, the cable slants out to the claw
        // Far to the right of the pulley at 2.48, which proves that the last piece slants and does
        // not hang straight down.
        Assert.True(line.Points[2].X > 5.5f);
    }
}
