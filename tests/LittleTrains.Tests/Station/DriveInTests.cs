using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Station;

namespace LittleTrains.Tests.Station;

public class DriveInTests
{
    internal sealed class Line
    {
        public StationBench Bench = null!;
        public BoardingScene Scene = null!;
        public Entity Train = null!, Wheel = null!, Cart = null!;
        public DriveInArrival Arrival = null!;
        public Entity FinalBtn = null!, HoldSpot = null!;
        public SoundPlayer Running = null!, Starting = null!;
        public HeadlessRunner Runner => Bench.Runner;
        public Body Body => Train.Require<Body>();
    }

    /// <summary>A straight line with the chosen train at x 0 (its wheel under it) and the marker at <paramref name="markerX"/>.</summary>
    internal static Line Make(float markerX = 50f, float trainX = 0f)
    {
        var l = new Line();
        l.Bench = StationBench.Start((rt, b) =>
        {
            var trains = new List<Entity>();
            for (var i = 0; i < 4; i++)
            {
                var t = rt.Create("Train" + i);
                t.LocalPosition = new Vector3(trainX, 0, 0);
                rt.Create("Part", t).Add<SpriteView>();
                t.SetActive(false);
                trains.Add(t);
            }
            l.Train = trains[1];
            l.Wheel = rt.Create("Wheel", l.Train);
            l.Cart = rt.Create("Cart");
            var marker = rt.Create("Marker");
            marker.LocalPosition = new Vector3(markerX, 0, 0);
            l.Scene = rt.Create("bg").Add<BoardingScene>();
            l.Scene.AllTrains = trains;
            l.Scene.point1 = marker;
            l.Scene.RefWheel = new List<Entity> { l.Wheel };

            l.FinalBtn = rt.Create("FinalBtn");
            l.FinalBtn.SetActive(false);
            l.HoldSpot = rt.Create("HoldSpot");
            l.Running = StationBench.Sound(rt, "RunningSound");
            l.Running.Loop = true;
            l.Starting = StationBench.Sound(rt, "StartingSound");
            l.Arrival = l.Scene.Entity.Add<DriveInArrival>();
            l.Arrival.Controller = l.Scene;
            l.Arrival.FinalBtn = l.FinalBtn;
            l.Arrival.Running = l.Running;
            l.Arrival.Starting = l.Starting;
            l.Arrival.HideOnArrival = new List<Entity> { l.HoldSpot };
        }, before: r => r.Runtime.Shared<GameManager>().lv = 1);
        return l;
    }

    [Fact]
    public void Holding_drives_at_speed_times_frame_time_and_a_release_coasts_at_ten_times_frame_time_until_2_s_later()
    {
        var l = Make();
        Assert.True(l.Train.ActiveSelf);
        Assert.Same(l.Train, l.Cart.Parent);
        Assert.Same(l.Train, l.Bench.Rt.MainCamera!.Entity.Parent);

        l.Runner.Press(new Vector3(3, 3, 0));
        l.Runner.Frame();
        Assert.Equal(100f / 60f, l.Body.Velocity.X, 4);
        Assert.Equal(-3f * 100f / 60f, l.Wheel.LocalRotation, 3);
        l.Runner.Seconds(1f);
        Assert.InRange(l.Train.Position.X, 1.5f, 1.8f); // about 1.67 units a second at 60 frames a second

        l.Runner.Release();
        l.Runner.Frame();
        Assert.True(l.Scene.stop);
        Assert.Equal(10f / 60f, l.Body.Velocity.X, 4);
        l.Runner.Seconds(1.9f);
        Assert.Equal(10f / 60f, l.Body.Velocity.X, 4);
        l.Runner.Seconds(0.15f);
        Assert.Equal(Vector2.Zero, l.Body.Velocity);
    }

    [Fact]
    public void A_new_press_within_2_s_of_a_release_keeps_the_train_moving_when_the_late_call_arrives()
    {
        var l = Make();
        l.Runner.Press(new Vector3(3, 3, 0));
        l.Runner.Seconds(0.5f);
        l.Runner.Release();
        l.Runner.Frame();
        var due = l.Bench.Rt.Clock.Time + 2.0;
        l.Runner.Seconds(1f);
        l.Runner.Press(new Vector3(3, 3, 0));
        Assert.True(l.Runner.Until(() => l.Bench.Rt.Clock.Time >= due - 1e-6, 3f));
        // The frame in which the first release's call arrived: it found the train driving and left its speed alone.
        Assert.Equal(0, l.Bench.Rt.Timers.PendingCalls);
        Assert.False(l.Scene.stop);
        Assert.Equal(100f / 60f, l.Body.Velocity.X, 4);
    }

    [Theory]
    [InlineData(2f, 0f)]   // driven past the marker
    [InlineData(-1f, 0f)]  // already past it when the scene starts: it fires in the first frame
    public void The_marker_fires_once_stops_the_train_for_good_and_logs_timeLimit(float markerX, float trainX)
    {
        var l = Make(markerX, trainX);
        l.Runner.Press(new Vector3(3, 3, 0));
        l.Runner.Seconds(3f);
        Assert.False(l.Scene.Stop1);
        Assert.False(l.Scene.AllowTowork);
        Assert.Equal(Vector2.Zero, l.Body.Velocity);
        var at = l.Train.Position.X;
        l.Runner.Release();
        l.Runner.Seconds(0.5f);
        l.Runner.Press(new Vector3(3, 3, 0));
        l.Runner.Seconds(2.5f);
        Assert.Equal(at, l.Train.Position.X);
        Assert.Single(l.Runner.Log.Lines, x => x.Text == "timeLimit");
        Assert.True(at > markerX);
        if (markerX < trainX) Assert.Equal(trainX, at); // it stopped before it moved
    }
}

public class DriveInArrivalTests
{
    [Theory]
    [InlineData(2f, 0f)]   // driven past the marker
    [InlineData(-1f, 0f)]  // already past it when the scene starts
    public void The_hold_hint_goes_in_the_frame_the_train_stops_and_the_cue_and_way_on_come_once_0_8_s_later(float markerX, float trainX)
    {
        var l = DriveInTests.Make(markerX, trainX);
        l.Runner.Press(new Vector3(3, 3, 0));
        while (l.Scene.Stop1)
        {
            Assert.True(l.HoldSpot.ActiveSelf);
            l.Runner.Frame();
        }
        // The frame the marker fired: the hint is put away at once, the way on waits.
        Assert.False(l.HoldSpot.ActiveSelf);
        Assert.False(l.FinalBtn.ActiveSelf);
        Assert.Equal(0, l.Bench.Cues);
        var stoppedAt = l.Bench.Rt.Clock.Time;

        l.Runner.Seconds(0.75f);
        Assert.False(l.FinalBtn.ActiveSelf);
        Assert.Equal(0, l.Bench.Cues);
        Assert.True(l.Runner.Until(() => l.FinalBtn.ActiveSelf, 1f));
        Assert.Equal(0.8, l.Bench.Rt.Clock.Time - stoppedAt, 0.02);
        Assert.Equal(1, l.Bench.Cues);

        // Holding, letting go and holding again at the platform changes nothing: the train has arrived once.
        l.Runner.Seconds(1f);
        l.Runner.Release();
        l.Runner.Seconds(0.5f);
        l.Runner.Press(new Vector3(3, 3, 0));
        l.Runner.Seconds(3f);
        Assert.Equal(1, l.Bench.Cues);
        Assert.Equal(0, l.Bench.Rt.Timers.PendingCalls);
    }

    [Fact]
    public void The_start_sound_plays_as_each_drive_begins_and_the_running_loop_lasts_while_the_finger_drives()
    {
        var l = DriveInTests.Make(markerX: 5f);
        l.Runner.Frame();
        Assert.Equal(0, l.Starting.PlayCount);
        Assert.False(l.Running.IsPlaying);

        l.Runner.Press(new Vector3(3, 3, 0));
        l.Runner.Frame();
        Assert.Equal(1, l.Starting.PlayCount);
        Assert.True(l.Running.IsPlaying);
        l.Runner.Seconds(1f);                      // held: neither starts again
        Assert.Equal(1, l.Starting.PlayCount);
        Assert.Equal(1, l.Running.PlayCount);

        l.Runner.Release();
        l.Runner.Frame();                          // coasting is not driving: the loop stops with the finger
        Assert.False(l.Running.IsPlaying);
        l.Runner.Seconds(0.5f);
        Assert.Equal(1, l.Starting.PlayCount);

        l.Runner.Press(new Vector3(3, 3, 0));
        l.Runner.Frame();
        Assert.Equal(2, l.Starting.PlayCount);
        Assert.True(l.Running.IsPlaying);
        while (l.Scene.Stop1) l.Runner.Frame();
        Assert.False(l.Running.IsPlaying);         // the frame it stops at the platform, still held
        l.Runner.Seconds(1f);
        Assert.Equal(2, l.Starting.PlayCount);
        Assert.Equal(2, l.Running.PlayCount);
    }
}

public class DriveInAfterLoadingTests
{
    [Fact]
    public void A_finger_held_down_through_the_loading_screen_neither_drives_the_train_in_nor_lets_it_coast_when_lifted()
    {
        var game = new GameHarness(beforeStart: g => g.Gm.sceneNumber = 6).Start(8);
        game.Seconds(1f);
        game.Runner.Input.Press(new Vector2(600, 300)); // the middle of the view, below the ad
        Assert.True(game.RunUntilScene("StationDriveIn"));
        game.Runner.Frame();
        var scene = game.Find("bg").Require<BoardingScene>();
        var body = scene.Train.Require<Body>();
        var start = scene.Train.Position;

        game.Seconds(1f);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(start, scene.Train.Position);
        game.Runner.Input.Release();
        game.Runner.Frame();
        Assert.False(scene.stop);                  // a release of its own would have set it and made the train coast
        Assert.Equal(Vector2.Zero, body.Velocity);

        // The child's next press is the scene's: holding drives at 100 x frame time.
        game.Runner.Input.Press(new Vector2(600, 300));
        game.Runner.Frame();
        Assert.Equal(100f / 60f, body.Velocity.X, 4);
        game.Runner.Input.Release();
        game.Runner.Frame();
        Assert.True(scene.stop);
        Assert.Equal(10f / 60f, body.Velocity.X, 4);
    }
}
