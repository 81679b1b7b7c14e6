using LittleTrains.Platform;
using LittleTrains.Platform.Ads;

namespace LittleTrains.Ads.House;

/// <summary>
/// Network A on the desktop: house ads with our own pictures, shown in the game window. It starts on a background
/// thread (as the mobile network does) and calls its start-up callback there; every load answers on the main thread
/// after the configured delay, and finds an ad as often as the fill rate says.
/// </summary>
public sealed class HouseNetworkA : IAdNetworkA
{
    private readonly HouseAdStage _stage;

    public HouseNetworkA(HouseAdStage stage) => _stage = stage;

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var seconds = _stage.Options.InitSeconds;
        var log = _stage.Log;
        _ = Task.Run(async () =>
        {
            if (seconds > 0) await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            try
            {
                onComplete(new AdInitStatus());
            }
            catch (Exception e)
            {
                log.Error($"house ads: the start-up callback failed: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    public void RunOnMainThread(Action action) => _stage.After(0, action);

    public AdRequest BuildRequest() => new();

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _stage.After(_stage.Options.LoadSeconds, () =>
        {
            if (_stage.Fills()) done(new HouseInterstitial(_stage), null);
            else done(null, new AdError($"no house ad for {unitId} this time", Expected: _stage.Options.FillRate <= 0));
        });
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _stage.After(_stage.Options.LoadSeconds, () =>
        {
            if (_stage.Fills()) done(new HouseRewarded(_stage), null);
            else done(null, new AdError($"no house ad for {unitId} this time", Expected: _stage.Options.FillRate <= 0));
        });
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new HouseBanner(_stage, unitId, size, position);
}

/// <summary>What the two full-screen house ads share: shown once, on the stage, closed by the child or destroyed.</summary>
public abstract class HouseFullScreenAd
{
    private readonly HouseAdStage _stage;
    private readonly string _kind;
    private FullScreenShow? _show;
    private bool _used;
    private bool _destroyed;

    private protected HouseFullScreenAd(HouseAdStage stage, string kind)
    {
        _stage = stage;
        _kind = kind;
    }

    public event Action? FullScreenClosed;

    public bool CanShow() => !_used && !_destroyed && !_stage.FullScreenUp;

    private protected HouseAdStage Stage => _stage;

    /// <summary>Puts the ad up (a countdown and a payout for rewarded ads), unless it cannot show now.</summary>
    private protected void ShowCore(double? countdown, Action? paid)
    {
        if (!CanShow())
        {
            _stage.Log.Info($"{_kind}: not ready to show");
            return;
        }
        _used = true;
        _show = _stage.ShowFullScreen(countdown, paid, _ => FullScreenClosed?.Invoke());
    }

    public void Destroy()
    {
        _destroyed = true;
        _show?.Dismiss();
    }
}

/// <summary>A loaded full-screen house ad; it can be shown once.</summary>
public sealed class HouseInterstitial : HouseFullScreenAd, IInterstitialAd
{
    internal HouseInterstitial(HouseAdStage stage) : base(stage, "house interstitial")
    {
    }

    public void Show() => ShowCore(null, null);
}

/// <summary>A loaded rewarded house ad: a short countdown; watched to the end it pays out, then closes.</summary>
public sealed class HouseRewarded : HouseFullScreenAd, IRewardedAd
{
    internal HouseRewarded(HouseAdStage stage) : base(stage, "house rewarded ad")
    {
    }

    public void Show(Action<AdReward> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        ShowCore(Stage.Options.RewardedSeconds, () => onReward(new AdReward()));
    }
}

/// <summary>A house banner (or medium rectangle) at its anchor: visible once loaded unless hidden.</summary>
public sealed class HouseBanner : IBannerView
{
    private readonly HouseAdStage _stage;
    private bool _hidden;

    internal HouseBanner(HouseAdStage stage, string unitId, AdSize size, AdPosition position)
    {
        _stage = stage;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>The banner's object once an ad has loaded.</summary>
    public Entity? View { get; private set; }

    public bool Destroyed { get; private set; }

    public bool Visible => View is { IsDestroyed: false, ActiveSelf: true };

    public event Action? Loaded;

    public void Load(AdRequest request)
    {
        _stage.After(_stage.Options.LoadSeconds, () =>
        {
            if (Destroyed) return;
            if (!_stage.Fills())
            {
                _stage.Log.Info($"house banner {UnitId}: no ad this time");
                return;
            }
            if (View is { IsDestroyed: false } old) _stage.Root.Runtime.Destroy(old);
            View = _stage.MakeBanner(Size, Position);
            View.SetActive(!_hidden);
            Loaded?.Invoke();
        });
    }

    public void Show()
    {
        _hidden = false;
        View?.SetActive(true);
    }

    public void Hide()
    {
        _hidden = true;
        View?.SetActive(false);
    }

    public void Destroy()
    {
        Destroyed = true;
        if (View is { IsDestroyed: false } view) view.Runtime.Destroy(view);
        View = null;
    }
}
