using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>What a tween changes.</summary>
public enum TweenKind { Move, MoveLocal, Scale, Turn, Jump, JumpLocal, Fill, Value }

/// <summary>
/// One running motion of one object. It belongs to its target and dies with it. Configure it fluently right
/// after creating it: <c>e.MoveTo(p, 0.5f).Easing(Ease.OutBounce).After(2f).Then(() => ...)</c>.
/// </summary>
public sealed class Tween
{
    internal Entity Target = null!;
    internal TweenKind Kind;
    internal Vector3 To;
    internal Vector3 From;
    internal byte Axes = 7; // bit 0 x, bit 1 y, bit 2 z
    internal float Height;
    internal int Hops = 1;
    internal UiImage? Image;
    internal Action<float>? Setter;
    // Time since the tween (its delay included) began, kept in double: summing float frame times drifts, and a
    // 2 s tween at 60 frames a second would end a frame late, each link of a chain a frame later again.
    internal double Elapsed;
    internal bool StartCaptured;
    internal bool Finished;
    internal Action? Done;
    internal int LoopsLeft;      // -1 forever
    internal bool Yoyo;
    internal bool Reversed;
    internal bool Listed;        // in the tween system's list (it leaves the list after it finishes)

    public float Duration { get; internal set; }
    public float StartDelay { get; private set; }
    public Ease Curve { get; private set; } = Ease.OutQuad;
    public bool IsPaused { get; internal set; }
    public bool IsFinished => Finished;

    /// <summary>The easing curve (out-quad unless set).</summary>
    public Tween Easing(Ease ease) { Curve = ease; return this; }

    /// <summary>Waits this long before it begins; its start value is read when it begins.</summary>
    public Tween After(float seconds) { StartDelay = seconds; return this; }

    /// <summary>Runs once when the tween completes.</summary>
    public Tween Then(Action done) { Done += done; return this; }

    /// <summary>Plays the motion again <paramref name="extra"/> more times (-1: forever), back and forth with <paramref name="yoyo"/>.</summary>
    public Tween Repeat(int extra, bool yoyo = false) { LoopsLeft = extra; Yoyo = yoyo; return this; }

    /// <summary>
    /// Aims this tween at a new end and begins it again from where its object is now, over <paramref name="seconds"/>
    /// (running or finished). A motion re-aimed often reuses one tween rather than making a new one each time.
    /// </summary>
    public Tween Reaim(Vector3 to, float seconds)
    {
        To = to;
        Duration = seconds;
        Restart();
        if (!Listed) Target.Runtime.Tweens.Add(this);
        return this;
    }

    /// <summary>Stops it where it is; its completion never runs.</summary>
    public void Kill() => Finished = true;

    internal void CaptureStart()
    {
        StartCaptured = true;
        From = Kind switch
        {
            TweenKind.Move or TweenKind.Jump => Target.Position,
            TweenKind.MoveLocal or TweenKind.JumpLocal => Target.LocalPosition,
            TweenKind.Scale => Target.LocalScale,
            TweenKind.Turn => new Vector3(Target.Rotation, 0, 0),
            TweenKind.Fill => new Vector3(Image!.FillAmount, 0, 0),
            _ => From,
        };
        if (Kind == TweenKind.Turn)
        {
            // The shortest way round.
            var delta = (To.X - From.X) % 360f;
            if (delta > 180f) delta -= 360f;
            if (delta < -180f) delta += 360f;
            To = new Vector3(From.X + delta, 0, 0);
        }
    }

    internal void Apply(float progress)
    {
        var p = Reversed ? 1f - progress : progress;
        var k = Kind is TweenKind.Jump or TweenKind.JumpLocal ? p : LittleTrains.Platform.Easing.Apply(Curve, p);
        var v = Vector3.Lerp(From, To, k);
        switch (Kind)
        {
            case TweenKind.Move: Target.Position = Masked(Target.Position, v); break;
            case TweenKind.MoveLocal: Target.LocalPosition = Masked(Target.LocalPosition, v); break;
            case TweenKind.Scale: Target.LocalScale = Masked(Target.LocalScale, v); break;
            case TweenKind.Turn: Target.Rotation = v.X; break;
            case TweenKind.Jump:
            case TweenKind.JumpLocal:
                {
                    // Even progress towards the end point, lifted by a parabola per hop.
                    var hopT = p * Hops;
                    var f = hopT - MathF.Floor(hopT);
                    if (p >= 1f) f = 0f;
                    v.Y += Height * 4f * f * (1f - f);
                    if (Kind == TweenKind.Jump) Target.Position = v; else Target.LocalPosition = v;
                    break;
                }
            case TweenKind.Fill: Image!.FillAmount = v.X; break;
            case TweenKind.Value: Setter!(v.X); break;
        }
    }

    private Vector3 Masked(Vector3 current, Vector3 v) => new(
        (Axes & 1) != 0 ? v.X : current.X,
        (Axes & 2) != 0 ? v.Y : current.Y,
        (Axes & 4) != 0 ? v.Z : current.Z);

    internal void Restart()
    {
        Elapsed = 0;
        StartCaptured = false;
        Finished = false;
        Reversed = false;
        IsPaused = false;
    }
}

/// <summary>Advances every running tween once per frame, then fires the completions of that pass.</summary>
public sealed class TweenSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _completed = new();
    private readonly Runtime _runtime;
    // Frame times arrive as float: a tween due at this much before its end is due now.
    private const double Epsilon = 1e-6;

    internal TweenSystem(Runtime runtime) => _runtime = runtime;

    public int Count => _tweens.Count;

    /// <summary>Running tweens whose object matches (diagnostics: what a scene leaves running).</summary>
    public int CountOn(Func<Entity, bool> match)
    {
        var n = 0;
        foreach (var t in _tweens) if (!t.Finished && match(t.Target)) n++;
        return n;
    }

    internal Tween Add(Tween t)
    {
        t.Listed = true;
        _tweens.Add(t);
        return t;
    }

    /// <summary>Pauses every tween of this object.</summary>
    public void PauseOn(Entity target)
    {
        foreach (var t in _tweens) if (t.Target == target && !t.Finished) t.IsPaused = true;
    }

    /// <summary>Resumes the paused tweens of this object.</summary>
    public void ResumeOn(Entity target)
    {
        foreach (var t in _tweens) if (t.Target == target) t.IsPaused = false;
    }

    /// <summary>Restarts every tween of this object from its beginning, start delay included; start values are read again.</summary>
    public void RestartOn(Entity target)
    {
        foreach (var t in _tweens) if (t.Target == target && !t.Finished) t.Restart();
    }

    /// <summary>Stops every tween of this object without completing it.</summary>
    public void KillOn(Entity target)
    {
        foreach (var t in _tweens) if (t.Target == target) t.Finished = true;
    }

    public bool AnyOn(Entity target)
    {
        foreach (var t in _tweens) if (t.Target == target && !t.Finished) return true;
        return false;
    }

    internal void Advance(float dt)
    {
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Finished) continue;
            if (t.Target.IsDestroyed) { t.Finished = true; continue; }
            if (t.IsPaused) continue;
            if (t.Image != null && t.Image.IsDestroyed) { t.Finished = true; continue; }

            t.Elapsed += dt;
            var active = t.Elapsed - t.StartDelay;
            if (active < -Epsilon) continue;
            if (!t.StartCaptured) t.CaptureStart();
            var progress = t.Duration <= 0f || active >= t.Duration - Epsilon ? 1f : (float)Math.Max(0.0, active / t.Duration);
            t.Apply(progress);
            if (progress < 1f) continue;

            if (t.LoopsLeft != 0)
            {
                if (t.LoopsLeft > 0) t.LoopsLeft--;
                if (t.Yoyo) t.Reversed = !t.Reversed;
                t.Elapsed = t.StartDelay + (active - t.Duration);
                continue;
            }
            t.Finished = true;
            if (t.Done != null) _completed.Add(t);
        }

        // Completions run after the pass: they may start tweens or destroy objects safely.
        for (var i = 0; i < _completed.Count; i++)
        {
            var t = _completed[i];
            var done = t.Done!;
            t.Done = null; // exactly once
            _runtime.Guard(done, null);
        }
        _completed.Clear();

        var anyFinished = false;
        for (var i = 0; i < _tweens.Count; i++) if (_tweens[i].Finished) { anyFinished = true; break; }
        if (anyFinished) _tweens.RemoveAll(static t =>
        {
            if (!t.Finished) return false;
            t.Listed = false;
            return true;
        });
    }
}

/// <summary>The motions the game starts on its objects.</summary>
public static class Motions
{
    private static Tween Make(Entity e, TweenKind kind, Vector3 to, float seconds, byte axes = 7) =>
        e.Runtime.Tweens.Add(new Tween { Target = e, Kind = kind, To = to, Duration = seconds, Axes = axes });

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Entity e, Vector3 to, float seconds) => Make(e, TweenKind.Move, to, seconds);
    public static Tween MoveX(this Entity e, float x, float seconds) => Make(e, TweenKind.Move, new Vector3(x, 0, 0), seconds, 1);
    public static Tween MoveY(this Entity e, float y, float seconds) => Make(e, TweenKind.Move, new Vector3(0, y, 0), seconds, 2);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween MoveLocalTo(this Entity e, Vector3 to, float seconds) => Make(e, TweenKind.MoveLocal, to, seconds);
    public static Tween MoveLocalX(this Entity e, float x, float seconds) => Make(e, TweenKind.MoveLocal, new Vector3(x, 0, 0), seconds, 1);
    public static Tween MoveLocalY(this Entity e, float y, float seconds) => Make(e, TweenKind.MoveLocal, new Vector3(0, y, 0), seconds, 2);

    /// <summary>Scales the local scale.</summary>
    public static Tween ScaleTo(this Entity e, Vector3 to, float seconds) => Make(e, TweenKind.Scale, to, seconds);
    public static Tween ScaleTo(this Entity e, float uniform, float seconds) => Make(e, TweenKind.Scale, new Vector3(uniform), seconds);

    /// <summary>Turns to a world rotation (degrees about z), the shortest way.</summary>
    public static Tween TurnTo(this Entity e, float degrees, float seconds) => Make(e, TweenKind.Turn, new Vector3(degrees, 0, 0), seconds);

    /// <summary>Jumps to a world position with <paramref name="hops"/> hops of <paramref name="height"/>.</summary>
    public static Tween JumpTo(this Entity e, Vector3 to, float height, int hops, float seconds)
    {
        var t = Make(e, TweenKind.Jump, to, seconds);
        t.Height = height;
        t.Hops = Math.Max(1, hops);
        return t;
    }

    /// <summary>Jumps to a position relative to the parent.</summary>
    public static Tween JumpLocalTo(this Entity e, Vector3 to, float height, int hops, float seconds)
    {
        var t = Make(e, TweenKind.JumpLocal, to, seconds);
        t.Height = height;
        t.Hops = Math.Max(1, hops);
        return t;
    }

    /// <summary>Tweens the fill amount of an interface image.</summary>
    public static Tween FillTo(this UiImage image, float amount, float seconds)
    {
        var t = Make(image.Entity, TweenKind.Fill, new Vector3(amount, 0, 0), seconds);
        t.Image = image;
        return t;
    }

    /// <summary>Tweens any number from <paramref name="from"/> to <paramref name="to"/>, owned by <paramref name="owner"/>.</summary>
    public static Tween Value(this Entity owner, float from, float to, float seconds, Action<float> set)
    {
        var t = Make(owner, TweenKind.Value, new Vector3(to, 0, 0), seconds);
        t.From = new Vector3(from, 0, 0);
        t.Setter = set;
        return t;
    }
}
