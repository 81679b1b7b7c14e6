using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// The boarding station: shows the chosen train in its painted colours, lets the passengers find the seats and
/// report which of them is being served, and shows the final button once three passengers have taken their seats.
/// </summary>
public class FirstStop : Script
{
    public const int SeatedToFinish = 3;

    private sealed class Live
    {
        public FirstStop? Instance;
    }

    /// <summary>The boarding station of the scene on show (set when it starts; one per run, like the game's other statics).</summary>
    public static FirstStop? instance
    {
        get => Runtime.Current.Shared<Live>().Instance;
        set => Runtime.Current.Shared<Live>().Instance = value;
    }

    /// <summary>The passenger whose step is running, written by the passengers on each tap.</summary>
    public Entity? temporary;
    /// <summary>Seat slots on the train; a slot is free while it has no child.</summary>
    public List<Entity> Points = new();
    public List<Entity> AllTrains = new();
    public Entity? SelectedTrain;
    public Entity FinalBtn = null!;
    /// <summary>The completion watch is armed.</summary>
    public bool check;

    protected override void OnSceneStart()
    {
        instance = this;
        check = true;
        var train = AllTrains[GameManager.Instance.lv];
        train.SetActive(true);
        SelectedTrain = train;
        GameManager.Instance.TaskCounter2 = 0;
    }

    protected override void OnFrame()
    {
        if (!check || GameManager.Instance.TaskCounter2 != SeatedToFinish) return;
        check = false;
        Station.PlayTaskCue();
        FinalBtn.SetActive(true);
    }
}

/// <summary>
/// A passenger at the boarding station, served with three taps: the first opens its bag panel, the second brings
/// out its ticket, the third sends it jumping onto the first free seat. During a bag or ticket step the other
/// tappable things of the scene are switched off. The three hint pictures teach the steps on the first visit of a run.
/// </summary>
public class Character : Script, IHintLine
{
    /// <summary>The line of the step a tap on this passenger starts: open the bag, show the ticket, find a seat.</summary>
    public SoundPlayer? HintLine => Find(chek1 ? "SayOpenBag" : chek2 ? "SayTicket" : "SaySeat")?.Get<SoundPlayer>();

    /// <summary>How long the first hint picture stays, and the later ones.</summary>
    public const float FirstHintStay = 3f, HintStay = 2f;
    public const float FaceGrowSeconds = 0.5f;
    public static readonly Vector3 SeatPlace = new(-0.08f, -0.12f, 0f);
    public static readonly Vector3 SeatedScale = new(0.2f, 0.2f, 0f);
    public const float JumpHeight = 0.5f;
    public const float JumpSeconds = 0.5f;
    public const int SeatedOrderDrop = 5;

    private sealed class Hints
    {
        public int Counter;
        public bool Cheks;
    }

    /// <summary>Hint progress shared by all passengers: 0 none, then 1, 2, 3 as each hint came in. Reset at every scene start.</summary>
    public static int counter
    {
        get => Runtime.Current.Shared<Hints>().Counter;
        set => Runtime.Current.Shared<Hints>().Counter = value;
    }

    /// <summary>The first hint has been shown in this run; never cleared while the game runs.</summary>
    public static bool cheks
    {
        get => Runtime.Current.Shared<Hints>().Cheks;
        set => Runtime.Current.Shared<Hints>().Cheks = value;
    }

    /// <summary>The bag step is still to do.</summary>
    public bool chek1;
    /// <summary>The ticket step is still to do.</summary>
    public bool chek2;
    /// <summary>Other tappable objects, switched off while this passenger's step runs.</summary>
    public List<Entity> otherGameobjs = new();
    /// <summary>The bag panel (a top-level object), hidden until the first tap.</summary>
    public Entity relevantBag = null!;
    /// <summary>The ticket, hidden until the second tap; its first child is the tappable face.</summary>
    public Entity relevantticket = null!;

    protected override void OnSceneStart()
    {
        counter = 0;
        if (!cheks)
        {
            cheks = true;
            HintSlide.Play(Game.Find("Image"), FirstHintStay, () => counter = 1);
        }
        chek1 = true;
        chek2 = true;
    }

    protected override void OnPress(Touch touch)
    {
        var station = FirstStop.instance!;
        if (chek1)
        {
            Station.SetCollider(Entity, false);
            Game.PlaySound("Click");
            chek1 = false;
            station.temporary = Entity;
            relevantBag.SetActive(true);
            OthersTappable(false);
            Station.PlayIfPresent("SayOpenBag");
            return;
        }
        if (chek2)
        {
            chek2 = false;
            station.temporary = Entity;
            Game.PlaySound("Click2");
            relevantticket.SetActive(true);
            Station.SetCollider(Entity, false);
            OthersTappable(false);
            var face = relevantticket.Child(0);
            face.ScaleTo(new Vector3(1.5f, 1.5f, 1f), FaceGrowSeconds).Then(() => Station.SetCollider(face, true));
            return;
        }

        Entity.Require<BoxCollider>().Destroy();
        Game.PlaySound("Click");
        foreach (var seat in station.Points)
        {
            if (seat.ChildCount != 0) continue;
            Entity.SetParent(seat);
            break;
        }
        Entity.ScaleTo(SeatedScale, JumpSeconds);
        Entity.JumpLocalTo(SeatPlace, JumpHeight, 1, JumpSeconds).Then(() =>
        {
            Station.PlayTaskCue();
            Entity.ShiftSkinOrders(-SeatedOrderDrop);
            var gm = GameManager.Instance;
            gm.TaskCounter2 += 1;
            Game.Log.Info(gm.TaskCounter2.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>Ends this passenger's bag or ticket step: everything is tappable again and the next hint comes in.</summary>
    public void CallforBoxCollidertobeactive()
    {
        if (chek1 || chek2)
        {
            Station.SetCollider(Entity, true);
            HintStep(1, "Image2");
            Station.PlayIfPresent("SayTicket");
        }
        else
        {
            Station.SetCollider(Entity, true);
            relevantticket.SetActive(false);
            HintStep(2, "Image3");
            Station.PlayIfPresent("SaySeat");
        }
        OthersTappable(true);
    }

    private static void HintStep(int from, string picture)
    {
        if (counter != from) return;
        HintSlide.Play(Game.Find(picture), HintStay, () => counter = from + 1);
    }

    private void OthersTappable(bool on)
    {
        foreach (var other in otherGameobjs) Station.SetCollider(other, on);
    }
}

/// <summary>
/// A passenger's bag: tapped, it opens and its things pop out one after another; once it holds exactly three
/// things it closes, and half a second later its panel goes and the passenger's bag step ends.
/// </summary>
public class Bags : Script
{
    public const int FullCount = 3;

    /// <summary>The open bag.</summary>
    public SpriteRef? changeSprite;
    /// <summary>The closed, full bag.</summary>
    public SpriteRef? changeBackSprite;
    /// <summary>The things revealed one after another once the bag is open.</summary>
    public Entity[] needtobeactive = Array.Empty<Entity>();
    /// <summary>The full-bag watch is armed.</summary>
    public bool chek;

    protected override void OnSceneStart() => chek = true;

    protected override void OnPress(Touch touch)
    {
        Station.SetCollider(Entity, false);
        Entity.Require<SpriteView>().Sprite = changeSprite;
        RunSequence(calls());
    }

    private IEnumerator<Wait> calls()
    {
        foreach (var item in needtobeactive)
        {
            item.SetActive(true);
            item.ScaleTo(Vector3.One, 0.5f);
            yield return Wait.For(0.55f);
            Station.EnableAnimation(item);
        }
    }

    protected override void OnFrame()
    {
        if (!chek || Entity.ChildCount != FullCount) return;
        chek = false;
        Game.Log.Info("cheks");
        for (var i = 0; i < Entity.ChildCount; i++) Entity.Child(i).LocalScale = Vector3.Zero;
        Entity.Require<SpriteView>().Sprite = changeBackSprite;
        CallLater(nameof(taskComplete), 0.5f);
    }

    private void taskComplete()
    {
        Station.TopOf(Entity).SetActive(false);
        FirstStop.instance!.temporary!.Require<Character>().CallforBoxCollidertobeactive();
    }
}

/// <summary>The boarding station's ticket face: tapped, it tears (about 2 s) and the passenger's ticket step ends.</summary>
public class TicketTore : Script, IHintLine
{
    public SoundPlayer? HintLine => Find("SayTicket")?.Get<SoundPlayer>();

    public const float TearSeconds = 2f;

    protected override void OnPress(Touch touch)
    {
        Station.SetCollider(Entity, false);
        Station.EnableAnimation(Entity);
        Game.PlaySound("Click2");
        Entity.Get<SoundPlayer>()?.Play();
        CallLater(nameof(StopAnimation), TearSeconds);
    }

    public void StopAnimation() => FirstStop.instance!.temporary!.Require<Character>().CallforBoxCollidertobeactive();
}

/// <summary>
/// Packs a pick-up thing into its bag: when the child lets it go over the open bag, it becomes a child of the bag
/// at the next free place inside it and stays there (its drag and touch box are switched off). It listens to the
/// thing's own <see cref="Drag"/>, which puts a let-go thing back first, so it packs from where the thing was last
/// dragged to.
/// </summary>
public class BagPacking : Script
{
    /// <summary>The bag (with <see cref="Bags"/>) this thing belongs in.</summary>
    public Entity Bag = null!;
    /// <summary>Places inside the bag, in the bag's own units, taken in turn.</summary>
    public List<Vector3> Places = new();
    /// <summary>Size of a packed thing relative to the bag.</summary>
    public float PackedScale = 0.5f;

    private Drag? _drag;
    private Vector3 _last;
    private bool _moved;

    protected override void OnSceneStart()
    {
        _drag = Entity.Require<Drag>();
        _drag.ActionDownEvent += Down;
        _drag.ActionMoveEvent += Moved;
        _drag.ActionUpEvent += Up;
    }

    private void Down() => _moved = false;

    private void Moved()
    {
        _last = Entity.Position;
        _moved = true;
    }

    private void Up()
    {
        if (!_moved || Entity.Parent == Bag) return;
        var bagBox = Bag.Get<BoxCollider>();
        var inside = bagBox != null ? bagBox.WorldBounds.Contains(new Vector2(_last.X, _last.Y)) : false;
        if (!inside) return;

        Runtime.Tweens.KillOn(Entity);
        Station.SetCollider(Entity, false);
        _drag!.Enabled = false;
        var place = Bag.ChildCount < Places.Count ? Places[Bag.ChildCount] : Vector3.Zero;
        Entity.SetParent(Bag);
        Entity.LocalPosition = place;
        Entity.LocalScale = new Vector3(PackedScale, PackedScale, 1f);
        Entity.LocalRotation = 0f;
        Bag.Get<SoundPlayer>()?.Play();
    }
}
