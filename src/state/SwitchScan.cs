using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// Play without moving a finger: the things a press would reach now (buttons, pieces, passengers, the drive button)
/// are highlighted in turn, and one press of a switch chooses the highlighted one. The scanner only makes pointer
/// input: choosing a thing is a tap on its middle; choosing a thing that is dragged to a place holds it, and choosing
/// its place then drags it there and lets go once it has settled; choosing a thing to hold (a drive button, a hold
/// anywhere) presses it until the next press. Everything goes through the dispatcher as a finger would.
/// <para>
/// The switch is a press of the pointer anywhere (a click, a tap), Enter, Space or the gamepad's A. With one switch
/// the highlight steps by itself every <see cref="StepSeconds"/>; with two, Space (or the gamepad's X) steps it and
/// the other keys choose. Arrow keys and the d-pad move it to the nearest thing in their direction, also with the
/// setting off (then the pointer plays as usual and the highlight shows once a key is used). What is marked
/// <see cref="ScanMark.Skip"/> (the grown-ups' corner and its button) is not scanned, and a real press on it stays a
/// real press.
/// </para>
/// </summary>
public sealed class SwitchScan : IInputFilter
{
    /// <summary>Seconds the one-switch highlight rests on each thing: slow, medium, fast.</summary>
    public static readonly float[] StepSeconds = { 3f, 2f, 1.25f };
    /// <summary>Frames a chosen piece takes to travel to its place.</summary>
    public const int CarryFrames = 20;
    /// <summary>The longest a carried thing that works while held (the brush) is held on its place before it is let go.</summary>
    public const float SettleSeconds = 6f;
    /// <summary>How long any other carried thing rests on its place before it is let go.</summary>
    public const float LetGoSeconds = 0.1f;
    /// <summary>Things whose middles are this close across (game-view pixels) are read as one column, top first.</summary>
    public const float ColumnWidth = 80f;
    /// <summary>The object whose sound marks each step of the highlight.</summary>
    public const string StepSound = "ScanStep";

    private enum Phase { Scanning, Tapping, Placing, Carrying, Settling, Holding, Steering }

    private readonly Runtime _runtime;
    private readonly List<Pressable> _found = new();
    private readonly List<Pressable> _things = new();
    private Phase _phase;
    private Entity? _at;
    private float _rest;
    private bool _keysUsed;
    private bool _realPassing;
    private bool _lost;
    private bool _waiting;
    private Entity? _held;
    private Entity? _place;
    private Vector2 _from, _to, _finger;
    private int _carried;
    private float _settled;
    private IScanSteer? _steer;

    private SwitchScan(Runtime runtime) => _runtime = runtime;

    /// <summary>Puts the scanner between the input and the game for this run.</summary>
    public static SwitchScan Install(Runtime runtime)
    {
        var scan = new SwitchScan(runtime);
        runtime.InputFilter = scan;
        runtime.Provide(scan);
        return scan;
    }

    /// <summary>The scene's tool that a held finger steers (the claw crane), for the rest of its scene.</summary>
    public void Steer(IScanSteer steer) => _steer = steer;

    private IScanSteer? LiveSteer => _steer is Component { IsLive: true } && _steer.Working ? _steer : null;

    /// <summary>The thing highlighted now, or null when nothing is (the setting off and no key used, nothing to choose).</summary>
    public Entity? Highlighted => _at;

    /// <summary>The highlighted thing's rectangle on screen (game-view pixels, origin bottom-left), for drawing its frame.</summary>
    public Box? Frame { get; private set; }

    /// <summary>A thing is held in the switch's hand, waiting for its place to be chosen.</summary>
    public Entity? Holding => _phase == Phase.Placing ? _held : null;

    /// <summary>A choice is being carried out (a tap, a carry onto a place, a fetch by a steered tool): presses wait.</summary>
    public bool Busy => _phase is Phase.Tapping or Phase.Carrying or Phase.Settling or Phase.Steering;

    /// <summary>The things that can be highlighted now, in scanning order.</summary>
    public IReadOnlyList<Pressable> Things => _things;

    private int Mode => _runtime.TryService<SettingsStore>()?.Get(GameSettings.SwitchAccess) ?? 0;

    private float StepTime
    {
        get
        {
            var speed = _runtime.TryService<SettingsStore>()?.Get(GameSettings.ScanSpeed) ?? 0;
            return StepSeconds[Math.Clamp(speed, 0, StepSeconds.Length - 1)];
        }
    }

    public InputSample Filter(in InputSample real)
    {
        var sample = Read(real);
        ShowFrame();
        return sample;
    }

    private InputSample Read(in InputSample real)
    {
        var keys = _runtime.TryService<IKeyInput>()?.Take() ?? default;
        var mode = Mode;
        var back = real.BackReleased || keys.Back;
        var dt = _runtime.Clock.RealFrameSeconds;

        // A real press on something for grown-ups, or any press with the switches off, stays a real press to the end.
        if (real.Pressed && _phase == Phase.Scanning && (mode == 0 || PointerDispatch.Skipped(_runtime.Touches.PressedAt(real.Position))))
        {
            _realPassing = true;
            if (mode == 0) _keysUsed = false;
        }
        if (_realPassing || (mode == 0 && !_keysUsed && !keys.Any && _phase == Phase.Scanning))
        {
            if (!real.Held || real.Released) _realPassing = false;
            _at = null;
            Frame = null;
            if (keys.Any) _keysUsed = true;
            return real with { BackReleased = back };
        }
        if (keys.Any) _keysUsed = true;

        _lost = false;
        var choose = keys.Choose || (mode != 2 && keys.Step) || (mode != 0 && real.Pressed);
        var step = mode == 2 && keys.Step;

        Gather();
        if (_lost || (_at == null && _phase is Phase.Scanning or Phase.Placing)) choose = false;
        switch (_phase)
        {
            case Phase.Tapping:
                _phase = Phase.Scanning;
                return Finger(_finger, held: false, pressed: false, released: true, back);

            case Phase.Placing:
                if (_held == null || !_held.IsLive || !StillDraggable(_held))
                {
                    _phase = Phase.Scanning;
                    return Finger(_finger, false, false, true, back);
                }
                // A press chooses what was highlighted when it came; the highlight moves on only in a frame without one.
                if (!choose) Steer(keys, step, mode, dt);
                if (choose && _at != null)
                {
                    if (_at == _held)
                    {
                        // Chosen again: put back where it was.
                        _phase = Phase.Scanning;
                        return Finger(_finger, false, false, true, back);
                    }
                    _from = _finger;
                    _to = _finger + Carry(_held, _at);
                    _carried = 0;
                    _phase = Phase.Carrying;
                }
                return Finger(_finger, true, false, false, back);

            case Phase.Carrying:
                _carried++;
                _finger = Vector2.Lerp(_from, _to, _carried / (float)CarryFrames);
                if (_carried >= CarryFrames)
                {
                    _phase = Phase.Settling;
                    _settled = 0f;
                }
                return Finger(_finger, true, false, false, back);

            case Phase.Settling:
                _settled += dt;
                // A thing that locks on its place has let go by itself; one let go there (a bag's thing) is let go at
                // once; one that works while it is held there (the brush) is held until it is done.
                var works = _held?.Get<IHintDraggable>() is { WorksWhileHeld: true };
                if (_held == null || !_held.IsLive || !StillDraggable(_held) || _settled >= (works ? SettleSeconds : LetGoSeconds))
                {
                    _phase = Phase.Scanning;
                    _held = _place = null;
                    return Finger(_finger, false, false, true, back);
                }
                return Finger(_finger, true, false, false, back);

            case Phase.Steering:
                if (LiveSteer is not { } steer || _held == null || steer.Lead(_held, out var lead))
                {
                    _phase = Phase.Scanning;
                    _held = null;
                    return Finger(_finger, false, false, true, back);
                }
                _finger = ScreenAt(lead);
                return Finger(_finger, true, false, false, back);

            case Phase.Holding:
                // A drive button moves with the view: the finger stays on it.
                if (_held != null && Find(_held) is { } on) _finger = on.Screen;
                if (choose || _held == null || !_held.IsLive)
                {
                    _phase = Phase.Scanning;
                    _held = null;
                    return Finger(_finger, false, false, true, back);
                }
                return Finger(_finger, true, false, false, back);
        }

        if (!choose || _at == null) Steer(keys, step, mode, dt);
        if (!choose || _at == null) return new InputSample { Position = real.Position, BackReleased = back };

        var chosen = Find(_at)!.Value;
        _waiting = false; // chosen on purpose: the highlight stays with it
        _finger = chosen.Screen;
        _held = chosen.Entity;
        if (LiveSteer is { } tool && (Contains(tool.Loads, chosen.Entity) || Contains(tool.Places, chosen.Entity)))
        {
            // Fetched or given by the steered tool: the finger goes down where the tool should head first.
            tool.Lead(chosen.Entity, out var first);
            _finger = ScreenAt(first);
            _phase = Phase.Steering;
        }
        else if (chosen.Holds) _phase = Phase.Holding;
        else if (PlaceOf(chosen.Entity) is { } place)
        {
            _place = place;
            _phase = Phase.Placing;
            _at = null; // the place comes first
        }
        else _phase = Phase.Tapping;
        return Finger(_finger, true, true, false, back);
    }

    // ---------------------------------------------------------------- the frame round the highlighted thing

    /// <summary>The top-level object that draws the highlight's frame in the scene on show (made when first needed).</summary>
    public const string FrameObject = "ScanFrame";
    /// <summary>The frame's layer draws above everything of a scene, ads included.</summary>
    public const int FrameOrder = 5000;
    /// <summary>How far the frame stands out round the thing, and how thick its bar and its rivets are (canvas units).</summary>
    public const float FrameMargin = 6f, FrameBar = 8f, FrameEdge = 2.5f, RivetSize = 22f;
    /// <summary>The frame's colours: a sunny bar with a navy edge, as the game's buttons are drawn.</summary>
    public static readonly Rgba FrameColour = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Rgba FrameEdgeColour = new(0.14f, 0.22f, 0.36f, 1f);

    private Entity? _frame;

    // Four bars, each a navy edge under a sunny middle, and a rivet at each corner, round the highlighted thing.
    private void ShowFrame()
    {
        // Every scene has its frame from its first frame on (hidden until something is highlighted), so a scene looks
        // the same however it is played.
        if (_frame == null || _frame.IsDestroyed) _frame = MakeFrame();
        if (_frame == null) return;
        var parts = _frame.Child(0);
        if (Frame is not { } box)
        {
            if (parts.ActiveSelf) parts.SetActive(false);
            return;
        }
        parts.SetActive(true);
        var size = _runtime.ScreenSize;
        var unit = Canvas.DefaultSize / size;
        var lo = new Vector2(box.MinX, box.MinY) * unit - new Vector2(FrameMargin);
        var hi = new Vector2(box.MaxX, box.MaxY) * unit + new Vector2(FrameMargin);
        // Kept inside the screen, so the frame of a thing at the edge is seen whole.
        var inset = RivetSize / 2f;
        lo = Vector2.Clamp(lo, new Vector2(inset), Canvas.DefaultSize - new Vector2(inset));
        hi = Vector2.Clamp(hi, new Vector2(inset), Canvas.DefaultSize - new Vector2(inset));
        var mid = (lo + hi) / 2f;
        var w = hi.X - lo.X;
        var h = hi.Y - lo.Y;
        Place(0, new Vector2(mid.X, hi.Y), new Vector2(w, FrameBar + FrameEdge * 2));
        Place(1, new Vector2(mid.X, lo.Y), new Vector2(w, FrameBar + FrameEdge * 2));
        Place(2, new Vector2(lo.X, mid.Y), new Vector2(FrameBar + FrameEdge * 2, h));
        Place(3, new Vector2(hi.X, mid.Y), new Vector2(FrameBar + FrameEdge * 2, h));
        Place(4, new Vector2(mid.X, hi.Y), new Vector2(w, FrameBar));
        Place(5, new Vector2(mid.X, lo.Y), new Vector2(w, FrameBar));
        Place(6, new Vector2(lo.X, mid.Y), new Vector2(FrameBar, h));
        Place(7, new Vector2(hi.X, mid.Y), new Vector2(FrameBar, h));
        Place(8, lo, new Vector2(RivetSize));
        Place(9, new Vector2(hi.X, lo.Y), new Vector2(RivetSize));
        Place(10, new Vector2(lo.X, hi.Y), new Vector2(RivetSize));
        Place(11, hi, new Vector2(RivetSize));
    }

    private void Place(int part, Vector2 at, Vector2 size)
    {
        var e = _frame!.Child(0).Child(part);
        e.Position = new Vector3(at, 0f);
        e.Require<UiImage>().Size = size;
    }

    private Entity? MakeFrame()
    {
        if (_runtime.MainCamera == null && _runtime.Roots.Count == 0) return null;
        var frame = _runtime.Create(FrameObject);
        frame.Add<Canvas>().Order = FrameOrder;
        var parts = _runtime.Create("Parts", frame);
        parts.SetActive(false);
        for (var i = 0; i < 8; i++)
        {
            var bar = _runtime.Create(i < 4 ? "Edge" : "Bar", parts);
            var look = bar.Add<UiImage>();
            look.Color = i < 4 ? FrameEdgeColour : FrameColour;
            look.PreserveAspect = false;
        }
        SpriteRef? rivet = null;
        if (_runtime.TryService<SpriteCatalog>()?.TryGet("ui/scan_rivet", out var r) == true) rivet = r;
        for (var i = 0; i < 4; i++)
        {
            var look = _runtime.Create("Rivet", parts).Add<UiImage>();
            look.Sprite = rivet;
            look.Color = rivet == null ? FrameEdgeColour : Rgba.White;
        }
        return frame;
    }

    private static InputSample Finger(Vector2 at, bool held, bool pressed, bool released, bool back) =>
        new() { Held = held, Pressed = pressed, Released = released, Position = at, BackReleased = back };

    // What can be highlighted in this frame: while a thing is held, its place and the thing itself (to put it back).
    private void Gather()
    {
        _runtime.Touches.CollectPressable(_found);
        _things.Clear();
        if (_phase is Phase.Placing or Phase.Carrying or Phase.Settling && _place != null && _held != null)
        {
            _things.Add(new Pressable(_place, ScreenOf(_place), FrameOf(_place), null));
            var own = Find(_held, _found);
            _things.Add(own ?? new Pressable(_held, _finger, FrameOf(_held), null));
        }
        else
        {
            foreach (var p in _found)
                if (StillDraggable(p.Entity)) _things.Add(p);
            // A steered tool's loads, or, while it holds one, the places it can take it to.
            if (LiveSteer is { } steer)
            {
                var list = steer.Held != null ? steer.Places : steer.Loads;
                for (var i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    if (e.IsLive && e.Get<BoxCollider>() is { IsLive: true } && Find(e, _things) == null)
                        _things.Add(new Pressable(e, CentreOf(e), FrameOf(e), null));
                }
            }
            _things.Sort(static (a, b) =>
            {
                var oa = a.Mark?.Order ?? 0;
                var ob = b.Mark?.Order ?? 0;
                if (oa != ob) return oa.CompareTo(ob);
                // Column by column from the left, each from the top: a tray of pieces reads as it is stacked.
                var ax = ((int)(a.Screen.X / ColumnWidth)).CompareTo((int)(b.Screen.X / ColumnWidth));
                return ax != 0 ? ax : b.Screen.Y.CompareTo(a.Screen.Y);
            });
        }
        // What went away (placed, hidden) leaves the highlight; a press in that frame only shows where it is now.
        if (_at != null && Find(_at) == null)
        {
            _at = null;
            _lost = true;
        }
        if (_phase == Phase.Holding && _held != null) _at = _held;
        Frame = _at != null ? Find(_at)?.Frame : null;
    }

    // Steps the highlight: by itself with one switch, by the step switch, or by the arrows towards their side.
    private void Steer(KeySample keys, bool step, int mode, float dt)
    {
        if (_things.Count == 0)
        {
            _at = null;
            Frame = null;
            return;
        }
        var moved = false;
        if (_at == null || (_waiting && _at != _things[0].Entity))
        {
            // Until the child moves it, the highlight waits on the first thing (the scene's own things come before
            // its home button, also when they show a moment later).
            _at = _things[0].Entity;
            _waiting = true;
            _rest = 0f;
            moved = true;
        }
        else if (keys.Move != KeyMove.None)
        {
            var next = Towards(keys.Move);
            if (next != null && next != _at)
            {
                _at = next;
                moved = true;
            }
            _waiting = false;
            _rest = 0f;
        }
        else if (step || (mode == 1 && (_rest += dt) >= StepTime))
        {
            var i = IndexOf(_at);
            _at = _things[(i + 1) % _things.Count].Entity;
            _waiting = false;
            _rest = 0f;
            moved = true;
        }
        Frame = Find(_at)?.Frame;
        if (moved) Tick();
    }

    private void Tick()
    {
        var sound = _runtime.Find(StepSound)?.Get<SoundPlayer>();
        if (sound != null && sound.IsLive) sound.Play();
    }

    private Entity? Towards(KeyMove move)
    {
        var from = Find(_at!)?.Screen ?? Vector2.Zero;
        var dir = move switch
        {
            KeyMove.Left => new Vector2(-1, 0),
            KeyMove.Right => new Vector2(1, 0),
            KeyMove.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        // The nearest thing within a quarter turn of that way; failing that, the nearest thing on that side at all,
        // what lies across the way counting double.
        Entity? best = null, aside = null;
        float bestScore = float.MaxValue, asideScore = float.MaxValue;
        foreach (var t in _things)
        {
            var d = t.Screen - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across <= along && d.Length() < bestScore)
            {
                bestScore = d.Length();
                best = t.Entity;
            }
            if (along + 2f * across < asideScore)
            {
                asideScore = along + 2f * across;
                aside = t.Entity;
            }
        }
        return best ?? aside;
    }

    private int IndexOf(Entity e)
    {
        for (var i = 0; i < _things.Count; i++)
            if (_things[i].Entity == e) return i;
        return -1;
    }

    private Pressable? Find(Entity e) => Find(e, _things);

    private static Pressable? Find(Entity e, List<Pressable> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Entity == e) return list[i];
        return null;
    }

    private static bool Contains(IReadOnlyList<Entity> list, Entity e)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == e) return true;
        return false;
    }

    private static bool StillDraggable(Entity e) => e.Get<IHintDraggable>() is not { Draggable: false };

    // Where a thing that is dragged goes: its own place, or the one place the scene's hint names for all.
    private Entity? PlaceOf(Entity e)
    {
        if (e.Get<IHintDraggable>() is not { Draggable: true } drag) return null;
        var hint = _runtime.Find("Hint")?.Get<Hint>();
        var place = drag.Place ?? hint?.DragTo;
        return place is { IsLive: true } ? place : null;
    }

    // The middle of a thing in the world, on screen: its box's middle, or where it stands.
    private Vector2 CentreOf(Entity e)
    {
        var cam = _runtime.MainCamera;
        if (cam == null) return _finger;
        var box = e.Get<BoxCollider>();
        if (box is { IsLive: true }) return cam.WorldToScreen(new Vector3(box.WorldBounds.Center, 0));
        return cam.WorldToScreen(e.Position);
    }

    private Vector2 ScreenOf(Entity e) => CentreOf(e);

    // How far the finger carries a thing onto its place: so that it stands where its place stands, as a drag onto a
    // silhouette would; when its box would then miss the place's box (a brush held by its handle), box onto box; onto
    // a place without a box (a spot to drop things in), the thing's box onto that spot.
    private Vector2 Carry(Entity thing, Entity place)
    {
        var by = place.Position - thing.Position;
        var own = thing.Get<BoxCollider>();
        var there = place.Get<BoxCollider>();
        if (own != null && there == null)
        {
            var c = own.WorldBounds.Center;
            by = new Vector3(place.Position.X - c.X, place.Position.Y - c.Y, 0f);
        }
        else if (own != null && there != null)
        {
            var b = own.WorldBounds;
            var moved = new Box(b.MinX + by.X, b.MinY + by.Y, b.MaxX + by.X, b.MaxY + by.Y);
            if (!moved.Overlaps(there.WorldBounds))
            {
                var c = there.WorldBounds.Center - b.Center;
                by = new Vector3(c.X, c.Y, 0f);
            }
        }
        return ScreenAt(thing.Position + by) - ScreenAt(thing.Position);
    }

    private Vector2 ScreenAt(Vector3 world) => _runtime.MainCamera?.WorldToScreen(world) ?? _finger;

    private Box FrameOf(Entity e)
    {
        var cam = _runtime.MainCamera;
        var box = e.Get<BoxCollider>();
        if (cam == null || box == null) { var c = CentreOf(e); return new Box(c.X - 40, c.Y - 40, c.X + 40, c.Y + 40); }
        var b = box.WorldBounds;
        var lo = cam.WorldToScreen(new Vector3(b.MinX, b.MinY, 0));
        var hi = cam.WorldToScreen(new Vector3(b.MaxX, b.MaxY, 0));
        return new Box(lo.X, lo.Y, hi.X, hi.Y);
    }
}

/// <summary>
/// A tool of a scene that a finger held anywhere steers (the claw crane): played with a switch, a load chosen is
/// fetched by it and a place chosen next is given the load, the scanner holding the finger where the tool says.
/// </summary>
public interface IScanSteer
{
    /// <summary>What it fetches (those still to be fetched have a live box).</summary>
    IReadOnlyList<Entity> Loads { get; }

    /// <summary>Where it takes what it holds.</summary>
    IReadOnlyList<Entity> Places { get; }

    /// <summary>What it holds now, or null.</summary>
    Entity? Held { get; }

    /// <summary>It still goes where the finger leads (the play is not over).</summary>
    bool Working { get; }

    /// <summary>
    /// Where the finger should be in this frame (a world point) to bring the tool to <paramref name="target"/> and do
    /// there what it is for; true once that is done (the load taken and lifted, or given, or turned away).
    /// </summary>
    bool Lead(Entity target, out Vector3 finger);
}
