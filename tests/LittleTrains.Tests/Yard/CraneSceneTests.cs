using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.Yard;

/// <summary>The real crane scene, played through the pointer: the finger held down and moved, never a position set.</summary>
public class CraneSceneTests
{
    private const int CraneIndex = 5;
    private static CraneHand Crane(int lv) => new(YardKit.Start(CraneIndex, lv));

    private static int Greetings(Runtime rt) =>
        Enumerable.Range(1, 9).Sum(n => rt.FindAny("greet" + n)!.Require<SoundPlayer>().PlayCount);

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
        for (var k = 1; k <= 4; k++) Assert.Equal(k == lv + 1, rt.FindPath($"Train{k}")!.ActiveSelf);

        crane.Runner.Press(crane.Claw.Position + new Vector3(3, -3, 0)); // anywhere: the claw need not be touched
        crane.Runner.Frame();
        (string Load, string Carriage, string Wrong)[] plan = { ("Bombs", "OuterSide3", "OuterSide1"), ("Marble", "OuterSide1", "OuterSide2"), ("Stonew", "OuterSide2", "OuterSide3") };
        var greetings = Greetings(rt);
        for (var i = 0; i < plan.Length; i++)
        {
            var (load, carriage, wrong) = plan[i];
            if (wrongFirst)
            {
                crane.Carry(load, wrong);
                Assert.Equal(load, crane.Held); // a wrong carriage leaves the load in the claw
                Assert.Equal(i, game.Gm.TaskCounter);
                crane.Lower(carriage);
            }
            else crane.Carry(load, carriage);

            Assert.Equal("", crane.Held);
            Assert.Equal(i + 1, game.Gm.TaskCounter);
            var c = rt.FindPath("Carriages/" + carriage)!;
            Assert.Equal(load, c.Child(3).Name);
            Assert.Equal(new Vector3(0, 3, 0), c.Child(3).LocalPosition);
        }
        crane.Runner.Release();
        crane.Runner.Frame();

        var final = game.Path("Canvas/FinalBtn");
        Assert.True(final.ActiveSelf);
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
        runner.Release();
        runner.Frame();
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
        Expect.Near(before + (Vector3.Zero - before) * 0.04f, crane.Claw.Position, 1e-4f);
        Assert.Equal(finger.X, crane.Drag.location.X, 0.01f);
        Assert.True(crane.Lifter.IsPlaying);
        before = crane.Claw.Position;
        runner.Frame();
        Expect.Near(before + (crane.Drag.location - before) * 0.04f, crane.Claw.Position, 1e-4f);

        runner.Release();
        runner.Frame();
        Assert.False(crane.Lifter.IsPlaying);
        var still = crane.Claw.Position;
        runner.Frames(20);
        Assert.Equal(still, crane.Claw.Position);
    }

    [Theory]
    [InlineData(-7f, -2.56f)]
    [InlineData(7f, 2.48f)]
    public void The_trolley_trails_the_claw_and_stops_at_the_rails_end_while_the_claw_goes_on(float fingerX, float stop)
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
        Assert.True(Math.Abs(crane.Trolley.Position.X - trolley) < Math.Abs(claw - trolley));
        runner.Seconds(6f);

        Assert.Equal(stop, crane.Trolley.Position.X);
        Assert.Equal(y, crane.Trolley.Position.Y);
        Assert.True(Math.Abs(crane.Claw.Position.X) > 6.5f, "the claw itself has no rail to stop it");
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

        game.Gm.TaskCounter = 2;
        runner.Frames(5);
        Assert.False(final.ActiveSelf);
        game.Gm.TaskCounter = 3; // as the third delivery leaves it
        runner.Frame();

        Assert.True(final.ActiveSelf);
        Assert.False(crane.Lifter.IsPlaying);
        Assert.Equal(greetings + 1, Greetings(game.Rt));
        var claw = crane.Claw.Position;
        var trolley = crane.Trolley.Position;
        var hums = crane.Lifter.PlayCount;
        runner.DragTo(new Vector3(-5, 2, 0));
        runner.Seconds(1f);
        runner.Release();
        runner.Frame();
        runner.Press(new Vector3(5, -3, 0));
        runner.Frame();
        runner.DragTo(new Vector3(6, -3, 0));
        runner.Seconds(1f);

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
        Assert.Equal(-429f + (47f + 429f) * 0.75f, banner.LocalPosition.Y, 5f); // out-quad, half-way in time
        runner.Seconds(2.4f - 0.25f);
        Assert.Equal(47f, banner.LocalPosition.Y, 0.01f);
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
        runner.Seconds(3f);
        var line = crane.Game.Find("Cable").Require<LineView>();

        Assert.Equal(6, line.Order);
        Assert.Equal(3, line.Points.Count);
        Expect.Near(crane.Game.Rt.FindPath("Trolley/Drum")!.Position, line.Points[0]);
        Expect.Near(crane.Game.Rt.FindPath("Trolley/Pulley")!.Position, line.Points[1]);
        Expect.Near(crane.Game.Rt.FindPath("ClawHead/CableEnd")!.Position, line.Points[2]);
        Assert.Equal(2.48f, line.Points[1].X, 3); // the trolley waits at the end of its rail, the cable slants out to the claw
        Assert.True(line.Points[2].X > 5.5f);
    }
}
