namespace LittleTrains.Platform;

/// <summary>
/// The computer's microphone, for a grown-up recording the game's lines in their own voice. What it hears stays in
/// the game's memory until the game keeps it in the user's folder; nothing of it leaves the computer.
/// </summary>
public interface IVoiceCapture
{
    /// <summary>Whether there is a microphone to record with now.</summary>
    bool Available { get; }

    /// <summary>Samples a second of what <see cref="Take"/> gives.</summary>
    int SampleRate { get; }

    /// <summary>Begins to listen (what was heard before is dropped).</summary>
    void Start();

    /// <summary>Adds what was heard since the last call, as 16-bit mono samples, to <paramref name="into"/>.</summary>
    void Take(List<short> into);

    /// <summary>Stops listening.</summary>
    void Stop();
}
