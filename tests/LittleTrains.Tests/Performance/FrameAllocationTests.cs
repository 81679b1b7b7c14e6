using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Performance;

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

    [Theory]
    [InlineData(0)]  // main menu
    [InlineData(1)]  // train selection
    [InlineData(2)]  // workshop
    public void An_idle_frame_of_a_real_scene_allocates_nothing(int scene)
    {
        var game = new GameHarness().Start(scene);
        // Past the scene's opening moves and a still child's spoken reminders (at most three in a row).
        game.Seconds(40f);
        // A frame that allocates does so in every window; a one-off outside the game (the test host at work on the
        // same thread) shows in one window only, so the quietest of three windows is the scene's own figure.
        Assert.Equal(0, Enumerable.Range(0, 3).Min(_ => AllocatedOver(game.Runner, Frames)));
    }

    [Fact]
    public void Dragging_a_workshop_part_to_and_fro_across_the_tray_edge_allocates_nothing()
    {
        var game = new GameHarness().Start(2);
        game.Seconds(3f);
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var piece = bg.Allparts[0];
        var slot = piece.Require<MoveAbleItems>().PositionToMoveObjectSecond;
        var runner = game.Runner;
        runner.Press(piece.Position);
        runner.Frame();
        // To and fro along a line well below the slot, so the part never locks; it crosses x = -3.26 both ways.
        var low = new Vector3(0, slot.Position.Y - 2.5f, 0);
        Vector3 At(int i) => low + new Vector3(-6f + 5f * (1f + MathF.Sin(i * 0.05f)), 0, 0);
        for (var i = 0; i < 120; i++) { runner.DragTo(At(i)); runner.Frame(); } // warm: the one scale tween exists

        // Three windows of the same drag, one after another; as for an idle frame, the quietest is the scene's figure.
        var frame = 120;
        var bytes = Enumerable.Range(0, 3).Select(_ => AllocatedOver(runner, Frames, _ => runner.DragTo(At(frame++)))).ToList();

        Assert.True(piece.Require<MoveAbleItems>().AllowToDrag, "the part stayed in the finger");
        Assert.Equal(0, bytes.Min());
    }
}
