using LittleTrains.Ads;
using LittleTrains.Ads.House;
using LittleTrains.Menus;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Tests.Services;
using LittleTrains.Tests.Yard;
using LittleTrains.TestKit;
using Xunit;

namespace LittleTrains.Tests.State;

/// <summary>
/// The day's play time a grown-up sets: counted on the game's clock, kept by the day in the user's settings file,
/// finishing the scene in play and then showing the goodnight scene, which only the grown-ups' question leaves.
/// </summary>
public sealed class PlayTimeTests : IDisposable
{
    private static readonly DateTimeOffset Christmas = new(2026, 12, 25, 16, 0, 0, TimeSpan.Zero);

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string UserFile => _folder.File("settings.json");

    private sealed record Run(GameRig Rig, FakeGrownUpsGate Gate, FakeCalendar Calendar) : IPlayedGame
    {
        public HeadlessRunner Runner => Rig.Runner;
        public Runtime Rt => Rig.Rt;
        public GameManager Gm => Rig.Gm;
        public Entity Find(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\" in {Scene}");
        public Entity Path(string path) => Rt.FindPath(path) ?? throw new InvalidOperationException($"no \"{path}\" in {Scene}");
        public PlayTime Time => PlayTime.Of(Rig.Rt)!;
        public string Scene => Rig.Rt.Scenes.ActiveName;

        public void TapUi(string path) => Runner.TapUi(Rig.Rt.FindPath(path) ?? throw new InvalidOperationException($"no \"{path}\" in {Scene}"));

        /// <summary>Minutes of play, a tenth of a second a frame (the count follows the game's clock, not the frames).</summary>
        public void PlayMinutes(double minutes)
        {
            var before = Runner.FrameSeconds;
            Runner.FrameSeconds = 0.1f;
            Runner.Frames((int)Math.Round(minutes * 600));
            Runner.FrameSeconds = before;
        }
    }

    /// <summary>A start of the game on the user's settings file (what a restart reads again), on the calendar's day.</summary>
    private Run Start(int scene, DateTimeOffset? now = null, IReadOnlyDictionary<string, int>? commandLine = null, HouseAdOptions? houseAds = null)
    {
        var gate = new FakeGrownUpsGate();
        var calendar = new FakeCalendar(now ?? Christmas);
        var rig = new GameRig(settingsFile: UserFile, commandLine: commandLine, gate: gate, calendar: calendar, houseAds: houseAds);
        rig.Start(scene);
        rig.Runner.Frame();
        return new Run(rig, gate, calendar);
    }

    private static Dictionary<string, int> Limit(int minutes, bool kiosk = false) =>
        kiosk ? new() { ["playlimit"] = minutes, ["kiosk"] = 1 } : new() { ["playlimit"] = minutes };

    [Fact]
    public void A_limit_that_runs_out_mid_scene_lets_the_child_finish_it_and_its_next_button_leads_to_goodnight()
    {
        var run = Start(3, commandLine: Limit(10));
        Assert.Equal("Repair", run.Scene);

        // Nine minutes and fifty seconds: still playing; ten minutes: used up, and the scene goes on all the same.
        run.PlayMinutes(9 + 50 / 60.0);
        Assert.False(run.Time.IsOver);
        run.PlayMinutes(10 / 60.0 + 0.05);
        Assert.True(run.Time.IsOver);
        run.PlayMinutes(1);
        Assert.Equal("Repair", run.Scene);
        Assert.Contains(run.Rig.Log.Lines, l => l.Text == "play time: the 10 minutes are used up; the scene in play finishes first");

        // The child repairs the train and taps on: no loading bar, no ad, the goodnight scene.
        new YardBot(run).Repair();
        var adCalls = run.Rig.AdCalls.Count;
        run.TapUi("Canvas/FinalBtn");
        Assert.True(run.Rig.RunUntilScene("Goodnight", 1f), $"on {run.Scene}");
        Assert.Equal(adCalls, run.Rig.AdCalls.Count);
        Assert.Contains(run.Rig.Log.Lines, l => l.Text == "play time: the 10 minutes of today are used up, the train says goodnight");

        // The child's train sleeps there in its colours, and the soft line is said.
        run.Runner.Frame();
        Assert.True(run.Rig.Rt.FindPath("Train/Train" + (run.Rig.Gm.lv + 1))!.ActiveInTree);
        var line = run.Rig.Rt.FindPath("Night")!.Require<SoundPlayer>();
        Assert.Equal("say_goodnight", line.Clip!.Id);
        Assert.True(line.IsPlaying);
    }

    public static TheoryData<string, int> WaysOn => new()
    {
        // how the child goes on when the time is up, from which scene
        { "the home button", 3 },
        { "the selection's train", 1 },
        { "the menu's play button", 0 },
    };

    [Theory]
    [MemberData(nameof(WaysOn))]
    public void Every_way_on_once_the_time_is_up_leads_to_goodnight(string way, int scene)
    {
        var run = Start(scene, commandLine: Limit(10));
        run.PlayMinutes(10.1);
        Assert.True(run.Time.IsOver);
        switch (scene)
        {
            case 3: run.TapUi("HomeCanvas/HomeButton"); break;
            case 1: run.TapUi("Canvas/Train1"); break;
            default: run.Runner.Seconds(7f); run.TapUi("Canvas/Play"); break;
        }
        Assert.True(run.Rig.RunUntilScene("Goodnight", 8f), $"{way}: on {run.Scene}");
    }

    [Fact]
    public void On_goodnight_only_the_grown_ups_question_goes_on_and_then_the_limit_is_lifted_for_the_run()
    {
        var run = Start(3, commandLine: Limit(10));
        run.PlayMinutes(10.1);
        run.TapUi("HomeCanvas/HomeButton");
        Assert.True(run.Rig.RunUntilScene("Goodnight", 1f));

        // The back key and taps on the picture lead nowhere.
        run.Runner.Back();
        run.Runner.Tap(new System.Numerics.Vector3(0, -2, 0));
        run.Runner.Seconds(2f);
        Assert.Equal("Goodnight", run.Scene);

        // A wrong answer keeps the train asleep; a right one goes on to the train selection.
        run.TapUi("Canvas/GrownUps");
        Assert.Equal(1, run.Gate.Asked);
        run.Gate.Fail();
        run.Runner.Seconds(5f);
        Assert.Equal("Goodnight", run.Scene);
        run.TapUi("Canvas/GrownUps");
        run.Gate.Pass();
        Assert.True(run.Rig.RunUntilScene("Selection", 6f), $"on {run.Scene}");
        Assert.True(run.Time.Lifted);

        // For the rest of this run play goes on past the limit.
        run.TapUi("Canvas/Train1");
        Assert.True(run.Rig.RunUntilScene("Workshop", 6f), $"on {run.Scene}");
    }

    [Fact]
    public void The_day_s_minutes_survive_a_restart_the_same_day_and_start_again_the_next_day()
    {
        var first = Start(3, commandLine: Limit(20));
        first.PlayMinutes(12.5);
        Assert.Equal(12, first.Rig.Settings.Get(GameSettings.PlayedToday));
        Assert.Equal(first.Calendar.Day, first.Rig.Settings.Get(GameSettings.PlayDay));

        // Later that evening: 12 minutes are already played (the half minute of the last run is not kept), 8 are left.
        var again = Start(3, Christmas.AddHours(5), Limit(20));
        Assert.InRange(again.Time.SecondsToday, 12 * 60.0, 12 * 60.0 + 0.1);
        again.PlayMinutes(7.9);
        Assert.False(again.Time.IsOver);
        again.PlayMinutes(0.2);
        Assert.True(again.Time.IsOver);

        // Started again when it is already used up: the first way on says goodnight.
        var used = Start(3, Christmas.AddHours(6), Limit(20));
        Assert.True(used.Time.IsOver);
        used.TapUi("HomeCanvas/HomeButton");
        Assert.True(used.Rig.RunUntilScene("Goodnight", 1f));

        // The next morning the day starts from nothing.
        var morning = Start(3, Christmas.AddDays(1).AddHours(-8), Limit(20));
        Assert.InRange(morning.Time.SecondsToday, 0, 0.1);
        morning.PlayMinutes(1.05);
        Assert.Equal((morning.Calendar.Day, 1), (morning.Rig.Settings.Get(GameSettings.PlayDay), morning.Rig.Settings.Get(GameSettings.PlayedToday)));
    }

    [Fact]
    public void A_new_day_that_begins_during_play_starts_its_own_count()
    {
        var run = Start(3, new DateTimeOffset(2026, 12, 25, 23, 55, 0, TimeSpan.Zero), Limit(10));
        run.PlayMinutes(3.05);
        Assert.Equal(3, run.Rig.Settings.Get(GameSettings.PlayedToday));
        run.Calendar.Now = run.Calendar.Now.AddMinutes(8); // past midnight
        Assert.True(run.Time.SecondsToday < 60);
        run.PlayMinutes(1);
        Assert.Equal((run.Calendar.Day, 1), (run.Rig.Settings.Get(GameSettings.PlayDay), run.Rig.Settings.Get(GameSettings.PlayedToday)));
    }

    [Fact]
    public void Classroom_mode_and_the_limit_work_together()
    {
        var run = Start(3, commandLine: Limit(10, kiosk: true));
        run.PlayMinutes(10.1);
        run.TapUi("HomeCanvas/HomeButton");
        Assert.True(run.Rig.RunUntilScene("Goodnight", 1f));

        // No way out for a child: the back key neither leaves nor asks to quit.
        for (var i = 0; i < 3; i++)
        {
            run.Runner.Back();
            run.Runner.Frames(3);
        }
        Assert.Equal("Goodnight", run.Scene);
        Assert.Equal(0, run.Rig.Device.QuitCalls);
        Assert.True(run.Rig.Settings.Get(GameSettings.Kiosk));

        run.TapUi("Canvas/GrownUps");
        run.Gate.Pass();
        Assert.True(run.Rig.RunUntilScene("Selection", 6f));
        Assert.True(run.Rig.Settings.Get(GameSettings.Kiosk));
    }

    [Fact]
    public void Without_a_limit_nothing_is_counted_or_written()
    {
        var run = Start(3);
        run.PlayMinutes(2.1);
        Assert.False(run.Time.IsOver);
        Assert.False(run.Rig.Settings.HasStored(GameSettings.PlayedToday));
        Assert.False(run.Rig.Settings.HasStored(GameSettings.PlayDay));
        run.TapUi("HomeCanvas/HomeButton");
        Assert.True(run.Rig.RunUntilScene("Selection", 6f));
    }

    [Fact]
    public void Time_under_a_full_screen_ad_or_with_the_window_unseen_is_not_play_time()
    {
        var run = Start(0, commandLine: Limit(10), houseAds: new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, Seed = 3 });
        var stage = run.Rig.Stage!;
        run.Runner.Seconds(1f);
        var before = run.Time.SecondsToday;

        // An interstitial held up for three minutes, by the ad's own close button.
        MorvekAdHandler.showSuccessInterstitial();
        Assert.True(run.Runner.Until(() => stage.FullScreenUp, 5f), "no full-screen ad came up");
        run.PlayMinutes(3);
        Assert.True(stage.FullScreenUp);
        Assert.Equal(before, run.Time.SecondsToday, 1);
        run.TapUi("HouseAds/Fullscreen/HouseFullscreen/Close");
        Assert.True(run.Runner.Until(() => !stage.FullScreenUp, 2f));

        // The window minimized for two minutes.
        run.Rig.Device.Seen = false;
        run.PlayMinutes(2);
        Assert.InRange(run.Time.SecondsToday - before, 0, 3);
        run.Rig.Device.Seen = true;

        // Only play counts: ten minutes of it use the limit up.
        run.PlayMinutes(9.9);
        Assert.True(run.Time.SecondsToday - before > 9.9 * 60 - 4);
        Assert.InRange(run.Time.SecondsToday - before, 9.9 * 60 - 4, 9.9 * 60 + 4);
    }
}
