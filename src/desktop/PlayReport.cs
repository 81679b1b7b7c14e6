using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// What the game saw, for the window tests to wait on instead of guessing with the wall clock; switched on by the
/// environment variable LITTLETRAINS_PLAY_REPORT=1. It logs, after the frame's step:
/// "play report: pointer down at X,Y", "play report: pointer at X,Y" (held, each frame it moved) and
/// "play report: pointer up at X,Y" in window pixels, as the frame took the pointer (whoever gets it then: the game,
/// a full-screen ad or the grown-ups' question), and every tenth of a second of the window's run
/// "play report: scene I for S s, game time T s" (S and T on the game's clock), with ", held" added while a
/// full-screen ad holds that clock.
/// </summary>
public sealed class PlayReport
{
    public const string Variable = "LITTLETRAINS_PLAY_REPORT";
    private const int EveryFrames = 6;

    private readonly GameLog _log;
    private int _loads = -1;
    private double _sceneStart;
    private int _frames;
    private Vector2 _at = new(float.NaN);

    public PlayReport(GameLog log) => _log = log;

    /// <summary>The report asked for by the environment, or null when it is off.</summary>
    public static PlayReport? FromEnvironment(GameLog log) =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new PlayReport(log) : null;

    /// <summary>Call after each step of the runtime, with the pointer the step took.</summary>
    public void AfterStep(Runtime runtime, LatchedPointer taken)
    {
        var now = runtime.Clock.Time;
        if (runtime.Scenes.LoadsDone != _loads)
        {
            _loads = runtime.Scenes.LoadsDone;
            // The scene came in this frame: its time counts from the frame's start.
            _sceneStart = now - runtime.Clock.FrameSeconds;
        }
        var at = taken.Window;
        if (taken.Pressed) Line("pointer down at", at);
        else if (taken.Held && at != _at) Line("pointer at", at);
        if (taken.Released) Line("pointer up at", at);
        _at = at;
        if (++_frames % EveryFrames == 0)
            _log.Info(string.Create(CultureInfo.InvariantCulture,
                $"play report: scene {runtime.Scenes.ActiveIndex} for {now - _sceneStart:0.00} s, game time {now:0.00} s{(runtime.PlayHeld ? ", held" : "")}"));
    }

    private void Line(string what, Vector2 at) =>
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"play report: {what} {MathF.Round(at.X):0},{MathF.Round(at.Y):0}"));
}
