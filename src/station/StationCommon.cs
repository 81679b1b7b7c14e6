using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>Small helpers the station's pieces share.</summary>
internal static class StationSteps
{
    /// <summary>
    /// The drive-in and the journey take their train (shown and dressed by the scene's trains) on the road: it is
    /// switched on, and the view and the coach "Cart" become its children, so they ride along.
    /// </summary>
    public static Entity TakeAlong(Entity train, Runtime runtime)
    {
        train.SetActive(true);
        runtime.MainCamera?.Entity.SetParent(train);
        Game.Find("Cart").SetParent(train);
        return train;
    }

    /// <summary>Switches on the animation of an object (a pose or a clip); false when it has none.</summary>
    public static bool EnableAnimation(Entity e)
    {
        var found = false;
        var pose = e.Get<PosePlayer>();
        if (pose != null) { pose.Enabled = true; found = true; }
        var clip = e.Get<ClipPlayer>();
        if (clip != null) { clip.Enabled = true; found = true; }
        var idle = e.Get<IdleMotion>();
        if (idle != null) { idle.Enabled = true; found = true; }
        return found;
    }

    /// <summary>Switches the box collider of an object on or off, when it has one.</summary>
    public static void SetCollider(Entity e, bool on)
    {
        var box = e.Get<BoxCollider>();
        if (box != null) box.Enabled = on;
    }

    /// <summary>Turns each wheel about its own axis by this many degrees.</summary>
    public static void TurnWheels(List<Entity> wheels, float degrees)
    {
        for (var i = 0; i < wheels.Count; i++) wheels[i].LocalRotation += degrees;
    }

    /// <summary>The object at the top of the tree that holds this one.</summary>
    public static Entity TopOf(Entity e)
    {
        while (e.Parent != null) e = e.Parent;
        return e;
    }

    /// <summary>The train's body, given one when the content has none, so velocity drives it.</summary>
    public static Body BodyOf(Entity train) => train.Get<Body>() ?? train.Add<Body>();
}

/// <summary>
/// A small idle motion of a pick-up item: a gentle, endless pulse of its size. It is a motion of the object, so a
/// drag pauses it and restarts it from its beginning when the item is let go.
/// </summary>
public class IdleMotion : Script
{
    public float Grow = 1.08f;
    public float Seconds = 0.6f;

    protected override void OnSceneStart() => Begin();

    private void Begin()
    {
        var s = Entity.LocalScale;
        Entity.ScaleTo(new System.Numerics.Vector3(s.X * Grow, s.Y * Grow, s.Z), Seconds).Easing(Ease.InOutSine).Repeat(-1, yoyo: true);
    }
}

/// <summary>
/// Blinks a character's eyes: the closed-eye picture on this object shows for a moment every few seconds, at a
/// random pace so that passengers standing side by side never blink together.
/// </summary>
public class EyeBlink : Script
{
    public float MinGap = 1.8f;
    public float MaxGap = 4.5f;
    public float Closed = 0.14f;

    protected override void OnSceneStart() => RunSequence(Blinking());

    private IEnumerator<Wait> Blinking()
    {
        var view = Entity.Require<SpriteView>();
        while (true)
        {
            view.Color = new Rgba(1, 1, 1, 0);
            yield return Wait.For(Runtime.Random.Range(MinGap, MaxGap));
            view.Color = new Rgba(1, 1, 1, 1);
            yield return Wait.For(Closed);
        }
    }
}
