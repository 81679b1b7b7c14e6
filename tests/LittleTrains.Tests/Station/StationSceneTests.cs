/*
 * Plays the drive-in and boarding scenes through StationBot, then reads the outcome from the
 * entities, the log and Gm. Log texts act as event counters, so a repeated event fails a test just
 * as a missing one does. Each test starts its own bot and ends by tapping the final button and
 * checking the scene number that follows.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Station;

/// <summary>The drive-in and the boarding station of the real game, played through the pointer path for every train.</summary>
public class StationSceneTests
{
    /// <summary>
    /// lv is zero-based while entity names count from one, so lv 0 plays Train1 and lv 3 plays
    /// Train4.
    /// </summary>
    public static IEnumerable<object[]> Trains => Enumerable.Range(0, 4).Select(lv => new object[] { lv });

    private static int Count(GameHarness game, string line) => game.Log.Lines.Count(l => l.Text == line);

    [Theory]
    [MemberData(nameof(Trains))]
    public void Holding_the_pointer_drives_the_painted_train_in_until_the_marker_stops_it_once_and_the_way_on_shows(int lv)
    {
        var bot = StationBot.Start(StationBot.DriveInIndex, lv, "purple");
        var game = bot.Game;
        var train = game.Find($"Train{lv + 1}");
        Assert.EndsWith("@purple", train.Child(0).Require<SpriteView>().Sprite!.Id);
        var marker = game.Path("Station/Marker").Position.X;
        // Taken before the ride, so the same offset afterwards proves that the camera travelled
        // with the train.
        var cameraOffset = game.Rt.MainCamera!.Entity.Position.X - train.Position.X;

        bot.Runner.Press(new Vector3(train.Position.X, 2, 0));
        Assert.True(bot.Runner.Until(() => Count(game, "timeLimit") > 0, 30f), "the marker never fired");
        bot.Runner.Seconds(1f); // still holding: the train does not move on
        var stoppedAt = train.Position.X;
        bot.Runner.Release();
        // Time runs on after the release so that a late drift or a second marker hit would show in
        // the exact checks below.
        bot.Runner.Seconds(3f);

        Assert.True(stoppedAt > marker);
        Assert.Equal(stoppedAt, train.Position.X);
        Assert.Equal(Vector2.Zero, train.Require<Body>().Velocity);
        Assert.Equal(1, Count(game, "timeLimit"));
        Assert.Equal(cameraOffset, game.Rt.MainCamera!.Entity.Position.X - train.Position.X, 3);
        Assert.Same(train, game.Path($"Train{lv + 1}/Cart").Parent);
        Assert.True(game.Path("Canvas/FinalBtn").ActiveSelf);

        game.Tap("Canvas/FinalBtn");
        Assert.Equal(7, game.Gm.sceneNumber);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Three_passengers_served_one_by_one_or_interleaved_take_the_seats_and_bring_the_final_button(int lv, bool oneByOne)
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, lv, "sky");
        var game = bot.Game;
        Assert.EndsWith("@sky", game.Find($"Train{lv + 1}").Child(0).Require<SpriteView>().Sprite!.Id);
        var animals = new[] { "Bear", "Rabbit", "Fox" };
        if (oneByOne)
        {
            foreach (var a in animals) bot.Serve(a);
        }
        else
        {
            // Packing, tickets and boarding each use a different order, so the seats can only
            // match the boarding order.
            foreach (var a in animals) { bot.PackBag(a); bot.FinishBag(a); }
            foreach (var a in new[] { "Fox", "Bear", "Rabbit" }) { bot.TearTicket(a); bot.FinishTicket(a); }
            foreach (var a in new[] { "Rabbit", "Fox", "Bear" }) { bot.Board(a); bot.Runner.Seconds(0.7f); }
        }

        Assert.Equal(3, game.Gm.TaskCounter2);
        // The filter keeps order and repeats: "1", "1", "2", "3" would fail, and so would "2",
        // "1", "3".
        Assert.Equal(new[] { "1", "2", "3" }, game.Log.Lines.Select(l => l.Text).Where(t => t is "1" or "2" or "3"));
        Assert.Equal(3, Count(game, "cheks"));
        var seated = new[] { "Seat1", "Seat2", "Seat3" }.Select(s => game.Path($"Cart/{s}").Child(0).Name).ToArray();
        // Seats fill in boarding order: Bear, Rabbit, Fox when served one by one, otherwise
        // Rabbit, Fox, Bear.
        Assert.Equal(oneByOne ? animals : new[] { "Rabbit", "Fox", "Bear" }, seated);
        Assert.True(game.Path("Canvas/FinalBtn").ActiveSelf);
        game.Tap("Canvas/FinalBtn");
        Assert.Equal(9, game.Gm.sceneNumber);
    }
}
