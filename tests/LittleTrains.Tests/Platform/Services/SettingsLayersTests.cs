/*
 * Checks SettingsStore.Layered, which answers from the highest layer holding a usable value:
 * default, system file, user file, then command line. Tests write the two files into a scratch
 * folder, build the store and compare both the value and the layer name that LayerOf reports. They
 * also pin down which file may change: saves go to the user's file, and the system file must keep
 * its text. The Layers table drives two tests, one reading the store itself and one reading an
 * in-memory copy of it.
 */
using LittleTrains.Platform;
using LittleTrains.Tests.Services;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.Services;

public class SettingsLayersTests
{
    /// <summary>
    /// A marker for table cells, not file content: Write turns it into "{oops", which cannot be
    /// parsed. The tests also compare against it to count the errors they expect.
    /// </summary>
    private const string Broken = "broken";

    // Each layer: null = absent, "broken" = a file that cannot be read, else the value of "k" in that layer.
    public static TheoryData<string?, string?, string?, string?, int, string?> Layers => new()
    {
        // defaults, system file, user file, command line -> value of "k", the layer it comes from
        { null, null, null, null, 0, "default" }, // a setting nothing holds reads as its default
        { "1", null, null, null, 1, "default" },
        { "1", "2", null, null, 2, "system" },
        { "1", "2", "3", null, 3, "user" },
        { "1", "2", "3", "4", 4, "command line" },
        { null, "2", null, null, 2, "system" },
        { "1", null, "3", null, 3, "user" },
        { null, null, null, "4", 4, "command line" },
        { "1", Broken, "3", null, 3, "user" },
        { "1", Broken, null, null, 1, "default" },
        { "1", "2", Broken, null, 2, "system" },
        { "1", Broken, Broken, "4", 4, "command line" },
    };

    /// <summary>
    /// Traced for the row "1", Broken, "3", null: the system file fails to parse and is logged, the
    /// user's 3 beats the default 1, so the answer is 3 from "user" with one error line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Later_layers_win_and_a_missing_or_broken_layer_is_skipped(string? defaults, string? system, string? user, string? commandLine,
        int expected, string? from)
    {
        using var folder = new ScratchFolder();
        var systemPath = folder.File("system.json");
        var userPath = folder.File("user.json");
        Write(systemPath, system);
        Write(userPath, user);
        var log = GameLog.Quiet();
        // The setting is built even when the row has no default, since Get needs it as an
        // argument; its own default is then 0. The bounds 0 to 9 take in the values of the table.
        var k = Setting.Number("k", defaults == null ? 0 : int.Parse(defaults), 0, 9);

        // With no default the store gets null in place of a settings list, so it has not been told
        // of "k" beforehand. Get must still answer 0 and LayerOf must still say "default".
        var store = SettingsStore.Layered(log, defaults == null ? null : new[] { k }, systemPath, userPath, Values(commandLine));

        Assert.Equal(expected, store.Get(k));
        Assert.Equal(from, store.LayerOf(k));
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // One error for each broken file: the row with both broken expects 2. An absent file is no
        // error and adds nothing.
        Assert.Equal((system == Broken ? 1 : 0) + (user == Broken ? 1 : 0), errors.Count);
        if (system == Broken)
        {
            Assert.Contains(errors, e => e.Contains(systemPath, StringComparison.Ordinal) && e.Contains("skipped", StringComparison.Ordinal));
            Assert.Equal("{oops", File.ReadAllText(systemPath)); // the machine's file is never touched
        }
        if (user == Broken) Assert.Contains(errors, e => e.Contains(userPath, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> OutOfBounds => new()
    {
        // which file holds {"Button": 99, "kiosk": 2, "musicoff": 1, "removeads": 1}, the layer "Button" then comes from
        { "user", "system" },
        { "system", "user" },
    };

    /// <summary>
    /// With the bad file in the user layer, its 99 would win by order if it were not dropped, so
    /// Button falls to the system file's 2. With the bad file in the system layer the user's 2 wins
    /// anyway, and kiosk shows the drop: its 2 gives way to the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_file_value_outside_its_bounds_is_dropped_and_logged_and_the_files_other_values_are_kept(string bad, string buttonFrom)
    {
        using var folder = new ScratchFolder();
        var systemPath = folder.File("system.json");
        var userPath = folder.File("user.json");
        const string badFile = "{\"Button\": 99, \"kiosk\": 2, \"musicoff\": 1, \"removeads\": 1}";
        File.WriteAllText(bad == "user" ? userPath : systemPath, badFile);
        // The other file holds a good Button and no kiosk, so Button has a second file to fall
        // back on while kiosk can fall back only on its default.
        File.WriteAllText(bad == "user" ? systemPath : userPath, "{\"Button\": 2}");
        var log = GameLog.Quiet();

        var store = SettingsStore.Layered(log, GameSettings.All, systemPath, userPath, null);

        // 99 trains and a kiosk of 2 are not values of theirs: the layer below speaks for them.
        Assert.Equal(2, store.Get(GameSettings.Progress));
        Assert.Equal(buttonFrom, store.LayerOf(GameSettings.Progress));
        Assert.False(store.Get(GameSettings.Kiosk));
        Assert.Equal("default", store.LayerOf(GameSettings.Kiosk));
        Assert.True(store.Get(GameSettings.MusicOff));
        Assert.True(store.Get(GameSettings.AdsOff));
        // Both bad keys must share one error line; a line for each would make Single fail.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("\"Button\" is 99, but it is from 0 to 3", error, StringComparison.Ordinal);
        Assert.Contains("\"kiosk\" is 2, but it is 0 or 1", error, StringComparison.Ordinal);
        Assert.Contains("partly unreadable", error, StringComparison.Ordinal);
        if (bad == "user")
        {
            // The user's file is written back with what could be read; the file as it was is kept beside it.
            var written = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(userPath))!;
            // Button and kiosk are absent rather than forced into range. The comparison goes by
            // content, so the order of keys in the file does not matter.
            Assert.Equal(new Dictionary<string, int> { ["musicoff"] = 1, ["removeads"] = 1 }, written);
            Assert.Equal(badFile, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, "user.json.corrupt-*"))));
        }
        else
        {
            Assert.Equal(badFile, File.ReadAllText(systemPath)); // the machine's file is only read
        }
    }

    [Fact]
    public void A_change_goes_to_the_users_file_only_wins_over_the_command_line_and_survives_a_restart()
    {
        using var folder = new ScratchFolder();
        var systemPath = folder.File("system.json");
        var userPath = folder.File("user.json");
        File.WriteAllText(systemPath, "{\"kiosk\": 1, \"musicoff\": 1}");
        // Each of the two changes below has a rival: the command line holds soundsoff at 1, and
        // the system file holds kiosk at 1.
        var commandLine = new Dictionary<string, int> { ["soundsoff"] = 1 };

        var store = SettingsStore.Layered(GameLog.Quiet(), GameSettings.All, systemPath, userPath, commandLine);
        store.Set(GameSettings.SoundsOff, false);
        store.Set(GameSettings.Kiosk, false);

        Assert.False(store.Get(GameSettings.SoundsOff));
        Assert.False(store.Get(GameSettings.Kiosk));
        Assert.True(store.Get(GameSettings.MusicOff));
        // Only what was changed is written, and only to the user's file.
        Assert.Equal("{\"kiosk\": 1, \"musicoff\": 1}", File.ReadAllText(systemPath));
        var written = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(userPath))!;
        // Kiosk is stored as 0 although off is its default: left out, the system file's 1 would be
        // back at the next start.
        Assert.Equal(new Dictionary<string, int> { ["kiosk"] = 0, ["soundsoff"] = 0 }, written);

        // Next run with the same command line: the command line is on top again.
        var again = SettingsStore.Layered(GameLog.Quiet(), GameSettings.All, systemPath, userPath, commandLine);
        Assert.True(again.Get(GameSettings.SoundsOff));
        // No command-line value covers kiosk, so the 0 saved in the user's file beats the system
        // file's 1.
        Assert.False(again.Get(GameSettings.Kiosk));
        Assert.True(again.Get(GameSettings.MusicOff));
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_copy_in_memory_reads_what_the_layers_give_and_its_changes_reach_neither_the_store_nor_its_file(string? defaults, string? system,
        string? user, string? commandLine, int expected, string? from)
    {
        using var folder = new ScratchFolder();
        var systemPath = folder.File("system.json");
        var userPath = folder.File("user.json");
        Write(systemPath, system);
        Write(userPath, user);
        var k = Setting.Number("k", defaults == null ? 0 : int.Parse(defaults), 0, 9);
        var store = SettingsStore.Layered(GameLog.Quiet(), defaults == null ? null : new[] { k }, systemPath, userPath, Values(commandLine));
        // Taken after the store is built, because opening a damaged user file can itself change
        // the folder, and that is not what this test watches.
        var fileBefore = File.Exists(userPath) ? File.ReadAllText(userPath) : null;
        var filesBefore = Directory.GetFiles(folder.Path).Order().ToList();
        var heard = new List<int>();
        // Listens on the store, not on the copy, so a change to the copy that leaked through would
        // be heard here.
        store.Watch(null, (_, v) => heard.Add(v));

        var copy = store.InMemoryCopy(GameLog.Quiet());
        Assert.Equal(expected, copy.Get(k));
        // A key no setting declares, held by a file, comes along too.
        Assert.Equal(system is not (null or Broken) || user is not (null or Broken) ? 7 : 0, copy.GetInt("other"));

        copy.Set(k, 9);
        copy.SetInt("new", 5);
        Assert.Equal((9, 5), (copy.Get(k), copy.GetInt("new")));
        Assert.Equal((expected, from, false), (store.Get(k), store.LayerOf(k), store.HasKey("new")));
        Assert.Equal(fileBefore, File.Exists(userPath) ? File.ReadAllText(userPath) : null);
        Assert.Empty(heard);
        // Sorted on both sides, since GetFiles promises no order.
        Assert.Equal(filesBefore, Directory.GetFiles(folder.Path).Order());
    }

    /// <summary>
    /// For null nothing is written and the path stays free. For "2" the file becomes {"k": 2,
    /// "other": 7}; the doubled braces stand for single ones in an interpolated string.
    /// </summary>
    private static void Write(string path, string? layer)
    {
        if (layer == null) return;
        File.WriteAllText(path, layer == Broken ? "{oops" : $"{{\"k\": {layer}, \"other\": 7}}");
    }

    /// <summary>
    /// Null is passed on as null, which stands for a run without command-line settings, not for an
    /// empty set of them.
    /// </summary>
    private static Dictionary<string, int>? Values(string? layer) =>
        layer == null ? null : new Dictionary<string, int> { ["k"] = int.Parse(layer) };
}
