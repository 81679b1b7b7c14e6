using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>
/// Packs a pick-up thing into its bag: when the child lets it go over the open bag, it becomes a child of the bag
/// at the next free place inside it and stays there (its drag and touch box are switched off). It listens to the
/// thing's own <see cref="Drag"/>, which puts a let-go thing back first, so it packs from where the thing was last
/// dragged to.
/// </summary>
public class BagPacking : Script
{
    /// <summary>The bag (with <see cref="Bags"/>) this thing belongs in.</summary>
    public Entity Bag = null!;
    /// <summary>Places inside the bag, in the bag's own units, taken in turn.</summary>
    public List<Vector3> Places = new();
    /// <summary>Size of a packed thing relative to the bag.</summary>
    public float PackedScale = 0.5f;

    private Drag? _drag;
    private Vector3 _last;
    private bool _moved;

    protected override void OnSceneStart()
    {
        _drag = Entity.Require<Drag>();
        _drag.ActionDownEvent += Down;
        _drag.ActionMoveEvent += Moved;
        _drag.ActionUpEvent += Up;
    }

    private void Down() => _moved = false;

    private void Moved()
    {
        _last = Entity.Position;
        _moved = true;
    }

    private void Up()
    {
        if (!_moved || Entity.Parent == Bag) return;
        var bagBox = Bag.Get<BoxCollider>();
        var inside = bagBox != null ? bagBox.WorldBounds.Contains(new Vector2(_last.X, _last.Y)) : false;
        if (!inside) return;

        Runtime.Tweens.KillOn(Entity);
        StationSteps.SetCollider(Entity, false);
        _drag!.Enabled = false;
        var place = Bag.ChildCount < Places.Count ? Places[Bag.ChildCount] : Vector3.Zero;
        Entity.SetParent(Bag);
        Entity.LocalPosition = place;
        Entity.LocalScale = new Vector3(PackedScale, PackedScale, 1f);
        Entity.LocalRotation = 0f;
        Bag.Get<SoundPlayer>()?.Play();
    }
}
