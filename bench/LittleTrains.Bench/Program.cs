using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGame = Microsoft.Xna.Framework.Game;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

// Prints the desktop host's figures. Run under xvfb-run:
//   xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/LittleTrains.Bench
namespace LittleTrains.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the bench opens windows: run it under xvfb-run");
            return 1;
        }
        Console.WriteLine("Little Trains desktop bench");
        Console.WriteLine("===========================");
        StartUp();
        using (var game = new DrawBench()) game.Run();
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine($"peak memory of the bench process (500-sprite scene, both draw loops): {peak:0} MB   (goal < 200 MB)");
        return 0;
    }

    private static string HostDir
    {
        get
        {
            var baked = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "HostOutput")?.Value;
            return baked != null && File.Exists(Path.Combine(baked, "LittleTrains.dll")) ? baked : AppContext.BaseDirectory;
        }
    }

    /// <summary>Process start to first drawn frame of the real host, cold once, then warm; and the host's own peak memory.</summary>
    private static void StartUp()
    {
        var exe = Path.Combine(HostDir, "LittleTrains");
        var dir = Directory.CreateTempSubdirectory("lt-bench");
        var firsts = new List<double>();
        var peaks = new List<double>();
        var procPeaks = new List<(double Resident, double Private)>();
        for (var run = 0; run < 6; run++)
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--scene-file", PipelineSceneFile(), "--windowed", "1200x800", "--screenshot", Path.Combine(dir.FullName, "s.png"), "--after", "2", "--settings", Path.Combine(dir.FullName, "settings.json") })
                psi.ArgumentList.Add(a);
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            var wall = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var outText = p.StandardOutput.ReadToEndAsync();
            long hwm = 0, anon = 0;
            while (!p.WaitForExit(20))
            {
                var (h, a) = ProcMemory(p.Id);
                hwm = Math.Max(hwm, h);
                anon = Math.Max(anon, a);
            }
            p.WaitForExit();
            var output = outText.Result;
            if (hwm > 0) procPeaks.Add((hwm / 1024.0, anon / 1024.0));
            var first = Regex.Match(output, @"first frame drawn (\d+) ms");
            var peak = Regex.Match(output, @"peak memory (\d+) MB");
            if (!first.Success)
            {
                Console.WriteLine($"  host run {run} gave no first-frame line (exit {p.ExitCode}):\n{output}{err.Result}");
                continue;
            }
            firsts.Add(double.Parse(first.Groups[1].Value));
            if (peak.Success) peaks.Add(double.Parse(peak.Groups[1].Value));
            if (run == 0)
            {
                var load = Regex.Match(output, @"scene \d+ [^\n]*rasterized[^\n]*");
                Console.WriteLine($"  host's first scene: {(load.Success ? load.Value : "?")}");
            }
        }
        dir.Delete(true);
        if (firsts.Count == 0) return;
        var warm = firsts.Skip(1).Order().ToList();
        Console.WriteLine($"process start to first drawn frame: cold {firsts[0]:0} ms, warm median {Median(warm):0} ms (min {warm.FirstOrDefault():0}, max {warm.LastOrDefault():0})   (goal < 1000 ms warm)");
        if (peaks.Count > 0) Console.WriteLine($"peak memory of the host (first scene, 2 s of play): {peaks.Max():0} MB working set   (goal < 200 MB)");
        if (procPeaks.Count > 0)
            Console.WriteLine($"  of which private (not shared libraries): at most {procPeaks.Max(x => x.Private):0} MB; peak resident seen {procPeaks.Max(x => x.Resident):0} MB" +
                              " (under Xvfb, Mesa's software GL maps about 55 MB of LLVM code into the process)");
    }

    /// <summary>The pipeline test scene (it shows catalog art, text, particles and sound); the host opens it by file.</summary>
    private static string PipelineSceneFile() => Path.Combine(AppContext.BaseDirectory, "test-scenes", "pipeline_test.yaml");

    /// <summary>Peak resident and current private (anonymous) memory of a process in kB, from /proc (Linux only).</summary>
    private static (long Hwm, long Anon) ProcMemory(int pid)
    {
        try
        {
            long hwm = 0, anon = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            }
            return (hwm, anon);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return (0, 0);
        }
    }

    public static double Median(IReadOnlyList<double> sorted) =>
        sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

/// <summary>Scene load with rasterization, then the host's drawing against a bare SpriteBatch, in one window.</summary>
internal sealed class DrawBench : XnaGame
{
    private readonly GraphicsDeviceManager _graphics;
    private bool _done;

    public DrawBench()
    {
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1200, PreferredBackBufferHeight = 800, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
        Window.Title = "Little Trains bench";
    }

    private int _frame;
    private Func<double>? _hostFrame, _bareFrame;
    private readonly List<double> _hostTimes = new(), _bareTimes = new();
    private Action? _report;
    private const int Warm = 60, Block = 15, Rounds = 20;

    // One measured frame per Draw, so every frame is presented as in the game; host and bare alternate in blocks.
    protected override void Draw(GameTime gameTime)
    {
        if (_done) return;
        try
        {
            if (_frame == 0) Measure();
            else
            {
                var i = _frame - 1;
                var useHost = i < Warm * 2 ? i % 2 == 0 : ((i - Warm * 2) / Block) % 2 == 0;
                var t = useHost ? _hostFrame!() : _bareFrame!();
                if (i >= Warm * 2) (useHost ? _hostTimes : _bareTimes).Add(t);
                if (_hostTimes.Count >= Block * Rounds && _bareTimes.Count >= Block * Rounds)
                {
                    _report!();
                    _done = true;
                    Exit();
                }
            }
            _frame++;
        }
        catch
        {
            _done = true;
            Exit();
            throw;
        }
    }

    private static readonly string ContentDir = GameContent.FindContentDir();

    /// <summary>The catalog's sprites, one per SVG file first, then their colour variants, so a scene of n uses as many files as it can.</summary>
    private static List<SpriteRef> CatalogSprites()
    {
        var content = GameContent.Load(ContentDir, new[] { typeof(Runtime).Assembly });
        return content.Sprites.All
            .GroupBy(sp => sp.File)
            .SelectMany(g => g.OrderBy(sp => sp.Id, StringComparer.Ordinal).Select((sp, i) => (sp, i)))
            .OrderBy(x => x.i).ThenBy(x => x.sp.File, StringComparer.Ordinal)
            .Select(x => x.sp)
            .ToList();
    }

    private static Action<Runtime> SceneOf(List<SpriteRef> sprites, int count, int seed)
    {
        return r =>
        {
            var rnd = new Random(seed);
            var cam = r.Create("Main Camera");
            cam.Add<Camera>();
            for (var i = 0; i < count; i++)
            {
                var e = r.Create($"s{i}");
                e.LocalPosition = new Vector3(rnd.NextSingle() * 14f - 7f, rnd.NextSingle() * 9f - 4.5f, 0);
                e.LocalRotation = rnd.NextSingle() * 40f - 20f;
                var k = 0.4f + rnd.NextSingle() * 0.8f;
                e.LocalScale = new Vector3(k, k, 1);
                var v = e.Add<SpriteView>();
                v.Sprite = sprites[i % sprites.Count];
                v.Order = i;
                v.FlipX = i % 5 == 0;
            }
        };
    }

    private void Measure()
    {
        var log = GameLog.Quiet();
        Memory("window open");
        var sprites = CatalogSprites();
        var layout = new ViewLayout(1200, 800, 1.5f);
        var fonts = new GameFonts(log);

        // Scene load: build a 60-sprite scene and rasterize every picture at its shown size.
        var files = sprites.Take(60).Select(sp => sp.File).Distinct().Count();
        Console.WriteLine($"scene load of 60 catalog sprites ({files} different SVG files), build + rasterize + upload:");
        var skia = Stopwatch.StartNew();
        SvgArt.WarmUp().Wait();
        Console.WriteLine($"  Skia's native start, once per process (the host does it on a worker thread while its window opens): {skia.Elapsed.TotalMilliseconds:0} ms");
        foreach (var (label, fresh, seed) in new[] { ("first load of a scene", true, 1), ("first load of another scene", true, 2), ("same scene again (cached)", false, 2) })
        {
            var art = new SvgArt(ContentDir, log);
            var cache = _cache ??= new TextureCache(GraphicsDevice, art);
            if (fresh && seed == 2)
            {
                cache.Dispose();
                cache = _cache = new TextureCache(GraphicsDevice, new SvgArt(ContentDir, log));
            }
            var drawer = new SceneDrawer(GraphicsDevice, cache, fonts);
            var runtime = new Runtime(log) { ScreenSize = layout.ScreenSize };
            var table = new BuildTable(new[] { new SceneEntry(0, "Load", "") });
            SetScenes(runtime, table, new CodeScenes().Add("Load", SceneOf(sprites, 60, seed)));
            var watch = Stopwatch.StartNew();
            runtime.LoadFirstScene(0);
            var built = watch.Elapsed.TotalMilliseconds;
            drawer.Prewarm(runtime, layout);
            var total = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {label}: {total,7:0.0} ms  (scene build {built:0.0} ms, {cache.Count} textures, {cache.Bytes / 1048576.0:0.0} MB)   (goal < 150 ms)");
            drawer.Dispose();
            Memory(label);
        }

        // Draw cost: 500 sprites through the host's drawer, and the same textures through a bare SpriteBatch.
        var run = new Runtime(log) { ScreenSize = layout.ScreenSize };
        SetScenes(run, new BuildTable(new[] { new SceneEntry(0, "Many", "") }), new CodeScenes().Add("Many", SceneOf(sprites, 500, 500)));
        run.LoadFirstScene(0);
        var cache2 = _cache!;
        var host = new SceneDrawer(GraphicsDevice, cache2, fonts);
        host.Prewarm(run, layout);
        host.Begin(run, layout);
        host.End();
        var drawn = host.SpritesDrawn;
        Memory("500 sprites drawn");
        var bare = BareList(run, layout, cache2);
        var batch = new SpriteBatch(GraphicsDevice);
        var raster = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };

        double HostFrame()
        {
            var w = Stopwatch.StartNew();
            host.Begin(run, layout);
            host.End();
            return w.Elapsed.TotalMilliseconds;
        }

        double BareFrame()
        {
            var w = Stopwatch.StartNew();
            GraphicsDevice.Clear(Color.Black);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, raster);
            foreach (var d in bare) batch.Draw(d.Texture, d.At, null, Color.White, d.Rotation, d.Origin, d.Scale, SpriteEffects.None, 0f);
            batch.End();
            return w.Elapsed.TotalMilliseconds;
        }

        _hostFrame = HostFrame;
        _bareFrame = BareFrame;
        _report = () =>
        {
            _hostTimes.Sort();
            _bareTimes.Sort();
            var hm = Program.Median(_hostTimes);
            var bm = Program.Median(_bareTimes);
            Console.WriteLine($"draw cost per frame, 500 sprites ({drawn} on screen), median of {_hostTimes.Count} presented frames each, side by side:");
            Console.WriteLine($"  host drawer: {hm:0.000} ms   bare SpriteBatch, same textures: {bm:0.000} ms   ratio {hm / bm:0.00}x   (goal within 1.3x)");
            Memory("after the draw loops");
        };
    }

    private TextureCache? _cache;

    private static void Memory(string at)
    {
        if (Environment.GetEnvironmentVariable("LT_BENCH_MEMORY") != "1") return;
        var p = Process.GetCurrentProcess();
        Console.WriteLine($"    [{at}: working set {p.WorkingSet64 / 1048576.0:0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:0} MB]");
    }

    private readonly record struct Bare(Texture2D Texture, XVec2 At, float Rotation, XVec2 Origin, XVec2 Scale);

    // The same sprites at the same places, worked out once: what a hand-written loop would draw.
    private static List<Bare> BareList(Runtime run, ViewLayout layout, TextureCache cache)
    {
        var list = new List<Bare>();
        var items = new List<DrawItem>();
        run.CollectWorldDrawables(items);
        var ppu = layout.View.Height / 10f;
        foreach (var item in items)
        {
            if (item.Drawable is not SpriteView { Sprite: { } s } v) continue;
            var e = v.Entity;
            var w = s.Width * e.WorldScale.X * ppu * (v.FlipX ? -1 : 1);
            var h = s.Height * e.WorldScale.Y * ppu;
            var tex = cache.Get(s, MathF.Max(MathF.Abs(w), MathF.Abs(h)));
            if (tex == null) continue;
            var at = new XVec2(layout.View.X + (e.Position.X + 7.5f) * ppu, layout.View.Bottom - (e.Position.Y + 5f) * ppu);
            list.Add(new Bare(tex, at, -e.Rotation * MathF.PI / 180f, new XVec2(s.Pivot.X * tex.Width, (1 - s.Pivot.Y) * tex.Height), new XVec2(w / tex.Width, h / tex.Height)));
        }
        return list;
    }

    private static void SetScenes(Runtime runtime, BuildTable table, ISceneBuilder builder)
    {
        runtime.Scenes.Table = table;
        runtime.Scenes.Builder = builder;
    }
}
