/*
 * Checks that PlayStart.Choose stores a train index with one painted part for each child of that
 * train, and that a refused choice leaves the stored index as it was.
 */
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.Station;

public class PlayStartTests
{
    [Fact]
    public void Colours_paint_the_chosen_trains_parts_in_child_order_taken_in_turn_and_an_unknown_colour_or_train_changes_nothing()
    {
        var h = new GameHarness();
        Assert.True(PlayStart.Choose(h.Rt, 2, new[] { "red", "blue" }, out _));
        Assert.Equal(2, h.Gm.lv);
        // Five parts share two colours, so the turn wraps round: parts 0, 2 and 4 get red, 1 and 3
        // get blue. Index 2 names train3.
        Assert.Equal(new[] { "train3/chassis@red", "train3/nose@blue", "train3/body@red", "train3/windows@blue", "train3/pantograph@red" },
            h.Gm.TrainPartsSelection.Select(s => s.Id));

        Assert.False(PlayStart.Choose(h.Rt, 0, new[] { "tartan" }, out var problem));
        Assert.Contains("train1/chassis@tartan", problem);
        Assert.Equal(2, h.Gm.lv);

        Assert.False(PlayStart.Choose(h.Rt, 4, new[] { "red" }, out problem));
        Assert.Contains("no train 5", problem);
        Assert.Equal(2, h.Gm.lv);

        Assert.True(PlayStart.Choose(h.Rt, 1, Array.Empty<string>(), out _));
        Assert.Empty(h.Gm.TrainPartsSelection); // chosen, not painted: the trains keep their own colours
    }
}
