using System.Runtime.InteropServices;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Startup;

namespace LittleTrains.Desktop;

/// <summary>Everything the game needs before its window opens: the settings file, downloads, content and the game's start.</summary>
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

    /// <summary>The first line of every run in the log: which game, which version, on what.</summary>
    public static string FirstLine() =>
        $"Little Trains {GameVersion.Text} starting on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    /// <summary>Provides the services, installs the content and checks the first scene exists. False with a reason on failure.</summary>
    public static bool Prepare(Runtime runtime, HostOptions options, out string contentRoot, out string? problem) =>
        Prepare(runtime, options, GameScenes.Read(options.Scene), out contentRoot, out problem);

    /// <summary>As above, with the content already read (<see cref="GameScenes.Read"/>, on a worker while the window opens).</summary>
    /// The settings store and the HTTP client may be made ahead too (<see cref="MakeServices"/>). The window gives the
    /// device and the grown-ups' question once it is up.
    public static bool Prepare(Runtime runtime, HostOptions options, (GameContent? Content, string? Problem) content, out string contentRoot, out string? problem,
        (SettingsStore Settings, IHttp Http)? services = null)
    {
        contentRoot = "";
        problem = content.Problem;
        if (content.Content == null)
        {
            runtime.Log.Error(problem ?? "the game's content could not be read");
            return false;
        }

        var (settings, http) = services ?? MakeServices(runtime, options);
        GameBoot.Start(runtime, content.Content, new GameDevices { Settings = settings, Http = http, SystemLocale = SystemLocale.Read(), Microphone = new MicrophoneCapture(runtime.Log) });
        contentRoot = content.Content.Root;

        if (options.SceneFile != null)
        {
            var file = Path.GetFullPath(options.SceneFile);
            if (!File.Exists(file))
            {
                problem = Directory.Exists(file)
                    ? $"--scene-file {options.SceneFile}: that is a folder; give the scene's .yaml file inside it"
                    : $"--scene-file {options.SceneFile}: no such file";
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
        return true;
    }

    /// <summary>
    /// The settings store (read from its file) and the HTTP client: no window needed, so any thread. Downloads asked
    /// for before <paramref name="downloadsFrom"/> completes (the first frame drawn) wait for it.
    /// </summary>
    public static (SettingsStore Settings, IHttp Http) MakeServices(Runtime runtime, HostOptions options, Task? downloadsFrom = null)
    {
        var settings = SettingsStore.Layered(runtime.Log, LittleTrains.State.GameSettings.All,
            options.SystemSettingsPath ?? SettingsStore.SystemPath(),
            options.SettingsPath ?? SettingsStore.DefaultPath(),
            options.SettingValues);
        // Only the promotions download; they report an unreachable server once per run themselves.
        return (settings, new WebHttp(runtime.MainThread, runtime.Log) { LogEachFailure = false, NotBefore = downloadsFrom });
    }
}
