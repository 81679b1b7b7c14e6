/*
 * Takes each component through a one-time Created, then Activated and Deactivated as its entity or
 * its own switch goes on and off. Adding, entity activation and enabling lead to Bring; disabling,
 * deactivation and destruction lead to Stop. CreatedDone and Running on the component record what
 * has run, so a repeated call does nothing extra.
 */
namespace LittleTrains.Platform;

/// <summary>Runs the created / activated / deactivated reactions and flags destruction.</summary>
internal sealed class LifecycleHub
{
    private readonly Runtime _runtime;

    public LifecycleHub(Runtime runtime) => _runtime = runtime;

    public void ComponentAdded(Component c)
    {
        if (c is Script s) _runtime.RegisterScript(s);
        var e = c.Entity;
        // A component added before its entity is active waits here for EntityActivated to bring it
        // up.
        if (e.UnderConstruction || e.IsDestroyed || !e.ActiveInTree) return;
        Bring(c);
    }

    /// <summary>The entity just became active in the tree (its children are handled by their own call).</summary>
    public void EntityActivated(Entity e)
    {
        e.CreatedFired = true;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            Bring(c);
            if (!e.ActiveInTree || e.IsDestroyed) return; // a reaction switched it off again
        }
    }

    private void Bring(Component c)
    {
        if (!c.CreatedDone)
        {
            // Set before the call, so a reaction that re-enters Bring cannot run Created twice.
            c.CreatedDone = true;
            Run(c, static x => x.Created());
        }
        // Tested after Created, which may itself have disabled or destroyed the component.
        if (c.Enabled && !c.Running && !c.IsDestroyed && c.Entity.ActiveInTree)
        {
            c.Running = true;
            Run(c, static x => x.Activated());
            // Activated may have stopped the script again; then no start is queued.
            if (c is Script s && c.Running) _runtime.QueueStart(s);
        }
    }

    public void EntityDeactivated(Entity e)
    {
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++) Stop(comps[i]);
    }

    private void Stop(Component c)
    {
        if (!c.Running) return;
        c.Running = false;
        Run(c, static x => x.Deactivated());
    }

    public void ComponentEnabledChanged(Component c)
    {
        var e = c.Entity;
        if (e.UnderConstruction || e.IsDestroyed || !e.ActiveInTree || c.IsDestroyed) return;
        if (c.Enabled) Bring(c);
        else Stop(c);
    }

    public void DestroyEntity(Entity e)
    {
        if (e.IsDestroyed) return;
        Flag(e);
        // Flag marks the whole subtree, but only its top entity is queued.
        _runtime.QueueRemoval(e);
    }

    private void Flag(Entity e)
    {
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++) Stop(comps[i]);
        e.IsDestroyed = true;
        for (var i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        for (var i = 0; i < e.ChildCount; i++) Flag(e.Child(i));
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Stop(c);
        c.IsDestroyed = true;
        _runtime.QueueRemoval(c);
    }

    private void Run(Component c, Action<Component> what)
    {
        // Strict mode lets the exception reach the caller; otherwise it is reported and the
        // remaining components still get their turn.
        if (_runtime.StrictErrors) { what(c); return; }
        try { what(c); }
        catch (Exception ex) { _runtime.ReportError(ex, c as Script); }
    }
}
