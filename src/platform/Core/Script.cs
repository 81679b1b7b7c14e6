using System.Collections;
using System.Reflection;

namespace LittleTrains.Platform;

/// <summary>What a sequence waits for between its steps.</summary>
public readonly struct Wait
{
    internal readonly float Seconds;
    internal readonly bool Frame;

    private Wait(float seconds, bool frame)
    {
        Seconds = seconds;
        Frame = frame;
    }

    /// <summary>Wait this many seconds of game time.</summary>
    public static Wait For(float seconds) => new(seconds, false);

    /// <summary>Go on in the next frame.</summary>
    public static Wait NextFrame => new(0, true);
}

/// <summary>
/// The base of the game's behaviour components. Override the reactions you need; the runtime calls them in the order
/// documented on <see cref="Runtime.Step"/>.
/// </summary>
public abstract class Script : Component
{
    internal bool Started;
    internal bool PendingStart;

    /// <summary>When its object is first live, before any scene start (objects created inactive: when they first activate).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Each time it becomes active (object activated or component enabled).</summary>
    protected virtual void OnActivate() { }

    /// <summary>Each time it stops being active.</summary>
    protected virtual void OnDeactivate() { }

    /// <summary>Once, in the first frame it is active.</summary>
    protected virtual void OnSceneStart() { }

    /// <summary>Every frame.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every physics step (0.02 s of game time).</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>The pointer went down on this object's box collider (it was the topmost thing there).</summary>
    protected virtual void OnPress(Touch touch) { }

    /// <summary>Every frame while the pointer that pressed this object is held.</summary>
    protected virtual void OnDrag(Touch touch) { }

    /// <summary>The pointer that pressed this object was released (wherever it is).</summary>
    protected virtual void OnRelease(Touch touch) { }

    /// <summary>
    /// The pointer went down anywhere in the scene and no modal panel (nor an ad's picture) above took it. Runs before
    /// the frame reactions; a press that began before this scene started is never this scene's.
    /// </summary>
    protected virtual void OnScenePress(Touch touch) { }

    /// <summary>Every frame while the scene's press (see <see cref="OnScenePress"/>) is held, its own frame included.</summary>
    protected virtual void OnSceneHold(Touch touch) { }

    /// <summary>The scene's press (see <see cref="OnScenePress"/>) came up, wherever the finger is.</summary>
    protected virtual void OnSceneRelease(Touch touch) { }

    /// <summary>
    /// The pointer went down on the box of an object this script watches (<see cref="WatchTaps"/>), read where the
    /// finger went down, and that object was the topmost thing there. Runs before the frame reactions.
    /// </summary>
    protected virtual void OnTap(Entity target, Touch touch) { }

    /// <summary>
    /// The back key (Escape) was released. Offered topmost first, the interface layers before the world; answer true
    /// to take it (nothing else gets it then). Nothing drawn under a shown modal panel is offered it.
    /// </summary>
    protected virtual bool OnBack() => false;

    /// <summary>Have <see cref="OnTap"/> called when the finger goes down on this object's box (for as long as this script lives).</summary>
    public void WatchTaps(Entity target) => Runtime.WatchTaps(this, target);

    /// <summary>Another box first overlaps a trigger box of this pair.</summary>
    protected virtual void OnOverlapEnter(BoxCollider other) { }

    /// <summary>Every physics step while another box overlaps a trigger box of this pair (the first step included).</summary>
    protected virtual void OnOverlapStay(BoxCollider other) { }

    internal override void Created() => OnCreate();

    internal override void Activated() => OnActivate();

    // The runtime's doors to the reactions (the reactions themselves stay protected to the scripts).
    internal void RunSceneStart() => OnSceneStart();
    internal void RunFrame() => OnFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunPress(Touch t) => OnPress(t);
    internal void RunDrag(Touch t) => OnDrag(t);
    internal void RunRelease(Touch t) => OnRelease(t);
    internal void RunScenePress(Touch t) => OnScenePress(t);
    internal void RunSceneHold(Touch t) => OnSceneHold(t);
    internal void RunSceneRelease(Touch t) => OnSceneRelease(t);
    internal void RunTap(Entity target, Touch t) => OnTap(target, t);
    internal bool RunBack() => OnBack();
    internal void RunOverlapEnter(BoxCollider other) => OnOverlapEnter(other);
    internal void RunOverlapStay(BoxCollider other) => OnOverlapStay(other);

    internal override void Deactivated()
    {
        Runtime.Timers.StopSequencesOf(this);
        OnDeactivate();
    }

    // ---------------------------------------------------------------- delayed work

    /// <summary>Calls the named parameterless method of this script after <paramref name="seconds"/>. An unknown name is an error now.</summary>
    public void CallLater(string method, float seconds)
    {
        var action = ScriptTraits.Of(GetType()).BindCall(this, method);
        Runtime.Timers.Schedule(this, action, seconds);
    }

    /// <summary>Cancels the pending timed calls of this script.</summary>
    public void CancelCalls() => Runtime.Timers.CancelCallsOf(this);

    /// <summary>Starts a timed sequence; it runs to its first wait at once.</summary>
    public void RunSequence(IEnumerator<Wait> steps) => Runtime.Timers.StartSequence(this, steps);

    /// <summary>Starts the sequence returned by the named parameterless method. An unknown name is an error now.</summary>
    public void RunSequence(string method) => RunSequence(ScriptTraits.Of(GetType()).InvokeSequence(this, method));

    public void StopSequences() => Runtime.Timers.StopSequencesOf(this);
}

/// <summary>Reflection facts about one script type, worked out once.</summary>
internal sealed class ScriptTraits
{
    private static readonly Dictionary<Type, ScriptTraits> Cache = new();
    private readonly Type _type;
    private readonly Dictionary<string, MethodInfo?> _methods = new();

    private ScriptTraits(Type type)
    {
        _type = type;
        HasFrame = Overrides(type, "OnFrame");
        HasStep = Overrides(type, "OnPhysicsStep");
        HasPointer = Overrides(type, "OnPress") || Overrides(type, "OnDrag") || Overrides(type, "OnRelease");
        HasScenePointer = Overrides(type, "OnScenePress") || Overrides(type, "OnSceneHold") || Overrides(type, "OnSceneRelease");
        HasBack = Overrides(type, "OnBack");
        HasOverlap = Overrides(type, "OnOverlapEnter") || Overrides(type, "OnOverlapStay");
    }

    public bool HasFrame { get; }
    public bool HasStep { get; }
    public bool HasPointer { get; }
    public bool HasScenePointer { get; }
    public bool HasBack { get; }
    public bool HasOverlap { get; }

    public static ScriptTraits Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var t)) Cache[type] = t = new ScriptTraits(type);
            return t;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.DeclaringType != typeof(Script) && m.GetBaseDefinition().DeclaringType == typeof(Script)) return true;
        return false;
    }

    public MethodInfo? FindParameterless(string name)
    {
        lock (_methods)
        {
            if (_methods.TryGetValue(name, out var m)) return m;
            m = null;
            for (var t = _type; t != null && t != typeof(Script); t = t.BaseType)
            {
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null) break;
            }
            _methods[name] = m;
            return m;
        }
    }

    public Action BindCall(Script target, string name)
    {
        var m = FindParameterless(name) ?? throw new ArgumentException($"{_type.Name} has no parameterless method \"{name}\" to call later");
        return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }

    public IEnumerator<Wait> InvokeSequence(Script target, string name)
    {
        var m = FindParameterless(name);
        if (m == null || !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
            throw new ArgumentException($"{_type.Name} has no sequence method \"{name}\" returning IEnumerator<Wait>");
        return (IEnumerator<Wait>)m.Invoke(target, null)!;
    }
}
