using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>
/// The journey: the child drives the painted train with the drive button; at each of three stops one passenger
/// shows its ticket, the child tears it, and the passenger jumps off with its bag set down beside it. After the
/// third the end panel shows, and for the first three trains the final button. It sits on the object "bg".
/// </summary>
public class BoardingScene2 : Script
{
    public const int Passengers = 3;
    public static readonly Vector3 HandAway = new(-6f, -6f, 0f);

    /// <summary>The passenger served at the current stop; also how many have left.</summary>
    public int counter;
    public Entity Train = null!;
    public Entity point1 = null!, point2 = null!, point3 = null!;
    public List<Entity> AllTrains = new();
    public float speed = 100f;
    public bool stop;
    public bool Stop1, Stop2, Stop3;
    /// <summary>The drive button works.</summary>
    public bool AllowTowork;
    public List<Entity> RefWheel = new();
    /// <summary>The riding passengers in leaving order: entry k leaves at stop k + 1.</summary>
    public List<Entity> AllCharacters = new();
    public Entity FinalBtn = null!;
    /// <summary>The drive button: a sprite with a box, kept in view.</summary>
    public Entity MovingTrainINd = null!;
    /// <summary>The hand that marks the passenger to tap.</summary>
    public Entity Indication = null!;
    public SoundPlayer MovingTrainSound = null!;
    public SoundPlayer StartingSOund = null!;
    /// <summary>The pointer's world point in this frame (depth 0).</summary>
    public Vector3 location;
    /// <summary>The drive button pressed and released.</summary>
    public SpriteRef? Abcs1, Abcs2;
    /// <summary>One bag per passenger, in the same order.</summary>
    public List<Entity> Bags = new();
    /// <summary>The end panel.</summary>
    public Entity Temcs = null!;

    private Body _body = null!;

    private SpriteView Button => MovingTrainINd.Require<SpriteView>();

    protected override void OnSceneStart()
    {
        AllowTowork = true;
        Stop1 = Stop2 = Stop3 = true;
        Train = StationSteps.TakeAlong(AllTrains[GameManager.Instance.lv], Runtime);
        _body = StationSteps.BodyOf(Train);
    }

    // The finger comes just before the frame reactions: held on the drive button it pushes, lifted anywhere it stops.
    protected override void OnScenePress(Touch touch) => location = touch.OnPlane();

    protected override void OnSceneHold(Touch touch)
    {
        location = touch.OnPlane();
        if (AllowTowork && touch.IsOver(MovingTrainINd))
        {
            var dt = Runtime.Clock.FrameSeconds;
            Button.Sprite = Abcs1;
            stop = false;
            Button.Color = new Rgba(1, 1, 1, 1);
            if (!MovingTrainSound.IsPlaying) MovingTrainSound.Play();
            if (!StartingSOund.IsPlaying) StartingSOund.Play();
            _body.Velocity = new Vector2(speed * dt, 0f);
            StationSteps.TurnWheels(RefWheel, -3f * speed * dt);
        }
    }

    protected override void OnSceneRelease(Touch touch)
    {
        location = touch.OnPlane();
        if (AllowTowork)
        {
            var dt = Runtime.Clock.FrameSeconds;
            stop = true;
            Button.Sprite = Abcs2;
            _body.Velocity = Vector2.Zero;
            StationSteps.TurnWheels(RefWheel, -1f * speed * dt);
            MovingTrainSound.Stop();
        }
    }

    protected override void OnFrame()
    {
        if (Stop1 && Passed(point1)) { Stop1 = false; AtStop(); }
        if (Stop2 && Passed(point2)) { Stop2 = false; AtStop(); }
        if (Stop3 && Passed(point3)) { Stop3 = false; AtStop(); }
    }

    private bool Passed(Entity marker) => Train.Position.X > marker.Position.X;

    private void AtStop()
    {
        MovingTrainSound.Stop();
        Button.Color = new Rgba(1, 1, 1, 0);
        // The finger lifts while driving is off, so the button would come back looking pressed; it comes back released.
        Button.Sprite = Abcs2;
        Game.Log.Info("timeLimit");
        AllowTowork = false;
        stop = true;
        Reassignspeed();
        var passenger = AllCharacters[counter];
        StationSteps.SetCollider(passenger, true);
        passenger.SetParent(null);
        Indication.Position = passenger.Position;
    }

    /// <summary>Brings the train to rest if it is meant to be, and nudges the wheels.</summary>
    public void Reassignspeed()
    {
        if (stop) _body.Velocity = Vector2.Zero;
        StationSteps.TurnWheels(RefWheel, -1f * speed * Runtime.Clock.FrameSeconds);
    }

    /// <summary>Sends passenger <see cref="counter"/> off the train: it jumps down, its bag is set beside it.</summary>
    public void DeportingCharacter()
    {
        Indication.Position = HandAway;
        var passenger = AllCharacters[counter];
        passenger.SetParent(null);
        passenger.Require<characterSortingORder>().ChangeSortingOrder();
        passenger.ScaleTo(new Vector3(0.3f, 0.3f, 0.3f), 0.5f);
        var at = passenger.Position;
        passenger.JumpTo(new Vector3(at.X, at.Y - 2f, 0f), 0.5f, 1, 0.5f).Then(() => Landed(passenger));
    }

    private void Landed(Entity passenger)
    {
        var bag = Bags[counter];
        bag.Position = passenger.Position;
        var p = bag.Position;
        bag.Position = new Vector3(p.X + 1f, p.Y, 0f);
        Game.PlaySound("Excellent");
        sounding.PlayTaskCue();
        counter++;
        if (counter <= 2)
        {
            AllowTowork = true;
            Button.Color = new Rgba(1, 1, 1, 1);
            return;
        }
        Game.Log.Info("scemecompolerte");
        sounding.PlayTaskCue();
        Temcs.SetActive(true);
        if (GameManager.Instance.lv < TrainProgress.Last) FinalBtn.SetActive(true);
    }

    /// <summary>Opens the game's store page (the device asks a grown-up first).</summary>
    public void Rateus()
    {
        Game.Log.Info("ratesi");
        Game.Device.OpenAddress(Game.StorePage);
    }
}

/// <summary>
/// A passenger riding on the journey: drawn a little lower at first (in its seat, behind the coach's side); at its
/// stop a tap brings out its ticket; when it leaves it is raised above the train.
/// </summary>
public class characterSortingORder : Script
{
    /// <summary>The ticket, hidden until tapped; its first child is the tappable face.</summary>
    public Entity relevantticket = null!;
    /// <summary>The ticket can still be brought out.</summary>
    public bool chek2;

    protected override void OnSceneStart()
    {
        Entity.ShiftSkinOrders(-5);
        chek2 = true;
    }

    protected override void OnPress(Touch touch)
    {
        Game.Log.Info("chekf");
        if (!chek2) return;
        Game.Log.Info("chekg");
        chek2 = false;
        relevantticket.SetActive(true);
        StationSteps.SetCollider(Entity, false);
        relevantticket.SetParent(null);
        var face = relevantticket.Child(0);
        face.ScaleTo(new Vector3(1.5f, 1.5f, 1f), 0.5f).Then(() => StationSteps.SetCollider(face, true));
    }

    /// <summary>Draws the passenger in front of the train.</summary>
    public void ChangeSortingOrder() => Entity.ShiftSkinOrders(15);
}

/// <summary>The journey's ticket face: tapped, it tears, goes, and the passenger leaves the train.</summary>
public class TicketTore2 : TicketFace
{
    protected override void OnPress(Touch touch) => Tear("Click");

    public override void StopAnimation()
    {
        Runtime.Destroy(Entity.Parent ?? Entity);
        Game.Find("bg").Require<BoardingScene2>().DeportingCharacter();
    }
}
