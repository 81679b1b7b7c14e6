using System.Globalization;
using LittleTrains.State;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>A game ended from outside leaves its log saying why, on top of a log whose run began with the version.</summary>
public sealed class LastWordsWindowTests : WindowTest
{
    public LastWordsWindowTests(ITestOutputHelper output) : base(output, "lt-last") { }

    private string LogFile => Path.Combine(Dir.FullName, "data", "LittleTrains", "log.txt");

    private string LogText() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    // The log file is written line by line as the game's output is; the one window wait wakes on each new line.
    private bool WaitForLog(string text, HostProcess host, double seconds)
    {
        try
        {
            WindowSession.Until(host, () => LogText().Contains(text, StringComparison.Ordinal), $"\"{text}\" in log.txt", (int)Math.Ceiling(seconds));
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    [WindowTheory]
    [InlineData("window destroyed", "ERROR the window system failed: ")]
    [InlineData("SIGTERM", "INFO the game was ended from outside (SIGTERM)")]
    public void TheLogSaysWhyTheGameEnded(string how, string lastWords)
    {
        // The game's own data folder in the test's folder: its log is the one this test reads.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(Dir.FullName, "data") };
        using var host = new HostProcess(Dir.FullName, env, "--windowed", "640x400");
        try
        {
            Assert.True(WaitForLog("first frame drawn", host, 60), $"the game did not draw\n{host.Output}");
            var pid = host.Id.ToString(CultureInfo.InvariantCulture);
            if (how == "SIGTERM") host.Run(10, "kill", "-TERM", pid);
            else
            {
                var wid = host.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", pid, "--name", "^Little Trains$").Trim();
                Assert.False(string.IsNullOrEmpty(wid), "no window");
                host.Run(10, "xdotool", "windowclose", wid);
            }
            host.WaitForExit(60);

            var lines = File.ReadAllLines(LogFile);
            Assert.Matches($@" INFO Little Trains {GameVersion.Text.Replace(".", @"\.")} starting on ", lines[0]);
            Assert.Contains(lines, l => l.Contains(lastWords, StringComparison.Ordinal));
        }
        finally
        {
            Out.WriteLine(host.Output);
            Out.WriteLine(LogText());
        }
    }
}
