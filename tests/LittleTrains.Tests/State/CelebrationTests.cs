using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.State;

public class CelebrationTests
{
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
        var painted = piece.Children.Select(c => sprites.Get($"{Plain(c.Require<SpriteView>().Sprite!.Id)}@{colour}")).ToList();
        var game = new GameHarness(beforeStart: h =>
        {
            h.Gm.TrainPartsSelection.AddRange(painted);
            h.Gm.lv = lv;
        }).Start(10);
        game.Runner.Frame();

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
        var game = new GameHarness(beforeStart: h => h.Gm.lv = 2).Start(10);
        game.Runner.Frame();
        var train = game.Find("Train3");
        Assert.All(train.Children, part => Assert.NotNull(part.Require<SpriteView>().Sprite));
        Assert.Null(game.Rt.Find("Train1"));
    }
}
