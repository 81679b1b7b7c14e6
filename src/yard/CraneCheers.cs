using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Yard;

/// <summary>
/// What the crane yard answers the child with. A load dropped into its carriage: a burst of stars over the carriage,
/// a bright chime and a little hop of the carriage. A load brought to the wrong carriage: the carriage shakes its
/// head and a soft "uh-uh" sounds, and the claw keeps the load. When the last carriage is loaded the claw rises home
/// at the rail's end and the train pulls its carriages away to the right, out of the picture.
/// </summary>
public class CraneCheers : Script
{
    public const float HopHeight = 0.25f;
    public const float HopSeconds = 0.15f;
    public const float ShakeDegrees = 6f;
    public const float ShakeSeconds = 0.08f;
    public const float HomeSeconds = 1.2f;
    /// <summary>The train starts rolling this long after the last load, as the claw goes home.</summary>
    public const float LeaveAfter = 0.8f;
    public const float LeaveSeconds = 3.5f;
    /// <summary>How far the train and its carriages roll: the whole view's width and more.</summary>
    public const float LeaveDistance = 20f;
    /// <summary>Where the claw rests at the end: pulled up under the trolley at the rail's left end, away from the
    /// next button in the middle of the picture and from the train leaving to the right.</summary>
    public static readonly Vector3 Home = new(drag7.RailLeft, drag7.ReachHigh, 0f);

    public Collider7 Grabber = null!;
    public LiftScene Yard = null!;
    public Entity Claw = null!;
    public Entity Trolley = null!;
    /// <summary>The burst played over a carriage at each delivery.</summary>
    public Emitter Stars = null!;
    public SoundPlayer Chime = null!;
    public SoundPlayer NotHere = null!;
    public SoundPlayer Departure = null!;
    /// <summary>The scene's trains; the one shown rolls away at the end, pulling <see cref="Carriages"/>.</summary>
    public PaintedTrain Trains = null!;
    public Entity Carriages = null!;

    private readonly List<Entity> _wheels = new();
    private bool _rolling;

    protected override void OnSceneStart()
    {
        Grabber.Delivered += Cheer;
        Grabber.Refused += ShakeHead;
        Yard.Completed += Finish;
    }

    protected override void OnFrame()
    {
        if (_rolling) YardTrains.TurnWheels(_wheels, 100f, Runtime.Clock.FrameSeconds);
    }

    private void Cheer(Entity carriage)
    {
        var top = carriage.Require<BoxCollider>().WorldBounds;
        Stars.Entity.Position = new Vector3(top.Center.X, top.MaxY, 0f);
        Stars.Play();
        Chime.Play();
        Runtime.Tweens.KillOn(carriage);
        carriage.LocalRotation = 0f;
        var rest = carriage.LocalPosition;
        carriage.MoveLocalY(rest.Y + HopHeight, HopSeconds).Repeat(1, yoyo: true);
    }

    private void ShakeHead(Entity carriage)
    {
        NotHere.Play();
        if (Runtime.Tweens.AnyOn(carriage)) return;
        carriage.LocalRotation = -ShakeDegrees;
        carriage.TurnTo(ShakeDegrees, ShakeSeconds).Repeat(3, yoyo: true).Then(() => carriage.LocalRotation = 0f);
    }

    private void Finish()
    {
        Claw.MoveTo(Home, HomeSeconds).Easing(Ease.InOutQuad);
        Trolley.MoveX(Home.X, HomeSeconds).Easing(Ease.InOutQuad);
        foreach (var train in Trains.AllTrains)
            if (train.ActiveSelf) RollAway(train);
        RollAway(Carriages);
        CallLater(nameof(Roll), LeaveAfter);
    }

    private void RollAway(Entity e)
    {
        CollectWheels(e);
        e.MoveX(e.Position.X + LeaveDistance, LeaveSeconds).Easing(Ease.InQuad).After(LeaveAfter);
    }

    private void Roll()
    {
        _rolling = true;
        Departure.Play();
    }

    private void CollectWheels(Entity e)
    {
        for (var i = 0; i < e.ChildCount; i++)
        {
            var c = e.Child(i);
            if (c.Name.StartsWith("Wheel", StringComparison.Ordinal)) _wheels.Add(c);
            CollectWheels(c);
        }
    }
}
