using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// Driving the chosen train into the station: holding a finger anywhere drives it, letting go lets it coast a
/// little and then stop, and it halts for good once it passes the stop marker. The view and the carriage follow it.
/// </summary>
public class BoardingScene : Script
{
    public Entity Train = null!;
    /// <summary>The stop marker; only its x is read.</summary>
    public Entity point1 = null!;
    public List<Entity> AllTrains = new();
    public float speed = 100f;
    /// <summary>The train is meant to be at rest.</summary>
    public bool stop;
    /// <summary>The marker is armed; it fires once.</summary>
    public bool Stop1;
    /// <summary>Driving is allowed.</summary>
    public bool AllowTowork;
    public List<Entity> RefWheel = new();

    private Body _body = null!;

    protected override void OnSceneStart()
    {
        AllowTowork = true;
        Stop1 = true;
        Train = Station.TakeAlong(AllTrains[GameManager.Instance.lv], Runtime);
        _body = Station.BodyOf(Train);
    }

    protected override void OnFrame()
    {
        var pointer = Runtime.Pointer;
        var dt = Runtime.Clock.FrameSeconds;
        if (pointer.Held && AllowTowork)
        {
            stop = false;
            _body.Velocity = new Vector2(speed * dt, 0f);
            Station.TurnWheels(RefWheel, -3f * speed * dt);
        }
        if (pointer.Released && AllowTowork)
        {
            stop = true;
            _body.Velocity = new Vector2(dt * 10f, 0f);
            Station.TurnWheels(RefWheel, -1f * speed * dt);
            CallLater(nameof(Reassignspeed), 2f);
        }
        if (Stop1 && Train.Position.X > point1.Position.X)
        {
            Stop1 = false;
            Game.Log.Info("timeLimit");
            AllowTowork = false;
            stop = true;
            Reassignspeed();
        }
    }

    /// <summary>Brings the train to rest if it is meant to be; a late call after a new press only nudges the wheels.</summary>
    public void Reassignspeed()
    {
        if (stop) _body.Velocity = Vector2.Zero;
        Station.TurnWheels(RefWheel, -1f * speed * Runtime.Clock.FrameSeconds);
    }
}

/// <summary>
/// What the drive-in adds around its controller: the running sound while the train rolls, the "hold here" picture
/// hidden while the child holds, and, once the train has stopped at the platform, the cue and the way on.
/// </summary>
public class DriveInArrival : Script
{
    public BoardingScene Controller = null!;
    public Entity FinalBtn = null!;
    /// <summary>The running-train loop.</summary>
    public SoundPlayer? Running;
    /// <summary>Played when the train starts rolling.</summary>
    public SoundPlayer? Starting;
    /// <summary>Things hidden for good once the train has arrived (the hold hint).</summary>
    public List<Entity> HideOnArrival = new();
    public float ButtonDelay = 0.8f;

    private bool _arrived;
    private bool _rolling;

    protected override void OnFrame()
    {
        var train = Controller.Train;
        if (train == null) return;
        var moving = (train.Get<Body>()?.Velocity.X ?? 0f) > 0.5f;
        if (moving && !_rolling) Starting?.Play();
        if (moving && Running != null && !Running.IsPlaying) Running.Play();
        if (!moving && Running != null && Running.IsPlaying) Running.Stop();
        _rolling = moving;

        if (_arrived || Controller.Stop1) return;
        _arrived = true;
        foreach (var e in HideOnArrival) e.SetActive(false);
        CallLater(nameof(Arrive), ButtonDelay);
    }

    private void Arrive()
    {
        Station.PlayTaskCue();
        FinalBtn.SetActive(true);
    }
}

/// <summary>
/// A pointing hand that comes in when the child has not touched the screen for a while, on the first thing that can
/// be touched now (in list order: an object without a touch box counts while it is shown; one drawn fully
/// transparent does not count). On a thing that is
/// dragged it glides from the thing to <see cref="DragTo"/>. Any touch sends it away.
/// </summary>
public class IdleHint : Script
{
    /// <summary>
    /// The hand; its picture points at the object's position. None where the scene already points at the target
    /// with a hand of its own: then only the line is said.
    /// </summary>
    public Entity? Hand;
    public List<Entity> Targets = new();
    /// <summary>Seconds without a touch before the hand comes.</summary>
    public float Delay = 4f;
    /// <summary>Where a dragged thing should go.</summary>
    public Entity? DragTo;
    /// <summary>
    /// A spoken helper line, said when the hand comes (not more often than <see cref="SayEvery"/>); a target with an
    /// <see cref="IHintLine"/> names its own.
    /// </summary>
    public SoundPlayer? Say;
    public float SayEvery = 15f;

    private double _saidAt = double.NegativeInfinity;

    private float _idle;
    private Entity? _shown;

    /// <summary>The thing the hand points at now (null while hidden).</summary>
    public Entity? Shown => _shown;

    protected override void OnSceneStart() => Hide();

    protected override void OnFrame()
    {
        var p = Runtime.Pointer;
        if (p.Held || p.Pressed || p.Released)
        {
            _idle = 0f;
            if (_shown != null) Hide();
            return;
        }
        _idle += Runtime.Clock.FrameSeconds;
        if (_idle < Delay) return;
        var target = FirstTouchable();
        if (target == _shown) return;
        Hide();
        if (target != null) Show(target);
    }

    private Entity? FirstTouchable()
    {
        foreach (var t in Targets)
        {
            if (t == null || !t.IsLive) continue;
            if (t.Get<SpriteView>() is { } look && look.Color.A <= 0f) continue; // not shown
            var box = t.Get<BoxCollider>();
            if (box == null || box.IsLive) return t;
        }
        return null;
    }

    private static Vector3 PointOf(Entity e)
    {
        var box = e.Get<BoxCollider>();
        if (box == null || !box.IsLive) return e.Position;
        var c = box.WorldBounds.Center;
        return new Vector3(c.X, c.Y, 0f);
    }

    private void Show(Entity target)
    {
        _shown = target;
        // What the thing pointed at asks to be said (a passenger's line depends on its step), else the hint's own line.
        var line = HintLine.Of(target) ?? Say;
        if (line != null && Runtime.Clock.Time - _saidAt >= SayEvery)
        {
            _saidAt = Runtime.Clock.Time;
            line.Play();
        }
        if (Hand == null) return;
        Hand.SetActive(true);
        var at = PointOf(target);
        Hand.Position = at;
        var drag = target.Get<Drag>();
        if (drag != null && drag.IsLive && DragTo != null)
            Hand.MoveTo(DragTo.Position, 1.2f).Easing(Ease.InOutSine).Repeat(-1);
        else
            Hand.MoveTo(at + new Vector3(0f, 0.35f, 0f), 0.45f).Easing(Ease.InOutSine).Repeat(-1, yoyo: true);
    }

    private void Hide()
    {
        _shown = null;
        if (Hand == null) return;
        Runtime.Tweens.KillOn(Hand);
        Hand.SetActive(false);
    }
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
