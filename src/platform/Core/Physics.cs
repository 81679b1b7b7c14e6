using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
{
    public Vector2 Center => new((MinX + MaxX) / 2f, (MinY + MaxY) / 2f);
    public Vector2 Size => new(MaxX - MinX, MaxY - MinY);
    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;
    public bool Overlaps(in Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
}

/// <summary>A box-shaped area of an object: it takes touches, and as a trigger it reports overlaps.</summary>
public sealed class BoxCollider : Component
{
    private static int _nextId;

    /// <summary>Size in the object's local units (scaled with the object).</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Centre of the box relative to the object's position, in local units.</summary>
    public Vector2 Offset;

    /// <summary>A trigger reports overlaps with other boxes.</summary>
    public bool IsTrigger;

    internal readonly int ColliderId = Interlocked.Increment(ref _nextId);

    /// <summary>The axis-aligned bounds of the (possibly turned and scaled) box in world units.</summary>
    public Box WorldBounds
    {
        get
        {
            var e = Entity;
            var s = e.WorldScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X) / 2f, MathF.Abs(Size.Y * s.Y) / 2f);
            var c = e.PointToWorld(new Vector3(Offset, 0));
            var rot = e.Rotation % 180f;
            if (rot != 0f)
            {
                var r = rot * MathF.PI / 180f;
                var (sin, cos) = MathF.SinCos(r);
                sin = MathF.Abs(sin);
                cos = MathF.Abs(cos);
                half = new Vector2(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos);
            }
            return new Box(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
        }
    }

    public bool Contains(Vector2 worldPoint) => WorldBounds.Contains(worldPoint);

    internal override void Created() => Runtime.Physics.Register(this);
}

/// <summary>A moving body: velocity in world units per second, or a move to a position in the next physics step.</summary>
public sealed class Body : Component
{
    public Vector2 Velocity;
    internal Vector2? PendingMove;

    /// <summary>Moves the body to this world point (x, y) in the next physics step.</summary>
    public void MoveTo(Vector2 worldPoint) => PendingMove = worldPoint;

    internal override void Created() => Runtime.Physics.Register(this);
}

/// <summary>Moves bodies and reports trigger overlaps, once per physics step.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<Body> _bodies = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNext = new();
    private readonly List<BoxCollider> _live = new();
    private readonly List<Box> _liveBounds = new();

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    internal void Register(BoxCollider c) => _colliders.Add(c);
    internal void Register(Body b) => _bodies.Add(b);

    internal void Step(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsLive) continue;
            var e = b.Entity;
            if (b.PendingMove is { } target)
            {
                b.PendingMove = null;
                var p = e.Position;
                e.Position = new Vector3(target.X, target.Y, p.Z);
            }
            else if (b.Velocity != Vector2.Zero)
            {
                var p = e.Position;
                e.Position = new Vector3(p.X + b.Velocity.X * dt, p.Y + b.Velocity.Y * dt, p.Z);
            }
        }

        _live.Clear();
        _liveBounds.Clear();
        var anyTrigger = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsLive) continue;
            _live.Add(c);
            _liveBounds.Add(c.WorldBounds);
            anyTrigger |= c.IsTrigger;
        }

        _touchingNext.Clear();
        if (anyTrigger)
        {
            for (var i = 0; i < _live.Count; i++)
            {
                var a = _live[i];
                for (var j = i + 1; j < _live.Count; j++)
                {
                    var b = _live[j];
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    if (a.Entity == b.Entity) continue;
                    if (!_liveBounds[i].Overlaps(_liveBounds[j])) continue;
                    var key = Key(a, b);
                    _touchingNext.Add(key);
                    var entered = !_touching.Contains(key);
                    Report(a, b, entered);
                    Report(b, a, entered);
                }
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static long Key(BoxCollider a, BoxCollider b)
    {
        var x = Math.Min(a.ColliderId, b.ColliderId);
        var y = Math.Max(a.ColliderId, b.ColliderId);
        return ((long)x << 32) | (uint)y;
    }

    private void Report(BoxCollider self, BoxCollider other, bool entered)
    {
        // The reactions of one pair may disable or destroy either side; check before each call.
        var comps = self.Entity.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !ScriptTraits.Of(s.GetType()).HasOverlap) continue;
            if (!s.IsLive || other.IsDestroyed || other.Entity.IsDestroyed) continue;
            if (entered) _runtime.Guard(s, other, static (sc, o) => sc.RunOverlapEnter(o));
            if (!s.IsLive) continue;
            _runtime.Guard(s, other, static (sc, o) => sc.RunOverlapStay(o));
        }
    }

    internal void RemoveDestroyed()
    {
        _colliders.RemoveAll(static c => c.IsDestroyed || c.Entity.IsDestroyed);
        _bodies.RemoveAll(static b => b.IsDestroyed || b.Entity.IsDestroyed);
    }

    /// <summary>The live colliders whose bounds contain the world point.</summary>
    public void CollidersAt(Vector2 worldPoint, List<BoxCollider> into)
    {
        foreach (var c in _colliders)
            if (c.IsLive && c.WorldBounds.Contains(worldPoint)) into.Add(c);
    }
}
