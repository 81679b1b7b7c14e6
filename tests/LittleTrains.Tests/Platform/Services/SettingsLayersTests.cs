using LittleTrains.Platform;
using LittleTrains.Tests.Services;
using Xunit;

namespace LittleTrains.Tests.Services;

public class SettingsLayersTests
{
    private const string Broken = "broken";

    // Each layer: null = absent, "broken" = a file that cannot be read, else the value of "k" in that layer.
    public static TheoryData<string?, string?, string?, string?, int, string?> Layers => new()
    {
        // defaults, system file, user file, command line -> value of "k", the layer it comes from
        { null, null, null, null, 0, null },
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

        var store = SettingsStore.Layered(log, Values(defaults), systemPath, userPath, Values(commandLine));

        Assert.Equal(expected, store.GetInt("k"));
        Assert.Equal(from, store.LayerOf("k"));
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal((system == Broken ? 1 : 0) + (user == Broken ? 1 : 0), errors.Count);
        if (system == Broken)
        {
            Assert.Contains(errors, e => e.Contains(systemPath, StringComparison.Ordinal) && e.Contains("skipped", StringComparison.Ordinal));
            Assert.Equal("{oops", File.ReadAllText(systemPath)); // the machine's file is never touched
        }
        if (user == Broken) Assert.Contains(errors, e => e.Contains(userPath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_change_goes_to_the_users_file_only_wins_over_the_command_line_and_survives_a_restart()
    {
        using var folder = new ScratchFolder();
        var systemPath = folder.File("system.json");
        var userPath = folder.File("user.json");
        File.WriteAllText(systemPath, "{\"kiosk\": 1, \"musicoff\": 1}");
        var defaults = new Dictionary<string, int> { ["Button"] = 0 };
        var commandLine = new Dictionary<string, int> { ["soundsoff"] = 1 };

        var store = SettingsStore.Layered(GameLog.Quiet(), defaults, systemPath, userPath, commandLine);
        store.SetInt("soundsoff", 0);
        store.SetInt("kiosk", 0);

        Assert.Equal(0, store.GetInt("soundsoff"));
        Assert.Equal(0, store.GetInt("kiosk"));
        Assert.Equal(1, store.GetInt("musicoff"));
        // Only what was changed is written, and only to the user's file.
        Assert.Equal("{\"kiosk\": 1, \"musicoff\": 1}", File.ReadAllText(systemPath));
        var written = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(userPath))!;
        Assert.Equal(new Dictionary<string, int> { ["kiosk"] = 0, ["soundsoff"] = 0 }, written);

        // Next run with the same command line: the command line is on top again.
        var again = SettingsStore.Layered(GameLog.Quiet(), defaults, systemPath, userPath, commandLine);
        Assert.Equal(1, again.GetInt("soundsoff"));
        Assert.Equal(0, again.GetInt("kiosk"));
        Assert.Equal(1, again.GetInt("musicoff"));
    }

    private static void Write(string path, string? layer)
    {
        if (layer == null) return;
        File.WriteAllText(path, layer == Broken ? "{oops" : $"{{\"k\": {layer}, \"other\": 7}}");
    }

    private static Dictionary<string, int>? Values(string? layer) =>
        layer == null ? null : new Dictionary<string, int> { ["k"] = int.Parse(layer) };
}
