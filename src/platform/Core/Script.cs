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

    /// <summary>The pointer went down on this object's box collider.</summary>
    protected virtual void OnPress() { }

    /// <summary>Every frame while the pointer that pressed this object is held.</summary>
    protected virtual void OnDrag() { }

    /// <summary>The pointer that pressed this object was released (wherever it is).</summary>
    protected virtual void OnRelease() { }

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
    internal void RunPress() => OnPress();
    internal void RunDrag() => OnDrag();
    internal void RunRelease() => OnRelease();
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
        HasOverlap = Overrides(type, "OnOverlapEnter") || Overrides(type, "OnOverlapStay");
    }

    public bool HasFrame { get; }
    public bool HasStep { get; }
    public bool HasPointer { get; }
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
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            name.StartsWith("OnOverlap") ? new[] { typeof(BoxCollider) } : Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Script);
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
