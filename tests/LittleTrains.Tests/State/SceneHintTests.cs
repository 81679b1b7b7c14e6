using LittleTrains.Platform;
using LittleTrains.Tests.Station;
using LittleTrains.Tests.Yard;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.State;

/// <summary>
/// A child who stops in any play scene is reminded: after the scene's still time its own hint is on show and its own
/// line is said, the line fitting the moment of the play.
/// </summary>
public class SceneHintTests
{
    /// <summary>
    /// A moment of a play scene where the child is expected to act, what the scene then shows and says, and its still
    /// time (how long the still time itself is, each mechanism's own tests see).
    /// </summary>
    public sealed record Moment(string Name, int Scene, Action<GameHarness> Reach, string Hint, string Line, float StillSeconds)
    {
        public override string ToString() => Name;
    }

    /// <summary>Plays the steps, then waits until the bear can be tapped again (its step's own line has been said).</summary>
    private static void Serve(GameHarness g, params Action<StationBot>[] steps)
    {
        var bot = new StationBot(g);
        foreach (var step in steps) step(bot);
        var bear = g.Rt.FindAny("Bear")!.Require<BoxCollider>();
        Assert.True(g.Runner.Until(() => bear.Enabled, 3f));
    }

    public static IEnumerable<object[]> Moments => new Moment[]
    {
        new("workshop", 2, _ => { }, "DragHand", "HintVoice", 8f),
        new("repair, the parked train", 3, g => Assert.True(g.Runner.Until(() => g.Rt.FindAny("Indication")!.ActiveSelf, 6f)), "Indication", "TaskVoice", 4f),
        new("repair, the rocks", 3, g =>
        {
            new YardBot(g).TapParkedTrain();
            Assert.True(g.Runner.Until(() => g.Find("Rock3").Require<BoxCollider>().Enabled, 4f));
        }, "DragHand", "TaskVoice", 4f),
        new("coupling", 4, g => new YardBot(g).WaitForCarriages(), "DragHand", "TaskVoice", 4f),
        new("crane", 5, _ => { }, "DragHand", "TaskVoice", 5f),
        new("drive-in", 6, _ => { }, "HintHand", "SayHold", 1.5f),
        new("boarding, a bag to open", 7, _ => { }, "HintHand", "SayOpenBag", 3.5f),
        new("boarding, a ticket to show", 7, g => Serve(g, b => b.PackBag("Bear"), b => b.FinishBag("Bear")), "HintHand", "SayTicket", 3.5f),
        new("boarding, a ticket to tear", 7, g =>
        {
            Serve(g, b => b.PackBag("Bear"), b => b.FinishBag("Bear"));
            new StationBot(g).Board("Bear"); // the second tap brings the ticket out; its face waits to be torn
            var face = g.Rt.FindPath("BearTicket/Face")!.Require<BoxCollider>();
            Assert.True(g.Runner.Until(() => face.Enabled, 2f));
        }, "TicketHand", "SayTicket", 3.5f),
        new("boarding, a seat to find", 7, g => Serve(g, b => b.PackBag("Bear"), b => b.FinishBag("Bear"), b => b.TearTicket("Bear"), b => b.FinishTicket("Bear")),
            "HintHand", "SaySeat", 3.5f),
        new("journey, the drive button", 9, _ => { }, "DriveHand", "SayDrive", 3f),
        new("journey, a ticket at a stop", 9, g => new JourneyBot(new StationBot(g)).DriveToStop(), "Indication", "SayTicket", 3.5f),
    }.Select(m => new object[] { m });

    [Theory]
    [MemberData(nameof(Moments))]
    public void After_the_still_time_the_scenes_own_hint_shows_and_its_own_line_is_said(Moment moment)
    {
        var game = StationBot.Start(moment.Scene, 0).Game;
        moment.Reach(game);
        var line = game.Find(moment.Line).Require<SoundPlayer>();
        var hint = game.Rt.FindPath(moment.Hint)!;
        var said = line.PlayCount;
        var from = game.Rt.Clock.Time;

        Assert.True(game.Runner.Until(() => line.PlayCount > said, moment.StillSeconds + 12f), $"{moment.Line} was never said again");
        Assert.Equal(said + 1, line.PlayCount);
        Assert.True(game.Rt.Clock.Time - from >= Math.Min(moment.StillSeconds, 1f), "said at once, not after a still time");
        // The hint is on show with the line: a hand at once, a picture sliding in.
        if (hint.Get<UiImage>() != null)
            Assert.True(game.Runner.Until(() => Math.Abs(hint.LocalPosition.Y - 47f) < 0.5f, 1f), "the picture hint did not slide in");
        else
            Assert.True(hint.ActiveInTree, $"{moment.Hint} is not on show");
    }
}
