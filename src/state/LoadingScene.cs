using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// The loading screen: fills its bar in four seconds while the medium-rectangle ad shows, offers an interstitial on
/// every second pass, then loads the scene the caller asked for.
/// </summary>
public class LoadingScene : Script
{
    public UiImage fillBar = null!;
    /// <summary>The panel shown when the device is offline.</summary>
    public Entity loading = null!;
    /// <summary>The panel shown when online, laid out around the medium-rectangle ad.</summary>
    public Entity loadingAd = null!;

    protected override void OnSceneStart()
    {
        if (Game.Device.Reachability != Reachability.NotReachable)
        {
            loadingAd.SetActive(true);
            loading.SetActive(false);
        }
        MorvekAdHandler.showMREC();
        FillBarFilling();
    }

    public void FillBarFilling()
    {
        fillBar.FillAmount = 0f;
        fillBar.FillTo(0.5f, 2f).Easing(Ease.Linear).Then(() =>
        {
            var gm = GameManager.Instance;
            gm.currentaddnumber += 1;
            ComplateLoading();
            if (gm.currentaddnumber % 2 == 0) MorvekAdHandler.showSuccessInterstitial();
        });
    }

    public void ComplateLoading()
    {
        fillBar.FillTo(1f, 2f).Easing(Ease.Linear).Then(() =>
        {
            MorvekAdHandler.hideMREC();
            Runtime.Scenes.Load(GameManager.Instance.sceneNumber);
        });
    }
}

/// <summary>A little engine that rides along the loading bar as it fills.</summary>
public class BarRider : Script
{
    public UiImage bar = null!;
    /// <summary>Local x of the rider at an empty and at a full bar.</summary>
    public float FromX;
    public float ToX;

    protected override void OnFrame()
    {
        var p = Entity.LocalPosition;
        Entity.LocalPosition = new System.Numerics.Vector3(FromX + (ToX - FromX) * bar.FillAmount, p.Y, p.Z);
    }
}
