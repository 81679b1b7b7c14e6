using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>
/// The boarding station: shows the chosen train in its painted colours, lets the passengers find the seats and
/// report which of them is being served, and shows the final button once three passengers have taken their seats.
/// </summary>
public class FirstStop : Script
{
    public const int SeatedToFinish = 3;

    private sealed class Live
    {
        public FirstStop? Instance;
    }

    /// <summary>The boarding station of the scene on show (set when it starts; one per run, like the game's other statics).</summary>
    public static FirstStop? instance
    {
        get => Runtime.Current.Shared<Live>().Instance;
        set => Runtime.Current.Shared<Live>().Instance = value;
    }

    /// <summary>The passenger whose step is running, written by the passengers on each tap.</summary>
    public Entity? temporary;
    /// <summary>Seat slots on the train; a slot is free while it has no child.</summary>
    public List<Entity> Points = new();
    public List<Entity> AllTrains = new();
    public Entity? SelectedTrain;
    public Entity FinalBtn = null!;
    /// <summary>The completion watch is armed.</summary>
    public bool check;

    protected override void OnSceneStart()
    {
        instance = this;
        check = true;
        var train = AllTrains[GameManager.Instance.lv];
        train.SetActive(true);
        SelectedTrain = train;
        GameManager.Instance.TaskCounter2 = 0;
    }

    protected override void OnFrame()
    {
        if (!check || GameManager.Instance.TaskCounter2 != SeatedToFinish) return;
        check = false;
        sounding.PlayTaskCue();
        FinalBtn.SetActive(true);
    }
}
