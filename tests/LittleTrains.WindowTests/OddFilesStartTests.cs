/*
 * Runs the real program once for each odd file, in a temporary directory holding its settings,
 * data and screenshot. The test lays out the files, waits for the program to end by itself after
 * the screenshot, then checks the exit code, the picture, the output and the files left behind.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// The real program started over odd files a school or a parent left: it opens its window, draws, and says in its
/// output what it made of them.
/// </summary>
public sealed class OddFilesStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so no row sees another's files.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-oddstart");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    // (what is odd, words the output says about it)
    public static TheoryData<string, string> Odd => new()
    {
        { "school file in Latin-1", "not saved as UTF-8" },
        { "log is a named pipe", "is a named pipe, not a regular file: the game runs on without a log file" },
        { "log is a link", "is a link to somewhere else, not a regular file: the game runs on without a log file" },
    };

    [WindowTheory]
    [MemberData(nameof(Odd))]
    public void The_game_starts_and_draws_over_an_odd_file(string odd, string says)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data", "LittleTrains")).FullName;
        var log = Path.Combine(data, "log.txt");
        var system = Path.Combine(_dir.FullName, "system.json");
        var outside = Path.Combine(_dir.FullName, "notes.txt");
        File.WriteAllText(outside, "not the game's\n");
        // The user's file with a comma missing: read as meant, the progress kept.
        File.WriteAllText(Path.Combine(_dir.FullName, "settings.json"), "{\"Button\": 2 \"removeads\": 1}");
        // These labels must match the rows of Odd letter for letter; an unmatched one would set up
        // nothing odd.
        switch (odd)
        {
            case "school file in Latin-1":
                // Latin-1 writes the first accented letter as the single byte C9, which UTF-8
                // allows only before a continuation byte; the plain "c" that follows makes the
                // file invalid UTF-8.
                File.WriteAllBytes(system, Encoding.Latin1.GetBytes("{\"kiosk\": 1, \"school\": \"\u00c9cole du Ch\u00e2teau\"}"));
                break;
            case "log is a named pipe":
                // Waits for mkfifo to end, so the pipe is in place before the game looks for its
                // log.
                using (var p = Process.Start("mkfifo", log)) p.WaitForExit();
                break;
            case "log is a link":
                File.CreateSymbolicLink(log, outside);
                break;
        }

        var shot = Path.Combine(_dir.FullName, "shot.png");
        using var host = new HostProcess(_dir.FullName, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "data") },
            "--windowed", "640x400", "--mute", "--system-settings", system, "--screenshot", shot, "--after", "1");
        var code = host.WaitForExit();

        Assert.True(code == 0, $"{odd}: exit code {code}:\n{host.Output}");
        Assert.True(File.Exists(shot), $"{odd}: nothing was drawn:\n{host.Output}");
        Assert.Contains(says, host.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("no window can be opened", host.Output, StringComparison.Ordinal);
        // In the link case log.txt points at this file, so a log written through the link would
        // show up here.
        Assert.Equal("not the game's\n", File.ReadAllText(outside));
        var kept = File.ReadAllText(Path.Combine(_dir.FullName, "settings.json"));
        // The two pairs are looked for separately, so the test does not depend on how the text
        // between them was mended.
        Assert.Contains("\"Button\": 2", kept, StringComparison.Ordinal);
        Assert.Contains("\"removeads\": 1", kept, StringComparison.Ordinal);
    }
}
