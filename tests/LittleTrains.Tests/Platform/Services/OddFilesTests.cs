using System.Diagnostics;
using System.Text;
using System.Text.Json;
using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.Tests.Services;

/// <summary>
/// The start as the desktop makes it (the log file first, then the settings in layers: the school's file and the
/// user's own), each time with one odd file a parent, a school or a curious child left behind: hand-edit slips,
/// other encodings, pipes, links and file modes. None of them stops the start; each costs only what cannot be read.
/// </summary>
public class OddFilesTests
{
    private const string Latin1 = "latin1:";
    private const string Utf16 = "utf16:";

    // What happens to the odd file (or, for a link, to the file it leads to).
    public enum After
    {
        // Read as meant and left as it was until the game next saves; then it is the game's clean file.
        ReadAsMeant,
        // What could be read is kept and the file is written back clean; the file as it was is kept beside it.
        CopyKept,
        // Never changed by the game (the school's file, a read-only file, a link's target).
        AsItWas,
    }

    // (what, which file is odd, how it is made, the settings then read as "Button removeads", what becomes of the
    // file, words the log says about it, or "" for no complaint at all)
    public static TheoryData<string, string, string, string, After, string> Cases => new()
    {
        // Encodings.
        { "school's file in Latin-1, an accent in a value", "system", Latin1 + "{\"Button\": 2, \"school\": \"Ecole Sainte-H\u00e9l\u00e8ne\", \"removeads\": 1}", "2 1", After.AsItWas, "not saved as UTF-8" },
        { "school's file in Latin-1, an accent in a comment", "system", Latin1 + "// r\u00e9glages de l'\u00e9cole\n{\"kiosk\": 1, \"removeads\": 1}", "0 1", After.AsItWas, "read letter by letter as Latin-1" },
        { "user's file in Latin-1", "user", Latin1 + "{\"Button\": 3, \"name\": \"Zo\u00e9\"}", "3 0", After.CopyKept, "not saved as UTF-8" },
        { "one stray byte", "user", Latin1 + "{\"Button\": 2,\u00ff \"removeads\": 1}", "2 1", After.CopyKept, "not saved as UTF-8" },
        { "UTF-16 with its mark", "user", Utf16 + "{\"Button\": 2, \"removeads\": 1}", "2 1", After.ReadAsMeant, "" },
        // Hand-edit slips.
        { "a comma missing", "user", "{\"Button\": 2 \"removeads\": 1}", "2 1", After.ReadAsMeant, "" },
        { "a comma missing at a line end", "user", "{\n  \"Button\": 2\n  \"removeads\": 1\n}", "2 1", After.ReadAsMeant, "" },
        { "a semicolon for a comma", "user", "{\"Button\": 2; \"removeads\": 1}", "2 1", After.ReadAsMeant, "" },
        { "the colon missing", "user", "{\"Button\" 2, \"removeads\": 1}", "2 1", After.ReadAsMeant, "" },
        { "single quotes", "user", "{'Button': 2, 'removeads': 1}", "2 1", After.ReadAsMeant, "" },
        { "= for a colon, no quotes, a # comment", "user", "# ours\n{Button = 3, removeads = 1}", "3 1", After.ReadAsMeant, "" },
        { "no braces at all", "user", "\"Button\": 1\n\"removeads\": 1\n", "1 1", After.ReadAsMeant, "" },
        { "every slip at once", "user", "{'Button' 2; \"removeads\" 1,}", "2 1", After.ReadAsMeant, "" },
        { "a value truly unreadable costs only itself", "user", "{\"Button\": 2, \"removeads\": one}", "2 0", After.CopyKept, "\"removeads\" is not a whole number: one" },
        { "a key with no value", "user", "{\"Button\": 2, \"removeads\": }", "2 0", After.CopyKept, "\"removeads\" has no value" },
        // Modes.
        { "a read-only file", "user 444", "{\"Button\": 2}", "2 0", After.AsItWas, "is read-only" },
        { "a file kept private", "user 600", "{\"Button\": 2}", "2 0", After.ReadAsMeant, "" },
        // Pipes and links where the log goes.
        { "a named pipe for the log", "log pipe", "{\"Button\": 1}", "1 0", After.AsItWas, "is a named pipe, not a regular file: the game runs on without a log file" },
        { "the log a link to a file elsewhere", "log link", "{\"Button\": 1}", "1 0", After.AsItWas, "is a link to somewhere else, not a regular file: the game runs on without a log file" },
        { "the older log a link to a file elsewhere", "old log link", "{\"Button\": 1}", "1 0", After.AsItWas, "so the log cannot make room: the game runs on without a log file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_start_with_an_odd_file_goes_on_and_keeps_what_can_be_read(string what, string odd, string text, string expected, After after, string logSays)
    {
        using var folder = new ScratchFolder();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        var etc = Directory.CreateDirectory(folder.File("etc")).FullName;
        var elsewhere = Directory.CreateDirectory(folder.File("elsewhere")).FullName;
        var user = Path.Combine(data, "settings.json");
        var system = Path.Combine(etc, "settings.json");
        var logFile = Path.Combine(data, "log.txt");
        var outside = Path.Combine(elsewhere, "notes.txt");
        File.WriteAllText(outside, "a file that is not the game's\n");
        var bytes = Bytes(text);
        var settingsFile = odd == "system" ? system : user;
        File.WriteAllBytes(settingsFile, bytes);
        // The file the odd thing is about: the settings file, or where a log link leads.
        var watched = settingsFile;
        switch (odd)
        {
            case "user 444": File.SetUnixFileMode(user, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead); break;
            case "user 600": File.SetUnixFileMode(user, UnixFileMode.UserRead | UnixFileMode.UserWrite); break;
            case "log pipe": Run("mkfifo", logFile); watched = outside; break;
            case "log link": File.CreateSymbolicLink(logFile, outside); watched = outside; break;
            case "old log link":
                // A full log to rotate, with its older file's name taken by a link.
                File.WriteAllText(logFile, new string('x', 5000) + "\n");
                File.CreateSymbolicLink(GameLog.OldFilePath(logFile), outside);
                watched = outside;
                break;
        }

        var before = File.ReadAllBytes(watched);
        var console = new StringWriter();
        var log = new GameLog(null, console, logFile, maxFileBytes: 4096);

        // The start: a first log line, the settings in layers, a change saved by the parents' corner, another line.
        var starting = Task.Run(() =>
        {
            log.Info("the game starts");
            var store = SettingsStore.Layered(log, GameSettings.All, system, user, null);
            store.Set(GameSettings.MusicOff, true);
            log.Info("the menu is up");
            return store;
        });
        Assert.True(await Task.WhenAny(starting, Task.Delay(TimeSpan.FromSeconds(30))) == starting, $"{what}: the start hung");
        var settings = await starting;

        Assert.True(expected == $"{settings.Get(GameSettings.Progress)} {(settings.Get(GameSettings.AdsOff) ? 1 : 0)}",
            $"{what}: read Button {settings.Get(GameSettings.Progress)}, removeads {settings.Get(GameSettings.AdsOff)}");
        Assert.True(settings.Get(GameSettings.MusicOff), what);
        var said = log.Lines.Select(l => l.Text).Append(console.ToString()).ToList();
        var complaints = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).Append(console.ToString().Trim()).Where(t => t.Length > 0).ToList();
        if (logSays.Length == 0) Assert.True(complaints.Count == 0, $"{what}: {string.Join(" | ", complaints)}");
        else Assert.True(said.Any(t => t.Contains(logSays, StringComparison.Ordinal)), $"{what}: the log says {string.Join(" | ", said)}");

        var copies = Directory.GetFiles(Path.GetDirectoryName(settingsFile)!, "settings.json.corrupt-*");
        switch (after)
        {
            case After.AsItWas:
                Assert.Equal(before, File.ReadAllBytes(watched));
                Assert.Empty(copies);
                break;
            case After.ReadAsMeant:
                // Nothing was set aside; the corner's save wrote the values as read, and kept the file's permissions.
                Assert.Empty(copies);
                Assert.Equal(expected + " 1", Strict(user));
                if (odd == "user 600") Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(user));
                break;
            case After.CopyKept:
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(copies)));
                Assert.Equal(expected + " 1", Strict(user));
                break;
        }

        if (odd.StartsWith("log", StringComparison.Ordinal) || odd == "old log link")
        {
            // The lines still reach the record; the said-once note is the console's only line beside them.
            Assert.Contains(log.Lines, l => l.Text == "the menu is up");
            Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("without a log file", StringComparison.Ordinal));
            if (odd == "log pipe") Run("test", "-p", logFile);
        }
        else
        {
            Assert.Contains("the menu is up", File.ReadAllText(logFile), StringComparison.Ordinal);
        }
    }

    private static byte[] Bytes(string text)
    {
        if (text.StartsWith(Latin1, StringComparison.Ordinal)) return Encoding.Latin1.GetBytes(text[Latin1.Length..]);
        if (text.StartsWith(Utf16, StringComparison.Ordinal)) return Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text[Utf16.Length..])).ToArray();
        return new UTF8Encoding(false).GetBytes(text);
    }

    // "Button removeads musicoff" as strict JSON reads the user's file.
    private static string Strict(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        int Of(string key) => doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        return $"{Of("Button")} {Of("removeads")} {Of("musicoff")}";
    }

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
