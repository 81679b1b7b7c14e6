/*
 * Pins down what the ad manager and its static facade ask of two ad networks, in which order, and
 * what they log. AdRig builds a manager on fake networks that write each call as text, such as
 * "Show:int1", into one list in the order made. A typical test starts the rig, notes the length of
 * that list, acts, and compares the calls made since. Network A's starts, loads, rewards and
 * closes happen when the test triggers them, so a test can place an action between a request and
 * its answer. Reports sent from another thread take effect in the next frame, so those tests look
 * both before and after running one.
 */
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using Xunit;
using LittleTrains.Ads;
using LittleTrains.State;

namespace LittleTrains.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// Network B's placement names, as they appear in its recorded calls; network A's units are the
    /// constants of AdRig.
    /// </summary>
    private const string IntPlacement = "Interstitial_Android";
    private const string RewPlacement = "Rewarded_Android";

    // ---------------------------------------------------------------- start-up

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_networks_start_once_per_run_with_consent_first(bool consent)
    {
        // Network B is kept from finishing its start, because a finished start would add its two
        // placement loads to the list compared below.
        var rig = new AdRig(networkB: FakeInitOutcome.Pending);
        MorvekAdHandler.initializeSDK(consent);
        MorvekAdHandler.initializeSDK(consent);
        // The opposite consent in a later call must change nothing: the first call alone decides.
        MorvekAdHandler.initializeSDK(!consent);

        // Consent goes out before either network starts. The bare "Initialize" is network A's;
        // network B's carries the game id and whether test mode is on.
        Assert.Equal(new[] { $"SetConsent:gdpr:consent:{consent}", "Initialize", $"Initialize:{AdRig.GameId}:False" }, rig.Calls);
        Assert.True(GameConstants.firstTimeCheck);
    }

    [Fact]
    public void Remove_ads_at_the_first_call_starts_nothing_for_the_whole_run()
    {
        var rig = new AdRig(removeAds: true);
        MorvekAdHandler.initializeSDK(true);
        // Ads are allowed again before the second call, which shows that the first call has used
        // up the run's one start even though it started nothing.
        rig.Settings.Set(GameSettings.AdsOff, false);
        MorvekAdHandler.initializeSDK(true);

        Assert.Empty(rig.Calls);
        Assert.True(GameConstants.firstTimeCheck);
    }

    [Fact]
    public void Network_A_ready_loads_rewarded_first_then_the_slots_and_banners_in_order()
    {
        var rig = new AdRig(setup: m => m.TwoBanners = true);
        MorvekAdHandler.initializeSDK(true);
        // Network B starts and asks for its two loads inside initializeSDK, so the mark comes
        // after it and leaves network A's calls alone in the comparison.
        var mark = rig.Calls.Count;
        rig.A.CompleteInitialize();
        rig.Runner.Frame();

        Assert.Equal(new[]
        {
            "LoadRewarded:rew", "LoadInterstitial:int1", "LoadInterstitial:int2", "LoadInterstitial:int3",
            "CreateBanner:ban1:Banner:Bottom", "Load:ban1", "CreateBanner:mrec:MediumRectangle:BottomLeft", "Load:mrec",
            "CreateBanner:ban2:Banner:Top", "Load:ban2",
        }, rig.CallsSince(mark));
        // Interstitial and rewarded requests log a line starting with "Loading", banner requests
        // one containing "Req"; the filter takes both kinds in the order they were logged.
        Assert.Equal(new[] { "Loading the rewarded ad.", "Loading the interstitial ad1.", "Loading the interstitial ad2.",
            "Loading the interstitial ad3.", "Banner Ad 1 Req", "Big Banner Ad Req", "Banner Ad 2 Req" },
            rig.Lines.Where(l => l.StartsWith("Loading", StringComparison.Ordinal) || l.Contains("Req", StringComparison.Ordinal)));
    }

    [Fact]
    public void Remove_ads_set_before_network_A_is_ready_still_loads_the_rewarded_ad_only()
    {
        var rig = new AdRig();
        MorvekAdHandler.initializeSDK(true);
        // The switch falls between the request to start and network A's answer, so the manager has
        // to look at the flag when the answer comes, not just when it asks.
        rig.RemoveAds();
        var mark = rig.Calls.Count;
        rig.A.CompleteInitialize();
        rig.Runner.Frame();

        Assert.Equal(new[] { "LoadRewarded:rew" }, rig.CallsSince(mark));
    }

    [Fact]
    public void Network_A_ready_on_another_thread_is_handed_to_the_next_frame()
    {
        var rig = new AdRig();
        MorvekAdHandler.initializeSDK(true);
        rig.A.CompleteInitialize(fromOtherThread: true);

        Assert.Equal(0, rig.A.PendingLoads);
        rig.Runner.Frame();
        // Four loads wait: the rewarded ad and the three interstitial slots. Banners load through
        // their own objects and are not in this count.
        Assert.Equal(4, rig.A.PendingLoads);
    }

    [Fact]
    public void Network_B_loads_both_placements_when_it_has_started_and_only_logs_a_failed_start()
    {
        var ok = new AdRig();
        MorvekAdHandler.initializeSDK(true);
        Assert.Equal(new[] { $"Load:{IntPlacement}", $"Load:{RewPlacement}" }, ok.B.Calls.Where(c => c.StartsWith("Load:", StringComparison.Ordinal)));
        Assert.Equal("NimboAds OnInitializationComplete", ok.Lines.Last());

        // A second rig counts as a new run: initializeSDK starts the networks again for it.
        var failed = new AdRig(networkB: FakeInitOutcome.Fail);
        MorvekAdHandler.initializeSDK(true);
        Assert.DoesNotContain(failed.Calls, c => c.StartsWith("Load:", StringComparison.Ordinal));
        Assert.Equal("NimboAds OnInitializationFailed", failed.Lines.Last());
    }

    [Fact]
    public void Test_mode_gives_network_A_its_published_test_units_before_any_load()
    {
        // The setup runs on the manager before it swaps its unit ids, so the flag is already on;
        // the ids are checked before any network has started.
        var rig = new AdRig(setup: m => { m.TestAds = true; m.TwoBanners = true; });
        var m = rig.Manager;
        Assert.All(new[] { m.Admob_Interstitial_Android, m.Admob_Interstitial2_Android, m.Admob_Interstitial3_Android },
            id => Assert.Equal(AdCalls.TestInterstitialUnit, id));
        Assert.All(new[] { m.Admob_Banner_Android1, m.Admob_Banner_Android2, m.Admob_Big_Banner_Android },
            id => Assert.Equal(AdCalls.TestBannerUnit, id));
        Assert.Equal(AdCalls.TestRewardedUnit, m.Admob_Rewarded_Android);

        rig.Start();
        Assert.Contains($"Initialize:{AdRig.GameId}:True", rig.Calls);
        // No call may name one of the rig's own units, which begin with int, ban, mrec and rew.
        // The match is by case, so network B's "Load:Interstitial_Android" and
        // "Load:Rewarded_Android" and the size in a banner call do not trip it.
        Assert.DoesNotContain(rig.Calls, c => c.Contains(":int", StringComparison.Ordinal) || c.Contains(":ban", StringComparison.Ordinal)
                                              || c.Contains(":mrec", StringComparison.Ordinal) || c.Contains(":rew", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_manager_from_a_new_visit_to_the_first_scene_removes_itself()
    {
        var rig = new AdRig();
        rig.StartLoaded();
        var first = rig.Manager;
        var slot1 = first.interstitial1;

        // Leaving scene 0 and coming back builds its manager a second time; the first one has
        // lived through both changes, and the frames after the load let the newcomer remove
        // itself.
        rig.Runner.Runtime.Scenes.Load(1);
        rig.Runner.Frame();
        rig.Runner.Runtime.Scenes.Load(0);
        rig.Runner.Frame();
        rig.Runner.Frame();

        Assert.Same(first, AdCalls.instance);
        Assert.Same(slot1, first.interstitial1);
        // Destroyed objects are left out, so the count is of live managers; the one left must be
        // the first, with its loaded slot 1 untouched.
        var managers = rig.Runner.Runtime.Roots.Where(e => !e.IsDestroyed && e.Get<AdCalls>() != null).ToList();
        Assert.Single(managers);
        Assert.Same(first.Entity, managers[0]);
    }

    // ---------------------------------------------------------------- interstitials

    [Theory]
    [InlineData(true, true, true, "int1")]
    [InlineData(false, true, true, "int2")]
    [InlineData(false, false, true, "int3")]
    public void The_first_ready_slot_is_shown_in_priority_order(bool fill1, bool fill2, bool fill3, string shown)
    {
        // Each row empties one more slot from the front, so the ad shown moves from int1 to int2
        // to int3. The exact list also rules out a second show or an early reload.
        var rig = new AdRig();
        rig.StartLoaded(fill1, fill2, fill3);
        var mark = rig.Calls.Count;

        MorvekAdHandler.showSuccessInterstitial();

        Assert.Equal(new[] { $"Show:{shown}" }, rig.CallsSince(mark));
    }

    [Fact]
    public void A_slot_that_cannot_show_counts_as_not_ready()
    {
        var rig = new AdRig();
        rig.StartLoaded();
        // The slot still holds a loaded ad, but the ad refuses to be shown, so the choice must ask
        // the ad itself and not just whether the slot is filled.
        rig.Interstitial(AdRig.Int1).CanShowResult = false;
        var mark = rig.Calls.Count;

        rig.Manager.showInterstitial();

        Assert.Equal(new[] { "Show:int2" }, rig.CallsSince(mark));
    }

    [Fact]
    public void With_no_slot_ready_network_B_shows_and_all_three_slots_reload()
    {
        var rig = new AdRig();
        rig.StartLoaded(false, false, false);
        var mark = rig.Calls.Count;
        rig.Log.Clear();

        rig.Manager.showInterstitial();

        // Network B's show comes before the reloads, so the player's ad does not wait for them.
        Assert.Equal(new[] { $"Show:{IntPlacement}", "LoadInterstitial:int1", "LoadInterstitial:int2", "LoadInterstitial:int3" }, rig.CallsSince(mark));
        Assert.Equal("Admob not Loaded", rig.Lines.Last());
        // This line belongs to the case where network B has nothing either; here it served the
        // request.
        Assert.DoesNotContain("No Interstital was Loaded", rig.Lines);
    }

    [Fact]
    public void With_nothing_ready_anywhere_network_B_is_asked_to_load_and_the_slots_reload()
    {
        // Network B has not started and slot 2's ad refuses to show, which leaves no source.
        // Network B is then asked to load, not to show.
        var rig = new AdRig(networkB: FakeInitOutcome.Pending);
        rig.StartLoaded(false, true, false);
        rig.Interstitial(AdRig.Int2).CanShowResult = false;
        var mark = rig.Calls.Count;
        rig.Log.Clear();

        rig.Manager.showInterstitial();

        // The slot that held an ad is emptied (its ad destroyed) before its fresh load.
        Assert.Equal(new[] { $"Load:{IntPlacement}", "LoadInterstitial:int1", "Destroy:int2", "LoadInterstitial:int2", "LoadInterstitial:int3" },
            rig.CallsSince(mark));
        Assert.Equal(new[] { "No Interstital was Loaded", "Loading the interstitial ad1.", "Loading the interstitial ad2.",
            "Loading the interstitial ad3.", "Admob not Loaded" }, rig.Lines);
        // The slot stays empty until its new load is answered.
        Assert.Null(rig.Manager.interstitial2);
    }

    [Fact]
    public void A_closed_slot_reloads_itself_while_the_next_slot_serves()
    {
        var rig = new AdRig();
        rig.StartLoaded();
        rig.Manager.showInterstitial();
        var mark = rig.Calls.Count;

        rig.Interstitial(AdRig.Int1).Close();
        // Closing frees the old ad and asks for a new one in the same call. That load is still
        // unanswered below, so the next request passes over slot 1 and takes slot 2.
        Assert.Equal(new[] { "Destroy:int1", "LoadInterstitial:int1" }, rig.CallsSince(mark));
        Assert.Contains("Interstitial ad1 full screen content closed.", rig.Lines);

        rig.Manager.showInterstitial();
        Assert.Equal("Show:int2", rig.Calls.Last());
    }

    [Fact]
    public void A_late_second_load_of_a_slot_leaves_the_interstitial_on_screen_alone()
    {
        // With network B not started, the first request finds nothing and reloads the slots, which
        // is what puts two loads for slot 1 under way at once.
        var rig = new AdRig(networkB: FakeInitOutcome.Pending);
        rig.Start();
        rig.Manager.showInterstitial(); // nothing ready yet: slot 1 asks again while its first load is under way
        rig.A.CompleteLoad(AdRig.Int1, true);
        var onScreen = rig.Interstitial(AdRig.Int1);
        rig.Manager.showInterstitial();
        Assert.True(onScreen.Visible);

        rig.A.CompleteLoad(AdRig.Int1, true); // the second load arrives while the first ad is up
        // The rig hands back the newest ad made for a unit, so the same call now gives the late ad
        // and not the one on screen.
        var late = rig.Interstitial(AdRig.Int1);
        Assert.NotSame(onScreen, late);
        Assert.True(onScreen.Visible);
        Assert.False(onScreen.Destroyed);
        Assert.True(late.Destroyed);
        // The slot keeps the ad on screen and the late one is destroyed. Were the late one kept,
        // closing would no longer act on the ad the player sees.
        Assert.Same(onScreen, rig.Manager.interstitial1);

        var mark = rig.Calls.Count;
        onScreen.Close();
        // One destroy and one load: the late arrival has left no second reload behind.
        Assert.Equal(new[] { "Destroy:int1", "LoadInterstitial:int1" }, rig.CallsSince(mark));
    }

    /// <summary>Runs the network's report on a thread of its own, as the real network does, and waits for it.</summary>
    private static void OnWorker(Action report)
    {
        // An exception that escapes a thread ends the whole test process, so it is kept here and
        // thrown again on the test's thread once Join has returned, with the first one inside it.
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { report(); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        worker.Join();
        if (failure != null) throw new InvalidOperationException("the report failed on the network's thread", failure);
    }

    [Fact]
    public void Every_report_of_network_A_from_another_thread_is_acted_on_in_the_next_frame()
    {
        var rig = new AdRig();
        rig.Start();
        // Four reports reach the queue from one thread: two loads, a failed load and a loaded
        // banner. None may touch the manager's state before the frame, which is why the fields are
        // read on both sides of it.
        OnWorker(() =>
        {
            rig.A.CompleteLoad(AdRig.Rew, true);
            rig.A.CompleteLoad(AdRig.Int1, true);
            rig.A.CompleteLoad(AdRig.Int2, false, "no fill");
            rig.Banner(AdRig.Mrec).Visible = true;
            rig.Banner(AdRig.Mrec).RaiseLoaded();
        });
        Assert.Null(rig.Manager.interstitial1);
        Assert.False(rig.Manager.isRewardedAdLoaded);
        rig.Runner.Frame();
        Assert.NotNull(rig.Manager.interstitial1);
        Assert.True(rig.Manager.isRewardedAdLoaded);
        Assert.True(rig.Manager.isBigBannerLoaded);
        Assert.False(rig.Banner(AdRig.Mrec).Visible);
        Assert.Contains(new LogLine(LogLevel.Error, "interstitial ad2 failed to load an ad with error : no fill"), rig.Log.Lines);

        rig.Manager.showInterstitial();
        var mark = rig.Calls.Count;
        OnWorker(() => rig.Interstitial(AdRig.Int1).Close());
        Assert.Empty(rig.CallsSince(mark));
        rig.Runner.Frame();
        Assert.Equal(new[] { "Destroy:int1", "LoadInterstitial:int1" }, rig.CallsSince(mark));

        var events = new List<string>();
        rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));
        var ad = rig.A.Rewardeds.Single();
        // Reward and close are both queued before a frame runs, and must be handled in that order:
        // the request ends as a success and not as an ad closed early.
        OnWorker(() =>
        {
            ad.GrantReward();
            ad.Close();
        });
        Assert.Empty(events);
        rig.Runner.Frame();
        Assert.Equal(new[] { "success" }, events);
        Assert.Equal(new[] { "Rewarded Ad Reward Given", "Loading the rewarded ad.", "Rewarded ad full screen content closed." }, rig.Lines.TakeLast(3));
        // Work that fails on the main thread is looked for in the log, since a test that checked
        // just the results could miss it.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Text.StartsWith("main-thread work failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_load_is_logged_at_error_level_and_leaves_the_slot_empty()
    {
        var rig = new AdRig();
        rig.Start();
        rig.A.CompleteLoad(AdRig.Int2, false, "nothing to serve");

        Assert.Contains(new LogLine(LogLevel.Error, "interstitial ad2 failed to load an ad with error : nothing to serve"), rig.Log.Lines);
        Assert.Null(rig.Manager.interstitial2);
        // Four loads were waiting and one was answered; a count of 3 shows that the failed slot is
        // not asked for again at once.
        Assert.Equal(3, rig.A.PendingLoads);
    }

    [Fact]
    public void Network_B_interstitial_is_shown_only_once_started_and_reloads_after_it_completes()
    {
        var rig = new AdRig(networkB: FakeInitOutcome.Pending);
        rig.Start();
        var mark = rig.Calls.Count;
        rig.Manager.showNimboInterstitial();
        Assert.Empty(rig.CallsSince(mark));

        rig.B.CompleteInitialization();
        // The start itself asks for network B's loads, so a fresh mark is needed to see the show
        // alone.
        mark = rig.Calls.Count;
        rig.Manager.showNimboInterstitial();
        Assert.Equal(new[] { $"Show:{IntPlacement}" }, rig.CallsSince(mark));
        Assert.Contains($"Showing Nimbo Ad: {AdRig.GameId}", rig.Lines);

        // An interstitial that was skipped reloads too; how it ended matters for rewarded ads, not
        // here.
        rig.B.FireShowComplete(IntPlacement, ShowCompletion.Skipped);
        Assert.Equal($"Load:{IntPlacement}", rig.Calls.Last());
        Assert.Equal(new[] { "Nimbo Int completed", "NimboAds OnNimboAdsShowComplete" }, rig.Lines.TakeLast(2));
    }

    [Theory]
    [InlineData("loaded", "NimboAds OnNimboAdsAdLoaded")]
    [InlineData("loadFailed", "NimboAds OnNimboAdsFailedToLoad")]
    [InlineData("showFailure", "NimboAds OnNimboAdsShowFailure")]
    [InlineData("showStart", "NimboAds OnNimboAdsShowStart")]
    [InlineData("click", "NimboAds OnNimboAdsShowClick")]
    public void Other_network_B_reports_only_log(string report, string text)
    {
        var rig = new AdRig();
        rig.Start();
        // Network A's rewarded ad must fail first, so that the request goes to network B and an
        // outcome is pending when the reports arrive.
        rig.A.CompleteLoad(AdRig.Rew, false);
        var successes = 0;
        var failures = 0;
        rig.Manager.ShowRewardedAd(() => successes++, () => failures++);
        Assert.Equal($"Show:{RewPlacement}", rig.Calls.Last());
        var mark = rig.Calls.Count;

        switch (report)
        {
            case "loaded": rig.B.FireLoaded(RewPlacement); break;
            case "loadFailed": rig.B.FireLoadFailed(RewPlacement); break;
            case "showFailure": rig.B.FireShowFailure(RewPlacement); break;
            case "showStart": rig.B.FireShowStart(RewPlacement); break;
            default: rig.B.FireShowClick(RewPlacement); break;
        }

        Assert.Equal(text, rig.Lines.Last());
        Assert.Empty(rig.CallsSince(mark));
        // Even a failed show or load leaves the request open: the outcome waits for the report
        // that the show is complete.
        Assert.Equal((0, 0), (successes, failures));
    }

    // ---------------------------------------------------------------- remove-ads flag

    public static IEnumerable<object[]> OperationsOffWithRemoveAds() => new[]
    {
        new object[] { "showInterstitial" }, new object[] { "showNimboInterstitial" }, new object[] { "showBigBanner" },
        new object[] { "hideBigBanner" }, new object[] { "showPlayButtonInterstitial" }, new object[] { "showExitInterstitial" },
        new object[] { "showSuccessInterstitial" }, new object[] { "showFailureInterstitial" }, new object[] { "showPauseInterstitial" },
        new object[] { "showMREC" }, new object[] { "hideMREC" },
    };

    [Theory]
    [MemberData(nameof(OperationsOffWithRemoveAds))]
    public void With_remove_ads_the_showing_operations_do_nothing(string operation)
    {
        var rig = new AdRig();
        rig.StartLoaded();
        rig.RemoveAds();
        var mark = rig.Calls.Count;
        var m = rig.Manager;

        // Turns the names of the list above into calls. A new name needs its own arm, because a
        // name without one falls to the last arm and tests hideMREC.
        Action call = operation switch
        {
            "showInterstitial" => m.showInterstitial,
            "showNimboInterstitial" => m.showNimboInterstitial,
            "showBigBanner" => m.showBigBanner,
            "hideBigBanner" => m.hideBigBanner,
            "showPlayButtonInterstitial" => MorvekAdHandler.showPlayButtonInterstitial,
            "showExitInterstitial" => MorvekAdHandler.showExitInterstitial,
            "showSuccessInterstitial" => MorvekAdHandler.showSuccessInterstitial,
            "showFailureInterstitial" => MorvekAdHandler.showFailureInterstitial,
            "showPauseInterstitial" => MorvekAdHandler.showPauseInterstitial,
            "showMREC" => MorvekAdHandler.showMREC,
            _ => MorvekAdHandler.hideMREC,
        };
        call();

        Assert.Empty(rig.CallsSince(mark));
    }

    /// <summary>
    /// Setting the flag must act at once and not wait for a frame or the next ad request.
    /// </summary>
    [Fact]
    public void Ads_switched_off_mid_run_take_down_what_is_up_in_the_same_call_and_stay_off()
    {
        var rig = new AdRig(setup: m => m.TwoBanners = true);
        rig.StartLoaded();
        MorvekAdHandler.showMREC();
        var mark = rig.Calls.Count;

        rig.RemoveAds(); // no frame runs between the switch and the look at the networks

        // The banners are destroyed while the medium rectangle is just hidden, so an exact list is
        // needed to tell the two apart.
        Assert.Equal(new[] { "Destroy:ban1", "Destroy:ban2", "Hide:mrec" }, rig.CallsSince(mark));
        mark = rig.Calls.Count;
        MorvekAdHandler.showMREC();
        MorvekAdHandler.showSuccessInterstitial();
        // A second of frames gives a delayed or repeated request the chance to show up in the
        // calls.
        rig.Runner.Seconds(1f);
        Assert.Empty(rig.CallsSince(mark));

        // The same value again is no change: nothing more is taken down.
        rig.RemoveAds();
        Assert.Empty(rig.CallsSince(mark));
    }

    [Fact]
    public void With_remove_ads_the_banner_door_still_puts_banners_up()
    {
        var rig = new AdRig();
        rig.StartLoaded();
        rig.RemoveAds();
        var mark = rig.Calls.Count;

        MorvekAdHandler.showBanner();

        // showBanner does not look at the remove-ads flag, unlike the operations in the list
        // above, so banner 1 is created again.
        Assert.Contains("CreateBanner:ban1:Banner:Bottom", rig.CallsSince(mark));
    }

    [Fact]
    public void The_rewarded_doors_of_the_facade_do_nothing()
    {
        var rig = new AdRig();
        rig.StartLoaded();
        var mark = rig.Calls.Count;
        // The log is counted too, since a door that did nothing but write a line would leave the
        // networks' calls unchanged.
        var lines = rig.Log.Lines.Count;

        MorvekAdHandler.loadRewaredVideo();
        MorvekAdHandler.showRewardedVideo();

        Assert.Empty(rig.CallsSince(mark));
        Assert.Equal(lines, rig.Log.Lines.Count);
    }

    // ---------------------------------------------------------------- banners and the medium rectangle

    [Fact]
    public void The_medium_rectangle_loads_hidden_and_shows_only_when_asked()
    {
        var rig = new AdRig();
        // Start, not StartLoaded, leaves the rectangle requested but not yet reported as loaded.
        rig.Start();
        var mrec = rig.Banner(AdRig.Mrec);

        // A request before the load is dropped, not kept for later: the loaded report below leaves
        // the rectangle hidden until showMREC is called again.
        MorvekAdHandler.showMREC();
        Assert.False(mrec.Shown);

        mrec.Visible = true; // the network puts a loaded banner up by itself
        mrec.RaiseLoaded();
        Assert.False(mrec.Visible);
        Assert.True(rig.Manager.isBigBannerLoaded);
        Assert.Contains("Big Banner Ad Loaded", rig.Lines);

        MorvekAdHandler.showMREC();
        Assert.True(mrec.Visible);
        MorvekAdHandler.hideMREC();
        Assert.False(mrec.Visible);
    }

    [Fact]
    public void Putting_banners_up_again_takes_the_old_ones_down_first()
    {
        var rig = new AdRig(setup: m => { m.TwoBanners = true; m._bannerType = AdSizes.SmartBanner; m._bannerPosition2 = AdPosition.TopRight; });
        rig.Start();
        var mark = rig.Calls.Count;

        MorvekAdHandler.showBanner();

        // Both old banners go before either new one is made, and the medium rectangle is left
        // alone. The second banner shares the first one's size but has its own position.
        Assert.Equal(new[] { "Destroy:ban1", "Destroy:ban2", "CreateBanner:ban1:SmartBanner:Bottom", "Load:ban1",
            "CreateBanner:ban2:SmartBanner:TopRight", "Load:ban2" }, rig.CallsSince(mark));
        Assert.Equal(1, rig.A.Banners.Count(b => b.UnitId == AdRig.Ban1 && !b.Destroyed));

        MorvekAdHandler.hideBanner();
        // The medium rectangle is left out of the check because hideBanner covers just the two
        // banners.
        Assert.All(rig.A.Banners.Where(b => b.UnitId != AdRig.Mrec), b => Assert.True(b.Destroyed));
    }

    // ---------------------------------------------------------------- rewarded

    [Fact]
    public void A_network_A_rewarded_ad_pays_on_reward_and_reloads_when_closed()
    {
        var rig = new AdRig();
        rig.StartLoaded();
        var events = new List<string>();
        rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));
        var ad = rig.A.Rewardeds.Single();
        Assert.True(ad.Shown);
        Assert.Equal("Admob Can Show Rewarded true", rig.Lines.Last());

        // Paying hangs on the reward report, not on the close: success is already in the list
        // while the ad is still up.
        ad.GrantReward();
        Assert.Equal(new[] { "success" }, events);
        Assert.Equal("Rewarded Ad Reward Given", rig.Lines.Last());

        var mark = rig.Calls.Count;
        ad.Close();
        Assert.Equal(new[] { "Destroy:rew", "LoadRewarded:rew" }, rig.CallsSince(mark));
        Assert.Equal(new[] { "Loading the rewarded ad.", "Rewarded ad full screen content closed." }, rig.Lines.TakeLast(2));

        // While it reloads the flag stays set and nothing can be shown: neither outcome runs.
        rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));
        Assert.Equal(new[] { "success" }, events);
    }

    [Theory]
    [InlineData(ShowCompletion.Completed, "success")]
    [InlineData(ShowCompletion.Skipped, "fail")]
    [InlineData(ShowCompletion.Unknown, "fail")]
    public void A_network_B_rewarded_ad_pays_only_when_watched_to_the_end(ShowCompletion end, string outcome)
    {
        var rig = new AdRig();
        rig.Start();
        // Network A has no rewarded ad, so the request passes to network B, whose ad is shown but
        // not yet finished; the list stays empty until then.
        rig.A.CompleteLoad(AdRig.Rew, false);
        var events = new List<string>();
        rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));
        Assert.Equal($"Show:{RewPlacement}", rig.Calls.Last());
        Assert.Equal(new[] { "Inside Nimbo Rewarded Show", "Nimbo Rewarded Show" }, rig.Lines.TakeLast(2));
        Assert.Empty(events);

        rig.B.FireShowComplete(RewPlacement, end);

        // Completed alone pays; a skipped ad and an unknown ending both run the failure action.
        // The placement is loaded again in all three cases.
        Assert.Equal(new[] { outcome }, events);
        Assert.Equal($"Load:{RewPlacement}", rig.Calls.Last());
        Assert.Equal(new[] { "Nimbo Rew completed", "NimboAds OnNimboAdsShowComplete" }, rig.Lines.TakeLast(2));
    }

    [Fact]
    public void With_no_rewarded_ad_anywhere_the_request_fails_at_once_and_network_A_tries_again()
    {
        var rig = new AdRig(networkB: FakeInitOutcome.Pending);
        rig.Start();
        rig.A.CompleteLoad(AdRig.Rew, false, "no fill");
        Assert.Contains(new LogLine(LogLevel.Error, "Rewarded ad failed to load an ad with error : no fill"), rig.Log.Lines);
        var events = new List<string>();
        var mark = rig.Calls.Count;

        rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));

        // The failure action runs inside the call itself, so the caller is not left waiting for
        // the new load that network A is asked for.
        Assert.Equal(new[] { "fail" }, events);
        Assert.Equal(new[] { "LoadRewarded:rew" }, rig.CallsSince(mark));
        Assert.Equal("Inside Nimbo Rewarded Failed", rig.Lines.Last());
    }

    // ---------------------------------------------------------------- failures inside show and banner removal

    [Theory]
    [InlineData("interstitial", "fake interstitial int1 failed to show")]
    [InlineData("networkB", "fake network B failed to show Interstitial_Android")]
    [InlineData("nimbo", "fake network B failed to show Interstitial_Android")]
    [InlineData("rewarded", "fake rewarded rew failed to show")]
    [InlineData("banner", "fake banner ban1 failed to destroy")]
    public void A_failure_inside_show_or_banner_removal_is_caught_and_logged(string where, string message)
    {
        var rig = new AdRig();
        // For the "networkB" case slot 1 starts empty and slots 2 and 3 are made to refuse below,
        // so that showInterstitial gets as far as network B. The other cases have all slots
        // filled.
        rig.StartLoaded(where != "networkB", true, true);
        // Set for every case, but it matters just where network B is asked to show.
        rig.B.ThrowOnShow = true;
        var m = rig.Manager;
        switch (where)
        {
            case "interstitial":
                rig.Interstitial(AdRig.Int1).ThrowOnShow = true;
                m.showInterstitial();
                break;
            case "networkB":
                rig.Interstitial(AdRig.Int2).CanShowResult = false;
                rig.Interstitial(AdRig.Int3).CanShowResult = false;
                m.showInterstitial();
                break;
            case "nimbo":
                m.showNimboInterstitial();
                break;
            case "rewarded":
                rig.A.Rewardeds.Single().ThrowOnShow = true;
                m.ShowRewardedAd(() => { }, () => { });
                break;
            default:
                rig.Banner(AdRig.Ban1).ThrowOnDestroy = true;
                MorvekAdHandler.hideBanner();
                break;
        }

        // The exception's own message must reach the log; that the test gets this far shows that
        // the exception did not leave the manager.
        Assert.Contains(message, rig.Lines);
        if (where == "rewarded") Assert.Equal("Inside Show Rewarded Exception", rig.Lines.Last());
        // The throw cuts the path short before the line that normally ends a request with no slot
        // ready.
        if (where == "networkB") Assert.DoesNotContain("Admob not Loaded", rig.Lines);
    }

    [Fact]
    public void The_facade_does_nothing_without_a_manager()
    {
        // Nothing is built in this runtime, so there is no manager; the settings and network B are
        // provided by hand because no rig does it here.
        var runner = HeadlessRunner.ForCode(_ => { });
        var calls = new List<string>();
        runner.Runtime.Provide(SettingsStore.InMemory(runner.Log));
        runner.Runtime.Provide<IAdNetworkB>(new FakeAdNetworkB(calls));

        MorvekAdHandler.showSuccessInterstitial();
        MorvekAdHandler.showMREC();
        MorvekAdHandler.showBanner();
        MorvekAdHandler.initializeSDK(true);

        // Consent goes straight to network B, but without a manager neither network is started.
        // The call still counts as the run's first.
        Assert.Equal(new[] { "SetConsent:gdpr:consent:True" }, calls);
        Assert.True(GameConstants.firstTimeCheck);
    }
}
