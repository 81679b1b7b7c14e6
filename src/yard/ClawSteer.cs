using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Yard;

/// <summary>
/// The claw crane played with a switch, on "Claw": a load chosen is fetched and a carriage chosen is given it, with a
/// finger held anywhere leading the claw the way a child's finger would: up over the loads, across, down onto the
/// load until the jaws close, and up again; then across to the carriage and down into it.
/// </summary>
public class ClawSteer : Script, IScanSteer
{
    /// <summary>The height at which the claw's head passes over the loads and the carriages.</summary>
    public const float Above = 2.2f;
    /// <summary>How far above a load's middle the head goes down to take it, and above a carriage's to give it.</summary>
    public const float OverLoad = 0.9f;
    public const float OverCarriage = 2.2f;
    /// <summary>The head is there when it is this close (world units).</summary>
    public const float Near = 0.08f;
    /// <summary>The longest one leg of the way may take before the claw goes on (it may be stopped at its reach).</summary>
    public const float LegSeconds = 4f;

    /// <summary>The claw's head with its jaws.</summary>
    public Entity Head = null!;
    public List<Entity> Loads = new();
    public List<Entity> Carriages = new();

    private readonly List<Vector2> _legs = new();
    private Entity? _target;
    private int _leg;
    private float _onLeg;
    private bool _refused;

    IReadOnlyList<Entity> IScanSteer.Loads => Loads;
    IReadOnlyList<Entity> IScanSteer.Places => Carriages;

    private Collider7 Jaws => Head.Require<Collider7>();

    public Entity? Held => Jaws.Referal.ChildCount == 0 ? null : Jaws.Referal.Child(0);

    public bool Working => Entity.Get<drag7>() is { IsLive: true };

    protected override void OnSceneStart()
    {
        Jaws.Refused += _ => _refused = true;
        Runtime.TryService<SwitchScan>()?.Steer(this);
    }

    public bool Lead(Entity target, out Vector3 finger)
    {
        var head = new Vector2(Head.Position.X, Head.Position.Y);
        if (target != _target) Plan(target, head);
        var done = _leg >= _legs.Count || !Working;
        if (!done)
        {
            _onLeg += Runtime.Clock.FrameSeconds;
            var p = _legs[_leg];
            // Down onto a load, the leg ends when the jaws have it; down into a carriage, when it has taken the load
            // or shaken its head.
            var reached = Vector2.Distance(head, p) < Near || _onLeg >= LegSeconds
                          || (_leg == 2 && Loads.Contains(target) && Held == target)
                          || (_leg == 2 && !Loads.Contains(target) && (Held == null || _refused));
            if (reached)
            {
                _leg++;
                _onLeg = 0f;
            }
            done = _leg >= _legs.Count;
        }
        var to = done ? head : _legs[Math.Min(_leg, _legs.Count - 1)];
        var grip = Entity.Position - Head.Position;
        finger = new Vector3(to.X + grip.X, to.Y + grip.Y, 0f);
        if (done) _target = null;
        return done;
    }

    // Up from where the head is, across over the target, down to it, and up again.
    private void Plan(Entity target, Vector2 head)
    {
        _target = target;
        _leg = 0;
        _onLeg = 0f;
        _refused = false;
        var t = target.Position;
        var down = Loads.Contains(target) ? t.Y + OverLoad : t.Y + OverCarriage;
        _legs.Clear();
        _legs.Add(new Vector2(head.X, Above));
        _legs.Add(new Vector2(t.X, Above));
        _legs.Add(new Vector2(t.X, down));
        _legs.Add(new Vector2(t.X, Above));
    }
}
