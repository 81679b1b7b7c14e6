namespace LittleTrains.Platform;

/// <summary>The runtime's clock: frozen during a frame, advanced only by the runner.</summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>Game time at this frame, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Length of this frame in seconds.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Frames stepped so far (1 in the first frame).</summary>
    public long Frame { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long Steps { get; internal set; }

    /// <summary>
    /// Length of this frame as it passed outside the game, also while play is held (when <see cref="FrameSeconds"/>
    /// is 0 and <see cref="Time"/> stands still). Only what runs above the game (a full-screen ad) uses it.
    /// </summary>
    public float RealFrameSeconds { get; private set; }

    internal double Accumulator;

    internal void BeginFrame(float seconds, bool held = false)
    {
        RealFrameSeconds = seconds;
        if (held) seconds = 0f;
        FrameSeconds = seconds;
        Time += seconds;
        Frame++;
        Accumulator += seconds;
    }
}
