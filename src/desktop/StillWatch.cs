namespace LittleTrains.Desktop;

/// <summary>
/// Tells which of a scene's world pictures stand still, so the drawer draws them once into the scene's still layer
/// instead of in every frame. Every drawn frame, each drawable's quads (picture, place, size, turn, tint) are folded
/// into a print; a drawable is still once its print has stayed the same for a while of game time: a second after it
/// first appeared, two after its first change, and twice as long after each later change (at most eight), so a
/// picture that keeps changing now and then (a blinking eye) stops costing a new still layer each time. Changes that
/// follow one another within <see cref="OneMotion"/> are one change: a panel that pops up in a half-second tween has
/// moved once, not thirty times, and is still two seconds after it stops.
/// </summary>
public sealed class StillWatch
{
    public const double FirstWait = 1.0;
    public const double LongestWait = 8.0;
    public const double OneMotion = 0.5;

    private sealed class Seen
    {
        public ulong Print;
        public double ChangedAt;
        public int Changes;
    }

    private readonly Dictionary<object, Seen> _seen = new(256, ReferenceEqualityComparer.Instance);

    /// <summary>Forgets every drawable (a new scene, a new window size: everything is seen afresh).</summary>
    public void Forget() => _seen.Clear();

    /// <summary>How long a drawable must stand still after this many changes (its first appearance is one).</summary>
    public static double Wait(int changes) => Math.Min(LongestWait, FirstWait * (1 << Math.Clamp(changes - 1, 0, 8)));

    /// <summary>Notes a drawable's print at game time <paramref name="now"/>; true when it has stood still long enough.</summary>
    public bool Still(object drawable, ulong print, double now)
    {
        if (!_seen.TryGetValue(drawable, out var s))
        {
            _seen[drawable] = new Seen { Print = print, ChangedAt = now, Changes = 1 };
            return false;
        }
        if (s.Print != print)
        {
            s.Print = print;
            if (now - s.ChangedAt > OneMotion) s.Changes++;
            s.ChangedAt = now;
            return false;
        }
        return now - s.ChangedAt >= Wait(s.Changes);
    }
}
