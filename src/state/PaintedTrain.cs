using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// Shows the chosen train in the colours the child painted: when its scene starts, the train of the chosen index
/// is switched on and, once a vehicle was painted in the workshop, child i of the train wears painted part i.
/// </summary>
public class PaintedTrain : Script
{
    /// <summary>The four trains, by train index.</summary>
    public List<Entity> AllTrains = new();

    protected override void OnSceneStart()
    {
        var gm = GameManager.Instance;
        if (gm.lv < 0 || gm.lv >= AllTrains.Count) return;
        var train = AllTrains[gm.lv];
        train.SetActive(true);
        GameManager.Restyle(train);
    }
}
