using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("LittleTrains.WindowTests.LongPlayFirst", "LittleTrains.WindowTests")]

namespace LittleTrains.WindowTests;

/// <summary>Why a window test cannot run here (no X display, a missing tool), or null when it can.</summary>
internal static class WindowSkip
{
    public static string? Reason(string? tool)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no DISPLAY: the window tests need an X display (run them under xvfb-run)";
        if (!OnPath("Xvfb")) return "Xvfb is not installed (apt-get install xvfb): every game a window test starts opens on a display of its own";
        if (tool != null && !OnPath(tool)) return $"{tool} is not installed (apt-get install {tool})";
        return null;
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));
}

/// <summary>A test that opens the real window: skipped, with the reason, when there is no X display (or no <see cref="Tool"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public string? Tool { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? WindowSkip.Reason(Tool);
        set => base.Skip = value;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public string? Tool { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? WindowSkip.Reason(Tool);
        set => base.Skip = value;
    }
}

/// <summary>Starts the host built next to these tests, with silent sound, its own settings file and a time limit.</summary>
internal sealed class HostProcess : IDisposable
{
    private readonly Process _process;
    private readonly VirtualScreen? _screen;
    private readonly StringBuilder _output = new();
    private readonly List<string> _lines = new();

    public HostProcess(string workDir, params string[] args) : this(workDir, null, args)
    {
    }

    /// <param name="environment">Variables to set (a null value removes the variable).</param>
    public HostProcess(string workDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
        : this(workDir, OutputDir, environment, args)
    {
    }

    /// <param name="hostFolder">The folder of the game's build to start (a copy with changed content, say).</param>
    /// <remarks>
    /// Unless <paramref name="environment"/> names a DISPLAY, the game opens its window on an X display of its own
    /// (gone with the host), so games started at the same time cannot see each other's windows, pointer or keys. Its
    /// log and its raster cache go in <paramref name="workDir"/> too, unless the environment says otherwise.
    /// </remarks>
    public HostProcess(string workDir, string hostFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        environment ??= new Dictionary<string, string?>();
        if (!environment.ContainsKey("DISPLAY") && WindowSkip.OnPath("Xvfb")) _screen = new VirtualScreen(1280, 800);
        var (file, first) = Locate(hostFolder);
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        if (first != null) psi.ArgumentList.Add(first);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(Path.Combine(workDir, "settings.json"));
        // OpenAL's silent device: the sound code really runs on a machine with no sound card.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // Promotion downloads go to a closed port on this machine: tests never look up the titles' real addresses.
        psi.Environment["LITTLETRAINS_PROMO_BASE"] = "http://127.0.0.1:9";
        // The user's data folder (the log) and cache folder (the pictures kept between runs) of this test alone.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "data");
        psi.Environment["XDG_CACHE_HOME"] = CacheHome(workDir);
        psi.Environment.Remove("LITTLETRAINS_CACHE");
        // Software GL draws with a pool of threads, one per core, by default: with games side by side each draws on
        // its own thread alone (and a game that ends right after its window opened is not left joining a pool that
        // was still starting, which can hang software GL).
        psi.Environment["LP_NUM_THREADS"] = "0";
        if (_screen != null) psi.Environment["DISPLAY"] = _screen.Display;
        foreach (var (key, value) in environment)
        {
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        Display = psi.Environment.TryGetValue("DISPLAY", out var display) ? display : null;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Exited += (_, _) => { lock (_output) Monitor.PulseAll(_output); };
        _process.EnableRaisingEvents = true;
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_output)
        {
            _output.AppendLine(line);
            _lines.Add(line);
            Monitor.PulseAll(_output);
        }
    }

    public int Id => _process.Id;

    /// <summary>The user's cache folder of the games started in this folder (the raster cache goes beneath it).</summary>
    public static string CacheHome(string workDir) => Path.Combine(workDir, "cache");

    /// <summary>The X display the game was started on (its own unless the test gave one), or null for none.</summary>
    public string? Display { get; }

    /// <summary>Runs an X tool (xdotool, xprop) on the game's display and returns what it printed.</summary>
    public string Run(int seconds, string file, params string[] args) => VirtualScreen.Run(Display, seconds, file, false, args);

    /// <summary>How many lines the host has written so far.</summary>
    public int LineCount
    {
        get { lock (_output) return _lines.Count; }
    }

    /// <summary>The host's lines from this index on.</summary>
    public string[] LinesFrom(int index)
    {
        lock (_output) return _lines.Skip(index).ToArray();
    }

    /// <summary>The newest line that matches, or null.</summary>
    public string? Last(Func<string, bool> match)
    {
        lock (_output)
        {
            for (var i = _lines.Count - 1; i >= 0; i--)
                if (match(_lines[i])) return _lines[i];
            return null;
        }
    }

    /// <summary>The first line from this index on that matches, or null.</summary>
    public string? FirstFrom(int index, Func<string, bool> match)
    {
        lock (_output)
        {
            for (var i = index; i < _lines.Count; i++)
                if (match(_lines[i])) return _lines[i];
            return null;
        }
    }

    /// <summary>Where this line is, from this index on (-1: not there).</summary>
    public int IndexOf(string line, int from)
    {
        lock (_output) return _lines.IndexOf(line, from);
    }

    /// <summary>Whether a line from this index on matches.</summary>
    public bool AnyFrom(int index, Func<string, bool> match) => FirstFrom(index, match) != null;

    /// <summary>Waits until the host writes another line (or exits), at most this long.</summary>
    public void WaitForOutput(TimeSpan atMost)
    {
        lock (_output) Monitor.Wait(_output, atMost);
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static string OutputDir
    {
        get
        {
            var baked = typeof(HostProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "HostOutput")?.Value;
            if (baked != null && File.Exists(Path.Combine(baked, "LittleTrains.dll"))) return baked;
            return AppContext.BaseDirectory;
        }
    }

    private static (string File, string? FirstArg) Locate(string dir)
    {
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "LittleTrains.exe" : "LittleTrains");
        if (File.Exists(exe)) return (exe, null);
        return ("dotnet", Path.Combine(dir, "LittleTrains.dll"));
    }

    public int WaitForExit(int seconds = 90)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host did not finish in {seconds} s:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _screen?.Dispose();
    }
}

public sealed class WindowTests : WindowTest
{
    public WindowTests(ITestOutputHelper output) : base(output, "lt-window") { }

    // Where the pipeline test scene puts things, in canvas units (800 x 533.33, origin bottom-left):
    // the play button at the canvas centre + (300, -180), the hidden green square at centre + (-250, 120).
    private static readonly (float X, float Y) ButtonCanvas = (400 + 300, 266.667f - 180);
    private static readonly (float X, float Y) RevealedCanvas = (400 - 250, 266.667f + 120);
    private static readonly SKColor Revealed = new(0x33, 0xBF, 0x4D);
    private static readonly SKColor SceneBackground = new(0x9B, 0xD7, 0xF5);

    private static (int X, int Y) ToWindow(ViewLayout l, (float X, float Y) canvas) =>
        ((int)MathF.Round(l.View.X + canvas.X / 800f * l.View.Width), (int)MathF.Round(l.View.Bottom - canvas.Y / 533.333f * l.View.Height));

    /// <summary>The pipeline test scene: not in the game's build table, the host opens it by file.</summary>
    private static string[] WithPipelineScene(params string[] rest) =>
        new[] { "--scene-file", Path.Combine(AppContext.BaseDirectory, "test-scenes", "pipeline_test.yaml") }.Concat(rest).ToArray();

    private static bool Near(SKColor a, SKColor b, int tolerance = 6) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private static SKColor Letterbox => new(SceneDrawer.Letterbox.R, SceneDrawer.Letterbox.G, SceneDrawer.Letterbox.B);

    [WindowTheory]
    [InlineData(900, 600)]
    [InlineData(900, 760)]
    [InlineData(1200, 600)]
    public void TheSceneIsDrawnLetterboxedWithItsBackground(int w, int h)
    {
        var shot = Path.Combine(Dir.FullName, "shot.png");
        using var host = new HostProcess(Dir.FullName, WithPipelineScene("--windowed", $"{w}x{h}", "--screenshot", shot, "--after", "1"));
        var code = host.WaitForExit();
        Out.WriteLine(host.Output);
        Assert.Equal(0, code);
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));

        // Not blank: a drawn scene has many colours.
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < h; y += 7)
            for (var x = 0; x < w; x += 7)
                colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");

        var layout = new ViewLayout(w, h, 1.5f);
        var v = layout.View;
        if (v.X > 0) Assert.True(Near(bmp.GetPixel(v.X / 2, h / 2), Letterbox), $"left bar is {bmp.GetPixel(v.X / 2, h / 2)}");
        if (v.Y > 0) Assert.True(Near(bmp.GetPixel(w / 2, v.Y / 2), Letterbox), $"top bar is {bmp.GetPixel(w / 2, v.Y / 2)}");
        if (v.X == 0 && v.Y == 0) Assert.False(Near(bmp.GetPixel(1, 1), Letterbox));
        // The sky of the scene, left of the title and above the hills.
        var sky = bmp.GetPixel(v.X + v.Width / 20, v.Y + v.Height * 3 / 10);
        Assert.True(Near(sky, SceneBackground), $"background is {sky}");
        // The hidden square is hidden.
        var (rx, ry) = ToWindow(layout, RevealedCanvas);
        Assert.False(Near(bmp.GetPixel(rx, ry), Revealed, 20));
        Assert.Contains("first frame drawn", host.Output);
    }

    [WindowFact(Tool = "xdotool")]
    public void AClickOnTheButtonShowsTheHiddenObject()
    {
        using var play = new WindowSession(Dir, Out, WithPipelineScene("--windowed", "900x600"));
        var layout = play.Layout;
        var (rx, ry) = ToWindow(layout, RevealedCanvas);
        using (var before = SKBitmap.Decode(play.NextShot()))
            Assert.False(Near(before.GetPixel(rx, ry), Revealed, 20), "the square shows before the click");
        var (bx, by) = ToWindow(layout, ButtonCanvas);
        play.Tap((bx, by));
        using var bmp = SKBitmap.Decode(play.NextShot(3));
        Assert.True(Near(bmp.GetPixel(rx, ry), Revealed, 20), $"after the click the square's place is {bmp.GetPixel(rx, ry)}");
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "many")]
    [InlineData("--scene", "999")]
    [InlineData("--scene-file", "no-such-scene.yaml")]
    [InlineData("--windowed", "900")]
    public void ABadCommandLineEndsWithCode2BeforeAnyWindow(params string[] args)
    {
        using var host = new HostProcess(Dir.FullName, args);
        Assert.Equal(Program.BadCommandLine, host.WaitForExit(60));
        Assert.Contains("LittleTrains: ", host.Output);
        Assert.DoesNotContain("first frame drawn", host.Output);
    }
}

/// <summary>
/// A class whose tests play for half a minute or more in all (about <see cref="Seconds"/> on a quiet machine): it is
/// started before the others, longest first, so that none is left running alone at the end of the run.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongPlayAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>The order the test classes start in: the <see cref="LongPlayAttribute"/> ones first, longest first, then the rest by name.</summary>
public sealed class LongPlayFirst : ITestCollectionOrderer
{
    private const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Seconds(ITestCollection collection)
    {
        var name = collection.DisplayName.StartsWith(PerClass, StringComparison.Ordinal) ? collection.DisplayName[PerClass.Length..] : null;
        var type = name == null ? null : typeof(LongPlayFirst).Assembly.GetType(name);
        return type?.GetCustomAttribute<LongPlayAttribute>()?.Seconds ?? 0;
    }
}
