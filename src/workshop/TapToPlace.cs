using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.Workshop;

/// <summary>
/// Tap-to-place, for small or unsteady hands (a switch of the parents' corner, off by default): a tap on a piece
/// picks it up, and a tap near its place puts it there as if it had been dragged. A tap anywhere else puts it down.
/// </summary>
public static class TapToPlace
{
    /// <summary>A press and release closer than this (world units, on each axis) is a tap, not a drag.</summary>
    public const float TapSlop = 0.25f;
    /// <summary>How long a tapped piece takes to travel to its place.</summary>
    public const float TravelSeconds = 0.3f;

    /// <summary>How far a picked piece lifts, so the child sees which one is in hand.</summary>
    public const float Lift = 0.2f;
    public const float LiftSeconds = 0.15f;

    /// <summary>Lifts a picked piece a little above where it lay.</summary>
    public static Tween LiftUp(Entity piece, Vector3 from) =>
        piece.MoveTo(new Vector3(from.X, from.Y + Lift, 0f), LiftSeconds);

    public static bool IsTap(Vector3 pressedAt, Vector3 releasedAt) =>
        MathF.Abs(pressedAt.X - releasedAt.X) < TapSlop && MathF.Abs(pressedAt.Y - releasedAt.Y) < TapSlop;

    /// <summary>
    /// Whether a tap at <paramref name="at"/> is near the place: inside the place's box grown by
    /// <paramref name="reach"/> on every side, or, for a place without a box, within reach of its position.
    /// </summary>
    public static bool IsNear(Entity place, Vector3 at, float reach)
    {
        var box = place.Get<BoxCollider>();
        if (box != null)
        {
            var b = box.WorldBounds;
            return at.X > b.MinX - reach && at.X < b.MaxX + reach && at.Y > b.MinY - reach && at.Y < b.MaxY + reach;
        }
        var p = place.Position;
        return MathF.Abs(at.X - p.X) < reach && MathF.Abs(at.Y - p.Y) < reach;
    }
}
