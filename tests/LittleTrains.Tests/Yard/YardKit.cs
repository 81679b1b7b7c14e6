using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.Yard;

/// <summary>Shared set-up of the yard scene tests: the real game with a chosen and painted train.</summary>
internal static class YardKit
{
    public static IEnumerable<object[]> Trains => Enumerable.Range(0, 4).Select(lv => new object[] { lv });

    /// <summary>
    /// What the workshop leaves behind for train <paramref name="lv"/>: one painted sprite per part of its piece, in the piece's order,
    /// each in a colour other than the train's own default, so a test sees whether the dressing happened.
    /// </summary>
    public static List<SpriteRef> Painted(int lv)
    {
        var catalog = GameHarness.Content.Sprites;
        var palette = catalog.PaletteNames;
        var looks = ChosenTrain.PartLooks(GameHarness.Content, lv);
        return looks.Select((look, i) => catalog.Get($"{look}@{palette[(lv + 2 * i + 5) % palette.Count]}")).ToList();
    }

    /// <summary>The scene at <paramref name="index"/> with train <paramref name="lv"/> chosen and, unless told, painted.</summary>
    public static GameHarness Start(int index, int lv, bool painted = true)
    {
        var game = new GameHarness(beforeStart: h =>
        {
            h.Gm.lv = lv;
            h.Gm.TrainPartsSelection.Clear();
            if (painted) h.Gm.TrainPartsSelection.AddRange(Painted(lv));
        }).Start(index);
        game.Runner.Frame();
        return game;
    }

    /// <summary>The part sprites now on the train's direct children.</summary>
    public static List<string> Dress(Entity train) =>
        train.Children.Where(c => c.Get<SpriteView>() != null && c.Name is not ("Cart" or "OuterSide1" or "OuterSide2" or "OuterSide3"))
            .Select(c => c.Require<SpriteView>().Sprite!.Id).ToList();

    /// <summary>Whether a picture is on show: its object and parents active, a sprite, and not see-through.</summary>
    public static bool Shows(Entity e) =>
        e is { IsDestroyed: false, ActiveInTree: true } && e.Get<SpriteView>() is { Sprite: not null } v && v.Color.A > 0f;
}
