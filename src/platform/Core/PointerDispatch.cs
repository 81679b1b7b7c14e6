using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// Sends press, drag and release to what lies under the pointer: the topmost interface element first (canvases by
/// order, later siblings above earlier ones; a shown modal element takes every press that nothing above it took), then the world box whose piece is drawn on top. The pressed target is
/// captured: drag and release go to it even when the pointer leaves it, and are dropped if it was destroyed.
/// It also delivers what scripts ask for beyond their own box: a press anywhere in the scene (with its hold and
/// release), a tap on a watched object's box, and the back key, topmost first. A press that began before the scene
/// started belongs to no one in it. The host's own reactions (<see cref="HostRelease"/>, <see cref="HostBack"/>) come
/// last.
/// </summary>
public sealed class PointerDispatch
{
    private readonly Runtime _runtime;
    private readonly List<DrawItem> _draw = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<BoxCollider> _hits = new();
    private readonly List<Script> _sceneScripts = new();
    private readonly List<(Script Watcher, Entity Target)> _tapWatches = new();
    private Entity? _captured;
    private UiButton? _button;
    /// <summary>The press now held (or just lifted) is the scene's: it began in this scene and no modal panel took it.</summary>
    private bool _scenePress;
    private long _topmostFrame = -1;
    private Vector2 _topmostAt;
    private Entity? _topmost;

    internal PointerDispatch(Runtime runtime) => _runtime = runtime;

    /// <summary>For the host: a release of a press made while the current scene was up, after the scene's reactions.</summary>
    public event Action? HostRelease;

    /// <summary>For the host: the back key, when nothing in the scene took it and no modal panel kept it.</summary>
    public event Action? HostBack;

    internal Camera? Camera => _runtime.MainCamera;

    /// <summary>A scene change: whatever is held now belongs to the scene that went.</summary>
    internal void Reset()
    {
        Uncapture();
        _scenePress = false;
        _topmostFrame = -1;
    }

    private void Uncapture()
    {
        if (_button != null) _button.IsPressed = false;
        _captured = null;
        _button = null;
    }

    internal void AddSceneScript(Script s) => _sceneScripts.Add(s);

    internal void WatchTaps(Script watcher, Entity target)
    {
        foreach (var w in _tapWatches)
            if (w.Watcher == watcher && w.Target == target) return;
        _tapWatches.Add((watcher, target));
    }

    internal void RemoveDestroyed()
    {
        _sceneScripts.RemoveAll(static s => s.IsDestroyed);
        _tapWatches.RemoveAll(static w => w.Watcher.IsDestroyed || w.Target.IsDestroyed);
    }

    /// <summary>
    /// The scene-wide part, before the frame reactions: the back key, then press anywhere and taps on watched boxes,
    /// hold, release. A release and a new press read in one frame (the finger came up and went down again) end the
    /// old press before the new one begins.
    /// </summary>
    internal void RunSceneWide()
    {
        var p = _runtime.Pointer;
        if (p.BackReleased && OfferBack() == Offer.None) HostBack?.Invoke();

        var releaseFirst = p.Pressed && p.Released && p.Held;
        if (releaseFirst) EndScenePress(p, lifted: true);

        if (p.Pressed)
        {
            var hit = TopmostAt(p.ScreenPosition);
            _scenePress = !_runtime.PlayHeld && !TakenAbove(hit);
            var touch = new Touch(this, p.ScreenPosition, justPressed: true, lifted: p.Released && !releaseFirst);
            if (_scenePress) SendScene(Reaction.Press, touch);
            if (hit != null) SendTaps(hit, touch);
        }

        if (_scenePress && p.Held) SendScene(Reaction.Hold, new Touch(this, p.ScreenPosition, p.Pressed, lifted: false));
        if (p.Released && !releaseFirst) EndScenePress(p, lifted: true);
    }

    // A press on a modal panel (or on anything of it) or on a picture that keeps touches to itself is not the scene's.
    private static bool TakenAbove(Entity? hit)
    {
        if (hit?.Get<UiElement>() is { BlocksPointer: true } own && own.IsLive) return true;
        for (var e = hit; e != null; e = e.Parent)
            if (e.Get<UiElement>() is { Modal: true } ui && ui.IsLive) return true;
        return false;
    }

    private void EndScenePress(Pointer p, bool lifted)
    {
        if (!_scenePress) return;
        _scenePress = false;
        SendScene(Reaction.Release, new Touch(this, p.ScreenPosition, p.Pressed, lifted));
        HostRelease?.Invoke();
    }

    /// <summary>The box part, after the frame reactions.</summary>
    internal void Run()
    {
        var p = _runtime.Pointer;
        var touch = new Touch(this, p.ScreenPosition, p.Pressed, p.Released);
        if (p.Pressed)
        {
            Uncapture();
            var hit = HitTest(p.ScreenPosition, out var button);
            if (hit != null)
            {
                _captured = hit;
                _button = button;
                if (button != null) button.IsPressed = true;
                Send(hit, Reaction.Press, touch);
            }
        }

        if (_captured != null && _captured.IsDestroyed) Uncapture();

        // Drag every frame while held, and once more in the frame of a release that follows a hold, so a piece
        // reaches the place where the finger lifted even when the last move and the lift fall in one frame.
        if (_captured != null && (p.Held && !p.Released || p.Released && !p.Pressed)) Send(_captured, Reaction.Drag, touch);
        if (_captured != null && _captured.IsDestroyed) Uncapture();

        if (p.Released && _captured != null)
        {
            var target = _captured;
            var button = _button;
            Uncapture();
            Send(target, Reaction.Release, touch);
            if (button != null && button.Accepts && !target.IsDestroyed)
            {
                var again = HitTest(p.ScreenPosition, out var over);
                if (again == target && over == button) button.Click();
            }
        }
    }

    /// <summary>What a press at this screen point would go to now, worked out once per frame and point.</summary>
    internal Entity? TopmostAt(Vector2 screen)
    {
        var frame = _runtime.Clock.Frame;
        if (frame == _topmostFrame && screen == _topmostAt && (_topmost == null || !_topmost.IsDestroyed)) return _topmost;
        _topmost = HitTest(screen, out _);
        _topmostFrame = frame;
        _topmostAt = screen;
        return _topmost;
    }

    private bool Reaches(Script s) => s.Started && s.IsLive && (!_runtime.PlayHeld || s is IRunsWhilePlayHeld);

    private void SendScene(Reaction r, Touch t)
    {
        var n = _sceneScripts.Count;
        for (var i = 0; i < n; i++)
        {
            var s = _sceneScripts[i];
            if (!Reaches(s)) continue;
            switch (r)
            {
                case Reaction.Press: _runtime.Guard(s, t, static (sc, a) => sc.RunScenePress(a)); break;
                case Reaction.Hold: _runtime.Guard(s, t, static (sc, a) => sc.RunSceneHold(a)); break;
                default: _runtime.Guard(s, t, static (sc, a) => sc.RunSceneRelease(a)); break;
            }
        }
    }

    private void SendTaps(Entity hit, Touch t)
    {
        var n = _tapWatches.Count;
        for (var i = 0; i < n; i++)
        {
            var (watcher, target) = _tapWatches[i];
            if (target != hit || !Reaches(watcher)) continue;
            _runtime.Guard(watcher, (target, t), static (sc, a) => sc.RunTap(a.target, a.t));
        }
    }

    // ---------------------------------------------------------------- the back key

    private enum Offer { None, Taken, Blocked }

    /// <summary>Offers the back key topmost first: the interface layers by order, then the world.</summary>
    private Offer OfferBack()
    {
        _runtime.CollectCanvases(_canvases);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var r = BackUi(_canvases[i].Entity);
            if (r != Offer.None) return r;
        }
        var roots = _runtime.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
            if (BackWorld(roots[i])) return Offer.Taken;
        return Offer.None;
    }

    // In reverse drawing order. Below a shown modal element only the modal's own ancestors (what holds the panel) are
    // still offered the key.
    private Offer BackUi(Entity e)
    {
        if (!e.IsLive) return Offer.None;
        for (var i = e.ChildCount - 1; i >= 0; i--)
        {
            var r = BackUi(e.Child(i));
            if (r == Offer.Taken) return r;
            if (r == Offer.Blocked) return OfferTo(e) ? Offer.Taken : Offer.Blocked;
        }
        if (OfferTo(e)) return Offer.Taken;
        return e.Get<UiElement>() is { Modal: true } ui && ui.IsLive ? Offer.Blocked : Offer.None;
    }

    private bool BackWorld(Entity e)
    {
        if (!e.IsLive || e.Get<Canvas>() != null) return false;
        for (var i = e.ChildCount - 1; i >= 0; i--)
            if (BackWorld(e.Child(i))) return true;
        return OfferTo(e);
    }

    private bool OfferTo(Entity e)
    {
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !Reaches(s) || !ScriptTraits.Of(s.GetType()).HasBack) continue;
            var taken = false;
            _runtime.Guard(s, 0, (sc, _) => taken = sc.RunBack());
            if (taken) return true;
        }
        return false;
    }

    private enum Reaction { Press, Drag, Release, Hold }

    private void Send(Entity e, Reaction r, Touch t)
    {
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.IsLive || !ScriptTraits.Of(s.GetType()).HasPointer) continue;
            switch (r)
            {
                case Reaction.Press: _runtime.Guard(s, t, static (sc, a) => sc.RunPress(a)); break;
                case Reaction.Drag: _runtime.Guard(s, t, static (sc, a) => sc.RunDrag(a)); break;
                default: _runtime.Guard(s, t, static (sc, a) => sc.RunRelease(a)); break;
            }
        }
    }

    // ---------------------------------------------------------------- what a press would reach

    private readonly List<Canvas> _pressCanvases = new();
    private readonly List<Entity> _pressSeen = new();

    /// <summary>
    /// Everything a press at its own middle would reach now, as a finger finds it: the interface layer's buttons that
    /// take a click and its elements with a pointer reaction, the world's boxes with a pointer reaction or a tap
    /// watch, and whatever carries a <see cref="ScanMark"/> (one without a box stands for a hold anywhere). Each only
    /// where nothing above it (a shown modal panel, another box) takes that press; things marked to be skipped, and
    /// everything under them, are left out.
    /// </summary>
    public void CollectPressable(List<Pressable> into)
    {
        into.Clear();
        _pressSeen.Clear();
        var size = _runtime.ScreenSize;
        _runtime.CollectCanvases(_pressCanvases);
        for (var i = 0; i < _pressCanvases.Count; i++)
        {
            var canvas = _pressCanvases[i];
            var r = canvas.ReferenceSize;
            CollectUi(canvas.Entity, new Vector2(size.X / r.X, size.Y / r.Y), into);
        }

        var cam = _runtime.MainCamera;
        var colliders = _runtime.Physics.Colliders;
        if (cam != null)
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                var box = colliders[i];
                var e = box.Entity;
                if (!box.IsLive || _pressSeen.Contains(e) || Skipped(e) || !WantsPress(e)) continue;
                _pressSeen.Add(e);
                var b = box.WorldBounds;
                var lo = cam.WorldToScreen(new Vector3(b.MinX, b.MinY, 0));
                var hi = cam.WorldToScreen(new Vector3(b.MaxX, b.MaxY, 0));
                var frame = new Box(lo.X, lo.Y, hi.X, hi.Y);
                if (HitTest(frame.Center, out _) == e) into.Add(new Pressable(e, frame.Center, frame, e.Get<ScanMark>()));
            }
        }

        // A hold anywhere: a mark on a world object without a box.
        var roots = _runtime.Roots;
        for (var i = 0; i < roots.Count; i++) CollectHolds(roots[i], cam, size, into);
    }

    private void CollectHolds(Entity e, Camera? cam, Vector2 size, List<Pressable> into)
    {
        if (!e.IsLive || e.Get<Canvas>() != null || e.Get<ScanMark>() is { Skip: true }) return;
        if (e.Get<ScanMark>() is { Hold: true, IsLive: true } mark && e.Get<BoxCollider>() == null)
        {
            var at = cam?.WorldToScreen(e.Position) ?? size / 2f;
            // Not while a panel of the interface layer is up over the scene.
            if (HitTest(at, out _)?.Get<UiElement>() == null) into.Add(new Pressable(e, at, new Box(0, 0, size.X, size.Y), mark));
        }
        for (var i = 0; i < e.ChildCount; i++) CollectHolds(e.Child(i), cam, size, into);
    }

    private void CollectUi(Entity e, Vector2 scale, List<Pressable> into)
    {
        if (!e.IsLive || e.Get<ScanMark>() is { Skip: true }) return;
        var element = e.Get<UiElement>();
        if (element != null && element.IsLive && (e.Get<UiButton>() is { Accepts: true } || HasPointerScript(e) || e.Get<ScanMark>() != null))
        {
            var r = element.Rect;
            var frame = new Box(r.MinX * scale.X, r.MinY * scale.Y, r.MaxX * scale.X, r.MaxY * scale.Y);
            if (HitTest(frame.Center, out _) == e)
            {
                _pressSeen.Add(e);
                into.Add(new Pressable(e, frame.Center, frame, e.Get<ScanMark>()));
            }
        }
        for (var i = 0; i < e.ChildCount; i++) CollectUi(e.Child(i), scale, into);
    }

    private bool WantsPress(Entity e)
    {
        if (HasPointerScript(e) || e.Get<ScanMark>() is { IsLive: true }) return true;
        for (var i = 0; i < _tapWatches.Count; i++)
            if (_tapWatches[i].Target == e && Reaches(_tapWatches[i].Watcher)) return true;
        return false;
    }

    private static bool HasPointerScript(Entity e)
    {
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Script s && s.IsLive && ScriptTraits.Of(s.GetType()).HasPointer) return true;
        return false;
    }

    /// <summary>Whether the thing or anything holding it is marked as not scanned (it is for grown-ups).</summary>
    public static bool Skipped(Entity? e)
    {
        for (; e != null; e = e.Parent)
            if (e.Get<ScanMark>() is { Skip: true }) return true;
        return false;
    }

    /// <summary>What a press at this screen point would go to now (the topmost object that takes it), or null.</summary>
    public Entity? PressedAt(Vector2 screen) => HitTest(screen, out _);

    /// <summary>The topmost object that takes the touch at this screen point, or null.</summary>
    internal Entity? HitTest(Vector2 screen, out UiButton? button)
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
