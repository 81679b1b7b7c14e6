using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// Sends press, drag and release to what lies under the pointer: the topmost interface element first (canvases by
/// order, later siblings above earlier ones; a shown modal element takes every press that nothing above it took), then the world box whose piece is drawn on top. The pressed target is
/// captured: drag and release go to it even when the pointer leaves it, and are dropped if it was destroyed.
/// </summary>
internal sealed class PointerDispatch
{
    private readonly Runtime _runtime;
    private readonly List<DrawItem> _draw = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<BoxCollider> _hits = new();
    private Entity? _captured;
    private UiButton? _button;

    public PointerDispatch(Runtime runtime) => _runtime = runtime;

    public void Reset()
    {
        if (_button != null) _button.IsPressed = false;
        _captured = null;
        _button = null;
    }

    public void Run()
    {
        var p = _runtime.Pointer;
        if (p.Pressed)
        {
            Reset();
            var hit = HitTest(p.ScreenPosition, out var button);
            if (hit != null)
            {
                _captured = hit;
                _button = button;
                if (button != null) button.IsPressed = true;
                Send(hit, Reaction.Press);
            }
        }

        if (_captured != null && _captured.IsDestroyed) Reset();

        // Drag every frame while held, and once more in the frame of a release that follows a hold, so a piece
        // reaches the place where the finger lifted even when the last move and the lift fall in one frame.
        if (_captured != null && (p.Held && !p.Released || p.Released && !p.Pressed)) Send(_captured, Reaction.Drag);
        if (_captured != null && _captured.IsDestroyed) Reset();

        if (p.Released && _captured != null)
        {
            var target = _captured;
            var button = _button;
            Reset();
            Send(target, Reaction.Release);
            if (button != null && button.Accepts && !target.IsDestroyed)
            {
                var again = HitTest(p.ScreenPosition, out var over);
                if (again == target && over == button) button.Click();
            }
        }
    }

    private enum Reaction { Press, Drag, Release }

    private void Send(Entity e, Reaction r)
    {
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.IsLive || !ScriptTraits.Of(s.GetType()).HasPointer) continue;
            switch (r)
            {
                case Reaction.Press: _runtime.Guard(s, 0, static (sc, _) => sc.RunPress()); break;
                case Reaction.Drag: _runtime.Guard(s, 0, static (sc, _) => sc.RunDrag()); break;
                default: _runtime.Guard(s, 0, static (sc, _) => sc.RunRelease()); break;
            }
        }
    }

    /// <summary>The topmost object that takes the touch at this screen point, or null.</summary>
    public Entity? HitTest(Vector2 screen, out UiButton? button)
    {
        button = null;
        _runtime.CollectCanvases(_canvases);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            var point = canvas.ScreenToCanvas(screen);
            var hit = HitUi(canvas.Entity, point, ref button);
            if (hit != null) return hit;
        }

        var cam = _runtime.MainCamera;
        if (cam == null) return null;
        var w = cam.ScreenToWorld(new Vector3(screen, 0));
        _hits.Clear();
        _runtime.Physics.CollidersAt(new Vector2(w.X, w.Y), _hits);
        if (_hits.Count == 0) return null;
        if (_hits.Count == 1) return _hits[0].Entity;

        // A box is as high as the highest thing drawn on its object or anywhere under it (a piece's picture often sits
        // on a child), in the renderer's own order. Walking down from the top of that order, the first drawable with a
        // hit box on its object or an ancestor decides, and the nearest such box takes the press.
        _runtime.CollectWorldDrawables(_draw);
        for (var i = _draw.Count - 1; i >= 0; i--)
            for (var e = _draw[i].Drawable.Entity; e != null; e = e.Parent)
                if (IsHit(e)) return e;
        return _hits[^1].Entity;
    }

    private bool IsHit(Entity e)
    {
        for (var i = 0; i < _hits.Count; i++)
            if (_hits[i].Entity == e) return true;
        return false;
    }

    // Reverse drawing order: later children first, each child's own children before the child itself.
    private static Entity? HitUi(Entity e, Vector2 point, ref UiButton? button)
    {
        if (!e.IsLive) return null;
        for (var i = e.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitUi(e.Child(i), point, ref button);
            if (hit != null) return hit;
        }
        var element = e.Get<UiElement>();
        if (element == null || !element.IsLive) return null;
        var b = e.Get<UiButton>();
        if (!element.Rect.Contains(point))
        {
            if (!element.Modal) return null;
            button = null;
            return e;
        }
        if (b == null && !element.BlocksPointer && !element.Modal && e.Get<BoxCollider>() == null) return null;
        button = b != null && b.Accepts ? b : null;
        return e;
    }
}
