using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains;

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

    private static GameManager Gm => GameManager.Instance;

    protected override void OnSceneStart()
    {
        Game.SetAspect(1.5f);
        var stored = Game.Settings.GetInt(NextSceneCalling.ProgressKey);
        if (stored != 0)
        {
            Gm.Coins = stored;
        }
        else
        {
            Game.Settings.SetInt(NextSceneCalling.ProgressKey, 0);
            Gm.Coins = 0;
        }
        counter = 0;
        Gm.lv = 0;
        var p = Game.Find("Train1").Position;
        pos = new Vector2(p.X, p.Y);
    }

    public void RightBTn()
    {
        counter += 1;
        if (counter == 4) counter = 0;
        Move(Ease.InElastic);
    }

    public void leftBtn()
    {
        counter -= 1;
        if (counter == -1) counter = 3;
        Move(Ease.OutElastic);
    }

    private void Move(Ease ease)
    {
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

    public void HomeBTn()
    {
        Gm.sceneNumber = 0;
        Runtime.Scenes.Load(NextSceneCalling.LoadingSceneIndex);
    }

    public void LockText()
    {
        var text = Game.Find("Text");
        text.MoveLocalY(47f, 0.5f).Then(() => text.MoveLocalY(-429f, 0.5f).After(2f));
    }
}
