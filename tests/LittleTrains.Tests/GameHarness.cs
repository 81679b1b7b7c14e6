using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;

namespace LittleTrains.Tests;

/// <summary>
/// The real game on the headless runner: the real content, an in-memory settings store and fakes for the
/// device, downloads and both ad networks.
/// </summary>
public sealed class GameHarness : IPlayedGame
{
    private static readonly Lazy<GameContent> SharedContent = new(() =>
        GameContent.Load(GameContent.FindContentDir(), new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly }));

    public static GameContent Content => SharedContent.Value;

    public GameHarness(int seed = 1, Action<GameHarness>? beforeStart = null)
    {
        Runner = new HeadlessRunner(seed);
        Settings = SettingsStore.InMemory(Runner.Log, GameSettings.All);
        Device = new FakeDevice { Reachability = Reachability.NotReachable };
        Http = new FakeHttp(Rt.MainThread);
        AdCalls = new List<string>();
        NetworkA = new FakeAdNetworkA(Rt.MainThread, AdCalls);
        NetworkB = new FakeAdNetworkB(AdCalls);
        Rt.Provide(Settings);
        Rt.Provide<IDevice>(Device);
        Rt.Provide<IHttp>(Http);
        Rt.Provide<IAdNetworkA>(NetworkA);
        Rt.Provide<IAdNetworkB>(NetworkB);
        Content.Install(Rt);
        beforeStart?.Invoke(this);
        GameBoot.Configure(Rt);
    }

    public HeadlessRunner Runner { get; }
    public Runtime Rt => Runner.Runtime;
    public GameLog Log => Runner.Log;
    public SettingsStore Settings { get; }
    public FakeDevice Device { get; }
    public FakeHttp Http { get; }
    public List<string> AdCalls { get; }
    public FakeAdNetworkA NetworkA { get; }
    public FakeAdNetworkB NetworkB { get; }
    public GameManager Gm => GameManager.Instance;

    public GameHarness Start(int scene)
    {
        Rt.LoadFirstScene(scene);
        return this;
    }

    public Entity Find(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\" in {Rt.Scenes.ActiveName}");

    public Entity Path(string path) => Rt.FindPath(path) ?? throw new InvalidOperationException($"no \"{path}\" in {Rt.Scenes.ActiveName}");

    /// <summary>Taps an interface object (a button) through the real pointer path.</summary>
    public void Tap(string path) => Runner.TapUi(Path(path));

    /// <summary>Runs until the named scene is on show.</summary>
    public bool RunUntilScene(string name, float maxSeconds = 15f) => Runner.Until(() => Rt.Scenes.ActiveName == name, maxSeconds);

    public void Seconds(float s) => Runner.Seconds(s);
}
