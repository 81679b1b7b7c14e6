using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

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

    /// <summary>Raised in the frame the marker fires and the train halts for good, once.</summary>
    public event Action? Arrived;
    /// <summary>Raised when the finger starts driving the train (true) and when it stops driving it (false).</summary>
    public event Action<bool>? Driving;

    private Body _body = null!;
    private bool _driven;

    protected override void OnSceneStart()
    {
        AllowTowork = true;
        Stop1 = true;
        Train = StationSteps.TakeAlong(AllTrains[GameManager.Instance.lv], Runtime);
        _body = StationSteps.BodyOf(Train);
    }

    // Holding anywhere drives; these come just before the frame reactions, so the marker below sees this frame's drive.
    protected override void OnSceneHold(Touch touch)
    {
        if (!AllowTowork) return;
        var dt = Runtime.Clock.FrameSeconds;
        stop = false;
        _body.Velocity = new Vector2(speed * dt, 0f);
        StationSteps.TurnWheels(RefWheel, -3f * speed * dt);
        Driven(true);
    }

    protected override void OnSceneRelease(Touch touch)
    {
        if (!AllowTowork) return;
        var dt = Runtime.Clock.FrameSeconds;
        stop = true;
        _body.Velocity = new Vector2(dt * 10f, 0f);
        StationSteps.TurnWheels(RefWheel, -1f * speed * dt);
        CallLater(nameof(Reassignspeed), 2f);
        Driven(false);
    }

    protected override void OnFrame()
    {
        if (Stop1 && Train.Position.X > point1.Position.X)
        {
            Stop1 = false;
            Game.Log.Info("timeLimit");
            AllowTowork = false;
            stop = true;
            Reassignspeed();
            Driven(false);
            Arrived?.Invoke();
        }
    }

    private void Driven(bool on)
    {
        if (on == _driven) return;
        _driven = on;
        Driving?.Invoke(on);
    }

    /// <summary>Brings the train to rest if it is meant to be; a late call after a new press only nudges the wheels.</summary>
    public void Reassignspeed()
    {
        if (stop) _body.Velocity = Vector2.Zero;
        StationSteps.TurnWheels(RefWheel, -1f * speed * Runtime.Clock.FrameSeconds);
    }
}

/// <summary>
/// What the drive-in adds around its controller: the running sound while the finger drives the train, the start
/// sound as it sets off, and, once the train has stopped at the platform, the hold hint put away, then the cue and
/// the way on.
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

    protected override void OnSceneStart()
    {
        Controller.Driving += OnDriving;
        Controller.Arrived += OnArrived;
    }

    private void OnDriving(bool on)
    {
        if (on)
        {
            Starting?.Play();
            if (Running is { IsPlaying: false }) Running.Play();
        }
        else Running?.Stop();
    }

    private void OnArrived()
    {
        foreach (var e in HideOnArrival) e.SetActive(false);
        CallLater(nameof(Arrive), ButtonDelay);
    }

    private void Arrive()
    {
        sounding.PlayTaskCue();
        FinalBtn.SetActive(true);
    }
}
