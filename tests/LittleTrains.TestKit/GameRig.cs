using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.Ads;
using LittleTrains.State;
using LittleTrains.Startup;

namespace LittleTrains.TestKit;

/// <summary>
/// The real game on the headless runner, started by the game's own start-up with stand-ins for the devices: the real
/// content, the real layered settings store (in memory, or on a file of the rig's), a recording device, downloads that
/// answer only what a test sets up, a grown-ups' question, and either the scriptable ad networks or the desktop's
/// house ads. Whatever the game's start-up provides, every rig has.
/// </summary>
public sealed class GameRig
{
    private static readonly Lazy<GameContent> SharedContent = new(() =>
        GameContent.Load(GameContent.FindContentDir(), GameBoot.ComponentAssemblies));

    /// <summary>The game's content, read once for every rig of the run.</summary>
    public static GameContent Content => SharedContent.Value;

    /// <param name="seed">The runner's random seed.</param>
    /// <param name="strict">Whether a failing reaction fails the run (the desktop logs it and goes on).</param>
    /// <param name="settingsFile">The user's settings file; none keeps the settings in memory.</param>
    /// <param name="commandLine">Settings as the command line gives them.</param>
    /// <param name="reachability">How the device reaches the internet.</param>
    /// <param name="houseAds">Run the desktop's house ads with these options; none gives the scriptable fakes.</param>
    /// <param name="gate">The grown-ups' question; none gives one that lets everything through at once.</param>
    /// <param name="networkA">Wraps network A as the start-up provided it.</param>
    /// <param name="calendar">The calendar the day's play time is kept by; none gives the computer's own.</param>
    /// <param name="content">Another content folder, read by the test (a fixture laid over the game's own); none gives the game's.</param>
    /// <param name="locale">The computer's locale as the system writes it ("it_IT.UTF-8"); none plays in English until one is chosen.</param>
    public GameRig(int seed = 1, bool strict = true, string? settingsFile = null, IReadOnlyDictionary<string, int>? commandLine = null,
        Reachability reachability = Reachability.NotReachable, HouseAdOptions? houseAds = null, IGrownUpsGate? gate = null,
        Func<IAdNetworkA, IAdNetworkA>? networkA = null, GameContent? content = null, TimeProvider? calendar = null, string? locale = null)
    {
        Runner = new HeadlessRunner(seed);
        Rt.StrictErrors = strict;
        Settings = SettingsStore.Layered(Runner.Log, GameSettings.All, null, settingsFile, commandLine);
        Device = new FakeDevice { Reachability = reachability };
        Http = new FakeHttp(Rt.MainThread);
        Gate = gate ?? new FakeGrownUpsGate { AnsweredAtOnce = true };
        if (houseAds == null)
        {
            NetworkA = new FakeAdNetworkA(Rt.MainThread, AdCalls);
            NetworkB = new FakeAdNetworkB(AdCalls);
        }

        GameBoot.Start(Rt, content ?? Content, new GameDevices
        {
            Settings = Settings,
            Http = Http,
            Device = Device,
            Gate = Gate,
            NetworkA = NetworkA,
            NetworkB = NetworkB,
            HouseAds = houseAds,
            Calendar = calendar,
            SystemLocale = locale,
            // The computer's microphone: none, unless a test gives one that hears a file.
            Microphone = new WavMicrophone(Rt, null),
            Keys = Keys,
        });
        Stage = Rt.TryService<HouseAdStage>();
        // Nothing has asked for the network yet: the first scene is still to come.
        if (networkA != null) Rt.Provide(networkA(Rt.Service<IAdNetworkA>()));
    }

    public HeadlessRunner Runner { get; }

    /// <summary>The keyboard, gamepad and switches of the run.</summary>
    public FakeKeys Keys { get; } = new();
    public Runtime Rt => Runner.Runtime;
    public GameLog Log => Runner.Log;
    public SettingsStore Settings { get; }
    public FakeDevice Device { get; }
    public FakeHttp Http { get; }
    public IGrownUpsGate Gate { get; }

    /// <summary>What both scriptable ad networks were asked, in order (empty with house ads).</summary>
    public List<string> AdCalls { get; } = new();

    /// <summary>The scriptable networks, or null when the rig runs house ads.</summary>
    public FakeAdNetworkA? NetworkA { get; }
    public FakeAdNetworkB? NetworkB { get; }

    /// <summary>The house ads' layer, or null with the scriptable networks.</summary>
    public HouseAdStage? Stage { get; }

    public GameManager Gm => Rt.Shared<GameManager>();

    /// <summary>The language the game speaks and writes in.</summary>
    public GameLanguage Language => GameLanguage.Of(Rt);

    /// <summary>Loads the first scene.</summary>
    public GameRig Start(int scene)
    {
        Rt.LoadFirstScene(scene);
        return this;
    }

    /// <summary>Loads a scene: the first as the game starts, later ones by a load and one frame.</summary>
    public void Load(int index)
    {
        if (Rt.Scenes.ActiveIndex < 0) Runner.LoadFirst(index);
        else
        {
            Rt.Scenes.Load(index);
            Runner.Frame();
        }
    }

    public void Seconds(float s) => Runner.Seconds(s);

    /// <summary>Runs until the named scene is on show.</summary>
    public bool RunUntilScene(string name, float maxSeconds = 15f) => Runner.Until(() => Rt.Scenes.ActiveName == name, maxSeconds);
}
