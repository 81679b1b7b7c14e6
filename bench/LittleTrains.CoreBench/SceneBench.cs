using System.Diagnostics;
using LittleTrains.TestKit;

namespace LittleTrains.Bench;

/// <summary>
/// Headless figures of one real scene: its load (first in the process, and again), the cost of a steady frame and
/// the bytes it allocates. A scene's own bench file calls <see cref="Measure"/>, optionally with a way to play it
/// (a drag, taps) during the measured frames; <c>play</c> gets the frame number and runs before each frame.
/// The bytes of a steady frame are those of the quietest of the windows of <see cref="Window"/> frames: a frame that
/// allocates does so in every window, while the scene's events (a tween started, a line spoken) show in a few.
/// </summary>
public static class SceneBench
{
    public const double FrameGoalUs = 250;
    public const double LoadGoalMs = 100;
    public const int Window = 120;

    /// <param name="settle">Seconds played after each load before measuring (past the opening moves).</param>
    public static void Measure(BenchTable t, int index, string name, Action<GameRig>? setUp = null, Action<GameRig, int>? play = null, int frames = 1200,
        float settle = 3f)
    {
        var rig = new GameRig(strict: false);
        var first = Stopwatch.StartNew();
        rig.Load(index);
        var firstMs = first.Elapsed.TotalMilliseconds;
        rig.Runner.Seconds(settle); // past the opening moves
        setUp?.Invoke(rig);
        var again = Stopwatch.StartNew();
        rig.Load(index);
        var againMs = again.Elapsed.TotalMilliseconds;
        rig.Runner.Seconds(settle);
        setUp?.Invoke(rig);

        var warm = Math.Min(120, frames / 2);
        for (var i = 0; i < warm; i++) { play?.Invoke(rig, -warm + i); rig.Runner.Frame(); }
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var quietest = long.MaxValue;
        var windowStart = before;
        var window = Math.Min(Window, Math.Max(1, frames / 2));
        watch.Start();
        for (var i = 0; i < frames; i++)
        {
            play?.Invoke(rig, i);
            rig.Runner.Frame();
            if ((i + 1) % window != 0) continue;
            var now = GC.GetAllocatedBytesForCurrentThread();
            quietest = Math.Min(quietest, now - windowStart);
            windowStart = now;
        }
        watch.Stop();
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        var us = watch.Elapsed.TotalMilliseconds * 1000 / frames;
        var bytes = quietest / (double)window;
        var withEvents = total / (double)frames;
        var what = play == null ? "idle" : "played";
        if (play == null) t.Row($"headless {name} ({index}) load, first / again", $"{BenchTable.Ms(firstMs)} / {BenchTable.Ms(againMs)}", $"< {LoadGoalMs:0} ms again",
            againMs < LoadGoalMs, againMs < LoadGoalMs ? "" : "building the scene's objects");
        var events = withEvents > 0 ? $"{BenchTable.Bytes(withEvents)}/frame with the scene's events" : "";
        t.Row($"headless {name} frame, {what}", $"{us:0.0} us, {BenchTable.Bytes(bytes)}/frame", $"< {FrameGoalUs:0} us, 0 B",
            us < FrameGoalUs && bytes == 0, bytes == 0 ? events : "allocates in every steady frame" + (events.Length > 0 ? "; " + events : ""));
    }
}
