using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// The transition step of the play scenes' next buttons: remember where to go, then pass through the loading screen.
/// Leaving the last journey with one of the first three trains unlocks the next train.
/// </summary>
public class NextSceneCalling : Script
{
    /// <summary>Build index of the loading screen, which every transition passes through.</summary>
    public const int LoadingSceneIndex = 8;

    /// <summary>Name of the last journey scene, whose leaving unlocks the next train.</summary>
    public const string LastJourneyScene = "8.BoardingScene3";

    /// <summary>Settings key of the unlocked-train count.</summary>
    public const string ProgressKey = "Button";

    public void SceneCalling(int temp)
    {
        var gm = GameManager.Instance;
        if (Runtime.Scenes.ActiveName == LastJourneyScene && gm.lv <= 2)
        {
            // Never lower the count: finishing an earlier train after a later one was unlocked keeps what was won.
            var settings = Game.Settings;
            if (gm.lv + 1 > settings.GetInt(ProgressKey))
            {
                settings.SetInt(ProgressKey, gm.lv + 1);
                Runtime.Shared<TrainUnlock>().Opened = gm.lv + 1;
            }
        }
        gm.sceneNumber = temp;
        Runtime.Scenes.Load(LoadingSceneIndex);
    }
}

/// <summary>The train the last journey of this run opened (-1: none); the selection shows it first, with its moment.</summary>
public sealed class TrainUnlock
{
    public int Opened = -1;
}

/// <summary>The celebration panel: after three seconds, straight back to the train selection.</summary>
public class SplashPanel : Script
{
    protected override void OnSceneStart() => RunSequence(nameof(changeScene));

    private IEnumerator<Wait> changeScene()
    {
        yield return Wait.For(3f);
        Runtime.Scenes.Load(1);
    }
}
