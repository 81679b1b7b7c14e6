using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.State;

namespace LittleTrains.Ads;

/// <summary>Size of both banners: network A's standard 320 x 50 strip, or its smart banner across the full width.</summary>
public enum AdSizes
{
    Banner = 0,
    SmartBanner = 1,
}

/// <summary>
/// The one owner of every ad in the game. It drives network A (three interstitial slots in a fixed priority order,
/// two banners, the medium rectangle and a rewarded ad) and network B (one interstitial and one rewarded placement,
/// the fallback when network A has nothing ready). It sits on an object of the first scene, stays for the whole run,
/// and a copy brought along by a later visit to that scene removes itself. Scenes never call it directly: they go
/// through <see cref="MorvekAdHandler"/>.
/// </summary>
public class AdCalls : Script, IAdInitListener, IAdLoadListener, IAdShowListener
{
    // Network A's published test units: they always serve test ads and are safe to ship in source.
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    private sealed class Live
    {
        public AdCalls? Manager;
        public Action<string>? RewardCompleted;
    }

    private static Live Run => Runtime.Current.Shared<Live>();

    /// <summary>Not read by the game; kept for scenes that want to note the reward they offer.</summary>
    public string reward = "";

    /// <summary>For listeners that want to hear about rewards; the manager itself does not raise it.</summary>
    public static event Action<string>? OnRewardCompleted
    {
        add => Run.RewardCompleted += value;
        remove => Run.RewardCompleted -= value;
    }

    /// <summary>The live manager of this run, or null before the first one was made.</summary>
    public static AdCalls? instance
    {
        get => Run.Manager;
        private set => Run.Manager = value;
    }

    public IInterstitialAd? interstitial1;
    public IInterstitialAd? interstitial2;
    public IInterstitialAd? interstitial3;
    public IBannerView? bannerView1;
    public IBannerView? bannerView2;
    /// <summary>The medium rectangle (300 x 250), loaded hidden and shown on the loading screen.</summary>
    public IBannerView? BigBannerView;
    public IRewardedAd? rewardedAd;

    /// <summary>Network B's game id.</summary>
    public string NimboIdAndroid = "";
    public string myRewPlacementId;
    public string myIntPlacementId;

    public string Admob_Interstitial_Android = "";
    public string Admob_Interstitial2_Android = "";
    public string Admob_Interstitial3_Android = "";
    public string Admob_Banner_Android1 = "";
    public string Admob_Banner_Android2 = "";
    public string Admob_Big_Banner_Android = "";
    public string Admob_Rewarded_Android = "";

    public AdSizes _bannerType = AdSizes.Banner;
    public AdPosition _bannerPosition1 = AdPosition.Bottom;
    public AdPosition _bannerPosition2 = AdPosition.Top;

    /// <summary>Test mode: network A gets its published test units, network B its test flag.</summary>
    public bool TestAds;
    /// <summary>Whether the second banner is used at all.</summary>
    public bool TwoBanners;

    public bool isRewardedAdLoaded;
    public bool isBigBannerLoaded;

    /// <summary>The two outcomes of the rewarded request in progress.</summary>
    public Action? successAction;
    public Action? failAction;

    private IAdNetworkA? _networkA;
    private IAdNetworkB? _networkB;
    // The network A interstitial on screen right now (shown, not closed yet).
    private IInterstitialAd? _onScreen;

    public AdCalls()
    {
        myRewPlacementId = "Rewarded_Android";
        myIntPlacementId = "Interstitial_Android";
    }

    // Resolved on the main thread before any callback can come from elsewhere; Entity.Runtime works from any thread.
    private IAdNetworkA NetworkA => _networkA ??= Runtime.Service<IAdNetworkA>();
    private IAdNetworkB NetworkB => _networkB ??= Runtime.Service<IAdNetworkB>();

    private static GameLog Log => Game.Log;

    private static bool AdsRemoved => Game.Settings.Get(GameSettings.AdsOff);

    // Network A may call back on any thread: a report from another thread is handed to the main thread, where the game
    // runs, and acted on in a later frame; one that arrives on the main thread is acted on at once (a loaded medium
    // rectangle is hidden before it is ever drawn).
    private void OnMain(Action work)
    {
        if (Runtime.CurrentOrNull == Runtime) work();
        else NetworkA.RunOnMainThread(work);
    }

    // ---------------------------------------------------------------- single instance and test mode

    protected override void OnCreate()
    {
        Runtime.Scenes.KeepAcrossLoads(Entity);
        var live = instance;
        if (live == null || live.IsDestroyed)
        {
            instance = this;
            Game.Settings.Watch(this, AdsSwitched);
            return;
        }
        if (live != this) Runtime.Destroy(Entity);
    }

    protected override void OnSceneStart()
    {
        if (!TestAds) return;
        Admob_Interstitial_Android = TestInterstitialUnit;
        Admob_Interstitial2_Android = TestInterstitialUnit;
        Admob_Interstitial3_Android = TestInterstitialUnit;
        Admob_Banner_Android1 = TestBannerUnit;
        Admob_Banner_Android2 = TestBannerUnit;
        Admob_Big_Banner_Android = TestBannerUnit;
        Admob_Rewarded_Android = TestRewardedUnit;
    }

    // Ads switched off while the game runs (the parents' corner): what is on screen goes at once, and the checks of
    // every show keep the rest away.
    private void AdsSwitched(Setting setting, int value)
    {
        if (setting != GameSettings.AdsOff || !AdsRemoved) return;
        RemoveBanner();
        BigBannerView?.Hide();
    }

    // ---------------------------------------------------------------- start-up

    public void initializeSDK()
    {
        if (AdsRemoved) return;
        NetworkA.Initialize(initComplete);
        NetworkB.Initialize(NimboIdAndroid, TestAds, this);
    }

    /// <summary>Network A is ready. This may run on another thread, so it only hands the first loads to the main thread.</summary>
    public void initComplete(AdInitStatus status)
    {
        NetworkA.RunOnMainThread(() =>
        {
            CreateAndLoadRewardedAd();
            if (AdsRemoved) return;
            RequestInterstitial1();
            RequestInterstitial2();
            RequestInterstitial3();
            RequestBanner1();
            RequestBigBanner();
            if (TwoBanners) RequestBanner2();
        });
    }

    public void OnInitializationComplete()
    {
        loadNimboInterstitial();
        loadNimboRewarded();
        Log.Info("NimboAds OnInitializationComplete");
    }

    public void OnInitializationFailed(string error, string message) => Log.Info("NimboAds OnInitializationFailed");

    // ---------------------------------------------------------------- interstitial slots

    private void RequestInterstitial1() => RequestInterstitial(1);
    private void RequestInterstitial2() => RequestInterstitial(2);
    private void RequestInterstitial3() => RequestInterstitial(3);

    private IInterstitialAd? Slot(int slot) => slot switch { 1 => interstitial1, 2 => interstitial2, _ => interstitial3 };

    private void SetSlot(int slot, IInterstitialAd? ad)
    {
        switch (slot)
        {
            case 1: interstitial1 = ad; break;
            case 2: interstitial2 = ad; break;
            default: interstitial3 = ad; break;
        }
    }

    private string SlotUnit(int slot) => slot switch
    {
        1 => Admob_Interstitial_Android,
        2 => Admob_Interstitial2_Android,
        _ => Admob_Interstitial3_Android,
    };

    // The three slots share one procedure, each with its own field, unit and log texts.
    private void RequestInterstitial(int slot)
    {
        var unit = SlotUnit(slot);
        var held = Slot(slot);
        if (held != null)
        {
            held.Destroy();
            SetSlot(slot, null);
        }
        Log.Info($"Loading the interstitial ad{slot}.");
        var network = NetworkA;
        network.LoadInterstitial(unit, network.BuildRequest(), (ad, error) => OnMain(() =>
        {
            if (ad == null || error != null)
            {
                LoadFailed($"interstitial ad{slot} failed to load an ad with error : " + error?.Message, error);
                return;
            }
            Log.Info($"Interstitial ad{slot} loaded with response : ");
            // Two loads of one slot can overlap (a reload asked while one was under way): keep the newest only, unless
            // the older one is on screen: that one stays, and the late one goes.
            var older = Slot(slot);
            if (older != null && older != ad)
            {
                if (older == _onScreen)
                {
                    ad.Destroy();
                    return;
                }
                older.Destroy();
            }
            SetSlot(slot, ad);
            ad.FullScreenClosed += () => OnMain(() =>
            {
                if (_onScreen == ad) _onScreen = null;
                Log.Info($"Interstitial ad{slot} full screen content closed.");
                RequestInterstitial(slot);
            });
        }));
    }

    // A network told to serve no ads answers every load with "no ad": that is logged as the expected state it is.
    private void LoadFailed(string text, AdError? error)
    {
        if (error is { Expected: true }) Log.Info(text);
        else Log.Error(text);
    }

    // ---------------------------------------------------------------- rewarded

    public void CreateAndLoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Log.Info("Loading the rewarded ad.");
        var network = NetworkA;
        network.LoadRewarded(Admob_Rewarded_Android, network.BuildRequest(), (ad, error) => OnMain(() =>
        {
            if (ad == null || error != null)
            {
                LoadFailed("Rewarded ad failed to load an ad with error : " + error?.Message, error);
                isRewardedAdLoaded = false;
                return;
            }
            Log.Info("Rewarded ad loaded with response : ");
            if (rewardedAd != null && rewardedAd != ad) rewardedAd.Destroy();
            rewardedAd = ad;
            isRewardedAdLoaded = true;
            ad.FullScreenClosed += () => OnMain(() =>
            {
                CreateAndLoadRewardedAd();
                Log.Info("Rewarded ad full screen content closed.");
            });
        }));
    }

    public void ShowRewardedAd(Action Success, Action Fail)
    {
        successAction = Success;
        failAction = Fail;
        try
        {
            Log.Info("Adcall Show Rewarded Video Called");
            if (isRewardedAdLoaded)
            {
                var ad = rewardedAd;
                if (ad != null && ad.CanShow())
                {
                    ad.Show(_ => OnMain(() =>
                    {
                        successAction?.Invoke();
                        Log.Info("Rewarded Ad Reward Given");
                    }));
                    Log.Info("Admob Can Show Rewarded true");
                }
                return;
            }

            Log.Info("Inside Nimbo Rewarded Show");
            if (NetworkB.IsInitialized)
            {
                NetworkB.Show(myRewPlacementId, this);
                Log.Info("Nimbo Rewarded Show");
            }
            else
            {
                failAction?.Invoke();
                CreateAndLoadRewardedAd();
                Log.Info("Inside Nimbo Rewarded Failed");
            }
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            Log.Info("Inside Show Rewarded Exception");
        }
    }

    public void showNimboRewarded() => ShowRewardedAd(successAction!, failAction!);

    // ---------------------------------------------------------------- banners

    private void RequestBanner1()
    {
        Log.Info("Banner Ad 1 Req");
        bannerView1 = CreateAndLoadBanner(Admob_Banner_Android1, _bannerPosition1);
    }

    private void RequestBanner2()
    {
        Log.Info("Banner Ad 2 Req");
        bannerView2 = CreateAndLoadBanner(Admob_Banner_Android2, _bannerPosition2);
    }

    private IBannerView CreateAndLoadBanner(string unit, AdPosition position)
    {
        var network = NetworkA;
        var size = _bannerType == AdSizes.Banner ? AdSize.Banner : AdSize.SmartBanner;
        var view = network.CreateBanner(unit, size, position);
        view.Load(network.BuildRequest());
        return view;
    }

    /// <summary>Puts the banners up again. Banners already up are taken down first, so a repeated call never stacks them.</summary>
    public void ShowBanner()
    {
        RemoveBanner();
        RequestBanner1();
        if (TwoBanners) RequestBanner2();
    }

    public void RemoveBanner()
    {
        try
        {
            if (bannerView1 != null)
            {
                bannerView1.Destroy();
                bannerView1 = null;
            }
            if (bannerView2 != null)
            {
                bannerView2.Destroy();
                bannerView2 = null;
            }
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    // ---------------------------------------------------------------- medium rectangle

    public void RequestBigBanner()
    {
        Log.Info("Big Banner Ad Req");
        var network = NetworkA;
        var view = network.CreateBanner(Admob_Big_Banner_Android, AdSize.MediumRectangle, AdPosition.BottomLeft);
        BigBannerView = view;
        view.Loaded += () => OnMain(BigBannerAdLoaded);
        view.Load(network.BuildRequest());
    }

    private void BigBannerAdLoaded()
    {
        Log.Info("Big Banner Ad Loaded");
        BigBannerView?.Hide();
        isBigBannerLoaded = true;
    }

    public void showBigBanner()
    {
        if (!AdsRemoved && isBigBannerLoaded) BigBannerView?.Show();
    }

    public void hideBigBanner()
    {
        if (!AdsRemoved && isBigBannerLoaded) BigBannerView?.Hide();
    }

    // ---------------------------------------------------------------- interstitials

    /// <summary>Shows the first ready network A slot (1, 2, 3), else network B's interstitial, and reloads the slots.</summary>
    public void showInterstitial()
    {
        if (AdsRemoved) return;
        try
        {
            for (var slot = 1; slot <= 3; slot++)
            {
                var ad = Slot(slot);
                if (ad != null && ad.CanShow())
                {
                    ad.Show();
                    _onScreen = ad;
                    return;
                }
            }

            if (NetworkB.IsInitialized)
            {
                NetworkB.Show(myIntPlacementId, this);
            }
            else
            {
                Log.Info("No Interstital was Loaded");
                loadNimboInterstitial();
            }

            RequestInterstitial1();
            RequestInterstitial2();
            RequestInterstitial3();
            Log.Info("Admob not Loaded");
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    public void showNimboInterstitial()
    {
        if (AdsRemoved) return;
        try
        {
            if (!NetworkB.IsInitialized) return;
            Log.Info("Showing Nimbo Ad: " + NimboIdAndroid);
            NetworkB.Show(myIntPlacementId, this);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    public void loadNimboInterstitial() => NetworkB.Load(myIntPlacementId, this);

    public void loadNimboRewarded() => NetworkB.Load(myRewPlacementId, this);

    // ---------------------------------------------------------------- network B's reports

    public void OnAdLoaded(string placementId) => Log.Info("NimboAds OnNimboAdsAdLoaded");

    public void OnAdFailedToLoad(string placementId, string error, string message) => Log.Info("NimboAds OnNimboAdsFailedToLoad");

    public void OnShowFailure(string placementId, string error, string message) => Log.Info("NimboAds OnNimboAdsShowFailure");

    public void OnShowStart(string placementId) => Log.Info("NimboAds OnNimboAdsShowStart");

    public void OnShowClick(string placementId) => Log.Info("NimboAds OnNimboAdsShowClick");

    public void OnShowComplete(string placementId, ShowCompletion state)
    {
        if (placementId == myIntPlacementId)
        {
            loadNimboInterstitial();
            Log.Info("Nimbo Int completed");
        }
        else if (placementId == myRewPlacementId)
        {
            // Only an ad watched to the end earns the reward; a skipped or unclear ending counts as not watched.
            if (state == ShowCompletion.Completed) successAction?.Invoke();
            else failAction?.Invoke();
            loadNimboRewarded();
            Log.Info("Nimbo Rew completed");
        }
        Log.Info("NimboAds OnNimboAdsShowComplete");
    }
}
