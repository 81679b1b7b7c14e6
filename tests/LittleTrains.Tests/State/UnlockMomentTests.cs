using LittleTrains.Platform;
using Xunit;
using LittleTrains.Menus;
using LittleTrains.State;

namespace LittleTrains.Tests.State;

/// <summary>Winning a train on the last journey: the next selection visit shows it first, its lock springing open.</summary>
public class UnlockMomentTests
{
    private static GameHarness FinishJourney(int lv, int storedBefore)
    {
        var game = new GameHarness(beforeStart: h => h.Gm.lv = lv);
        game.Settings.Set(GameSettings.Progress, storedBefore);
        game.Start(9);
        game.Runner.Frame();
        Assert.Equal(NextSceneCalling.LastJourneyScene, game.Rt.Scenes.ActiveName);
        game.Rt.FindAny("FinalBtn")!.SetActive(true); // it shows once the journey is played; what it leads to counts here
        game.Tap("Canvas/FinalBtn");
        Assert.True(game.RunUntilScene("Celebration", 6f));
        Assert.True(game.RunUntilScene("Selection", 6f));
        return game;
    }

    [Fact]
    public void TheNewTrainComesFirstWithItsLockSpringingOpenAJingleAndAVoiceThenItCanBeChosen()
    {
        var game = FinishJourney(lv: 1, storedBefore: 1);
        Assert.Equal(2, game.Settings.Get(GameSettings.Progress));
        var train = game.Path("Canvas/Train1");
        var lockObj = game.Path("Canvas/Lock");
        var jingle = game.Find("UnlockJingle").Require<SoundPlayer>();
        var voice = game.Find("UnlockVoice").Require<SoundPlayer>();
        game.Runner.Frame();

        // At first: the third train, still behind its closed lock, and not yet to be tapped.
        Assert.Equal(2, game.Gm.lv);
        Assert.Equal(2, game.Rt.Find("SelectionLogic")!.Require<SelectionScene>().counter);
        Assert.Equal("ui/train3", train.Require<UiImage>().Sprite!.Id);
        Assert.True(lockObj.ActiveInTree);
        Assert.Equal("ui/lock", lockObj.Require<UiImage>().Sprite!.Id);
        Assert.False(train.Require<UiButton>().Interactable);
        Assert.Equal(0, jingle.PlayCount);

        // Then the lock springs open with the jingle, flies up, and the voice says so.
        game.Seconds(0.9f);
        Assert.Equal("ui/lock_open", lockObj.Require<UiImage>().Sprite!.Id);
        Assert.Equal(1, jingle.PlayCount);
        var y = lockObj.LocalPosition.Y;
        game.Seconds(0.6f);
        Assert.True(lockObj.LocalPosition.Y > y + 20f, "the open lock flies off upwards");
        Assert.Equal(1, voice.PlayCount);

        game.Seconds(1f);
        Assert.False(lockObj.ActiveInTree);
        Assert.True(train.Require<UiButton>().Interactable);
        game.Tap("Canvas/Train1");
        Assert.Equal((2, 2), (game.Gm.sceneNumber, game.Gm.lv));
    }

    [Fact]
    public void TheMomentComesOnceAndALockedTrainStillShowsAClosedLockAfterIt()
    {
        var game = FinishJourney(lv: 0, storedBefore: 0);
        game.Seconds(3f);
        // Step on to the next train, not won yet: closed lock, at its usual place.
        game.Tap("Canvas/Right");
        game.Seconds(1f);
        var lockObj = game.Path("Canvas/Lock");
        Assert.Equal(2, game.Gm.lv);
        Assert.True(lockObj.ActiveInTree);
        Assert.Equal("ui/lock", lockObj.Require<UiImage>().Sprite!.Id);
        Assert.False(game.Path("Canvas/Train1").Require<UiButton>().Interactable);

        game.Rt.Scenes.Load(1);
        game.Runner.Frames(70);
        Assert.Equal(0, game.Gm.lv);
        Assert.Equal(0, game.Find("UnlockJingle").Require<SoundPlayer>().PlayCount);
    }

    [Fact]
    public void AnArrowDuringTheMomentEndsItCleanly()
    {
        var game = FinishJourney(lv: 0, storedBefore: 0);
        game.Runner.Frames(3);
        game.Tap("Canvas/Right"); // from the new second train to the third, still locked
        game.Seconds(2f);
        var lockObj = game.Path("Canvas/Lock");
        Assert.Equal(2, game.Gm.lv);
        Assert.True(lockObj.ActiveInTree);
        Assert.Equal("ui/lock", lockObj.Require<UiImage>().Sprite!.Id);
        Assert.Equal(System.Numerics.Vector3.One, lockObj.LocalScale);
        Assert.False(game.Path("Canvas/Train1").Require<UiButton>().Interactable);
    }

    [Theory]
    [InlineData(3, 3)] // the last train opens nothing more
    [InlineData(0, 2)] // an earlier train again: nothing new
    [InlineData(0, 1)] // the same train again, its next one already won: nothing new
    public void NoMomentWhenNothingNewWasWon(int lv, int storedBefore)
    {
        var game = FinishJourney(lv, storedBefore);
        game.Seconds(2f);
        Assert.Equal(0, game.Gm.lv);
        Assert.Equal(0, game.Find("UnlockJingle").Require<SoundPlayer>().PlayCount);
    }
}
