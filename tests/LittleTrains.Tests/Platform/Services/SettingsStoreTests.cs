/*
 * Checks the everyday life of a SettingsStore: values are set, saved, told to watchers and read
 * back after a restart, which a test plays by building a second store on the same path. SetInt
 * must save within its own call, so the restart tests read back without a Flush. Other tests start
 * from a leftover temporary file or unreadable content, or block the save itself. The log counts
 * as much as the values: a clean run adds no line, a tidied leftover adds a normal one, and lost
 * content or a failed save adds an error.
 */
using System.Text.Json;
using LittleTrains.Platform;
using LittleTrains.Tests.Platform;
using Xunit;

namespace LittleTrains.Tests.Services;

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_the_file_is_a_sorted_flat_object()
    {
        using var folder = new ScratchFolder();
        // Neither of the two folders exists yet, so the store has to create both before its first
        // save can succeed.
        var path = Path.Combine(folder.Path, "nested", "deeper", "settings.json");
        var log = GameLog.Quiet();

        var store = new SettingsStore(path, log);
        Assert.Equal(0, store.GetInt("wagons"));
        Assert.False(store.HasKey("wagons"));
        store.SetInt("wagons", 3);
        store.SetInt("Sound", 0);
        store.SetInt("bells", -7);
        // The second value for wagons replaces the 3. The largest int and the negative number
        // above show that neither end of the range suffers on the way through JSON.
        store.SetInt("wagons", int.MaxValue);

        var again = new SettingsStore(path, log);
        Assert.Equal(int.MaxValue, again.GetInt("wagons"));
        Assert.Equal(-7, again.GetInt("bells"));
        // A missing key also reads as 0, so HasKey is what proves that the 0 was stored.
        Assert.True(again.HasKey("Sound"));
        Assert.Equal(0, again.GetInt("Sound"));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // Ordinal order puts the capital S before the small letters, although "bells" comes first
        // in a dictionary.
        Assert.Equal(
            new[] { "Sound", "bells", "wagons" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Set must tell the watchers before it returns, in the order they joined, and only if the
    /// value read has changed.
    /// </summary>
    [Fact]
    public void A_change_is_heard_in_the_call_that_made_it_once_by_every_live_watcher()
    {
        var wagons = Setting.Number("wagons", 1, 0, 5);
        var bell = Setting.Switch("bell");
        // Owner of the second watcher. Once its entity is destroyed that watcher must fall silent,
        // while those registered with null go on hearing changes.
        Probe? owned = null;
        var runner = HeadlessRunner.ForCode(rt => owned = rt.Create("Listener").Add<Probe>());
        // Null for both paths leaves no file to read or write. The command line's 4 is the
        // starting value, so setting 2 is a real change.
        var store = SettingsStore.Layered(runner.Log, new Setting[] { wagons, bell }, null, null, new Dictionary<string, int> { ["wagons"] = 4 });
        var heard = new List<string>();
        store.Watch(null, (s, v) =>
        {
            // The entry goes in before the count is tested, so the count is 1 during the first
            // change alone and the late watcher joins just once.
            heard.Add($"run {s.Key}={v}");
            // A watcher that joins while a change is told hears the next one.
            if (heard.Count == 1) store.Watch(null, (s2, v2) => heard.Add($"late {s2.Key}={v2}"));
        });
        store.Watch(owned, (s, v) => heard.Add($"scene {s.Key}={v}"));

        store.Set(wagons, 2);
        Assert.Equal(new[] { "run wagons=2", "scene wagons=2" }, heard);

        store.Set(wagons, 2);    // the same value: nothing to hear
        store.Set(bell, false);  // off is its default: no change either
        Assert.Equal(2, heard.Count);

        // After this the next change must bring no "scene bell=1".
        runner.Runtime.Destroy(owned!.Entity);
        store.Set(bell, true);
        Assert.Equal(new[] { "run wagons=2", "scene wagons=2", "run bell=1", "late bell=1" }, heard);

        // The command line's 4 was the value: the same value stored by a grown-up is no change, but it is stored.
        var fresh = SettingsStore.Layered(runner.Log, new Setting[] { wagons }, null, null, new Dictionary<string, int> { ["wagons"] = 4 });
        fresh.Watch(null, (s, v) => heard.Add("fresh"));
        fresh.Set(wagons, 4);
        Assert.DoesNotContain("fresh", heard);
        Assert.Equal("user", fresh.LayerOf(wagons));
        // The setting runs from 0 to 5. A bad value in a file is dropped and logged, but one
        // passed by code throws, and the stored 4 stays.
        Assert.Throws<ArgumentOutOfRangeException>(() => fresh.Set(wagons, 6));
        Assert.Equal(4, fresh.Get(wagons));
    }

    [Fact]
    public void Flush_writes_the_whole_store_even_when_nothing_changed()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        var store = new SettingsStore(path, GameLog.Quiet());
        store.SetInt("level", 4);
        // Takes away what SetInt saved. A Flush that wrote only unsaved changes would write
        // nothing now, and the next store would read 0.
        File.Delete(path);

        store.Flush();

        Assert.Equal(4, new SettingsStore(path, GameLog.Quiet()).GetInt("level"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_goes_at_the_next_start_even_one_that_saves_nothing()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, "{\"level\": 2}");
        // A save cut off midway. The half-written text must be thrown away, neither read nor moved
        // over the good settings.json.
        File.WriteAllText(path + ".tmp", "{\"lev");
        var log = GameLog.Quiet();

        var store = new SettingsStore(path, log);

        Assert.Equal(2, store.GetInt("level"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal("{\"level\": 2}", File.ReadAllText(path));
        var line = Assert.Single(log.Lines);
        // Normal rather than Error, because the real file is whole and no value was lost.
        Assert.Equal(LogLevel.Normal, line.Level);
        Assert.StartsWith("removed settings.json.tmp, left by an earlier run that stopped while saving", line.Text, StringComparison.Ordinal);

        store.SetInt("level", 5);
        Assert.Equal(5, new SettingsStore(path, log).GetInt("level"));
        // Still the one line from the first start: neither the later save nor the reopening may
        // add to this shared log.
        Assert.Single(log.Lines);
    }

    // Files with nothing in them that reads as settings; files with some readable values are in the bad-input tests.
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("7")]
    [InlineData("\u0000\u0001\u0002 binary")]
    [InlineData("root:x:0:0:root:/root:/bin/bash\nuser: name\n")]
    public void A_corrupt_file_is_kept_aside_and_play_starts_from_defaults(string content)
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, content);
        var log = GameLog.Quiet();

        var store = new SettingsStore(path, log);

        Assert.False(store.HasKey("level"));
        Assert.False(store.HasKey("ok"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), line.Text, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));
        // With no readable value there is nothing to write back, so the path stays empty until the
        // next save. A file that reads in part is replaced by a clean one instead.
        Assert.False(File.Exists(path));

        store.SetInt("level", 1);
        Assert.Equal(1, new SettingsStore(path, log).GetInt("level"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_are_both_kept()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        var log = GameLog.Quiet();

        File.WriteAllText(path, "first");
        // The constructor does the reading, so building a store and dropping it is enough to set
        // the file aside.
        _ = new SettingsStore(path, log);
        File.WriteAllText(path, "second");
        _ = new SettingsStore(path, log);

        // Contents are compared, not names, and sorted because the files may be listed in any
        // order.
        var kept = Directory.GetFiles(folder.Path, "settings.json.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    public static TheoryData<string> UnwritablePlaces => new()
    {
        // The temporary file's name is taken by a folder.
        "tmp-is-a-folder",
        // The settings folder's name is taken by a file.
        "parent-is-a-file",
    };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void A_failed_write_is_logged_and_keeps_the_old_file_and_the_new_values(string place)
    {
        using var folder = new ScratchFolder();
        string path;
        if (place == "tmp-is-a-folder")
        {
            path = folder.File("settings.json");
            File.WriteAllText(path, "{\"level\": 2}");
            // A folder under the temporary file's name cannot be opened as a file, so the save
            // fails before it touches settings.json.
            Directory.CreateDirectory(path + ".tmp");
        }
        else
        {
            // A plain file named "blocker" cannot contain anything, so the settings folder can be
            // neither found nor created.
            File.WriteAllText(folder.File("blocker"), "");
            path = Path.Combine(folder.Path, "blocker", "settings.json");
        }

        var log = GameLog.Quiet();
        var store = new SettingsStore(path, log);

        store.SetInt("level", 9);
        store.Flush();

        Assert.Equal(9, store.GetInt("level"));
        // Two error lines in all for opening, SetInt and Flush: a failing save is not silent, and
        // opening the store adds nothing on top.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        if (place == "tmp-is-a-folder")
        {
            // Only this case had a settings file to begin with, so only here is there old content
            // to compare.
            Assert.Equal("{\"level\": 2}", File.ReadAllText(path));
        }
    }

    [Fact]
    public void In_memory_store_keeps_values_without_a_file()
    {
        var log = GameLog.Quiet();
        var store = SettingsStore.InMemory(log);

        store.SetInt("level", 3);
        // With no path there is nowhere to write, and that must pass quietly instead of being
        // logged as a failed save.
        store.Flush();

        Assert.Equal(3, store.GetInt("level"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Default_path_is_in_the_users_data_folder()
    {
        // Built from the platform's own folder lookup, so the expectation holds for whichever user
        // and system runs the test.
        var expected = Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LittleTrains", "settings.json");
        Assert.Equal(expected, SettingsStore.DefaultPath());
    }
}
