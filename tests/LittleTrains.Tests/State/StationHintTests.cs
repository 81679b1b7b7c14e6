using LittleTrains.Platform;
using Xunit;

using LittleTrains.Tests.Station;
using LittleTrains.State;
using LittleTrains.Station;

namespace LittleTrains.Tests.State;

/// <summary>The three hint pictures of the real boarding station over two visits in one run.</summary>
public class StationHintTests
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

    [Fact]
    public void A_child_who_touches_nothing_is_shown_by_a_hand_what_to_touch_next_and_any_touch_sends_it_away()
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, 0);
        var g = bot.Game;
        var hint = g.Find("Hint").Require<Hint>();
        g.Seconds(3f);
        Assert.Null(hint.Shown);
        g.Seconds(0.6f);
        Assert.Equal("Bear", hint.Shown?.Name); // first of the passengers waiting
        Assert.True(g.Rt.FindAny("HintHand")!.ActiveSelf);
        var openBag = g.Find("SayOpenBag").Require<SoundPlayer>();
        Assert.Equal(1, openBag.PlayCount); // the hand on a passenger says its next step

        bot.Tap(g.Find("Bear"));
        Assert.Null(hint.Shown);
        Assert.False(g.Rt.FindAny("HintHand")!.ActiveSelf);
        g.Seconds(3.7f);
        Assert.Equal("BearBag", hint.Shown?.Name); // now the bag to open
        bot.Tap(g.Path("BearBagPanel/BearBag"));
        g.Seconds(3.7f);
        Assert.Equal("Apple", hint.Shown?.Name); // then a thing to drag into it
        Assert.Equal(2, openBag.PlayCount); // once more as the bag opened, and not again with every hand soon after
    }

    [Fact]
    public void On_the_journey_the_drive_button_gets_a_hand_between_stops_and_the_passenger_at_a_stop()
    {
        var j = JourneyBot.Start(0);
        var g = j.Game;
        var hints = g.Find("Hint").Components.OfType<Hint>().ToArray();
        g.Seconds(3.2f);
        Assert.Equal("DriveButton", hints[1].Shown?.Name);
        Assert.Null(hints[0].Shown);
        Assert.Equal(1, g.Find("SayDrive").Require<SoundPlayer>().PlayCount);
        j.DriveToStop();
        g.Seconds(3.7f);
        Assert.Null(hints[1].Shown); // the button is not shown at a stop
        Assert.Equal("Bear", hints[0].Shown?.Name);
        Assert.False(g.Rt.FindAny("HintHand")!.ActiveSelf); // the journey's own hand points at the passenger: no second one
        Assert.Equal(1, g.Find("SayTicket").Require<SoundPlayer>().PlayCount);
        j.Bot.Tap(g.Rt.FindAny("Bear")!);
        var face = g.Rt.FindAny("BearTicket")!.Child(0);
        Assert.True(g.Runner.Until(() => face.Require<BoxCollider>().Enabled, 2f));
        g.Seconds(3.7f);
        Assert.Equal("Face", hints[2].Shown?.Name); // the ticket to tear gets the helping hand
        Assert.True(g.Rt.FindAny("HintHand")!.ActiveSelf);
    }
}
