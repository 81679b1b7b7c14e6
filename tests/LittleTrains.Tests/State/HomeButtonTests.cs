/*
 * Checks the way home from the play scenes: the corner button and the back key both lead through
 * the loading screen to the selection, without unlocking a train. The scenes are not listed by
 * hand but found by starting each one in the table and looking for the task cue, so a new play
 * scene is covered as soon as it has one. The menu is checked separately, since its back key asks
 * about leaving.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.State;

/// <summary>Every play scene of the build (those with the task cue) has a way home: a small corner button and the back key.</summary>
public class HomeButtonTests
{
    /// <summary>
    /// Gives two rows per play scene, one for each way home. Each scene is started once just to
    /// build this list.
    /// </summary>
    public static IEnumerable<object[]> PlayScenes() =>
        GameHarness.Content.Table.Scenes
            .Where(s => IsPlayScene(s.Index))
            .SelectMany(s => new[] { new object[] { s.Index, s.Name, "tap" }, new object[] { s.Index, s.Name, "back key" } });

    private static bool IsPlayScene(int index)
    {
        var game = new GameHarness().Start(index);
        return game.Rt.FindAny("TaskSoundParticle1") != null;
    }

    /// <summary>
    /// Guards the search itself: if the cue were renamed, the list would lose its scenes and the
    /// test below would quietly check less.
    /// </summary>
    [Fact]
    public void ThePlayScenesIncludeTheWorkshopAndTheLastJourney()
    {
        var names = PlayScenes().Select(p => (string)p[1]).ToHashSet();
        Assert.Contains("Workshop", names);
        Assert.Contains(NextSceneCalling.LastJourneyScene, names);
        Assert.DoesNotContain("MainMenu", names);
        Assert.DoesNotContain("Selection", names);
    }

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void HomeGoesToTheSelectionThroughTheLoadingScreenAndUnlocksNothing(int index, string name, string how)
    {
        var game = new GameHarness().Start(index);
        // With progress 0 and train 0, finishing the last journey would store 1, so a 0 at the end
        // shows that going home does not count as finishing.
        game.Settings.Set(GameSettings.Progress, 0);
        game.Gm.lv = 0;
        game.Seconds(0.5f);
        Assert.Equal(name, game.Rt.Scenes.ActiveName);

        var home = game.Path("HomeCanvas/HomeButton");
        var rect = home.Require<UiImage>().Rect;
        Assert.True(rect.Size.X <= 90 && rect.Size.Y <= 90, "a small button");
        // Canvas y grows upwards, so the top edge is the one near the full canvas height.
        Assert.True(rect.MinX < 60 && rect.MaxY > Canvas.DefaultSize.Y - 60, "in the top-left corner");

        if (how == "tap") game.Tap("HomeCanvas/HomeButton");
        else game.Runner.Back();
        game.Runner.Frame();

        Assert.Equal("Loading", game.Rt.Scenes.ActiveName);
        Assert.Equal(1, game.Gm.sceneNumber);
        Assert.True(game.RunUntilScene("Selection", 6f));
        Assert.Equal(0, game.Settings.Get(GameSettings.Progress)); // not even when leaving the last journey
    }

    [Theory]
    [InlineData(2)] // the workshop
    [InlineData(9)] // the last journey
    public void HomeClicksOnceAndLeavesOnceWhenTheButtonAndTheBackKeyComeTogether(int index)
    {
        var game = new GameHarness().Start(index);
        game.Seconds(0.5f);
        var home = game.Path("HomeCanvas/HomeButton");
        var click = home.Require<SoundPlayer>();
        Assert.Equal(0, click.PlayCount);

        // A quick child: the button is let go and the back key pressed in the same frame.
        var p = home.Position;
        // Pressed through Input step by step, because a ready-made tap would use up the frame that
        // the release and the back key have to share.
        game.Runner.Input.Press(game.Runner.CanvasToScreen(new Vector2(p.X, p.Y)));
        game.Runner.Frame();
        game.Runner.Input.Release();
        game.Runner.Back();
        game.Runner.Frame();

        // Both signals arrived in one frame, yet there is one click, one log line and one
        // departure: whichever is handled first must shut out the other.
        Assert.Equal(1, click.PlayCount);
        Assert.Single(game.Log.Lines, l => l.Text == "home: back to the train selection");
        Assert.Equal("Loading", game.Rt.Scenes.ActiveName);
        Assert.True(game.RunUntilScene("Selection", 6f));
    }

    /// <summary>
    /// The menu is no play scene, so the back key must keep its own meaning there: the dialog comes
    /// up and the scene stays.
    /// </summary>
    [Fact]
    public void InTheMenuTheBackKeyStillAsksWhetherToLeave()
    {
        var game = new GameHarness().Start(0);
        game.Seconds(0.5f);
        game.Runner.Back();
        game.Runner.Frame();
        Assert.Equal("MainMenu", game.Rt.Scenes.ActiveName);
        Assert.NotNull(game.Rt.Find("ExitDialog"));
    }
}
