using System.Reflection;
using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// The one record of play that outlives scene changes: the chosen train, where the loading screen goes next, the
/// task counters of the scene on show, the painted parts from the workshop and two small rotating counters.
/// It lives for the whole run (one per runtime) and is never saved.
/// </summary>
public sealed class GameManager
{
    /// <summary>The chosen train, 0 to 3 (the carousel position).</summary>
    public int lv;
    /// <summary>The unlocked-train count "Button", as the store holds it; a carousel position above it is locked.</summary>
    public int Coins => TrainProgress.Instance.Unlocked;
    /// <summary>Build index the loading screen loads when its bar is full.</summary>
    public int sceneNumber;
    /// <summary>Loading-screen passes in this run; every second one offers an interstitial.</summary>
    public int currentaddnumber;
    /// <summary>Tasks finished in the scene on show.</summary>
    public int TaskCounter;
    /// <summary>Passengers seated at the boarding station.</summary>
    public int TaskCounter2;
    /// <summary>Sprites of the parts of the vehicle painted most recently, in child order.</summary>
    public List<SpriteRef> TrainPartsSelection = new();
    /// <summary>Variant of the task-complete cue: 0 before the first cue, then 1 to 9 in turn.</summary>
    public int snd;

    /// <summary>The run's record, made with its defaults on first use.</summary>
    public static GameManager Instance => Of(Runtime.Current);

    /// <summary>The record of this runtime's run: what a component reaches through its own runtime.</summary>
    public static GameManager Of(Runtime runtime) => runtime.Shared<GameManager>();

    /// <summary>What the child chose and painted, read from <see cref="lv"/> and <see cref="TrainPartsSelection"/>.</summary>
    public ChosenTrain Chosen => ChosenTrain.Of(this);
}

/// <summary>Run-wide values of the advertising code.</summary>
public static class GameConstants
{
    private sealed class State
    {
        public bool FirstTimeCheck;
    }

    /// <summary>Set the first time the ad networks are started, so that happens at most once per run.</summary>
    public static bool firstTimeCheck
    {
        get => Runtime.Current.Shared<State>().FirstTimeCheck;
        set => Runtime.Current.Shared<State>().FirstTimeCheck = value;
    }

    /// <summary>Settings key of the remove-ads flag (1: ads are off); the setting is <see cref="GameSettings.AdsOff"/>.</summary>
    public const string removeAds = "removeads";
}

/// <summary>Short ways for game code to reach the run's services and common scene objects.</summary>
public static class Game
{
    public static SettingsStore Settings => Runtime.Current.Service<SettingsStore>();
    public static IDevice Device => Runtime.Current.Service<IDevice>();
    public static GameLog Log => Runtime.Current.Log;

    /// <summary>The active object with this exact name; a missing one is a content fault, reported by name.</summary>
    public static Entity Find(string name) =>
        Runtime.Current.Find(name) ?? throw new InvalidOperationException($"the scene has no active object named \"{name}\"");

    /// <summary>Plays the sound on the named object.</summary>
    public static void PlaySound(string objectName) => Find(objectName).Require<SoundPlayer>().Play();

    public static void StopSound(string objectName) => Find(objectName).Require<SoundPlayer>().Stop();

    /// <summary>Sets the main camera's aspect ratio.</summary>
    public static void SetAspect(float aspect)
    {
        var cam = Runtime.Current.MainCamera;
        if (cam != null) cam.Aspect = aspect;
    }

    /// <summary>The store page of the game, opened by the rate buttons (see <see cref="GameLinks"/>).</summary>
    public static string StorePage => (Runtime.Current.TryService<GameLinks>() ?? GameLinks.OfThisBuild).StorePage;
}

/// <summary>
/// Addresses the game opens. A publisher sets the store page once, as the StorePage property of the build
/// (Directory.Build.props, or -p:StorePage=... on the command line); the build writes it into the game's assembly.
/// </summary>
public sealed class GameLinks
{
    /// <summary>The name the build gives the store page among the assembly's metadata.</summary>
    public const string StorePageKey = "StorePage";

    /// <summary>The addresses this build was made with.</summary>
    public static GameLinks OfThisBuild { get; } = new() { StorePage = FromBuild(typeof(GameLinks).Assembly) };

    /// <summary>The store page; empty when the build names none (a rate button then opens nothing and the log says so).</summary>
    public string StorePage { get; init; } = "";

    internal static string FromBuild(Assembly assembly) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == StorePageKey)?.Value?.Trim() ?? "";
}
