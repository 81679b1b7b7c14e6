namespace LittleTrains.Platform.Ads;

// Scriptable stand-in for ad network A in tests. Every action the game takes (initialise,
// load, create, show, hide, destroy) is written to Calls in order; queries such as CanShow,
// BuildRequest and RunOnMainThread are not. Pass the same list to FakeAdNetworkB to check
// the order across both networks. Nothing completes on its own: the test decides when and
// how initialisation and each load finish.
public sealed class FakeAdNetworkA : IAdNetworkA
{
    private readonly MainThreadQueue _queue;
    private readonly List<Action<AdInitStatus>> _pendingInits = new();
    private readonly List<PendingLoad> _pendingLoads = new();

    public FakeAdNetworkA(MainThreadQueue queue, List<string>? calls = null)
    {
        ArgumentNullException.ThrowIfNull(queue);
        _queue = queue;
        Calls = calls ?? new List<string>();
    }

    public List<string> Calls { get; }

    // Every ad this fake has handed out, oldest first.
    public List<FakeInterstitial> Interstitials { get; } = new();

    public List<FakeRewarded> Rewardeds { get; } = new();

    public List<FakeBanner> Banners { get; } = new();

    public int PendingInitializations => _pendingInits.Count;

    public int PendingLoads => _pendingLoads.Count;

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Calls.Add("Initialize");
        _pendingInits.Add(onComplete);
    }

    public void RunOnMainThread(Action action) => _queue.Post(action);

    public AdRequest BuildRequest() => new();

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Calls.Add($"LoadInterstitial:{unitId}");
        _pendingLoads.Add(new PendingLoad(unitId, done, null));
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Calls.Add($"LoadRewarded:{unitId}");
        _pendingLoads.Add(new PendingLoad(unitId, null, done));
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        Calls.Add($"CreateBanner:{unitId}:{size}:{position}");
        var banner = new FakeBanner(unitId, size, position, Calls);
        Banners.Add(banner);
        return banner;
    }

    // Finishes every pending Initialize. With fromOtherThread the callbacks run on a new
    // thread (as the real network does) and this waits for it to end.
    public void CompleteInitialize(AdInitStatus? s = null, bool fromOtherThread = false)
    {
        if (_pendingInits.Count == 0)
        {
            throw new InvalidOperationException("Initialize was not called");
        }

        var status = s ?? new AdInitStatus();
        var callbacks = _pendingInits.ToArray();
        _pendingInits.Clear();
        void RunAll()
        {
            foreach (var callback in callbacks)
            {
                callback(status);
            }
        }

        if (!fromOtherThread)
        {
            RunAll();
            return;
        }

        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                RunAll();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "fake ad network A",
        };
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("the Initialize callback threw", failure);
        }
    }

    // Finishes the oldest pending load, of either kind.
    public void CompleteNextLoad(bool succeed = true, string error = "no fill")
    {
        if (_pendingLoads.Count == 0)
        {
            throw new InvalidOperationException("no load is pending");
        }

        Finish(0, succeed, error);
    }

    // Finishes the oldest pending load for this unit.
    public void CompleteLoad(string unitId, bool succeed, string error = "no fill")
    {
        var index = _pendingLoads.FindIndex(p => p.UnitId == unitId);
        if (index < 0)
        {
            throw new InvalidOperationException($"no load is pending for {unitId}");
        }

        Finish(index, succeed, error);
    }

    private void Finish(int index, bool succeed, string error)
    {
        var load = _pendingLoads[index];
        _pendingLoads.RemoveAt(index);
        if (load.Interstitial is { } interstitialDone)
        {
            if (succeed)
            {
                var ad = new FakeInterstitial(load.UnitId, Calls);
                Interstitials.Add(ad);
                interstitialDone(ad, null);
            }
            else
            {
                interstitialDone(null, new AdError(error));
            }
        }
        else if (load.Rewarded is { } rewardedDone)
        {
            if (succeed)
            {
                var ad = new FakeRewarded(load.UnitId, Calls);
                Rewardeds.Add(ad);
                rewardedDone(ad, null);
            }
            else
            {
                rewardedDone(null, new AdError(error));
            }
        }
    }

    private sealed record PendingLoad(
        string UnitId,
        Action<IInterstitialAd?, AdError?>? Interstitial,
        Action<IRewardedAd?, AdError?>? Rewarded);
}

// What the two full-screen fakes share: the calls they record, show / destroy failures on request, closing.
public abstract class FakeFullScreenAd
{
    private readonly List<string> _calls;
    private readonly string _kind;

    private protected FakeFullScreenAd(string kind, string unitId, List<string> calls)
    {
        _kind = kind;
        UnitId = unitId;
        _calls = calls;
    }

    public string UnitId { get; }

    public bool CanShowResult { get; set; } = true;

    public bool ThrowOnShow { get; set; }

    public bool ThrowOnDestroy { get; set; }

    public bool Shown { get; set; }

    public int ShowCount { get; private set; }

    // On screen: shown and not closed yet.
    public bool Visible { get; set; }

    public bool Destroyed { get; set; }

    public event Action? FullScreenClosed;

    public bool CanShow() => CanShowResult;

    private protected void ShowCore()
    {
        _calls.Add($"Show:{UnitId}");
        if (ThrowOnShow)
        {
            throw new InvalidOperationException($"fake {_kind} {UnitId} failed to show");
        }

        Shown = true;
        Visible = true;
        ShowCount++;
    }

    public void Destroy()
    {
        _calls.Add($"Destroy:{UnitId}");
        if (ThrowOnDestroy)
        {
            throw new InvalidOperationException($"fake {_kind} {UnitId} failed to destroy");
        }

        Destroyed = true;
        Visible = false;
    }

    // The child (or the ad) closes the full-screen ad.
    public void Close()
    {
        Visible = false;
        FullScreenClosed?.Invoke();
    }
}

// A full-screen ad handed out by FakeAdNetworkA.
public sealed class FakeInterstitial : FakeFullScreenAd, IInterstitialAd
{
    internal FakeInterstitial(string unitId, List<string> calls) : base("interstitial", unitId, calls)
    {
    }

    public void Show() => ShowCore();
}

// A rewarded ad handed out by FakeAdNetworkA.
public sealed class FakeRewarded : FakeFullScreenAd, IRewardedAd
{
    private Action<AdReward>? _onReward;

    internal FakeRewarded(string unitId, List<string> calls) : base("rewarded", unitId, calls)
    {
    }

    public void Show(Action<AdReward> onReward)
    {
        ShowCore();
        _onReward = onReward;
    }

    // The ad was watched far enough: pays out through the callback given to Show.
    public void GrantReward(AdReward? reward = null)
    {
        var onReward = _onReward ?? throw new InvalidOperationException($"fake rewarded {UnitId} was not shown");
        onReward(reward ?? new AdReward());
    }
}

// A banner handed out by FakeAdNetworkA.
public sealed class FakeBanner : IBannerView
{
    private readonly List<string> _calls;

    internal FakeBanner(string unitId, AdSize size, AdPosition position, List<string> calls)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
        _calls = calls;
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool ThrowOnShow { get; set; }

    public bool ThrowOnDestroy { get; set; }

    public int LoadCount { get; private set; }

    public bool Shown { get; set; }

    public bool Visible { get; set; }

    public bool Destroyed { get; set; }

    public event Action? Loaded;

    public void Load(AdRequest request)
    {
        _calls.Add($"Load:{UnitId}");
        LoadCount++;
    }

    public void Show()
    {
        _calls.Add($"Show:{UnitId}");
        if (ThrowOnShow)
        {
            throw new InvalidOperationException($"fake banner {UnitId} failed to show");
        }

        Shown = true;
        Visible = true;
    }

    public void Hide()
    {
        _calls.Add($"Hide:{UnitId}");
        Visible = false;
    }

    public void Destroy()
    {
        _calls.Add($"Destroy:{UnitId}");
        if (ThrowOnDestroy)
        {
            throw new InvalidOperationException($"fake banner {UnitId} failed to destroy");
        }

        Destroyed = true;
        Visible = false;
    }

    public void RaiseLoaded() => Loaded?.Invoke();
}
