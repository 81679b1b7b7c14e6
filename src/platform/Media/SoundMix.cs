namespace LittleTrains.Platform;

/// <summary>Which kinds of sound may reach the speakers right now: music, spoken lines, and every other sound.</summary>
public readonly record struct SoundMix(bool Music, bool Voices, bool Effects)
{
    public static SoundMix All => new(true, true, true);

    /// <summary>Whether this player's kind is switched on (music first, then voice, else an effect).</summary>
    public bool Allows(SoundPlayer player) =>
        player.IsMusic ? Music : player.Speaks ? Voices : Effects;
}
