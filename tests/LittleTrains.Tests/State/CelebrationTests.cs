/*
 * Plays the celebration scene, number 10, in a test harness and checks which train it shows, what
 * its parts look like and how it answers taps. State that earlier scenes would leave, the chosen
 * train lv and the painted parts, is put into the game manager before the start, since the scene
 * reads it while coming up. A frame is then run before anything is inspected or tapped. lv counts
 * from 0 while the objects are named from 1, so lv 2 means Train3.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.Tests.State;

public class CelebrationTests
{
    /// <summary>
    /// Cuts a sprite id before its colour: "toy/body@red" gives "toy/body", and an id without "@"
    /// comes back whole.
    /// </summary>
    private static string Plain(string id) => id.Split('@')[0];

    [Theory]
    [InlineData(0, "green")]
    [InlineData(1, "purple")]
    [InlineData(2, "pink")]
    [InlineData(3, "sky")]
    public void TheCelebrationShowsTheChosenTrainInTheColoursPaintedInTheWorkshop(int lv, string colour)
    {
        // What the workshop leaves behind: one painted sprite per part of the chosen train's vehicle.
        var piece = new GameHarness().Start(10).Rt.FindAny($"Train{lv + 1}")!;
        var sprites = GameHarness.Content.Sprites;
        // The first game serves just to list the train's part pictures; their ids, with the colour
        // swapped in, give the selection in the order of the train's children, which the
        // comparison of ids below relies on.
        var painted = piece.Children.Select(c => sprites.Get($"{Plain(c.Require<SpriteView>().Sprite!.Id)}@{colour}")).ToList();
        var game = new GameHarness(beforeStart: h =>
        {
            h.Gm.TrainPartsSelection.AddRange(painted);
            h.Gm.lv = lv;
        }).Start(10);
        game.Runner.Frame();

        // FindAny also returns trains that are switched off, so the three not chosen can be
        // checked as hidden.
        for (var k = 0; k < 4; k++)
            Assert.Equal(k == lv, game.Rt.FindAny($"Train{k + 1}")!.ActiveInTree);
        var train = game.Find($"Train{lv + 1}");
        Assert.All(train.Children, part => Assert.EndsWith("@" + colour, part.Require<SpriteView>().Sprite!.Id));
        Assert.Equal(game.Gm.TrainPartsSelection.Select(s => s.Id), train.Children.Select(c => c.Require<SpriteView>().Sprite!.Id));
        // Wheels and windows below the parts keep their own pictures.
        Assert.DoesNotContain("@", train.Children[0].Children.FirstOrDefault()?.Require<SpriteView>().Sprite!.Id ?? "");
    }

    [Fact]
    public void BeforeAnythingWasPaintedTheChosenTrainWearsItsOwnColours()
    {
        // The selection of parts stays empty here, so the parts must keep a picture without one.
        var game = new GameHarness(beforeStart: h => h.Gm.lv = 2).Start(10);
        game.Runner.Frame();
        var train = game.Find("Train3");
        Assert.All(train.Children, part => Assert.NotNull(part.Require<SpriteView>().Sprite));
        Assert.Null(game.Rt.Find("Train1"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_tap_on_the_train_toots_bursts_confetti_and_makes_it_hop_and_the_selection_still_comes_at_three_seconds(int lv)
    {
        var game = new GameHarness(beforeStart: h => h.Gm.lv = lv).Start(10);
        game.Runner.Frame();
        var toot = game.Find("Toot").Require<SoundPlayer>();
        var burst = game.Path("Train/Hop/TapBurst").Require<Emitter>();
        var hop = game.Path("Train/Hop");
        game.Seconds(0.5f);
        // Half a second untouched proves that sound and confetti come from the tap and not from
        // the scene's start.
        Assert.Equal((0, 0), (toot.PlayCount, burst.LiveCount));

        // Tapped on its cabin, a little above the rails.
        var train = game.Find($"Train{lv + 1}");
        game.Runner.Tap(train.Position + new Vector3(-1f, 1.2f, 0f));
        Assert.Equal(1, toot.PlayCount);
        Assert.True(burst.LiveCount >= 50, $"{burst.LiveCount} bits of confetti");
        // Half-way through its 0.45 s hop the train is up by its height, 0.6; at the end it is back down.
        game.Seconds(0.225f - 1f / 60f);
        // One frame is taken off the half hop, and the range allows for a sample slightly off the
        // peak.
        Assert.InRange(hop.LocalPosition.Y, 0.5f, 0.61f);
        // This brings the time since the tap past 0.45 s, so the hop is over and the height must
        // be back at zero.
        game.Seconds(0.3f);
        Assert.Equal(0f, hop.LocalPosition.Y, 3);

        // Taps do not hold the celebration: three seconds after it began, the selection.
        game.Runner.Tap(train.Position + new Vector3(1f, 1.2f, 0f));
        Assert.Equal(2, toot.PlayCount);
        // An empty scene name does not count as arrival, so the wait ends only once another named
        // scene is active.
        Assert.True(game.Runner.Until(() => game.Rt.Scenes.ActiveName != "Celebration" && game.Rt.Scenes.ActiveName != "", 3f));
        Assert.Equal(1, game.Rt.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_tap_beside_the_train_does_nothing()
    {
        var game = new GameHarness().Start(10);
        game.Runner.Frame();
        // A world point up and to the left, clear of the train.
        game.Runner.Tap(new Vector3(-6.5f, 3.5f, 0f));
        Assert.Equal(0, game.Find("Toot").Require<SoundPlayer>().PlayCount);
        Assert.Equal(0, game.Path("Train/Hop/TapBurst").Require<Emitter>().LiveCount);
    }
}
