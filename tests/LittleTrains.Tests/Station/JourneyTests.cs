/*
 * Plays the journey scene from start to finish through simulated pointer input: hold the drive
 * button until a marker stops the train, tap the passenger, tear its ticket, and drive on. A bot
 * does the driving and serving, while the tests read entity positions, sprites, saved progress and
 * the log. The stops must be served in the order of the bot's animal list, because each marker
 * releases the passenger at the same index. Log lines are matched by their exact text, so a
 * changed message in the game breaks the counts here.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Station;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Station;

/// <summary>The journey of the real game, driven with its drive button through the pointer path.</summary>
public class JourneyTests
{
    /// <summary>
    /// The index runs from 0 to 3 while the train entities are named from 1, so index 0 drives
    /// Train1 and index 3 drives Train4, the last one.
    /// </summary>
    public static IEnumerable<object[]> Trains => Enumerable.Range(0, 4).Select(lv => new object[] { lv });

    private static int Count(GameHarness game, string line) => game.Log.Lines.Count(l => l.Text == line);

    [Theory]
    [MemberData(nameof(Trains))]
    public void The_painted_train_stops_at_three_stops_where_each_passenger_leaves_with_its_bag_and_the_end_comes(int lv)
    {
        var j = JourneyBot.Start(lv, "orange");
        var game = j.Game;
        var train = game.Find($"Train{lv + 1}");
        Assert.EndsWith("@orange", train.Child(0).Require<SpriteView>().Sprite!.Id);
        var markers = new[] { "Stops/Marker1", "Stops/Marker2", "Stops/Marker3" }.Select(p => game.Path(p).Position.X).ToArray();
        // Reads the draw order of one skin piece as a sample for the whole passenger. It is looked
        // up again on each call, so the same path works while the passenger rides and after it has
        // left the train.
        int TailOrder(string animal) => game.Rt.FindAny(animal)!.FindPath($"{animal}Rig/Tail")!.Require<SkinPiece>().Order;
        Assert.All(JourneyBot.Animals, a => Assert.Equal(60 - 5, TailOrder(a))); // riding: 5 lower, behind the coach's side
        for (var k = 0; k < 3; k++)
        {
            j.DriveToStop();
            var animal = JourneyBot.Animals[k];
            var passenger = game.Rt.FindAny(animal)!;
            Assert.True(train.Position.X > markers[k]);
            Assert.Equal(k + 1, Count(game, "timeLimit"));
            Assert.Null(passenger.Parent); // no longer rides with the train
            Assert.Equal(0f, j.Button.Require<SpriteView>().Color.A);
            Assert.Equal(passenger.Position.X, game.Find("Indication").Position.X, 3);

            // Taken after the passenger has lost its parent and before it is served, so the drop
            // of 2 is measured from the seat and not from where it ends up.
            var seatedAt = passenger.Position;
            j.ServeStop(animal);
            Assert.Equal(new Vector3(-6, -6, 0), game.Find("Indication").Position);
            Assert.Equal(seatedAt.X, passenger.Position.X, 3); // straight down, 2 below its seat
            Assert.Equal(seatedAt.Y - 2f, passenger.Position.Y, 3);
            var bag = game.Find($"{animal}Bag");
            Assert.Equal(passenger.Position.X + 1f, bag.Position.X, 3);
            Assert.Equal(passenger.Position.Y, bag.Position.Y, 3);
            Assert.Equal(0.3f, passenger.LocalScale.X, 3);
            Assert.Null(game.Rt.FindAny($"{animal}Ticket")); // torn and gone
            // Leaving adds 15 to the riding order: 60 - 5 = 55 on the train, 70 beside it.
            Assert.Equal(60 - 5 + 15, TailOrder(animal)); // off the train: drawn in front of it
        }
        Assert.Equal(3, j.Scene.counter);
        Assert.Equal(1, Count(game, "scemecompolerte"));
        Assert.True(game.Path("Canvas/Temcs").ActiveSelf);
        // Indexes 0 to 2 have a train after them and get the button that leads on. Index 3 has
        // none, so its way out is Home.
        Assert.Equal(lv <= 2, game.Path("Canvas/FinalBtn").ActiveSelf);
        // Each stop adds three lines, one of each kind, which makes 9. Three are the marker's, so
        // the taps on the passengers account for the other six.
        Assert.Equal(3 * 3, Count(game, "chekf") + Count(game, "chekg") + Count(game, "timeLimit"));

        game.Tap("Canvas/Temcs/Rate");
        Assert.Equal(1, Count(game, "ratesi"));
        Assert.Equal(new[] { LittleTrains.State.Game.StorePage }, game.Device.Opened);
        if (lv <= 2)
        {
            game.Tap("Canvas/FinalBtn");
            Assert.Equal(10, game.Gm.sceneNumber);
            // The saved value is the index plus one: finishing index 0 stores 1. Leaving by Home
            // with the last train leaves it at 0.
            Assert.Equal(lv + 1, game.Settings.Get(GameSettings.Progress));
        }
        else
        {
            game.Tap("Canvas/Temcs/Home"); // the last train's way on
            Assert.Equal(1, game.Gm.sceneNumber);
            Assert.Equal(0, game.Settings.Get(GameSettings.Progress));
        }
    }

    private static void Clear(Box hand, Box ticket, string what) =>
        Assert.False(hand.Overlaps(ticket), $"{what} covers the ticket: hand {hand}, ticket {ticket}");

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void At_every_stop_the_hands_point_at_the_passenger_and_its_ticket_without_covering_the_ticket_and_stay_in_view(int lv)
    {
        var j = JourneyBot.Start(lv);
        var game = j.Game;
        var pointer = game.Find("Indication").Child(0);
        var hint = game.Rt.FindAny("HintHand")!;
        foreach (var animal in JourneyBot.Animals)
        {
            j.DriveToStop();
            var passenger = game.Rt.FindAny(animal)!;
            // The tap brings out the ticket. Its box is read once the collider is switched on,
            // because before that the ticket is not yet ready to be tapped.
            j.Bot.Tap(passenger);
            var face = game.Rt.FindAny($"{animal}Ticket")!.Child(0);
            Assert.True(j.Runner.Until(() => face.Require<BoxCollider>().Enabled, 2f));
            var ticket = face.Require<BoxCollider>().WorldBounds;
            Clear(Drawn(pointer), ticket, $"at {animal}'s stop the hand on the passenger");

            // Left alone, the helping hand comes and points down at the ticket, bobbing: low and high, it stays off it.
            Assert.True(j.Runner.Until(() => hint.IsLive, 5f), "no helping hand on the ticket");
            var view = game.Rt.MainCamera!.Entity.Position;
            // 60 frames cover one second of the bobbing. The hand's box is read again in each
            // frame, while the ticket's box from above is used throughout.
            for (var f = 0; f < 60; f++)
            {
                var hand = Drawn(hint.Child(0));
                Clear(hand, ticket, $"at {animal}'s stop the helping hand");
                Assert.InRange(hint.Position.X, ticket.MinX, ticket.MaxX); // it points at the ticket
                // The hand's own position is its pointing spot: it may touch the top edge of the
                // ticket or hover up to 0.6 above it, but not sink below the edge.
                Assert.InRange(hint.Position.Y - ticket.MaxY, 0f, 0.6f);
                Assert.True(hand.MaxY <= view.Y + 5f && hand.MinY >= view.Y - 5f, $"the helping hand leaves the view: {hand}");
                j.Runner.Frame();
            }

            // Torn, the halves part for 2 s beside the hand on the passenger, never under it.
            j.Bot.Tap(face);
            var halves = new[] { face.FindChild("Left")!, face.FindChild("Right")! };
            // 110 frames are about 1.83 s at 60 frames a second, so the checks end shortly before
            // the 2 s tear does.
            for (var f = 0; f < 110; f++)
            {
                foreach (var half in halves) Clear(Drawn(pointer), Drawn(half), $"while {animal}'s ticket tears the hand on the passenger");
                j.Runner.Frame();
            }
            // The counter must be read while the tear is still running, since the loop then waits
            // for it to rise. That rise ends this stop and lets the next drive begin.
            var before = j.Scene.counter;
            Assert.True(j.Runner.Until(() => j.Scene.counter > before, 4f));
        }
    }

    [Fact]
    public void Finishing_an_earlier_train_after_a_later_one_was_unlocked_keeps_the_higher_count()
    {
        var j = JourneyBot.Start(0);
        // Set after the start, as if the third train had been finished before. Finishing index 0
        // would store 1, and the higher 3 has to survive.
        j.Game.Settings.Set(GameSettings.Progress, 3);
        foreach (var a in JourneyBot.Animals) { j.DriveToStop(); j.ServeStop(a); }
        j.Game.Tap("Canvas/FinalBtn");
        Assert.Equal(3, j.Game.Settings.Get(GameSettings.Progress));
    }

    [Fact]
    public void Only_a_press_that_starts_on_the_drive_button_drives_sliding_off_keeps_the_speed_and_sound_until_the_finger_lifts()
    {
        var j = JourneyBot.Start(1);
        var train = j.Game.Find("Train2");
        var body = train.Require<Body>();
        var sound = j.Game.Find("TrainMoving").Require<SoundPlayer>();
        var wheel = j.Game.Path("Train2/Chassis/Wheel1");
        var start = train.Position.X;
        var button = StationBot.Centre(j.Button);
        // Eight units to the left is well off the button, so this press begins outside it.
        var elsewhere = button - new Vector3(8, 0, 0);

        j.Runner.Press(elsewhere);
        j.Runner.Seconds(1f);
        Assert.Equal(start, train.Position.X);
        j.Runner.DragTo(button); // sliding onto it from outside: driving is about where the finger is now
        j.Runner.Seconds(0.5f);
        Assert.Equal(100f / 60f, body.Velocity.X, 4);
        Assert.True(sound.IsPlaying);
        Assert.Equal(1, j.Game.Find("TrainStart").Require<SoundPlayer>().PlayCount);
        Assert.Equal("station/drive_on", j.Button.Require<SpriteView>().Sprite!.Id);

        j.Runner.DragTo(button + new Vector3(0, 4, 0)); // slides off the button, still held
        // One frame lets the game notice that the finger has left the button before the wheel's
        // angle is sampled. The train then covers about 1.67 units in the next second while that
        // angle stays the same.
        j.Runner.Frame();
        var turned = wheel.LocalRotation;
        var at = train.Position.X;
        j.Runner.Seconds(1f);
        Assert.Equal(100f / 60f, body.Velocity.X, 4);
        Assert.True(train.Position.X > at + 1.5f);
        Assert.True(sound.IsPlaying);
        Assert.Equal(turned, wheel.LocalRotation, 3); // the wheels stop turning

        j.Runner.Release();
        j.Runner.Frame();
        Assert.Equal(Vector2.Zero, body.Velocity); // no coasting on the journey
        Assert.False(sound.IsPlaying);
        Assert.Equal("station/drive_off", j.Button.Require<SpriteView>().Sprite!.Id);
        at = train.Position.X;
        j.Runner.Seconds(1f);
        Assert.Equal(at, train.Position.X);
    }

    [Fact]
    public void At_a_stop_the_button_is_invisible_and_inert_a_second_tap_on_the_passenger_only_logs_and_after_the_third_nothing_drives()
    {
        var j = JourneyBot.Start(0);
        var game = j.Game;
        var train = game.Find("Train1");
        j.DriveToStop();
        var at = train.Position.X;
        // The button keeps its place although it is transparent, so this press lands where it
        // would normally drive.
        j.Runner.Press(StationBot.Centre(j.Button));
        j.Runner.Seconds(1f);
        j.Runner.Release();
        j.Runner.Frame();
        Assert.Equal(at, train.Position.X);
        Assert.Equal(0f, j.Button.Require<SpriteView>().Color.A);

        var bear = game.Rt.FindAny("Bear")!;
        j.Bot.Tap(bear);
        Assert.False(bear.Require<BoxCollider>().Enabled);
        // The first tap switched the collider off, so it is switched on by hand to get a second
        // tap through. Both taps log "chekf", but just the first gets as far as "chekg", hence 2
        // and 1.
        bear.Require<BoxCollider>().Enabled = true; // a press that still reached it
        j.Bot.Tap(bear);
        Assert.Equal(2, Count(game, "chekf"));
        Assert.Equal(1, Count(game, "chekg"));

        var face = game.Rt.FindAny("BearTicket")!.Child(0);
        Assert.True(j.Runner.Until(() => face.Require<BoxCollider>().Enabled, 2f));
        j.Bot.Tap(face);
        // Driving is allowed again once the ticket is torn and the stop is over; the button's
        // return to full alpha goes with it.
        Assert.True(j.Runner.Until(() => j.Scene.AllowTowork, 4f));
        Assert.Equal(1f, j.Button.Require<SpriteView>().Color.A);
        j.ServeStopAfterDriving("Rabbit");
        j.ServeStopAfterDriving("Fox");

        at = train.Position.X;
        j.Runner.Press(StationBot.Centre(j.Button));
        j.Runner.Seconds(2f);
        Assert.Equal(at, train.Position.X);
        Assert.Equal(0f, j.Button.Require<SpriteView>().Color.A);
        Assert.Equal(3, j.Scene.counter);
        Assert.Equal(3, Count(game, "timeLimit"));
    }

    [Fact]
    public void A_marker_the_train_is_already_past_when_the_journey_starts_fires_in_the_first_frame()
    {
        var game = new GameHarness().Start(JourneyBot.JourneyIndex);
        // The marker is moved after the scene has started but before the next frame, so the train
        // is past it without having driven at all.
        game.Path("Stops/Marker1").LocalPosition = new Vector3(-3, -2.3f, 0);
        game.Runner.Frame();
        Assert.Equal(1, Count(game, "timeLimit"));
        var scene = game.Find("bg").Require<BoardingScene2>();
        Assert.False(scene.AllowTowork);
        Assert.True(game.Rt.FindAny("Bear")!.Require<BoxCollider>().Enabled);
        // The second marker is still armed: one frame sets off one marker and does not run on into
        // the next.
        Assert.True(scene.Stop2);
    }
}
