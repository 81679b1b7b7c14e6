using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Workshop;

/// <summary>
/// A loose part of the workshop vehicle, lying small in the tray. Held over the vehicle it grows to half size; once
/// it lands on its slot, the slot turns black, the tray closes the gap and the colour panel opens for that slot.
/// </summary>
public class MoveAbleItems : DragSnapPiece
{
    /// <summary>Left of this x a held piece stays at tray size.</summary>
    public const float TrayEdgeX = -3.26f;
    public const float TrayScale = 0.3f;
    public const float HeldScale = 0.5f;
    public const float ScaleSeconds = 0.5f;
    public const int RaiseOrders = 100;

    private static readonly Rgba Hint = new(0, 0, 0, 1);
    private static readonly Rgba LetGo = new(0, 0, 0, 0.3f);

    protected override void Raise() => PieceMoves.ShiftOrders(Entity, RaiseOrders);

    protected override void Lower() => PieceMoves.ShiftOrders(Entity, -RaiseOrders);

    protected override void TintOnPress() => PositionToMoveObjectSecond.Require<SpriteView>().Color = Hint;

    protected override void TintOnRelease() => PositionToMoveObjectSecond.Require<SpriteView>().Color = LetGo;

    // One scale tween per piece, re-aimed rather than made anew on every drag frame: held, the piece grows (or
    // shrinks) to its scale over half a second, and a new half second begins whenever the scale it aims for changes.
    private Tween? _scale;
    private float _scaleAim;

    protected override void BeforeMove()
    {
        var s = Entity.Position.X < TrayEdgeX ? TrayScale : HeldScale;
        ScaleToward(s, restart: false);
    }

    protected override void AfterRelease() => ScaleToward(TrayScale, restart: true);

    private void ScaleToward(float s, bool restart)
    {
        var to = new Vector3(s, s, 0f);
        if (_scale == null) _scale = Entity.ScaleTo(to, ScaleSeconds);
        else if (restart || _scaleAim != s || (_scale.IsFinished && Entity.LocalScale != to)) _scale.Reaim(to, ScaleSeconds);
        _scaleAim = s;
    }

    protected override void Completed()
    {
        sounding.PlayTaskCue();
        PositionToMoveObjectSecond.Require<SpriteView>().Color = Hint;
        Runtime.Destroy(Entity);
        AssemblingOfTruck.OnBg().Allparts.Remove(Entity);
        CallingToCheckWhatLeft();
    }

    /// <summary>Closes the gap in the tray (each piece keeps its x and takes its slot's height) and opens the colour panel for the slot just filled.</summary>
    public void CallingToCheckWhatLeft()
    {
        var bg = AssemblingOfTruck.OnBg();
        for (var i = 0; i < bg.Allparts.Count; i++)
        {
            var piece = bg.Allparts[i];
            piece.Position = new Vector3(piece.Position.X, bg.AllpartsPosition[i].Y, 0f);
        }
        bg.colorFunc(PositionToMoveObjectSecond);
    }
}
