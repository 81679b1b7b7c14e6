using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>
/// The coupling siding: the chosen train rolls in slowly and stops, a panel pops up with three carriages, one after
/// another, and a picture shows how to drag one onto the train. When the third carriage is coupled on the panel drops
/// away, the train toots and pulls its carriages off to the right, the cue plays and the next button shows.
/// </summary>
public class CariageScene : Script, IPlayDone
{
    public static readonly Vector3 Parked = new(10.39f, 0.22f, 0f);
    public static readonly Vector3 Gone = new(20.39f, 0.22f, 0f);
    public const float DriveSeconds = 5f;
    public const float DriveInDelay = 0.5f;
    public const float PopSeconds = 0.5f;
    public const float HintStaySeconds = 3f;
    public const float GridDroppedY = -5f;

    /// <summary>Objects that ride along with the chosen train, in the order they are coupled on.</summary>
    public static readonly string[] RideAlong = { "Cart", "OuterSide1", "OuterSide2", "OuterSide3" };

    public List<Entity> AllTrains = new();
    public List<Entity> RefWheel = new();
    public Entity FinalBtn = null!;
    /// <summary>The outlines of the carriage places: hidden while the train rolls in, popped up once it has stopped.</summary>
    public List<Entity> Places = new();
    private readonly List<Vector3> _placeSizes = new();

    public Entity SelectedTrain = null!;
    public float speed = 100f;
    public bool stop;
    /// <summary>Waiting for the third carriage.</summary>
    public bool chek;

    /// <summary>The coupled train has left: the next button shows and the cue has played.</summary>
    public event Action? Completed;

    protected override void OnSceneStart()
    {
        var gm = GameManager.Instance;
        gm.TaskCounter = 0;
        SelectedTrain = AllTrains[gm.lv];
        chek = true;
        foreach (var name in RideAlong) Game.Find(name).SetParent(SelectedTrain);
        foreach (var place in Places)
        {
            _placeSizes.Add(place.LocalScale);
            place.LocalScale = Vector3.Zero;
        }
        CallLater(nameof(TrainMove), DriveInDelay);
    }

    /// <summary>The slow drive in, then the panel, the carriages and the picture hint, one after another.</summary>
    public void TrainMove()
    {
        stop = true;
        SelectedTrain.MoveTo(Parked, DriveSeconds).Easing(Ease.Linear).Then(() =>
        {
            SelectedTrain.Require<BoxCollider>().Enabled = true;
            stop = false;
            for (var i = 0; i < Places.Count; i++) Places[i].ScaleTo(_placeSizes[i], PopSeconds).Easing(Ease.OutBounce);
            Pop("grid", _ => Pop("Cart1", c1 => Pop("Cart2", c2 => Pop("Cart3", c3 =>
            {
                var carts = new[] { c1, c2, c3 };
                HintSlide.Play(Game.Find("Image"), HintStaySeconds, () =>
                {
                    // A quick child may have coupled a carriage already; it is gone and has nothing to wiggle.
                    foreach (var cart in carts)
                    {
                        if (cart is not { IsDestroyed: false, ActiveInTree: true }) continue;
                        var clip = cart.Get<ClipPlayer>();
                        if (clip != null) clip.Enabled = true;
                    }
                });
            }))));
        });
    }

    private static void Pop(string name, Action<Entity> then)
    {
        var e = Game.Find(name);
        e.ScaleTo(Vector3.One, PopSeconds).Easing(Ease.OutBounce).Then(() => then(e));
    }

    protected override void OnFrame()
    {
        if (stop) YardTrains.TurnWheels(RefWheel, speed, Runtime.Clock.FrameSeconds);

        if (chek && GameManager.Instance.TaskCounter == 3)
        {
            chek = false;
            Game.Find("grid").MoveLocalY(GridDroppedY, PopSeconds).Easing(Ease.OutBounce).Then(() =>
            {
                stop = true;
                Game.PlaySound("TrainStartingSound");
                Game.PlaySound("TrainMovingSound");
                SelectedTrain.MoveTo(Gone, DriveSeconds).Easing(Ease.Linear).Then(() =>
                {
                    FinalBtn.SetActive(true);
                    sounding.PlayTaskCue();
                    Completed?.Invoke();
                });
            });
        }
    }
}
