using System.Reflection;
using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.Ads;
using LittleTrains.State;

namespace LittleTrains.Startup;

/// <summary>
/// What a host brings for the game to run on: where settings are kept, the way out to the internet, and the ad
/// networks. A host leaves a slot empty where it has nothing of its own (see each one).
/// </summary>
public sealed class GameDevices
{
    public required SettingsStore Settings { get; init; }

    public required IHttp Http { get; init; }

    /// <summary>The device (reachability, the browser, quitting). A window host gives it once its window is up.</summary>
    public IDevice? Device { get; init; }

    /// <summary>The grown-ups' question. A window host gives it once its window is up.</summary>
    public IGrownUpsGate? Gate { get; init; }

    /// <summary>Network A; none means the game's own house network A.</summary>
    public IAdNetworkA? NetworkA { get; init; }

    /// <summary>Network B; none means the game's own house network B.</summary>
    public IAdNetworkB? NetworkB { get; init; }

    /// <summary>How the house ads behave when they are used; none means as the environment says.</summary>
    public HouseAdOptions? HouseAds { get; init; }

    /// <summary>The keyboard, gamepads and switches; none means only the pointer plays.</summary>
    public IKeyInput? Keys { get; init; }

    /// <summary>The calendar the day's play time is kept by; none means the computer's own.</summary>
    public TimeProvider? Calendar { get; init; }

    /// <summary>The microphone a grown-up records their own voice with; none means recording is not offered.</summary>
    public IVoiceCapture? Microphone { get; init; }

    /// <summary>The computer's locale as the system writes it ("it_IT.UTF-8"); none means English until one is chosen.</summary>
    public string? SystemLocale { get; init; }
}

/// <summary>
/// The game's own start-up: the one place where a run is wired, for the desktop and for every test rig. It stands
/// above the game's folders and is the only code that knows them all.
/// </summary>
public static class GameBoot
{
    /// <summary>Assemblies whose component types scenes may name: the engine and the game.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = new[] { typeof(Runtime).Assembly, typeof(GameBoot).Assembly };

    /// <summary>
    /// Provides the services, installs the content and sets the game up to start; the first scene may be loaded next.
    /// On the desktop both ad networks are house ads drawn in the game window.
    /// </summary>
    public static void Start(Runtime runtime, GameContent content, GameDevices devices)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(devices);
        runtime.Provide(devices.Settings);
        runtime.Provide(devices.Http);
        if (devices.Device != null) runtime.Provide(devices.Device);
        if (devices.Gate != null) runtime.Provide(devices.Gate);
        runtime.Provide(devices.Calendar ?? TimeProvider.System);
        GameLanguage.Install(runtime, devices.SystemLocale);
        ParentVoices.Install(runtime);
        if (devices.Microphone != null) runtime.Provide(devices.Microphone);
        if (devices.Keys != null) runtime.Provide(devices.Keys);

        HouseAdStage? stage = null;
        HouseAdStage Stage() => stage ??= new HouseAdStage(runtime, devices.HouseAds ?? HouseAdOptions.FromEnvironment(runtime.Log));
        runtime.Provide(devices.NetworkA ?? new HouseNetworkA(Stage()));
        runtime.Provide(devices.NetworkB ?? new HouseNetworkB(Stage()));
        if (stage != null)
        {
            runtime.Provide(stage);
            runtime.Log.Info($"house ads: {stage.Options}");
        }

        runtime.Provide<ILoadingAds>(new LoadingAds());

        content.Install(runtime);
        PlayTime.Install(runtime);
        SwitchScan.Install(runtime);
        runtime.RunAfterFirstScene(MorvekAdHandler.RunOnStart);
    }
}
