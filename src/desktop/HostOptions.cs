/*
 * Turns the command-line arguments into one HostOptions object, or into null with a message that
 * says what was wrong. Parse walks the arguments once, hands each value to a small reader that
 * checks its form and range, and after the walk checks the combinations of options. The readers
 * report a mistake by throwing OptionError, which Parse catches, so a bad value comes back as a
 * message. Settings given with --set and --kiosk both go through SetValue into one dictionary,
 * which remembers enough to notice when the two contradict each other.
 */
using System.Globalization;

namespace LittleTrains.Desktop;

/// <summary>The desktop host's command line, read before any window opens.</summary>
public sealed class HostOptions
{
    public int Scene { get; internal set; }
    /// <summary>A scene file outside the build table to start with (test and tool scenes that do not ship).</summary>
    public string? SceneFile { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Game time before the single screenshot is taken and the game ends.</summary>
    public double ScreenshotAfter { get; private set; } = 1.0;
    public string? ScreenshotsPrefix { get; private set; }
    /// <summary>Game time between two screenshots of a series.</summary>
    public double ScreenshotsEvery { get; private set; } = 1.0;
    public string? SettingsPath { get; private set; }
    /// <summary>
    /// Null means no seed was given, which keeps 0 and negative numbers usable as seeds.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Mute { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>
    /// Null unless --windowed was given; otherwise both sides have passed the limits in Size.
    /// </summary>
    public (int Width, int Height)? Windowed { get; private set; }
    public bool HideCursor { get; private set; }
    public bool NoParentGate { get; private set; }
    /// <summary>The machine-wide settings file (default: <see cref="LittleTrains.Platform.SettingsStore.SystemPath"/>).</summary>
    public string? SystemSettingsPath { get; private set; }
    /// <summary>Values given with --set, the top layer of the settings (with --kiosk).</summary>
    public IReadOnlyDictionary<string, int> SettingValues => _settingValues;
    public bool Help { get; private set; }
    /// <summary>Play as if this train (1 to 4) had been chosen; null: as the game goes.</summary>
    public int? Train { get; private set; }
    /// <summary>Colours (palette names) the chosen train's parts wear, as if painted in the workshop.</summary>
    public IReadOnlyList<string> Paint { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Filled only by SetValue, so each entry has a declared key and a value that its setting
    /// allows. Keys compare by exact letter case.
    /// </summary>
    private readonly Dictionary<string, int> _settingValues = new(StringComparer.Ordinal);

    /// <summary>
    /// Nothing ties this text to the code: an option added to the switch in Parse, or a changed
    /// default such as the 1.0 of ScreenshotAfter, has to be written here by hand as well.
    /// </summary>
    public const string Usage =
        """
        Little Trains - a train game for young children.

        usage: LittleTrains [options]

          --scene N               start with scene N of the build table (default 0)
          --scene-file PATH       start with this scene file instead (a test scene; it may use the game's art)
          --screenshot PATH       save the frame as PNG after --after seconds of running, then quit
          --after SECONDS         seconds of running before the screenshot (default 1)
          --screenshots PREFIX    save PREFIX-0001.png, PREFIX-0002.png ... every --every seconds
          --every SECONDS         seconds of running between those screenshots (default 1)
          --settings PATH         settings file to use (default: in the user's data folder)
          --seed N                seed of the game's random numbers
          --mute                  no sound at all
          --fullscreen            start in fullscreen (F11 or Alt+Enter toggles)
          --windowed WxH          start in a window of this size, e.g. 1200x800
          --hide-cursor           never show the mouse cursor
          --no-parent-gate        open links without the grown-ups' question
          --kiosk                 classroom mode: no exit question, the window stays open
                                  (the same as --set kiosk=1)
          --set KEY=N             a setting for this run only, above every settings file
                                  (may be given more than once), e.g. --set musicoff=1
          --system-settings PATH  machine-wide settings file (default: /etc/littletrains/settings.json
                                  on Linux, the common application data folder elsewhere)
          --train N               play as if train N (1 to 4) had been chosen
          --paint C1,C2,...       and painted with these colours (red, blue ...; one colour paints all)
          --help                  show this text
        """;

    /// <summary>Reads the command line; on a mistake returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        // The names met so far. Besides catching repeats, it lets the checks after the loop tell a
        // default from the same value typed out: --scene 0 leaves Scene as it was, yet still
        // conflicts with --scene-file.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Values are taken by Value() below, so whatever arrives here stands where an option
            // name belongs.
            if (!name.StartsWith("--", StringComparison.Ordinal))
                return Fail(out error, $"unexpected argument \"{name}\" (options start with --)");
            // Add runs first, so --set is recorded too, but only --set may be repeated. A second
            // --kiosk is refused here and does not reach SetValue.
            if (!seen.Add(name) && name != "--set")
                return Fail(out error, $"option {name} is given twice");

            // Takes the argument after the option and moves the loop's own index past it, so it
            // must be called just once for an option that has a value, and not at all for a plain
            // switch. An argument starting with two dashes is not accepted as a value: in
            // "--settings --mute" the missing path is reported instead of --mute being used as a
            // file name. A single dash passes, so "--seed -5" works.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionError($"option {name} needs a value");
                return args[++i];
            }

            // Only OptionError is turned into a message; any other exception goes on to the
            // caller.
            try
            {
                switch (name)
                {
                    case "--scene": o.Scene = NonNegativeInt(name, Value()); break;
                    case "--scene-file": o.SceneFile = PathValue(name, Value()); break;
                    case "--screenshot": o.ScreenshotPath = PathValue(name, Value()); break;
                    case "--after": o.ScreenshotAfter = NonNegativeSeconds(name, Value(), allowZero: true); break;
                    case "--screenshots": o.ScreenshotsPrefix = PathValue(name, Value()); break;
                    case "--every": o.ScreenshotsEvery = NonNegativeSeconds(name, Value(), allowZero: false); break;
                    case "--settings": o.SettingsPath = PathValue(name, Value()); break;
                    case "--seed": o.Seed = AnyInt(name, Value()); break;
                    case "--mute": o.Mute = true; break;
                    case "--fullscreen": o.Fullscreen = true; break;
                    case "--windowed": o.Windowed = Size(name, Value()); break;
                    case "--hide-cursor": o.HideCursor = true; break;
                    case "--no-parent-gate": o.NoParentGate = true; break;
                    // Written as the text KEY=1 so that it passes the same checks as --set and
                    // lands in the same dictionary.
                    case "--kiosk": o.SetValue(name, $"{LittleTrains.State.GameSettings.Kiosk.Key}=1"); break;
                    case "--set": o.SetValue(name, Value()); break;
                    case "--system-settings": o.SystemSettingsPath = PathValue(name, Value()); break;
                    // Reading goes on after --help, so a mistake elsewhere on the line still makes
                    // Parse fail.
                    case "--help": o.Help = true; break;
                    case "--train": o.Train = TrainNumber(name, Value()); break;
                    case "--paint": o.Paint = Colours(name, Value()); break;
                    default: return Fail(out error, $"unknown option {name}");
                }
            }
            catch (OptionError e)
            {
                return Fail(out error, e.Message);
            }
        }

        // The combinations are checked only once everything has been read, so the order of the
        // options does not matter: --after may come before --screenshot.
        if (seen.Contains("--after") && o.ScreenshotPath == null)
            return Fail(out error, "--after needs --screenshot");
        if (seen.Contains("--every") && o.ScreenshotsPrefix == null)
            return Fail(out error, "--every needs --screenshots");
        if (seen.Contains("--scene") && o.SceneFile != null)
            return Fail(out error, "--scene and --scene-file cannot both be given");
        if (o.Paint.Count > 0 && o.Train == null)
            return Fail(out error, "--paint needs --train");
        if (o.Fullscreen && o.Windowed != null)
            return Fail(out error, "--fullscreen and --windowed cannot both be given");
        return o;
    }

    // One value of the command line's settings layer: a declared key, exactly as it is written, and a value inside
    // its bounds. The same key given twice takes the last value, unless the two disagree about classroom mode.
    private void SetValue(string name, string text)
    {
        // Splits at the first "=". With no "=" (-1) or nothing before it (0) the key stays empty,
        // and the test below stops before it slices the text. "a=b=1" gives the key "a" and the
        // value "b=1", which is not a number and is refused.
        var eq = text.IndexOf('=');
        var key = eq > 0 ? text[..eq] : "";
        if (key.Length == 0 || key.Any(char.IsWhiteSpace)
            || !int.TryParse(text[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new OptionError($"{name} wants KEY=N with a whole number, such as musicoff=1, not \"{text}\"");
        var setting = LittleTrains.State.GameSettings.Named(key);
        if (setting == null)
        {
            // Letter case is ignored only to find a name for the hint; the misspelt key is still
            // refused.
            var near = LittleTrains.State.GameSettings.All.FirstOrDefault(s => string.Equals(s.Key, key, StringComparison.OrdinalIgnoreCase));
            throw new OptionError(near != null
                ? $"{name}: there is no setting \"{key}\"; did you mean \"{near.Key}\"? (letter case counts)"
                : $"{name}: there is no setting \"{key}\"; the settings are {string.Join(", ", LittleTrains.State.GameSettings.All.Select(s => s.Key))}");
        }
        if (!setting.Allows(value))
            throw new OptionError($"{name} {key}={value}: {key} is {setting.Bounds}");
        // Catches the contradiction in either order. After --kiosk stored 1, --set kiosk=0 finds
        // _kioskOption true; after --set kiosk=0, a later --kiosk is known by its name. Two --set
        // options that differ, with no --kiosk before them, pass, and the last one counts.
        if (setting == LittleTrains.State.GameSettings.Kiosk && _settingValues.TryGetValue(key, out var before) && before != value
            && (_kioskOption || name == "--kiosk"))
            throw new OptionError("--kiosk and --set kiosk=0 disagree");
        if (name == "--kiosk") _kioskOption = true;
        _settingValues[key] = value;
    }

    /// <summary>
    /// True once --kiosk has been accepted. The dictionary holds only the value, not which option
    /// put it there.
    /// </summary>
    private bool _kioskOption;

    /// <summary>
    /// Returns null so that a caller can set the error and leave in a single return statement.
    /// </summary>
    private static HostOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    private sealed class OptionError(string message) : Exception(message);

    private static int NonNegativeInt(string name, string text)
    {
        // NumberStyles.None admits digits only, so "-1", "+1" and " 1" fail, as does a number too
        // large for an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            throw new OptionError($"{name} wants a whole number of 0 or more, not \"{text}\"");
        return v;
    }

    // One of the four trains, as a child counts them.
    private static int TrainNumber(string name, string text)
    {
        // A sign may be read here, so "+2" is train 2, while "-1" parses and is then stopped by
        // the range.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < 1 || v > LittleTrains.State.TrainProgress.Trains)
            throw new OptionError($"{name} wants a train from 1 to {LittleTrains.State.TrainProgress.Trains}, not \"{text}\"");
        return v;
    }

    // The colours of the parts, in order; an empty place between commas is a slip that would paint nothing.
    private static string[] Colours(string name, string text)
    {
        // Spaces round each name are trimmed and empty places kept, so "red,,blue" yields an empty
        // entry and is refused. The names are not compared with the palette here.
        var colours = text.Split(',', StringSplitOptions.TrimEntries);
        if (colours.Any(c => c.Length == 0))
            throw new OptionError($"{name} wants colours separated by commas (such as orange,sky), not \"{text}\"");
        return colours;
    }

    private static int AnyInt(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new OptionError($"{name} wants a whole number, not \"{text}\"");
        return v;
    }

    // A day of game time; the largest window side that the drawing can fill (16384 draws nothing).
    private const double MaxSeconds = 86400;
    private const int MaxSide = 8192;

    private static double NonNegativeSeconds(string name, string text, bool allowZero)
    {
        // Only digits and a decimal point are admitted: "-1", "1e3" and "2,5" fail whatever the
        // machine's language. The IsFinite test is needed for NaN, which compares false with every
        // limit and would slip past them.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v)
            || !double.IsFinite(v) || v > MaxSeconds || (!allowZero && v <= 0))
            throw new OptionError($"{name} wants seconds{(allowZero ? "" : " above 0")}, such as 2 or 0.5, not \"{text}\"");
        return v;
    }

    private static string PathValue(string name, string text)
    {
        // Refuses only blank text; whether the path exists or can be written is not looked at
        // here.
        if (string.IsNullOrWhiteSpace(text)) throw new OptionError($"{name} wants a file path");
        return text;
    }

    private static (int, int) Size(string name, string text)
    {
        // "1200x800" splits into two parts, 1200 and 800. A missing side, a third part, a sign or
        // a side outside the limits falls through to the one error below.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= MaxSide && h is >= 120 and <= MaxSide)
            return (w, h);
        throw new OptionError($"{name} wants a size such as 1200x800 (from 160x120 to {MaxSide}x{MaxSide}), not \"{text}\"");
    }
}
