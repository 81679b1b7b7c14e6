/*
 * Checks how SettingsStore opens and saves when the settings path holds damaged JSON, an oversized
 * file or something that is no regular file. Each test puts something at that path in a scratch
 * folder, builds a store with a quiet log, then compares the values read, the log lines and the
 * names left in the folder. Damage to a regular file must cost one error line and a copy named
 * settings.json.corrupt-*, while harmless departures from strict JSON cost neither. Steps that
 * could block on a named pipe run as tasks under a 20 second limit, so a hang becomes a failed
 * assertion.
 */
using System.Diagnostics;
using System.Text;
using LittleTrains.Platform;
using LittleTrains.Tests.Services;
using Xunit;

namespace LittleTrains.Tests.Services;

/// <summary>A settings file as a parent leaves it after editing it by hand, or a path that names no settings file.</summary>
public class SettingsFileTests
{
    // (what, file text, values read, whether something could not be understood)
    public static TheoryData<string, string, string, bool> HandEdits => new()
    {
        { "byte-order mark", "\uFEFF{\"Button\": 2, \"removeads\": 1}", "Button=2 removeads=1", false },
        { "trailing comma", "{\"Button\": 2,\n \"removeads\": 1,\n}", "Button=2 removeads=1", false },
        { "comments", "{\n  // progress\n  \"Button\": 2, /* ads */ \"removeads\": 1\n}", "Button=2 removeads=1", false },
        { "true and false", "{\"Button\": 2, \"removeads\": true, \"Sound\": false}", "Button=2 Sound=0 removeads=1", false },
        { "a whole number written as a decimal", "{\"Button\": 2.0, \"removeads\": 1e0}", "Button=2 removeads=1", false },
        { "a number in quotes", "{\"Button\": \"3\"}", "Button=3", false },
        { "a fraction beside the progress", "{\"Button\": 2, \"removeads\": 1.5}", "Button=2", true },
        { "a list beside the progress", "{\"removeads\": [1], \"Button\": 3}", "Button=3", true },
        { "a number too big beside the progress", "{\"Button\": 1, \"wagons\": 3000000000}", "Button=1", true },
        { "null and an object", "{\"a\": null, \"b\": {\"c\": 1}, \"Button\": 2}", "Button=2", true },
        { "a word that is no number", "{\"Button\": 2, \"removeads\": yes}", "Button=2", true },
        { "a closing brace missing", "{\"Button\": 2, \"removeads\": 1", "Button=2 removeads=1", true },
        { "a quote missing", "{\"Button\": 3,\n \"removeads: 1\n}", "Button=3 removeads=1", true },
        { "keys without quotes", "{ Button: 3, removeads: 1 }", "Button=3 removeads=1", false },
    };

    /// <summary>
    /// Damage to one entry must not cost the entries around it. For example {"Button": 2,
    /// "removeads": 1.5} reads as "Button=2", because 1.5 is no whole number, and leaves one error
    /// line and one copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandEdits))]
    public void A_hand_edit_keeps_every_value_that_reads(string what, string text, string expected, bool setAside)
    {
        // The folder is declared before the store, so the file, its copy and the rewritten file
        // stay in place until the last assertion.
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        // Written without a byte-order mark, so the one row that tests a mark brings it in its own
        // text.
        File.WriteAllText(path, text, new UTF8Encoding(false));
        var log = GameLog.Quiet();

        var store = new SettingsStore(path, log);

        // The keys wagons, a and b are asked for too, so a value that should have been dropped,
        // such as 3000000000, which does not fit an int, would show up here and fail the
        // comparison.
        Assert.True(expected == Read(store, "Button", "removeads", "Sound", "wagons", "a", "b"), $"{what}: read {Read(store, "Button", "removeads", "Sound", "wagons", "a", "b")}");
        var copies = Directory.GetFiles(folder.Path, "settings.json.corrupt-*");
        // Input that was understood in full must leave no trace, even if strict JSON would refuse
        // it.
        if (!setAside)
        {
            Assert.Empty(log.Lines);
            Assert.Empty(copies);
            return;
        }

        // What could not be read is named in one error line; the file as it was stays beside the clean one.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        var copy = Assert.Single(copies);
        // The error line has to name the copy, so that the old file can be found from the log
        // alone.
        Assert.Contains(Path.GetFileName(copy), line.Text, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(copy));
        // A second store on the same path shows that the first left a clean file behind: the same
        // values come back and a fresh log stays empty.
        var again = GameLog.Quiet();
        Assert.Equal(expected, Read(new SettingsStore(path, again), "Button", "removeads", "Sound", "wagons", "a", "b"));
        Assert.Empty(again.Lines);
    }

    /// <summary>
    /// Lists the keys that are present in ordinal order, where capitals come before small letters:
    /// "Button=2 Sound=0 removeads=1". Filtering by HasKey keeps a stored 0 apart from a missing
    /// key.
    /// </summary>
    private static string Read(SettingsStore store, params string[] keys) =>
        string.Join(" ", keys.Order(StringComparer.Ordinal).Where(store.HasKey).Select(k => $"{k}={store.GetInt(k)}"));

    // Each builds, inside the folder, a settings path that names something other than a regular file.
    public static TheoryData<string> NotAFile => new() { "device", "named pipe", "folder" };

    /// <summary>
    /// With nothing usable at the path, values must live in memory for the run. One error line has
    /// to cover the opening, SetInt and Flush together, so a repeated complaint at each save would
    /// fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task A_path_that_is_no_regular_file_is_left_alone_and_settings_last_for_the_run(string kind)
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        switch (kind)
        {
            // A link to the system's null device: had it been renamed or replaced, only the link would be lost.
            case "device": File.CreateSymbolicLink(path, "/dev/null"); break;
            // Needs the mkfifo tool on the machine; Run fails the test if it ends with a code
            // other than 0.
            case "named pipe": Run("mkfifo", path); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var log = GameLog.Quiet();

        // Opening a pipe to read waits for a writer that never comes: the store must not try.
        var opening = Task.Run(() => new SettingsStore(path, log));
        // WhenAny gives back the task that ends first, so a stuck store fails here after 20
        // seconds, where a plain await would hang the test run.
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, $"{kind}: the store hung on opening");
        // The task has ended by now; the await takes out the store or rethrows what its
        // constructor threw.
        var store = await opening;
        store.SetInt("Button", 2);
        store.Flush();

        Assert.Equal(2, store.GetInt("Button"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("not a regular file", line.Text, StringComparison.Ordinal);
        // A single entry means that nothing was renamed aside and no temporary file was left next
        // to it.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder.Path));
        if (kind == "device") Assert.Equal("/dev/null", new FileInfo(path).LinkTarget);
        if (kind == "folder") Assert.True(Directory.Exists(path));
    }

    /// <summary>
    /// Size alone decides here: the first file is valid JSON with a good Button value, and that
    /// value must still not be read.
    /// </summary>
    [Fact]
    public void A_huge_file_is_not_read_whole_and_is_set_aside()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        // Valid settings padded past any settings file the game writes: 300 KB, and a 200 MB sparse one.
        File.WriteAllText(path, "{\"Button\": 2, \"pad\": \"" + new string(' ', 300_000) + "\"}");
        var log = GameLog.Quiet();
        Assert.False(new SettingsStore(path, log).HasKey("Button"));
        Assert.Contains("larger than", Assert.Single(log.Lines).Text, StringComparison.Ordinal);

        // SetLength stretches the empty file without writing its content, so 200 MB costs next to
        // no time or disk space where sparse files are supported.
        using (var big = File.Create(path)) big.SetLength(200L * 1024 * 1024);
        var second = GameLog.Quiet();
        var store = new SettingsStore(path, second);
        Assert.Contains("larger than", Assert.Single(second.Lines).Text, StringComparison.Ordinal);
        // One copy for each oversized file: the second must not take the place of the first,
        // however soon it follows.
        Assert.Equal(2, Directory.GetFiles(folder.Path, "settings.json.corrupt-*").Length);

        // Play goes on and saves as usual.
        store.SetInt("Button", 1);
        Assert.Equal(1, new SettingsStore(path, GameLog.Quiet()).GetInt("Button"));
    }

    [Fact]
    public async Task A_temporary_name_taken_by_a_pipe_never_blocks_a_save()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, "{\"Button\": 1}");
        // The pipe takes the name path + ".tmp". Opening a pipe to write normally waits for a
        // reader, and none ever comes.
        Run("mkfifo", path + ".tmp");
        var log = GameLog.Quiet();
        var store = new SettingsStore(path, log);

        var saving = Task.Run(() => store.SetInt("Button", 2));
        Assert.True(await Task.WhenAny(saving, Task.Delay(TimeSpan.FromSeconds(20))) == saving, "the save hung on the pipe");
        Assert.Equal(2, store.GetInt("Button"));
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
        // The failed save must leave the old file whole, while the new value 2 lives on in memory.
        Assert.Equal("{\"Button\": 1}", File.ReadAllText(path));
    }

    /// <summary>
    /// Runs a tool to its end and fails the test on a non-zero exit code. ArgumentList passes each
    /// argument as one piece, so a path with spaces needs no quoting.
    /// </summary>
    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
