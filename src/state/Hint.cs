using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>How a hint shows the child what to do.</summary>
public enum HintMotion
{
    /// <summary>The hand points at the target, bobbing a little; on a thing to drag it glides to <see cref="Hint.DragTo"/>,
    /// or to the thing's own place (<see cref="IHintDraggable.Place"/>).</summary>
    Point,
    /// <summary>The hand takes the target and glides with it to its place, again and again.</summary>
    Glide,
    /// <summary>The hint picture slides in, stays and slides out again.</summary>
    Slide,
}

/// <summary>
/// The help for a child who has stopped. Once the child has been still for <see cref="Delay"/> seconds and there is
/// something to show, the hint comes: a hand on the first of its <see cref="Targets"/> that can be touched now (it
/// stays until the next touch), or, with no target ready but one of <see cref="WhileShown"/> on show, its picture
/// slides in and its line is said (that comes again after another still wait, <see cref="InARow"/> times at most,
/// then it waits quietly for a touch). The line is never said more often than every <see cref="SayEvery"/> seconds.
/// Every play scene has one, on the frame's object "Hint", and sets what it shows in its content.
/// </summary>
public class Hint : Script
{
    /// <summary>One round of a gliding hand: a moment on the piece, the glide, a moment at the place.</summary>
    public const float GlideCycle = 1.8f;
    private const float GlideRest = 0.3f, GlideMove = 1.1f;
    private const float BobSeconds = 0.45f;

    /// <summary>Seconds the child is still, with something to show, before the hint comes.</summary>
    public float Delay = 4f;
    /// <summary>The spoken line; a target with an <see cref="IHintLine"/> names its own.</summary>
    public SoundPlayer? Say;
    /// <summary>The line is said at most once in this many seconds (0: whenever the hint comes).</summary>
    public float SayEvery = 15f;
    /// <summary>Hints that come and go without a touch in between; then it waits quietly for the child.</summary>
    public int InARow = 3;
    public HintMotion Motion = HintMotion.Point;
    /// <summary>The hand (<see cref="HintMotion.Point"/>, <see cref="HintMotion.Glide"/>) or the picture (<see cref="HintMotion.Slide"/>).
    /// No hand: the scene points at the target itself, and only the line is said.</summary>
    public Entity? Hand;
    /// <summary>What the child may touch, in order: the hand goes to the first that can be touched now.</summary>
    public List<Entity> Targets = new();
    /// <summary>Groups whose children are targets too, in child order, after <see cref="Targets"/> (a tray of pieces).</summary>
    public List<Entity> TargetsIn = new();
    /// <summary>For a glide: where each target belongs, at the same index.</summary>
    public List<Entity> Places = new();
    /// <summary>Added to a target's position: where the hand takes it.</summary>
    public Vector3 TargetOffset;
    /// <summary>Added to a place's position: where the gliding hand stops.</summary>
    public Vector3 PlaceOffset;
    /// <summary>For a pointing hand: where a target that is dragged (it has a <see cref="Drag"/>) should go.</summary>
    public Entity? DragTo;
    /// <summary>How far a pointing hand bobs, in its own units (world units, or pixels for a hand on the interface layer).</summary>
    public float Bob = 0.35f;
    /// <summary>With no target ready, the hint still comes while one of these is on show.</summary>
    public List<Entity> WhileShown = new();
    /// <summary>How long a sliding picture stays in.</summary>
    public float Stay = 2f;

    private double _dueSince = double.NaN;
    private double _goneAt = double.NegativeInfinity;
    private double _saidAt = double.NegativeInfinity;
    private double _handSince;
    private int _inARow;
    private Entity? _shown;
    private bool _gliding;

    /// <summary>The target the hand is on now (null while no hand is out).</summary>
    public Entity? Shown => _shown;

    /// <summary>Hints that came and went since the scene started (pictures slid in, lines said without a hand).</summary>
    public int Given { get; private set; }

    /// <summary>The targets that had a touch box when the scene started: once it is gone, they cannot be touched.</summary>
    private readonly HashSet<Entity> _boxed = new();

    protected override void OnSceneStart()
    {
        if (Motion != HintMotion.Slide) Hand?.SetActive(false);
        for (var i = 0; i < Targets.Count; i++)
            if (Targets[i]?.Get<BoxCollider>() != null) _boxed.Add(Targets[i]);
    }

    protected override void OnFrame()
    {
        var rt = Runtime;
        var now = rt.Clock.Time;
        if (rt.Stillness.TouchedNow)
        {
            _inARow = 0;
            Hide();
        }

        var target = FirstReady();
        var due = target != null || AnyShown(WhileShown);
        if (!due)
        {
            _dueSince = double.NaN;
            Hide();
            return;
        }
        if (double.IsNaN(_dueSince)) _dueSince = now;
        var waitFrom = Math.Max(rt.Stillness.Since, Math.Max(_dueSince, _goneAt));

        if (target != null)
        {
            if (_shown == null && now - waitFrom < Delay) return;
            if (target != _shown) ShowOn(target);
            if (_gliding) GlideStep(now);
            return;
        }

        Hide();
        if (_inARow >= InARow || now - waitFrom < Delay) return;
        var slides = Motion == HintMotion.Slide && Hand != null;
        if (!slides && !MaySay(now)) return; // only a line to give, and it was said a moment ago
        _inARow++;
        Given++;
        Game.Log.Info($"hint in \"{rt.Scenes.ActiveName}\"");
        SayLine(Say, now);
        if (slides)
        {
            rt.Tweens.KillOn(Hand!);
            HintSlide.Play(Hand!, Stay);
            _goneAt = now + HintSlide.Seconds(Stay);
        }
        else _goneAt = now;
    }

    private bool MaySay(double now) => Say != null && now - _saidAt >= SayEvery;

    private void SayLine(SoundPlayer? line, double now)
    {
        if (line == null || now - _saidAt < SayEvery) return;
        _saidAt = now;
        line.Play();
    }

    private void ShowOn(Entity target)
    {
        var now = Runtime.Clock.Time;
        Hide();
        _shown = target;
        SayLine(HintLine.Of(target) ?? Say, now);
        if (Hand == null) return;
        Hand.SetActive(true);
        _handSince = now;
        _gliding = Motion == HintMotion.Glide || (DragPlace(target) != null && target.Get<IHintDraggable>() is Component { IsLive: true });
        if (_gliding)
        {
            GlideStep(now);
            return;
        }
        var at = PointOf(target) + TargetOffset;
        Hand.Position = at;
        Hand.MoveTo(at + new Vector3(0f, Bob, 0f), BobSeconds).Easing(Ease.InOutSine).Repeat(-1, yoyo: true);
    }

    private void GlideStep(double now)
    {
        var target = _shown!;
        // A pointing hand takes a dragged thing where it can be taken (its touch box), a gliding one by its middle.
        var from = (Motion == HintMotion.Glide ? target.Position : PointOf(target)) + TargetOffset;
        var place = from;
        if (Motion != HintMotion.Glide) place = DragPlace(target)!.Position + PlaceOffset;
        else if (Targets.IndexOf(target) is var i && i < Places.Count) place = Places[i].Position + PlaceOffset;
        var phase = (float)((now - _handSince) % GlideCycle);
        var k = Math.Clamp((phase - GlideRest) / GlideMove, 0f, 1f);
        k = k * k * (3f - 2f * k);
        var p = Vector3.Lerp(from, place, k);
        Hand!.Position = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Where a pointing hand takes a dragged target: the scene's one place for all, or the target's own.</summary>
    private Entity? DragPlace(Entity target) => DragTo ?? target.Get<IHintDraggable>()?.Place;

    private void Hide()
    {
        if (_shown == null) return;
        _shown = null;
        _gliding = false;
        if (Hand == null) return;
        Runtime.Tweens.KillOn(Hand);
        Hand.SetActive(false);
    }

    /// <summary>
    /// The first target the child can touch now: on show and drawn, its touch box on (and not taken away), free to be
    /// dragged, and for a glide at full size (not still popping in).
    /// </summary>
    private Entity? FirstReady()
    {
        for (var i = 0; i < Targets.Count; i++)
            if (Ready(Targets[i])) return Targets[i];
        for (var g = 0; g < TargetsIn.Count; g++)
        {
            var group = TargetsIn[g];
            if (group == null || !group.IsLive) continue;
            for (var i = 0; i < group.ChildCount; i++)
                if (Ready(group.Child(i))) return group.Child(i);
        }
        return null;
    }

    private bool Ready(Entity? t)
    {
        if (t == null || !t.IsLive) return false;
        if (t.Get<SpriteView>() is { } look && look.Color.A <= 0f) return false;
        if (t.Get<BoxCollider>() is { } box ? !box.IsLive : _boxed.Contains(t)) return false;
        if (t.Get<IHintDraggable>() is { Draggable: false }) return false;
        return Motion != HintMotion.Glide || (t.LocalScale.X >= 0.99f && (t.Parent?.WorldScale.X ?? 1f) >= 0.99f);
    }

    private static bool AnyShown(List<Entity> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { ActiveInTree: true, IsDestroyed: false }) return true;
        return false;
    }

    private static Vector3 PointOf(Entity e)
    {
        var box = e.Get<BoxCollider>();
        if (box == null || !box.IsLive) return e.Position;
        var c = box.WorldBounds.Center;
        return new Vector3(c.X, c.Y, 0f);
    }
}

/// <summary>
/// A thing the child drags, as the hint sees it: the hand glides from it, and passes it over while it cannot be taken.
/// </summary>
public interface IHintDraggable
{
    bool Draggable { get; }

    /// <summary>Where this thing goes, when it knows: a pointing hand glides there (unless the scene names one place for all).</summary>
    Entity? Place => null;

    /// <summary>It does its work while it is held on its place (a brush rubbing), rather than when it is let go there.</summary>
    bool WorksWhileHeld => false;
}

/// <summary>A thing a helping hand can point at that knows which spoken line goes with it now.</summary>
public interface IHintLine
{
    SoundPlayer? HintLine { get; }
}

public static class HintLine
{
    /// <summary>The line the target's components ask for, if any.</summary>
    public static SoundPlayer? Of(Entity target)
    {
        foreach (var c in target.Components)
            if (c is IHintLine { HintLine: { } line }) return line;
        return null;
    }
}
