using System.Diagnostics;
using System.Globalization;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Desktop;

/// <summary>
/// A measuring walk through scenes for the bench, switched on by LITTLETRAINS_TOUR="0 2 0 1 ..." (build indices):
/// each scene is loaded straight away (no loading screen), shown until it has given back the memory of its start
/// (the first scene's a second in, the pictures asked for in the background all in) and then for
/// LITTLETRAINS_TOUR_FRAMES frames (30), and logged as "tour: scene I ready in M ms; resident R MB, private P MB,
/// managed G MB, ..., threads T, after F frames" (M from the load's request to its first drawn frame; memory and threads at the end
/// of its stay), with the threads by name on a line of their own. Then "tour done" and the window closes. With
/// LITTLETRAINS_TOUR_LOADING=1 each scene is reached as in play, through the loading screen, and M is counted from
/// the last frame of the loading screen.
/// </summary>
public sealed class SceneTour
{
    public const string Variable = "LITTLETRAINS_TOUR";
    public const string FramesVariable = "LITTLETRAINS_TOUR_FRAMES";
    public const string LoadingVariable = "LITTLETRAINS_TOUR_LOADING";

    private readonly GameLog _log;
    private readonly int[] _scenes;
    private readonly int _stay;
    // A scene that never settles (a picture that never comes) is measured after this many frames all the same.
    private const int SettleAtMost = 600;
    private int _settling;
    private int _inScene;
    private readonly Action _done;
    private readonly bool _viaLoading;
    private int _target = -1;
    private readonly Stopwatch _watch = new();
    private int _next;
    private int _frames = -1;
    private int _loadsAtRequest;
    private double _readyMs;

    private SceneTour(GameLog log, int[] scenes, int stay, Action done, bool viaLoading)
    {
        _viaLoading = viaLoading;
        _log = log;
        _scenes = scenes;
        _stay = stay;
        _done = done;
    }

    public static SceneTour? FromEnvironment(GameLog log, Action done)
    {
        var list = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(list)) return null;
        var scenes = new List<int>();
        foreach (var part in list.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0) scenes.Add(i);
        var stay = int.TryParse(Environment.GetEnvironmentVariable(FramesVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : 30;
        var viaLoading = Environment.GetEnvironmentVariable(LoadingVariable) == "1";
        return scenes.Count == 0 ? null : new SceneTour(log, scenes.ToArray(), stay, done, viaLoading);
    }

    /// <summary>The bytes of the textures held (the window sets it once its textures exist), logged with the memory.</summary>
    public Func<long>? TextureBytes { get; set; }

    /// <summary>Whether the scene has given back the memory of its start (the window sets it); a stay counts from then.</summary>
    public Func<bool>? Settled { get; set; }

    /// <summary>Call at the start of every update.</summary>
    public void Tick(Runtime runtime)
    {
        if (_frames == -1)
        {
            // Through the loading screen: counted from its last frame, the one whose end loads the scene.
            if (_target >= 0 && runtime.Scenes.ActiveIndex != _target)
            {
                _watch.Restart();
                _loadsAtRequest = runtime.Scenes.LoadsDone;
                return;
            }
            // Waiting for the requested scene: the update after its load has drawn its first frame.
            if (_watch.IsRunning && runtime.Scenes.LoadsDone != _loadsAtRequest)
            {
                _readyMs = _watch.Elapsed.TotalMilliseconds;
                _watch.Reset();
                _frames = 0;
                _settling = 0;
                _inScene = 0;
            }
            else if (!_watch.IsRunning) Request(runtime);
            return;
        }
        _inScene++;
        if (Settled != null && !Settled() && ++_settling < SettleAtMost)
        {
            _frames = 0;
            return;
        }
        if (++_frames < _stay) return;
        var (resident, anon) = ProcessMemory.Now();
        var (file, shared) = ProcessMemory.FileAndShared();
        _log.Info(string.Create(CultureInfo.InvariantCulture,
            $"tour: scene {runtime.Scenes.ActiveIndex} ready in {_readyMs:0.0} ms; resident {resident:0.0} MB, private {anon:0.0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, files {file:0.0} MB, shared {shared:0.0} MB, textures {(TextureBytes?.Invoke() ?? 0) / 1048576.0:0.0} MB, SVG renderer {(ProcessMemory.Loaded("libSkiaSharp") ? "loaded" : "not loaded")}, threads {ProcessMemory.Threads().Sum(t => t.Count)}, after {_inScene} frames"));
        _log.Info($"tour: scene {runtime.Scenes.ActiveIndex} {ProcessMemory.ThreadLine(ProcessMemory.Threads())}");
        _log.Info($"tour: scene {runtime.Scenes.ActiveIndex} {MemoryMap.Line(MemoryMap.Now())}");
        _frames = -1;
        if (_next >= _scenes.Length)
        {
            _log.Info("tour done");
            _done();
            return;
        }
        Request(runtime);
    }

    private void Request(Runtime runtime)
    {
        if (_next >= _scenes.Length) return;
        _loadsAtRequest = runtime.Scenes.LoadsDone;
        var scene = _scenes[_next++];
        _target = -1;
        if (_viaLoading && scene != NextSceneCalling.LoadingSceneIndex)
        {
            _target = scene;
            GameManager.Of(runtime).sceneNumber = scene;
            scene = NextSceneCalling.LoadingSceneIndex;
        }
        runtime.Scenes.Load(scene);
        _watch.Restart();
    }
}

/// <summary>
/// The process's resident memory and its private memory in MB, from /proc on Linux (zero elsewhere). Private is the
/// pages no other process maps (Private_Clean + Private_Dirty of smaps_rollup): the anonymous pages and also the
/// compiled code the runtime keeps in shared memory of its own and library pages only this process has touched.
/// </summary>
public static class ProcessMemory
{
    public static (double Resident, double Private) Now()
    {
        try
        {
            double rss = 0, own = 0;
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal)) own += Kb(line);
            }
            return (rss / 1024.0, own / 1024.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }
    }

    /// <summary>Resident pages of mapped files (libraries) and of shared memory, in MB.</summary>
    public static (double File, double Shared) FileAndShared()
    {
        try
        {
            double file = 0, shm = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shm = Kb(line);
            }
            return (file / 1024.0, shm / 1024.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }
    }

    /// <summary>Whether a native library whose file name holds <paramref name="name"/> is mapped into the process (Linux).</summary>
    public static bool Loaded(string name)
    {
        try
        {
            return File.ReadLines("/proc/self/maps").Any(l => l.Contains(name, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The process's threads by name (Linux; empty elsewhere), the most numerous first.</summary>
    public static IReadOnlyList<(string Name, int Count)> Threads()
    {
        var names = new Dictionary<string, int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string name;
                try
                {
                    name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue; // the thread ended while it was read
                }
                names[name] = names.GetValueOrDefault(name) + 1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<(string, int)>();
        }
        return names.OrderByDescending(n => n.Value).ThenBy(n => n.Key, StringComparer.Ordinal).Select(n => (n.Key, n.Value)).ToList();
    }

    /// <summary>"threads: N; NAME xC, NAME xC, ...", read back by <see cref="FromThreadLine"/>.</summary>
    public static string ThreadLine(IReadOnlyList<(string Name, int Count)> threads) =>
        $"threads: {threads.Sum(t => t.Count)}; " + string.Join(", ", threads.Select(t => $"{t.Name} x{t.Count}"));

    /// <summary>The threads of a line written by <see cref="ThreadLine"/>; empty when the text holds none.</summary>
    public static IReadOnlyList<(string Name, int Count)> FromThreadLine(string text)
    {
        var at = text.IndexOf("threads: ", StringComparison.Ordinal);
        if (at < 0) return Array.Empty<(string, int)>();
        var end = text.IndexOf('\n', at);
        var line = (end < 0 ? text[at..] : text[at..end]).TrimEnd('\r');
        var semi = line.IndexOf("; ", StringComparison.Ordinal);
        if (semi < 0) return Array.Empty<(string, int)>();
        var list = new List<(string, int)>();
        foreach (var part in line[(semi + 2)..].Split(", "))
        {
            var x = part.LastIndexOf(" x", StringComparison.Ordinal);
            if (x > 0 && int.TryParse(part.AsSpan(x + 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) list.Add((part[..x], n));
        }
        return list;
    }

    private static double Kb(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
