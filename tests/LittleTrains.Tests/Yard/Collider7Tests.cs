/*
 * Builds a small headless yard in code and checks how Collider7 picks up loads, gives them to
 * carriages and turns the jaws. Each test makes its own Yard, moves the claw's trigger onto things
 * and runs frames, so contacts arise in physics steps and not by direct calls. The results are
 * read from the entity tree (what hangs under Referal, how many children a carriage has), from the
 * counter in GameManager and from the Delivered and Refused events. The counter is compared with
 * absolute numbers, so each Yard has to begin with it at 0.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Workshop;
using LittleTrains.Yard;

namespace LittleTrains.Tests.Yard;

/// <summary>The claw's grab-and-deliver trigger on a small yard: three loads, three carriages, and two odd things.</summary>
public class Collider7Tests
{
    /// <summary>
    /// The jaws start at plus and minus 20, which is neither closed (0) nor wide open (42), so a
    /// test can tell "never moved" from both.
    /// </summary>
    private const float JawRest = 20f;

    private sealed class Yard
    {
        public readonly HeadlessRunner Runner;
        public Entity Grabber = null!, Referal = null!;
        public readonly Dictionary<string, Entity> Things = new();

        /// <summary>
        /// The order of creation matters. The jaws come first and so are Child(0) and Child(1) of
        /// the claw, which is how the tests read them, and Referal must exist before it is handed
        /// to Collider7.
        /// </summary>
        public Yard()
        {
            Runner = HeadlessRunner.ForCode(rt =>
            {
                Grabber = rt.Create("Grabber");
                // Everything else lies at y 0, so at y 20 the claw touches nothing until a test
                // moves it.
                Grabber.Position = new Vector3(0, 20, 0);
                Grabber.Add<SpriteView>().Order = 40;
                var trigger = Grabber.Add<BoxCollider>();
                trigger.Size = new Vector2(0.5f, 0.5f);
                trigger.IsTrigger = true;
                for (var j = 0; j < 2; j++)
                {
                    var jaw = rt.Create("Jaw" + j, Grabber);
                    jaw.LocalRotation = j == 0 ? JawRest : -JawRest;
                }
                Referal = rt.Create("Referal", Grabber);
                Grabber.Add<Collider7>().Referal = Referal;

                // Shared by both loops and raised before use: loads stand at x 4, 8, 12, 16 and
                // 20, carriages at 24, 28 and 32. With carriage boxes 2 wide and a trigger of 0.5,
                // the gap of 4 lets the claw touch one thing at a time.
                var x = 0f;
                // Loads: tagged and named after their kind; one tagged thing with another name, one untagged.
                foreach (var (name, tag) in new[] { ("Marble", "Stone"), ("Stonew", "Stone"), ("Bombs", "Stone"), ("Pebble", "Stone"), ("Loose", "") })
                {
                    var load = rt.Create(name);
                    load.Tag = tag;
                    load.Position = new Vector3(x += 4, 0, 0);
                    load.Add<SpriteView>().Order = 10;
                    load.Add<BoxCollider>();
                    Things[name] = load;
                }
                foreach (var name in new[] { "OuterSide1", "OuterSide2", "OuterSide3" })
                {
                    var carriage = rt.Create(name);
                    carriage.Position = new Vector3(x += 4, 0, 0);
                    carriage.Add<SpriteView>().Order = 60;
                    carriage.Add<BoxCollider>().Size = new Vector2(2, 2);
                    // Three parts give each carriage a ChildCount of 3 when empty. Loaded looks
                    // for more than 3, and a delivered load is found as Child(3).
                    for (var c = 0; c < 3; c++) rt.Create("Part" + c, carriage).Add<SpriteView>();
                    Things[name] = carriage;
                }
            });
            Runner.FrameSeconds = 0.02f; // one physics step a frame
        }

        public int Counter => GameManager.Instance.TaskCounter;
        /// <summary>
        /// Joins all names under Referal, so if a second load were taken as well, the result would
        /// read "Marble,Stonew" and fail the comparison.
        /// </summary>
        public string Held => Referal.ChildCount == 0 ? "" : string.Join(",", Referal.Children.Select(c => c.Name));

        /// <summary>
        /// The names follow the order of Things and not that of the deliveries: the last case of
        /// Visits fills 3, 2, 1 and still expects 1, 2, 3.
        /// </summary>
        public string Loaded => string.Join(",", Things.Values.Where(t => t.Name.StartsWith("OuterSide") && t.ChildCount > 3).Select(t => t.Name));

        /// <summary>The claw goes onto a thing for one step, then back up into the empty sky.</summary>
        public void Touch(string name)
        {
            // One frame is one physics step, so the contact happens in the first frame. The second
            // frame takes the claw out again, without which a later visit to the same thing would
            // be no new entry.
            Grabber.Position = Things[name].Position;
            Runner.Frame();
            Grabber.Position = new Vector3(0, 20, 0);
            Runner.Frame();
        }
    }

    /// <summary>
    /// Columns: story, things touched in order, load still held, counter, loaded carriages, answers
    /// heard. An empty claw gets no answer at all, and neither does a visit to a full carriage,
    /// because its box is switched off on delivery.
    /// </summary>
    public static IEnumerable<object[]> Visits => new[]
    {
        new object[] { "an empty claw at a carriage", new[] { "OuterSide1" }, "", 0, "", "" },
        new object[] { "marbles at the orange carriage", new[] { "Marble", "OuterSide2" }, "Marble", 0, "", "no OuterSide2" },
        new object[] { "marbles at the blue carriage", new[] { "Marble", "OuterSide1" }, "", 1, "OuterSide1", "yes OuterSide1" },
        new object[] { "wrong carriage first, then the right one", new[] { "Marble", "OuterSide3", "OuterSide2", "OuterSide1" }, "", 1, "OuterSide1", "no OuterSide3,no OuterSide2,yes OuterSide1" },
        new object[] { "a second load while one is held", new[] { "Marble", "Stonew" }, "Marble", 0, "", "" },
        new object[] { "a loaded carriage takes no more", new[] { "Marble", "OuterSide1", "Bombs", "OuterSide1" }, "Bombs", 1, "OuterSide1", "yes OuterSide1" },
        new object[] { "a delivered load cannot be taken again", new[] { "Marble", "OuterSide1", "OuterSide1" }, "", 1, "OuterSide1", "yes OuterSide1" },
        new object[] { "pick-up goes by the tag, whatever the name", new[] { "Pebble", "OuterSide1", "OuterSide2" }, "Pebble", 0, "", "no OuterSide1,no OuterSide2" },
        new object[] { "an untagged thing is never picked up", new[] { "Loose", "OuterSide1" }, "", 0, "", "" },
        new object[] { "every load into its carriage", new[] { "Bombs", "OuterSide3", "Stonew", "OuterSide2", "Marble", "OuterSide1" }, "", 3, "OuterSide1,OuterSide2,OuterSide3", "yes OuterSide3,yes OuterSide2,yes OuterSide1" },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void The_claw_takes_any_load_and_gives_it_only_to_its_own_carriage(string story, string[] visits, string held, int counter, string loaded, string answers)
    {
        var yard = new Yard();
        // What the scene hears, to answer the child: a load taken by its carriage, a load brought to another one.
        var heard = new List<string>();
        var claw = yard.Grabber.Require<Collider7>();
        // The counter is read inside the handler, so the text records its value at the moment of
        // the event. If the event came before the counting, the first delivery would read "yes
        // OuterSide1 0".
        claw.Delivered += c => heard.Add($"yes {c.Name} {yard.Counter}");
        claw.Refused += c => heard.Add("no " + c.Name);
        foreach (var v in visits) yard.Touch(v);

        Assert.True(held == yard.Held, $"{story}: holds \"{yard.Held}\"");
        Assert.Equal(counter, yard.Counter);
        Assert.Equal(loaded, yard.Loaded);
        // A delivery is told after it was counted.
        var told = new List<string>();
        var n = 0;
        // Adds the running count to each "yes" only: "no OuterSide2,yes OuterSide1" becomes "no
        // OuterSide2" and "yes OuterSide1 1". Dropping empty entries turns "" into no expected
        // answers instead of one blank one.
        foreach (var a in answers.Split(',', StringSplitOptions.RemoveEmptyEntries))
            told.Add(a.StartsWith("yes") ? $"{a} {++n}" : a);
        Assert.True(told.SequenceEqual(heard), $"{story}: heard \"{string.Join(",", heard)}\"");
    }

    [Fact]
    public void Taking_a_load_closes_the_jaws_snaps_it_under_the_claw_and_draws_it_just_behind()
    {
        var yard = new Yard();
        var marble = yard.Things["Marble"];
        // Touched off-centre on purpose: were the claw exactly on the marble, a zero local
        // position would not prove that the load is snapped into place.
        yard.Grabber.Position = marble.Position + new Vector3(0.3f, 0.3f, 0);
        yard.Runner.Frame();

        Assert.Same(yard.Referal, marble.Parent);
        Assert.Equal(Vector3.Zero, marble.LocalPosition);
        Assert.False(marble.Require<BoxCollider>().Enabled);
        // One less than the claw's own order of 40.
        Assert.Equal(39, marble.Require<SpriteView>().Order);
        // Both jaws turn to 0 over 0.5 s, eased out: 0.26 s in, (1 - 0.52)^2 of the turn is still to go.
        yard.Runner.Frames(12);
        // The contact frame and these 12 make 13 frames of 0.02 s, or 0.26 s. That is 0.52 of the
        // turn's time, so 20 * 0.48 * 0.48, about 4.6 degrees, is left.
        Assert.Equal(JawRest * 0.48f * 0.48f, yard.Grabber.Child(0).Rotation, 0.05f);
        Assert.Equal(-JawRest * 0.48f * 0.48f, yard.Grabber.Child(1).Rotation, 0.05f);
        yard.Runner.Seconds(0.5f);
        Assert.Equal(0f, yard.Grabber.Child(0).Rotation, 3);
        Assert.Equal(0f, yard.Grabber.Child(1).Rotation, 3);
    }

    [Fact]
    public void A_delivery_opens_the_jaws_wide_and_seats_the_load_in_the_carriage_behind_its_front()
    {
        var yard = new Yard();
        yard.Touch("Marble");
        // Longer than the 0.5 s turn, so the jaws are fully closed before the delivery starts to
        // open them.
        yard.Runner.Seconds(0.6f);
        var carriage = yard.Things["OuterSide1"];
        yard.Touch("OuterSide1");
        yard.Runner.Seconds(0.6f);

        var marble = carriage.Child(3);
        Assert.Equal("Marble", marble.Name);
        Assert.Equal(new Vector3(0f, 3f, 0f), marble.LocalPosition);
        // One less than the carriage's 60, so the load is drawn behind the carriage's front.
        Assert.Equal(59, marble.Require<SpriteView>().Order);
        Assert.False(carriage.Require<BoxCollider>().Enabled);
        Assert.Equal(42f, yard.Grabber.Child(0).Rotation, 3);
        Assert.Equal(-42f, yard.Grabber.Child(1).Rotation, 3);
    }

    [Fact]
    public void An_empty_claw_at_a_carriage_leaves_even_the_jaws_alone()
    {
        var yard = new Yard();
        yard.Touch("OuterSide2");
        yard.Runner.Seconds(0.6f);
        // Compared exactly, without a tolerance: a turn that had merely begun would already fail
        // here.
        Assert.Equal(JawRest, yard.Grabber.Child(0).Rotation);
        Assert.Equal(-JawRest, yard.Grabber.Child(1).Rotation);
        Assert.True(yard.Things["OuterSide2"].Require<BoxCollider>().Enabled);
    }

    [Fact]
    public void Only_coming_in_counts_staying_inside_a_carriage_while_a_load_arrives_delivers_nothing()
    {
        var yard = new Yard();
        var carriage = yard.Things["OuterSide1"];
        var marble = yard.Things["Marble"];
        yard.Grabber.Position = carriage.Position; // in, empty: nothing
        yard.Runner.Frame();
        marble.Position = carriage.Position; // the load slides into the claw while it stays over the carriage
        // Ten physics steps with both overlaps lasting. The load is taken on its own entry, but
        // the carriage was entered while the claw was empty, so no new entry follows that could
        // deliver it.
        yard.Runner.Frames(10);

        Assert.Equal("Marble", yard.Held);
        Assert.Equal(0, yard.Counter);
        Assert.Equal(3, carriage.ChildCount);
    }
}
