using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.TestKit;
using LittleTrains.Ads;
using LittleTrains.State;

namespace LittleTrains.Tests;

/// <summary>
/// The one rig (<see cref="GameRig"/>) as the scene tests use it: settings in memory, the device offline, and the
/// scriptable ad networks, which answer nothing until a test says so.
/// </summary>
public sealed class GameHarness : IPlayedGame
{
    public static GameContent Content => GameRig.Content;

    /// <param name="content">Another content folder (a fixture); none gives the game's own.</param>
    /// <param name="settingsFile">The user's settings file; none keeps the settings in memory.</param>
    /// <param name="gate">The grown-ups' question; none gives one that lets everything through at once.</param>
    public GameHarness(int seed = 1, Action<GameHarness>? beforeStart = null, GameContent? content = null, string? settingsFile = null,
        IGrownUpsGate? gate = null)
    {
        Rig = new GameRig(seed, content: content, settingsFile: settingsFile, gate: gate);
        beforeStart?.Invoke(this);
    }

    public GameRig Rig { get; }
    public HeadlessRunner Runner => Rig.Runner;
    public Runtime Rt => Rig.Rt;
    public GameLog Log => Rig.Log;
    public SettingsStore Settings => Rig.Settings;
    public FakeDevice Device => Rig.Device;
    public FakeHttp Http => Rig.Http;
    public List<string> AdCalls => Rig.AdCalls;
    public FakeAdNetworkA NetworkA => Rig.NetworkA!;
    public FakeAdNetworkB NetworkB => Rig.NetworkB!;
    public GameManager Gm => GameManager.Instance;

    public GameHarness Start(int scene)
    {
        Rig.Start(scene);
        return this;
    }

    public Entity Find(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\" in {Rt.Scenes.ActiveName}");

    public Entity Path(string path) => Rt.FindPath(path) ?? throw new InvalidOperationException($"no \"{path}\" in {Rt.Scenes.ActiveName}");

    /// <summary>Taps an interface object (a button) through the real pointer path.</summary>
    public void Tap(string path) => Runner.TapUi(Path(path));

    /// <summary>Runs until the named scene is on show.</summary>
    public bool RunUntilScene(string name, float maxSeconds = 15f) => Rig.RunUntilScene(name, maxSeconds);

    public void Seconds(float s) => Rig.Seconds(s);
}
