namespace LittleTrains.Platform;

/// <summary>
/// The window's fixed frame rate over the wall clock: how many game frames of <see cref="FrameSeconds"/> are due at
/// a moment (none, one, or a few to catch up after a slow spell), and how long the loop may sleep before the next one.
/// Every game frame is the same length whatever the loop's pace, so play is the same at any speed of the machine;
/// a spell longer than <see cref="MostBehindSeconds"/> (the program stopped, a debugger) is dropped, not caught up.
/// Times are seconds of a steady clock, passed in.
/// </summary>
public sealed class FrameSchedule
{
    private double _owed;
    private double _last = double.NaN;

    public FrameSchedule(double frameSeconds = 1.0 / 60.0, double mostBehindSeconds = 0.5)
    {
        FrameSeconds = frameSeconds;
        MostBehindSeconds = mostBehindSeconds;
    }

    public double FrameSeconds { get; }
    public double MostBehindSeconds { get; }

    /// <summary>Frames to step at <paramref name="now"/>; the first call starts the clock with one frame.</summary>
    public int Due(double now)
    {
        if (double.IsNaN(_last))
        {
            _last = now;
            return 1;
        }
        _owed = Math.Min(_owed + Math.Max(0.0, now - _last), MostBehindSeconds);
        _last = now;
        var n = 0;
        // A hair of tolerance, so a clock that lands exactly on the frame is not put off by rounding.
        while (_owed >= FrameSeconds - 1e-9)
        {
            _owed -= FrameSeconds;
            n++;
        }
        if (_owed < 0) _owed = 0;
        return n;
    }

    /// <summary>Seconds from <paramref name="now"/> until the next frame is due (0 when one is due already).</summary>
    public double Wait(double now)
    {
        if (double.IsNaN(_last)) return 0;
        var owed = _owed + Math.Max(0.0, now - _last);
        return Math.Max(0.0, FrameSeconds - owed);
    }
}
