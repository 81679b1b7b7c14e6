using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>
/// The claw crane yard: a picture shows how to move the claw, then the child moves it with a finger anywhere on the
/// screen and loads the three carriages. With the third delivery the cue plays, the crane stops and the next button
/// shows.
/// </summary>
public class LiftScene : Script
{
    public const int Deliveries = 3;
    public const float BannerStaySeconds = 2f;

    /// <summary>Completion not yet handled.</summary>
    public bool chek;
    public Entity FinalBtn = null!;

    /// <summary>The scene is complete: raised once, after the next button is shown.</summary>
    public event Action? Completed;

    protected override void OnSceneStart()
    {
        chek = true;
        HintSlide.Play(Game.Find("Image"), BannerStaySeconds);
    }

    protected override void OnFrame()
    {
        if (GameManager.Instance.TaskCounter != Deliveries || !chek) return;
        chek = false;
        sounding.PlayTaskCue();
        Game.Find("Claw").Require<drag7>().Enabled = false;
        Game.StopSound("LiftSound");
        FinalBtn.SetActive(true);
        Completed?.Invoke();
    }
}
