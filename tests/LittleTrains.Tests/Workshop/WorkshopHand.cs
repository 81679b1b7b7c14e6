using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.Workshop;

/// <summary>The child's hand in the workshop, through the pointer only: one loose part onto the vehicle, a colour, the brush.</summary>
internal static class WorkshopHand
{
    /// <summary>
    /// Drags <paramref name="piece"/> from the tray onto its slot, taps colour pot <paramref name="colour"/> and rubs
    /// the brush to and fro over the slot until it is painted; returns the slot.
    /// </summary>
    public static Entity PlaceAndPaint(HeadlessRunner runner, AssemblingOfTruck bg, Entity piece, int colour)
    {
        var brush = runner.Runtime.Find("Paint") ?? throw new InvalidOperationException("the workshop has no brush");
        var paint = brush.Require<PaintDrag>();
        var slot = piece.Require<MoveAbleItems>().PositionToMoveObjectSecond;
        runner.Drag(piece.Position, slot.Position, frames: 24);
        runner.Seconds(0.3f);
        Assert.True(bg.ColorGrid.ActiveInTree, $"the colour board opens once {piece.Name} is in place");

        runner.TapUi(bg.ColorGrid.Child(colour));
        runner.Seconds(0.6f);

        var grip = brush.Require<BoxCollider>().WorldBounds.Center;
        runner.Press(new Vector3(grip, 0));
        runner.Frame();
        for (var f = 0; paint.AllowToDrag && f < 600; f++)
        {
            runner.DragTo(slot.Position + new Vector3(MathF.Sin(f * 0.4f) * 0.25f, 0, 0));
            runner.Frame();
        }
        Assert.False(paint.AllowToDrag, $"{slot.Name} never finished painting");
        runner.Release();
        runner.Seconds(0.7f);
        return slot;
    }
}
