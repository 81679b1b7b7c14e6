using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Menus;

/// <summary>
/// The train selection: a four-place carousel stepped with the arrows; trains above the unlocked count show a lock
/// and cannot be tapped. The carousel position is the chosen train.
/// </summary>
public class SelectionScene : Script
{
    public List<SpriteRef> AllTrainSprite = new();
    public Entity Lock = null!;
    public int counter;
    public Vector2 pos;
    /// <summary>The lock sprung open, shown in the moment a newly won train is first seen.</summary>
    public SpriteRef? LockOpen;
    /// <summary>The jingle and the voice of that moment.</summary>
    public Entity? UnlockJingle;
    public Entity? UnlockVoice;

    /// <summary>How long the new train shows its closed lock before the lock springs open.</summary>
    public const float UnlockWait = 0.8f;
    /// <summary>How high the opened lock flies off, in canvas units, and how long it takes.</summary>
    public const float LockFlyUp = 170f;
    public const float LockFlySeconds = 0.6f;

    private bool _unlocking;
    private Vector3 _lockPlace;
    private SpriteRef? _lockClosed;

    private static GameManager Gm => GameManager.Instance;

    protected override void OnSceneStart()
    {
        Game.SetAspect(1.5f);
        var progress = TrainProgress.Of(Runtime);
        progress.Keep();
        counter = 0;
        Gm.lv = 0;
        var p = Game.Find("Train1").Position;
        pos = new Vector2(p.X, p.Y);

        // A train won on the last journey of this run is shown first, with its lock springing open.
        var k = progress.TakeNewlyOpened();
        if (k >= 1 && k <= Gm.Coins && k < AllTrainSprite.Count) RunSequence(UnlockMoment(k));
    }

    private IEnumerator<Wait> UnlockMoment(int k)
    {
        _unlocking = true;
        counter = k;
        Gm.lv = k;
        var train = Game.Find("Train1");
        var button = train.Require<UiButton>();
        var lockLook = Lock.Require<UiImage>();
        _lockPlace = Lock.LocalPosition;
        _lockClosed = lockLook.Sprite;
        train.Require<UiImage>().Sprite = AllTrainSprite[k];
        button.Interactable = false;
        Lock.SetActive(true);
        Game.Log.Info($"train {k + 1} is new: its lock springs open");
        yield return Wait.For(UnlockWait);

        if (LockOpen != null) lockLook.Sprite = LockOpen;
        UnlockJingle?.Get<SoundPlayer>()?.Play();
        Lock.ScaleTo(1.3f, 0.25f).Easing(Ease.OutBack);
        Lock.MoveLocalY(_lockPlace.Y + LockFlyUp, LockFlySeconds).After(0.25f);
        yield return Wait.For(0.45f);
        UnlockVoice?.Get<SoundPlayer>()?.Play();
        yield return Wait.For(0.45f);

        EndUnlockMoment();
        train.ScaleTo(1.12f, 0.18f).Then(() => train.ScaleTo(1f, 0.4f).Easing(Ease.OutBounce));
    }

    /// <summary>The lock goes back to its closed look and place for later locked trains; the new train can be chosen.</summary>
    private void EndUnlockMoment()
    {
        if (!_unlocking) return;
        _unlocking = false;
        StopSequences();
        Runtime.Tweens.KillOn(Lock);
        Lock.SetActive(false);
        Lock.LocalPosition = _lockPlace;
        Lock.LocalScale = Vector3.One;
        Lock.Require<UiImage>().Sprite = _lockClosed;
        Game.Find("Train1").Require<UiButton>().Interactable = true;
    }

    public void RightBTn()
    {
        counter += 1;
        if (counter == TrainProgress.Trains) counter = 0;
        Move(Ease.InElastic);
    }

    public void leftBtn()
    {
        counter -= 1;
        if (counter == -1) counter = TrainProgress.Last;
        Move(Ease.OutElastic);
    }

    private void Move(Ease ease)
    {
        EndUnlockMoment();
        var train = Game.Find("Train1");
        var locked = Gm.Coins < counter;
        train.Require<UiButton>().Interactable = !locked;
        Lock.SetActive(locked);
        Gm.lv = counter;
        train.MoveX(790f, 0.5f).Easing(ease).Then(() =>
        {
            train.Require<UiImage>().Sprite = AllTrainSprite[counter];
            train.Position = new Vector3(pos.X, pos.Y, 0f);
        });
    }

    public void Slection()
    {
        Gm.sceneNumber = 2;
        Runtime.Scenes.Load(NextSceneCalling.LoadingSceneIndex);
    }

    /// <summary>The back key does what the home button does: back to the main menu.</summary>
    protected override bool OnBack()
    {
        HomeBTn();
        return true;
    }

    public void HomeBTn()
    {
        Gm.sceneNumber = 0;
        Runtime.Scenes.Load(NextSceneCalling.LoadingSceneIndex);
    }

    public void LockText()
    {
        HintSlide.Play(Game.Find("Text"), stay: 2f);
    }
}
