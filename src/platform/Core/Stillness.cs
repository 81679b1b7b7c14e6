namespace LittleTrains.Platform;

/// <summary>
/// How long the child has kept still. This is the one place that decides what counts as a touch: a press, a finger
/// held or dragged, a release, the back key; a press that a modal panel or a full-screen ad took counts too, since it
/// is read from the raw input as the frame samples it. Measured on the runtime's clock, so a run is the same every
/// time; a new scene starts the stillness afresh, so a child arriving in a scene gets the whole wait.
/// </summary>
public sealed class Stillness
{
    private readonly Clock _clock;

    internal Stillness(Clock clock) => _clock = clock;

    /// <summary>Game time of the last touch, or of the scene's start when nothing was touched since.</summary>
    public double Since { get; private set; }

    /// <summary>Something was touched in this frame.</summary>
    public bool TouchedNow { get; private set; }

    /// <summary>
    /// This frame's touch is only a finger kept down (held or dragged): it neither went down nor came up in this
    /// frame, and no back key came with it.
    /// </summary>
    public bool HoldingOn { get; private set; }

    /// <summary>Seconds the child has been still, up to this frame.</summary>
    public double Seconds => _clock.Time - Since;

    internal void Take(in InputSample s)
    {
        TouchedNow = s.Pressed || s.Held || s.Released || s.BackReleased;
        HoldingOn = s.Held && !s.Pressed && !s.Released && !s.BackReleased;
        if (TouchedNow) Since = _clock.Time;
    }

    internal void Restart() => Since = _clock.Time;
}
