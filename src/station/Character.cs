using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>
/// A passenger at the boarding station, served with three taps: the first opens its bag panel, the second brings
/// out its ticket, the third sends it jumping onto the first free seat. During a bag or ticket step the other
/// tappable things of the scene are switched off. The three hint pictures teach the steps on the first visit of a run.
/// </summary>
public class Character : Script, IHintLine
{
    /// <summary>The line of the step a tap on this passenger starts: open the bag, show the ticket, find a seat.</summary>
    public SoundPlayer? HintLine => chek1 ? SayOpenBag : chek2 ? SayTicket : SaySeat;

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
    /// <summary>The spoken helper lines of the three steps (a scene may leave them out).</summary>
    public SoundPlayer? SayOpenBag, SayTicket, SaySeat;
    /// <summary>The burst of sparkles that goes off over the passenger as it lands on its seat (a scene may leave it out).</summary>
    public Emitter? Sparkles;

    /// <summary>How far above a seated passenger's feet its sparkles go off: about its head, over the coach's side.</summary>
    public const float SparklesRise = 1f;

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
            StationSteps.SetCollider(Entity, false);
            Game.PlaySound("Click");
            chek1 = false;
            station.temporary = Entity;
            relevantBag.SetActive(true);
            OthersTappable(false);
            SayOpenBag?.Play();
            return;
        }
        if (chek2)
        {
            chek2 = false;
            station.temporary = Entity;
            Game.PlaySound("Click2");
            relevantticket.SetActive(true);
            StationSteps.SetCollider(Entity, false);
            OthersTappable(false);
            var face = relevantticket.Child(0);
            face.ScaleTo(new Vector3(1.5f, 1.5f, 1f), FaceGrowSeconds).Then(() => StationSteps.SetCollider(face, true));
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
            Sparkle();
            sounding.PlayTaskCue();
            Entity.ShiftSkinOrders(-SeatedOrderDrop);
            var gm = GameManager.Instance;
            gm.TaskCounter2 += 1;
            Game.Log.Info(gm.TaskCounter2.ToString(CultureInfo.InvariantCulture));
        });
    }

    private void Sparkle()
    {
        if (Sparkles == null) return;
        var at = Entity.Position;
        Sparkles.Entity.Position = new Vector3(at.X, at.Y + SparklesRise, 0f);
        Sparkles.Play();
    }

    /// <summary>Ends this passenger's bag or ticket step: everything is tappable again and the next hint comes in.</summary>
    public void CallforBoxCollidertobeactive()
    {
        if (chek1 || chek2)
        {
            StationSteps.SetCollider(Entity, true);
            HintStep(1, "Image2");
            SayTicket?.Play();
        }
        else
        {
            StationSteps.SetCollider(Entity, true);
            relevantticket.SetActive(false);
            HintStep(2, "Image3");
            SaySeat?.Play();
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
        foreach (var other in otherGameobjs) StationSteps.SetCollider(other, on);
    }
}
