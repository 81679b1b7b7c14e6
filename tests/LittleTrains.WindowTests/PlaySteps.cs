using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Startup;

namespace LittleTrains.WindowTests;

/// <summary>
/// Scenes played to their end in the real window, step by step as a child plays them. The session is the way of
/// pressing: one made with <see cref="WindowSession.WithFingers(DirectoryInfo, Xunit.Abstractions.ITestOutputHelper, string[])"/>
/// plays them with a finger, any other with the mouse. A test does its own things at the moments it is handed.
/// </summary>
internal static class PlaySteps
{
    /// <summary>The local positions of a train's parts, from its piece, in child order.</summary>
    public static List<Vector3> TrainParts(int train)
    {
        var content = GameContent.Load(GameContent.FindContentDir(), GameBoot.ComponentAssemblies);
        return content.BuildAlone($"pieces/train{train}.yaml")[0].Children.Select(c => c.LocalPosition).ToList();
    }

    /// <summary>Moves the held pointer in equal steps from one point to another (the start is where it is).</summary>
    public static void Stroke(WindowSession play, (int X, int Y) from, (int X, int Y) to, int steps)
    {
        for (var i = 1; i <= steps; i++) play.MoveTo((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
    }

    /// <summary>
    /// The workshop (its drag hint gone) built and painted: every part dragged from the top of the rack onto its
    /// slot, a colour chosen, the brush taken by its bristles and rubbed over the slot. Rubbing the last part stops
    /// once the game cheers, to see the cheer from its start.
    /// </summary>
    /// <param name="parts">The train's parts (<see cref="TrainParts"/>), in the order the rack offers them.</param>
    /// <param name="rackTop">Where the top cubby is grabbed, in world units up from the origin.</param>
    /// <param name="halfway">With part n held half-way to its slot (the drag then goes there in 12 steps and on in 13; without it, in 25).</param>
    /// <param name="painting">With the brush on part n's slot, before the rubbing.</param>
    /// <param name="partDone">With part n painted, the brush let go and, but for the last part, 1.5 s watched.</param>
    public static void BuildAndPaint(WindowSession play, IReadOnlyList<Vector3> parts, float rackTop,
        Action<int>? halfway = null, Action<int>? painting = null, Action<int>? partDone = null)
    {
        // The workshop's camera looks at the origin: the view is 15 x 10 world units.
        (int X, int Y) World(Vector3 w) => play.World(w.X, w.Y);
        var done = "C,plepte" + parts.Count;
        var vehicle = new Vector3(2.2f, -1.84f, 0);
        var topOfRack = World(new Vector3(-5.36f, rackTop, 0)); // the tray closes up: the next part is always in the top cubby
        for (var n = 0; n < parts.Count; n++)
        {
            var slot = World(vehicle + parts[n]);
            play.MoveTo(topOfRack);
            play.Down();
            if (halfway == null) Stroke(play, topOfRack, slot, 25);
            else
            {
                var middle = ((topOfRack.X + slot.X) / 2, (topOfRack.Y + slot.Y) / 2);
                Stroke(play, topOfRack, middle, 12);
                halfway(n);
                Stroke(play, middle, slot, 13);
            }
            play.Watch(0.3);
            play.Up();
            play.Watch(0.9);
            play.Tap(play.Canvas(400 - 308 + 88 * ((n * 3) % 8), 266.667f - 207 + 10)); // a colour pot
            play.Watch(1);
            // The brush has bounced in; take it by the bristles and rub them over the slot.
            var bristles = World(new Vector3(4.01f - 0.22f * 1.25f, -2.2f - 0.87f * 1.25f, 0));
            play.MoveTo(bristles);
            play.Down();
            Stroke(play, bristles, slot, 15);
            painting?.Invoke(n);
            for (var f = 0; f < 100; f++)
            {
                if (n == parts.Count - 1 && f % 10 == 0 && play.Count(done) > 0) break;
                play.MoveTo((slot.X + (f % 10 - 5) * 4, slot.Y));
            }
            play.Up();
            if (n < parts.Count - 1) play.Watch(1.5);
            partDone?.Invoke(n);
        }
    }

    /// <summary>Where the claw is in one delivery when the test is handed the moment.</summary>
    public enum CraneMoment
    {
        /// <summary>The load lifted off the ground.</summary>
        LoadLifted,
        /// <summary>The load let down into its carriage.</summary>
        InTheCarriage,
        /// <summary>The claw lifted off the load it left (not after the last one: the finger stays down there).</summary>
        ClawLifted,
    }

    /// <summary>
    /// The claw crane's three deliveries (the camera at the origin, 5 units half high), with the pointer held down all
    /// along: over a load, down onto it, up, over its carriage, down into it, up. The claw trails the pointer, so each
    /// point is held a while on the game's clock. Ends with the pointer let go and 1.5 s watched.
    /// </summary>
    public static void CraneDeliveries(WindowSession yard, Action<int, CraneMoment>? moment = null)
    {
        const float above = 2.2f;
        (float Load, float Carriage)[] plan = { (-5.3f, 0.72f), (-1.7f, -5.1f), (5.3f, -2.19f) };
        yard.MoveTo(yard.World(0, above));
        yard.Down();
        for (var i = 0; i < plan.Length; i++)
        {
            var (load, carriage) = plan[i];
            yard.HoldAt(yard.World(load, above), 3);
            yard.HoldAt(yard.World(load, 1.25f), 2.5);
            yard.HoldAt(yard.World(load, above), 2.5);
            moment?.Invoke(i, CraneMoment.LoadLifted);
            yard.HoldAt(yard.World(carriage, above), 3);
            yard.HoldAt(yard.World(carriage, -1.7f), 2.5);
            moment?.Invoke(i, CraneMoment.InTheCarriage);
            if (i < plan.Length - 1)
            {
                yard.HoldAt(yard.World(carriage, above), 2.5);
                moment?.Invoke(i, CraneMoment.ClawLifted);
            }
        }
        yard.Up();
        yard.Watch(1.5);
    }
}
