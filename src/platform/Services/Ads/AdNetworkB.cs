namespace LittleTrains.Platform.Ads;

// The second ad network, used when the first has nothing to show. It works by placement
// names and reports through listener objects.
public interface IAdNetworkB
{
    void SetConsent(string category, string key, bool value);

    void Initialize(string gameId, bool testMode, IAdInitListener listener);

    bool IsInitialized { get; }

    void Load(string placementId, IAdLoadListener listener);

    void Show(string placementId, IAdShowListener listener);
}

// Told once whether network B started.
public interface IAdInitListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(string error, string message);
}

// Told whether an ad for a placement is ready.
public interface IAdLoadListener
{
    void OnAdLoaded(string placementId);

    void OnAdFailedToLoad(string placementId, string error, string message);
}

// Follows one showing of a network B ad from start to end.
public interface IAdShowListener
{
    void OnShowFailure(string placementId, string error, string message);

    void OnShowStart(string placementId);

    void OnShowClick(string placementId);

    void OnShowComplete(string placementId, ShowCompletion state);
}

// How a network B ad ended: watched to the end, skipped, or not known.
public enum ShowCompletion
{
    Completed,
    Skipped,
    Unknown,
}
