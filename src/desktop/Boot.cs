using System.Reflection;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>Everything the game needs before its window opens: services, content, and the game's own start-up hook.</summary>
public static class Boot
{
    /// <summary>The log file in the user's data folder (the log itself keeps it bounded, with one older file beside it).</summary>
    public static string? LogFile()
    {
        try
        {
            var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "LittleTrains");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "log.txt");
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

        if (options.SceneFile != null)
        {
            var file = Path.GetFullPath(options.SceneFile);
            if (!File.Exists(file))
            {
                problem = $"--scene-file {options.SceneFile}: no such file";
                return false;
            }
            options.Scene = runtime.Scenes.AddScene(Path.GetFileNameWithoutExtension(file), file);
        }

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
    public static (SettingsStore Settings, IHttp Http) MakeServices(Runtime runtime, HostOptions options)
    {
        var settings = SettingsStore.Layered(runtime.Log, LittleTrains.GameSettings.All,
            options.SystemSettingsPath ?? SettingsStore.SystemPath(),
            options.SettingsPath ?? SettingsStore.DefaultPath(),
            options.SettingValues);
        // Only the promotions download; they report an unreachable server once per run themselves.
        return (settings, new WebHttp(runtime.MainThread, runtime.Log) { LogEachFailure = false });
    }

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
