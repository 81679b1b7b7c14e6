/*
 * Checks the daily play limit both as a button in the parents' corner and as a stored setting. The
 * button tests start the menu with a fake grown-ups' gate, which the inherited OpenCorner answers,
 * then tap the choice and compare the stored number with the words on show. The last test needs no
 * game: it builds the settings store directly from a scratch file and from command-line values.
 */
using LittleTrains.Menus;
using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.Tests.Menus;

/// <summary>
/// The parents' corner's choice of the day's play time (pieces/corner_playtime.yaml), in the real menu's corner.
/// </summary>
public sealed class CornerPlayTimeTests : CornerRig
{
    /// <summary>
    /// Starts the menu with the corner still closed. The gate must be the fake one, because
    /// OpenCorner recognises that type and passes its question; settings stay in memory, as no file
    /// is given.
    /// </summary>
    private (GameHarness Game, FakeGrownUpsGate Gate) MenuWithTheChoice()
    {
        var gate = new FakeGrownUpsGate();
        var game = new GameHarness(gate: gate);
        game.Start(0);
        game.Runner.Frame();
        return (game, gate);
    }

    private static string Words(GameHarness g) => g.Path("CornerCanvas/Corner/PlayTimeChoice/Choice/Words").Require<UiText>().Shown;

    [Fact]
    public void Each_tap_steps_to_the_next_limit_stores_it_at_once_and_after_45_minutes_comes_off_again()
    {
        var (g, gate) = MenuWithTheChoice();
        OpenCorner(g.Rig);
        Assert.Equal("Off", Words(g));

        var seen = new List<(int Stored, string Words)>();
        // Five taps go once round the cycle and end at Off. Both values are read while the corner
        // is still open, so a limit stored only on closing would fail.
        for (var i = 0; i < 5; i++)
        {
            g.Tap("CornerCanvas/Corner/PlayTimeChoice/Choice");
            seen.Add((g.Settings.Get(GameSettings.PlayLimit), Words(g)));
        }
        Assert.Equal(new[] { (10, "10 minutes"), (20, "20 minutes"), (30, "30 minutes"), (45, "45 minutes"), (0, "Off") }, seen);
        Assert.Contains(g.Log.Lines, l => l.Text == "parents' corner: playlimit = 45");

        // A limit set elsewhere (another run's file, a test) shows at once.
        g.Settings.Set(GameSettings.PlayLimit, 30);
        Assert.Equal("30 minutes", Words(g));
    }

    [Fact]
    public void The_choice_stands_inside_the_corner_and_takes_no_touch_while_the_corner_is_closed()
    {
        var (g, _) = MenuWithTheChoice();
        Assert.False(g.Path("CornerCanvas/Corner/PlayTimeChoice/Choice").ActiveInTree);
        g.Runner.TapUi(g.Path("Canvas/Play"));
        Assert.Equal(0, g.Settings.Get(GameSettings.PlayLimit));
    }

    /// <summary>
    /// The flag tells whether the value is kept. 1, 15 and 40 lie between the allowed limits, so a
    /// mere range check from 0 to 45 would not pass.
    /// </summary>
    public static TheoryData<int, bool> LimitValues => new()
    {
        { 0, true }, { 10, true }, { 20, true }, { 30, true }, { 45, true },
        { 1, false }, { 15, false }, { 40, false }, { 60, false }, { -10, false },
    };

    /// <summary>
    /// A value outside the five becomes 0, not the nearest limit: 40 gives 0 and not 45. The valid
    /// musicoff beside it must survive, so one bad entry does not cost the rest of the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(LimitValues))]
    public void The_limit_holds_only_its_five_values_in_files_and_on_the_command_line(int minutes, bool kept)
    {
        var file = ScratchFile("settings.json");
        // With two dollar signs, only double braces insert a value and single ones stay as JSON:
        // 15 gives { "playlimit": 15, "musicoff": 1 }.
        File.WriteAllText(file, $$"""{ "playlimit": {{minutes}}, "musicoff": 1 }""");
        var log = new GameLog();
        var store = SettingsStore.Layered(log, GameSettings.All, null, file, null);
        Assert.Equal(kept ? minutes : 0, store.Get(GameSettings.PlayLimit));
        Assert.True(store.Get(GameSettings.MusicOff));

        var fromCommandLine = SettingsStore.Layered(new GameLog(), GameSettings.All, null, null, new Dictionary<string, int> { ["playlimit"] = minutes });
        Assert.Equal(kept ? minutes : 0, fromCommandLine.Get(GameSettings.PlayLimit));
        Assert.Equal("0, 10, 20, 30 or 45", GameSettings.PlayLimit.Bounds);
    }
}
