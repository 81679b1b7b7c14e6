using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Station;
using LittleTrains.Workshop;

namespace LittleTrains.TestKit;

/// <summary>
/// A scene's main gestures as a hand plays them while its frames are looked at (what they allocate, what they draw):
/// each is handed the frame number, from 0, before that frame is stepped, and presses on frame 0.
/// </summary>
public static class Gestures
{
    /// <summary>A finger held on the sky, sweeping slowly to and fro (no object under it).</summary>
    public static Action<int> FingerOnSky(HeadlessRunner runner) => i =>
    {
        var at = new Vector2(600f + 300f * MathF.Sin(i * 0.02f), 780f);
        if (i == 0) runner.Input.Press(at);
        else runner.Input.MoveTo(at);
    };

    /// <summary>
    /// The way to and fro along a line well below a workshop part's slot, so the part never locks there: frame by
    /// frame, it crosses the tray's edge (x = -3.26) both ways.
    /// </summary>
    public static Func<int, Vector3> BelowItsSlot(Entity part)
    {
        var low = part.Require<MoveAbleItems>().PositionToMoveObjectSecond.Position.Y - 2.5f;
        return i => new Vector3(-6f + 5f * (1f + MathF.Sin(i * 0.05f)), low, 0);
    }

    /// <summary>The workshop's first part held and swept to and fro well below its place (<see cref="BelowItsSlot"/>).</summary>
    public static Action<int> PartDragged(GameRig rig)
    {
        var part = rig.Rt.Find("bg")!.Require<AssemblingOfTruck>().Allparts[0];
        var from = part.Position;
        var along = BelowItsSlot(part);
        return i =>
        {
            if (i == 0) rig.Runner.Press(from);
            else rig.Runner.DragTo(along(i));
        };
    }

    /// <summary>The coupling's first carriage held and swept to and fro below the track.</summary>
    public static Action<int> CarriageDragged(GameRig rig)
    {
        var cart = rig.Rt.Find("Cart1")!;
        var grip = new Vector3(cart.Require<BoxCollider>().WorldBounds.Center, 0);
        return i =>
        {
            if (i == 0) rig.Runner.Press(grip);
            else rig.Runner.DragTo(grip + new Vector3(2f * MathF.Sin(i * 0.05f), -2.5f, 0));
        };
    }

    /// <summary>The crane's claw led round in circles by a held finger, high: clear of the cargo.</summary>
    public static Action<int> ClawCircling(HeadlessRunner runner) => i =>
    {
        if (i == 0) runner.Press(new Vector3(0, 1, 0));
        else runner.DragTo(new Vector3(5f * MathF.Cos(i * 0.02f), 2.5f + 1f * MathF.Sin(i * 0.03f), 0));
    };

    /// <summary>A finger held on the drive-in's screen: the train rolls in.</summary>
    public static Action<int> ScreenHeld(HeadlessRunner runner) => i =>
    {
        if (i == 0) runner.Input.Press(new Vector2(600, 400));
    };

    /// <summary>The journey's drive button held: the train drives and the view scrolls.</summary>
    public static Action<int> DriveHeld(GameRig rig) => i =>
    {
        if (i != 0) return;
        var button = rig.Rt.Find("bg")!.Require<BoardingScene2>().MovingTrainINd;
        rig.Runner.Input.Press(rig.Rt.MainCamera!.WorldToScreen(button.Position));
    };
}
