/*
 * Drives the main menu headlessly by tapping objects by path, then checks what the parents' corner
 * shows, stores and blocks. Run builds a game around a settings file and a fake gate, and
 * OpenThroughTheGate must follow it before anything inside the corner is tapped. The settings file
 * is the only state two runs in one test share, so calling Run again plays the part of a restart.
 * CoveredCogTests uses the same fake gate without a settings file, and checks that an open panel
 * keeps presses from the cog.
 */
using LittleTrains.Platform;
using LittleTrains.Tests.Services;
using Xunit;
using LittleTrains.Menus;
using LittleTrains.State;

namespace LittleTrains.Tests.Menus;

/// <summary>The parents' corner on the real main menu, with a settings file on disk and a stand-in grown-ups' gate.</summary>
public sealed class ParentsCornerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder and no settings leak from one theory row to the next.
    /// </summary>
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string UserFile => _folder.File("settings.json");

    /// <summary>A run of the game on the main menu, its settings in the user's file (what a restart reads again).</summary>
    private (GameHarness Game, FakeGrownUpsGate Gate, SettingsStore Store) Run(IReadOnlyDictionary<string, int>? commandLine = null)
    {
        var gate = new FakeGrownUpsGate();
        // Assigned inside the callback below, which has to run before this method returns; the
        // null only satisfies the compiler until then.
        SettingsStore store = null!;
        var game = new GameHarness(beforeStart: h =>
        {
            store = SettingsStore.Layered(h.Log, GameSettings.All, null, UserFile, commandLine);
            // The store and the gate are provided before the scene starts, so the menu finds these
            // and the test can hold on to the same objects.
            h.Rt.Provide(store);
            h.Rt.Provide<IGrownUpsGate>(gate);
        });
        game.Start(0);
        game.Runner.Frame();
        return (game, gate, store);
    }

    private static ParentsCorner Corner(GameHarness g) => g.Path("CornerCanvas/Corner").Require<ParentsCorner>();

    /// <summary>
    /// Needs a closed corner on the main menu. The tap only raises the question; Pass answers it,
    /// and one frame runs before the corner is expected to be open.
    /// </summary>
    private static void OpenThroughTheGate(GameHarness g, FakeGrownUpsGate gate)
    {
        g.Tap("Canvas/CornerButton");
        gate.Pass();
        g.Runner.Frame();
        Assert.True(Corner(g).IsOpen);
    }

    [Fact]
    public void The_corner_opens_only_after_the_grown_ups_question_is_answered()
    {
        var (g, gate, _) = Run();

        g.Tap("Canvas/CornerButton");
        Assert.Equal(1, gate.Asked);
        Assert.False(Corner(g).IsOpen);
        // A wrong answer must leave the corner shut, and the next tap must ask afresh, which is
        // why the count reaches 2 below.
        gate.Fail();
        g.Runner.Frame();
        Assert.False(Corner(g).IsOpen);

        OpenThroughTheGate(g, gate);
        Assert.Equal(2, gate.Asked);
        var about = g.Path("CornerCanvas/Corner/About").Require<UiText>().Shown;
        Assert.Contains("Version ", about);
        Assert.Contains(UserFile, about);

        // The back key closes the corner, and only the next one opens the exit question.
        g.Runner.Back();
        g.Runner.Frame();
        Assert.False(Corner(g).IsOpen);
        Assert.False(g.Path("Canvas/ExitDialog").ActiveSelf);
        g.Runner.Back();
        g.Runner.Frame();
        Assert.True(g.Path("Canvas/ExitDialog").ActiveSelf);
    }

    public static TheoryData<string, string, int> Switches => new()
    {
        // switch, key, value stored by one tap from a fresh install
        { "MusicSwitch", "musicoff", 1 },
        { "SoundsSwitch", "soundsoff", 1 },
        { "VoicesSwitch", "voicesoff", 1 },
        { "AdsSwitch", "removeads", 1 },
        { "KioskSwitch", "kiosk", 1 },
        { "TapToPlaceSwitch", "taptoplace", 1 },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Every_switch_is_written_at_once_and_survives_a_restart(string name, string key, int stored)
    {
        var (g, gate, _) = Run();
        OpenThroughTheGate(g, gate);
        var sw = g.Path($"CornerCanvas/Corner/{name}");
        // The picture before the tap is kept, because the test only requires that it changes, not
        // which sprite stands for on or off.
        var before = sw.Require<UiImage>().Sprite!.Id;

        g.Tap($"CornerCanvas/Corner/{name}");

        // The file is read straight after the tap, with no closing of the corner or the game in
        // between. The match is on text, so it also depends on the single space after the colon.
        Assert.Contains($"\"{key}\": {stored}", File.ReadAllText(UserFile));
        Assert.NotEqual(before, sw.Require<UiImage>().Sprite!.Id);

        var (again, gate2, store2) = Run();
        Assert.Equal(stored, store2.GetInt(key));
        OpenThroughTheGate(again, gate2);
        var shown = again.Path($"CornerCanvas/Corner/{name}");
        Assert.Equal(sw.Require<UiImage>().Sprite!.Id, shown.Require<UiImage>().Sprite!.Id);
        // Cuts the six letters of "Switch" to reach the label beside it: "MusicSwitch" becomes
        // "Music", then "MusicState". A new row in Switches needs a name with that ending.
        Assert.Equal(g.Path($"CornerCanvas/Corner/{name[..^6]}State").Require<UiText>().Text,
            again.Path($"CornerCanvas/Corner/{name[..^6]}State").Require<UiText>().Text);

        // A second tap brings the game back as designed.
        again.Tap($"CornerCanvas/Corner/{name}");
        Assert.Equal(1 - stored, store2.GetInt(key));
    }

    [Fact]
    public void Ads_switched_off_hide_the_promotions_at_once_and_no_ad_network_starts_after_a_restart()
    {
        var (g, gate, _) = Run();
        g.Seconds(1f);
        Assert.Contains("Initialize", g.AdCalls); // this run started them before the switch
        OpenThroughTheGate(g, gate);
        g.Tap("CornerCanvas/Corner/AdsSwitch");
        Assert.False(g.Path("Canvas/Promo1").ActiveSelf);
        Assert.False(g.Path("Canvas/Promo2").ActiveSelf);

        // Ads already loaded in this run show no more: two passes through the loading screen offer none.
        g.Tap("CornerCanvas/Corner/Close");
        // Counted only now, so that ads shown earlier in this run do not matter; just the two
        // scene changes that follow are compared.
        var shownBefore = g.AdCalls.Count(c => c.StartsWith("Show", StringComparison.Ordinal));
        g.Tap("Canvas/Play");
        Assert.True(g.RunUntilScene("Selection"));
        g.Runner.Frame();
        g.Tap("Canvas/Train1");
        Assert.True(g.RunUntilScene("Workshop"));
        Assert.Equal(shownBefore, g.AdCalls.Count(c => c.StartsWith("Show", StringComparison.Ordinal)));

        var (again, _, _) = Run();
        // Waits longer than the one second in which the first run had already initialized its ads,
        // so an empty list means that none were started.
        again.Seconds(3f);
        Assert.Empty(again.AdCalls);
        Assert.False(again.NetworkB.IsInitialized);
    }

    public static TheoryData<string, int, int> ProgressButtons => new()
    {
        // button, stored count before, stored count after "yes"
        { "UnlockAll", 0, 3 },
        { "UnlockAll", 1, 3 },
        { "StartOver", 3, 0 },
        { "StartOver", 2, 0 },
    };

    [Theory]
    [MemberData(nameof(ProgressButtons))]
    public void Unlock_all_and_start_over_ask_once_more_and_change_nothing_on_no(string button, int before, int after)
    {
        // Written before Run, because the store is built from the file there. The doubled braces
        // are escapes: a count of 1 gives {"Button": 1}, the key that Progress is read from.
        File.WriteAllText(UserFile, $"{{\"Button\": {before}}}");
        var (g, gate, store) = Run();
        OpenThroughTheGate(g, gate);
        var confirm = g.Path("CornerCanvas/Corner/Confirm");

        g.Tap($"CornerCanvas/Corner/{button}");
        Assert.True(confirm.ActiveSelf);
        Assert.Equal(before, store.Get(GameSettings.Progress));
        g.Tap("CornerCanvas/Corner/Confirm/No");
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(before, store.Get(GameSettings.Progress));

        g.Tap($"CornerCanvas/Corner/{button}");
        g.Tap("CornerCanvas/Corner/Confirm/Yes");
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(after, store.Get(GameSettings.Progress));
        Assert.NotEqual("", g.Path("CornerCanvas/Corner/Status").Require<UiText>().Text);

        // The selection of the next run locks exactly the trains above the new count.
        var (again, _, _) = Run();
        again.Tap("Canvas/Play");
        Assert.True(again.RunUntilScene("Selection"));
        again.Runner.Frame();
        // Reads the lock at each of four positions, moving right after each reading, so the list
        // is in the order of the trains from the first.
        var locks = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            locks.Add(again.Path("Canvas/Lock").ActiveSelf);
            again.Tap("Canvas/Right");
        }
        // Position p is locked when p > after: a count of 3 locks none of the four, while 0 gives
        // open, locked, locked, locked.
        Assert.Equal(Enumerable.Range(0, 4).Select(p => p > after), locks);
    }

    [Fact]
    public void Classroom_mode_never_offers_to_quit_but_the_corner_can_close_the_game()
    {
        // Classroom mode comes from the command line here, so the settings file needs no entry for
        // it.
        var (g, gate, _) = Run(new Dictionary<string, int> { ["kiosk"] = 1 });

        g.Runner.Back();
        g.Runner.Frame();
        Assert.False(g.Path("Canvas/ExitDialog").ActiveSelf);
        // Calls the exit dialog's yes handler directly, since the dialog is not shown: even then
        // the game must not quit.
        g.Path("MenuLogic").Require<MainMenu>().Yess();
        Assert.Equal(0, g.Device.QuitCalls);
        Assert.False(g.Rt.QuitRequested);

        OpenThroughTheGate(g, gate);
        Assert.Equal(1, g.Path("CornerCanvas/Corner/KioskSwitch").Require<CornerSwitch>().IsOn ? 1 : 0);
        // Quitting asks once more: no stays, yes closes.
        g.Tap("CornerCanvas/Corner/QuitGame");
        Assert.Equal(0, g.Device.QuitCalls);
        Assert.True(g.Path("CornerCanvas/Corner/Confirm").ActiveSelf);
        Assert.Equal("Close the game now?", g.Path("CornerCanvas/Corner/Confirm/Question").Require<UiText>().Text);
        g.Tap("CornerCanvas/Corner/Confirm/No");
        Assert.Equal(0, g.Device.QuitCalls);
        Assert.False(g.Rt.QuitRequested);
        g.Tap("CornerCanvas/Corner/QuitGame");
        g.Tap("CornerCanvas/Corner/Confirm/Yes");
        Assert.Equal(1, g.Device.QuitCalls);
        Assert.True(g.Rt.QuitRequested);
    }
}

/// <summary>A panel that covers the menu takes every press, the cog of the parents' corner included.</summary>
public sealed class CoveredCogTests
{
    /// <summary>
    /// The opener is either the path of a button to tap or the word "back", which the test turns
    /// into the back key.
    /// </summary>
    public static TheoryData<string, string> Panels => new()
    {
        // how the panel is opened, the panel
        { "Canvas/PrivacyButton", "Canvas/Privacy" },
        { "back", "Canvas/ExitDialog" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_press_on_the_cog_behind_a_shown_panel_asks_no_grown_ups_question(string opener, string panel)
    {
        var gate = new FakeGrownUpsGate();
        var game = new GameHarness(beforeStart: h => h.Rt.Provide<IGrownUpsGate>(gate));
        game.Start(0);
        game.Seconds(3f); // past the title's drop
        if (opener == "back")
        {
            game.Runner.Back();
            game.Runner.Frame();
        }
        else game.Tap(opener);
        Assert.True(game.Path(panel).ActiveInTree, $"{panel} did not open");

        game.Tap("Canvas/CornerButton");
        // Zero questions show that the press never reached the cog; the last check shows that it
        // did not dismiss the panel either.
        Assert.Equal(0, gate.Asked);
        Assert.False(game.Path("CornerCanvas/Corner").ActiveSelf);
        Assert.True(game.Path(panel).ActiveInTree, $"{panel} closed under the press");
    }
}
