using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Workshop;

/// <summary>
/// The workshop, on "bg": the chosen train's vehicle is built from the loose pieces of its tray, one piece at a
/// time, and every piece is painted right after it is placed (pick a colour, rub the brush over the slot). When the
/// last slot is painted, the painted sprites go to the game state for the later scenes and the final button shows.
/// </summary>
public class AssemblingOfTruck : Script
{
    /// <summary>Where the brush bounces in to when a colour is picked.</summary>
    public static readonly Vector3 BrushReady = new(4.01f, -2.2f, -0.75f);
    public const float BrushInSeconds = 0.5f;
    public const float HintStaySeconds = 2f;
    public const string DoneLogPrefix = "C,plepte";

    /// <summary>The pieces still in the tray, in tray order (the pieces take themselves out when placed).</summary>
    public List<Entity> Allparts = new();
    /// <summary>The tray's slot positions: where each piece lay when the scene started.</summary>
    public List<Vector2> AllpartsPosition = new();
    /// <summary>Per train: the tray with that vehicle's loose pieces.</summary>
    public List<Entity> AllTrucksPart = new();
    /// <summary>Per train: the vehicle, whose children are the part slots.</summary>
    public List<Entity> AllTrucksSpareParts = new();
    public Entity Truck1Parts = null!;
    public Entity ColorGrid = null!;
    public Entity TruckSpareParts1 = null!;
    /// <summary>The brush's look for each colour, in the shared colour order.</summary>
    public List<SpriteRef> Painta = new();
    /// <summary>The slot being coloured and painted.</summary>
    public Entity SelectedObject = null!;
    public Entity FinalBtn = null!;
    /// <summary>The cheer for the finished vehicle: a toot, streamers and a hop of the vehicle.</summary>
    public TrainCheer? Finale;

    /// <summary>The workshop's controller, on the scene object "bg".</summary>
    public static AssemblingOfTruck OnBg() => Game.Find("bg").Require<AssemblingOfTruck>();

    protected override void OnSceneStart()
    {
        HintSlide.Play(Game.Find("Image"), HintStaySeconds);

        LogParts();

        var lv = GameManager.Instance.lv;
        AllTrucksPart[lv].SetActive(true);
        AllTrucksSpareParts[lv].SetActive(true);
        Truck1Parts = AllTrucksPart[lv];
        TruckSpareParts1 = AllTrucksSpareParts[lv];

        for (var i = 0; i < Truck1Parts.ChildCount; i++) Allparts.Add(Truck1Parts.Child(i));
        foreach (var piece in Allparts)
        {
            var p = piece.Position;
            AllpartsPosition.Add(new Vector2(p.X, p.Y));
            for (var i = 0; i < piece.ChildCount; i++) PartDetails.Shade(piece.Child(i));
        }
        for (var i = 0; i < TruckSpareParts1.ChildCount; i++) PartDetails.Shade(TruckSpareParts1.Child(i));
    }

    /// <summary>A piece has landed on <paramref name="temp"/>: put the tray away and offer the colours for that slot.</summary>
    public void colorFunc(Entity temp)
    {
        Truck1Parts.SetActive(false);
        SelectedObject = temp;
        ColorGrid.SetActive(true);
    }

    /// <summary>A colour button: the slot takes that colour (still shown black) and the brush bounces in.</summary>
    public void PaintSelection(int i)
    {
        SelectedObject.Require<ReleventPart>().ReleventPartAfterSelection(i);
        var brush = Game.Find("Paint");
        brush.Require<SpriteView>().Sprite = Painta[i];
        brush.MoveTo(BrushReady, BrushInSeconds).Easing(Ease.OutBounce);
        brush.Require<BoxCollider>().Enabled = true;
        var drag = brush.Require<PaintDrag>();
        drag.AllowToDrag = true;
        drag.PositionToMoveObjectSecond = SelectedObject;
        ColorGrid.SetActive(false);
    }

    /// <summary>A slot is painted: bring the tray back, or, when it is empty, keep the painted vehicle and finish.</summary>
    public void CheckingRemainingParts()
    {
        if (Allparts.Count > 0)
        {
            Truck1Parts.SetActive(true);
            return;
        }

        var parts = GameManager.Instance.TrainPartsSelection;
        parts.Clear();
        for (var i = 0; i < TruckSpareParts1.ChildCount; i++)
            parts.Add(TruckSpareParts1.Child(i).Require<SpriteView>().Sprite!);
        sounding.PlayTaskCue();
        Finale?.Cheer(TruckSpareParts1);
        FinalBtn.SetActive(true);
        LogParts();
    }

    private static void LogParts() =>
        Game.Log.Info(DoneLogPrefix + GameManager.Instance.TrainPartsSelection.Count.ToString(CultureInfo.InvariantCulture));
}

/// <summary>A part slot of the workshop vehicle: its painted sprite for each colour, in the shared colour order.</summary>
public class ReleventPart : Script
{
    public List<SpriteRef> absc = new();

    public void ReleventPartAfterSelection(int i) => Entity.Require<SpriteView>().Sprite = absc[i];
}

/// <summary>
/// The paint brush, on "Paint". Rubbed over its slot it lifts the slot from black to full colour a little every
/// physics step; let go too early, it jumps back and the slot starts again from black. When the slot is done the
/// brush flies off and the workshop goes on. A helping hand takes it to the slot when the child waits: first with
/// the line to take the brush, and, once the child has held it for this slot, with the line to rub the part.
/// </summary>
public class PaintDrag : Script, IHintDraggable, IHintLine
{
    /// <summary>How much each colour channel of the slot rises per physics step of contact.</summary>
    public const float PaintStep = 0.015f;
    public const int RaiseOrders = 100;
    /// <summary>Where the brush flies off to when its slot is done.</summary>
    public static readonly Vector3 BrushAway = new(5.45f, -5.29f, 0f);
    public const float BrushAwaySeconds = 0.5f;

    private static readonly Rgba LetGo = new(0, 0, 0, 0.7f);

    public Vector3 pos;
    public Vector3 OffSet;
    public Vector3 screenPoint;
    public bool AllowToDrag;
    /// <summary>The slot to paint, set when a colour is picked.</summary>
    public Entity PositionToMoveObjectSecond = null!;
    /// <summary>With tap-to-place: how far around the slot's box a second tap still counts as near it.</summary>
    public float TapReach = 1f;
    /// <summary>What the hint says while the brush waits to be taken, and once it was taken for this slot and let go.</summary>
    public SoundPlayer? TakeLine;
    public SoundPlayer? RubLine;

    private Vector3 _pressedAt;
    private Entity? _heldFor;
    private bool _picked;
    private bool _parked;
    private Tween? _lift;

    /// <summary>Tapped with tap-to-place on: waiting for a tap near the slot.</summary>
    public bool IsPicked => _picked;

    bool IHintDraggable.Draggable => AllowToDrag && !_parked;
    Entity? IHintDraggable.Place => PositionToMoveObjectSecond;
    bool IHintDraggable.WorksWhileHeld => true;
    SoundPlayer? IHintLine.HintLine => _heldFor != null && _heldFor == PositionToMoveObjectSecond ? RubLine : TakeLine;

    protected override void OnPress(Touch touch)
    {
        if (!AllowToDrag || _parked) return;
        _picked = false;
        _heldFor = PositionToMoveObjectSecond;
        _pressedAt = touch.World(screenPoint.Z);
        // The finger takes the brush over from its bounce in.
        Runtime.Tweens.KillOn(Entity);
        pos = Entity.Position;
        OffSet = pos - touch.World(screenPoint.Z);
        PieceMoves.ShiftOrders(Entity, RaiseOrders);
        Game.PlaySound("Click");
    }

    protected override void OnDrag(Touch touch)
    {
        if (!AllowToDrag || _parked) return;
        var w = touch.World(screenPoint.Z) + OffSet;
        Entity.Position = new Vector3(w.X, w.Y, 0f);
    }

    protected override void OnRelease(Touch touch)
    {
        if (!AllowToDrag || _parked) return;
        if (Game.Settings.Get(GameSettings.TapToPlace) && TapToPlace.IsTap(_pressedAt, touch.World(screenPoint.Z)))
        {
            _picked = true;
            _lift = TapToPlace.LiftUp(Entity, pos);
            Game.PlaySound("Click2");
            return;
        }
        PutBack();
    }

    // The next tap after a pick: near the slot the brush travels over it and stays there, as if held, until the
    // slot is painted; anywhere else the brush is let go as usual.
    protected override void OnScenePress(Touch touch)
    {
        if (!_picked) return;
        _picked = false;
        if (!AllowToDrag) return;
        var slot = PositionToMoveObjectSecond;
        if (!TapToPlace.IsNear(slot, touch.World(screenPoint.Z), TapReach))
        {
            PutBack();
            return;
        }
        _lift?.Kill();
        _parked = true;
        // Bristles (the brush's box) onto the middle of the slot's box.
        var brushBox = Entity.Require<BoxCollider>().WorldBounds.Center;
        var slotBox = slot.Get<BoxCollider>()?.WorldBounds.Center ?? new Vector2(slot.Position.X, slot.Position.Y);
        var here = Entity.Position;
        Entity.MoveTo(new Vector3(here.X + slotBox.X - brushBox.X, here.Y + slotBox.Y - brushBox.Y, 0f), TapToPlace.TravelSeconds);
    }

    private void PutBack()
    {
        _lift?.Kill();
        Entity.Position = pos;
        PieceMoves.ShiftOrders(Entity, -RaiseOrders);
        PositionToMoveObjectSecond.Require<SpriteView>().Color = LetGo;
        Game.PlaySound("Click2");
    }

    protected override void OnOverlapStay(BoxCollider other)
    {
        if (other.Entity.Name != PositionToMoveObjectSecond?.Name) return;
        var sound = Game.Find("PaintSound").Require<SoundPlayer>();
        if (!sound.IsPlaying) sound.Play();

        var view = other.Entity.Require<SpriteView>();
        var c = view.Color;
        if (c.R < 1f)
        {
            view.Color = new Rgba(c.R + PaintStep, c.G + PaintStep, c.B + PaintStep, 1f);
            return;
        }

        PieceMoves.ShiftOrders(Entity, -RaiseOrders);
        AllowToDrag = false;
        _parked = false;
        _picked = false;
        Entity.Require<BoxCollider>().Enabled = false;
        other.Enabled = false;
        PartDetails.Show(other.Entity);
        Entity.MoveTo(BrushAway, BrushAwaySeconds).Then(() =>
        {
            sounding.PlayTaskCue();
            AssemblingOfTruck.OnBg().CheckingRemainingParts();
        });
    }
}
