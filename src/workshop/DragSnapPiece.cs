using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Workshop;

/// <summary>
/// A piece the child drags with a finger onto its silhouette. It follows the finger, locks as soon as it is within
/// <see cref="SnapWindow"/> of the silhouette on both axes (no need to let go), counts the placement, hops onto the
/// silhouette and removes itself. Let go too early, it glides back to where it was picked up.
/// The three kinds of piece differ only in how they raise themselves, tint the silhouette and finish.
/// </summary>
public abstract class DragSnapPiece : Script, IHintDraggable
{
    bool IHintDraggable.Draggable => AllowToDrag;
    Entity? IHintDraggable.Place => PositionToMoveObjectSecond;

    /// <summary>Distance on each axis inside which a piece locks onto its silhouette (strictly inside).</summary>
    public const float SnapWindow = 0.4f;
    public const float HopHeight = 0.3f;
    public const float HopSeconds = 0.1f;
    public const float GlideSeconds = 0.5f;

    /// <summary>World position at the last press: where the piece glides back to.</summary>
    public Vector3 pos;
    /// <summary>Piece position minus the finger's world point at the press, so the grab point stays under the finger.</summary>
    public Vector3 OffSet;
    /// <summary>Only z is used: the depth at which the finger's screen point becomes a world point.</summary>
    public Vector3 screenPoint;
    /// <summary>Press, drag and release react only while this is set; it is cleared for good when the piece locks.</summary>
    public bool AllowToDrag;
    /// <summary>The silhouette this piece belongs on.</summary>
    public Entity PositionToMoveObjectSecond = null!;
    /// <summary>With tap-to-place: how far around the silhouette's box a second tap still counts as near it.</summary>
    public float TapReach = 1f;

    private Tween? _glide;
    private Vector3 _pressedAt;
    private bool _picked;
    private bool _travelling;

    /// <summary>Tapped with tap-to-place on: waiting for a tap near its place.</summary>
    public bool IsPicked => _picked;

    /// <summary>The piece has locked onto its silhouette (counted, about to hop on).</summary>
    public event Action<DragSnapPiece>? Locked;

    protected override void OnPress(Touch touch)
    {
        if (!AllowToDrag || _travelling) return;
        _picked = false;
        _pressedAt = touch.World(screenPoint.Z);
        // A piece caught while it glides home stays in the finger from here on.
        _glide?.Kill();
        _glide = null;
        pos = Entity.Position;
        OffSet = pos - touch.World(screenPoint.Z);
        Raise();
        Game.PlaySound("Click");
        SetAnimation(false);
        TintOnPress();
    }

    protected override void OnDrag(Touch touch)
    {
        if (!AllowToDrag || _travelling) return;
        BeforeMove();
        var w = touch.World(screenPoint.Z) + OffSet;
        Entity.Position = new Vector3(w.X, w.Y, 0f);

        var p = Entity.Position;
        var t = PositionToMoveObjectSecond.Position;
        if (!IsInsideSnapWindow(p, t)) return;
        Lock(t);
    }

    private void Lock(Vector3 t)
    {
        AllowToDrag = false;
        Entity.Require<BoxCollider>().Destroy();
        GameManager.Instance.TaskCounter += 1;
        SetAnimation(false);
        OnLocked();
        Lower();
        Entity.JumpLocalTo(t, HopHeight, 1, HopSeconds).Then(Completed);
        Locked?.Invoke(this);
    }

    protected override void OnRelease(Touch touch)
    {
        if (!AllowToDrag || _travelling) return;
        if (Game.Settings.Get(GameSettings.TapToPlace) && TapToPlace.IsTap(_pressedAt, touch.World(screenPoint.Z)))
        {
            // Picked up: it stays raised with its silhouette dark until the next tap says where it goes.
            _picked = true;
            _glide = TapToPlace.LiftUp(Entity, pos);
            Game.PlaySound("Click2");
            return;
        }
        PutDown();
    }

    // The next tap after a pick: near the silhouette the piece travels there and locks as a drag would; anywhere
    // else it is put down like a piece let go.
    protected override void OnScenePress(Touch touch)
    {
        if (!_picked) return;
        _picked = false;
        if (!AllowToDrag) return;
        if (!TapToPlace.IsNear(PositionToMoveObjectSecond, touch.World(screenPoint.Z), TapReach))
        {
            PutDown();
            return;
        }
        _glide?.Kill();
        _glide = null;
        _travelling = true;
        var t = PositionToMoveObjectSecond.Position;
        Entity.MoveTo(new Vector3(t.X, t.Y, 0f), TapToPlace.TravelSeconds).Then(() =>
        {
            _travelling = false;
            if (!AllowToDrag || IsDestroyed) return;
            BeforeMove();
            Lock(PositionToMoveObjectSecond.Position);
        });
    }

    private void PutDown()
    {
        _glide?.Kill();
        SetAnimation(true);
        Lower();
        TintOnRelease();
        AfterRelease();
        Game.PlaySound("Click2");
        _glide = Entity.MoveTo(pos, GlideSeconds);
    }

    /// <summary>The lock test: x and y each strictly within the window of the silhouette's position; z is ignored.</summary>
    public static bool IsInsideSnapWindow(Vector3 piece, Vector3 target) =>
        piece.X > target.X - SnapWindow && piece.Y > target.Y - SnapWindow &&
        piece.X < target.X + SnapWindow && piece.Y < target.Y + SnapWindow;

    private void SetAnimation(bool on)
    {
        var clip = Entity.Get<ClipPlayer>();
        if (clip != null) clip.Enabled = on;
    }

    /// <summary>Draw the held piece above the rest of the scene.</summary>
    protected abstract void Raise();

    /// <summary>Back to its usual drawing place (when it locks or is let go).</summary>
    protected abstract void Lower();

    protected abstract void TintOnPress();

    protected abstract void TintOnRelease();

    /// <summary>At the start of every drag frame, before the piece follows the finger.</summary>
    protected virtual void BeforeMove() { }

    /// <summary>In the lock, after the counting and before the piece is lowered.</summary>
    protected virtual void OnLocked() { }

    /// <summary>In the release, after the tint and before the click sound.</summary>
    protected virtual void AfterRelease() { }

    /// <summary>The hop onto the silhouette has landed.</summary>
    protected abstract void Completed();
}

/// <summary>Small steps shared by the pieces and the brush.</summary>
public static class PieceMoves
{
    public const string DragLayer = "Drag_Layer";
    public const string GridLayer = "Grid_Layer";

    /// <summary>Adds to the sorting order of every drawable of the object and its active descendants.</summary>
    public static void ShiftOrders(Entity e, int by)
    {
        foreach (var d in e.InTree<WorldDrawable>()) d.Order += by;
    }

    /// <summary>Moves every drawable of the object and its active descendants to a sorting layer.</summary>
    public static void SetLayer(Entity e, string layer)
    {
        foreach (var d in e.InTree<WorldDrawable>()) d.Layer = layer;
    }
}
