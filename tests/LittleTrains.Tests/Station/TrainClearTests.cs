using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Station;

/// <summary>Nothing the game puts on the screen covers the train the child plays with, for every train.</summary>
public class TrainClearTests
{
    public static IEnumerable<object[]> Trains => Enumerable.Range(0, 4).Select(lv => new object[] { lv });

    [Theory]
    [MemberData(nameof(Trains))]
    public void At_the_end_of_the_journey_the_beckoning_next_button_covers_no_part_of_the_train(int lv)
    {
        var j = JourneyBot.Start(lv, "red");
        foreach (var animal in JourneyBot.Animals) j.ServeStopAfterDriving(animal);
        var game = j.Game;
        var button = game.Path("Canvas/FinalBtn");
        Assert.Equal(lv <= 2, button.ActiveSelf); // the last train has no way on from here
        button.SetActive(true); // where it would stand, for every train
        var train = game.Find($"Train{lv + 1}");
        for (var f = 0; f < 100; f++) // a whole beckon (out by 8 and up to 1.1) and more
        {
            game.Runner.Frame();
            var b = ScreenBoxes.World(game.Rt, button.Require<UiImage>());
            var t = ScreenBoxes.Pictures(train);
            Assert.False(b.Overlaps(t), $"train {lv + 1}: the next button {b} covers the train {t}");
        }
    }
}
