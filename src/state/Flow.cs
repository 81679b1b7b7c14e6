using LittleTrains.Platform;

namespace LittleTrains.State;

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

    public void SceneCalling(int temp)
    {
        var gm = GameManager.Instance;
        if (Runtime.Scenes.ActiveName == LastJourneyScene && gm.lv < TrainProgress.Last) TrainProgress.Of(Runtime).Won(gm.lv + 1);
        gm.sceneNumber = temp;
        Runtime.Scenes.Load(LoadingSceneIndex);
    }
}

/// <summary>
/// The child's progress, kept in one place: the count of trains unlocked beyond the first is the setting "Button" of
/// the store (the only progress kept between runs), and the train the last journey of this run opened is noted here
/// until the selection has shown its moment.
/// </summary>
public sealed class TrainProgress
{
    /// <summary>How many trains the game has: the places of the selection's carousel, and of every list by train index.</summary>
    public const int Trains = 4;

    /// <summary>The last train's index (3): its journey wins nothing more, and "Button" holds at most this.</summary>
    public const int Last = Trains - 1;

    /// <summary>The run's progress.</summary>
    public static TrainProgress Instance => Of(Runtime.Current);

    /// <summary>The progress of this runtime's run: what a component reaches through its own runtime.</summary>
    public static TrainProgress Of(Runtime runtime) => runtime.Shared<TrainProgress>();

    /// <summary>Trains unlocked beyond the first, 0 to 3.</summary>
    public int Unlocked => Game.Settings.Get(GameSettings.Progress);

    /// <summary>The count the last journey of this run raised "Button" to (the new train's position), or -1.</summary>
    public int NewlyOpened { get; private set; } = -1;

    /// <summary>
    /// A journey with train <paramref name="count"/> - 1 is over: the count becomes <paramref name="count"/>. It is never
    /// lowered: finishing an earlier train after a later one was unlocked keeps what was won.
    /// </summary>
    public void Won(int count)
    {
        if (count <= Unlocked) return;
        Game.Settings.Set(GameSettings.Progress, count);
        NewlyOpened = count;
    }

    /// <summary>The train opened on the last journey, once: the selection shows its moment and the note is gone.</summary>
    public int TakeNewlyOpened()
    {
        var k = NewlyOpened;
        NewlyOpened = -1;
        return k;
    }

    /// <summary>A fresh install's selection writes its count down, so the settings file holds it from then on.</summary>
    public void Keep()
    {
        if (Unlocked == 0) Game.Settings.Set(GameSettings.Progress, 0);
    }

    /// <summary>The parents' corner: every train unlocked.</summary>
    public void UnlockAll() => Game.Settings.Set(GameSettings.Progress, GameSettings.Progress.Max);

    /// <summary>The parents' corner: back to the first train only, with no new train waiting to be shown.</summary>
    public void StartOver()
    {
        Game.Settings.Set(GameSettings.Progress, 0);
        NewlyOpened = -1;
    }
}

/// <summary>
/// The celebration panel: after three seconds, straight back to the train selection (to the goodnight scene when the
/// day's play time is used up).
/// </summary>
public class SplashPanel : Script
{
    protected override void OnSceneStart() => RunSequence(nameof(changeScene));

    private IEnumerator<Wait> changeScene()
    {
        yield return Wait.For(3f);
        Runtime.Scenes.Load(PlayTime.Onward(Runtime, 1));
    }
}
