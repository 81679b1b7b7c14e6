/*
 * Recolours the target's picture, not the dragged piece's own, through the drag hooks: opaque
 * black on press, fainter black on release, white once filled, when the piece itself is destroyed.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>A piece of the train (a rock on the repair panel) whose silhouette shows in full colour once filled.</summary>
public class TrainDragAbleItems : DragSnapPiece
{
    private static readonly Rgba Hint = new(0, 0, 0, 1);
    /// <summary>
    /// Alpha 0.7 lets about 30% of the background through.
    /// </summary>
    private static readonly Rgba LetGo = new(0, 0, 0, 0.7f);

    protected override void Raise() => PieceMoves.SetLayer(Entity, PieceMoves.DragLayer);

    protected override void Lower() => PieceMoves.SetLayer(Entity, PieceMoves.GridLayer);

    protected override void TintOnPress() => PositionToMoveObjectSecond.Require<SpriteView>().Color = Hint;

    protected override void TintOnRelease() => PositionToMoveObjectSecond.Require<SpriteView>().Color = LetGo;

    protected override void OnLocked() => sounding.PlayTaskCue();

    protected override void Completed()
    {
        // The place's picture takes over from the piece, which is destroyed next.
        PositionToMoveObjectSecond.Require<SpriteView>().Color = Rgba.White;
        Runtime.Destroy(Entity);
    }
}
