using LittleTrains.Platform;

namespace LittleTrains.State;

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

    /// <summary>The ads of the loading screen, when the game runs with ads at all.</summary>
    private ILoadingAds? Ads => Runtime.TryService<ILoadingAds>();

    protected override void OnSceneStart()
    {
        // Once the day's play time is used up, the scene change goes to the goodnight scene: no bar, no ads.
        var gm = GameManager.Of(Runtime);
        var onward = PlayTime.Onward(Runtime, gm.sceneNumber);
        if (onward != gm.sceneNumber)
        {
            Runtime.Scenes.Load(onward);
            return;
        }
        // The next scene is known from the start: the window readies its pictures while the bar fills.
        Runtime.Scenes.Foretell(gm.sceneNumber);
        if (Game.Device.Reachability != Reachability.NotReachable)
        {
            loadingAd.SetActive(true);
            loading.SetActive(false);
        }
        Ads?.showMREC();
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
            if (gm.currentaddnumber % 2 == 0) Ads?.showSuccessInterstitial();
        });
    }

    public void ComplateLoading()
    {
        fillBar.FillTo(1f, 2f).Easing(Ease.Linear).Then(() =>
        {
            Ads?.hideMREC();
            Runtime.Scenes.Load(GameManager.Instance.sceneNumber);
        });
    }
}

/// <summary>Something that moves along with the loading bar as it fills: the child's train crossing the bridge.</summary>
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

/// <summary>
/// What the loading screen asks of the ads, in the ad facade's own words: the medium rectangle while the bar fills, an
/// interstitial on every second pass. The ads provide it at start-up.
/// </summary>
public interface ILoadingAds
{
    void showMREC();
    void showSuccessInterstitial();
    void hideMREC();
}
