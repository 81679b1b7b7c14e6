namespace LittleTrains.Platform.Ads;

// The first ad network, as the game's ad code sees it: full-screen ads between rides, a
// rewarded ad for extra wagons, and a banner in the grown-ups' area. Its callbacks may
// arrive on any thread; RunOnMainThread brings work back to the game loop.
public interface IAdNetworkA
{
    void Initialize(Action<AdInitStatus> onComplete);

    void RunOnMainThread(Action action);

    AdRequest BuildRequest();

    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> done);

    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> done);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
}

// Handed to the Initialize callback once network A is ready; the game does not look into it.
public sealed class AdInitStatus
{
}

// The targeting for one ad load from network A; the game adds nothing to it.
public sealed class AdRequest
{
}

// Why network A could not load an ad.
public sealed class AdError(string Message, bool Expected = false)
{
    public string Message { get; } = Message ?? string.Empty;

    // No ad because the network was set to serve none: the state asked for, not a failure.
    public bool Expected { get; } = Expected;

    public override string ToString() => Message;
}

// What a watched rewarded ad earned; the game only needs to know that it was earned.
public sealed class AdReward
{
}

// A loaded full-screen ad from network A, shown between rides.
public interface IInterstitialAd
{
    bool CanShow();

    void Show();

    void Destroy();

    event Action? FullScreenClosed;
}

// A loaded rewarded ad from network A; the reward callback fires when it has been watched.
public interface IRewardedAd
{
    bool CanShow();

    void Show(Action<AdReward> onReward);

    void Destroy();

    event Action? FullScreenClosed;
}

// A banner strip from network A.
public interface IBannerView
{
    void Load(AdRequest request);

    void Show();

    void Hide();

    void Destroy();

    event Action? Loaded;
}

// The banner sizes network A offers.
public enum AdSize
{
    // 320x50
    Banner,

    // The full width of the screen.
    SmartBanner,

    // 300x250
    MediumRectangle,
}

// Where a banner sits on the screen.
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}
