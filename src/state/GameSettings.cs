using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// Every setting of the game, each declared here once with its key, default and values. Every switch is off (0) for
/// the game as designed, so a missing key and a fresh install play the same. The game reads and writes them only
/// through the settings store (<c>Game.Settings.Get</c> and <c>Set</c>), and hears a change by watching the store.
/// </summary>
public static class GameSettings
{
    /// <summary>"Button": trains unlocked beyond the first, 0 to 3 (the child's progress; see <see cref="TrainProgress"/>).</summary>
    public static readonly Setting<int> Progress = Setting.Number("Button", 0, 0, TrainProgress.Last);
    /// <summary>On: no ad network starts, no ad shows, no promotion panel.</summary>
    public static readonly Setting<bool> AdsOff = Setting.Switch(GameConstants.removeAds);
    /// <summary>On: no background music.</summary>
    public static readonly Setting<bool> MusicOff = Setting.Switch("musicoff");
    /// <summary>On: no sound effects (clicks, jingles, the brush).</summary>
    public static readonly Setting<bool> SoundsOff = Setting.Switch("soundsoff");
    /// <summary>On: no spoken lines (cheers, reminders).</summary>
    public static readonly Setting<bool> VoicesOff = Setting.Switch("voicesoff");
    /// <summary>On: classroom mode: no exit question, the window cannot be closed from the game.</summary>
    public static readonly Setting<bool> Kiosk = Setting.Switch("kiosk");
    /// <summary>On: a tap on a piece and a tap near its place put it there, as if dragged.</summary>
    public static readonly Setting<bool> TapToPlace = Setting.Switch("taptoplace");

    /// <summary>
    /// "switchaccess": play without a finger. 1: one switch (the highlight steps by itself, a press chooses); 2: two
    /// switches (one steps, one chooses). Off (0), the keyboard and a gamepad still move the highlight and choose.
    /// </summary>
    public static readonly Setting<int> SwitchAccess = Setting.Number("switchaccess", 0, 0, 2);
    /// <summary>"scanspeed": how fast the one-switch highlight steps: 0 slow, 1 medium, 2 fast (<see cref="SwitchScan.StepSeconds"/>).</summary>
    public static readonly Setting<int> ScanSpeed = Setting.Number("scanspeed", 0, 0, 2);

    /// <summary>
    /// "playlimit": the day's play time in minutes (0: no limit); when it is used up the train says goodnight and
    /// waits for a grown-up (see <see cref="PlayTime"/>).
    /// </summary>
    public static readonly Setting<int> PlayLimit = Setting.OneOf("playlimit", 0, 10, 20, 30, 45);
    /// <summary>"playday": the day the minutes of <see cref="PlayedToday"/> belong to, as a day number of the calendar.</summary>
    public static readonly Setting<int> PlayDay = Setting.Number("playday", 0, 0, DateOnly.MaxValue.DayNumber);
    /// <summary>"playedtoday": whole minutes played on <see cref="PlayDay"/> while a limit was set.</summary>
    public static readonly Setting<int> PlayedToday = Setting.Number("playedtoday", 0, 0, 24 * 60);

    /// <summary>"windowwidth": the width of the window's picture as the player left it (0: never changed, it opens at what fits the screen).</summary>
    public static readonly Setting<int> WindowWidth = Setting.Number("windowwidth", 0, 0, 8192);
    /// <summary>"windowheight": the height of the window's picture as the player left it (0: never changed).</summary>
    public static readonly Setting<int> WindowHeight = Setting.Number("windowheight", 0, 0, 8192);
    /// <summary>"windowx": where on the desktop the window's picture was left, from the left (with "windowwidth").</summary>
    public static readonly Setting<int> WindowX = Setting.Number("windowx", 0, -32768, 32768);
    /// <summary>"windowy": where on the desktop the window's picture was left, from the top (with "windowwidth").</summary>
    public static readonly Setting<int> WindowY = Setting.Number("windowy", 0, -32768, 32768);
    /// <summary>On: the game fills the screen (F11 switches; kept for the next start).</summary>
    public static readonly Setting<bool> Fullscreen = Setting.Switch("fullscreen");

    /// <summary>
    /// "language": the language the voice speaks and the grown-ups' texts are written in, chosen in the corner
    /// (1 English, 2 Italian, 3 Finnish, 4 Czech, 5 Russian, 6 Catalan; see <see cref="GameLanguage"/>); 0: the
    /// computer's own language.
    /// </summary>
    public static readonly Setting<int> Language = Setting.OneOf("language", 0, 1, 2, 3, 4, 5, 6);

    /// <summary>All of them, for the store's layers and the command line.</summary>
    public static IReadOnlyList<Setting> All { get; } = new Setting[]
    {
        Progress, AdsOff, MusicOff, SoundsOff, VoicesOff, Kiosk, TapToPlace, SwitchAccess, ScanSpeed, PlayLimit, PlayDay, PlayedToday,
        WindowWidth, WindowHeight, WindowX, WindowY, Fullscreen, Language,
    };

    /// <summary>The setting with exactly this key, or null.</summary>
    public static Setting? Named(string key) => All.FirstOrDefault(s => s.Key == key);

    /// <summary>The sound kinds the switches let through.</summary>
    public static SoundMix Sounds(SettingsStore store) =>
        new(!store.Get(MusicOff), !store.Get(VoicesOff), !store.Get(SoundsOff));

    /// <summary>Tells <paramref name="heard"/> the sound kinds let through now, and again whenever a sound switch changes.</summary>
    public static void FollowSounds(SettingsStore store, Action<SoundMix> heard)
    {
        heard(Sounds(store));
        store.Watch(null, (s, _) =>
        {
            if (s == MusicOff || s == SoundsOff || s == VoicesOff) heard(Sounds(store));
        });
    }
}
