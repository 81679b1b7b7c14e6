using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Station;

/// <summary>The three hint pictures of the real boarding station over two visits in one run.</summary>
public class HintTests
{
    private static float Y(GameHarness g, string name) => g.Rt.FindAny(name)!.LocalPosition.Y;

    [Fact]
    public void Only_the_first_visit_of_a_run_slides_in_the_bag_ticket_and_seat_hints_each_at_its_moment()
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, 0);
        var g = bot.Game;
        g.Seconds(0.25f);
        Assert.InRange(Y(g, "Image"), -429f + 0.6f * 476f, 47f - 1f); // out-quad: well past half-way at half time
        g.Seconds(0.3f);
        Assert.Equal(47f, Y(g, "Image"), 1);
        Assert.Equal(1, Character.counter);
        g.Seconds(2.9f);
        Assert.Equal(47f, Y(g, "Image"), 1); // stays 3 s
        g.Seconds(0.7f);
        Assert.Equal(-429f, Y(g, "Image"), 1);
        Assert.Equal(-429f, Y(g, "Image2"), 1);

        bot.PackBag("Bear");
        bot.FinishBag("Bear");
        g.Seconds(0.55f);
        Assert.Equal(47f, Y(g, "Image2"), 1);
        Assert.Equal(2, Character.counter);
        g.Seconds(2.6f);
        Assert.Equal(-429f, Y(g, "Image2"), 1);
        bot.PackBag("Rabbit");
        bot.FinishBag("Rabbit");
        g.Seconds(0.55f);
        Assert.Equal(-429f, Y(g, "Image2"), 1); // the second bag brings no hint
        bot.TearTicket("Bear");
        bot.FinishTicket("Bear");
        g.Seconds(0.55f);
        Assert.Equal(47f, Y(g, "Image3"), 1);
        Assert.Equal(3, Character.counter);

        // A second visit in the same run: no hint at all.
        g.Rt.Scenes.Load(StationBot.BoardingIndex);
        g.Runner.Frames(2);
        Assert.True(Character.cheks);
        Assert.Equal(0, Character.counter);
        g.Seconds(1f);
        Assert.Equal(-429f, Y(g, "Image"), 1);
        bot.PackBag("Fox");
        bot.FinishBag("Fox");
        bot.TearTicket("Fox");
        bot.FinishTicket("Fox");
        g.Seconds(1f);
        Assert.Equal(-429f, Y(g, "Image2"), 1);
        Assert.Equal(-429f, Y(g, "Image3"), 1);
        Assert.Equal(0, Character.counter);
    }
}
