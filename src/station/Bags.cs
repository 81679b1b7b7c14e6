using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>
/// A passenger's bag: tapped, it opens and its things pop out one after another; once it holds exactly three
/// things it closes, and half a second later its panel goes and the passenger's bag step ends.
/// </summary>
public class Bags : Script
{
    public const int FullCount = 3;

    /// <summary>The open bag.</summary>
    public SpriteRef? changeSprite;
    /// <summary>The closed, full bag.</summary>
    public SpriteRef? changeBackSprite;
    /// <summary>The things revealed one after another once the bag is open.</summary>
    public Entity[] needtobeactive = Array.Empty<Entity>();
    /// <summary>The full-bag watch is armed.</summary>
    public bool chek;

    protected override void OnSceneStart() => chek = true;

    protected override void OnPress(Touch touch)
    {
        StationSteps.SetCollider(Entity, false);
        Entity.Require<SpriteView>().Sprite = changeSprite;
        RunSequence(calls());
    }

    private IEnumerator<Wait> calls()
    {
        foreach (var item in needtobeactive)
        {
            item.SetActive(true);
            item.ScaleTo(Vector3.One, 0.5f);
            yield return Wait.For(0.55f);
            StationSteps.EnableAnimation(item);
        }
    }

    protected override void OnFrame()
    {
        if (!chek || Entity.ChildCount != FullCount) return;
        chek = false;
        Game.Log.Info("cheks");
        for (var i = 0; i < Entity.ChildCount; i++) Entity.Child(i).LocalScale = Vector3.Zero;
        Entity.Require<SpriteView>().Sprite = changeBackSprite;
        CallLater(nameof(taskComplete), 0.5f);
    }

    private void taskComplete()
    {
        StationSteps.TopOf(Entity).SetActive(false);
        FirstStop.instance!.temporary!.Require<Character>().CallforBoxCollidertobeactive();
    }
}
