using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>
/// The repair yard: the chosen train puffs in and stops, and a hand invites the child to tap it. The first tap opens
/// the repair panel, three rocks tumble in one after another, and each rock the child drags into its place feeds the
/// fire on the panel: it lights, grows, and burns at full size. The panel closes, the hand comes back, and a second
/// tap sends the train off to the right, after which the cue plays and the next button shows.
/// </summary>
public class TrainAssembling : Script, IPlayDone
{
    public static readonly Vector3 Parked = new(1.77f, 0.22f, 0f);
    public static readonly Vector3 Gone = new(12.77f, 0.22f, 0f);
    public const float DriveSeconds = 3f;
    public const float DriveInDelay = 0.5f;
    public const float PanelSeconds = 0.5f;
    public const float RockDropSeconds = 0.5f;
    public const float FireSeconds = 0.5f;
    public const float FireMiddleScale = 0.6f;
    public const float CloseDelay = 1f;
    /// <summary>Where the three rocks land, one after another.</summary>
    public static readonly Vector3[] RockLandings = { new(-3.81f, -2.57f, 0f), new(0f, -2.57f, 0f), new(3.81f, -2.57f, 0f) };

    /// <summary>The four trains, by train index.</summary>
    public List<Entity> AllTrains = new();
    /// <summary>The wheels that turn while the train moves.</summary>
    public List<Entity> RefWheel = new();
    /// <summary>The hand that shows the train can be tapped.</summary>
    public Entity Indication = null!;
    /// <summary>The repair panel; its first child is the body that pops in and out.</summary>
    public Entity repairingBg = null!;
    public Entity Fire = null!;
    public Entity FinalBtn = null!;

    public Entity SelectedTrain = null!;
    public Emitter Smoke = null!;
    public float speed = 100f;
    /// <summary>The wheels turn while this is set.</summary>
    public bool stop;
    /// <summary>Waiting for the first or the third rock.</summary>
    public bool chek;
    /// <summary>Waiting for the second rock.</summary>
    public bool chek2;
    /// <summary>The finger in world units (z = 0), refreshed every frame it is down.</summary>
    public Vector3 Location;
    /// <summary>Taps taken on the train.</summary>
    public int counter;

    /// <summary>The repaired train has left: the cue has played and the next button shows.</summary>
    public event Action? Completed;

    private BoxCollider TrainBox => SelectedTrain.Require<BoxCollider>();

    protected override void OnSceneStart()
    {
        var gm = GameManager.Instance;
        gm.TaskCounter = 0;
        SelectedTrain = AllTrains[gm.lv];
        SelectedTrain.SetActive(true);
        Smoke = Game.Find("Nozel").Child(0).Require<Emitter>();
        chek = true;
        Game.Find("Cart").SetParent(SelectedTrain);
        // The tap is read from the train's box itself, where the finger went down.
        WatchTaps(SelectedTrain);
        CallLater(nameof(TrainMove), DriveInDelay);
    }

    /// <summary>The drive into the yard.</summary>
    public void TrainMove()
    {
        stop = true;
        Smoke.Play();
        SelectedTrain.MoveTo(Parked, DriveSeconds).Then(() =>
        {
            Indication.SetActive(true);
            Game.StopSound("TrainMovingSound");
            Smoke.Stop();
            TrainBox.Enabled = true;
            stop = false;
        });
    }

    protected override void OnScenePress(Touch touch) => Location = touch.OnPlane();

    protected override void OnSceneHold(Touch touch) => Location = touch.OnPlane();

    protected override void OnTap(Entity target, Touch touch)
    {
        // Only an enabled box takes a tap; it stays off until the train can be tapped again.
        Location = touch.OnPlane();
        TrainBox.Enabled = false;
        Game.PlaySound("Click");
        Indication.SetActive(false);
        var first = counter == 0;
        counter += 1;
        if (first) OpenPanel();
        else Leave();
    }

    protected override void OnFrame()
    {
        if (stop) YardTrains.TurnWheels(RefWheel, speed, Runtime.Clock.FrameSeconds);

        var tasks = GameManager.Instance.TaskCounter;
        if (tasks == 1 && chek)
        {
            chek = false;
            chek2 = true;
            Fire.SetActive(true);
        }
        if (tasks == 2 && chek2)
        {
            chek = true;
            chek2 = false;
            Fire.ScaleTo(new Vector3(FireMiddleScale), FireSeconds);
        }
        if (tasks == 3 && chek)
        {
            chek = false;
            chek2 = true;
            Fire.ScaleTo(Vector3.One, FireSeconds);
            CallLater(nameof(ActionComeplte), CloseDelay);
        }
    }

    private void OpenPanel()
    {
        repairingBg.SetActive(true);
        repairingBg.Child(0).ScaleTo(Vector3.One, PanelSeconds).Easing(Ease.OutBounce).Then(() =>
            DropRock(0, () => DropRock(1, () => DropRock(2, () =>
            {
                for (var n = 1; n <= 3; n++)
                {
                    var rock = Game.Find("Rock" + n);
                    rock.Require<BoxCollider>().Enabled = true;
                    rock.Require<ClipPlayer>().Enabled = true;
                }
            }))));
    }

    private static void DropRock(int i, Action landed) =>
        Game.Find("Rock" + (i + 1)).MoveTo(RockLandings[i], RockDropSeconds).Then(landed);

    private void Leave()
    {
        stop = true;
        Smoke.Play();
        Game.PlaySound("TrainMovingSound");
        SelectedTrain.MoveTo(Gone, DriveSeconds).Then(() =>
        {
            sounding.PlayTaskCue();
            stop = false;
            FinalBtn.SetActive(true);
            Completed?.Invoke();
        });
    }

    /// <summary>Closes the repair panel; the train can be tapped again.</summary>
    public void ActionComeplte()
    {
        repairingBg.Child(0).ScaleTo(Vector3.Zero, PanelSeconds).Easing(Ease.OutBounce).Then(() =>
        {
            repairingBg.SetActive(false);
            TrainBox.Enabled = true;
            Indication.SetActive(true);
        });
    }
}
