/*
 * Starts the program as a separate process in a temporary folder and judges it by its exit code
 * and its output text. The theory takes each row of Refused, runs its arguments and expects code 2
 * with the row's message. The window fact lets a run start properly, makes its screenshot
 * impossible to save and accepts any code but 0. xUnit builds a new instance for each case, so
 * each run has its own folder, which Dispose deletes afterwards.
 */
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The real program given command lines that cannot work: a message on the error output and exit code 2.</summary>
public sealed class BadCommandLineTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-cli");

    public void Dispose()
    {
        // An IOException, such as a folder still in use, must not fail a test that has otherwise
        // passed.
        try { _dir.Delete(true); } catch (IOException) { }
    }

    // (what the message says, the arguments)
    public static TheoryData<string, string[]> Refused => new()
    {
        { "--after wants seconds", new[] { "--screenshot", "a.png", "--after", "NaN" } },
        { "--after wants seconds", new[] { "--screenshot", "a.png", "--after", "Infinity" } },
        { "--after wants seconds", new[] { "--screenshot", "a.png", "--after", "100000" } },
        { "--every wants seconds above 0", new[] { "--screenshots", "s", "--every", "NaN" } },
        { "--windowed wants a size", new[] { "--windowed", "16384x16384" } },
        { "--windowed wants a size", new[] { "--windowed", "8193x600" } },
        { "--windowed wants a size", new[] { "--windowed", "0x0" } },
        { "unexpected argument", new[] { "\u0001\u0002\u00ff" } },
        { "--scene 99: the build table has scenes 0 to", new[] { "--scene", "99" } },
        { "--scene-file no-such-scene.yaml: no such file", new[] { "--scene-file", "no-such-scene.yaml" } },
        { "--scene-file .: that is a folder; give the scene's .yaml file inside it", new[] { "--scene-file", "." } },
        { "--set: there is no setting \"button\"; did you mean \"Button\"?", new[] { "--set", "button=2" } },
        { "--set: there is no setting \"bogus\"", new[] { "--set", "bogus=1" } },
        { "--set Button=99: Button is from 0 to 3", new[] { "--set", "Button=99" } },
        { "--set kiosk=2: kiosk is 0 or 1", new[] { "--set", "kiosk=2" } },
        { "--kiosk and --set kiosk=0 disagree", new[] { "--kiosk", "--set", "kiosk=0" } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_command_line_that_cannot_work_is_refused_with_exit_code_2(string message, string[] args)
    {
        using var host = new HostProcess(_dir.FullName, args);
        var code = host.WaitForExit(60);
        Assert.True(code == 2, $"exit code {code}:\n{host.Output}");
        // Ordinal comparison keeps the case of letters: the row for "button" must name both
        // "button" and "Button" exactly.
        Assert.Contains(message, host.Output, StringComparison.Ordinal);
        Assert.Contains("LittleTrains: ", host.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_saved_leaves_nothing_behind_and_fails_the_run()
    {
        // The screenshot's name is taken by a folder.
        var shot = Path.Combine(_dir.FullName, "shot.png");
        // A folder at that path makes the save fail in the file system itself, without a full disk
        // or changed permissions.
        Directory.CreateDirectory(shot);
        using var host = new HostProcess(_dir.FullName, "--windowed", "640x400", "--screenshot", shot, "--after", "0.5");
        var code = host.WaitForExit();

        Assert.True(code != 0, $"exit code 0 after a failed screenshot:\n{host.Output}");
        Assert.Contains($"screenshot {shot} could not be saved", host.Output, StringComparison.Ordinal);
        // The folder still holds the name shot.png, so only the ".part" name beside it can show a
        // leftover.
        Assert.False(File.Exists(shot + ".part"), "the half-made screenshot was left behind");
    }
}
