/*
 * Tests the refusal to open a window on Linux when no display is named: first by calling the check
 * in this process with made-up variables, then by running the real program and reading its exit
 * code and output.
 */
using LittleTrains.Desktop;
using Xunit;

namespace LittleTrains.WindowTests;

public class NoWindowTests
{
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("", "", "", true)]
    [InlineData(":0", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, "x11", false)] // a driver asked for by name is the player's choice
    public void WithoutADisplayNoWindowCanOpenOnLinux(string? display, string? wayland, string? driver, bool refused)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The check asks through a lookup into this table, where a missing name gives null just as
        // an unset variable does.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        Assert.Equal(refused, WindowCheck.BeforeWindow(k => env.GetValueOrDefault(k)) != null);
    }

    [Fact]
    public void TheGameStartedWithoutADisplayEndsAtOnceWithAClearMessageAndCode1()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("lt-nowindow");
        try
        {
            using var host = new HostProcess(dir.FullName,
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null },
                "--mute");
            Assert.Equal(1, host.WaitForExit(30)); // a host running on unseen would time out here
            Assert.Contains("no window can be opened", host.Output);
        }
        finally
        {
            // An IOException is swallowed here so that a failed clean-up does not replace the
            // test's own result.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
