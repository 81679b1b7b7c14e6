using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>Why a window test cannot run here (no X display, a missing tool), or null when it can.</summary>
internal static class WindowSkip
{
    public static string? Reason(string? tool)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no DISPLAY: the window tests need an X display (run them under xvfb-run)";
        if (tool != null && !OnPath(tool)) return $"{tool} is not installed (apt-get install {tool})";
        return null;
    }

    private static bool OnPath(string tool) =>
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
    public override string? Skip
    {
        get => base.Skip ?? WindowSkip.Reason(null);
        set => base.Skip = value;
    }
}

/// <summary>Starts the host built next to these tests, with silent sound, its own settings file and a time limit.</summary>
internal sealed class HostProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public HostProcess(string workDir, params string[] args) : this(workDir, null, args)
    {
    }

    /// <summary>As above, with more environment variables for the host.</summary>
    public HostProcess(string workDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var (file, first) = Locate();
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
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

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

    private static (string File, string? FirstArg) Locate()
    {
        var dir = OutputDir;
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
    }
}

[Collection("real window")]
public sealed class WindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-window");

    public WindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    // Where the pipeline test scene puts things, in canvas units (800 x 533.33, origin bottom-left):
    // the play button at the canvas centre + (300, -180), the hidden green square at centre + (-250, 120).
    private static readonly (float X, float Y) ButtonCanvas = (400 + 300, 266.667f - 180);
    private static readonly (float X, float Y) RevealedCanvas = (400 - 250, 266.667f + 120);
    private static readonly SKColor Revealed = new(0x33, 0xBF, 0x4D);
    private static readonly SKColor SceneBackground = new(0x9B, 0xD7, 0xF5);

    private static (int X, int Y) ToWindow(ViewLayout l, (float X, float Y) canvas) =>
        ((int)MathF.Round(l.View.X + canvas.X / 800f * l.View.Width), (int)MathF.Round(l.View.Bottom - canvas.Y / 533.333f * l.View.Height));

    /// <summary>The build index of the pipeline test scene in the host's content (0 while the scene is built in code).</summary>
    private static string PipelineSceneIndex()
    {
        var build = Path.Combine(HostProcess.OutputDir, "content", "build.yaml");
        if (File.Exists(build))
        {
            var m = Regex.Match(File.ReadAllText(build), @"index:\s*(\d+)\s*,[^}\n]*scenes/pipeline_test\.yaml");
            if (m.Success) return m.Groups[1].Value;
        }
        return "0";
    }

    private static bool Near(SKColor a, SKColor b, int tolerance = 6) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private static SKColor Letterbox => new(SceneDrawer.Letterbox.R, SceneDrawer.Letterbox.G, SceneDrawer.Letterbox.B);

    [WindowTheory]
    [InlineData(900, 600)]
    [InlineData(900, 760)]
    [InlineData(1200, 600)]
    public void TheSceneIsDrawnLetterboxedWithItsBackground(int w, int h)
    {
        var shot = Path.Combine(_dir.FullName, "shot.png");
        using var host = new HostProcess(_dir.FullName, "--scene", PipelineSceneIndex(), "--windowed", $"{w}x{h}", "--screenshot", shot, "--after", "1");
        var code = host.WaitForExit();
        _out.WriteLine(host.Output);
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
        var prefix = Path.Combine(_dir.FullName, "s");
        var final = Path.Combine(_dir.FullName, "final.png");
        using var host = new HostProcess(_dir.FullName, "--scene", PipelineSceneIndex(), "--windowed", "900x600",
            "--screenshots", prefix, "--every", "0.25", "--screenshot", final, "--after", "60");
        try
        {
            var first = WaitForShots(prefix, 1, 30);
            // Looked up once the game draws: the graphics set-up may briefly open and close a first window of the same name.
            var wid = Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(), "--name", "^Little Trains$").Trim();
            Assert.False(string.IsNullOrEmpty(wid), "the window did not appear");
            using (var before = SKBitmap.Decode(first))
            {
                var layout = new ViewLayout(before.Width, before.Height, 1.5f);
                var (rx, ry) = ToWindow(layout, RevealedCanvas);
                Assert.False(Near(before.GetPixel(rx, ry), Revealed, 20), "the square shows before the click");
                var (bx, by) = ToWindow(layout, ButtonCanvas);
                Run(10, "xdotool", "mousemove", "--window", wid, bx.ToString(), by.ToString());
                Thread.Sleep(200);
                Run(10, "xdotool", "mousedown", "1");
                Thread.Sleep(100);
                Run(10, "xdotool", "mouseup", "1");
            }
            var clickedAt = Shots(prefix).Length;
            var after = WaitForShots(prefix, clickedAt + 3, 30);
            using var bmp = SKBitmap.Decode(after);
            var l = new ViewLayout(bmp.Width, bmp.Height, 1.5f);
            var (x, y) = ToWindow(l, RevealedCanvas);
            Assert.True(Near(bmp.GetPixel(x, y), Revealed, 20), $"after the click the square's place is {bmp.GetPixel(x, y)}\n{host.Output}");
        }
        finally
        {
            _out.WriteLine(host.Output);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "many")]
    [InlineData("--scene", "999")]
    [InlineData("--windowed", "900")]
    public void ABadCommandLineEndsWithCode2BeforeAnyWindow(params string[] args)
    {
        using var host = new HostProcess(_dir.FullName, args);
        Assert.Equal(Program.BadCommandLine, host.WaitForExit(60));
        Assert.Contains("LittleTrains: ", host.Output);
        Assert.DoesNotContain("first frame drawn", host.Output);
    }

    private static string[] Shots(string prefix) =>
        Directory.GetFiles(Path.GetDirectoryName(prefix)!, Path.GetFileName(prefix) + "-*.png").Order(StringComparer.Ordinal).ToArray();

    private static string WaitForShots(string prefix, int count, int seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            var shots = Shots(prefix);
            if (shots.Length >= count) return shots[count - 1];
            Thread.Sleep(50);
        }
        throw new TimeoutException($"fewer than {count} screenshots after {seconds} s");
    }

    internal static string Run(int seconds, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {seconds} s");
        }
        return text.Result;
    }
}

/// <summary>Tests that open real windows share one display and one mouse: they run one at a time.</summary>
[CollectionDefinition("real window", DisableParallelization = true)]
public sealed class RealWindowCollection
{
}
