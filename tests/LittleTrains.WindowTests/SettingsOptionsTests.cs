/*
 * Checks how HostOptions.Parse turns arguments into setting values, and how SettingsStore.Layered
 * ranks those values above a user file. Parse answers in two ways: options with a null error, or
 * null options with an error text. A later --set of the same key replaces the earlier one, but
 * --kiosk together with --set kiosk=0 is refused in either order. The table of cases runs through
 * one theory that branches on whether a refusal is expected.
 */
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.WindowTests;

/// <summary>The command line as the top layer of the settings: --kiosk, --set KEY=N (again and again), --system-settings.</summary>
public class SettingsOptionsTests
{
    [Fact]
    public void Kiosk_and_set_values_become_the_command_line_layer()
    {
        // musicoff is given as 1 and then as 0, so only the 0 may reach SettingValues; --kiosk
        // arrives there as kiosk = 1.
        var o = HostOptions.Parse(new[] { "--kiosk", "--set", "musicoff=1", "--set", "Button=2", "--set", "musicoff=0", "--system-settings", "sys.json" }, out var error)!;

        Assert.Null(error);
        Assert.Equal("sys.json", o.SystemSettingsPath);
        Assert.Equal(new Dictionary<string, int> { ["kiosk"] = 1, ["musicoff"] = 0, ["Button"] = 2 }, o.SettingValues);

        using var folder = new TempFolder();
        // The user file contradicts the command line on all three keys, so each read below passes
        // only if the command line wins.
        File.WriteAllText(folder.File("user.json"), "{\"musicoff\": 1, \"kiosk\": 0, \"Button\": 1}");
        var store = SettingsStore.Layered(GameLog.Quiet(), GameSettings.All, null, folder.File("user.json"), o.SettingValues);
        Assert.True(store.Get(GameSettings.Kiosk));
        Assert.False(store.Get(GameSettings.MusicOff));
        // Progress is the setting stored under the key "Button", hence the 2 from --set Button=2.
        Assert.Equal(2, store.Get(GameSettings.Progress));
        Assert.Equal("command line", store.LayerOf(GameSettings.Progress));
    }

    // The command line's settings, as the program reads them: (arguments, what the error says, or null when taken;
    // the values taken). --kiosk is --set kiosk=1 said once.
    public static TheoryData<string[], string?, string> SetCases => new()
    {
        { new[] { "--set", "Button=3" }, null, "Button=3" },
        { new[] { "--set", "Button=0", "--set", "removeads=1" }, null, "Button=0 removeads=1" },
        { new[] { "--kiosk" }, null, "kiosk=1" },
        { new[] { "--set", "kiosk=1", "--kiosk" }, null, "kiosk=1" },
        { new[] { "--set", "kiosk=0", "--set", "kiosk=1" }, null, "kiosk=1" },
        { new[] { "--set", "button=2" }, "there is no setting \"button\"; did you mean \"Button\"?", "" },
        { new[] { "--set", "MusicOff=1" }, "did you mean \"musicoff\"?", "" },
        { new[] { "--set", "bogus=1" }, "there is no setting \"bogus\"; the settings are Button, removeads, musicoff", "" },
        { new[] { "--set", "Button=99" }, "--set Button=99: Button is from 0 to 3", "" },
        { new[] { "--set", "Button=-1" }, "--set Button=-1: Button is from 0 to 3", "" },
        { new[] { "--set", "kiosk=2" }, "--set kiosk=2: kiosk is 0 or 1", "" },
        { new[] { "--set", "removeads=-1" }, "removeads is 0 or 1", "" },
        { new[] { "--kiosk", "--set", "kiosk=0" }, "--kiosk and --set kiosk=0 disagree", "" },
        { new[] { "--set", "kiosk=0", "--kiosk" }, "--kiosk and --set kiosk=0 disagree", "" },
        { new[] { "--set" }, "--set needs a value", "" },
        { new[] { "--set", "musicoff" }, "--set wants KEY=N", "" },
        { new[] { "--set", "=1" }, "--set wants KEY=N", "" },
        { new[] { "--set", "musicoff=on" }, "--set wants KEY=N", "" },
        { new[] { "--set", "music off=1" }, "--set wants KEY=N", "" },
        { new[] { "--kiosk", "--kiosk" }, "option --kiosk is given twice", "" },
        { new[] { "--system-settings" }, "--system-settings needs a value", "" },
    };

    /// <summary>
    /// A null refused means the arguments are taken and taken lists the values; otherwise refused
    /// is a piece of the expected error and taken is not looked at.
    /// </summary>
    [Theory]
    [MemberData(nameof(SetCases))]
    public void Settings_on_the_command_line_are_declared_keys_inside_their_bounds(string[] args, string? refused, string taken)
    {
        var o = HostOptions.Parse(args, out var error);
        if (refused == null)
        {
            Assert.Null(error);
            // Sorting by place in GameSettings.All makes the text independent of dictionary and
            // argument order: Button=0 comes before removeads=1 because it is declared first.
            Assert.Equal(taken, string.Join(" ", o!.SettingValues.OrderBy(kv => GameSettings.All.ToList().FindIndex(s => s.Key == kv.Key)).Select(kv => $"{kv.Key}={kv.Value}")));
        }
        else
        {
            // One bad argument refuses the whole command line; no partly filled options come back.
            Assert.Null(o);
            Assert.Contains(refused, error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each option is looked for with its placeholder, so rewording KEY=N or PATH in the usage text
    /// fails here.
    /// </summary>
    [Fact]
    public void The_help_names_the_new_options() =>
        Assert.All(new[] { "--kiosk", "--set KEY=N", "--system-settings PATH" }, o => Assert.Contains(o, HostOptions.Usage));

    /// <summary>
    /// A folder of its own for each use, deleted with its contents on Dispose, so the using
    /// variable must outlive the reads of its files.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-options");
        /// <summary>
        /// Only builds the path; the caller writes the file.
        /// </summary>
        public string File(string name) => Path.Combine(_dir.FullName, name);
        public void Dispose() => _dir.Delete(true);
    }
}
