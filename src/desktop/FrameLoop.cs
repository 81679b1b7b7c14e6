using System.Diagnostics;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// The window's frame loop and its pacing. Game frames are exactly <see cref="FrameSeconds"/> long and kept to the
/// wall clock by <see cref="FrameSchedule"/>: each pass of the framework's loop steps the frames due (none, one, or a
/// few to catch up after a slow spell) and then sleeps until the next one is due, rather than spinning on the clock.
/// Which frames are drawn is <see cref="DrawPacing"/>'s answer: a picture that differs from the one on screen, every
/// one near a touch, a calm scene's own motion sparingly, nothing while the window cannot be seen; the first frame is
/// drawn as soon as the first step is done, and a pass that stepped no frame draws none.
/// </summary>
public sealed class FrameLoop
{
    public const float FrameSeconds = 1f / 60f;

    private readonly FrameSchedule _schedule = new(FrameSeconds);
    private readonly DrawPacing _pacing = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private int _due;
    private int _stepped;
    private TimeSpan _drawStartedCpu;

    /// <summary>
    /// The window's own time: game frames stepped so far, in seconds. It goes on while a full-screen ad holds the
    /// game's clock (screenshots follow it too).
    /// </summary>
    public double Seconds { get; private set; }

    /// <summary>The first frame has been drawn.</summary>
    public bool FirstDrawn { get; private set; }

    /// <summary>A pass of the framework's loop begins: counts the frames due now, which <see cref="NextFrame"/> hands out.</summary>
    public void BeginPass()
    {
        _due = _schedule.Due(_wall.Elapsed.TotalSeconds);
        _stepped = 0;
    }

    /// <summary>Whether another frame is due in this pass (and counts it stepped).</summary>
    public bool NextFrame()
    {
        if (_stepped >= _due) return false;
        _stepped++;
        return true;
    }

    /// <summary>A game frame is done; <paramref name="touched"/>: the child touched something in it.</summary>
    public void FrameDone(bool touched)
    {
        Seconds += FrameSeconds;
        if (touched) _pacing.Touched(Seconds);
    }

    /// <summary>Draw the next frames at the full rate, as after a touch (a new scene's opening moves).</summary>
    public void Touched() => _pacing.Touched(Seconds);

    /// <summary>Whether this pass may draw at all: it stepped a frame, or nothing has been drawn yet.</summary>
    public bool MayDraw => _stepped > 0 || !FirstDrawn;

    /// <summary>The picture on screen is gone (the window was uncovered or resized): the next frame is drawn.</summary>
    public void PictureLost() => _pacing.Lost();

    /// <summary>
    /// Whether the frame whose picture has this fingerprint is drawn. The first frame and a frame that
    /// <paramref name="must"/> be drawn (a screenshot's) always are.
    /// </summary>
    public bool ShouldDraw(ulong picture, bool visible, bool must) =>
        _pacing.ShouldDraw(Seconds, picture, visible, must || !FirstDrawn);

    /// <summary>Drawing begins (its processor time is measured from here).</summary>
    public void DrawBegins() => _drawStartedCpu = Environment.CpuUsage.TotalTime;

    /// <summary>A frame was drawn; true for the first one.</summary>
    public bool FirstFrameDrawn()
    {
        if (FirstDrawn) return false;
        FirstDrawn = true;
        return true;
    }

    /// <summary>The frame is shown: what drawing and showing it cost the whole process (a software renderer's threads included) paces the calm frames; then the loop sleeps.</summary>
    public void Shown()
    {
        _pacing.Measured((Environment.CpuUsage.TotalTime - _drawStartedCpu).TotalSeconds);
        WaitForNextFrame();
    }

    /// <summary>Sleeps until the next frame is due (rounded up to the millisecond: a little late, never a spin). False.</summary>
    public bool WaitForNextFrame()
    {
        var wait = _schedule.Wait(_wall.Elapsed.TotalSeconds);
        if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait * 1000.0));
        return false;
    }

    /// <summary>The log's summary line at the end of the run.</summary>
    public string Summary => $"frames drawn: {_pacing.Drawn} of {_pacing.Drawn + _pacing.Skipped}";
}
