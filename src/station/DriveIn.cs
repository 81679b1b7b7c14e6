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

    private Body _body = null!;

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
    }

    protected override void OnSceneRelease(Touch touch)
    {
        if (!AllowTowork) return;
        var dt = Runtime.Clock.FrameSeconds;
        stop = true;
        _body.Velocity = new Vector2(dt * 10f, 0f);
        StationSteps.TurnWheels(RefWheel, -1f * speed * dt);
        CallLater(nameof(Reassignspeed), 2f);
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
        }
    }

    /// <summary>Brings the train to rest if it is meant to be; a late call after a new press only nudges the wheels.</summary>
    public void Reassignspeed()
    {
        if (stop) _body.Velocity = Vector2.Zero;
        StationSteps.TurnWheels(RefWheel, -1f * speed * Runtime.Clock.FrameSeconds);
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
        StationSteps.PlayTaskCue();
        FinalBtn.SetActive(true);
    }
}
