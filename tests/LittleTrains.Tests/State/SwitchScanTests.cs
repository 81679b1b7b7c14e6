/*
 * Each test loads a real scene through Scene, presses fake keys and runs frames, then reads the
 * highlight, the order of things and the state of the game. Scene writes the switch settings
 * before the scene starts and lets it settle, since the things to scan take a while to appear.
 * ChooseWhenOn is the common step: it waits for the self-stepping highlight to reach a thing and
 * then presses, so picking something up and placing it are two such calls in a row. Tests with two
 * switches or with arrow keys move the highlight themselves. Frames must run after a key before
 * its result is checked.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Station;
using LittleTrains.Yard;
using Xunit;

namespace LittleTrains.Tests.State;

/// <summary>
/// Playing without a finger in the real scenes: what the switch highlight steps through and in which order, how fast
/// it steps, and what choosing a thing, then its place, does through the pointer's one path.
/// </summary>
public class SwitchScanTests
{
    /// <summary>
    /// The tests use switches as 0 for keys alone, 1 for a highlight that steps by itself and 2 for
    /// a step key and a choose key. Speed 2 steps every 1.25 s, the quickest of the three speeds
    /// tested.
    /// </summary>
    private static (GameHarness Game, SwitchScan Scan, FakeKeys Keys) Scene(int index, int switches = 1, int speed = 2, float settle = 3f)
    {
        var game = new GameHarness();
        game.Settings.Set(GameSettings.SwitchAccess, switches);
        game.Settings.Set(GameSettings.ScanSpeed, speed);
        game.Start(index);
        game.Seconds(settle);
        return (game, game.Rt.Service<SwitchScan>(), game.Rig.Keys);
    }

    /// <summary>
    /// The names come in scan order, so a comparison checks both what can be reached and when its
    /// turn comes.
    /// </summary>
    private static string[] Order(SwitchScan scan) => scan.Things.Select(t => t.Entity.Name).ToArray();

    /// <summary>Waits for the highlight to come to the thing, presses the switch and lets the choice play out.</summary>
    private static void ChooseWhenOn(GameHarness g, SwitchScan scan, FakeKeys keys, Func<Entity, bool> wanted, string what)
    {
        // This needs a highlight that moves by itself, so the scene must run with one switch. On a
        // timeout the message lists what was being scanned, which tells a missing thing from a
        // slow one.
        Assert.True(g.Runner.Until(() => scan.Highlighted is { } h && wanted(h), 30f), $"the highlight never came to {what}: {string.Join(", ", Order(scan))}");
        keys.Choose();
        g.Runner.Frame();
    }

    /// <summary>
    /// Matching by name suits things whose name tells them apart in the scan; the overload with a
    /// predicate picks out one exact entity.
    /// </summary>
    private static void ChooseWhenOn(GameHarness g, SwitchScan scan, FakeKeys keys, string name) => ChooseWhenOn(g, scan, keys, e => e.Name == name, name);

    /// <summary>
    /// Each row holds the scene index, the seconds to let it settle and the full list of names in
    /// scan order. A thing added to or taken from a scene's scan must be changed here too.
    /// </summary>
    public static TheoryData<int, float, string[]> Orders => new()
    {
        // The grown-ups' corner, the privacy note and the rate button are not scanned.
        { 0, 2.5f, new[] { "Play" } },
        { 1, 1f, new[] { "Left", "Train1", "Right", "Home" } },
        // The tray from the top down, then the home button.
        { 2, 3f, new[] { "Chassis Piece", "Boiler Piece", "Cabin Piece", "Chimney Piece", "Cowcatcher Piece", "HomeButton" } },
        { 3, 6f, new[] { "Train1", "HomeButton" } },
        { 5, 1f, new[] { "Bombs", "Marble", "Stonew", "HomeButton" } },
        { 6, 1f, new[] { "HoldSpot", "HomeButton" } },
        { 7, 1f, new[] { "Bear", "Rabbit", "Fox", "HomeButton" } },
        { 9, 1f, new[] { "DriveButton", "HomeButton" } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_highlight_steps_through_what_a_press_would_reach_left_to_right_and_top_down_home_last(int scene, float after, string[] expected)
    {
        var (g, scan, _) = Scene(scene, settle: after);
        Assert.Equal(expected, Order(scan));
        // With a single thing the highlight has nowhere to go, so waiting for it to change would
        // time out. Instead it must still be there after 3 s, which is more than two steps.
        if (expected.Length == 1)
        {
            g.Seconds(3f);
            Assert.Equal(expected[0], scan.Highlighted!.Name);
            return;
        }
        // It steps along them in that order, and after the last comes round to the first again.
        var seen = new List<string>();
        // One turn more than there are things, so that the step from the last back to the first is
        // recorded as well.
        for (var i = 0; i <= expected.Length; i++)
        {
            var at = scan.Highlighted;
            Assert.NotNull(at);
            seen.Add(at!.Name);
            Assert.True(g.Runner.Until(() => scan.Highlighted != at, 5f));
        }
        // The highlight may have moved on while the scene settled, so the expected round starts
        // from whatever was seen first. With four things and a start at index 2, the indices are
        // 2, 3, 0, 1, 2.
        var first = Array.IndexOf(expected, seen[0]);
        Assert.Equal(Enumerable.Range(0, expected.Length + 1).Select(k => expected[(first + k) % expected.Length]), seen);
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 2f)]
    [InlineData(2, 1.25f)]
    public void One_switch_steps_by_itself_at_the_chosen_speed_with_a_blip_at_each_step(int speed, float seconds)
    {
        var (g, scan, _) = Scene(1, speed: speed, settle: 0.1f);
        // Waiting for the moment of arrival starts the timing at a fresh step, whatever the
        // settling took.
        Assert.True(g.Runner.Until(() => scan.Highlighted?.Name == "Train1", 3 * seconds + 1f));
        var blips = g.Find("ScanStep").Require<SoundPlayer>();
        var before = blips.PlayCount;
        // The step is caught between 0.1 s before and 0.1 s after its time: at 1.25 s, nothing has
        // changed at 1.15 s and one step with one blip has come by 1.35 s.
        g.Seconds(seconds - 0.1f);
        Assert.Equal("Train1", scan.Highlighted!.Name);
        Assert.Equal(before, blips.PlayCount);
        g.Seconds(0.2f);
        Assert.Equal("Right", scan.Highlighted!.Name);
        Assert.Equal(before + 1, blips.PlayCount);
    }

    [Fact]
    public void With_two_switches_one_steps_and_the_other_chooses_and_nothing_steps_by_itself()
    {
        var (g, scan, keys) = Scene(1, switches: 2, settle: 0.5f);
        Assert.Equal("Left", scan.Highlighted!.Name);
        g.Seconds(5f);
        Assert.Equal("Left", scan.Highlighted!.Name);
        keys.Step();
        g.Runner.Frame();
        Assert.Equal("Train1", scan.Highlighted!.Name);
        keys.Step();
        g.Runner.Frame();
        Assert.Equal("Right", scan.Highlighted!.Name);
        // Read before the press, as the arrow changes it. The check wraps at four trains, so 3 is
        // followed by 0.
        var lv = g.Gm.lv;
        keys.Choose();
        g.Seconds(0.7f);
        Assert.Equal((lv + 1) % 4, g.Gm.lv); // the carousel stepped on
        // The highlight stays on the arrow, so a further press can turn the carousel again.
        Assert.Equal("Right", scan.Highlighted!.Name);
    }

    /// <summary>
    /// Every case starts from Train1, reached by two presses to the right: the first only brings
    /// the highlight up on Left, the second moves it.
    /// </summary>
    [Theory]
    [InlineData(KeyMove.Left, "Left")]
    [InlineData(KeyMove.Right, "Right")]
    [InlineData(KeyMove.Up, "Home")]
    [InlineData(KeyMove.Down, "Train1")] // nothing below: it stays
    public void Arrow_keys_move_the_highlight_to_the_nearest_thing_their_way(KeyMove move, string expected)
    {
        var (g, scan, keys) = Scene(1, switches: 0, settle: 0.5f);
        Assert.Null(scan.Highlighted); // with switches off, the highlight shows once a key is used
        keys.Move(KeyMove.Right);
        g.Runner.Frame();
        Assert.Equal("Left", scan.Highlighted!.Name);
        keys.Move(KeyMove.Right);
        g.Runner.Frame();
        Assert.Equal("Train1", scan.Highlighted!.Name);
        keys.Move(move);
        g.Runner.Frame();
        Assert.Equal(expected, scan.Highlighted!.Name);
    }

    [Fact]
    public void With_the_keys_the_journey_drives_to_a_stop_and_left_of_the_drive_button_is_the_waiting_passenger()
    {
        var (g, scan, keys) = Scene(9, switches: 0, settle: 1f);
        var journey = g.Find("bg").Require<BoardingScene2>();
        keys.Move(KeyMove.Right);
        g.Runner.Frame();
        Assert.Equal("DriveButton", scan.Highlighted!.Name);
        // Choosing the drive button holds it down, so the train keeps driving while the frames
        // run, until a second choice lets go.
        keys.Choose();
        Assert.True(g.Runner.Until(() => !journey.AllowTowork, 60f), "the train never reached the first stop");
        keys.Choose(); // lets go of the drive button
        g.Seconds(0.5f);
        // The home button is further to the left, but across the way; the bear waits nearer, within a quarter turn.
        keys.Move(KeyMove.Left);
        g.Runner.Frame();
        Assert.Equal("Bear", scan.Highlighted!.Name);
        keys.Choose();
        g.Runner.Frames(2);
        var face = g.Rt.FindAny("BearTicket")!.Child(0);
        Assert.True(g.Runner.Until(() => face.Require<BoxCollider>().Enabled, 2f), "the ticket never became touchable");
        // The ticket's collider being enabled is not enough: the scan must also list the face
        // before the keys can reach it.
        Assert.True(g.Runner.Until(() => scan.Things.Any(t => t.Entity == face), 1f));
        while (scan.Highlighted != face)
        {
            // The direction is worked out afresh after every move from the two screen positions:
            // right if the face has the larger X, left otherwise.
            keys.Move(scan.Things.First(t => t.Entity == face).Screen.X > scan.Things.First(t => t.Entity == scan.Highlighted).Screen.X ? KeyMove.Right : KeyMove.Left);
            g.Runner.Frame();
        }
        var before = journey.counter;
        keys.Choose();
        Assert.True(g.Runner.Until(() => journey.counter > before, 4f), "the bear never left the train");
    }

    [Fact]
    public void A_chosen_piece_is_carried_to_the_chosen_place_in_20_frames_as_a_drag_and_locks_there()
    {
        var (g, scan, keys) = Scene(2);
        var piece = g.Find("Chassis Piece");
        var slot = g.Path("Truck1/Chassis");
        // Taken before the choice, because the piece leaves this spot once it is carried.
        var from = piece.Position;
        ChooseWhenOn(g, scan, keys, "Chassis Piece");
        Assert.Equal(piece, scan.Holding);
        g.Runner.Frame();
        // In hand, the place comes first, then the piece itself (to put it back).
        Assert.Equal(new[] { "Chassis", "Chassis Piece" }, Order(scan));
        ChooseWhenOn(g, scan, keys, e => e == slot, "the slot");
        g.Runner.Frames(10);
        // Half-way after 10 of its 20 frames (the first drag frame came with the choice).
        var half = (from + slot.Position) / 2f;
        // The piece may be off the midpoint by up to 0.3 of the whole way, which still rules out a
        // jump straight to the slot.
        Assert.InRange(Vector3.Distance(piece.Position, half), 0f, 0.3f * Vector3.Distance(from, slot.Position));
        Assert.Equal(0, g.Gm.TaskCounter);
        Assert.True(g.Runner.Until(() => g.Gm.TaskCounter == 1, 2f), "the piece never locked on its place");
    }

    [Fact]
    public void Choosing_the_piece_in_hand_again_puts_it_back()
    {
        var (g, scan, keys) = Scene(2);
        var piece = g.Find("Chassis Piece");
        var from = piece.Position;
        ChooseWhenOn(g, scan, keys, "Chassis Piece");
        // The piece is matched as an entity, since while it is held it is itself one of the two
        // places on offer.
        ChooseWhenOn(g, scan, keys, e => e == piece, "the piece in hand");
        g.Seconds(1f);
        Assert.Null(scan.Holding);
        Assert.Equal(0, g.Gm.TaskCounter);
        // Back in its slot of the tray (where it bobs a little).
        Assert.True(Vector3.Distance(from, piece.Position) < 0.15f, $"the piece did not go back to the tray: {from} -> {piece.Position}, {g.Gm.TaskCounter}");
    }

    /// <summary>
    /// Each row holds the scene, the thing to pick up and the place that takes it.
    /// </summary>
    public static TheoryData<int, string, string> Places => new()
    {
        { 3, "Rock1", "Slot1" },
        { 4, "Cart1", "OuterSide1" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void In_the_yard_a_chosen_rock_or_carriage_goes_onto_the_place_chosen_next(int scene, string thing, string place)
    {
        var (g, scan, keys) = Scene(scene, settle: scene == 3 ? 6f : 1f);
        if (scene == 3) ChooseWhenOn(g, scan, keys, "Train1"); // the rocks come after a tap on the train
        ChooseWhenOn(g, scan, keys, thing);
        ChooseWhenOn(g, scan, keys, place);
        Assert.True(g.Runner.Until(() => g.Gm.TaskCounter == 1, 3f), $"{thing} never went onto {place}");
    }

    [Fact]
    public void The_crane_fetches_the_chosen_load_and_only_the_carriage_of_its_colour_takes_it()
    {
        var (g, scan, keys) = Scene(5, settle: 1f);
        var steer = g.Find("Claw").Require<ClawSteer>();
        ChooseWhenOn(g, scan, keys, "Bombs");
        // The claw needs time to travel and grab, so what it holds is read only once the scan is
        // no longer busy.
        Assert.True(g.Runner.Until(() => !scan.Busy, 10f));
        Assert.Equal("Bombs", steer.Held?.Name);
        // In the claw, the carriages are what is highlighted; the wrong one shakes its head and the claw keeps the load.
        Assert.Equal(new[] { "OuterSide1", "OuterSide2", "OuterSide3" }, Order(scan).Take(3));
        ChooseWhenOn(g, scan, keys, "OuterSide1");
        Assert.True(g.Runner.Until(() => !scan.Busy, 10f));
        Assert.Equal("Bombs", steer.Held?.Name);
        Assert.Equal(0, g.Gm.TaskCounter);
        ChooseWhenOn(g, scan, keys, "OuterSide3");
        Assert.True(g.Runner.Until(() => !scan.Busy, 10f));
        Assert.Null(steer.Held);
        Assert.Equal(1, g.Gm.TaskCounter);
        // The delivered load has dropped out of the scan, and the others keep their order.
        Assert.Equal(new[] { "Marble", "Stonew", "HomeButton" }, Order(scan));
    }

    [Fact]
    public void A_thing_from_a_bag_is_carried_back_into_it()
    {
        var (g, scan, keys) = Scene(7, settle: 1f);
        ChooseWhenOn(g, scan, keys, "Bear");
        ChooseWhenOn(g, scan, keys, "BearBag");
        var bags = g.Path("BearBagPanel/BearBag").Require<Bags>();
        // The things come out of the bag growing, so the test waits until each is active and at
        // nearly full size before choosing one.
        Assert.True(g.Runner.Until(() => bags.needtobeactive.All(i => i.ActiveSelf && i.LocalScale.X > 0.99f), 5f));
        var item = bags.needtobeactive[0];
        ChooseWhenOn(g, scan, keys, e => e == item, item.Name);
        ChooseWhenOn(g, scan, keys, "TrolyFront");
        // Becoming a child of the bag's entity is the sign that the thing was packed.
        Assert.True(g.Runner.Until(() => item.Parent == bags.Entity, 3f), $"{item.Name} never went into the bag");
    }

    [Fact]
    public void The_drive_in_drives_from_one_press_to_the_next()
    {
        var (g, scan, keys) = Scene(6, settle: 1f);
        var train = g.Find("bg").Require<BoardingScene>().Train;
        ChooseWhenOn(g, scan, keys, "HoldSpot");
        // Measured after the choice, so the distance covers only the second in which the switch
        // holds the spot.
        var x0 = train.Position.X;
        g.Seconds(1f);
        var x1 = train.Position.X;
        Assert.True(x1 > x0 + 0.5f, $"the train did not drive while the switch held it ({x0} -> {x1})");
        keys.Choose();
        // The train gets 2.5 s to come to rest before the second measurement; after that it may
        // creep less than 0.05 in a whole second.
        g.Seconds(2.5f);
        var x2 = train.Position.X;
        g.Seconds(1f);
        Assert.True(train.Position.X - x2 < 0.05f, "the train drove on after the second press");
    }
}
