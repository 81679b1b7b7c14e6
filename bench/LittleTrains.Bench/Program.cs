using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using LittleTrains.State;

// The bench's one table. Run under a virtual display:
//   xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/LittleTrains.Bench
// (publish the fast form first with tools/publish.sh to have it measured too).
namespace LittleTrains.Bench;

public static class Program
{
    // Start-up against the bare window: the normal build 1.5x, the ahead-of-time forms (what players run) 1.2x, the
    // first start ever 1.5x. Scene loads: a first visit under 50 ms, a later one under 30 ms.
    private const double StartGoalRatio = 1.5, PublishedGoalRatio = 1.2, FirstStartGoalRatio = 1.5, MemoryGoalRatio = 1.3;
    private const double FirstVisitGoalMs = 50, LoadGoalMs = 30;
    private const int StartRuns = 12, Rounds = 40;

    public static int Main(string[] args)
    {
        if (args.Contains("--bare-window")) return BareWindow.RunChild(stay: args.Contains("--stay"));
        if (args.Contains(WindowPartFlag)) return WindowPart(args);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the bench opens windows: run it under xvfb-run");
            return 1;
        }
        // --load N keeps N threads busy while the figures are taken: the table again on a loaded machine.
        if (BusyLoad.Parse(args) is not { } busy)
        {
            Console.Error.WriteLine("--load takes a number of busy threads, e.g. --load 8");
            return 2;
        }
        var t = new BenchTable("Little Trains bench (one run on this machine; software GL under Xvfb" +
                               (busy > 0 ? $"; under load: {busy} busy threads of {Environment.ProcessorCount} processors)" : ")"));
        using var load = busy > 0 ? new BusyLoad(busy) : null;
        using var work = new Scratch();
        // --only start,memory,loads,idle,frames,draw,fill,headless measures a part (the table then has only its rows).
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault()?.Split(',').ToHashSet();
        bool Part(string name) => only == null || only.Contains(name);
        Bare? bare = null;
        if (Part("start") || Part("memory") || Part("loads")) bare = StartUp(t, work, Part("start"));
        if (Part("memory"))
        {
            Memory(t, work, bare!);
            MemoryBreakdown(t, work);
        }
        if (Part("loads")) SceneLoads(t, work, bare);
        if (Part("idle")) IdleProcessor(t, work);
        if (Part("frames")) WindowAllocations(t, work);
        if (Part("draw")) InOwnProcess(t, "draw", args);
        if (Part("fill")) InOwnProcess(t, "fill", args);
        if (Part("headless")) CoreBench.AddFigures(t);
        t.Print();
        return 0;
    }

    // ---------------------------------------------------------------- processes

    private const string WindowPartFlag = "--window-part", RowsLine = "bench rows: ";

    /// <summary>
    /// A part that draws in a window of the bench's own runs in a process of its own, the bench's executable again
    /// (<see cref="WindowPart"/>), and hands its rows back: the software GL crashed the process that opened a second
    /// game window after closing the first.
    /// </summary>
    private static void InOwnProcess(BenchTable t, string part, string[] args)
    {
        Console.Error.WriteLine($"{part} part ...");
        var childArgs = new List<string> { WindowPartFlag, part };
        if (args.Contains("--fill-items")) childArgs.Add("--fill-items");
        var r = Launch(Environment.ProcessPath!, childArgs, timeoutS: 1800);
        string? rows = null;
        foreach (var line in r.Output.Split('\n'))
        {
            if (line.StartsWith(RowsLine, StringComparison.Ordinal)) rows = line[RowsLine.Length..].Trim();
            else if (line.Length > 0) Console.Error.WriteLine(line.TrimEnd('\r'));
        }
        if (rows == null) t.Missing($"the {part} part", "", $"it ended without its figures (exit code {r.Exit})");
        else t.AddSaved(rows);
    }

    /// <summary>In the child process: one part that draws in the bench's own window; its rows on one line of the output.</summary>
    private static int WindowPart(string[] args)
    {
        var part = args.SkipWhile(a => a != WindowPartFlag).Skip(1).FirstOrDefault();
        var t = new BenchTable(part ?? "");
        switch (part)
        {
            case "draw":
                using (var game = new DrawBench(t)) game.Run();
                break;
            case "fill":
                using (var game = new FillBench(t) { DumpItems = args.Contains("--fill-items") }) game.Run();
                break;
            default:
                Console.Error.WriteLine($"{WindowPartFlag} takes draw or fill");
                return 2;
        }
        Console.WriteLine(RowsLine + t.Saved());
        return 0;
    }

    private static string HostDir
    {
        get
        {
            var baked = Baked("HostOutput");
            return baked != null && File.Exists(Path.Combine(baked, "LittleTrains.dll")) ? baked : AppContext.BaseDirectory;
        }
    }

    private static string RepoRoot => Baked("RepoRoot") ?? Directory.GetCurrentDirectory();

    private static string? Baked(string key) =>
        typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;

    private sealed class Scratch : IDisposable
    {
        public readonly DirectoryInfo Dir = Directory.CreateTempSubdirectory("lt-bench");
        public string WarmCache => Path.Combine(Dir.FullName, "cache-warm");
        public string Settings => Path.Combine(Dir.FullName, "settings.json");
        private int _n;
        public string NewCache() => Path.Combine(Dir.FullName, $"cache-{++_n}");
        public string Shot => Path.Combine(Dir.FullName, "shot.png");
        public void Dispose() => Dir.Delete(true);
    }

    /// <summary>One run of a program: its output and the wall time from its start to its first-frame line.</summary>
    private sealed record Ran(string Output, double WallToFirstFrame, int Exit)
    {
        public double FirstFrame => Number(Output, @"first frame drawn (\d+) ms");
    }

    private static Ran Launch(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, int timeoutS = 120,
        Action<Process>? whileRunning = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["LITTLETRAINS_PROMO_BASE"] = "http://127.0.0.1:9";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var output = new StringBuilder();
        var wall = Stopwatch.StartNew();
        var firstAt = double.NaN;
        using var p = new Process { StartInfo = psi };
        void Line(string? l)
        {
            if (l == null) return;
            lock (output)
            {
                if (double.IsNaN(firstAt) && l.Contains("first frame drawn", StringComparison.Ordinal)) firstAt = wall.Elapsed.TotalMilliseconds;
                output.AppendLine(l);
            }
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeoutS * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        p.WaitForExit();
        lock (output) return new Ran(output.ToString(), firstAt, p.HasExited ? p.ExitCode : -1);
    }

    private static string HostExe => Path.Combine(HostDir, "LittleTrains");
    private static string R2RExe => Path.Combine(RepoRoot, "publish", "linux-x64", "LittleTrains");
    /// <summary>The game as the Linux package ships it (tools/publish.sh --package).</summary>
    private static string PackageExe => Path.Combine(RepoRoot, "publish", "linux-x64-package", "LittleTrains");

    private static Ran Host(Scratch w, string cache, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, string? exe = null,
        Action<Process>? whileRunning = null)
    {
        var all = new Dictionary<string, string> { [RasterStore.FolderVariable] = cache };
        if (env != null) foreach (var (k, v) in env) all[k] = v;
        return Launch(exe ?? HostExe, args.Concat(new[] { "--windowed", "1200x800", "--settings", w.Settings }), all, whileRunning: whileRunning);
    }

    private static readonly string[] MenuShot = { "--scene", "0", "--screenshot", "", "--after", "0.3" };

    private static string[] MenuArgs(Scratch w)
    {
        var a = (string[])MenuShot.Clone();
        a[3] = w.Shot;
        return a;
    }

    private static double Number(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    private static List<double> Numbers(string text, string pattern) =>
        Regex.Matches(text, pattern).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();

    private static string Ratio(double a, double b) => double.IsNaN(a) || double.IsNaN(b) || b <= 0 ? "?" : (a / b).ToString("0.00", CultureInfo.InvariantCulture) + "x";

    // ---------------------------------------------------------------- start-up

    private sealed record Bare(double FirstFrame, double Resident, double Private, double Files, double Shared);

    private static Bare StartUp(BenchTable t, Scratch w, bool report = true)
    {
        if (report) t.Section("start-up: process start to the first drawn menu frame (the program's own log line)");
        Console.Error.WriteLine("start-up runs ...");
        Host(w, w.WarmCache, MenuArgs(w)); // fills the raster cache, as a first start does
        var self = Environment.ProcessPath!;
        var bareFirst = new List<double>();
        var bareRes = new List<double>();
        var barePriv = new List<double>();
        var bareFiles = new List<double>();
        var bareShared = new List<double>();
        var warm = new List<double>();
        var menuLoad = new List<double>();
        var r2r = new List<double>();
        var package = new List<double>();
        var windowSteps = new List<string>();
        var hasR2R = File.Exists(R2RExe);
        var hasPackage = File.Exists(PackageExe);
        // Every form is warmed up twice, then each round starts the bare window and every form once, in turn: a busy
        // machine slows all of them alike, and the medians compare like with like.
        for (var i = 0; i < 2; i++)
        {
            Launch(self, new[] { "--bare-window" });
            Host(w, w.WarmCache, MenuArgs(w));
            if (hasR2R) Host(w, w.WarmCache, MenuArgs(w), exe: R2RExe);
            if (hasPackage) Host(w, w.WarmCache, MenuArgs(w), exe: PackageExe);
        }
        for (var i = 0; i < StartRuns; i++)
        {
            var b = Launch(self, new[] { "--bare-window" });
            bareFirst.Add(b.FirstFrame);
            bareRes.Add(Number(b.Output, @"bare memory: resident ([\d.]+) MB"));
            barePriv.Add(Number(b.Output, @"private ([\d.]+) MB"));
            bareFiles.Add(Number(b.Output, @"files ([\d.]+) MB"));
            bareShared.Add(Number(b.Output, @"shared ([\d.]+) MB"));
            var h = Host(w, w.WarmCache, MenuArgs(w));
            warm.Add(h.FirstFrame);
            menuLoad.Add(MenuLoad(h.Output));
            if (hasR2R) r2r.Add(Host(w, w.WarmCache, MenuArgs(w), exe: R2RExe).FirstFrame);
            if (hasPackage)
            {
                var p = Host(w, w.WarmCache, MenuArgs(w), exe: PackageExe);
                package.Add(p.FirstFrame);
                windowSteps.Add(p.Output);
            }
        }
        var bare = new Bare(BenchTable.Median(bareFirst), BenchTable.Median(bareRes), BenchTable.Median(barePriv),
            BenchTable.Median(bareFiles), BenchTable.Median(bareShared));
        if (!report) return bare;
        var warmMs = BenchTable.Median(warm);
        t.Row($"bare MonoGame window (median of {StartRuns})", BenchTable.Ms(bare.FirstFrame), "baseline", null);
        StartRow(t, $"Little Trains, normal Release build, raster cache filled (median of {StartRuns})", warmMs, bare.FirstFrame, StartGoalRatio,
            "compiled ahead as the ReadyToRun publish (its note says what is left); a build with -p:CompileAheadOnBuild=false waits for the JIT");
        if (hasR2R)
            StartRow(t, $"Little Trains, ReadyToRun publish, raster cache filled (median of {StartRuns})", BenchTable.Median(r2r), bare.FirstFrame, PublishedGoalRatio,
                "after the GL context (which the bare window waits for too), the game's own work on the window's thread: the first drawing's set-up " +
                "(its shaders), uploading the menu's pictures, the first step and the first frame with text; on a busy machine also the workers' " +
                "share (content, font, sound, the menu's build), which a bare window does not have");
        else t.Missing("Little Trains, ReadyToRun publish", $"<= {PublishedGoalRatio}x bare", "not published: run tools/publish.sh first");
        if (hasPackage)
            StartRow(t, $"Little Trains, self-contained package, raster cache filled (median of {StartRuns})", BenchTable.Median(package), bare.FirstFrame, PublishedGoalRatio,
                "as the ReadyToRun publish");
        else t.Missing("Little Trains, self-contained package", $"<= {PublishedGoalRatio}x bare", "not published: run tools/publish.sh --package first");
        if (windowSteps.Count > 0)
            t.Row($"package: the window's thread from the GL context to the first frame (medians of {windowSteps.Count})", WindowSteps(windowSteps), "reference", null,
                "the game's own log line, step by step");

        // The first start ever: an empty raster cache each time, in the form parents install where there is one.
        var firstExe = hasPackage ? PackageExe : HostExe;
        var cold = new List<double>();
        var coldLoad = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var h = Host(w, w.NewCache(), MenuArgs(w), exe: firstExe);
            cold.Add(h.FirstFrame);
            coldLoad.Add(MenuLoad(h.Output));
        }
        StartRow(t, $"Little Trains, first start ever ({(hasPackage ? "package" : "normal build")}, empty raster cache, median of 5)", BenchTable.Median(cold), bare.FirstFrame,
            FirstStartGoalRatio, "loads the SVG renderer and draws the menu's pictures, in parallel");

        // The README's play command, as typed: it checks the build first, then starts the game.
        var runs = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var r = Launch("dotnet", new[] { "run", "--project", "src/desktop", "--" }.Concat(MenuArgs(w)).Concat(new[] { "--windowed", "1200x800", "--settings", w.Settings }),
                new Dictionary<string, string> { [RasterStore.FolderVariable] = w.WarmCache }, timeoutS: 300);
            if (i > 0) runs.Add(r.WallToFirstFrame); // the first may build
        }
        t.Row("`dotnet run --project src/desktop` to the first frame (wall clock, median of 2)", BenchTable.Ms(BenchTable.Median(runs)), "reference", null,
            "includes the build check of dotnet run");

        t.Section("scene loads in the window: from the load to its first drawn frame");
        var cl = BenchTable.Median(coldLoad);
        var wl = BenchTable.Median(menuLoad);
        t.Row("first menu load at start, empty raster cache (build + pictures)", BenchTable.Ms(cl), "reference", null);
        t.Row("first menu load at start, raster cache filled (build + pictures)", BenchTable.Ms(wl), $"< {LoadGoalMs:0} ms", wl < LoadGoalMs);
        return bare;
    }

    private static void StartRow(BenchTable t, string what, double ms, double bare, double goal, string whyMissed)
    {
        var held = ms <= bare * goal;
        t.Row(what, $"{BenchTable.Ms(ms)} ({Ratio(ms, bare)})", $"<= {goal}x bare", held, held ? "" : whyMissed);
    }

    /// <summary>Each step of the host's "window thread before the first frame" line, its median over the runs.</summary>
    private static string WindowSteps(IEnumerable<string> outputs)
    {
        var steps = new List<string>();
        var times = new Dictionary<string, List<double>>();
        foreach (var output in outputs)
        {
            var line = Regex.Match(output, "window thread before the first frame: (.*)");
            if (!line.Success) continue;
            foreach (Match m in Regex.Matches(line.Groups[1].Value, @"([a-z -]+?) ([\d.]+) ms"))
            {
                var step = m.Groups[1].Value.Trim();
                if (!times.TryGetValue(step, out var list))
                {
                    times[step] = list = new List<double>();
                    steps.Add(step);
                }
                list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        }
        return steps.Count == 0 ? "n/a" : string.Join(", ", steps.Select(st => $"{st} {BenchTable.Median(times[st]):0}"));
    }

    /// <summary>The first scene's build plus its pictures, from the host's own log lines.</summary>
    private static double MenuLoad(string output) =>
        Number(output, @"scene 0 built in ([\d.]+) ms") + Number(output, @"scene 0 ""[^""]*"": \d+ pictures rasterized in (\d+) ms");

    // ---------------------------------------------------------------- memory

    private static readonly Regex TourLine = new(@"tour: scene (\d+) ready in ([\d.]+) ms; resident ([\d.]+) MB, private ([\d.]+) MB, managed [\d.]+ MB, files ([\d.]+) MB, shared ([\d.]+) MB");

    private sealed record Stay(int Scene, double Ms, double Resident, double Private, double Files, double Shared);

    /// <summary>
    /// One run of the game through these scenes (<see cref="SceneTour"/>): loaded straight, or as in play through the
    /// loading screen (then with the ads off: every second pass would wait on an interstitial's close button).
    /// </summary>
    private static List<Stay> Tour(Scratch w, string cache, IEnumerable<int> scenes, bool viaLoading = false, string? exe = null)
    {
        var env = new Dictionary<string, string> { [SceneTour.Variable] = string.Join(' ', scenes) };
        if (viaLoading) env[SceneTour.LoadingVariable] = "1";
        var args = viaLoading ? new[] { "--scene", "0", "--set", "removeads=1" } : new[] { "--scene", "0" };
        var r = Host(w, cache, args, env, exe);
        double D(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return TourLine.Matches(r.Output).Select(m => new Stay(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), D(m, 2), D(m, 3), D(m, 4), D(m, 5), D(m, 6))).ToList();
    }

    private const int MemoryTourRounds = 3;

    /// <summary>
    /// The normal Release build and the package (when tools/publish.sh --package has made it) walk the same scenes in
    /// turn, <see cref="MemoryTourRounds"/> times; each scene's memory is taken once it has given back what its start
    /// took (<see cref="SceneTour"/>), and every figure is the median of the rounds.
    /// </summary>
    private static void Memory(BenchTable t, Scratch w, Bare bare)
    {
        t.Section($"memory of the process (resident / private, median of {MemoryTourRounds} rounds, each scene once it has given its start's memory back): " +
                  $"menu, workshop after the menu, menu after {Rounds} menu-selection rounds; the Release build and the package");
        Console.Error.WriteLine("memory tours ...");
        var scenes = new List<int> { 0, 2 };
        for (var i = 0; i < Rounds; i++) scenes.AddRange(new[] { 0, 1 });
        scenes.Add(0);
        var forms = new List<(string Name, string? Exe)> { ("Release build", null) };
        if (File.Exists(PackageExe)) forms.Add(("package", PackageExe));
        var tours = forms.Select(_ => new List<List<Stay>>()).ToArray();
        for (var round = 0; round < MemoryTourRounds; round++)
            for (var f = 0; f < forms.Count; f++)
            {
                var tour = Tour(w, w.WarmCache, scenes, exe: forms[f].Exe);
                if (tour.Count == scenes.Count) tours[f].Add(tour);
            }
        t.Row("bare MonoGame window, after a second of frames", $"{BenchTable.Mb(bare.Resident)} / {BenchTable.Mb(bare.Private)}", "baseline", null,
            $"mapped files {bare.Files:0} MB, shared {bare.Shared:0} MB");
        if (forms.Count == 1) t.Missing("memory of the package", "", "no package: tools/publish.sh --package makes it");
        for (var f = 0; f < forms.Count; f++)
        {
            if (tours[f].Count == 0)
            {
                t.Missing($"memory over scene loads, {forms[f].Name}", "", "every tour stopped early");
                continue;
            }
            // The median of the rounds, stay by stay.
            var runs = tours[f];
            Stay Median(int i) => new(scenes[i], double.NaN,
                BenchTable.Median(runs.Select(r => r[i].Resident)), BenchTable.Median(runs.Select(r => r[i].Private)),
                BenchTable.Median(runs.Select(r => r[i].Files)), BenchTable.Median(runs.Select(r => r[i].Shared)));
            var menu = Median(0);
            var shop = Median(1);
            var round1 = Median(2);
            var selection = Median(3);
            var last = Median(scenes.Count - 1);
            var form = $", {forms[f].Name}";
            var worst = new[] { menu.Resident, shop.Resident, last.Resident }.Max();
            var okRes = worst <= bare.Resident * MemoryGoalRatio;
            t.Row("resident: menu / workshop / menu after the rounds" + form, $"{BenchTable.Mb(menu.Resident)} / {BenchTable.Mb(shop.Resident)} / {BenchTable.Mb(last.Resident)} ({Ratio(worst, bare.Resident)})",
                $"<= {MemoryGoalRatio}x bare", okRes,
                okRes ? "" : $"over the bare window: private +{menu.Private - bare.Private:0} MB (the scene's textures in the software GL's memory, the font atlas, the managed heap), " +
                             $"mapped files +{menu.Files - bare.Files:0} MB (the game's libraries: content reader, fonts, ads, the game), shared +{menu.Shared - bare.Shared:0} MB (compiled code)");
            var scenesPrivate = new[] { menu.Private, selection.Private, shop.Private };
            var spread = scenesPrivate.Max() - scenesPrivate.Min();
            t.Row("private: menu / selection / workshop" + form, $"{BenchTable.Mb(menu.Private)} / {BenchTable.Mb(selection.Private)} / {BenchTable.Mb(shop.Private)}",
                "flat across scenes", null, $"spread {spread:0} MB: each scene holds only its own textures");
            var drift = last.Private - round1.Private;
            var flat = Math.Abs(drift) <= round1.Private * 0.10;
            t.Row($"private, menu after round 1 / after round {Rounds}" + form, $"{BenchTable.Mb(round1.Private)} / {BenchTable.Mb(last.Private)} ({drift:+0.0;-0.0} MB)", "flat (within 10 %)", flat,
                flat ? $"resident {last.Resident - round1.Resident:+0;-0} MB: library and compiled code pages touched as play goes on, levelling off" : "memory grows with scene loads");
        }
    }

    private const int BreakdownRounds = 5;
    private static readonly int[] BreakdownScenes = { 0, 2, 3 };

    /// <summary>
    /// Where the memory goes (<see cref="MemoryMap"/>): the bare window and the game in the menu, the workshop and the
    /// repair yard (a warm raster cache, loaded straight), started in turn in each round; each group's median over
    /// the rounds, resident / private, side by side. The groups that make most of the difference are named.
    /// </summary>
    private static void MemoryBreakdown(BenchTable t, Scratch w)
    {
        var hasPackage = File.Exists(PackageExe);
        t.Section($"where the memory goes, resident / private MB (median of {BreakdownRounds} rounds, each scene once it has given its start's memory back): " +
                  "bare window | menu | workshop | repair yard" + (hasPackage ? "; the groups of the Release build, then the totals and threads of both forms" : ""));
        Console.Error.WriteLine("memory breakdown ...");
        var bare = new List<IReadOnlyList<MemoryGroup>>();
        var bareThreads = new List<IReadOnlyList<(string Name, int Count)>>();
        var forms = new List<(string Name, string? Exe)> { ("Release build", null) };
        if (hasPackage) forms.Add(("package", PackageExe));
        var maps = forms.Select(_ => BreakdownScenes.Select(_ => new List<IReadOnlyList<MemoryGroup>>()).ToArray()).ToArray();
        var threads = forms.Select(_ => BreakdownScenes.Select(_ => new List<IReadOnlyList<(string Name, int Count)>>()).ToArray()).ToArray();
        for (var round = 0; round < BreakdownRounds; round++)
        {
            var bareRun = Launch(Environment.ProcessPath!, new[] { "--bare-window" }).Output;
            var b = MemoryMap.FromLine(bareRun);
            if (b.Count > 0) bare.Add(b);
            bareThreads.Add(ProcessMemory.FromThreadLine(bareRun));
            for (var f = 0; f < forms.Count; f++)
            {
                var run = Host(w, w.WarmCache, new[] { "--scene", "0" }, new Dictionary<string, string>
                {
                    [SceneTour.Variable] = string.Join(' ', BreakdownScenes),
                    // A second and a half in each scene after it has settled, as the bare window's second of frames.
                    [SceneTour.FramesVariable] = "90",
                }, forms[f].Exe);
                var lines = run.Output.Split('\n');
                var sceneMaps = lines.Where(l => l.Contains("memory map: ", StringComparison.Ordinal)).Select(MemoryMap.FromLine).ToList();
                var sceneThreads = lines.Where(l => l.Contains("tour: scene ", StringComparison.Ordinal) && l.Contains("threads: ", StringComparison.Ordinal))
                    .Select(ProcessMemory.FromThreadLine).ToList();
                for (var i = 0; i < BreakdownScenes.Length && i < sceneMaps.Count; i++) maps[f][i].Add(sceneMaps[i]);
                for (var i = 0; i < BreakdownScenes.Length && i < sceneThreads.Count; i++) threads[f][i].Add(sceneThreads[i]);
            }
        }
        var scenes = maps[0];
        if (bare.Count == 0 || maps.Any(m => m.Any(s => s.Count == 0)))
        {
            t.Missing("memory breakdown", "", "a run wrote no memory map (not Linux, or the tour stopped)");
            return;
        }
        double Med(List<IReadOnlyList<MemoryGroup>> runs, string group, bool own) =>
            BenchTable.Median(runs.Select(r => r.FirstOrDefault(g => g.Name == group) is { } g ? (own ? g.PrivateMb : g.ResidentMb) : 0));
        string Pair(List<IReadOnlyList<MemoryGroup>> runs, string group) =>
            string.Create(CultureInfo.InvariantCulture, $"{Med(runs, group, false):0.0}/{Med(runs, group, true):0.0}");
        var over = new List<(string Group, double Resident, double Private)>();
        foreach (var group in MemoryMap.Order)
        {
            var cells = new[] { Pair(bare, group) }.Concat(scenes.Select(s => Pair(s, group)));
            t.Row(group, string.Join(" | ", cells), "", null);
            // The difference the game makes, taken at its largest scene.
            over.Add((group, scenes.Max(s => Med(s, group, false)) - Med(bare, group, false), scenes.Max(s => Med(s, group, true)) - Med(bare, group, true)));
        }
        double Total(List<IReadOnlyList<MemoryGroup>> runs, bool own) =>
            BenchTable.Median(runs.Select(r => r.Sum(g => own ? g.PrivateMb : g.ResidentMb)));
        string TotalPair(List<IReadOnlyList<MemoryGroup>> runs) =>
            string.Create(CultureInfo.InvariantCulture, $"{Total(runs, false):0.0}/{Total(runs, true):0.0}");
        var bareRes = Total(bare, false);
        var barePriv = Total(bare, true);
        var biggest = over.OrderByDescending(o => o.Resident + o.Private).Take(4)
            .Select(o => string.Create(CultureInfo.InvariantCulture, $"{o.Group} +{o.Resident:0}/+{o.Private:0}"));
        for (var f = 0; f < forms.Count; f++)
        {
            var worstRes = maps[f].Max(s => Total(s, false));
            var worstPriv = maps[f].Max(s => Total(s, true));
            var ok = worstRes <= bareRes * MemoryGoalRatio && worstPriv <= barePriv * MemoryGoalRatio;
            t.Row($"all (resident / private), {forms[f].Name}", string.Join(" | ", new[] { TotalPair(bare) }.Concat(maps[f].Select(TotalPair))) +
                  $" ({Ratio(worstRes, bareRes)} / {Ratio(worstPriv, barePriv)})", $"<= {MemoryGoalRatio}x bare", ok,
                f == 0 ? "most of the difference: " + string.Join(", ", biggest) + " MB"
                       : $"compiled code {string.Join(" | ", maps[f].Select(s => Pair(s, MemoryMap.CompiledCode)))}, .NET assemblies {string.Join(" | ", maps[f].Select(s => Pair(s, MemoryMap.Assemblies)))}");
        }
        // The threads each scene runs beside the bare window's: each has a stack, and each that allocates, an arena.
        string Count(List<IReadOnlyList<(string Name, int Count)>> runs) =>
            BenchTable.Median(runs.Select(r => (double)r.Sum(x => x.Count))).ToString("0", CultureInfo.InvariantCulture);
        string Named(List<IReadOnlyList<(string Name, int Count)>> runs)
        {
            var last = runs.LastOrDefault(r => r.Count > 0);
            return last == null ? "" : string.Join(", ", last.Take(5).Select(x => $"{x.Name} x{x.Count}"));
        }
        for (var f = 0; f < forms.Count; f++)
            t.Row($"threads, {forms[f].Name}", string.Join(" | ", new[] { Count(bareThreads) }.Concat(threads[f].Select(Count))), "", null,
                $"most: {Named(threads[f][1])} (bare: {Named(bareThreads)})");
    }

    // ---------------------------------------------------------------- scene loads

    /// <summary>
    /// Every scene reached as in play, through the loading screen, on an empty raster cache (its first visit on the
    /// first start ever) and then again; beside it the same scenes loaded straight (no loading screen to make their
    /// pictures ahead). The memory of each scene is taken at the end of its second stay.
    /// </summary>
    private static void SceneLoads(BenchTable t, Scratch w, Bare? bare)
    {
        var table = GameContent.Load(Path.Combine(HostDir, "content"), new[] { typeof(Runtime).Assembly }).Table;
        var all = table.Scenes.Select(s => s.Index).Where(i => i != NextSceneCalling.LoadingSceneIndex).ToList();
        Console.Error.WriteLine("scene load tours ...");
        var played = Tour(w, w.NewCache(), all.Concat(all), viaLoading: true);
        var straight = Tour(w, w.NewCache(), all.Concat(all));
        t.Section("scene loads in the window, from the load to its first drawn frame: first visit (empty raster cache) / again");
        if (played.Count < all.Count * 2 || straight.Count < all.Count * 2)
        {
            t.Missing("scene loads", "", $"a tour stopped early: {played.Count} and {straight.Count} of {all.Count * 2} scenes");
            return;
        }
        for (var i = 0; i < all.Count; i++)
        {
            var first = played[i];
            var again = played[all.Count + i];
            var name = table[all[i]].Name;
            var ok = first.Ms < FirstVisitGoalMs && again.Ms < LoadGoalMs;
            t.Row($"scene {first.Scene} {name}, through the loading screen", $"{BenchTable.Ms(first.Ms)} / {BenchTable.Ms(again.Ms)}",
                $"< {FirstVisitGoalMs:0} / < {LoadGoalMs:0} ms", ok,
                $"loaded straight: {BenchTable.Ms(straight[i].Ms)} / {BenchTable.Ms(straight[all.Count + i].Ms)}{(ok ? "" : "; over: building the scene's objects, its first step and frame")}");
        }
        if (bare == null) return;
        t.Section("memory of each scene, reached through the loading screen (resident / private, at the end of its second stay)");
        t.Row("bare MonoGame window, after a second of frames", $"{BenchTable.Mb(bare.Resident)} / {BenchTable.Mb(bare.Private)}", "baseline", null,
            $"mapped files {bare.Files:0} MB, shared {bare.Shared:0} MB");
        for (var i = 0; i < all.Count; i++)
        {
            var m = played[all.Count + i];
            var ok = m.Resident <= bare.Resident * MemoryGoalRatio && m.Private <= bare.Private * MemoryGoalRatio;
            t.Row($"scene {m.Scene} {table[all[i]].Name}", $"{BenchTable.Mb(m.Resident)} ({Ratio(m.Resident, bare.Resident)}) / {BenchTable.Mb(m.Private)} ({Ratio(m.Private, bare.Private)})",
                $"<= {MemoryGoalRatio}x bare", ok,
                ok ? "" : $"over the bare window: mapped files +{m.Files - bare.Files:0} MB (the game's libraries), private +{m.Private - bare.Private:0} MB (the scene's textures in the software GL, the font atlas, the heaps)");
        }
    }

    // ---------------------------------------------------------------- idle processor time

    private const double IdleGoalPercent = 20;

    /// <summary>
    /// The processor time of the whole process (every thread: the software renderer draws on several) while a scene
    /// is left alone, in % of one core, beside a bare window that clears and presents 60 times a second. A scene
    /// that moves on by itself (the loading screen, the celebration) is measured over its stay.
    /// </summary>
    private static void IdleProcessor(BenchTable t, Scratch w)
    {
        t.Section($"idle processor time, all threads, % of one core ({IdleSeconds:0} s after {IdleWarmSeconds:0} s untouched in the scene)");
        Console.Error.WriteLine("idle runs ...");
        var bare = double.NaN;
        Launch(Environment.ProcessPath!, new[] { "--bare-window", "--stay" }, whileRunning: p => bare = IdleShare(p, IdleWarmSeconds, IdleSeconds));
        t.Row("bare MonoGame window (clears and presents every frame)", Percent(bare), "baseline", null);
        var table = GameContent.Load(Path.Combine(HostDir, "content"), new[] { typeof(Runtime).Assembly }).Table;
        foreach (var scene in table.Scenes)
        {
            // The loading screen stays 4 s and the celebration a few: measured while they are up.
            var brief = scene.Index is 8 or 10;
            var share = double.NaN;
            Host(w, w.WarmCache, new[] { "--scene", scene.Index.ToString(CultureInfo.InvariantCulture), "--train", "1", "--no-parent-gate" },
                whileRunning: p => share = brief ? IdleShare(p, 0.5, 2.5) : IdleShare(p, IdleWarmSeconds, IdleSeconds));
            var ok = share <= IdleGoalPercent;
            t.Row($"scene {scene.Index} {scene.Name}{(brief ? " (over its stay)" : "")}", $"{Percent(share)} ({Ratio(share, bare)} bare)", $"<= {IdleGoalPercent:0} %", ok,
                ok ? "" : brief ? "drawn at the full rate: it follows a tap" : "its picture changes in every frame and is drawn too often");
        }
    }

    private const double IdleWarmSeconds = 8, IdleSeconds = 10;

    /// <summary>Waits <paramref name="warm"/> s, then returns the process's processor time over the next <paramref name="seconds"/> s, and ends it.</summary>
    private static double IdleShare(Process p, double warm, double seconds)
    {
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(warm));
            p.Refresh();
            var before = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            var used = p.TotalProcessorTime - before;
            return 100.0 * used.TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            return double.NaN; // it ended by itself
        }
        finally
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }

    private static string Percent(double v) => double.IsNaN(v) ? "?" : v.ToString("0", CultureInfo.InvariantCulture) + " %";

    // ---------------------------------------------------------------- bytes per frame in the window

    private static void WindowAllocations(BenchTable t, Scratch w)
    {
        t.Section("bytes allocated per frame on the window's main thread (steady frames: stepping, sound, drawing, presenting)");
        Console.Error.WriteLine("frame meter runs ...");
        var meter = new Dictionary<string, string> { [FrameMeter.Variable] = "60" };
        var xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));
        var table = GameContent.Load(Path.Combine(HostDir, "content"), new[] { typeof(Runtime).Assembly }).Table;
        foreach (var scene in table.Scenes)
        {
            var i = scene.Index;
            // A play scene reminds a still child of its hint (a spoken line, a hand) at most three times in a row:
            // its idle frames are counted after those, from 40 s on. The loading screen and the celebration move on
            // within seconds: only their opening count is left out.
            var play = i is not (0 or 1 or 8 or 10);
            var (after, skip) = play ? ("52", 40) : ("16", i is 8 or 10 ? 1 : 3);
            var args = new[] { "--scene", i.ToString(CultureInfo.InvariantCulture), "--train", "1", "--no-parent-gate", "--screenshot", w.Shot, "--after", after };
            // The main gesture where it is a hold: a workshop part or a carriage dragged, the claw led, the drive-in's
            // screen held, the journey's drive button held.
            Action<Process>? gesture = !xdotool ? null : i switch
            {
                2 => p => Sweep(p, 170, 240, k => (150 + (int)(450 * (0.5 + 0.5 * Math.Sin(k * 0.3))), 730)),
                4 => p => Sweep(p, 257, 686, k => (200 + (int)(400 * (0.5 + 0.5 * Math.Sin(k * 0.3))), 770)),
                5 => p => Sweep(p, 600, 320, k => (600 + (int)(400 * Math.Cos(k * 0.2)), 200 + (int)(80 * Math.Sin(k * 0.3)))),
                6 => p => HoldAt(p, 600, 400),
                9 => p => HoldAt(p, 1024, 664),
                _ => null,
            };
            var run = Host(w, w.WarmCache, args, meter, whileRunning: gesture);
            // A carriage let go or a claw led on sets the scene going (a carriage gliding back, cargo swinging) and its
            // hints reminding again: its idle frames are counted in a run of their own.
            var idle = gesture != null && i is 4 or 5 ? Host(w, w.WarmCache, args, meter) : run;
            Steady(t, $"{scene.Name} ({i}), idle", idle.Output, i, "idle", skip);
            if (i is 2 or 4 or 5 or 6 or 9)
            {
                var what = i switch
                {
                    2 => "workshop, a part dragged to and fro",
                    4 => "coupling, a carriage dragged to and fro",
                    5 => "crane, the claw led to and fro",
                    6 => "drive-in, the screen held",
                    _ => "journey, the drive button held",
                };
                if (xdotool) Steady(t, what, run.Output, i, "pointer held", 1);
                else t.Missing(what, "0 B", "xdotool is not installed");
            }
        }
    }

    private static void Steady(BenchTable t, string what, string output, int scene, string kind, int skip)
    {
        var values = Numbers(output, @"frame meter: ([\d.]+) bytes allocated per frame over \d+ frames in scene " + scene + ", " + kind);
        // The first counts hold the scene's opening (ads starting, downloads, first sounds) or the press itself.
        var steady = values.Skip(skip).ToList();
        if (steady.Count == 0)
        {
            t.Missing(what, "0 B", "no steady frames were counted");
            return;
        }
        var worst = steady.Max();
        var zero = steady.Count(v => v == 0);
        t.Row($"{what} (worst of {steady.Count} counts of 60 frames)", BenchTable.Bytes(worst), "0 B", worst == 0,
            worst == 0 ? "" : $"{zero} of {steady.Count} counts allocated nothing; the rest: {string.Join(", ", steady.Where(v => v > 0).Select(v => v * 60 + " B"))} in 60 frames");
    }

    /// <summary>After five idle seconds, holds the pointer down at a window point for six seconds.</summary>
    private static void HoldAt(Process host, int x, int y)
    {
        string X(params string[] a) => Launch("xdotool", a, timeoutS: 20).Output.Trim();
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && !host.HasExited)
        {
            Thread.Sleep(500);
            var id = X("search", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$");
            if (id.Length == 0) continue;
            Thread.Sleep(5000);
            X("mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            X("mousedown", "1");
            Thread.Sleep(6000);
            X("mouseup", "1");
            return;
        }
    }

    /// <summary>After five idle seconds, presses at a window point and sweeps the held pointer along a path for six seconds.</summary>
    private static void Sweep(Process host, int x, int y, Func<int, (int X, int Y)> path)
    {
        string X(params string[] a) => Launch("xdotool", a, timeoutS: 20).Output.Trim();
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && !host.HasExited)
        {
            Thread.Sleep(500);
            var id = X("search", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$");
            if (id.Length == 0) continue;
            Thread.Sleep(5000); // idle counts first
            X("mousemove", "--window", id, N(x), N(y));
            Thread.Sleep(150);
            X("mousedown", "1");
            var stop = DateTime.UtcNow.AddSeconds(6);
            for (var i = 0; DateTime.UtcNow < stop; i++)
            {
                var (px, py) = path(i);
                X("mousemove", "--window", id, N(px), N(py));
                Thread.Sleep(30);
            }
            X("mouseup", "1");
            return;
        }
    }
}
