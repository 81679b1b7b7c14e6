using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>A play scene that tells when the child has finished it.</summary>
public interface IPlayDone
{
    /// <summary>The scene's play is done: the train has left and the next button shows.</summary>
    event Action? Completed;
}

/// <summary>
/// How the repair yard and the coupling siding cheer the child. A piece that snaps into its place: big bright bursts
/// go off over the place, a chime rings and the place gives a happy little pop once the piece has hopped on. When
/// the play is done (the train has left), the finale cheers with streamers and stars across the picture.
/// </summary>
public class YardCheers : Script
{
    public const float PopScale = 1.18f;
    public const float PopSeconds = 0.14f;

    /// <summary>The pieces whose snapping is cheered.</summary>
    public List<DragSnapPiece> Pieces = new();
    /// <summary>The bursts that go off over a filled place.</summary>
    public List<Emitter> Bursts = new();
    public SoundPlayer? Chime;
    /// <summary>The scene's controller; when it is done, <see cref="Finale"/> cheers.</summary>
    public Script? Scene;
    public TrainCheer? Finale;

    protected override void OnSceneStart()
    {
        for (var i = 0; i < Pieces.Count; i++) Pieces[i].Locked += Cheer;
        if (Scene is IPlayDone done && Finale != null) done.Completed += () => Finale.Cheer();
    }

    private void Cheer(DragSnapPiece piece)
    {
        var place = piece.PositionToMoveObjectSecond;
        var at = Middle(place);
        for (var i = 0; i < Bursts.Count; i++)
        {
            Bursts[i].Entity.Position = at;
            Bursts[i].Play();
        }
        Chime?.Play();
        // The pop comes as the piece lands on its place.
        var rest = place.LocalScale;
        Runtime.Tweens.KillOn(place);
        place.LocalScale = rest;
        place.ScaleTo(rest * PopScale, PopSeconds).After(DragSnapPiece.HopSeconds).Repeat(1, yoyo: true)
            .Then(() => place.LocalScale = rest);
    }

    /// <summary>The middle of a place's picture (a carriage stands on its origin, a rock is drawn round it).</summary>
    private static Vector3 Middle(Entity place)
    {
        var view = place.Get<SpriteView>();
        if (view?.Sprite is not { } s) return place.Position;
        var scale = place.WorldScale;
        return place.Position + new Vector3((0.5f - s.Pivot.X) * s.Width * scale.X, (0.5f - s.Pivot.Y) * s.Height * scale.Y, 0f);
    }
}
