/*
 * Plays the drive-in, boarding and journey scenes with a scripted finger and checks sounds,
 * visible objects and positions at set moments. Each test starts its scene through StationBot or
 * JourneyBot, steps the runner by frames, seconds or until a condition holds, and reads the scene
 * between steps. The order of steps and checks is therefore part of each test: one extra frame
 * before a check loosens what it proves. Play counts are running totals, so where earlier steps
 * may have made a sound a test takes a reading first and compares against it. Log lines such as
 * "timeLimit" serve as signals that the scene has reached a certain point.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.Station;
using LittleTrains.State;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Station;

/// <summary>
/// What a child hears and sees at the station's small moments, in the real scenes: the train's sounds as it starts,
/// rolls and stops, the tear of a ticket and how long it takes, the pop of a packed thing, the cheers at the end of
/// the journey, and where the train halts beside the platforms.
/// </summary>
public class StationMomentsTests
{
    private static SoundPlayer Sound(GameHarness g, string name) => g.Find(name).Require<SoundPlayer>();

    /// <summary>Task-complete cues played so far, by variant (greet1 to greet9).</summary>
    private static int[] Cues(GameHarness g) =>
        Enumerable.Range(1, 9).Select(n => g.Rt.FindAny("greet" + n)!.Require<SoundPlayer>().PlayCount).ToArray();

    /// <summary>
    /// Runs two presses in one scene, so the totals at the end must be two starts and two running
    /// loops; a sound restarted on every held frame would push the counts far higher.
    /// </summary>
    [Fact]
    public void Driving_in_the_start_sound_plays_once_per_start_and_the_running_sound_only_while_the_train_rolls()
    {
        var bot = StationBot.Start(StationBot.DriveInIndex, 0);
        var g = bot.Game;
        var running = Sound(g, "RunningSound");
        var starting = Sound(g, "StartingSound");
        var finger = new Vector3(0, 2, 0);
        // Half a second without a finger gives the baseline: neither sound may come from the scene
        // merely opening.
        g.Seconds(0.5f);
        Assert.Equal(0, starting.PlayCount);
        Assert.False(running.IsPlaying);

        bot.Runner.Press(finger);
        bot.Runner.Frame();
        Assert.Equal(1, starting.PlayCount);
        Assert.True(running.IsPlaying);
        g.Seconds(1f); // held: one start, one running loop
        Assert.Equal(1, starting.PlayCount);
        Assert.Equal(1, running.PlayCount);
        Assert.True(running.IsPlaying);

        // Let go: the train only coasts (10 x frame time), and the running sound stops in that frame.
        bot.Runner.Release();
        bot.Runner.Frame();
        Assert.False(running.IsPlaying);
        // The silence has to last through the coasting, not just in the frame of the release. The
        // second press then comes on a train that has had over 2 s without a finger.
        g.Seconds(2.2f);
        Assert.False(running.IsPlaying);

        // A new start is heard again; at the stop the running sound ends though the finger is still down.
        bot.Runner.Press(finger);
        bot.Runner.Frame();
        Assert.Equal(2, starting.PlayCount);
        Assert.True(running.IsPlaying);
        // The "timeLimit" log line is the sign that the train has reached its stop. The finger is
        // deliberately not released here, so the sound can only end because of the stop. One more
        // frame is stepped before the check, which allows the sound to end in the frame after the
        // line.
        Assert.True(bot.Runner.Until(() => g.Log.Lines.Any(l => l.Text == "timeLimit"), 30f));
        bot.Runner.Frame();
        Assert.False(running.IsPlaying);
        g.Seconds(1f);
        Assert.False(running.IsPlaying);
        Assert.Equal(2, starting.PlayCount);
        Assert.Equal(2, running.PlayCount);
    }

    /// <summary>
    /// Unlike the drive-in test, no frame is stepped between the stop and the silence check, so the
    /// sound must already be off when AllowTowork turns false. The count of 1 after another held
    /// second shows that the finger does not start it again.
    /// </summary>
    [Fact]
    public void On_the_journey_the_running_sound_stops_at_a_stop_even_while_the_finger_stays_on_the_drive_button()
    {
        var j = JourneyBot.Start(0);
        var running = Sound(j.Game, "TrainMoving");
        j.Runner.Press(StationBot.Centre(j.Button));
        j.Runner.Frame();
        Assert.True(running.IsPlaying);
        Assert.True(j.Runner.Until(() => !j.Scene.AllowTowork, 60f));
        Assert.False(running.IsPlaying); // in the frame the stop came, the finger still down
        j.Runner.Seconds(1f);
        Assert.False(running.IsPlaying);
        Assert.Equal(1, running.PlayCount);
        j.Runner.Release();
    }

    /// <summary>A ticket of each kind: the boarding station's (it hides) and the journey's (it goes).</summary>
    public static IEnumerable<object[]> Tickets => new[]
    {
        new object[] { "boarding station", StationBot.BoardingIndex },
        new object[] { "journey", JourneyBot.JourneyIndex },
    };

    /// <summary>
    /// Both kinds of ticket go through the same timeline; only the way to a waiting ticket and the
    /// signs that it has finished differ. The ticket is brought out by hand and not with TearTicket
    /// or ServeStop, because those tap the face themselves and would leave no moment to look at the
    /// whole ticket.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tickets))]
    public void A_tapped_ticket_sounds_its_tear_once_and_tears_for_2_s_before_the_passenger_goes_on(string where, int scene)
    {
        var bot = StationBot.Start(scene, 0);
        var g = bot.Game;
        var journey = scene == JourneyBot.JourneyIndex;
        Entity face;
        if (journey)
        {
            // The journey bot wraps the same StationBot, so both drive one runner and one scene.
            // Bear is the first passenger, so a single drive is enough.
            var j = new JourneyBot(bot);
            j.DriveToStop();
            bot.Tap(g.Rt.FindAny("Bear")!);
            face = g.Rt.FindAny("BearTicket")!.Child(0);
        }
        else
        {
            bot.PackBag("Bear");
            // The panel has to be gone before Bear is tapped again, since that second tap is the
            // one that brings out the ticket.
            bot.FinishBag("Bear");
            bot.Tap(g.Find("Bear"));
            face = g.Path("BearTicket/Face");
        }
        Assert.True(bot.Runner.Until(() => face.Require<BoxCollider>().Enabled, 2f), $"the {where} ticket never became touchable");
        var tear = face.Require<SoundPlayer>();
        var tap = Sound(g, journey ? "Click" : "Click2");
        // Getting this far already took taps that may have sounded, so the tap sound is compared
        // with this reading, while the tear must still stand at zero.
        var taps = tap.PlayCount;
        Assert.Equal(0, tear.PlayCount);
        var whole = face.FindChild("Whole")!;
        var left = face.FindChild("Left")!;
        var right = face.FindChild("Right")!;
        // Out and waiting, the ticket is whole: no torn half is drawn.
        Assert.True(whole.IsLive, $"the {where} ticket is not whole before the tap");
        Assert.False(left.IsLive || right.IsLive, $"the {where} ticket looks torn before the tap");
        // Distance between the halves before the tear. Half a second into it they must be more
        // than 0.15 units further apart, which shows real movement and not just a swap of
        // pictures.
        var gap = right.LocalPosition.X - left.LocalPosition.X;

        // The face takes the press in the first frame of the tap; the tear runs from then.
        bot.Runner.Press(StationBot.Centre(face));
        bot.Runner.Frame();
        bot.Runner.Release();
        Assert.Equal(1, tear.PlayCount);
        Assert.Equal(taps + 1, tap.PlayCount);
        Assert.True(face.Require<PosePlayer>().Enabled, "the tearing motion plays");
        Assert.False(whole.IsLive, $"the {where} ticket still looks whole once tapped");
        Assert.True(left.IsLive && right.IsLive, $"the {where} ticket's torn halves do not show");
        bot.Runner.Seconds(0.5f);
        Assert.True(right.LocalPosition.X - left.LocalPosition.X > gap + 0.15f, "the torn halves do not part");
        bot.Runner.Tap(StationBot.Centre(face)); // tapped again while it tears: nothing more
        Assert.Equal(1, tear.PlayCount);
        Assert.Equal(taps + 1, tap.PlayCount);
        // Brings the time since the tap to about 1.95 s: 0.5 s has run, and 2/60 s is taken off
        // for the frames used by the two taps, leaving about 1.417 s. The 0.1 s stepped later
        // reaches about 2.05 s, so the two pairs of checks close in on the 2 s mark from both
        // sides.
        bot.Runner.Seconds(1.95f - 0.5f - 2f / 60f);
        // A finished journey ticket can no longer be found at all, while the boarding ticket stays
        // in the scene and is only switched off, so each needs its own test.
        bool Done() => journey ? g.Rt.FindAny("BearTicket") == null : !g.Path("BearTicket").ActiveSelf;
        // The sign of going on differs too: on the journey the Indication object stands at exactly
        // (-6, -6, 0), and at the boarding station Bear's box takes touches again.
        bool PassengerGoesOn() => journey
            ? g.Find("Indication").Position == new Vector3(-6, -6, 0)
            : g.Find("Bear").Require<BoxCollider>().Enabled;

        Assert.False(Done(), "the tear is not over before 2 s");
        Assert.False(PassengerGoesOn());
        bot.Runner.Seconds(0.1f);
        Assert.True(Done(), "the tear is over after 2 s");
        Assert.True(PassengerGoesOn());
        Assert.Equal(1, tear.PlayCount);
        // Leaves time for any late effect of the second tap to show; a tear counted twice would
        // give a counter or a spoken line of 2.
        bot.Runner.Seconds(3f);
        if (journey) Assert.Equal(1, new JourneyBot(bot).Scene.counter); // one passenger left, not two
        else Assert.Equal(1, Sound(g, "SaySeat").PlayCount);
    }

    /// <summary>Bright: one channel near full and not dark on the whole (no grey, brown or muddy tint).</summary>
    private static bool Bright(Rgba c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) >= 0.95f && (c.R + c.G + c.B) / 3f >= 0.6f;

    /// <summary>Every colour written in a picture's SVG file (#RRGGBB).</summary>
    private static IEnumerable<Rgba> ColoursOf(SpriteRef sprite)
    {
        var text = File.ReadAllText(Path.Combine(GameHarness.Content.Root, sprite.File));
        // Only six-digit colours match. The word boundary turns away longer runs such as
        // #RRGGBBAA, and short forms or colour names yield nothing.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "#([0-9A-Fa-f]{6})\\b"))
        {
            // The six digits become one number with red in the top byte. #FF8000 gives 255, 128
            // and 0, which is returned as 1, about 0.5 and 0, with alpha set to full.
            var v = Convert.ToInt32(m.Groups[1].Value, 16);
            yield return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
        }
    }

    [Fact]
    public void A_passenger_landing_on_its_seat_sets_off_bright_sparkles_round_its_head_that_last_over_a_second()
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, 1);
        var g = bot.Game;
        var sparkles = g.Find("SeatSparkles").Require<Emitter>();
        bot.PackBag("Rabbit");
        bot.FinishBag("Rabbit");
        bot.TearTicket("Rabbit");
        bot.FinishTicket("Rabbit");
        // Bag and ticket are done by now, so a zero here ties the burst to the landing and not to
        // an earlier step.
        Assert.Equal(0, sparkles.EmittedTotal);
        bot.Board("Rabbit");
        // The log line "1" marks the landing. The sparkles are counted straight after it, with no
        // further frame, so at least 20 must be alive at that moment.
        Assert.True(bot.Runner.Until(() => g.Log.Lines.Any(l => l.Text == "1"), 2f), "the rabbit never landed");
        Assert.True(sparkles.LiveCount >= 20, $"only {sparkles.LiveCount} sparkles");
        var rabbit = g.Find("Rabbit");
        Assert.Same(g.Path("Cart/Seat1"), rabbit.Parent);
        // They go off round its head, over the coach's side, and are drawn above the train and the coach.
        Assert.Equal(rabbit.Position.X, sparkles.Entity.Position.X, 3);
        Assert.InRange(sparkles.Entity.Position.Y - rabbit.Position.Y, 0.5f, 1.5f);
        Assert.Equal("Front", sparkles.Layer);

        // Each is a twinkle or a star in a bright colour of the game, and the art under the tint is white, so the
        // colour stays bright as drawn.
        foreach (var p in sparkles.Live) Assert.True(Bright(p.Color), $"a dull sparkle: {p.Color}");
        // The sparkle's art is held to a stricter rule than the tint: its lowest channel must
        // reach 0.8. Plain yellow #FFFF00 would pass as a tint, with a mean of about 0.67, but
        // fail as art because its blue is 0. The star is checked by its id alone.
        foreach (var sprite in sparkles.Sprites)
        {
            Assert.Contains(sprite.Id, new[] { "fx/sparkle", "fx/star" });
            if (sprite.Id == "fx/sparkle")
                Assert.All(ColoursOf(sprite), c => Assert.True(MathF.Min(c.R, MathF.Min(c.G, c.B)) >= 0.8f, $"the sparkle's art has a dark colour {c}"));
        }
        Assert.True(sparkles.Live.ToArray().Max(p => sparkles.SizeOf(p)) >= 1.2f, "the sparkles are small");
        bot.Runner.Seconds(1f);
        Assert.True(sparkles.LiveCount > 0, "the sparkles are gone within a second");
    }

    /// <summary>
    /// The ticket is brought out and then left alone, because the helping hand comes only while the
    /// child does nothing. Its place is checked against the ticket's touch box, not against its
    /// picture.
    /// </summary>
    [Fact]
    public void At_the_boarding_station_the_helping_hand_points_down_at_a_waiting_ticket_without_covering_it_and_stays_in_view()
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, 2);
        var g = bot.Game;
        bot.PackBag("Fox");
        bot.FinishBag("Fox");
        bot.Tap(g.Find("Fox"));
        var face = g.Path("FoxTicket/Face");
        Assert.True(bot.Runner.Until(() => face.Require<BoxCollider>().Enabled, 2f));
        var ticket = face.Require<BoxCollider>().WorldBounds;
        var hand = g.Rt.FindAny("TicketHand")!;
        Assert.True(bot.Runner.Until(() => hand.IsLive, 5f), "no helping hand on the ticket");
        // The general hint hand must stay away while the ticket's own hand is showing, so that the
        // child sees one hand and not two.
        Assert.False(g.Rt.FindAny("HintHand")!.IsLive, "a second hand comes too");
        var view = g.Rt.MainCamera!.Entity.Position;
        // Sixty frames are one second of bobbing. The ticket box and the camera position were read
        // once before the loop, so the checks count on both standing still.
        for (var f = 0; f < 60; f++) // low and high as it bobs
        {
            // The picture hangs on the hand's first child, so overlap and the top of the view (5
            // units above the camera) are checked on that child, while the hand's own position
            // gives the point that must lie within the ticket's width and 0 to 0.6 above it.
            var drawn = Drawn(hand.Child(0));
            Assert.False(drawn.Overlaps(ticket), $"the helping hand {drawn} covers the ticket {ticket}");
            Assert.InRange(hand.Position.X, ticket.MinX, ticket.MaxX);
            Assert.InRange(hand.Position.Y - ticket.MaxY, 0f, 0.6f);
            Assert.True(drawn.MaxY <= view.Y + 5f, $"the helping hand leaves the view: {drawn}");
            bot.Runner.Frame();
        }
    }

    [Fact]
    public void Once_every_passenger_is_seated_a_child_who_waits_gets_no_hand_on_a_seated_passenger()
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, 0);
        var g = bot.Game;
        // Serve ends with a 0.7 s wait after the last tap, which gives each passenger time to land
        // before the next is served. The active final button then confirms that boarding is over.
        foreach (var a in JourneyBot.Animals) bot.Serve(a);
        Assert.True(g.Path("Canvas/FinalBtn").ActiveSelf);
        var hand = g.Rt.FindAny("HintHand")!;
        var hint = g.Find("Hint").Require<Hint>();
        // Ten seconds are checked frame by frame, so even a hand that shows briefly fails the
        // test, and the message names what it pointed at and when.
        for (var t = 0; t < 10 * 60; t++)
        {
            bot.Runner.Frame();
            Assert.False(hand.IsLive, $"a hand on {hint.Shown?.Path} after {t / 60f:0.0} s");
        }
    }

    [Fact]
    public void Each_finished_step_of_a_boarding_passenger_says_the_next_one_at_once()
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, 0);
        var g = bot.Game;
        var ticket = Sound(g, "SayTicket");
        var seat = Sound(g, "SaySeat");
        bot.PackBag("Bear");
        // PackBag may already have set off this line, so the reading is taken between packing and
        // the end of the bag step. FinishBag returns once the panel is hidden, and no frame is
        // stepped before the check, which is what "at once" means here.
        var said = ticket.PlayCount;
        bot.FinishBag("Bear");
        Assert.Equal(said + 1, ticket.PlayCount); // show the ticket
        bot.TearTicket("Bear");
        // Taken after the tear has begun but before the ticket goes, so the one extra play belongs
        // to the end of the ticket step.
        said = seat.PlayCount;
        bot.FinishTicket("Bear");
        Assert.Equal(said + 1, seat.PlayCount); // find a seat
    }

    [Fact]
    public void Stopped_at_the_platform_the_drive_in_cheers_once_0_8_s_later_with_the_way_on_and_the_hold_hint_is_gone()
    {
        var bot = StationBot.Start(StationBot.DriveInIndex, 0);
        var g = bot.Game;
        var holdSpot = g.Rt.FindAny("HoldSpot")!;
        var button = g.Path("Canvas/FinalBtn");
        Assert.True(holdSpot.ActiveSelf);
        bot.Runner.Press(new Vector3(0, 2, 0));
        Assert.True(bot.Runner.Until(() => g.Log.Lines.Any(l => l.Text == "timeLimit"), 30f));
        bot.Runner.Release();
        bot.Runner.Frame();
        Assert.False(holdSpot.ActiveSelf);
        Assert.Equal(0, Cues(g).Sum());
        // With the single frame above, this makes about 0.72 s since the stop, still too early.
        // The next 0.15 s makes about 0.87 s, so the cue and the button must both arrive between
        // the two, around 0.8 s.
        bot.Runner.Seconds(0.7f);
        Assert.False(button.ActiveSelf);
        Assert.Equal(0, Cues(g).Sum());
        bot.Runner.Seconds(0.15f);
        Assert.True(button.ActiveSelf);
        Assert.Equal(1, Cues(g).Sum());
        // Three more seconds would reveal a cue that repeats.
        bot.Runner.Seconds(3f);
        Assert.Equal(1, Cues(g).Sum());
    }

    /// <summary>
    /// The steps of PackBag are written out here because the pop count has to be read between one
    /// drag and the next.
    /// </summary>
    [Fact]
    public void Each_thing_packed_into_the_bag_pops_once_and_a_thing_let_go_elsewhere_is_silent()
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, 0);
        var g = bot.Game;
        bot.Tap(g.Find("Bear"));
        var bag = g.Path("BearBagPanel/BearBag");
        bot.Tap(bag);
        var items = bag.Require<Bags>().needtobeactive;
        // The things grow as they come out, so the drags wait until each is active and almost full
        // size.
        Assert.True(bot.Runner.Until(() => items.All(i => i.ActiveSelf && i.LocalScale.X > 0.99f), 5f));
        var pop = bag.Require<SoundPlayer>();
        Assert.Equal(0, pop.PlayCount);

        var apple = items[0];
        bot.Runner.Drag(StationBot.Centre(apple), StationBot.Centre(apple) + new Vector3(0, 3, 0), frames: 10); // away from the bag
        Assert.NotSame(bag, apple.Parent);
        Assert.Equal(0, pop.PlayCount);
        // Starts again with the thing that was dropped outside. Its centre is read afresh, so it
        // is picked up from wherever it now lies, which shows that a missed drop does not stop it
        // from being packed. After each drag the count must equal the number packed: 1, 2, then 3.
        for (var i = 0; i < 3; i++)
        {
            bot.Runner.Drag(StationBot.Centre(items[i]), StationBot.Centre(bag), frames: 12);
            Assert.Same(bag, items[i].Parent);
            Assert.Equal(i + 1, pop.PlayCount);
        }
    }

    [Fact]
    public void The_journey_cheers_Excellent_with_a_cue_at_each_stop_and_a_second_cue_after_the_last_passenger()
    {
        var j = JourneyBot.Start(1);
        var g = j.Game;
        var excellent = Sound(g, "Excellent");
        // After each passenger: how many "Excellent"s, and how many cues of each variant (they take turns, 1 to 9).
        var expected = new (int Excellent, int[] Cues)[]
        {
            (1, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 }),
            (2, new[] { 1, 1, 0, 0, 0, 0, 0, 0, 0 }),
            (3, new[] { 1, 1, 1, 1, 0, 0, 0, 0, 0 }),
        };
        // ServeStop returns as soon as the scene's counter rises, so the counts are compared at
        // that moment. The last row gains two cues at once, greet3 for the stop and greet4 for the
        // end, which makes four in all.
        for (var k = 0; k < 3; k++)
        {
            j.DriveToStop();
            Assert.Equal(k, excellent.PlayCount); // not at the stop, only once the passenger has jumped off
            j.ServeStop(JourneyBot.Animals[k]);
            Assert.Equal(expected[k].Excellent, excellent.PlayCount);
            Assert.Equal(expected[k].Cues, Cues(g));
        }
        // Waits for stragglers: neither a late cheer nor a fifth cue may follow.
        j.Runner.Seconds(2f);
        Assert.Equal(3, excellent.PlayCount);
        Assert.Equal(4, Cues(g).Sum());
    }

    [Fact]
    public void The_train_halts_with_each_passenger_over_its_own_platform_and_drives_in_alongside_the_station_platform()
    {
        static (float Min, float Max) Span(Entity platform)
        {
            // The platform's position is taken as its middle. A sprite 4 wide at scale 1.5
            // standing at x = 10 has a half width of 3 and spans 7 to 13.
            var half = platform.Require<SpriteView>().Sprite!.Width * platform.WorldScale.X / 2f;
            return (platform.Position.X - half, platform.Position.X + half);
        }

        var j = JourneyBot.Start(2);
        var g = j.Game;
        for (var k = 0; k < 3; k++)
        {
            j.DriveToStop();
            var animal = JourneyBot.Animals[k];
            var (min, max) = Span(g.Path($"Stops/Platform{k + 1}"));
            // Has to be read before ServeStop, which makes the passenger jump off. The half unit
            // at each end keeps it from standing right on the edge.
            Assert.InRange(g.Rt.FindAny(animal)!.Position.X, min + 0.5f, max - 0.5f);
            j.ServeStop(animal);
            Assert.InRange(g.Find($"{animal}Bag").Position.X, min, max); // set down on the platform beside it
        }

        // A second game, separate from the journey, plays the drive-in. Choice 2 is the third
        // train, hence the name Train3.
        var drive = StationBot.Start(StationBot.DriveInIndex, 2).Game;
        var train = drive.Find("Train3");
        drive.Runner.Press(new Vector3(0, 2, 0));
        Assert.True(drive.Runner.Until(() => drive.Log.Lines.Any(l => l.Text == "timeLimit"), 30f));
        drive.Runner.Release();
        drive.Seconds(1f);
        var (from, to) = Span(drive.Path("Station/Platform"));
        // The train's own position must lie at least 2 units inside both ends of the platform,
        // while the coach only has to be within them.
        Assert.InRange(train.Position.X, from + 2f, to - 2f);
        Assert.InRange(drive.Path("Train3/Cart").Position.X, from, to); // the coach too
    }
    /// <summary>
    /// Watches three pairs of eyes for 30 simulated seconds, turns what is drawn into a list of
    /// blinks for each, and then checks their number, length and spacing.
    /// </summary>
    [Fact]
    public void Every_passenger_blinks_now_and_then_each_blink_a_moment_long_and_never_all_together()
    {
        var g = StationBot.Start(StationBot.BoardingIndex, 0).Game;
        var eyes = new[] { "Bear", "Rabbit", "Fox" }.SelectMany(a => g.Find(a).InTree<EyeBlink>()).Select(b => b.Entity.Require<SpriteView>()).ToList();
        Assert.Equal(3, eyes.Count);
        var blinks = eyes.Select(_ => new List<(double Start, double Length)>()).ToList();
        // Holds the time at which each eye closed, or null while it is open.
        var since = new double?[eyes.Count];
        var together = 0;
        for (var f = 0; f < 60 * 30; f++)
        {
            g.Runner.Frame();
            var now = g.Rt.Clock.Time;
            for (var i = 0; i < eyes.Count; i++)
            {
                // The watched sprite is the closed eye, so it counts as closed when its alpha is
                // above one half.
                var closed = eyes[i].Color.A > 0.5f;
                if (closed && since[i] == null) since[i] = now;
                // A blink is stored only once the eye opens again, so one still running at the end
                // is left out. Closed at 2.00 s and open at 2.15 s gives a start of 2.00 and a
                // length of 0.15.
                if (!closed && since[i] is { } t0) { blinks[i].Add((t0, now - t0)); since[i] = null; }
            }
            if (since.All(s => s != null)) together++;
        }
        foreach (var b in blinks)
        {
            // The slowest cycle is 4.5 s open plus 0.14 s closed, so 30 / 4.64 is about 6.5 and at
            // least 7 blinks are needed. The upper bound is about 17.7, so at most 17.
            Assert.InRange(b.Count, 30 / 4.64, 30 / 1.8 + 1); // a blink every 1.8 to 4.5 s, over 30 s
            // At 60 frames a second 0.14 s is 8.4 frames, so a blink is seen as 8 or 9 frames,
            // about 0.133 or 0.15 s; one frame of leeway covers both.
            Assert.All(b, x => Assert.InRange(x.Length, 0.14 - 1 / 60.0, 0.14 + 1 / 60.0)); // closed for 0.14 s, to the frame
            for (var k = 1; k < b.Count; k++)
                Assert.InRange(b[k].Start - (b[k - 1].Start + b[k - 1].Length), 1.8 - 1 / 60.0, 4.5 + 1 / 60.0);
        }
        // Blinks may coincide by chance, so the limit is 60 frames, or one second in thirty, with
        // all eyes closed; eyes blinking in step would go over it.
        Assert.True(together < 60, "the passengers blink at their own pace");
    }
}
