using LittleTrains.Platform;
using LittleTrains.Platform.Ads;

namespace LittleTrains.Ads.House;

/// <summary>
/// Network B on the desktop: house ads by placement name. It records the consent it is given, starts after the
/// configured delay, loads placements with the configured fill rate and shows them full screen. A rewarded
/// placement runs a countdown: watched to the end it completes, closed early it is skipped. Every listener call
/// comes on the main thread.
/// </summary>
public sealed class HouseNetworkB : IAdNetworkB
{
    // The placement that plays as a rewarded ad; every other one is an interstitial.
    private const string RewardedPlacement = "Rewarded_Android";

    private readonly HouseAdStage _stage;
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _consent = new(StringComparer.Ordinal);
    private bool _starting;

    public HouseNetworkB(HouseAdStage stage) => _stage = stage;

    /// <summary>The consent given, by "category.key".</summary>
    public IReadOnlyDictionary<string, bool> Consent => _consent;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>Whether an ad for the placement is loaded and waiting to be shown.</summary>
    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void SetConsent(string category, string key, bool value)
    {
        _consent[$"{category}.{key}"] = value;
        _stage.Log.Info($"house ads: consent {category}.{key} = {(value ? "yes" : "no")}");
    }

    public void Initialize(string gameId, bool testMode, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IsInitialized || _starting)
        {
            _stage.After(0, () => listener.OnInitializationFailed("ALREADY_STARTED", "house ads were started before"));
            return;
        }
        _starting = true;
        GameId = gameId;
        TestMode = testMode;
        _stage.After(_stage.Options.InitSeconds, () =>
        {
            IsInitialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string placementId, IAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _stage.After(_stage.Options.LoadSeconds, () =>
        {
            if (!IsInitialized)
            {
                listener.OnAdFailedToLoad(placementId, "NOT_INITIALIZED", "house ads have not started");
                return;
            }
            if (!_stage.Fills())
            {
                listener.OnAdFailedToLoad(placementId, "NO_FILL", "no house ad this time");
                return;
            }
            _ready.Add(placementId);
            listener.OnAdLoaded(placementId);
        });
    }

    public void Show(string placementId, IAdShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsInitialized || !_ready.Contains(placementId) || _stage.FullScreenUp)
        {
            _stage.After(0, () => listener.OnShowFailure(placementId, "NOT_READY", $"no house ad is ready for {placementId}"));
            return;
        }
        _ready.Remove(placementId);
        var rewarded = placementId == RewardedPlacement;
        _stage.ShowFullScreen(
            rewarded ? _stage.Options.RewardedSeconds : null,
            null,
            watched => listener.OnShowComplete(placementId, watched ? ShowCompletion.Completed : ShowCompletion.Skipped),
            () => listener.OnShowClick(placementId));
        listener.OnShowStart(placementId);
    }
}
