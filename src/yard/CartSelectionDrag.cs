/*
 * Fills in the layer, tint and sound steps that DragSnapPiece calls: the silhouette turns black on
 * a press, then clear if the piece is put down, or white once its hop lands.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>A carriage dragged onto the train: its silhouette vanishes when let go and shows in full colour once filled.</summary>
public class CartSelectionDrag : DragSnapPiece
{
    private static readonly Rgba Hint = new(0, 0, 0, 1);
    private static readonly Rgba Gone = new(0, 0, 0, 0);

    /// <summary>
    /// Sets a named layer instead of adding to an order, so raising twice with no Lower between
    /// gives the same result.
    /// </summary>
    protected override void Raise() => PieceMoves.SetLayer(Entity, PieceMoves.DragLayer);

    protected override void Lower() => PieceMoves.SetLayer(Entity, PieceMoves.GridLayer);

    protected override void TintOnPress()
    {
        foreach (var v in PositionToMoveObjectSecond.InTree<SpriteView>()) v.Color = Hint;
    }

    protected override void TintOnRelease()
    {
        var views = PositionToMoveObjectSecond.InTree<SpriteView>();
        for (var i = 0; i < views.Count; i++)
        {
            Game.Log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            views[i].Color = Gone;
        }
    }

    /// <summary>
    /// Runs once TaskCounter has gone up but before the hop, so the cue doesn't wait for the
    /// landing.
    /// </summary>
    protected override void OnLocked() => sounding.PlayTaskCue();

    protected override void Completed()
    {
        // The silhouette has stayed black since the press; a white tint brings out the pictures'
        // own colours as the dragged piece goes.
        foreach (var v in PositionToMoveObjectSecond.InTree<SpriteView>()) v.Color = Rgba.White;
        Runtime.Destroy(Entity);
    }
}
