/*
 * Checks that the fake web client and the two fake ad networks answer only when a test tells them
 * to and keep a true record of what was asked. Results of web requests, and work passed to
 * RunOnMainThread, wait in a MainThreadQueue until Drain runs them on the calling thread. Ad loads
 * wait until the test completes them by name or takes the next one. The tests therefore check
 * twice: that nothing has arrived yet, and then what arrives after the trigger.
 */
using LittleTrains.Platform.Ads;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Services;

// Checks only the parts of the fakes that game tests lean on.
public class FakeServicesTests
{
    [Fact]
    public void Fake_http_answers_only_on_the_next_drain_and_records_requests()
    {
        var queue = new MainThreadQueue(GameLog.Quiet());
        var http = new FakeHttp(queue);
        http.SetText("https://x.test/feed", "a\n");
        http.SetText("https://x.test/gone", "missing", 404);
        http.SetFailure("https://x.test/down");
        var answers = new List<HttpTextAnswer>();

        // One of each kind: a good answer, an error status, a failed connection and an address
        // nobody set up. All four are asked before anything is drained.
        foreach (var url in new[] { "https://x.test/feed", "https://x.test/gone", "https://x.test/down", "https://x.test/unknown" })
        {
            http.GetText(url, answers.Add);
        }

        Assert.Empty(answers);
        // Drain returns how many actions it ran, here one callback per request, in the order they
        // were asked.
        Assert.Equal(4, queue.Drain());
        Assert.Equal(new HttpTextAnswer(true, 200, "a\n", null), answers[0]);
        // The text "missing" set for the 404 is not handed over: a status other than success
        // counts as not received, but the status itself is kept.
        Assert.Equal((false, 404, (string?)null), (answers[1].Received, answers[1].Status, answers[1].Text));
        // An unknown address answers just like a failed connection, with status 0, and doesn't
        // throw.
        Assert.All(answers.Skip(2), a => Assert.Equal((false, 0), (a.Received, a.Status)));
        Assert.Equal(
            new[] { "https://x.test/feed", "https://x.test/gone", "https://x.test/down", "https://x.test/unknown" },
            http.Requests);
    }

    [Fact]
    public void Initialize_completed_from_another_thread_reaches_the_game_only_through_the_queue()
    {
        var queue = new MainThreadQueue(GameLog.Quiet());
        var network = new FakeAdNetworkA(queue);
        var mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's number, so the check below fails both when the callback runs
        // on the main thread and when it doesn't run at all.
        var callbackThread = mainThread;
        // Managed thread numbers are positive, so -1 means the queued action has not run yet.
        var handledOn = -1;
        network.Initialize(_ =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            network.RunOnMainThread(() => handledOn = Environment.CurrentManagedThreadId);
        });

        // The callback must have run by the time this returns, because its thread number is read
        // straight away without waiting.
        network.CompleteInitialize(fromOtherThread: true);

        Assert.NotEqual(mainThread, callbackThread);
        Assert.Equal(-1, handledOn);
        // Only the inner action was queued; the callback itself ran on the other thread. Draining
        // here brings that action to the main thread.
        Assert.Equal(1, queue.Drain());
        Assert.Equal(mainThread, handledOn);
    }

    [Fact]
    public void Loads_finish_when_and_how_the_test_says()
    {
        var network = new FakeAdNetworkA(new MainThreadQueue(GameLog.Quiet()));
        var results = new List<string>();
        network.LoadInterstitial("between-rides", network.BuildRequest(),
            (ad, error) => results.Add($"interstitial {(ad as FakeInterstitial)?.UnitId ?? "none"} {error}"));
        network.LoadRewarded("extra-wagon", network.BuildRequest(),
            (ad, error) => results.Add($"rewarded {(ad is null ? "none" : "ad")} {error}"));

        Assert.Empty(results);
        // The rewarded ad was asked for second but is finished first, by its name.
        // CompleteNextLoad then takes the interstitial that is still waiting.
        network.CompleteLoad("extra-wagon", succeed: false, error: "no fill today");
        network.CompleteNextLoad();

        // The second entry ends in a space because a successful load brings no error text to print
        // after the name.
        Assert.Equal(new[] { "rewarded none no fill today", "interstitial between-rides " }, results);
        Assert.Same(network.Interstitials.Single(), network.Interstitials[0]);
        // A failed load leaves no ad object behind, while the finished interstitial is kept for
        // the test to reach.
        Assert.Empty(network.Rewardeds);
        Assert.Equal(0, network.PendingLoads);
    }

    [Fact]
    public void Both_networks_can_write_one_call_log_in_order()
    {
        var calls = new List<string>();
        var a = new FakeAdNetworkA(new MainThreadQueue(GameLog.Quiet()), calls);
        // With a pending outcome Initialize doesn't answer on its own, so the listener stays empty
        // until CompleteInitialization is called. Both networks get the same list, which is what
        // makes their order comparable.
        var b = new FakeAdNetworkB(calls) { InitializeOutcome = FakeInitOutcome.Pending };
        var listener = new RecordingListener();

        b.SetConsent("gdpr", "consent", true);
        a.Initialize(_ => { });
        b.Initialize("game-7", true, listener);
        var banner = a.CreateBanner("grown-ups", AdSize.SmartBanner, AdPosition.Bottom);
        banner.Load(a.BuildRequest());
        // Show is called from inside the load callback, so it is logged when CompleteNextLoad runs
        // on the next line, between the interstitial's load and the video's.
        a.LoadInterstitial("between-rides", a.BuildRequest(), (ad, _) => ad!.Show());
        a.CompleteNextLoad();
        b.Load("video", listener);
        b.Show("video", listener);
        banner.Hide();
        a.Interstitials[0].Destroy();
        banner.Destroy();

        Assert.Equal(
            new[]
            {
                "SetConsent:gdpr:consent:True",
                "Initialize",
                "Initialize:game-7:True",
                "CreateBanner:grown-ups:SmartBanner:Bottom",
                "Load:grown-ups",
                "LoadInterstitial:between-rides",
                "Show:between-rides",
                "Load:video",
                "Show:video",
                "Hide:grown-ups",
                "Destroy:between-rides",
                "Destroy:grown-ups",
            },
            calls);

        // Load and Show have been logged by now, but neither has told the listener anything:
        // events come only from the Complete and Fire calls below.
        Assert.False(b.IsInitialized);
        Assert.Empty(listener.Events);
        b.CompleteInitialization();
        b.FireLoaded("video");
        b.FireShowComplete("video", ShowCompletion.Skipped);
        Assert.True(b.IsInitialized);
        Assert.Equal(new[] { "init complete", "loaded video", "complete video Skipped" }, listener.Events);
    }

    /// <summary>
    /// Takes all three listener roles in one object, so start-up, load and show events land in one
    /// list in the order they came. The error texts are mostly left out of the entries: only a
    /// failed start-up keeps its error.
    /// </summary>
    private sealed class RecordingListener : IAdInitListener, IAdLoadListener, IAdShowListener
    {
        public List<string> Events { get; } = new();

        public void OnInitializationComplete() => Events.Add("init complete");

        public void OnInitializationFailed(string error, string message) => Events.Add($"init failed {error}");

        public void OnAdLoaded(string placementId) => Events.Add($"loaded {placementId}");

        public void OnAdFailedToLoad(string placementId, string error, string message) => Events.Add($"load failed {placementId}");

        public void OnShowFailure(string placementId, string error, string message) => Events.Add($"show failed {placementId}");

        public void OnShowStart(string placementId) => Events.Add($"start {placementId}");

        public void OnShowClick(string placementId) => Events.Add($"click {placementId}");

        public void OnShowComplete(string placementId, ShowCompletion state) => Events.Add($"complete {placementId} {state}");
    }
}
