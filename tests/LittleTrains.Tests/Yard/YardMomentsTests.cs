/*
 * Runs scenes started by StationBot, brings them to a chosen moment with YardBot or JourneyBot,
 * and then reads wheel angles, sound play counts, train positions and drawn boxes. The theories
 * get their moments from the row properties, where WheelMoment carries the action that reaches the
 * moment. RepairDone and Cues serve several cases. Most checks compare a reading with one taken
 * earlier in the same scene, so the earlier reading has to come after the set-up and before the
 * time that is judged.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Tests.Station;
using Xunit;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Yard;

/// <summary>
/// What a child sees and hears at the yard's small moments, in the real scenes: the wheels of a moving train, the
/// cue when a train has left, and a coupling train that waits for all its carriages.
/// </summary>
public class YardMomentsTests
{
    /// <summary>
    /// Adds up the plays of greet1 to greet9, so a test sees that a cue came without depending on
    /// which of the nine it was.
    /// </summary>
    private static int Cues(GameHarness g) => Enumerable.Range(1, 9).Sum(n => g.Rt.FindAny("greet" + n)!.Require<SoundPlayer>().PlayCount);

    /// <summary>A moment of play, the wheel watched, and how far it turns per frame there (60 frames a second).</summary>
    public sealed record WheelMoment(string Name, int Scene, Action<GameHarness> Reach, float DegreesPerFrame)
    {
        /// <summary>
        /// Replaces the record's generated listing of its members, so a row can be told by its
        /// moment.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Stops once the three rocks are placed, with the train still in the yard: the second tap,
    /// which sends it off, is left to the caller.
    /// </summary>
    private static void RepairDone(GameHarness g)
    {
        var bot = new YardBot(g);
        bot.TapParkedTrain();
        var rocks = Enumerable.Range(1, 3).Select(n => g.Find("Rock" + n)).ToArray();
        Assert.True(g.Runner.Until(() => rocks.All(r => r.Require<BoxCollider>().Enabled), 4f));
        foreach (var rock in rocks) bot.PlaceRock(rock);
    }

    // -3 x speed 100 x frame time: -300 degrees a second, -5 a frame.
    public static IEnumerable<object[]> WheelMoments => new WheelMoment[]
    {
        new("repair, driving in", YardBot.RepairIndex, g => g.Seconds(1.5f), -5f),
        new("repair, parked", YardBot.RepairIndex, g => g.Seconds(4f), 0f),
        new("repair, leaving", YardBot.RepairIndex, g => { RepairDone(g); new YardBot(g).TapParkedTrain(); g.Seconds(1f); }, -5f),
        new("repair, gone", YardBot.RepairIndex, g => { RepairDone(g); new YardBot(g).TapParkedTrain(); g.Seconds(3.5f); }, 0f),
        new("coupling, rolling in", YardBot.CouplingIndex, g => g.Seconds(2f), -5f),
        new("coupling, parked for the carriages", YardBot.CouplingIndex, g => new YardBot(g).WaitForCarriages(), 0f),
        new("coupling, pulling away", YardBot.CouplingIndex, g =>
        {
            // Two seconds after the third carriage falls within the five-second leaving drive, so
            // the wheel is caught turning.
            var bot = new YardBot(g);
            bot.WaitForCarriages();
            for (var n = 1; n <= 3; n++) { bot.Couple(g.Find("Cart" + n)); g.Seconds(0.2f); }
            g.Seconds(2f);
        }, -5f),
        new("coupling, still turning once it has gone", YardBot.CouplingIndex, g => new YardBot(g).CoupleAll(), -5f),
        new("drive-in, held", StationBot.DriveInIndex, g => { g.Runner.Press(new Vector3(0, 2, 0)); g.Seconds(0.5f); }, -5f),
        new("drive-in, not held", StationBot.DriveInIndex, g => g.Seconds(1f), 0f),
        new("journey, drive button held", JourneyBot.JourneyIndex, g =>
        {
            // The press is never released, so the button is still held while the test measures the
            // wheel.
            var j = new JourneyBot(new StationBot(g));
            g.Runner.Press(StationBot.Centre(j.Button));
            g.Seconds(0.5f);
        }, -5f),
        new("journey, at a stop with the button held", JourneyBot.JourneyIndex, g =>
        {
            var j = new JourneyBot(new StationBot(g));
            g.Runner.Press(StationBot.Centre(j.Button));
            // The finger stays down through the wait, so the wheel must rest because of the stop
            // and not because the button was let go.
            Assert.True(g.Runner.Until(() => !j.Scene.AllowTowork, 60f));
            g.Runner.Frame();
        }, 0f),
    }.Select(m => new object[] { m });

    [Theory]
    [MemberData(nameof(WheelMoments))]
    public void The_wheels_turn_while_the_train_moves_and_rest_while_it_stands(WheelMoment moment)
    {
        var g = StationBot.Start(moment.Scene, 0).Game;
        moment.Reach(g);
        var wheel = g.Path("Train1/Chassis/Wheel1");
        var before = wheel.LocalRotation;
        g.Runner.Frames(6);
        // Six frames at -5 degrees make -30, and a resting wheel makes 0; the last argument
        // compares to one decimal place.
        Assert.Equal(moment.DegreesPerFrame * 6, wheel.LocalRotation - before, 1);
    }

    /// <summary>The leaving drive of each yard scene: the cue comes when the train has arrived off to the right, not before.</summary>
    public static IEnumerable<object[]> Departures => new[]
    {
        new object[] { "repair", YardBot.RepairIndex, 3f },
        new object[] { "coupling", YardBot.CouplingIndex, 5f },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void The_cue_plays_once_when_the_leaving_train_arrives_together_with_the_next_button(string scene, int index, float driveSeconds)
    {
        var g = StationBot.Start(index, 0).Game;
        var bot = new YardBot(g);
        var button = g.Path("Canvas/FinalBtn");
        if (scene == "repair")
        {
            RepairDone(g);
            // This second tap starts the leaving drive, so the time is counted from here.
            bot.TapParkedTrain();
        }
        else
        {
            bot.WaitForCarriages();
            for (var n = 1; n <= 3; n++) { bot.Couple(g.Find("Cart" + n)); g.Seconds(0.2f); }
            // The coupling train leaves by itself after the third carriage, so its starting sound
            // marks the moment from which the drive is timed.
            Assert.True(g.Runner.Until(() => g.Find("TrainStartingSound").Require<SoundPlayer>().PlayCount > 0, 1f));
        }
        // Read only after the train has set off, so that cues played earlier in the scene are not
        // counted.
        var cues = Cues(g);
        g.Seconds(driveSeconds / 2f);
        Assert.Equal(cues, Cues(g)); // half-way: nothing yet
        // For the 3 s drive, 1.5 s have passed and the button is due in about 1.5 s more; waiting
        // up to a whole drive leaves room for a late frame.
        Assert.True(g.Runner.Until(() => button.ActiveSelf, driveSeconds));
        Assert.Equal(cues + 1, Cues(g));
        g.Seconds(2f);
        // Two more seconds show that the cue does not repeat while the button stays.
        Assert.Equal(cues + 1, Cues(g));
    }

    [Fact]
    public void Each_tap_the_repair_train_takes_clicks_once()
    {
        var g = StationBot.Start(YardBot.RepairIndex, 0).Game;
        var click = g.Find("Click").Require<SoundPlayer>();
        var bot = new YardBot(g);
        bot.TapParkedTrain();
        // Compared with 1 outright, so this also shows that nothing clicked before the first tap.
        Assert.Equal(1, click.PlayCount);
        var rocks = Enumerable.Range(1, 3).Select(n => g.Find("Rock" + n)).ToArray();
        Assert.True(g.Runner.Until(() => rocks.All(r => r.Require<BoxCollider>().Enabled), 4f));
        foreach (var rock in rocks) bot.PlaceRock(rock);
        var clicks = click.PlayCount; // the rocks click as they are picked up
        bot.TapParkedTrain();
        Assert.Equal(clicks + 1, click.PlayCount);
    }

    [Fact]
    public void With_two_carriages_on_the_coupling_train_stays_parked_and_leaves_only_with_the_third()
    {
        var g = StationBot.Start(YardBot.CouplingIndex, 0).Game;
        var bot = new YardBot(g);
        var train = bot.Coupling.SelectedTrain;
        var grid = g.Find("grid");
        var starting = g.Find("TrainStartingSound").Require<SoundPlayer>();
        bot.WaitForCarriages();
        // Taken once the carriages are up, so the later comparison shows whether the grid moved
        // while the train waited.
        var gridY = grid.LocalPosition.Y;
        for (var n = 1; n <= 2; n++) { bot.Couple(g.Find("Cart" + n)); g.Seconds(0.2f); }
        Assert.Equal(2, g.Gm.TaskCounter);

        // Six seconds is longer than the five-second leaving drive, so a train that set off with
        // only two carriages would be well away from its parking place by now.
        g.Seconds(6f);
        Expect.Near(new Vector3(10.39f, 0.22f, 0f), train.Position);
        Assert.Equal(gridY, grid.LocalPosition.Y);
        Assert.Equal(0, starting.PlayCount);
        Assert.False(g.Path("Canvas/FinalBtn").ActiveSelf);

        bot.Couple(g.Find("Cart3"));
        Assert.True(g.Runner.Until(() => starting.PlayCount == 1, 1f));
        // The grid must already be down at -5 when the starting sound has played.
        Assert.Equal(-5f, grid.LocalPosition.Y, 0.01f);
        g.Seconds(2.5f); // half of the even 5 s drive to 20.39
        // The middle of 10.39 and 20.39 is 15.39. At 2 units a second the tolerance of 0.1 is
        // worth 0.05 s, or three frames.
        Assert.Equal((10.39f + 20.39f) / 2f, train.Position.X, 0.1f);
    }

    /// <summary>A yard scene left idle with its pieces ready, so the helping hand comes to show what goes where.</summary>
    public static IEnumerable<object[]> IdleHands => new[]
    {
        new object[] { "repair", YardBot.RepairIndex },
        new object[] { "coupling", YardBot.CouplingIndex },
    };

    [Theory]
    [MemberData(nameof(IdleHands))]
    public void The_helping_hand_stays_whole_on_screen_all_the_way_from_the_piece_to_its_place(string scene, int index)
    {
        var g = StationBot.Start(index, 1).Game;
        var bot = new YardBot(g);
        if (scene == "repair")
        {
            bot.TapParkedTrain();
            var rocks = Enumerable.Range(1, 3).Select(n => g.Find("Rock" + n)).ToArray();
            Assert.True(g.Runner.Until(() => rocks.All(r => r.Require<BoxCollider>().Enabled), 4f));
        }
        else bot.WaitForCarriages();
        var hand = g.Rt.FindAny("DragHand")!;
        var view = View(g.Rt);
        // The test gives no input while it waits, since the hand comes only to an idle scene.
        Assert.True(g.Runner.Until(() => hand.ActiveSelf, 12f), "the hand never came");

        // Two whole glides of 1.8 s each, from the piece to its place and back again.
        var lowest = float.MaxValue;
        // 1.8 s at 60 frames a second is 108 frames, so the loop runs for 216.
        for (var f = 0; f < 2 * 108; f++)
        {
            g.Runner.Frame();
            // A hidden hand has no place to judge, so its frames are passed over and leave lowest
            // as it was.
            if (!hand.ActiveSelf) continue;
            var drawn = Drawn(hand);
            lowest = Math.Min(lowest, drawn.MinY);
            Assert.True(drawn.MinX >= view.MinX && drawn.MaxX <= view.MaxX && drawn.MinY >= view.MinY && drawn.MaxY <= view.MaxY,
                $"the hand {drawn} leaves the view {view}");
        }
        // If each frame had been passed over, lowest would still hold its starting value and the
        // loop would have checked nothing.
        Assert.True(lowest < float.MaxValue, "the hand was never shown");
    }
}
