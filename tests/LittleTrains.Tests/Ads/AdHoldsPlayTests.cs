/*
 * Checks that a full-screen ad holds the play under it while the ad's own side runs on. The first
 * three tests put house ads up through HouseRig and compare state read before or as the ad came up
 * with state read some seconds of frames later; the last runs the game itself through its loading
 * scene. PlayProbe supplies counters for frame reactions, a timed call and a sequence, and
 * BackWatch reports back presses that reach the game. Ads are put up by a call and followed by at
 * least one frame before the stage is asked whether one is up.
 */
using System.Numerics;
using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using Xunit;
using LittleTrains.Ads;
using LittleTrains.TestKit;

namespace LittleTrains.Tests.Ads;

/// <summary>Counts what the game does each frame: frame reactions, a timed call, the steps of a sequence.</summary>
public sealed class PlayProbe : Script
{
    public int Frames;
    public int Called;
    public int SequenceSteps;

    protected override void OnSceneStart()
    {
        // One call at 1.2 s of play, placed between the test's two looks at about 1.0 s (not yet
        // due) and 1.3 s (due).
        CallLater(nameof(Ring), 1.2f);
        RunSequence(Steps());
    }

    protected override void OnFrame() => Frames++;

    public void Ring() => Called++;

    /// <summary>
    /// The count goes up before each wait, so it moves on every half second of play for as long as
    /// the sequence is run.
    /// </summary>
    private IEnumerator<Wait> Steps()
    {
        while (true)
        {
            SequenceSteps++;
            yield return Wait.For(0.5f);
        }
    }
}

public class AdHoldsPlayTests
{
    [Fact]
    public void UnderAFullScreenAdTheGameStandsStillAndGoesOnFromTheSamePlaceWhenItCloses()
    {
        var rig = new HouseRig();
        rig.StartAndLoad();
        var rt = rig.Runner.Runtime;
        Entity mover = null!;
        PlayProbe probe = null!;
        SoundPlayer sound = null!;
        rt.BuildNow(r =>
        {
            mover = r.Create("Mover");
            probe = mover.Add<PlayProbe>();
            sound = mover.Add<SoundPlayer>();
            sound.Clip = SoundRef.Named("toot", 1f);
        });
        rig.Runner.Frame();
        // Linear easing makes the place a direct measure of play time: 10 units in 2 s is 5 units
        // a second, so 0.5 s gives 2.5, and the range allows 0.04 s either way.
        mover.MoveX(10f, 2f).Easing(Ease.Linear);
        sound.Play();
        rig.Runner.Seconds(0.5f);
        var x = mover.Position.X;
        Assert.InRange(x, 2.3f, 2.7f);

        MorvekAdHandler.showSuccessInterstitial();
        rig.Runner.Frame();
        Assert.True(rig.Stage.FullScreenUp);
        // Taken once the ad is up, so the counters must not move from here on; x was read before
        // the ad was asked for, so the frame that brought the ad up may not move the object
        // either.
        var (time, frames, steps) = (rt.Clock.Time, probe.Frames, probe.SequenceSteps);
        var posted = 0;
        rt.MainThread.Post(() => posted++);
        rig.Runner.Seconds(3f);

        Assert.Equal(time, rt.Clock.Time);
        Assert.Equal(x, mover.Position.X);
        Assert.Equal((frames, 0, steps), (probe.Frames, probe.Called, probe.SequenceSteps));
        Assert.True(sound.IsPlaying, "a one-second sound started before the ad has not run its length");
        Assert.Equal(1, posted); // work handed over by the networks still runs

        rig.Runner.TapUi(rig.Part("HouseFullscreen/Close"));
        rig.Runner.Seconds(0.5f);
        // Half-way along 10 units in 2 s: 0.5 s before the ad and 0.5 s after it.
        Assert.InRange(mover.Position.X, 4.8f, 5.2f);
        Assert.True(probe.Frames > frames);
        Assert.Equal(0, probe.Called); // due 1.2 s after it was set: 1 s of play has passed, the ad's 3 s do not count
        rig.Runner.Seconds(0.3f);
        Assert.Equal(1, probe.Called);
    }

    [Fact]
    public void ARewardedAdStillCountsDownWhileThePlayUnderItIsHeld()
    {
        var rig = new HouseRig();
        rig.StartAndLoad();
        var clock = rig.Runner.Runtime.Clock;
        var time = clock.Time;
        // Minus one stands for "not paid", so a reward that never comes cannot pass for one paid
        // at the held clock time.
        var paidAt = -1.0;
        rig.Manager.ShowRewardedAd(() => paidAt = clock.Time, () => { });
        rig.Runner.Seconds(1.1f);
        Assert.False(rig.Stage.FullScreenUp);
        // The one-second countdown ran in full while the game's clock stood still.
        Assert.Equal(time, paidAt);
    }

    public enum AdKind { Interstitial, Rewarded }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Rewarded)]
    public void TheBackKeyClosesAFullScreenAdLikeItsCloseButtonAndTheGameUnderItNeverSeesIt(AdKind kind)
    {
        var rig = new HouseRig();
        rig.StartAndLoad();
        var events = new List<string>();
        if (kind == AdKind.Interstitial) MorvekAdHandler.showSuccessInterstitial();
        else rig.Manager.ShowRewardedAd(() => events.Add("success"), () => events.Add("fail"));
        rig.Runner.Frame();
        Assert.True(rig.Stage.FullScreenUp);

        var backSeen = 0;
        // Built after the ad is up, so a back press passed on to the game would raise the count.
        rig.Runner.Runtime.BuildNow(r => r.Create("BackWatch").Add<BackWatch>().Seen = () => backSeen++);
        rig.Runner.Back();
        rig.Runner.Frames(3);

        Assert.False(rig.Stage.FullScreenUp);
        Assert.Equal(0, backSeen);
        var closed = kind == AdKind.Interstitial ? "Interstitial ad1 full screen content closed." : "Rewarded ad full screen content closed.";
        Assert.Contains(closed, rig.Lines);
        // Waiting for the next rewarded ad to load gives a late success or failure time to arrive
        // before the list is checked.
        if (kind == AdKind.Rewarded) Pump.Until(rig.Runner, () => rig.Manager.rewardedAd != null);
        Assert.Empty(events); // a rewarded ad closed early pays nothing
    }

    [Fact]
    public void TheSecondLoadingPassWaitsBehindItsInterstitialAndTheNextSceneStartsOnlyAfterIt()
    {
        // Both networks share one stage and have no start or load delay; they are provided before
        // the game starts, so that its ad manager finds them.
        var game = new GameHarness(beforeStart: h =>
        {
            var stage = new HouseAdStage(h.Rt, new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, Seed = 3 });
            h.Rt.Provide(stage);
            h.Rt.Provide<IAdNetworkA>(new HouseNetworkA(stage));
            h.Rt.Provide<IAdNetworkB>(new HouseNetworkB(stage));
        }).Start(0);
        var stage = game.Rt.Service<HouseAdStage>();
        // The manager may not exist yet, hence the null check; slot 1 must hold an ad before the
        // loading passes begin.
        Pump.Until(game.Runner, () => AdCalls.instance?.interstitial1 != null);
        game.Gm.sceneNumber = 1;
        game.Rt.Scenes.Load(8);
        Assert.True(game.RunUntilScene("Selection"));
        // The number picks the scene after Loading: 1 led to Selection, 2 leads to Workshop.
        game.Gm.sceneNumber = 2;
        game.Rt.Scenes.Load(8);
        game.Runner.Frame();
        Assert.True(game.Runner.Until(() => stage.FullScreenUp, 5f));

        var bar = game.Path("Canvas/Bar/Fill").Require<UiImage>();
        var fill = bar.FillAmount;
        game.Seconds(10f);
        Assert.Equal("Loading", game.Rt.Scenes.ActiveName);
        Assert.Equal(fill, bar.FillAmount);

        game.Runner.Back();
        game.Seconds(1f);
        Assert.False(stage.FullScreenUp);
        Assert.Equal("Loading", game.Rt.Scenes.ActiveName);
        Assert.InRange(bar.FillAmount, 0.7f, 0.8f); // linear from a half to full in 2 s: three quarters after 1 s
        // About 1 s of the bar's 2 s is left, so 1.5 s is enough.
        Assert.True(game.RunUntilScene("Workshop", 1.5f));
    }
}

public sealed class BackWatch : Script
{
    /// <summary>
    /// Starts as an empty action, so OnBack can call it before a test sets its own.
    /// </summary>
    public Action Seen = () => { };

    protected override bool OnBack()
    {
        Seen();
        return true;
    }
}
