using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.TestKit;
using LittleTrains.State;

namespace LittleTrains.Tests.WholeGame;

/// <summary>
/// The one rig (<see cref="GameRig"/>) as a family's computer runs the game: the real settings store on a file of its
/// own (deleted with the rig), the desktop's house-ad networks answering loads with fills and misses, the device
/// online, and promotion downloads that never reach a server. The ad loads answer at the next frame and the fill
/// draws are seeded, so a run plays the same every time.
/// </summary>
public sealed class WholeGameRig : IDisposable, IPlayedGame
{
    private readonly string _folder;

    public WholeGameRig(int seed = 1, double fillRate = 0.75, IGrownUpsGate? gate = null, bool strict = true)
    {
        _folder = Path.Combine(Path.GetTempPath(), "littletrains-wholegame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        SettingsPath = Path.Combine(_folder, "settings.json");
        Rig = new GameRig(seed, strict, settingsFile: SettingsPath, reachability: Reachability.ViaLocalNetwork,
            houseAds: new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, FillRate = fillRate, RewardedSeconds = 2, Seed = seed },
            gate: gate ?? new FakeGrownUpsGate(), networkA: a => new SteadyStart(a));
    }

    public GameRig Rig { get; }
    public HeadlessRunner Runner => Rig.Runner;
    public Runtime Rt => Rig.Rt;
    public GameLog Log => Rig.Log;
    public SettingsStore Settings => Rig.Settings;
    public string SettingsPath { get; }
    public FakeDevice Device => Rig.Device;
    public HouseAdStage Stage => Rig.Stage!;
    public GameManager Gm => Rig.Gm;
    public BuildTable Table => Rt.Scenes.Table!;

    /// <summary>"Button" as a new run of the game would read it from the file; -1 when the file does not hold it.</summary>
    public int StoredProgress()
    {
        if (!File.Exists(SettingsPath)) return -1;
        var store = SettingsStore.Layered(GameLog.Quiet(), GameSettings.All, null, SettingsPath, null);
        return store.HasStored(GameSettings.Progress) ? store.Get(GameSettings.Progress) : -1;
    }

    public Entity? Find(string path) => Rt.FindPath(path) ?? Rt.Find(path);

    Entity IPlayedGame.Find(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\" in {Rt.Scenes.ActiveName}");

    Entity IPlayedGame.Path(string path) => Rt.FindPath(path) ?? throw new InvalidOperationException($"no \"{path}\" in {Rt.Scenes.ActiveName}");

    public Entity Require(string path) =>
        Find(path) ?? throw new InvalidOperationException($"no \"{path}\" in \"{Rt.Scenes.ActiveName}\"");

    /// <summary>The close button of the full-screen ad on show, or null.</summary>
    public Entity? AdClose() => Stage.Current is { Ended: false } show ? show.View.FindChild("Close") : null;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Network A as the house network runs it (its start-up callback comes from another thread), except that the
    /// start waits until that callback has been made, so the first loads always begin in the same frame.
    /// </summary>
    private sealed class SteadyStart : IAdNetworkA
    {
        private readonly IAdNetworkA _inner;

        public SteadyStart(IAdNetworkA inner) => _inner = inner;

        public void Initialize(Action<AdInitStatus> onComplete)
        {
            using var done = new ManualResetEventSlim();
            _inner.Initialize(s => { try { onComplete(s); } finally { done.Set(); } });
            if (!done.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("network A never finished starting");
        }

        public void RunOnMainThread(Action action) => _inner.RunOnMainThread(action);
        public AdRequest BuildRequest() => _inner.BuildRequest();
        public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> done) => _inner.LoadInterstitial(unitId, request, done);
        public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> done) => _inner.LoadRewarded(unitId, request, done);
        public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => _inner.CreateBanner(unitId, size, position);
    }
}
