using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The command line as the top layer of the settings: --kiosk, --set KEY=N (again and again), --system-settings.</summary>
public class SettingsOptionsTests
{
    [Fact]
    public void Kiosk_and_set_values_become_the_command_line_layer()
    {
        var o = HostOptions.Parse(new[] { "--kiosk", "--set", "musicoff=1", "--set", "Button=-2", "--set", "musicoff=0", "--system-settings", "sys.json" }, out var error)!;

        Assert.Null(error);
        Assert.True(o.Kiosk);
        Assert.Equal("sys.json", o.SystemSettingsPath);
        Assert.Equal(new Dictionary<string, int> { ["kiosk"] = 1, ["musicoff"] = 0, ["Button"] = -2 }, o.SettingValues);

        using var folder = new TempFolder();
        File.WriteAllText(folder.File("user.json"), "{\"musicoff\": 1, \"kiosk\": 0}");
        var store = SettingsStore.Layered(GameLog.Quiet(), GameSettings.Defaults, null, folder.File("user.json"), o.SettingValues);
        Assert.Equal(1, store.GetInt("kiosk"));
        Assert.Equal(0, store.GetInt("musicoff"));
    }

    [Theory]
    [InlineData("--set")]
    [InlineData("--set", "musicoff")]
    [InlineData("--set", "=1")]
    [InlineData("--set", "musicoff=on")]
    [InlineData("--set", "music off=1")]
    [InlineData("--kiosk", "--kiosk")]
    [InlineData("--system-settings")]
    public void Bad_settings_on_the_command_line_are_refused(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_help_names_the_new_options() =>
        Assert.All(new[] { "--kiosk", "--set KEY=N", "--system-settings PATH" }, o => Assert.Contains(o, HostOptions.Usage));

    private sealed class TempFolder : IDisposable
    {
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-options");
        public string File(string name) => Path.Combine(_dir.FullName, name);
        public void Dispose() => _dir.Delete(true);
    }
}
