/*
 * Checks the game's log in its three outputs: the lines kept in memory, the console writers and
 * the file. Every entry goes to memory, and to the others only if they were given. The tests write
 * through Info and Error and read the result back from Lines, from string writers or from files in
 * a scratch folder. The limits are checked by writing past them: 5000 lines in memory, a byte
 * bound for the file, and a path that can't be written.
 */
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Services;

public class GameLogTests
{
    [Fact]
    public void Captures_lines_with_levels_and_answers_queries()
    {
        var log = GameLog.Quiet();
        log.Info("train left");
        log.Error("track missing");
        log.Info("train left");

        Assert.Equal(
            new[]
            {
                new LogLine(LogLevel.Normal, "train left"),
                new LogLine(LogLevel.Error, "track missing"),
                new LogLine(LogLevel.Normal, "train left"),
            },
            log.Lines);
        // Count compares whole lines, so "train" finds none, while Contains looks for a part of a
        // line, so "missing" finds "track missing".
        Assert.Equal(2, log.Count("train left"));
        Assert.Equal(0, log.Count("train"));
        Assert.True(log.Contains("missing"));
        Assert.False(log.Contains("wagon"));

        log.Clear();
        Assert.Empty(log.Lines);
        Assert.False(log.Contains("train"));
    }

    [Fact]
    public void Keeps_only_the_latest_5000_lines_in_order()
    {
        var log = GameLog.Quiet();
        for (var i = 0; i < 5003; i++)
        {
            log.Info($"line {i}");
        }

        var lines = log.Lines;
        Assert.Equal(5000, lines.Count);
        Assert.Equal("line 3", lines[0].Text);
        Assert.Equal("line 5002", lines[^1].Text);
        Assert.Equal(0, log.Count("line 2"));

        // Cleared after old lines have been dropped, the log must start afresh, with the next line
        // as its first and only one.
        log.Clear();
        log.Info("after");
        Assert.Equal(new[] { new LogLine(LogLevel.Normal, "after") }, log.Lines);
    }

    [Fact]
    public void Console_gets_normal_lines_on_out_and_errors_on_err()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The third argument is the file path; null means no file is written.
        var log = new GameLog(stdout, stderr, null);

        log.Info("hello");
        log.Error("oops");

        Assert.Equal("hello" + Environment.NewLine, stdout.ToString());
        Assert.Equal("oops" + Environment.NewLine, stderr.ToString());
    }

    [Fact]
    public void File_is_appended_one_line_per_entry_with_level()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("game.log");
        // Text already in the file must survive, so the new entries are expected from the second
        // line on.
        File.WriteAllText(path, "earlier run\n");
        var log = new GameLog(console: false, filePath: path);

        log.Info("first");
        log.Error("two\nparts");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("earlier run", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} .*INFO first$", lines[1]);
        // A line break inside an entry is written as a backslash and an n, which is what the
        // pattern looks for, so that one entry stays one line in the file.
        Assert.Matches(@"^\d{4}-\d\d-\d\d .*ERROR two\\nparts$", lines[2]);
        // The in-memory line stays exactly as written.
        Assert.Equal(new LogLine(LogLevel.Error, "two\nparts"), log.Lines[1]);
    }

    [Fact]
    public void The_file_never_grows_past_its_bound_and_one_older_file_is_kept()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("log.txt");
        // These 3001 bytes already fill most of the 4096 allowed, so the log has to count what it
        // finds in the file as well as what it writes.
        File.WriteAllText(path, new string('x', 3000) + "\n"); // a big file from an earlier run
        var log = new GameLog(console: false, filePath: path, maxFileBytes: 4096);

        // The messages alone come to over 10,000 bytes, more than two files of 4096 can hold, so
        // the older file has to be replaced along the way.
        for (var i = 0; i < 500; i++) log.Info($"line {i} of a long run");

        var old = Path.Combine(Path.GetDirectoryName(path)!, "log.old.txt");
        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(old).Length <= 4096);
        Assert.EndsWith("line 499 of a long run", File.ReadAllLines(path)[^1]);
        // The two files together hold the latest lines, with no gap between them.
        var last = File.ReadAllLines(old)[^1];
        var first = File.ReadAllLines(path)[0];
        var a = int.Parse(System.Text.RegularExpressions.Regex.Match(last, @"line (\d+)").Groups[1].Value);
        var b = int.Parse(System.Text.RegularExpressions.Regex.Match(first, @"line (\d+)").Groups[1].Value);
        // The number on the older file's last line must be followed by the number on the current
        // file's first line; a line lost or doubled at the change would break this.
        Assert.Equal(a + 1, b);
        // Replaced files must not pile up under other names.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Length);
    }

    [Fact]
    public void Unwritable_file_is_reported_once_and_logging_goes_on()
    {
        using var folder = new ScratchFolder();
        var stderr = new StringWriter();
        // A folder where the file should be: every append fails.
        var log = new GameLog(null, stderr, folder.Path);

        log.Info("one");
        log.Error("two");
        log.Info("three");

        Assert.Equal(3, log.Lines.Count);
        // Normal lines have no console here: stderr holds the one notice, then the error line.
        var err = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // All three appends fail, but only the first gives a notice. "three" appears nowhere here,
        // since normal lines don't go to stderr.
        Assert.Equal(2, err.Length);
        Assert.Contains(folder.Path, err[0], StringComparison.Ordinal);
        Assert.Equal("two", err[1]);
    }

    [Fact]
    public void Lines_from_many_threads_are_all_kept()
    {
        var log = GameLog.Quiet();
        // Each thread gets its own t from Select. ToList makes the threads once, so that Start and
        // Join work on the same objects.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                log.Info($"{t}:{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var lines = log.Lines;
        // 8 times 500 is 4000, below the limit of 5000, so a missing line would mean a lost write
        // and not a dropped old one.
        Assert.Equal(4000, lines.Count);
        for (var t = 0; t < 8; t++)
        {
            var own = lines.Where(l => l.Text.StartsWith($"{t}:", StringComparison.Ordinal)).Select(l => l.Text);
            // Lines of different threads may mix in any way, but each thread's own must keep the
            // order in which it wrote them.
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"{t}:{i}"), own);
        }
    }
}
