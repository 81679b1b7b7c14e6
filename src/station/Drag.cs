using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>
/// Lets the child move an object with a finger, announcing every press, move and release. Objects tagged "items"
/// are pick-up things: held, they draw on top, their own motions pause and a hand shows where they go (just above
/// "TrolyFront"); let go, they return to where they were picked up and their motions start again from the beginning.
/// Other objects stay where they are let go.
/// </summary>
public class Drag : Script, IHintDraggable
{
    /// <summary>A bag's item can be taken whenever its drag is on.</summary>
    bool IHintDraggable.Draggable => true;

    public const string ItemsTag = "items";
    public const int HeldOrder = 50;

    /// <summary>Object position minus the finger's world point at the press, so the grab point stays under the finger.</summary>
    public Vector3 offset;
    /// <summary>Where the object was at the last press.</summary>
    public Vector3 pos;
    /// <summary>The sprite's draw order when the scene started.</summary>
    public int sort;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    private SpriteView View => Entity.Require<SpriteView>();

    private bool IsItem => Entity.Tag == ItemsTag;

    protected override void OnSceneStart()
    {
        pos = Entity.Position;
        sort = View.Order;
    }

    protected override void OnPress(Touch touch)
    {
        pos = Entity.Position;
        var finger = touch.OnPlane();
        offset = pos - finger;
        if (IsItem)
        {
            View.Order = HeldOrder;
            Game.PlaySound("Click");
            Runtime.Tweens.PauseOn(Entity);
            var troly = Game.Find("TrolyFront").Position;
            var hand = Game.Find("Indication");
            hand.Position = new Vector3(troly.X, troly.Y + 1f, 0f);
            hand.Child(0).Require<SpriteView>().Color = new Rgba(1, 1, 1, 1);
        }
        ActionDownEvent?.Invoke();
    }

    protected override void OnDrag(Touch touch)
    {
        var w = touch.OnPlane() + offset;
        Entity.Position = new Vector3(w.X, w.Y, 0f);
        ActionMoveEvent?.Invoke();
    }

    protected override void OnRelease(Touch touch)
    {
        Runtime.Pointer.CursorVisible = true;
        if (IsItem)
        {
            Entity.Position = pos;
            View.Order = sort;
            Runtime.Tweens.RestartOn(Entity);
            Game.Find("Indication").Child(0).Require<SpriteView>().Color = new Rgba(1, 1, 1, 0);
        }
        ActionUpEvent?.Invoke();
    }
}

/// <summary>
/// Makes a sprite blink at random for as long as it lives: hidden for a random 0 to 1 s, then shown for a random
/// 0 to 1 s, and again, starting hidden.
/// </summary>
public class BlinkEffect : Script
{
    /// <summary>The length of the current random wait, in seconds.</summary>
    public float time;

    protected override void OnSceneStart() => RunSequence(blinkEffect());

    /// <summary>The next random wait (0 to 1 s, both included).</summary>
    protected virtual float NextWait() => Runtime.Random.Range(0f, 1f);

    // A wait of 0 still lets one frame be drawn, even in the frame the blinking starts.
    private static Wait For(float seconds) => seconds <= 0f ? Wait.NextFrame : Wait.For(seconds);

    // Hidden, shown, and over again: the same steps go round in one sequence, so a blink costs no new sequence.
    private IEnumerator<Wait> blinkEffect()
    {
        var view = Entity.Require<SpriteView>();
        while (true)
        {
            view.Color = new Rgba(1, 1, 1, 0);
            time = NextWait();
            yield return For(time);
            view.Color = new Rgba(1, 1, 1, 1);
            time = NextWait();
            yield return For(time);
        }
    }
}
