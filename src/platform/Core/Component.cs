namespace LittleTrains.Platform;

/// <summary>A piece of state or behaviour attached to one entity.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public Entity Entity { get; internal set; } = null!;
    public Runtime Runtime => Entity.Runtime;

    /// <summary>A disabled component keeps its state but gets no reactions, and a disabled collider or button takes no touch.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Entity != null) Runtime.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled, on a live entity, not destroyed: it reacts and is drawn.</summary>
    public bool IsLive => _enabled && !IsDestroyed && Entity.IsLive;

    internal bool CreatedDone;
    internal bool Running;

    /// <summary>Once, when its entity is first live (before any scene start).</summary>
    internal virtual void Created() { }

    /// <summary>Each time it starts running (enabled on a live entity).</summary>
    internal virtual void Activated() { }

    /// <summary>Each time it stops running (disabled, deactivated or destroyed).</summary>
    internal virtual void Deactivated() { }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Runtime.Lifecycle.DestroyComponent(this);

    public Entity? Find(string name) => Runtime.Find(name);
}
