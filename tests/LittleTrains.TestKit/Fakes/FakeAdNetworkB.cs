/*
 * Plays ad network B by keeping the listeners the game hands over and calling them back on demand.
 * Initialize parks its listener and, unless the outcome is Pending, answers it within the same
 * call. Load and Show store theirs by placement id, and the Fire methods look them up later, so
 * the game must have called Load or Show for a placement before a test fires its events. Callbacks
 * run synchronously on the caller's thread.
 */
namespace LittleTrains.Platform.Ads;

// How FakeAdNetworkB answers Initialize.
public enum FakeInitOutcome
{
    // Starts at once and tells the listener.
    Complete,

    // Fails at once and tells the listener.
    Fail,

    // Waits until the test calls CompleteInitialization or FailInitialization.
    Pending,
}

// Scriptable stand-in for ad network B in tests. Every action the game takes is written to
// Calls in order (may be shared with FakeAdNetworkA); the test fires each listener event
// itself, for the placement it wants.
public sealed class FakeAdNetworkB : IAdNetworkB
{
    /// <summary>
    /// Ids match exactly, case included. Firing leaves the entry in place, so one listener can get
    /// several events in a row.
    /// </summary>
    private readonly Dictionary<string, IAdLoadListener> _loadListeners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IAdShowListener> _showListeners = new(StringComparer.Ordinal);
    /// <summary>
    /// Held only from Initialize until its answer, so a second answer without a new Initialize
    /// throws.
    /// </summary>
    private IAdInitListener? _initListener;

    public FakeAdNetworkB(List<string>? calls = null) => Calls = calls ?? new List<string>();

    public List<string> Calls { get; }

    public FakeInitOutcome InitializeOutcome { get; set; } = FakeInitOutcome.Complete;

    public string InitFailureError { get; set; } = "INTERNAL_ERROR";

    public string InitFailureMessage { get; set; } = "fake network B failed to start";

    public bool IsInitialized { get; set; }

    public bool ThrowOnShow { get; set; }

    /// <summary>
    /// The flag is written as .NET prints a bool: ("ads", "consent", true) gives
    /// "SetConsent:ads:consent:True".
    /// </summary>
    public void SetConsent(string category, string key, bool value) =>
        Calls.Add($"SetConsent:{category}:{key}:{value}");

    public void Initialize(string gameId, bool testMode, IAdInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Calls.Add($"Initialize:{gameId}:{testMode}");
        // Must be stored before the switch, since both answer methods take the listener from this
        // field. Pending matches no case and leaves it waiting.
        _initListener = listener;
        switch (InitializeOutcome)
        {
            case FakeInitOutcome.Complete:
                CompleteInitialization();
                break;
            case FakeInitOutcome.Fail:
                FailInitialization(InitFailureError, InitFailureMessage);
                break;
        }
    }

    public void CompleteInitialization()
    {
        var listener = _initListener ?? throw new InvalidOperationException("Initialize was not called");
        // Cleared before the callback, so a listener that calls Initialize again from inside it
        // does not have its new registration wiped.
        _initListener = null;
        IsInitialized = true;
        listener.OnInitializationComplete();
    }

    public void FailInitialization(string error, string message)
    {
        var listener = _initListener ?? throw new InvalidOperationException("Initialize was not called");
        _initListener = null;
        IsInitialized = false;
        listener.OnInitializationFailed(error, message);
    }

    public void Load(string placementId, IAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Calls.Add($"Load:{placementId}");
        // A second Load for the same placement replaces the listener; the earlier one hears
        // nothing more.
        _loadListeners[placementId] = listener;
    }

    public void Show(string placementId, IAdShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Calls.Add($"Show:{placementId}");
        // The call is already recorded, but the new listener is not stored, so later show events
        // reach the one from an earlier Show or throw if there was none.
        if (ThrowOnShow)
        {
            throw new InvalidOperationException($"fake network B failed to show {placementId}");
        }

        _showListeners[placementId] = listener;
    }

    // The listener events, sent to the latest listener given for the placement.
    public void FireLoaded(string placementId) => LoadListener(placementId).OnAdLoaded(placementId);

    public void FireLoadFailed(string placementId, string error = "NO_FILL", string message = "no ad available") =>
        LoadListener(placementId).OnAdFailedToLoad(placementId, error, message);

    /// <summary>
    /// Reports failure through the listener, so Show must have returned normally first, unlike
    /// ThrowOnShow, which fails the call itself.
    /// </summary>
    public void FireShowFailure(string placementId, string error = "NOT_READY", string message = "ad not ready") =>
        ShowListener(placementId).OnShowFailure(placementId, error, message);

    public void FireShowStart(string placementId) => ShowListener(placementId).OnShowStart(placementId);

    public void FireShowClick(string placementId) => ShowListener(placementId).OnShowClick(placementId);

    public void FireShowComplete(string placementId, ShowCompletion state = ShowCompletion.Completed) =>
        ShowListener(placementId).OnShowComplete(placementId, state);

    private IAdLoadListener LoadListener(string placementId) =>
        _loadListeners.TryGetValue(placementId, out var listener)
            ? listener
            : throw new InvalidOperationException($"Load was not called for {placementId}");

    private IAdShowListener ShowListener(string placementId) =>
        _showListeners.TryGetValue(placementId, out var listener)
            ? listener
            : throw new InvalidOperationException($"Show was not called for {placementId}");
}
