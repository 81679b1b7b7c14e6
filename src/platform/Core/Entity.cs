using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// A named object of a scene: a place in the tree (parent and ordered children), a local placement
/// (position, rotation in degrees about z, scale), an activation flag and the components that give it behaviour.
/// </summary>
public sealed class Entity
{
    private readonly List<Entity> _children = new();
    private readonly List<Component> _components = new();
    private Entity? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Entity(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Id = runtime.NextId();
    }

    public Runtime Runtime { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Kept when the scene is replaced (long-lived objects such as the music and the ad manager).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>Flagged for destruction; removed at the end of the frame. Every dispatch skips it from now on.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The scene build index this object was made for (-1 when made by code outside a scene load).</summary>
    public int SceneIndex { get; internal set; } = -1;

    /// <summary>True while it is still being built by a scene load: no reactions yet.</summary>
    internal bool UnderConstruction { get; set; }

    /// <summary>Whether the created reactions of its scripts ran (they run on first activation).</summary>
    internal bool CreatedFired { get; set; }

    public Entity? Parent => _parent;
    public IReadOnlyList<Entity> Children => _children;
    public int ChildCount => _children.Count;
    public Entity Child(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its ancestors are active.</summary>
    public bool ActiveInTree { get; private set; } = true;

    /// <summary>Active in the tree, not destroyed, and live (not still being built).</summary>
    public bool IsLive => ActiveInTree && !IsDestroyed && !UnderConstruction;

    // ---------------------------------------------------------------- placement

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>World position: the parent's placement applied to the local position.</summary>
    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.PointToWorld(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.PointToLocal(value);
    }

    /// <summary>World rotation in degrees about z.</summary>
    public float Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation + _localRotation;
        set => _localRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>World scale (the product of the scales up the tree; rotation is not taken into account).</summary>
    public Vector3 WorldScale => _parent == null ? _localScale : _parent.WorldScale * _localScale;

    /// <summary>Turns a point in this object's local space into world space.</summary>
    public Vector3 PointToWorld(Vector3 local)
    {
        var scaled = local * WorldScale;
        var rot = Rotation;
        var turned = Rotate(new Vector2(scaled.X, scaled.Y), rot);
        var p = Position;
        return new Vector3(p.X + turned.X, p.Y + turned.Y, p.Z + scaled.Z);
    }

    /// <summary>Turns a world point into this object's local space.</summary>
    public Vector3 PointToLocal(Vector3 world)
    {
        var p = Position;
        var d = Rotate(new Vector2(world.X - p.X, world.Y - p.Y), -Rotation);
        var s = WorldScale;
        return new Vector3(SafeDiv(d.X, s.X), SafeDiv(d.Y, s.Y), SafeDiv(world.Z - p.Z, s.Z));
    }

    private static float SafeDiv(float v, float s) => s == 0f ? 0f : v / s;

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // ---------------------------------------------------------------- tree

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null for the scene's top level), appended as the last child.
    /// With <paramref name="keepWorld"/> its place, turn and size on screen stay as they were.
    /// </summary>
    public void SetParent(Entity? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot be put under its own descendant \"{parent!.Name}\"");

        Vector3 worldPos = default, worldScale = default;
        float worldRot = 0;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = WorldScale; }

        if (_parent != null) _parent._children.Remove(this);
        else Runtime.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Runtime.AddRoot(this);

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.WorldScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivOr(worldScale.X, ps.X), SafeDivOr(worldScale.Y, ps.Y), SafeDivOr(worldScale.Z, ps.Z));
        }
        // A parent chosen with a new activation changes this subtree's activation.
        RefreshActivation();
    }

    private static float SafeDivOr(float v, float s) => s == 0f ? v : v / s;

    /// <summary>First direct child with this exact name.</summary>
    public Entity? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Follows a path of child names separated by '/'.</summary>
    public Entity? FindPath(string path)
    {
        var e = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            e = e.FindChild(part);
            if (e == null) return null;
        }
        return e;
    }

    /// <summary>The names from the top of the tree down to this object, joined by '/'.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    // ---------------------------------------------------------------- activation

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivation();
    }

    internal void RefreshActivation()
    {
        var shouldBe = _activeSelf && (_parent == null || _parent.ActiveInTree);
        if (shouldBe == ActiveInTree) return;
        ActiveInTree = shouldBe;
        if (!UnderConstruction && !IsDestroyed)
        {
            if (shouldBe) Runtime.Lifecycle.EntityActivated(this);
            else Runtime.Lifecycle.EntityDeactivated(this);
        }
        foreach (var c in _children) c.RefreshActivation();
    }

    /// <summary>Used by the scene builder: sets the flag without reactions (they run once the scene is built).</summary>
    internal void SetActiveSilently(bool active)
    {
        _activeSelf = active;
        ActiveInTree = _activeSelf && (_parent == null || _parent.ActiveInTree);
    }

    internal void RecomputeActiveInTree()
    {
        ActiveInTree = _activeSelf && (_parent == null || _parent.ActiveInTree);
        foreach (var c in _children) c.RecomputeActiveInTree();
    }

    // ---------------------------------------------------------------- components

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        c.Entity = this;
        _components.Add(c);
        Runtime.Lifecycle.ComponentAdded(c);
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"\"{Path}\" has no {typeof(T).Name}");

    /// <summary>Collects components of type T on this object and its descendants, in tree order, skipping inactive objects.</summary>
    public void CollectInTree<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInTree)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.CollectInTree(into, includeInactive);
    }

    public List<T> InTree<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInTree(list, includeInactive);
        return list;
    }

    internal void RemoveDestroyedComponents() => _components.RemoveAll(c => c.IsDestroyed);

    internal void DetachFromParentForRemoval()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Runtime.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => $"Entity({Path})";
}
