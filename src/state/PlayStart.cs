using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// Starts play as if the child had chosen a train and painted it in the workshop: used by the desktop's
/// --train and --paint options, so a later scene can be opened straight away with a painted train.
/// </summary>
public static class PlayStart
{
    /// <summary>
    /// Chooses train <paramref name="lv"/> (0 to 3) and, when colours are given, paints its parts with them in turn,
    /// in the order of the train's piece (one colour paints every part). False with a reason when a colour is not in
    /// the palette.
    /// </summary>
    public static bool Choose(Runtime runtime, int lv, IReadOnlyList<string> colours, out string? problem)
    {
        problem = null;
        if (lv < 0 || lv >= TrainProgress.Trains) { problem = $"there is no train {lv + 1} (trains 1 to {TrainProgress.Trains})"; return false; }
        var sprites = runtime.Service<SpriteCatalog>();
        var list = new List<SpriteRef>();
        if (colours.Count > 0)
        {
            // The parts as the train's piece says them, in its order.
            var looks = ChosenTrain.PartLooks(runtime.Service<GameContent>(), lv);
            for (var i = 0; i < looks.Count; i++)
            {
                var id = $"{looks[i]}@{colours[i % colours.Count]}";
                if (!sprites.TryGet(id, out var s)) { problem = $"no painted sprite \"{id}\" (colours are the palette's names)"; return false; }
                list.Add(s);
            }
        }
        var gm = runtime.Shared<GameManager>();
        gm.lv = lv;
        gm.TrainPartsSelection = list;
        runtime.Log.Info(list.Count == 0 ? $"train {lv + 1} chosen" : $"painted train {lv + 1}: {string.Join(", ", list.Select(s => s.Id))}");
        return true;
    }
}
