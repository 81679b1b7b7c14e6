using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// The keys of the settings store the game reads, and their defaults (the bottom layer of the store). Every switch
/// is 0 for the game as designed, so a missing key and a fresh install play the same.
/// </summary>
public static class GameSettings
{
    /// <summary>Trains unlocked beyond the first, 0 to 3.</summary>
    public const string Progress = NextSceneCalling.ProgressKey;
    /// <summary>1: no ad network starts, no ad shows, no promotion panel.</summary>
    public const string AdsOff = GameConstants.removeAds;
    /// <summary>1: no background music.</summary>
    public const string MusicOff = "musicoff";
    /// <summary>1: no sound effects (clicks, jingles, the brush).</summary>
    public const string SoundsOff = "soundsoff";
    /// <summary>1: no spoken lines (cheers, reminders).</summary>
    public const string VoicesOff = "voicesoff";
    /// <summary>1: classroom mode: no exit question, the window cannot be closed from the game.</summary>
    public const string Kiosk = "kiosk";
    /// <summary>1: a tap on a piece and a tap near its place put it there, as if dragged.</summary>
    public const string TapToPlace = "taptoplace";

    /// <summary>The game's defaults: the layer under the machine's file, the user's file and the command line.</summary>
    public static IReadOnlyDictionary<string, int> Defaults { get; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [Progress] = 0,
        [AdsOff] = 0,
        [MusicOff] = 0,
        [SoundsOff] = 0,
        [VoicesOff] = 0,
        [Kiosk] = 0,
        [TapToPlace] = 0,
    };

    /// <summary>The sound kinds the switches let through now; with no store, everything.</summary>
    public static SoundMix Sounds()
    {
        var store = Runtime.CurrentOrNull?.TryService<SettingsStore>();
        if (store == null) return SoundMix.All;
        return new SoundMix(store.GetInt(MusicOff) != 1, store.GetInt(VoicesOff) != 1, store.GetInt(SoundsOff) != 1);
    }

    /// <summary>A switch of the store is on (its value is 1). Without a store nothing is on.</summary>
    public static bool IsOn(string key) => Runtime.CurrentOrNull?.TryService<SettingsStore>()?.GetInt(key) == 1;
}
