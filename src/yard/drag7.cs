using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>
/// The claw's drag: a press anywhere starts it, and while the finger is held the claw glides after it, moved by the
/// physics step; the trolley trails the claw along its rail and stops at the rail's ends. A motor hums while the
/// finger is held.
/// </summary>
public class drag7 : Script
{
    public const float RailLeft = -2.56f;
    public const float RailRight = 2.48f;
    /// <summary>The claw closes this many physics step lengths' worth of the remaining distance each step.</summary>
    public const float Pull = 2f;
    /// <summary>How far the claw may swing out sideways past either end of the rail.</summary>
    public const float Swing = 3.7f;
    /// <summary>The claw's lowest reach: its head just above the carriages' floors, clear of the rails.</summary>
    public const float ReachLow = -2.2f;
    /// <summary>The claw's highest reach: hanging just under the trolley's pulley, never above the gantry.</summary>
    public const float ReachHigh = 2.2f;

    /// <summary>The claw's own rigid body, looked up when the scene starts.</summary>
    public Body rd = null!;
    /// <summary>Whose sound plays while the claw is dragged.</summary>
    public Entity LifterSound = null!;
    /// <summary>The trolley that follows the claw along the rail.</summary>
    public Entity connectedBody = null!;
    /// <summary>Where the claw is heading, in world units (z = 0).</summary>
    public Vector3 location;
    /// <summary>Between a press and the following release.</summary>
    public bool dragging;

    protected override void OnSceneStart() => rd = Entity.Require<Body>();

    // The finger comes before the frame reactions, in this order: the press starts the drag (the target stays as it
    // was in that frame), a lift ends it (also a tap so quick that it went down and up inside one frame, so the claw
    // does not creep on), and every later held frame moves the target.
    protected override void OnScenePress(Touch touch) => OnpointerDown();

    protected override void OnSceneRelease(Touch touch) => OnTouchUp();

    protected override void OnSceneHold(Touch touch)
    {
        if (!touch.JustPressed) OnTouchMove(touch);
    }

    protected override void OnFrame()
    {
        var t = Math.Clamp(Runtime.Clock.FrameSeconds, 0f, 1f);
        var trolley = connectedBody.Position;
        var x = Math.Clamp(trolley.X + (Entity.Position.X - trolley.X) * t, RailLeft, RailRight);
        connectedBody.Position = new Vector3(x, trolley.Y, 0f);
    }

    protected override void OnPhysicsStep()
    {
        if (!dragging) return;
        var claw = Entity.Position;
        var k = Pull * Clock.StepSeconds;
        rd.MoveTo(new Vector2(claw.X + (location.X - claw.X) * k, claw.Y + (location.Y - claw.Y) * k));
    }

    public void OnpointerDown() => dragging = true;

    /// <summary>The finger moves: the claw heads for it and the motor hums.</summary>
    public void OnTouchMove(Touch touch)
    {
        location = Reach(touch.OnPlane());
        var sound = LifterSound.Require<SoundPlayer>();
        if (!sound.IsPlaying) sound.Play();
    }

    /// <summary>
    /// The nearest point the claw can reach from the gantry: sideways within a swing of the rail's ends, up to just
    /// under the pulley and down to just above the carriages. A finger beyond that (a corner of the window) steers the
    /// claw to the edge of its reach, so it never leaves the screen nor rises above the gantry.
    /// </summary>
    public static Vector3 Reach(Vector3 finger) =>
        new(Math.Clamp(finger.X, RailLeft - Swing, RailRight + Swing), Math.Clamp(finger.Y, ReachLow, ReachHigh), 0f);

    /// <summary>The finger is lifted: the claw stays where it is and the motor stops.</summary>
    public void OnTouchUp()
    {
        dragging = false;
        LifterSound.Require<SoundPlayer>().Stop();
    }
}
