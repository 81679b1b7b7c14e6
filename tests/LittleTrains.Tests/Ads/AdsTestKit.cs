using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.Ads;
using LittleTrains.State;

namespace LittleTrains.Tests.Ads;

/// <summary>
/// A headless game with the ad manager on an object of its first scene ("Menu"), a second scene to leave to, an
/// in-memory settings store and both fake networks writing to one shared list of calls.
/// </summary>
internal sealed class AdRig
{
    public const string Int1 = "int1", Int2 = "int2", Int3 = "int3", Ban1 = "ban1", Ban2 = "ban2", Mrec = "mrec", Rew = "rew";
    public const string GameId = "5550100";

    public AdRig(bool removeAds = false, Action<AdCalls>? setup = null, FakeInitOutcome networkB = FakeInitOutcome.Complete)
    {
        Runner = new HeadlessRunner();
        var rt = Runner.Runtime;
        Settings = SettingsStore.InMemory(Runner.Log);
        if (removeAds) Settings.Set(GameSettings.AdsOff, true);
        rt.Provide(Settings);
        A = new FakeAdNetworkA(rt.MainThread, Calls);
        B = new FakeAdNetworkB(Calls) { InitializeOutcome = networkB };
        rt.Provide<IAdNetworkA>(A);
        rt.Provide<IAdNetworkB>(B);
        Runner.WithScenes(
            new BuildTable(new[] { new SceneEntry(0, "Menu", ""), new SceneEntry(1, "Other", "") }),
            new CodeScenes()
                .Add("Menu", r =>
                {
                    var m = r.Create("AdManager").Add<AdCalls>();
                    m.NimboIdAndroid = GameId;
                    m.Admob_Interstitial_Android = Int1;
                    m.Admob_Interstitial2_Android = Int2;
                    m.Admob_Interstitial3_Android = Int3;
                    m.Admob_Banner_Android1 = Ban1;
                    m.Admob_Banner_Android2 = Ban2;
                    m.Admob_Big_Banner_Android = Mrec;
                    m.Admob_Rewarded_Android = Rew;
                    setup?.Invoke(m);
                })
                .Add("Other", _ => { }));
        Runner.LoadFirst(0);
        Runner.Frame();
        Manager = AdCalls.instance ?? throw new InvalidOperationException("no ad manager");
    }

    public HeadlessRunner Runner { get; }
    public List<string> Calls { get; } = new();
    public FakeAdNetworkA A { get; }
    public FakeAdNetworkB B { get; }
    public SettingsStore Settings { get; }
    public AdCalls Manager { get; }
    public GameLog Log => Runner.Log;

    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Text);

    public void RemoveAds() => Settings.Set(GameSettings.AdsOff, true);

    /// <summary>What happened to the networks since the mark.</summary>
    public List<string> CallsSince(int mark) => Calls.Skip(mark).ToList();

    /// <summary>The menu's start: consent and both networks, network A's start-up finished and its first loads asked for.</summary>
    public void Start()
    {
        MorvekAdHandler.initializeSDK(true);
        A.CompleteInitialize();
        Runner.Frame();
    }

    /// <summary>Started, with every network A load answered (in the order they were asked) and the medium rectangle in.</summary>
    public void StartLoaded(params bool[] interstitialsFill)
    {
        Start();
        A.CompleteLoad(Rew, true);
        for (var i = 0; i < 3; i++)
            A.CompleteLoad($"int{i + 1}", i >= interstitialsFill.Length || interstitialsFill[i]);
        Banner(Mrec).RaiseLoaded();
    }

    public FakeBanner Banner(string unit) => A.Banners.Last(b => b.UnitId == unit);
    public FakeInterstitial Interstitial(string unit) => A.Interstitials.Last(b => b.UnitId == unit);
}
