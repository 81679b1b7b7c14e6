using System.Reflection;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>Everything the game needs before its window opens: services, content, and the game's own start-up hook.</summary>
public static class Boot
{
    /// <summary>The log file in the user's data folder; the previous run's log is kept beside it once it grows large.</summary>
    public static string? LogFile()
    {
        try
        {
            var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LittleTrains");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "log.txt");
            if (File.Exists(file) && new FileInfo(file).Length > 1_000_000) File.Move(file, Path.Combine(folder, "log.old.txt"), overwrite: true);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"no log file: {e.Message}");
            return null;
        }
    }

    /// <summary>Provides the services, installs the content and checks the first scene exists. False with a reason on failure.</summary>
    public static bool Prepare(Runtime runtime, HostOptions options, out string contentRoot, out string? problem) =>
        Prepare(runtime, options, GameScenes.Read(options.Scene), out contentRoot, out problem);

    /// <summary>As above, with the content already read (<see cref="GameScenes.Read"/>, on a worker while the window opens).</summary>
    /// The settings store and the HTTP client may be made ahead too (<see cref="MakeServices"/>).
    public static bool Prepare(Runtime runtime, HostOptions options, (GameContent? Content, string? Problem) content, out string contentRoot, out string? problem,
        (SettingsStore Settings, IHttp Http)? services = null)
    {
        var (settings, http) = services ?? MakeServices(runtime, options);
        runtime.Provide(settings);
        runtime.Provide(http);

        if (!GameScenes.Install(runtime, content, out contentRoot, out problem)) return false;

        var count = runtime.Scenes.Table?.Count ?? 0;
        if (options.Scene >= count)
        {
            problem = $"--scene {options.Scene}: the build table has scenes 0 to {count - 1}";
            return false;
        }

        RunGameBootHook(runtime);
        return true;
    }

    /// <summary>The settings store (read from its file) and the HTTP client: no window needed, so any thread.</summary>
    public static (SettingsStore Settings, IHttp Http) MakeServices(Runtime runtime, HostOptions options) =>
        (new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath(), runtime.Log), new WebHttp(runtime.MainThread, runtime.Log));

    // ---- The one place where the game assembly gets to set itself up, before the first scene loads. ----
    // If the game has a static LittleTrains.GameBoot.Configure(Runtime), it is called here.
    private static void RunGameBootHook(Runtime runtime)
    {
        var type = GameAssembly.GetType("LittleTrains.GameBoot");
        var configure = type?.GetMethod("Configure", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, null, new[] { typeof(Runtime) }, null);
        if (configure == null) return;
        try
        {
            configure.Invoke(null, new object[] { runtime });
            runtime.Log.Info("game boot hook ran");
        }
        catch (TargetInvocationException e)
        {
            runtime.Log.Error($"game boot hook failed: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
        }
    }

    /// <summary>The game's own scripts (LittleTrains.Game).</summary>
    public static Assembly GameAssembly => Assembly.Load("LittleTrains.Game");

    /// <summary>Assemblies whose component types scenes may name: the engine and the game.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies => new[] { typeof(Runtime).Assembly, GameAssembly };
}
