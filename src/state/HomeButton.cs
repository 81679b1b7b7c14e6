using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// The small home button of every play scene, and the back key there: back to the train selection through the
/// loading screen, like the selection's own home button. It sets the target and loads the loading scene itself,
/// never through the next-scene step, so leaving the last journey early unlocks nothing.
/// </summary>
public class HomeButton : Script
{
    /// <summary>Build index of the train selection.</summary>
    public const int SelectionSceneIndex = 1;

    private bool _leaving;

    protected override void OnSceneStart() => _leaving = false;

    protected override bool OnBack()
    {
        GoHome();
        return true;
    }

    public void GoHome()
    {
        if (_leaving) return;
        _leaving = true;
        Entity.Get<SoundPlayer>()?.Play();
        Game.Log.Info("home: back to the train selection");
        GameManager.Of(Runtime).sceneNumber = SelectionSceneIndex;
        Runtime.Scenes.Load(NextSceneCalling.LoadingSceneIndex);
    }
}
