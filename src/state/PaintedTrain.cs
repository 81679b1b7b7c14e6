using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>One painted part of the chosen train: the part's name and the sprite the child painted it with.</summary>
/// <param name="Part">The part's name as its sprite names it ("chassis" of "train1/chassis@red").</param>
public sealed record PaintedPart(string Part, SpriteRef Sprite)
{
    /// <summary>The part a painted sprite belongs to: the picture's name without its folder and colour.</summary>
    public static string PartOf(string spriteId)
    {
        var end = spriteId.IndexOf('@');
        var look = end < 0 ? spriteId : spriteId[..end];
        return look[(look.LastIndexOf('/') + 1)..];
    }

    public static PaintedPart Of(SpriteRef sprite) => new(PartOf(sprite.Id), sprite);
}

/// <summary>
/// What the child chose and painted: the train's index (0 to 3) and its painted parts, each with the name of its
/// part. Read from the game's record (<see cref="GameManager.lv"/> and <see cref="GameManager.TrainPartsSelection"/>).
/// </summary>
public sealed record ChosenTrain(int Index, IReadOnlyList<PaintedPart> Parts)
{
    public static ChosenTrain Of(GameManager gm) => new(gm.lv, gm.TrainPartsSelection.Select(PaintedPart.Of).ToList());

    /// <summary>The piece of train <paramref name="index"/> (0 to 3): content/pieces/train&lt;k&gt;.yaml.</summary>
    public static string PieceOf(int index) => $"pieces/train{index + 1}.yaml";

    /// <summary>
    /// Dresses a train: each painted part goes to the train's part of that name (a sprite "train1/chassis@red"
    /// dresses the child "Chassis"), wherever that part stands among the train's children. Parts the child has not
    /// painted, and a train nothing was painted for, keep their own looks.
    /// </summary>
    public void Dress(Entity train)
    {
        for (var i = 0; i < Parts.Count; i++)
        {
            var part = FindPart(train, Parts[i].Part);
            var view = part?.Get<SpriteView>();
            if (view != null) view.Sprite = Parts[i].Sprite;
        }
    }

    private static Entity? FindPart(Entity train, string name)
    {
        for (var i = 0; i < train.ChildCount; i++)
        {
            var c = train.Child(i);
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        }
        return null;
    }

    /// <summary>
    /// The picture of each part of train <paramref name="index"/>, in the piece's order ("train1/chassis", ...): the
    /// pictures of the piece's parts, as the content says them, without their colours.
    /// </summary>
    public static IReadOnlyList<string> PartLooks(GameContent content, int index)
    {
        var train = content.BuildAlone(PieceOf(index))[0];
        var looks = new List<string>();
        for (var i = 0; i < train.ChildCount; i++)
        {
            var id = train.Child(i).Get<SpriteView>()?.Sprite?.Id;
            if (id == null) continue;
            var end = id.IndexOf('@');
            looks.Add(end < 0 ? id : id[..end]);
        }
        return looks;
    }
}

/// <summary>
/// Puts the chosen train into its scene: as the scene is made, before anything in it starts, the train of the
/// chosen index is switched on and dressed in the parts the child painted. Every scene with a train has one, through
/// pieces/trains.yaml; the scene's controller then finds the train ready at AllTrains[lv].
/// </summary>
public class PaintedTrain : Script
{
    /// <summary>The four trains, by train index.</summary>
    public List<Entity> AllTrains = new();

    protected override void OnCreate()
    {
        var chosen = ChosenTrain.Of(GameManager.Of(Runtime));
        if (chosen.Index < 0 || chosen.Index >= AllTrains.Count) return;
        var train = AllTrains[chosen.Index];
        chosen.Dress(train);
        train.SetActive(true);
    }
}
