using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Yard;

/// <summary>
/// The grab-and-deliver trigger on the head of the claw. An empty claw that touches a piece of cargo closes its jaws
/// round it and carries it; a claw that touches the carriage made for the cargo it holds opens its jaws and drops the
/// cargo in, which counts one task. Anything else it touches is ignored: the claw keeps what it holds and the carriage
/// stays open. The jaws are the grabber's children 0 and 1; the cargo hangs from the holding point.
/// </summary>
public class Collider7 : Script
{
    public const string CargoTag = "Stone";
    public const float JawSeconds = 0.5f;
    public const float JawOpen = 42f;
    /// <summary>Where a delivered cargo sits in its carriage, in the carriage's own units.</summary>
    public static readonly Vector3 InCarriage = new(0f, 3f, 0f);

    /// <summary>Which cargo each carriage takes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Accepts = new Dictionary<string, string>
    {
        ["OuterSide1"] = "Marble",
        ["OuterSide2"] = "Stonew",
        ["OuterSide3"] = "Bombs",
    };

    /// <summary>The holding point; its only child, if any, is the cargo being carried.</summary>
    public Entity Referal = null!;

    /// <summary>A load went into its carriage (after it was counted); the carriage is given.</summary>
    public event Action<Entity>? Delivered;
    /// <summary>The claw brought a load to a carriage made for another kind; the carriage is given.</summary>
    public event Action<Entity>? Refused;

    protected override void OnOverlapEnter(BoxCollider other)
    {
        var touched = other.Entity;

        if (touched.Tag == CargoTag && Referal.ChildCount == 0)
        {
            Entity.Child(0).TurnTo(0f, JawSeconds);
            Entity.Child(1).TurnTo(0f, JawSeconds);
            touched.SetParent(Referal);
            other.Enabled = false;
            var held = Referal.Child(0);
            held.LocalPosition = Vector3.Zero;
            held.Require<SpriteView>().Order = Entity.Require<SpriteView>().Order - 1;
        }

        if (!Accepts.TryGetValue(touched.Name, out var cargo)) return;
        if (Referal.ChildCount != 1) return;
        if (Referal.Child(0).Name != cargo)
        {
            Refused?.Invoke(touched);
            return;
        }

        Entity.Child(0).TurnTo(JawOpen, JawSeconds);
        Entity.Child(1).TurnTo(-JawOpen, JawSeconds);
        other.Enabled = false;
        Referal.Child(0).SetParent(touched);
        var delivered = touched.Child(3);
        delivered.Require<SpriteView>().Order = touched.Require<SpriteView>().Order - 1;
        delivered.LocalPosition = InCarriage;
        GameManager.Instance.TaskCounter += 1;
        Delivered?.Invoke(touched);
    }
}
