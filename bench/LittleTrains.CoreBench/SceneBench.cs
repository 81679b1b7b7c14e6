using System.Diagnostics;
using LittleTrains.TestKit;

namespace LittleTrains.Bench;

/// <summary>
/// Headless figures of one real scene: its load (first in the process, and again), the cost of a steady frame and
/// the bytes it allocates. A scene's own bench file calls <see cref="Measure"/>, optionally with a way to play it
/// (a drag, taps) during the measured frames; <c>play</c> gets the frame number and runs before each frame.
/// </summary>
public static class SceneBench
{
    public const double FrameGoalUs = 250;
    public const double LoadGoalMs = 100;

    public static void Measure(BenchTable t, int index, string name, Action<GameRig>? setUp = null, Action<GameRig, int>? play = null, int frames = 1200)
    {
        var rig = new GameRig(strict: false);
        var first = Stopwatch.StartNew();
        rig.Load(index);
        var firstMs = first.Elapsed.TotalMilliseconds;
        rig.Runner.Seconds(3f); // past the opening moves
        setUp?.Invoke(rig);
        var again = Stopwatch.StartNew();
        rig.Load(index);
        var againMs = again.Elapsed.TotalMilliseconds;
        rig.Runner.Seconds(3f);
        setUp?.Invoke(rig);

        for (var i = 0; i < 120; i++) { play?.Invoke(rig, -120 + i); rig.Runner.Frame(); }
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < frames; i++)
        {
            play?.Invoke(rig, i);
            rig.Runner.Frame();
        }
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        var us = watch.Elapsed.TotalMilliseconds * 1000 / frames;
        var bytes = total / (double)frames;
        var what = play == null ? "idle" : "played";
        if (play == null) t.Row($"headless {name} ({index}) load, first / again", $"{BenchTable.Ms(firstMs)} / {BenchTable.Ms(againMs)}", $"< {LoadGoalMs:0} ms again",
            againMs < LoadGoalMs, againMs < LoadGoalMs ? "" : "building the scene's objects");
        t.Row($"headless {name} frame, {what}", $"{us:0.0} us, {BenchTable.Bytes(bytes)}/frame", $"< {FrameGoalUs:0} us, 0 B",
            us < FrameGoalUs && bytes == 0, bytes == 0 ? "" : "allocates in a steady frame");
    }
}
