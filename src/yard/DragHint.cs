using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// A helping hand for a child who has stopped: when something could be dragged and the screen has not been touched
/// for <see cref="IdleSeconds"/>, a hand shows up on the first thing still waiting and glides with it to where it
/// belongs, again and again, until the child touches the screen; the scene's line is said as it comes.
/// </summary>
public class DragHint : Script
{
    /// <summary>One round of the hand: a moment on the piece, the glide, a moment at the place.</summary>
    public const float Cycle = 1.8f;
    private const float Rest = 0.3f, Glide = 1.1f;

    /// <summary>The hand, hidden while it is not needed.</summary>
    public Entity Hand = null!;
    /// <summary>The things to drag, each with its place at the same index of <see cref="Places"/>.</summary>
    public List<Entity> Pieces = new();
    public List<Entity> Places = new();
    /// <summary>Added to a piece's position: where the hand takes it.</summary>
    public Vector3 PieceOffset;
    /// <summary>Added to a place's position: where the hand stops.</summary>
    public Vector3 PlaceOffset;
    public float IdleSeconds = 4f;
    /// <summary>The scene's spoken line, said when the hand comes (not more often than <see cref="SayEvery"/>).</summary>
    public SoundPlayer? Say;
    public float SayEvery = 15f;

    private double _saidAt = double.NegativeInfinity;

    private float _idle;
    private float _phase;
    private int _shown = -1;

    protected override void OnSceneStart() => Hand.SetActive(false);

    protected override void OnFrame()
    {
        var rt = Runtime;
        var waiting = FirstWaiting();
        if (rt.Pointer.Held || rt.Pointer.Pressed || waiting < 0)
        {
            _idle = 0f;
            Hide();
            return;
        }

        _idle += rt.Clock.FrameSeconds;
        if (_idle < IdleSeconds) return;
        if (waiting != _shown)
        {
            if (_shown < 0 && Say != null && rt.Clock.Time - _saidAt >= SayEvery)
            {
                _saidAt = rt.Clock.Time;
                Say.Play();
            }
            _shown = waiting;
            _phase = 0f;
            Hand.SetActive(true);
        }
        else _phase = (_phase + rt.Clock.FrameSeconds) % Cycle;

        var from = Pieces[waiting].Position + PieceOffset;
        var to = Places[waiting].Position + PlaceOffset;
        var k = Math.Clamp((_phase - Rest) / Glide, 0f, 1f);
        k = k * k * (3f - 2f * k);
        var p = Vector3.Lerp(from, to, k);
        Hand.Position = new Vector3(p.X, p.Y, 0f);
    }

    private void Hide()
    {
        if (_shown < 0) return;
        _shown = -1;
        Hand.SetActive(false);
    }

    /// <summary>The first piece that can be taken now: on show at full size, touchable, not yet placed or picked.</summary>
    private int FirstWaiting()
    {
        for (var i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i];
            if (piece.IsDestroyed || !piece.ActiveInTree || piece.LocalScale.X < 0.99f || (piece.Parent?.WorldScale.X ?? 1f) < 0.99f) continue;
            var box = piece.Get<BoxCollider>();
            if (box == null || !box.Enabled) continue;
            var drag = piece.Get<DragSnapPiece>();
            if (drag != null && !drag.AllowToDrag) continue;
            return i;
        }
        return -1;
    }
}
