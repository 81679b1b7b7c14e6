using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.TestKit;
using Xunit;
using LittleTrains.Workshop;
using LittleTrains.Station;

namespace LittleTrains.Tests.Platform;

/// <summary>
/// A steady frame of the real game allocates nothing: no garbage, so no collection pauses in play. Measured with the
/// thread's allocated-bytes counter over many frames (a count of bytes, not a timing).
/// </summary>
public class FrameAllocationTests
{
    private const int Frames = 600;

    /// <summary>Frames as the window runs them: a step, then the drawing order of the world and the canvases.</summary>
    private static long AllocatedOver(HeadlessRunner runner, int frames, Action<int>? eachFrame = null)
    {
        var drawables = new List<DrawItem>(256);
        var canvases = new List<Canvas>(16);
        void Frame(int i)
        {
            eachFrame?.Invoke(i);
            runner.Frame();
            runner.Runtime.CollectWorldDrawables(drawables);
            runner.Runtime.CollectCanvases(canvases);
        }
        Frame(-1); // the lists reach their size
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame(i);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>How a scene is played while its frames are counted; each gets the frame number (from 0) before the frame.</summary>
    public enum Play
    {
        Idle,
        /// <summary>A finger held on the sky, sweeping slowly to and fro (no object under it).</summary>
        FingerOnSky,
        /// <summary>The crane's claw led round in circles by a held finger.</summary>
        CraneCircling,
        /// <summary>A finger held on the drive-in's screen: the train rolls in.</summary>
        DriveInHeld,
        /// <summary>The journey's drive button held: the train drives and the view scrolls.</summary>
        JourneyDriving,
    }

    private static Action<int>? Player(GameHarness game, Play play) => play switch
    {
        Play.FingerOnSky => Gestures.FingerOnSky(game.Runner),
        Play.CraneCircling => Gestures.ClawCircling(game.Runner),
        Play.DriveInHeld => Gestures.ScreenHeld(game.Runner),
        Play.JourneyDriving => Gestures.DriveHeld(game.Rig),
        _ => null,
    };

    /// <summary>
    /// Every scene of the build table, idle and in its main gesture, from a moment past its opening moves (and a still
    /// child's spoken reminders, at most three in a row), in windows short enough to fit the scene's stay.
    /// </summary>
    [Theory]
    [InlineData(0, Play.Idle, 40f, 600)]               // main menu
    [InlineData(0, Play.FingerOnSky, 40f, 600)]
    [InlineData(1, Play.Idle, 40f, 600)]               // train selection
    [InlineData(1, Play.FingerOnSky, 40f, 600)]
    [InlineData(2, Play.Idle, 40f, 600)]               // workshop (its part dragged: below)
    [InlineData(3, Play.Idle, 40f, 600)]               // repair
    [InlineData(3, Play.FingerOnSky, 40f, 600)]
    [InlineData(4, Play.Idle, 40f, 600)]               // coupling
    [InlineData(4, Play.FingerOnSky, 40f, 600)]
    [InlineData(5, Play.Idle, 40f, 600)]               // crane
    [InlineData(5, Play.CraneCircling, 3f, 600)]
    [InlineData(6, Play.Idle, 40f, 600)]               // station drive-in
    [InlineData(6, Play.DriveInHeld, 3f, 120)]         // while the train rolls in
    [InlineData(7, Play.Idle, 40f, 600)]               // boarding station: the animals blink
    [InlineData(7, Play.FingerOnSky, 40f, 600)]
    [InlineData(8, Play.Idle, 0.3f, 60)]               // loading screen: its bar fills in 4 s
    [InlineData(9, Play.Idle, 40f, 600)]               // journey
    [InlineData(9, Play.JourneyDriving, 3f, 120)]      // between two stops
    [InlineData(10, Play.Idle, 0.3f, 30)]               // celebration
    [InlineData(11, Play.Idle, 40f, 600)]              // goodnight: the train asleep under the stars
    public void A_steady_frame_of_every_scene_allocates_nothing_idle_and_in_its_main_gesture(int scene, Play play, float settle, int frames)
    {
        var game = new GameHarness().Start(scene);
        game.Seconds(settle);
        var player = Player(game, play);
        var frame = 0;
        // A frame that allocates does so in every window; a one-off (an event of the scene, the test host at work on
        // the same thread) shows in one window only, so the quietest of three windows is the scene's own figure.
        var quietest = Enumerable.Range(0, 3).Min(_ => AllocatedOver(game.Runner, frames, player == null ? null : _ => player(frame++)));
        Assert.Equal(scene, game.Rt.Scenes.ActiveIndex);
        Assert.Equal(0, quietest);
    }

    /// <summary>With one switch the highlight steps along the scene's things by itself, its frame following.</summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 1f)]
    [InlineData(2, 3f)]
    [InlineData(5, 1f)]
    [InlineData(7, 1f)]
    [InlineData(9, 1f)]
    public void A_steady_frame_with_the_switch_highlight_stepping_allocates_nothing(int scene, float settle)
    {
        var game = new GameHarness();
        game.Settings.Set(LittleTrains.State.GameSettings.SwitchAccess, 1);
        game.Settings.Set(LittleTrains.State.GameSettings.ScanSpeed, 2);
        game.Start(scene);
        game.Seconds(settle + 3f); // the frame has been drawn round each thing once
        var scan = game.Rt.Service<LittleTrains.State.SwitchScan>();
        var quietest = Enumerable.Range(0, 3).Min(_ => AllocatedOver(game.Runner, Frames));
        Assert.NotNull(scan.Highlighted);
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void Dragging_a_workshop_part_to_and_fro_across_the_tray_edge_allocates_nothing()
    {
        var game = new GameHarness().Start(2);
        game.Seconds(3f);
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var piece = bg.Allparts[0];
        var runner = game.Runner;
        runner.Press(piece.Position);
        runner.Frame();
        // To and fro along a line well below the slot, so the part never locks; it crosses x = -3.26 both ways.
        var along = Gestures.BelowItsSlot(piece);
        for (var i = 0; i < 120; i++) { runner.DragTo(along(i)); runner.Frame(); } // warm: the one scale tween exists

        // Three windows of the same drag, one after another; as for an idle frame, the quietest is the scene's figure.
        var frame = 120;
        var bytes = Enumerable.Range(0, 3).Select(_ => AllocatedOver(runner, Frames, _ => runner.DragTo(along(frame++)))).ToList();

        Assert.True(piece.Require<MoveAbleItems>().AllowToDrag, "the part stayed in the finger");
        Assert.Equal(0, bytes.Min());
    }
}
