using System.Numerics;
using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using Xunit;
using LittleTrains.Ads;
using LittleTrains.Startup;
using LittleTrains.TestKit;

namespace LittleTrains.Tests.Ads;

/// <summary>The ad manager over the desktop's house networks, in a scene with a full-screen game button underneath.</summary>
internal sealed class HouseRig
{
    /// <summary>
    /// Serves both as the default page of the rig's one picture and as the address the play button
    /// is expected to open.
    /// </summary>
    public const string TitlePage = "https://littletrains.example/games/bubble-boats";

    /// <param name="titles">The page of the title of each full-screen picture (the one picture's, by default).</param>
    /// <param name="withDevice">Whether the run has a device to open pages with.</param>
    public HouseRig(HouseAdOptions? options = null, bool withArt = true, HouseAdOptions? networkAOptions = null,
        IEnumerable<string>? titles = null, bool withDevice = true)
    {
        Runner = new HeadlessRunner();
        // Services go in before the scene is loaded, so that the manager's first frame already
        // finds the networks, the stage and the device.
        var rt = Runner.Runtime;
        rt.Provide(SettingsStore.InMemory(Runner.Log));
        // The Device property exists either way; without this registration the runtime has no
        // IDevice, which is the case where no play button may appear.
        if (withDevice) rt.Provide<IDevice>(Device);
        // Zero seconds for start and load let answers come at the next frame, and a one-second
        // rewarded ad keeps the countdown tests short. A test that passes its own options replaces
        // this whole set, including the countdown length and the seed.
        Stage = new HouseAdStage(rt, options ?? new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, RewardedSeconds = 1, Seed = 3 });
        // With options of its own, network A draws on a separate stage that is not registered and
        // that Stage does not reflect. The tests use this only to give A no fill while B, on the
        // shared stage, still has ads.
        A = new HouseNetworkA(networkAOptions == null ? Stage : new HouseAdStage(rt, networkAOptions));
        B = new HouseNetworkB(Stage);
        rt.Provide(Stage);
        rt.Provide<IAdNetworkA>(A);
        rt.Provide<IAdNetworkB>(B);
        Runner.WithScenes(
            new BuildTable(new[] { new SceneEntry(0, "Menu", ""), new SceneEntry(1, "Other", "") }),
            new CodeScenes()
                .Add("Menu", r =>
                {
                    var manager = r.Create("AdManager");
                    var m = manager.Add<AdCalls>();
                    m.TestAds = true;
                    if (withArt)
                    {
                        var art = manager.Add<HouseAdArt>();
                        art.Fullscreen.Add(SpriteRef.Named("ads/full", 9, 6));
                        art.Rectangle.Add(SpriteRef.Named("ads/rect", 6, 5));
                        art.Banner.Add(SpriteRef.Named("ads/banner", 6.4f, 1));
                        art.Close = SpriteRef.Named("ui/close", 2, 2);
                        art.Play = SpriteRef.Named("ui/play", 2, 2.14f);
                        // Pages go with pictures by position. An empty list leaves the one picture
                        // without a page, while null falls back to TitlePage.
                        art.FullscreenTitles.AddRange(titles ?? new[] { TitlePage });
                    }
                    var canvas = r.Create("GameCanvas");
                    canvas.Add<Canvas>();
                    var big = r.Create("Big", canvas);
                    // The button fills the canvas, so an ad has to cover or block it wherever the
                    // tap lands, and GameClicks reveals any tap that gets through.
                    big.Add<UiImage>().Size = Canvas.DefaultSize;
                    big.Add<UiButton>().OnClick.Add(() => GameClicks++);
                })
                .Add("Other", _ => { }));
        Runner.LoadFirst(0);
        Runner.Frame();
        // The instance is static and belongs to the scene just loaded, so it is read only after
        // that scene has run its first frame.
        Manager = AdCalls.instance!;
    }

    public HeadlessRunner Runner { get; }
    public FakeDevice Device { get; } = new();
    public HouseAdStage Stage { get; }
    public HouseNetworkA A { get; }
    public HouseNetworkB B { get; }
    public AdCalls Manager { get; }
    public int GameClicks { get; private set; }
    public IEnumerable<string> Lines => Runner.Log.Lines.Select(l => l.Text);

    /// <summary>The menu's start, then frames until every first load has answered.</summary>
    public void StartAndLoad()
    {
        MorvekAdHandler.initializeSDK(true);
        // The wait is on conditions and not on a number of frames, because network A finishes its
        // start on another thread. The conditions span both networks, so a test can show any of
        // these ads straight afterwards.
        Pump.Until(Runner, () => Manager.isRewardedAdLoaded && Manager.isBigBannerLoaded && Manager.interstitial3 != null && B.IsReady("Rewarded_Android"));
    }

    /// <summary>An object of the ad layer by its path below the layer's three levels (banners, rectangles, full screen).</summary>
    public Entity Part(string path) =>
        Stage.Root.Children.Select(level => level.FindPath(path)).FirstOrDefault(e => e != null)
        ?? throw new InvalidOperationException($"no {path} on the ad layer");

    /// <summary>
    /// The tolerance lets expected values be written with two decimals: 483.33 matches a computed
    /// 483.333.
    /// </summary>
    public static void SameRect(Box expected, Box actual)
    {
        Assert.Equal(expected.MinX, actual.MinX, 0.01f);
        Assert.Equal(expected.MinY, actual.MinY, 0.01f);
        Assert.Equal(expected.MaxX, actual.MaxX, 0.01f);
        Assert.Equal(expected.MaxY, actual.MaxY, 0.01f);
    }

    /// <summary>
    /// The tap is aimed at the button's place on screen, so while a full-screen ad is up the ad
    /// takes it and GameClicks stays the same.
    /// </summary>
    public void TapGame() => Runner.TapUi(Runner.Runtime.FindPath("GameCanvas/Big")!);
}

public class HouseAdsTests
{
    private static readonly Vector2 CanvasSize = Canvas.DefaultSize;

    /// <summary>
    /// The game button is tapped twice, once under the ad and once after it is closed. The second
    /// tap, which counts, proves that the first was stopped by the ad and not by a dead button.
    /// </summary>
    [Fact]
    public void An_interstitial_covers_the_game_until_its_close_button_is_pressed()
    {
        var rig = new HouseRig();
        rig.StartAndLoad();

        MorvekAdHandler.showSuccessInterstitial();
        rig.Runner.Frame();

        Assert.True(rig.Stage.FullScreenUp);
        var root = rig.Stage.Root;
        Assert.True(root.KeptAcrossLoads);
        Assert.Equal(HouseAdStage.CanvasOrder, root.Require<Canvas>().Order);
        var backdrop = rig.Part("HouseFullscreen").Require<UiImage>();
        Assert.True(backdrop.BlocksPointer);
        HouseRig.SameRect(new Box(0, 0, CanvasSize.X, CanvasSize.Y), backdrop.Rect);
        Assert.Equal("ads/full", rig.Part("HouseFullscreen/Creative").Require<UiImage>().Sprite?.Id);
        Assert.Equal("Ad", rig.Part("HouseFullscreen/AdTag/Label").Require<UiText>().Text);
        var close = rig.Part("HouseFullscreen/Close").Require<UiImage>().Rect;
        Assert.True(close.MaxX - close.MinX >= 90 && close.MaxY - close.MinY >= 90);
        // Y grows upwards on the canvas, so a larger MinY means nearer the top.
        Assert.True(close.MinX > CanvasSize.X / 2 && close.MinY > CanvasSize.Y / 2, "the close button sits top-right");

        rig.TapGame();
        Assert.Equal(0, rig.GameClicks);

        rig.Runner.TapUi(rig.Part("HouseFullscreen/Close"));
        Assert.False(rig.Stage.FullScreenUp);
        Assert.Contains("Interstitial ad1 full screen content closed.", rig.Lines);
        // Waits until the manager holds a first interstitial again before the game is tapped.
        Pump.Until(rig.Runner, () => rig.Manager.interstitial1 != null);

        rig.TapGame();
        Assert.Equal(1, rig.GameClicks);
    }

    /// <summary>
    /// Both networks must send the tap out through the same device. Case A shows an interstitial,
    /// case B a rewarded ad that falls through from A, so the two cases also cover both kinds of
    /// full-screen ad.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    public void The_play_button_opens_the_titles_page_the_way_every_link_goes_out_and_the_ad_stays_up(string network)
    {
        // Network A finds nothing for the second case, so the rewarded ad comes from network B.
        var rig = network == "A" ? new HouseRig()
            : new HouseRig(networkAOptions: new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, FillRate = 0 });
        if (network == "A")
        {
            rig.StartAndLoad();
            MorvekAdHandler.showSuccessInterstitial();
        }
        else
        {
            MorvekAdHandler.initializeSDK(true);
            // B being ready is not enough: A's rewarded load must also have failed, or the request
            // could be made before the manager knows that A has nothing.
            Pump.Until(rig.Runner, () => rig.B.IsReady("Rewarded_Android") && rig.Lines.Any(l => l.StartsWith("Rewarded ad failed", StringComparison.Ordinal)));
            rig.Manager.ShowRewardedAd(() => { }, () => { });
        }
        rig.Runner.Frame();
        Assert.True(rig.Stage.FullScreenUp);

        // A big button on the picture, clear of the close button.
        var play = rig.Part("HouseFullscreen/Play");
        var box = play.Require<UiImage>().Rect;
        Assert.True(box.MaxX - box.MinX >= 100 && box.MaxY - box.MinY >= 100, "a button a small finger finds");
        var creative = rig.Part("HouseFullscreen/Creative").Require<UiImage>().Rect;
        Assert.True(box.MinX >= creative.MinX && box.MaxX <= creative.MaxX && box.MinY >= creative.MinY && box.MaxY <= creative.MaxY, "on the picture");
        var close = rig.Part("HouseFullscreen/Close").Require<UiImage>().Rect;
        Assert.True(box.MaxY < close.MinY, "below the close button");

        rig.Runner.TapUi(play);
        // The device is the one way out of the game: it asks the grown-ups before any page opens.
        Assert.Equal(new[] { HouseRig.TitlePage }, rig.Device.Opened);
        Assert.Contains($"house ad: the play button asks to open {HouseRig.TitlePage}", rig.Lines);
        // Network B also tells its show listener about the click, and the manager logs it.
        if (network == "B") Assert.Contains("NimboAds OnNimboAdsShowClick", rig.Lines);
        Assert.True(rig.Stage.FullScreenUp, "the ad stays up until it is closed");
        Assert.Equal(0, rig.GameClicks);

        rig.Runner.TapUi(rig.Part("HouseFullscreen/Close"));
        Assert.False(rig.Stage.FullScreenUp);
        // Still one page: closing the ad must not open another.
        Assert.Single(rig.Device.Opened);
    }

    /// <summary>
    /// The first four cases leave the device in place and spoil the page. The last passes null
    /// titles, which gives the picture its valid default page, so only the missing device can
    /// remove the button.
    /// </summary>
    public static TheoryData<string, string[]?, bool> NoPageToOpen => new()
    {
        // case, the title pages of the content, a device
        { "no pages in the content", Array.Empty<string>(), true },
        { "an empty page", new[] { "" }, true },
        { "not a web address", new[] { "file:///etc/passwd" }, true },
        { "two lines", new[] { "https://littletrains.example/a\nhttps://elsewhere.example/" }, true },
        { "no device to open it with", null, false },
    };

    [Theory]
    [MemberData(nameof(NoPageToOpen))]
    public void Without_a_page_to_open_the_ad_draws_no_play_button(string why, string[]? titles, bool device)
    {
        var rig = new HouseRig(titles: titles, withDevice: device);
        rig.StartAndLoad();
        MorvekAdHandler.showSuccessInterstitial();
        rig.Runner.Frame();
        Assert.True(rig.Stage.FullScreenUp);
        // Looks at the current view directly because Part throws when a path is missing, and here
        // the missing button is the expected result.
        Assert.True(rig.Stage.Current!.View.FindChild("Play") == null, why);
        Assert.Empty(rig.Device.Opened);
    }

    /// <summary>
    /// Checks the shipped content and not the rig's. A new full-screen picture needs its own page
    /// added at the same position: the counts must match, each page must be openable, and no page
    /// may appear twice.
    /// </summary>
    [Fact]
    public void Every_full_screen_picture_of_the_game_has_its_titles_page()
    {
        var game = new GameRig(houseAds: new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0 }).Start(0);
        game.Runner.Frame();
        var art = game.Rt.FindAny("AdManager")!.Require<HouseAdArt>();
        Assert.NotNull(art.Play);
        Assert.Equal(art.Fullscreen.Count, art.FullscreenTitles.Count);
        Assert.All(art.FullscreenTitles, page => Assert.True(WebAddress.IsOpenable(page), page));
        Assert.Equal(art.FullscreenTitles.Count, art.FullscreenTitles.Distinct().Count());
    }

    /// <summary>
    /// Scene 1 is empty, so whatever is still standing after the load survived because the ad
    /// layer's root is kept across loads.
    /// </summary>
    [Fact]
    public void A_full_screen_ad_stays_up_across_a_scene_load()
    {
        var rig = new HouseRig();
        rig.StartAndLoad();
        MorvekAdHandler.showSuccessInterstitial();
        rig.Runner.Runtime.Scenes.Load(1);
        rig.Runner.Frame();

        Assert.True(rig.Stage.FullScreenUp);
        Assert.False(rig.Part("HouseFullscreen").IsDestroyed);
    }

    /// <summary>
    /// Loading alone must not show the rectangle; it is built inactive and only switched on and off
    /// by the show and hide calls.
    /// </summary>
    [Fact]
    public void The_medium_rectangle_arrives_hidden_and_shows_at_the_bottom_left_on_request()
    {
        var rig = new HouseRig();
        rig.StartAndLoad();
        var view = rig.Part("HouseRectangle");
        Assert.False(view.ActiveSelf);

        MorvekAdHandler.showMREC();
        Assert.True(view.ActiveSelf);
        HouseRig.SameRect(new Box(0, 0, 300, 250), view.Require<UiImage>().Rect);
        Assert.Equal("ads/rect", view.Require<UiImage>().Sprite?.Id);
        Assert.Equal("Ad", view.FindPath("AdTag/Label")!.Require<UiText>().Text);

        MorvekAdHandler.hideMREC();
        Assert.False(view.ActiveSelf);
    }

    /// <summary>
    /// Network A says nothing to the game on an early close: neither callback runs, so the joined
    /// events are an empty string. Compare network B below, where the same act calls the fail
    /// callback.
    /// </summary>
    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "")]
    public void A_rewarded_ad_pays_only_when_its_countdown_has_run_out(bool watch, string outcome)
    {
        var rig = new HouseRig();
        rig.StartAndLoad();
        var events = new List<string>();
        rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));
        Assert.Equal("1", rig.Part("HouseFullscreen/Countdown").Require<UiText>().Text);

        // 1.05 seconds just passes the one-second countdown, after which the ad closes by itself
        // without a tap. The other case closes it by hand at 0.3 seconds, well before the reward
        // is due.
        if (watch) rig.Runner.Seconds(1.05f);
        else
        {
            rig.Runner.Seconds(0.3f);
            rig.Runner.TapUi(rig.Part("HouseFullscreen/Close"));
        }

        Assert.False(rig.Stage.FullScreenUp);
        Assert.Equal(outcome, string.Join(",", events));
        // IndexOf gives -1 when the line is absent, so the check that follows is what proves the
        // close was logged.
        var closed = rig.Lines.ToList().IndexOf("Rewarded ad full screen content closed.");
        Assert.True(closed >= 0);
        if (watch) Assert.True(rig.Lines.ToList().IndexOf("Rewarded Ad Reward Given") < closed);
        Pump.Until(rig.Runner, () => rig.Manager.rewardedAd != null);
    }

    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "fail")]
    public void A_network_B_rewarded_ad_closed_early_counts_as_skipped(bool watch, string outcome)
    {
        // Network A finds no rewarded ad, so the request goes to network B.
        var rig = new HouseRig(networkAOptions: new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, FillRate = 0 });
        MorvekAdHandler.initializeSDK(true);
        Pump.Until(rig.Runner, () => rig.B.IsReady("Rewarded_Android") && rig.Lines.Any(l => l.StartsWith("Rewarded ad failed", StringComparison.Ordinal)));
        Assert.Equal(new Dictionary<string, bool> { ["gdpr.consent"] = true }, rig.B.Consent);
        Assert.True(rig.B.TestMode);

        var events = new List<string>();
        rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));
        Assert.True(rig.Stage.FullScreenUp);
        Assert.Contains("NimboAds OnNimboAdsShowStart", rig.Lines);

        if (watch) rig.Runner.Seconds(1.05f);
        else rig.Runner.TapUi(rig.Part("HouseFullscreen/Close"));

        Assert.Equal(new[] { outcome }, events);
        // Logged in both cases, so this line marks the end of the show and says nothing about
        // whether the reward was earned.
        Assert.Contains("Nimbo Rew completed", rig.Lines);
        Pump.Until(rig.Runner, () => rig.B.IsReady("Rewarded_Android"));
    }

    /// <summary>
    /// The networks are never started here, so the placement has nothing loaded. The failure must
    /// come at the next frame and not from inside Show, which is why the listener is checked both
    /// before and after the frame.
    /// </summary>
    [Fact]
    public void Network_B_reports_a_failed_show_when_nothing_is_loaded()
    {
        var rig = new HouseRig();
        var listener = new Listener();
        rig.B.Show("Interstitial_Android", listener);
        Assert.Empty(listener.Events);
        rig.Runner.Frame();

        Assert.Equal(new[] { "failure:Interstitial_Android" }, listener.Events);
        Assert.False(rig.Stage.FullScreenUp);
    }

    /// <summary>
    /// The numbers come from a canvas 800 wide and 533.33 high with its origin at the bottom left.
    /// A 320 by 50 banner centred at the top starts at (800 - 320) / 2 = 240 and at 533.33 - 50 =
    /// 483.33; a smart banner takes the full width.
    /// </summary>
    [Theory]
    [InlineData(AdSize.Banner, AdPosition.Top, 240, 483.33, 560, 533.33)]
    [InlineData(AdSize.Banner, AdPosition.Bottom, 240, 0, 560, 50)]
    [InlineData(AdSize.Banner, AdPosition.TopLeft, 0, 483.33, 320, 533.33)]
    [InlineData(AdSize.Banner, AdPosition.TopRight, 480, 483.33, 800, 533.33)]
    [InlineData(AdSize.Banner, AdPosition.BottomLeft, 0, 0, 320, 50)]
    [InlineData(AdSize.Banner, AdPosition.BottomRight, 480, 0, 800, 50)]
    [InlineData(AdSize.Banner, AdPosition.Center, 240, 241.67, 560, 291.67)]
    [InlineData(AdSize.SmartBanner, AdPosition.Top, 0, 483.33, 800, 533.33)]
    [InlineData(AdSize.SmartBanner, AdPosition.Bottom, 0, 0, 800, 50)]
    [InlineData(AdSize.MediumRectangle, AdPosition.BottomLeft, 0, 0, 300, 250)]
    public void Banners_sit_at_their_anchor_in_their_size(AdSize size, AdPosition position, float minX, float minY, float maxX, float maxY)
    {
        var rig = new HouseRig();
        var banner = (HouseBanner)rig.A.CreateBanner("unit", size, position);
        banner.Load(rig.A.BuildRequest());
        rig.Runner.Frame();

        Assert.True(banner.Visible);
        HouseRig.SameRect(new Box(minX, minY, maxX, maxY), banner.View!.Require<UiImage>().Rect);
        Assert.True(banner.View.Require<UiImage>().BlocksPointer);
    }

    /// <summary>
    /// Both banners are changed after Load is called but before the answer arrives at the next
    /// frame. The hidden one still loads and raises Loaded once, and Show then reveals it without a
    /// new load; the destroyed one never gets a view.
    /// </summary>
    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden_and_a_destroyed_one_never_appears()
    {
        var rig = new HouseRig();
        var hidden = (HouseBanner)rig.A.CreateBanner("a", AdSize.Banner, AdPosition.Top);
        var gone = (HouseBanner)rig.A.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
        var loadedEvents = 0;
        hidden.Loaded += () => loadedEvents++;
        hidden.Load(new AdRequest());
        gone.Load(new AdRequest());
        hidden.Hide();
        gone.Destroy();
        rig.Runner.Frame();

        Assert.Equal(1, loadedEvents);
        Assert.False(hidden.Visible);
        hidden.Show();
        Assert.True(hidden.Visible);
        Assert.Null(gone.View);

        hidden.Destroy();
        rig.Runner.Frame();
        Assert.Null(hidden.View);
        Assert.Empty(rig.Stage.Root.FindChild(HouseAdStage.BannerLayer)!.Children);
    }

    /// <summary>
    /// The two callbacks follow different thread rules: code run from Initialize must not assume
    /// the main thread, while a load callback runs on the thread that steps the frames, here the
    /// test's own.
    /// </summary>
    [Fact]
    public void Network_A_starts_on_another_thread_and_answers_loads_on_the_main_thread_at_the_next_frame()
    {
        var rig = new HouseRig();
        var testThread = Environment.CurrentManagedThreadId;
        var started = new ManualResetEventSlim();
        var startThread = 0;
        rig.A.Initialize(_ =>
        {
            startThread = Environment.CurrentManagedThreadId;
            // Set after the thread id is stored, so the test reads the finished value once Wait
            // returns. The time limit there turns a start that never answers into a failure
            // instead of a hang.
            started.Set();
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(testThread, startThread);

        var answerThread = 0;
        IInterstitialAd? ad = null;
        rig.A.LoadInterstitial("unit", rig.A.BuildRequest(), (a, _) => { ad = a; answerThread = Environment.CurrentManagedThreadId; });
        Assert.Null(ad);
        rig.Runner.Frame();
        Assert.NotNull(ad);
        Assert.Equal(testThread, answerThread);
    }

    [Fact]
    public void With_no_fill_every_load_fails_and_no_interstitial_appears()
    {
        // These options go to the shared stage, so neither network finds an ad, unlike the tests
        // that starve network A alone.
        var rig = new HouseRig(new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, FillRate = 0 });
        MorvekAdHandler.initializeSDK(true);
        // The count must equal 4 at the moment of a check, so a change in how many ads the manager
        // loads at start, or in the wording of the log line, means changing this number too. The
        // same holds for the 2 from network B.
        Pump.Until(rig.Runner, () => rig.Lines.Count(l => l.Contains("failed to load an ad", StringComparison.Ordinal)) == 4);
        Pump.Until(rig.Runner, () => rig.Lines.Count(l => l == "NimboAds OnNimboAdsFailedToLoad") == 2);

        MorvekAdHandler.showSuccessInterstitial();
        // Network B answers a failed show one frame later, so its log line is not there until this
        // frame has run.
        rig.Runner.Frame();

        Assert.False(rig.Stage.FullScreenUp);
        Assert.Contains("NimboAds OnNimboAdsShowFailure", rig.Lines);
    }

    /// <summary>
    /// The manager has no HouseAdArt at all here. The creative is still created, only with no
    /// sprite, and the tag with the word Ad must stay whatever art is present.
    /// </summary>
    [Fact]
    public void Without_art_the_ads_are_plain_panels_still_marked_as_ads()
    {
        var rig = new HouseRig(withArt: false);
        rig.StartAndLoad();
        MorvekAdHandler.showSuccessInterstitial();

        Assert.Null(rig.Part("HouseFullscreen/Creative").Require<UiImage>().Sprite);
        Assert.Equal("Ad", rig.Part("HouseFullscreen/AdTag/Label").Require<UiText>().Text);
    }

    /// <summary>
    /// Fill is given in percent and becomes a fraction, with or without the sign: 40 gives 0.4 and
    /// 0% gives 0. The third row breaks each rule once: soon is not a number, -1 is negative and
    /// 150 is above 100, so the defaults 0.3, 0.5 and 1 stay.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0.3, 0.5, 1.0)]
    [InlineData("0", "2.5", "40", 0.0, 2.5, 0.4)]
    [InlineData("soon", "-1", "150", 0.3, 0.5, 1.0)]
    [InlineData("1", "1", "0%", 1.0, 1.0, 0.0)]
    public void Options_come_from_the_environment_and_bad_values_keep_the_defaults(
        string? init, string? load, string? fill, double initSeconds, double loadSeconds, double fillRate)
    {
        var env = new Dictionary<string, string?>
        {
            [HouseAdOptions.InitVariable] = init,
            [HouseAdOptions.LoadVariable] = load,
            [HouseAdOptions.FillVariable] = fill,
        };
        var log = GameLog.Quiet();
        // The lookup is passed in, so the test reads its own dictionary and leaves the process
        // environment alone.
        var o = HouseAdOptions.FromEnvironment(log, name => env.GetValueOrDefault(name));

        Assert.Equal((initSeconds, loadSeconds, fillRate), (o.InitSeconds, o.LoadSeconds, o.FillRate));
        // One log line for each rejected value: three in the row with soon, none in the others.
        // Unset variables are not reported.
        Assert.Equal(init == "soon" ? 3 : 0, log.Lines.Count);
    }

    /// <summary>
    /// Each network is filled in on its own. The first boot is given only network A, which must be
    /// kept as the very same object while B becomes a house network; the second is given neither
    /// and gets both, plus the stage they draw on.
    /// </summary>
    [Fact]
    public void The_start_up_provides_house_networks_only_where_none_were_given()
    {
        static GameDevices Devices(Runtime rt, IAdNetworkA? a = null) =>
            new() { Settings = SettingsStore.InMemory(rt.Log), Http = new FakeHttp(rt.MainThread), NetworkA = a };

        var withFakes = new HeadlessRunner().Runtime;
        var fakeA = new FakeAdNetworkA(withFakes.MainThread);
        GameBoot.Start(withFakes, GameRig.Content, Devices(withFakes, fakeA));
        Assert.Same(fakeA, withFakes.Service<IAdNetworkA>());
        Assert.IsType<HouseNetworkB>(withFakes.Service<IAdNetworkB>());

        var bare = new HeadlessRunner().Runtime;
        GameBoot.Start(bare, GameRig.Content, Devices(bare));
        Assert.IsType<HouseNetworkA>(bare.Service<IAdNetworkA>());
        Assert.IsType<HouseNetworkB>(bare.Service<IAdNetworkB>());
        Assert.NotNull(bare.TryService<HouseAdStage>());
    }

    /// <summary>
    /// Records each callback as kind and placement in order of arrival, so one list comparison
    /// checks which calls came, for what, and that no others did.
    /// </summary>
    private sealed class Listener : IAdShowListener
    {
        public List<string> Events { get; } = new();
        public void OnShowFailure(string placementId, string error, string message) => Events.Add($"failure:{placementId}");
        public void OnShowStart(string placementId) => Events.Add($"start:{placementId}");
        public void OnShowClick(string placementId) => Events.Add($"click:{placementId}");
        public void OnShowComplete(string placementId, ShowCompletion state) => Events.Add($"complete:{placementId}:{state}");
    }
}
