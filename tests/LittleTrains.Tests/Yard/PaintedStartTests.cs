using Xunit;

namespace LittleTrains.Tests.Yard;

/// <summary>Starting a later scene with a painted train, as the developers and the window tests do.</summary>
public class PaintedStartTests
{
    [Theory]
    [InlineData("2", "pink,green", 1, "train2/chassis@pink,train2/body@green,train2/cab@pink,train2/roof@green,train2/nose@pink")]
    [InlineData("4", null, 3, "")]
    [InlineData("0", "pink", 0, "")]           // no such train: nothing set
    [InlineData("3", "pink,tartan", 2, "")]    // a colour outside the palette: the train is chosen, nothing painted
    [InlineData(null, null, 0, "")]
    public void The_train_and_its_colours_come_from_the_environment_or_nothing_changes(string? train, string? paint, int lv, string parts)
    {
        var game = new GameHarness();
        var vars = new Dictionary<string, string?> { [PaintedStart.TrainVariable] = train, [PaintedStart.PaintVariable] = paint };
        PaintedStart.FromEnvironment(game.Rt, name => vars.GetValueOrDefault(name));

        Assert.Equal(lv, game.Gm.lv);
        Assert.Equal(parts, string.Join(",", game.Gm.TrainPartsSelection.Select(s => s.Id)));
    }
}
