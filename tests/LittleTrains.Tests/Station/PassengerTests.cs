/*
 * Tests how passengers board at a station built in code, without the real scene data. A passenger
 * takes three taps: the first opens its bag, the second brings out its ticket, the third makes it
 * jump onto a seat, and while a bag or ticket step runs, other passengers ignore taps. One builder
 * makes the stop, seats and passengers; a second adds a working bag panel, and a third opens that
 * bag with things ready to be packed. Tests that need a later step clear the passenger's flags or
 * end a step by hand.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Station;

namespace LittleTrains.Tests.Station;

/// <summary>The boarding station's pieces on a small code-built station: a stop, seats, passengers, a bag.</summary>
public class PassengerTests
{
    /// <summary>
    /// Handles to what the builder creates. The fields start as null and are filled while the bench
    /// runs its build callback, so they are usable once Make has returned.
    /// </summary>
    private sealed class Station
    {
        public StationBench Bench = null!;
        public FirstStop Stop = null!;
        public readonly List<Entity> Seats = new();
        public readonly List<Character> Passengers = new();
        public Entity FinalBtn = null!;
        public HeadlessRunner Runner => Bench.Runner;
        public GameManager Gm => Bench.Gm;
    }

    /// <summary>A stop with <paramref name="seats"/> seats (at x 0, 2, 4 ... y 5) and <paramref name="passengers"/> passengers on the ground.</summary>
    private static Station Make(int seats = 3, int passengers = 3, bool seatsTaken = false)
    {
        var s = new Station();
        // Bench is assigned when Start returns, so code inside the callback has to use the runtime
        // it is handed and not s.Bench.
        s.Bench = StationBench.Start((rt, b) =>
        {
            var train = rt.Create("Train");
            train.SetActive(false);
            s.FinalBtn = rt.Create("FinalBtn");
            s.FinalBtn.SetActive(false);
            for (var i = 0; i < seats; i++)
            {
                var seat = rt.Create("Seat" + i);
                seat.LocalPosition = new Vector3(2 * i, 5, 0);
                seat.LocalScale = new Vector3(2, 2, 1);
                // A child is what marks a seat as taken; which entity it is does not matter.
                if (seatsTaken) rt.Create("Someone", seat);
                s.Seats.Add(seat);
            }
            var stopObject = rt.Create("bg");
            s.Stop = stopObject.Add<FirstStop>();
            // The stop expects a list of trains, one for each index, and these tests do not look
            // at them, so a single inactive entity fills all four slots.
            s.Stop.AllTrains = new List<Entity> { train, train, train, train };
            s.Stop.Points = s.Seats;
            s.Stop.FinalBtn = s.FinalBtn;
            rt.Create("Image").LocalPosition = new Vector3(0, -429f, 0);
            rt.Create("Image2").LocalPosition = new Vector3(0, -429f, 0);
            rt.Create("Image3").LocalPosition = new Vector3(0, -429f, 0);
            for (var i = 0; i < passengers; i++)
            {
                var p = StationBench.Thing(rt, "P" + i, new Vector3(-6 + 3 * i, -5, 0));
                var skin = rt.Create("Skin", p).Add<SkinPiece>();
                // A seated passenger is drawn 5 lower, so 60 here becomes 55 after boarding.
                skin.Order = 60;
                var c = p.Add<Character>();
                c.relevantBag = rt.Create("Bag" + i);
                c.relevantBag.SetActive(false);
                c.relevantticket = rt.Create("Ticket" + i);
                c.relevantticket.LocalPosition = new Vector3(0, 2, 0);
                var face = StationBench.Thing(rt, "Face", new Vector3(0, 2, 0), parent: c.relevantticket);
                // The ticket face starts small and with its collider off. The ticket step grows it
                // to 1.5 and then enables the collider, so a tap during the growth finds nothing.
                face.LocalScale = new Vector3(0.3f, 0.3f, 1);
                face.Require<BoxCollider>().Enabled = false;
                face.Add<TicketTore>();
                c.relevantticket.SetActive(false);
                s.Passengers.Add(c);
            }
            // Needs a second pass: the list of the others can be built once every passenger
            // exists.
            foreach (var c in s.Passengers) c.otherGameobjs = s.Passengers.Where(o => o != c).Select(o => o.Entity).ToList();
        });
        return s;
    }

    private static void Tap(Station s, Entity e) => s.Runner.Tap(StationBot.Centre(e));

    [Fact]
    public void The_third_tap_jumps_the_passenger_onto_the_first_free_seat_at_a_fifth_of_its_size_and_counts_it()
    {
        var s = Make();
        var p = s.Passengers[1];
        // True means that the step is still to come, chek1 for the bag and chek2 for the ticket.
        // With both cleared, the next tap goes straight to boarding.
        p.chek1 = p.chek2 = false; // bag and ticket done
        Tap(s, s.Passengers[0].Entity); // first passenger opens its bag: its step keeps the others off for now
        s.Passengers[0].CallforBoxCollidertobeactive();
        var start = p.Entity.Position;

        Tap(s, p.Entity);
        Assert.Same(s.Seats[0], p.Entity.Parent);
        Assert.Equal(1, s.Bench.Click.PlayCount - 1);
        // The seat is at (0, 5) with scale 2 and the passenger starts at (-3, -5), which is (-1.5,
        // -5) in seat space. Half-way to (-0.08, -0.12) is (-0.79, -2.56), and the lift of 0.5
        // brings y to -2.06.
        var local0 = s.Seats[0].PointToLocal(start);
        s.Runner.Seconds(0.25f - 2f / 60f); // half-way through the 0.5 s jump (the tap took two frames)
        var lp = p.Entity.LocalPosition;
        Assert.Equal(local0.X + (-0.08f - local0.X) * 0.5f, lp.X, 1);
        Assert.Equal(local0.Y + (-0.12f - local0.Y) * 0.5f + 0.5f, lp.Y, 1); // lifted by the full height of 0.5 in the middle
        Assert.InRange(p.Entity.LocalScale.X, 0.2f, 0.5f * 0.75f + 0.2f * 0.25f + 0.01f); // out-quad: three quarters of the way
        Assert.Equal(0, s.Gm.TaskCounter2);

        s.Runner.Seconds(0.3f);
        Assert.Equal(new Vector3(-0.08f, -0.12f, 0), p.Entity.LocalPosition);
        Assert.Equal(0.2f, p.Entity.LocalScale.X, 4);
        // The task is counted on landing, not on the tap: the count was still 0 in the middle of
        // the jump.
        Assert.Equal(1, s.Gm.TaskCounter2);
        Assert.Equal(55, p.Entity.Child(0).Require<SkinPiece>().Order); // drawn 5 lower, behind the coach's side
        Assert.Contains(s.Bench.Runner.Log.Lines, l => l.Text == "1");
        Assert.Equal(1, s.Bench.Cues);
        Assert.Null(p.Entity.Get<BoxCollider>()); // it cannot be tapped again
    }

    [Fact]
    public void With_every_seat_taken_a_boarding_passenger_stays_under_its_parent_and_still_counts()
    {
        var s = Make(seatsTaken: true);
        var p = s.Passengers[0];
        p.chek1 = p.chek2 = false;
        Tap(s, p.Entity);
        s.Runner.Seconds(0.6f);
        Assert.Null(p.Entity.Parent);
        // Without a seat as parent, the seat offset is applied to the world origin, so the
        // passenger lands at (-0.08, -0.12).
        Assert.Equal(new Vector3(-0.08f, -0.12f, 0), p.Entity.Position);
        Assert.Equal(1, s.Gm.TaskCounter2);
    }

    [Fact]
    public void During_a_bag_or_ticket_step_the_other_passengers_ignore_taps_and_after_it_they_answer_again()
    {
        var s = Make();
        var (a, b) = (s.Passengers[0], s.Passengers[1]);
        Tap(s, a.Entity); // a's bag step
        Assert.True(a.relevantBag.ActiveSelf);
        // The stop remembers whose step is running, and that is what keeps the other passengers
        // from answering.
        Assert.Same(a.Entity, s.Stop.temporary);
        Tap(s, b.Entity);
        Assert.False(b.relevantBag.ActiveSelf);
        Assert.True(b.chek1);

        // Stands in for packing the bag: it ends the step, enables the passenger's collider again
        // and frees the others.
        a.CallforBoxCollidertobeactive(); // the bag step ends
        Tap(s, a.Entity); // a's ticket step
        Assert.True(a.relevantticket.ActiveSelf);
        Tap(s, b.Entity);
        Assert.False(b.relevantBag.ActiveSelf);

        var face = a.relevantticket.Child(0);
        s.Runner.Seconds(0.25f);
        Assert.False(face.Require<BoxCollider>().Enabled); // not before its 0.5 s grow has ended
        // Growing from 0.3 to 1.5, a linear motion would be at 0.9 half-way and an out-quad one at
        // 1.2.
        Assert.InRange(face.LocalScale.X, 0.9f, 1.4f);
        s.Runner.Seconds(0.3f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), face.LocalScale);
        Tap(s, face);
        // 1.9 s and then 0.15 s more bracket the 2 s tear, and the ticket must disappear between
        // the two checks.
        s.Runner.Seconds(1.9f);
        Assert.True(a.relevantticket.ActiveSelf); // the tear takes 2 s
        s.Runner.Seconds(0.15f);
        Assert.False(a.relevantticket.ActiveSelf);
        Tap(s, b.Entity);
        Assert.True(b.relevantBag.ActiveSelf);
        Assert.Equal(2, s.Bench.Click2.PlayCount); // the ticket comes out, the ticket is torn
    }

    [Theory]
    [InlineData("bag")]
    [InlineData("ticket")]
    public void A_passenger_tapped_again_during_its_own_step_does_nothing_until_the_step_ends(string step)
    {
        var s = Make();
        var a = s.Passengers[0];
        // The ticket case first goes through the whole bag step, so that the next tap is the one
        // that starts the ticket.
        if (step == "ticket")
        {
            Tap(s, a.Entity);
            a.CallforBoxCollidertobeactive();
        }
        Tap(s, a.Entity); // the step begins
        // Taken after the tap that began the step, so any further click would come from the tap
        // that should be ignored.
        var clicks = (s.Bench.Click.PlayCount, s.Bench.Click2.PlayCount);

        Tap(s, a.Entity);
        // Longer than the 0.5 s that a ticket's growth or a jump takes, so a step wrongly started
        // by the extra tap would show by now.
        s.Runner.Seconds(0.6f);
        Assert.Equal(clicks, (s.Bench.Click.PlayCount, s.Bench.Click2.PlayCount));
        Assert.Equal(step == "bag", a.chek2); // the bag step does not run on into the ticket
        if (step == "bag") Assert.False(a.relevantticket.ActiveSelf);
        Assert.Null(a.Entity.Parent); // nor does the ticket step into boarding
        Assert.Equal(0, s.Gm.TaskCounter2);

        a.CallforBoxCollidertobeactive(); // the step ends: the next tap is taken
        Tap(s, a.Entity);
        // After the bag step the next tap brings out the ticket, which plays the second click once
        // more. After the ticket step it boards, which leaves that sound's count alone.
        Assert.Equal(step == "bag" ? clicks.Item2 + 1 : clicks.Item2, s.Bench.Click2.PlayCount);
        if (step == "ticket") Assert.Same(s.Seats[0], a.Entity.Parent);
    }

    [Fact]
    public void The_final_button_shows_when_the_third_passenger_is_seated_and_a_fourth_changes_nothing()
    {
        var s = Make(seats: 4, passengers: 4);
        foreach (var p in s.Passengers) p.chek1 = p.chek2 = false;
        for (var i = 0; i < 4; i++)
        {
            Tap(s, s.Passengers[i].Entity);
            // Lets the 0.5 s jump finish before the check. The button appears with the third
            // landing, at index 2, and the fourth adds a cue for itself but not another one for
            // the button.
            s.Runner.Seconds(0.6f);
            Assert.Equal(i >= 2, s.FinalBtn.ActiveSelf);
        }
        Assert.Equal(4, s.Gm.TaskCounter2);
        Assert.Equal(4 + 1, s.Bench.Cues); // one per seated passenger and one for the button
        Assert.True(s.FinalBtn.ActiveSelf);
    }

    // ------------------------------------------------------------------ the bag

    private static (Station S, Bags Bag, Entity Panel, Entity[] Items) WithBag(int childrenAtStart = 0, bool animated = true)
    {
        Bags bag = null!;
        Entity panel = null!;
        var items = new Entity[3];
        var s = Make(passengers: 1);
        // Adds the bag to a station that is already running. The panel is inactive, so the bag
        // first shows when the passenger is tapped, after its fields have been set below.
        s.Bench.Rt.BuildNow(rt =>
        {
            panel = rt.Create("Panel");
            panel.SetActive(false);
            var be = StationBench.Thing(rt, "Bag", new Vector3(0, 0, 0), size: 3, parent: panel);
            bag = be.Add<Bags>();
            // Children present before the bag first shows count as things already packed; three of
            // them make it full.
            for (var i = 0; i < childrenAtStart; i++) rt.Create("Packed" + i, be).LocalScale = Vector3.One;
            for (var i = 0; i < 3; i++)
            {
                // The things stand in a column at x 4 with y 3, 0 and -3, clear of the bag at the
                // origin. They are hidden at zero size until the bag reveals them.
                items[i] = StationBench.Thing(rt, "Item" + i, new Vector3(4, 3 - 3 * i, 0), parent: panel);
                items[i].LocalScale = Vector3.Zero;
                items[i].SetActive(false);
                if (animated && i != 1) items[i].Add<IdleMotion>().Enabled = false; // the middle one has no motion
            }
        });
        bag.needtobeactive = items;
        bag.changeSprite = new SpriteRef("open", "", 1, 1, new Vector2(0.5f, 0.5f));
        bag.changeBackSprite = new SpriteRef("closed", "", 1, 1, new Vector2(0.5f, 0.5f));
        var c = s.Passengers[0];
        // Replaces the empty bag entity from Make, so a tap on the passenger now shows this panel.
        c.relevantBag = panel;
        return (s, bag, panel, items);
    }

    [Fact]
    public void A_tapped_bag_opens_and_reveals_its_things_one_after_another_and_one_without_a_motion_still_comes_out()
    {
        var (s, bag, panel, items) = WithBag();
        Tap(s, s.Passengers[0].Entity);
        s.Runner.Frame();
        Tap(s, bag.Entity);
        Assert.Equal("open", bag.Entity.Require<SpriteView>().Sprite!.Id);
        Assert.False(bag.Entity.Require<BoxCollider>().Enabled);
        Assert.True(items[0].ActiveSelf);
        // The second thing waits until the first has finished growing, even though both belong to
        // the same opening.
        Assert.False(items[1].ActiveSelf);
        s.Runner.Seconds(0.25f);
        Assert.InRange(items[0].LocalScale.X, 0.7f, 0.85f); // out-quad, about half of 0.5 s: three quarters (linear would be a half)
        // The idle motion stays off during the growth and is switched on after it, so the two do
        // not both change the thing at once.
        Assert.False(items[0].Require<IdleMotion>().Enabled);
        s.Runner.Seconds(0.33f); // past 0.55 s
        Assert.True(items[0].Require<IdleMotion>().Enabled);
        Assert.True(items[1].ActiveSelf);
        // 0.25 + 0.33 + 1.2 = 1.78 s in all, a little more than three reveals of 0.55 s each (1.65
        // s). The middle thing has no motion to switch on, and the chain must still get past it to
        // the third.
        s.Runner.Seconds(1.2f);
        Assert.All(items, i => Assert.True(i.ActiveSelf));
        Assert.Equal(1f, items[1].LocalScale.X, 3);
        Assert.True(items[2].Require<IdleMotion>().Enabled);
    }

    [Fact]
    public void A_bag_that_already_holds_three_things_when_it_first_shows_closes_at_once_and_its_panel_goes_half_a_second_later()
    {
        var (s, bag, panel, _) = WithBag(childrenAtStart: 3);
        var c = s.Passengers[0];
        Tap(s, c.Entity); // shows the panel, and the bag in it
        s.Runner.Frame();
        Assert.Contains(s.Runner.Log.Lines, l => l.Text == "cheks");
        Assert.All(bag.Entity.Children, ch => Assert.Equal(Vector3.Zero, ch.LocalScale));
        Assert.Equal("closed", bag.Entity.Require<SpriteView>().Sprite!.Id);
        // 0.4 s and then 0.15 s more bracket the half second between closing the bag and hiding
        // the panel.
        s.Runner.Seconds(0.4f);
        Assert.True(panel.ActiveSelf);
        s.Runner.Seconds(0.15f);
        Assert.False(panel.ActiveSelf);
        Assert.True(c.Entity.Require<BoxCollider>().Enabled); // the ticket is due
        // The full bag must close once: a further second may not bring a second "cheks" line.
        s.Runner.Seconds(1f);
        Assert.Single(s.Runner.Log.Lines, l => l.Text == "cheks");
    }

    private static (Station S, Bags Bag, Entity Panel, Entity[] Items) OpenBagWithPacking()
    {
        var (s, bag, panel, items) = WithBag();
        foreach (var it in items)
        {
            var packing = it.Add<BagPacking>();
            packing.Bag = bag.Entity;
            // Places are in the bag's own space and are handed out in list order, whichever thing
            // arrives and wherever over the bag it is let go.
            packing.Places = new List<Vector3> { new(-0.5f, 0, 0), new(0, 0, 0), new(0.5f, 0, 0) };
            it.Add<Drag>().Enabled = true;
            // This tag makes Drag put a thing back at its press place when it is let go away from
            // the bag.
            it.Tag = "items";
        }
        Tap(s, s.Passengers[0].Entity);
        s.Runner.Frame();
        Tap(s, bag.Entity);
        // Two seconds outlast the three reveals, so each thing is at full size and ready to be
        // dragged when the tests begin.
        s.Runner.Seconds(2f);
        return (s, bag, panel, items);
    }

    [Fact]
    public void A_thing_only_tapped_quick_or_held_is_not_packed()
    {
        var (s, bag, panel, items) = OpenBagWithPacking();
        // The middle thing has no idle motion, so nothing but a tap could change its position.
        var at = items[1].Position;
        s.Runner.Press(at); // a quick tap: pressed and let go within one frame, nothing dragged
        s.Runner.Release();
        s.Runner.Frame();
        Tap(s, items[1]); // a tap held for a frame
        s.Runner.Frame();
        Assert.Same(panel, items[1].Parent);
        Assert.Equal(at, items[1].Position);
        Assert.True(items[1].Require<BoxCollider>().Enabled);
        Assert.Equal(0, bag.Entity.ChildCount);
        Assert.Equal(2, s.Bench.Click.PlayCount - 1); // the thing answered both taps (the first click was the passenger's)
    }

    [Fact]
    public void A_packed_thing_stays_at_its_place_in_the_bag_its_size_still_and_a_drag_on_it_moves_nothing()
    {
        var (s, bag, _, items) = OpenBagWithPacking();
        // Let go at (0.5, 0.5), over the bag of size 3 at the origin, yet the thing snaps to the
        // first place at (-0.5, 0).
        s.Runner.Drag(new Vector3(4, 3, 0), new Vector3(0.5f, 0.5f, 0), frames: 6);
        Assert.Same(bag.Entity, items[0].Parent);
        s.Runner.Seconds(0.3f); // its idle pulse (0.6 s a way) would be a good way on by now
        Assert.Equal(new Vector3(-0.5f, 0, 0), items[0].LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), items[0].LocalScale);

        var at = items[0].Position;
        // The button stays down so that the place can be checked during the drag as well. A check
        // after the release alone would miss a thing that moved and jumped back.
        s.Runner.Drag(at, at + new Vector3(3, 3, 0), frames: 6, release: false); // tries to take it out again
        Assert.Equal(new Vector3(-0.5f, 0, 0), items[0].LocalPosition); // not even for the length of the drag
        s.Runner.Release();
        s.Runner.Seconds(0.3f);
        Assert.Same(bag.Entity, items[0].Parent);
        Assert.Equal(new Vector3(-0.5f, 0, 0), items[0].LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), items[0].LocalScale);
        Assert.Equal(1, bag.Entity.ChildCount);

        // The failed attempt to take the first thing out must not free or use up a place: the
        // second thing gets (0, 0) and the first keeps (-0.5, 0).
        s.Runner.Drag(new Vector3(4, 0, 0), new Vector3(0, 0, 0), frames: 6); // the next one takes the next place
        Assert.Equal(new Vector3(0, 0, 0), items[1].LocalPosition);
        Assert.Equal(new Vector3(-0.5f, 0, 0), items[0].LocalPosition);
    }

    [Fact]
    public void A_thing_let_go_over_the_open_bag_is_packed_into_it_and_one_let_go_elsewhere_goes_back()
    {
        var (s, bag, panel, items) = OpenBagWithPacking();

        s.Runner.Drag(new Vector3(4, 3, 0), new Vector3(6, 6, 0), frames: 6); // not over the bag
        Assert.Same(panel, items[0].Parent);
        Assert.Equal(new Vector3(4, 3, 0), items[0].Position);

        s.Runner.Drag(new Vector3(4, 3, 0), new Vector3(0.5f, 0.5f, 0), frames: 6);
        Assert.Same(bag.Entity, items[0].Parent);
        Assert.Equal(new Vector3(-0.5f, 0, 0), items[0].LocalPosition);
        // A packed thing loses its collider, so later presses at its place do not reach it.
        Assert.False(items[0].Require<BoxCollider>().Enabled);
        s.Runner.Drag(new Vector3(4, 0, 0), new Vector3(0, 0, 0), frames: 6);
        // The third thing fills the bag, which sets off the same closing as a bag that was full
        // from the start: the log line first, the panel hidden half a second later.
        s.Runner.Drag(new Vector3(4, -3, 0), new Vector3(-1, 0, 0), frames: 6);
        s.Runner.Frame();
        Assert.Equal(3, bag.Entity.ChildCount);
        Assert.Contains(s.Runner.Log.Lines, l => l.Text == "cheks");
        s.Runner.Seconds(0.6f);
        Assert.False(panel.ActiveSelf);
    }
}
