namespace LittleTrains.Platform;

/// <summary>
/// Decides, frame by frame, whether the window draws and shows a new picture. The game steps every frame whatever
/// this says; only the drawing is paced:
/// <list type="bullet">
/// <item>a frame that would look the same as the one on screen (the same picture fingerprint) is not drawn;</item>
/// <item>while the child touches the screen, and for <see cref="CalmAfterSeconds"/> after the last touch, every
/// changed frame is drawn;</item>
/// <item>after that, in a calm scene, motion that goes on by itself (smoke, a pulsing button, clouds) is drawn only
/// as often as keeps its drawing within <see cref="CalmShare"/> of one core (the cost of a frame as last measured,
/// <see cref="Measured"/>), between <see cref="CalmMinFramesPerSecond"/> and <see cref="CalmMaxFramesPerSecond"/>
/// frames a second, until the next touch;</item>
/// <item>a window that cannot be seen (minimized, hidden) draws nothing, and draws again as soon as it is shown;</item>
/// <item>a frame that must be drawn (a screenshot, a window that lost its picture) is always drawn.</item>
/// </list>
/// Times are the window's own seconds, passed in, so the rules are the same in a test as in the window.
/// </summary>
public sealed class DrawPacing
{
    public const double DefaultCalmAfterSeconds = 4.0;
    public const double DefaultCalmShare = 0.12;
    public const double DefaultCalmMaxFramesPerSecond = 30.0;
    public const double DefaultCalmMinFramesPerSecond = 1.0;

    private ulong _shown;
    private bool _anyShown;
    private double _lastTouch = double.NegativeInfinity;
    private double _lastDraw = double.NegativeInfinity;
    private double _cost;

    public DrawPacing(double calmAfterSeconds = DefaultCalmAfterSeconds, double calmShare = DefaultCalmShare,
        double calmMaxFramesPerSecond = DefaultCalmMaxFramesPerSecond, double calmMinFramesPerSecond = DefaultCalmMinFramesPerSecond)
    {
        CalmAfterSeconds = calmAfterSeconds;
        CalmShare = calmShare;
        CalmMaxFramesPerSecond = calmMaxFramesPerSecond;
        CalmMinFramesPerSecond = calmMinFramesPerSecond;
    }

    /// <summary>Seconds without a touch after which motion on its own is drawn at the calm rate.</summary>
    public double CalmAfterSeconds { get; }

    /// <summary>The share of one core a calm scene's drawing may take (0.12: 12 %).</summary>
    public double CalmShare { get; }

    public double CalmMaxFramesPerSecond { get; }
    public double CalmMinFramesPerSecond { get; }

    /// <summary>
    /// The processor time one drawn frame took (all threads: a software renderer draws on several), as measured by
    /// the window; kept as a running average, the first figure taken as it is.
    /// </summary>
    public void Measured(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) return;
        _cost = _cost == 0 ? seconds : _cost * 0.75 + seconds * 0.25;
    }

    /// <summary>Seconds between two drawn frames of a calm scene, from the cost of a frame.</summary>
    public double CalmInterval
    {
        get
        {
            var interval = CalmShare > 0 ? _cost / CalmShare : 0;
            return Math.Clamp(interval, 1.0 / CalmMaxFramesPerSecond, 1.0 / CalmMinFramesPerSecond);
        }
    }

    /// <summary>Frames drawn and frames left out so far.</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>The child touched the screen (or a key) at <paramref name="now"/>.</summary>
    public void Touched(double now) => _lastTouch = now;

    /// <summary>Whether the scene counts as calm at <paramref name="now"/> (no touch for a while).</summary>
    public bool IsCalm(double now) => now - _lastTouch >= CalmAfterSeconds - 1e-9;

    /// <summary>The picture on screen is gone (the window was uncovered or resized): the next frame is drawn.</summary>
    public void Lost() => _anyShown = false;

    /// <summary>
    /// Whether the frame at <paramref name="now"/>, whose picture has this fingerprint, is drawn. A true answer
    /// counts it as drawn.
    /// </summary>
    public bool ShouldDraw(double now, ulong picture, bool visible = true, bool must = false)
    {
        if (!must)
        {
            if (!visible)
            {
                // Shown again, the window draws its picture anew.
                _anyShown = false;
                return Skip();
            }
            if (_anyShown && picture == _shown) return Skip();
            // A new picture in a calm scene waits for its turn at the calm rate (the first after a quiet spell at once).
            if (_anyShown && IsCalm(now) && now - _lastDraw < CalmInterval - 1e-9) return Skip();
        }
        _shown = picture;
        _anyShown = true;
        _lastDraw = now;
        Drawn++;
        return true;
    }

    private bool Skip()
    {
        Skipped++;
        return false;
    }
}
