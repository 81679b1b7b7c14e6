using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Menus;

/// <summary>
/// The goodnight scene, shown when the day's play time is used up: the child's train asleep under the stars and a
/// soft line. Nothing here leads on for a child: the back key stays here, and only the grown-ups' button, after the
/// grown-ups' question, lifts the day's limit for this run and goes on to the train selection.
/// </summary>
public class Goodnight : Script
{
    private bool _leaving;

    protected override void OnSceneStart()
    {
        Game.SetAspect(1.5f);
        _leaving = false;
        Game.Log.Info("goodnight: the train sleeps until a grown-up comes");
    }

    protected override bool OnBack() => true;

    /// <summary>The grown-ups' button: the question first, then play goes on.</summary>
    public void GrownUps()
    {
        if (_leaving) return;
        Game.Log.Info("goodnight: asking a grown-up");
        var gate = Runtime.TryService<IGrownUpsGate>();
        if (gate == null) PlayOn();
        else gate.Ask(PlayOn);
    }

    private void PlayOn()
    {
        if (IsDestroyed || _leaving) return;
        _leaving = true;
        PlayTime.Of(Runtime)?.Lift();
        GameManager.Of(Runtime).sceneNumber = HomeButton.SelectionSceneIndex;
        Runtime.Scenes.Load(NextSceneCalling.LoadingSceneIndex);
    }
}
