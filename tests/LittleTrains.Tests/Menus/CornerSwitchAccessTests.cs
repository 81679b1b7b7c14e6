using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.Tests.Menus;

/// <summary>
/// Playing with switches, as a parent sets it in the corner with the mouse: kept for the next start, and while it is
/// on, a click in the corner (and on its button) stays a click, and a click anywhere else is the child's switch.
/// </summary>
public sealed class CornerSwitchAccessTests : CornerRig
{
    /// <summary>A start of the game at <paramref name="scene"/>, its settings in the user's file (what a restart reads again).</summary>
    private (GameHarness Game, FakeGrownUpsGate Gate) Start(int scene = 0)
    {
        var gate = new FakeGrownUpsGate();
        var game = new GameHarness(settingsFile: UserFile, gate: gate);
        game.Start(scene);
        game.Seconds(2.5f);
        return (game, gate);
    }

    private static SwitchScan Scan(GameHarness g) => g.Rt.Service<SwitchScan>();

    private static SettingsStore Store(GameHarness g) => g.Rt.Service<SettingsStore>();

    private static string Words(GameHarness g, string choice) => g.Path($"CornerCanvas/Corner/{choice}/Words").Require<UiText>().Text;

    [Fact]
    public void A_parent_turns_switches_on_and_off_with_the_mouse_and_each_is_kept_for_the_next_start()
    {
        var (g, gate) = Start();
        OpenCorner(g.Rig);
        Assert.Equal(("Off", "Slow"), (Words(g, "SwitchesChoice"), Words(g, "ScanSpeedChoice")));
        g.Tap("CornerCanvas/Corner/SwitchesChoice");
        g.Tap("CornerCanvas/Corner/ScanSpeedChoice");
        g.Tap("CornerCanvas/Corner/ScanSpeedChoice");
        Assert.Equal(("One switch", "Fast"), (Words(g, "SwitchesChoice"), Words(g, "ScanSpeedChoice")));
        // Nothing in the corner is highlighted: it is for grown-ups.
        Assert.Null(Scan(g).Highlighted);

        // The next start plays with one switch at once: the highlight is on the play button.
        var (again, gate2) = Start();
        Assert.Equal(1, Store(again).Get(GameSettings.SwitchAccess));
        Assert.Equal(2, Store(again).Get(GameSettings.ScanSpeed));
        Assert.Equal("Play", Scan(again).Highlighted?.Name);

        // The corner's button and the corner still take the mouse as a mouse: one switch, two, off.
        OpenCorner(again.Rig);
        Assert.Null(Scan(again).Highlighted);
        again.Tap("CornerCanvas/Corner/SwitchesChoice");
        Assert.Equal("Two switches", Words(again, "SwitchesChoice"));
        again.Tap("CornerCanvas/Corner/SwitchesChoice");
        Assert.Equal("Off", Words(again, "SwitchesChoice"));
        again.Tap("CornerCanvas/Corner/Close");
        Assert.False(again.Path("CornerCanvas/Corner").ActiveSelf);

        var (third, _) = Start();
        Assert.Equal(0, Store(third).Get(GameSettings.SwitchAccess));
        Assert.Null(Scan(third).Highlighted);
    }

    [Fact]
    public void The_switch_choices_stand_in_their_room_of_the_play_time_row_clear_of_the_play_time_choice()
    {
        var (g, gate) = Start();
        OpenCorner(g.Rig);
        // In the 1200 x 800 view, y from the top: the right half of the play-time row.
        (float L, float T, float R, float B) Of(string path)
        {
            var r = g.Path("CornerCanvas/Corner/" + path).Get<UiElement>()!.Rect;
            var k = 1200f / Canvas.DefaultSize.X;
            return (r.MinX * k, 800f - r.MaxY * k, r.MaxX * k, 800f - r.MinY * k);
        }
        foreach (var part in new[] { "SwitchesLabel", "SwitchesChoice", "ScanSpeedLabel", "ScanSpeedChoice" })
        {
            var (l, t, r, b) = Of(part);
            Assert.True(l >= 615f && r <= 1110f && t >= 465f && b <= 545f, $"{part} stands at {l:0}-{r:0} x {t:0}-{b:0}");
        }
        var playTime = Of("PlayTimeChoice/Choice");
        Assert.True(playTime.R < Of("SwitchesChoice").L, "the play-time choice reaches into the switches' choice");
    }

    [Theory]
    [InlineData(1, "Left", -1)] // the switch: a click anywhere chooses what is highlighted (the left arrow)
    [InlineData(0, null, 1)]    // switches off: the click on the right arrow is a click there
    public void A_click_on_the_right_arrow_is_the_switch_only_while_switches_are_on(int switches, string? highlighted, int step)
    {
        var (g, _) = Start(1);
        Store(g).Set(GameSettings.SwitchAccess, switches);
        g.Runner.Frame();
        Assert.Equal(highlighted, Scan(g).Highlighted?.Name);
        var lv = g.Gm.lv;
        g.Tap("Canvas/Right");
        g.Seconds(0.7f);
        Assert.Equal((lv + step + 4) % 4, g.Gm.lv);
    }
}
