using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// The game's engine core: the scene tree, the clock, and the fixed order in which one frame runs.
/// It never touches a graphics or sound device; the window (or a test) reads its state.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    private readonly List<Entity> _roots = new();
    private readonly List<Entity> _building = new();
    private readonly List<Entity> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<Type, object> _shared = new();
    private readonly List<Action> _afterFirstScene = new();
    private readonly List<Script> _frameScripts = new();
    private readonly List<Script> _stepScripts = new();
    private readonly List<Script> _pendingStart = new();
    private readonly PointerDispatch _dispatch;
    private int _nextId;
    private bool _isBuilding;
    private bool _firstSceneDone;

    public Runtime(GameLog log, int seed = 1)
    {
        Log = log;
        Random = new GameRandom(seed);
        Clock = new Clock();
        Pointer = new Pointer();
        Stillness = new Stillness(Clock);
        Timers = new Timers(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneDirector(this);
        Lifecycle = new LifecycleHub(this);
        Effects = new EffectSystem();
        MainThread = new MainThreadQueue(log);
        _dispatch = new PointerDispatch(this);
        MakeCurrent();
    }

    /// <summary>The runtime of the calling thread (the one stepping, or the last one made on it).</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no runtime is running on this thread");

    public static Runtime? CurrentOrNull => _current;

    public void MakeCurrent() => _current = this;

    public GameLog Log { get; }
    public Clock Clock { get; }
    public GameRandom Random { get; }
    public Pointer Pointer { get; }
    /// <summary>Where every reaction to the pointer and the back key comes from (see <see cref="PointerDispatch"/>).</summary>
    public PointerDispatch Touches => _dispatch;
    /// <summary>How long the child has been still (what counts as a touch is decided there).</summary>
    public Stillness Stillness { get; }
    public Timers Timers { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    public SceneDirector Scenes { get; }
    public MainThreadQueue MainThread { get; }
    internal LifecycleHub Lifecycle { get; }
    internal EffectSystem Effects { get; }
    internal List<Camera> Cameras { get; } = new();
    internal List<Canvas> Canvases { get; } = new();

    /// <summary>Where input comes from; sampled once at the start of every frame.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>Turns each frame's input before the game sees it (the switch scanner), or null.</summary>
    public IInputFilter? InputFilter { get; set; }

    /// <summary>Size of the game view in pixels (the window sets it; tests use the default).</summary>
    public Vector2 ScreenSize { get; set; } = new(1200, 800);

    /// <summary>When set, a failure inside a reaction ends the frame with that exception (tests); otherwise it is logged and play goes on.</summary>
    public bool StrictErrors { get; set; }

    /// <summary>
    /// Asked at the start of every frame: while it answers true (a full-screen ad is up), play is held. The game's
    /// clock stands still, and no physics, scene starts, frame reactions, timed calls, sequences, tweens, clips or
    /// particles of the game run; only scripts marked <see cref="IRunsWhilePlayHeld"/>, the pointer (which the ad
    /// takes) and work handed over from other threads go on. Play goes on where it stopped when it answers false.
    /// </summary>
    public Func<bool>? HoldPlay { get; set; }

    /// <summary>Whether play is held in this frame (see <see cref="HoldPlay"/>).</summary>
    public bool PlayHeld { get; private set; }

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<Entity> Roots => _roots;

    internal int NextId() => ++_nextId;

    // ---------------------------------------------------------------- services and run-wide state

    public void Provide<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Service<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} service is provided");

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The kinds of service provided so far (what a run was wired with).</summary>
    public IReadOnlyCollection<Type> ServiceTypes => _services.Keys;

    /// <summary>One object of type T for the whole run, made on first use (the game's long-lived records and statics).</summary>
    public T Shared<T>() where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out var o)) _shared[typeof(T)] = o = new T();
        return (T)o;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Runs once, after the first scene has loaded.</summary>
    public void RunAfterFirstScene(Action action)
    {
        if (_firstSceneDone) MainThread.Post(action);
        else _afterFirstScene.Add(action);
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Makes an object, at the top level or under <paramref name="parent"/> (local placement zero).</summary>
    public Entity Create(string name, Entity? parent = null)
    {
        var e = new Entity(this, name);
        if (_isBuilding) { e.UnderConstruction = true; _building.Add(e); }
        if (parent == null) _roots.Add(e);
        else e.SetParent(parent, keepWorld: false);
        if (parent != null) e.RecomputeActiveInTree();
        return e;
    }

    internal void AddRoot(Entity e) => _roots.Add(e);
    internal void RemoveRoot(Entity e) => _roots.Remove(e);

    /// <summary>
    /// The first active object with this exact name, searching the top-level objects in order and each tree depth
    /// first. Inactive objects (and objects under inactive parents) are not found.
    /// </summary>
    public Entity? Find(string name)
    {
        foreach (var r in _roots)
        {
            var e = FindIn(r, name, false);
            if (e != null) return e;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but also finds inactive objects.</summary>
    public Entity? FindAny(string name)
    {
        foreach (var r in _roots)
        {
            var e = FindIn(r, name, true);
            if (e != null) return e;
        }
        return null;
    }

    private static Entity? FindIn(Entity e, string name, bool any)
    {
        if (e.IsDestroyed || (!any && !e.ActiveInTree)) return null;
        if (e.Name == name) return e;
        for (var i = 0; i < e.ChildCount; i++)
        {
            var f = FindIn(e.Child(i), name, any);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Follows a path of names from a top-level object: "Canvas/Panel/Play".</summary>
    public Entity? FindPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var e = r.FindPath(parts[1]);
            if (e != null) return e;
        }
        return null;
    }

    /// <summary>Destroys the object and everything under it at the end of the frame; it is skipped from now on.</summary>
    public void Destroy(Entity e) => Lifecycle.DestroyEntity(e);

    /// <summary>The first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras) if (c.IsLive) return c;
            return null;
        }
    }

    // ---------------------------------------------------------------- errors

    internal void Guard(Action a, Script? owner)
    {
        if (StrictErrors) { a(); return; }
        try { a(); }
        catch (Exception e) { ReportError(e, owner); }
    }

    internal void Guard<TS, TA>(TS s, TA arg, Action<TS, TA> a) where TS : Script
    {
        if (StrictErrors) { a(s, arg); return; }
        try { a(s, arg); }
        catch (Exception e) { ReportError(e, s); }
    }

    internal void ReportError(Exception e, Script? owner)
    {
        var where = owner == null ? "" : $" in {owner.GetType().Name} on \"{owner.Entity.Path}\"";
        Log.Error($"error{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---------------------------------------------------------------- scripts

    internal void RegisterScript(Script s)
    {
        var traits = ScriptTraits.Of(s.GetType());
        if (traits.HasFrame) _frameScripts.Add(s);
        if (traits.HasStep) _stepScripts.Add(s);
        if (traits.HasScenePointer) _dispatch.AddSceneScript(s);
    }

    internal void WatchTaps(Script watcher, Entity target) => _dispatch.WatchTaps(watcher, target);

    internal void QueueStart(Script s)
    {
        if (s.Started || s.PendingStart) return;
        s.PendingStart = true;
        _pendingStart.Add(s);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/> game time. The order of a frame, kept in this one place:
    /// <list type="number">
    /// <item>the clock advances (it then stays frozen for the whole frame);</item>
    /// <item>input is sampled: pointer pressed / held / released, position, back key; a touch restarts the stillness;</item>
    /// <item>work handed over from other threads runs (main-thread queue);</item>
    /// <item>scene start of every script that became active since the last frame;</item>
    /// <item>physics steps of 0.02 s while the accumulator holds one: the scripts' physics-step reactions, then the
    /// bodies move, then trigger enter / stay reactions;</item>
    /// <item>scene-wide input reactions: the back key, offered topmost first; a press anywhere that no modal panel
    /// took, then taps on watched boxes, then hold and release of that press (scripts in the order they were made);</item>
    /// <item>frame reactions of every active script, in the order the scripts were made;</item>
    /// <item>pointer reactions: press on the topmost box under the pointer (interface first), drag while held (and once
    /// more in the frame of the release), release and button clicks;</item>
    /// <item>timed calls and timed sequences that are due;</item>
    /// <item>tweens, then their completions; then keyframe clips and particles;</item>
    /// <item>objects and components destroyed in this frame are removed;</item>
    /// <item>a scene load asked for in this frame replaces the scene.</item>
    /// </list>
    /// While play is held (<see cref="HoldPlay"/>, a full-screen ad) the clock stands still and only input, the
    /// main-thread queue, the scripts marked <see cref="IRunsWhilePlayHeld"/> and the pointer reactions of boxes run.
    /// </summary>
    public void Step(float seconds)
    {
        MakeCurrent();
        PlayHeld = HoldPlay?.Invoke() == true;
        Clock.BeginFrame(seconds, PlayHeld);

        var sample = Input?.Sample() ?? default;
        if (InputFilter != null) sample = InputFilter.Filter(sample);
        Pointer.Take(sample);
        Stillness.Take(sample);

        MainThread.Drain();

        RunStarts();

        while (Clock.Accumulator >= Clock.StepSeconds - 1e-7)
        {
            Clock.Accumulator -= Clock.StepSeconds;
            Clock.Steps++;
            var n = _stepScripts.Count;
            for (var i = 0; i < n; i++)
            {
                var s = _stepScripts[i];
                if (s.Started && s.IsLive) Guard(s, 0, static (sc, _) => sc.RunPhysicsStep());
            }
            Physics.Step(Clock.StepSeconds);
        }

        _dispatch.RunSceneWide();

        var count = _frameScripts.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _frameScripts[i];
            if (s.Started && s.IsLive && (!PlayHeld || s is IRunsWhilePlayHeld)) Guard(s, 0, static (sc, _) => sc.RunFrame());
        }

        _dispatch.Run();

        if (!PlayHeld)
        {
            Timers.Run();
            Tweens.Advance(seconds);
            Effects.Advance(seconds);
        }

        RemoveDestroyed();

        if (Scenes.HasPending)
        {
            Scenes.RunPending();
            AfterSceneLoad();
        }
    }

    private void RunStarts()
    {
        var n = _pendingStart.Count;
        if (n == 0) return;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var s = _pendingStart[i];
            if (PlayHeld && s is not IRunsWhilePlayHeld && !s.Started && s.IsLive)
            {
                // Starts when play goes on.
                _pendingStart[kept++] = s;
                continue;
            }
            s.PendingStart = false;
            if (s.Started || !s.IsLive) continue;
            s.Started = true;
            Guard(s, 0, static (sc, _) => sc.RunSceneStart());
        }
        _pendingStart.RemoveRange(kept, n - kept);
    }

    /// <summary>Loads a scene at once, outside a frame (the runner's first scene).</summary>
    public void LoadFirstScene(int index)
    {
        MakeCurrent();
        Scenes.LoadNow(index);
        AfterSceneLoad();
    }

    private void AfterSceneLoad()
    {
        Stillness.Restart();
        if (_firstSceneDone) return;
        _firstSceneDone = true;
        foreach (var a in _afterFirstScene) MainThread.Post(a);
        _afterFirstScene.Clear();
    }

    // ---------------------------------------------------------------- scenes

    internal void BuildScene(SceneEntry entry, ISceneBuilder? builder)
    {
        _isBuilding = true;
        _building.Clear();
        try
        {
            builder?.Build(this, entry);
        }
        finally
        {
            _isBuilding = false;
        }
        var built = _building.ToArray();
        _building.Clear();
        foreach (var e in built)
        {
            e.UnderConstruction = false;
            e.SceneIndex = entry.Index;
        }
        foreach (var e in built) if (e.Parent == null) e.RecomputeActiveInTree();
        // Created, then activated, object by object in the order they were made (parents before children).
        foreach (var e in built)
            if (e.ActiveInTree && !e.IsDestroyed) Lifecycle.EntityActivated(e);
    }

    /// <summary>Builds objects into the running scene from code, with the same created/activated order as a load.</summary>
    public void BuildNow(Action<Runtime> build) => BuildScene(new SceneEntry(Scenes.ActiveIndex, Scenes.ActiveName, ""), new CodeScenes().Add(Scenes.ActiveName, build));

    internal void ClearSceneObjects()
    {
        foreach (var r in _roots.ToArray())
            if (!r.KeptAcrossLoads) Lifecycle.DestroyEntity(r);
        RemoveDestroyed();
        _dispatch.Reset();
    }

    private void RemoveDestroyed()
    {
        if (_destroyQueue.Count == 0 && _destroyComponentQueue.Count == 0) return;
        foreach (var e in _destroyQueue) e.DetachFromParentForRemoval();
        foreach (var c in _destroyComponentQueue) c.Entity.RemoveDestroyedComponents();
        _destroyQueue.Clear();
        _destroyComponentQueue.Clear();
        _frameScripts.RemoveAll(static s => s.IsDestroyed);
        _stepScripts.RemoveAll(static s => s.IsDestroyed);
        _pendingStart.RemoveAll(static s => s.IsDestroyed);
        Physics.RemoveDestroyed();
        Effects.RemoveDestroyed();
        _dispatch.RemoveDestroyed();
        Cameras.RemoveAll(static c => c.IsDestroyed);
        Canvases.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// Entries of the engine's registries (frame and physics-step scripts, starts to come, colliders, cameras,
    /// canvases, clips and emitters) whose object matches: diagnostics, so tests can see nothing piles up.
    /// </summary>
    internal int RegisteredOn(Func<Entity, bool> match)
    {
        var n = 0;
        foreach (var s in _frameScripts) if (match(s.Entity)) n++;
        foreach (var s in _stepScripts) if (match(s.Entity)) n++;
        foreach (var s in _pendingStart) if (match(s.Entity)) n++;
        foreach (var c in Physics.Colliders) if (match(c.Entity)) n++;
        foreach (var c in Cameras) if (match(c.Entity)) n++;
        foreach (var c in Canvases) if (match(c.Entity)) n++;
        return n + Effects.CountOn(match);
    }

    internal void QueueRemoval(Entity e) => _destroyQueue.Add(e);
    internal void QueueRemoval(Component c) => _destroyComponentQueue.Add(c);

    // ---------------------------------------------------------------- draw order

    /// <summary>
    /// The live world drawables in drawing order: by sorting layer, then order, then place in the tree. The window
    /// draws in this order and the pointer hit test uses the same order, so they never disagree.
    /// </summary>
    public void CollectWorldDrawables(List<DrawItem> into)
    {
        into.Clear();
        var seq = 0;
        foreach (var r in _roots) Collect(r, into, ref seq);
        into.Sort(DrawItemOrder.Comparison);
    }

    private static void Collect(Entity e, List<DrawItem> into, ref int seq)
    {
        if (!e.IsLive) return;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is WorldDrawable d && d.IsLive) into.Add(new DrawItem(d, seq++));
        for (var i = 0; i < e.ChildCount; i++) Collect(e.Child(i), into, ref seq);
    }

    /// <summary>The live canvases, lowest order first (drawing order).</summary>
    public void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in Canvases) if (c.IsLive) into.Add(c);
        into.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }
}

/// <summary>A script that goes on while play is held (what runs above the game, like a full-screen ad).</summary>
public interface IRunsWhilePlayHeld
{
}

/// <summary>A world drawable and its place in the tree, for sorting.</summary>
public readonly record struct DrawItem(WorldDrawable Drawable, int Sequence);

internal sealed class DrawItemOrder : IComparer<DrawItem>
{
    public static readonly DrawItemOrder Instance = new();

    // Sorting through a comparer makes a delegate on every call; one made once keeps the frame free of allocation.
    public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

    public int Compare(DrawItem a, DrawItem b)
    {
        var c = a.Drawable.LayerIndex.CompareTo(b.Drawable.LayerIndex);
        if (c != 0) return c;
        c = a.Drawable.Order.CompareTo(b.Drawable.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}

/// <summary>Keyframe clips and particle effects, advanced after the tweens.</summary>
internal sealed class EffectSystem
{
    private readonly List<Emitter> _emitters = new();
    private readonly List<ClipPlayer> _clips = new();

    public void Add(Emitter e) => _emitters.Add(e);
    public void Add(ClipPlayer c) => _clips.Add(c);

    public void Advance(float dt)
    {
        for (var i = 0; i < _clips.Count; i++) _clips[i].Advance(dt);
        for (var i = 0; i < _emitters.Count; i++)
            if (!_emitters[i].IsDestroyed) _emitters[i].Simulate(dt);
    }

    public int CountOn(Func<Entity, bool> match)
    {
        var n = 0;
        foreach (var e in _emitters) if (match(e.Entity)) n++;
        foreach (var c in _clips) if (match(c.Entity)) n++;
        return n;
    }

    public void RemoveDestroyed()
    {
        _emitters.RemoveAll(static e => e.IsDestroyed || e.Entity.IsDestroyed);
        _clips.RemoveAll(static c => c.IsDestroyed || c.Entity.IsDestroyed);
    }
}
