using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;
using LittleTrains.State;
using LittleTrains.Station;

namespace LittleTrains.WindowTests;

/// <summary>
/// One run of the game in the real window, played with xdotool: the host started with its play report on and a
/// screenshot every quarter of a second, its window looked up, and every wait a wait on what the game reports (a log
/// line, the game's own clock, a press it saw, a screenshot it saved), each with a deadline. Chosen moments are kept
/// as screenshots in the test output ("screens" next to the test binaries).
/// </summary>
internal sealed partial class WindowSession : IDisposable
{
    private static int _sessions;
    public static readonly string Screens = Path.Combine(AppContext.BaseDirectory, "screens");

    /// <summary>A busy machine runs the game slowly; a deadline only stops a broken run from hanging.</summary>
    public const int Deadline = 120;

    private readonly ITestOutputHelper _out;
    private readonly string _prefix;
    private readonly (int Width, int Height) _size;
    private Vector2 _camera;
    private float _halfHeight = 5f;
    public readonly HostProcess Host;

    /// <param name="args">The host's options; a window size given with --windowed is used (900 x 600 unless given).</param>
    public WindowSession(DirectoryInfo dir, ITestOutputHelper output, params string[] args)
        : this(dir, output, null, args)
    {
    }

    public WindowSession(DirectoryInfo dir, ITestOutputHelper output, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        _out = output;
        _prefix = Path.Combine(dir.FullName, $"s{Interlocked.Increment(ref _sessions)}");
        Directory.CreateDirectory(Screens);
        var all = new List<string>(args);
        var windowed = all.IndexOf("--windowed");
        if (windowed < 0) all.AddRange(new[] { "--windowed", "900x600" });
        var size = (windowed < 0 ? "900x600" : all[windowed + 1]).Split('x');
        _size = (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
        if (!all.Contains("--screenshot")) all.AddRange(new[] { "--screenshot", Path.Combine(dir.FullName, "end.png"), "--after", "600" });
        all.AddRange(new[] { "--screenshots", _prefix, "--every", "0.25" });
        var env = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>()) { [PlayReport.Variable] = "1" };
        Host = new HostProcess(dir.FullName, env, all.ToArray());
    }

    public ViewLayout Layout => new(_size.Width, _size.Height, 1.5f);

    // ------------------------------------------------------------------ waiting

    /// <summary>
    /// The one wait: until the condition holds, looked at again at each line the host writes (and at least every
    /// 50 ms). Past the deadline, or when the host has ended, it fails with what it waited for, the host's last lines
    /// and its last screenshot (kept as "timeout.png").
    /// </summary>
    public void Until(Func<bool> condition, string what, int seconds = Deadline) => Until(Host, condition, what, seconds, _prefix);

    /// <summary>The one wait, also for a host that is not in a session (<paramref name="shots"/>: its screenshot prefix).</summary>
    public static void Until(HostProcess host, Func<bool> condition, string what, int seconds = Deadline, string? shots = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || host.HasExited)
            {
                // An ended host's last lines may still be on their way: read them all before the last look.
                if (host.HasExited) host.WaitForExit();
                if (condition()) return;
                // The game's clock, ten lines a second, is left out but for its newest line.
                var last = host.LinesFrom(Math.Max(0, host.LineCount - 400)).Where(l => !l.StartsWith(ReportTime, StringComparison.Ordinal)).TakeLast(40)
                    .Append(host.Last(l => l.StartsWith(ReportTime, StringComparison.Ordinal)) ?? "(no play report)");
                throw new TimeoutException(
                    $"{what}: not seen {(host.HasExited ? "before the game ended" : $"within {seconds} s")}{LastShot(shots)}; the game's last lines:\n{string.Join('\n', last)}");
            }
            host.WaitForOutput(TimeSpan.FromMilliseconds(50));
        }
    }

    private static string LastShot(string? prefix)
    {
        if (prefix == null) return "";
        var shots = Directory.GetFiles(Path.GetDirectoryName(prefix)!, Path.GetFileName(prefix) + "-*.png").Order(StringComparer.Ordinal).ToArray();
        if (shots.Length == 0) return " (no screenshot yet)";
        Directory.CreateDirectory(Screens);
        var target = Path.Combine(Screens, $"timeout-{Path.GetFileName(Path.GetDirectoryName(prefix))}-{Path.GetFileName(prefix)}.png");
        File.Copy(shots[^1], target, overwrite: true);
        return $" (its last screenshot: {target})";
    }

    /// <summary>How many whole lines of the host's log are exactly this text.</summary>
    public int Count(string line) => Host.LinesFrom(0).Count(l => l.TrimEnd('\r') == line);

    /// <summary>Waits until the host's log holds the text somewhere.</summary>
    public void WaitForText(string text, int seconds = Deadline) =>
        Until(() => Host.Output.Contains(text, StringComparison.Ordinal), $"the log line \"{text}\"", seconds);

    /// <summary>Waits until the log has this many whole lines that are exactly this text.</summary>
    public void WaitForLine(string line, int atLeast = 1, int seconds = Deadline) =>
        Until(() => Count(line) >= atLeast, $"the line \"{line}\" x{atLeast}", seconds);

    public const string ReportTime = "play report: scene ";

    [GeneratedRegex(@"^play report: scene (\d+) for ([\d.]+) s, game time ([\d.]+) s")]
    private static partial Regex TimeLine();

    /// <summary>The newest time the game reported: its scene, how long that scene has run, and the game time.</summary>
    private (int Scene, double InScene, double Game)? Now() => Now(Host);

    private static (int Scene, double InScene, double Game)? Now(HostProcess host)
    {
        var line = host.Last(l => l.StartsWith(ReportTime, StringComparison.Ordinal));
        var m = line == null ? null : TimeLine().Match(line);
        if (m is not { Success: true }) return null;
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the game (started with its play report on) reports this scene running at least this long.</summary>
    public static bool InScene(HostProcess host, int scene, double seconds) => Now(host) is { } t && t.Scene == scene && t.InScene >= seconds;

    /// <summary>Waits until the scene has run this long on the game's clock (the scene's animations run on it).</summary>
    public void WaitInScene(int scene, double seconds) => Until(() => InScene(Host, scene, seconds), $"scene {scene} running {seconds} s");

    /// <summary>Waits until the game's clock has gone on this long from now (what a child would watch meanwhile).</summary>
    public void Watch(double seconds)
    {
        Until(() => Now() != null, "the game's clock");
        var from = Now()!.Value.Game;
        Until(() => Now() is { } t && t.Game >= from + seconds - 1e-6, $"{seconds} s of game time from {from:0.00} s");
    }

    /// <summary>Waits until a full-screen ad holds the game's clock in this scene.</summary>
    public void WaitUntilHeld(int scene) =>
        Until(() => Host.Last(l => l.StartsWith(ReportTime, StringComparison.Ordinal)) is { } l
                    && l.StartsWith($"{ReportTime}{scene} ", StringComparison.Ordinal) && l.EndsWith(", held", StringComparison.Ordinal),
            $"the game's clock held in scene {scene}");

    /// <summary>Waits until the window has run this long: its screenshots come every quarter second of its own time,
    /// which goes on while a full-screen ad holds the game's clock.</summary>
    public void WatchWindow(double seconds) => NextShot((int)Math.Ceiling(seconds * 4));

    /// <summary>Waits until the host has loaded the scene (its log says so) and it has run this long.</summary>
    public void WaitForScene(int index, string name, double settleSeconds = 0)
    {
        WaitForText($"scene {index} \"{name}\"");
        WaitInScene(index, settleSeconds);
    }

    // ------------------------------------------------------------------ screenshots

    private string ShotLine => $"screenshot {_prefix}-";

    /// <summary>
    /// The next screenshot the game saves from now on, or the one so many after it (complete: the game logs it once
    /// the file is in place). They come every quarter second of the window's own time.
    /// </summary>
    public string NextShot(int nth = 1)
    {
        var seen = Host.LineCount;
        string? line = null;
        for (var i = 0; i < nth; i++)
        {
            Until(() => (line = Host.FirstFrom(seen, l => l.StartsWith(ShotLine, StringComparison.Ordinal))) != null, "the next screenshot");
            seen = Host.IndexOf(line!, seen) + 1;
        }
        var text = line!;
        return text["screenshot ".Length..text.LastIndexOf(" at ", StringComparison.Ordinal)];
    }

    /// <summary>Keeps the next screenshot under a name and checks it is not blank.</summary>
    public void Keep(string name)
    {
        var target = Path.Combine(Screens, name + ".png");
        File.Copy(NextShot(), target, overwrite: true);
        using var bmp = SKBitmap.Decode(target);
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bmp.Height; y += 9)
            for (var x = 0; x < bmp.Width; x += 9)
                colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 150, $"{name} looks blank");
        _out.WriteLine($"kept {target}");
    }

    // ------------------------------------------------------------------ the mouse

    /// <summary>
    /// Looked up at each use: while the window opens, the graphics set-up may briefly show and close a first window
    /// of the same name, whose id would be stale.
    /// </summary>
    public string Window()
    {
        if (_window != null) return _window;
        var id = Window(Host);
        // Once the game has drawn, its window is the one that stays.
        if (Host.Output.Contains("first frame drawn", StringComparison.Ordinal)) _window = id;
        return id;
    }

    private string? _window;

    public static string Window(HostProcess host)
    {
        var id = host.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
        Assert.False(string.IsNullOrEmpty(id), "the window did not appear");
        return id;
    }

    /// <summary>Runs an X tool (xdotool, xprop) on the game's own display.</summary>
    public string Run(int seconds, string file, params string[] args) => Host.Run(seconds, file, args);

    /// <summary>The scene's camera (centre and half height in world units), to turn world points into window pixels.</summary>
    public void Camera(float x, float y, float halfHeight)
    {
        _camera = new Vector2(x, y);
        _halfHeight = halfHeight;
    }

    /// <summary>A world point in window pixels, through the camera (at the origin, 10 units high, unless set).</summary>
    public (int X, int Y) World(float x, float y)
    {
        var l = Layout;
        var halfWidth = _halfHeight * 1.5f;
        var fx = (x - _camera.X) / (2 * halfWidth) + 0.5f;
        var fy = (y - _camera.Y) / (2 * _halfHeight) + 0.5f;
        return ((int)MathF.Round(l.View.X + fx * l.View.Width), (int)MathF.Round(l.View.Bottom - fy * l.View.Height));
    }

    public (int X, int Y) World(Vector2 w) => World(w.X, w.Y);

    /// <summary>A point of the interface canvas (800 x 533.33 units, origin bottom-left) in window pixels.</summary>
    public (int X, int Y) Canvas(float x, float y)
    {
        var l = Layout;
        return ((int)MathF.Round(l.View.X + x / 800f * l.View.Width), (int)MathF.Round(l.View.Bottom - y / 533.333f * l.View.Height));
    }

    /// <summary>A point of the game view (pixels, origin bottom-left) in window pixels.</summary>
    public (int X, int Y) View(Vector2 at)
    {
        var w = Layout.GameToWindow(at);
        return ((int)MathF.Round(w.X), (int)MathF.Round(w.Y));
    }

    /// <summary>
    /// Answers the first grown-ups' question of a run started with this seed: the sum's figures typed on the number
    /// pad, then the tick.
    /// </summary>
    public void AnswerGate(int seed)
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(seed));
        gate.Ask(() => { });
        var keys = ParentGate.Layout(Layout.ScreenSize).Keys;
        foreach (var c in gate.Sum.ToString(System.Globalization.CultureInfo.InvariantCulture)) Tap(View(keys[c - '0'].Centre));
        Tap(View(keys[ParentGate.OkKey].Centre));
    }

    private static string Pixel((int X, int Y) p) => $"{p.X},{p.Y}";

    private (int X, int Y)? _held;

    /// <summary>Waits until the game reports what it saw of the pointer, in a line written from this index on.</summary>
    private void Seen(int from, string report, string what) =>
        Until(() => Host.AnyFrom(from, l => l.StartsWith("play report: " + report, StringComparison.Ordinal)), what);

    /// <summary>Moves the mouse (or, with fingers, the held finger); while the button is held, waits until the game has seen it there.</summary>
    public void MoveTo((int X, int Y) p)
    {
        var from = Host.LineCount;
        if (_fingers == null) Run(10, "xdotool", "mousemove", "--window", Window(), p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture));
        else if (_held != null) Finger("move", 1, p);
        if (_held is { } at && at != p) Seen(from, $"pointer at {Pixel(p)}", $"the held pointer at {Pixel(p)}");
        if (_held != null) _held = p;
        _at = p;
    }

    private (int X, int Y) _at;

    /// <summary>Presses the button where the mouse is and waits until the game has seen the press.</summary>
    public void Down()
    {
        var from = Host.LineCount;
        if (_fingers == null) Run(10, "xdotool", "mousedown", "1");
        else Finger("down", 1, _at);
        Seen(from, "pointer down at ", "the press");
        _held = _at;
    }

    /// <summary>Lets go and waits until the game has seen the release.</summary>
    public void Up()
    {
        var from = Host.LineCount;
        if (_fingers == null) Run(10, "xdotool", "mouseup", "1");
        else Finger("up", 1, _held ?? _at);
        Seen(from, "pointer up at ", "the release");
        _held = null;
    }

    /// <summary>Presses at a point and lets go once the game has seen the press.</summary>
    public void Tap((int X, int Y) p)
    {
        MoveTo(p);
        Down();
        Up();
    }

    /// <summary>Presses, moves in small steps as a finger does (each seen by the game) and lets go at the end.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 12)
    {
        MoveTo(from);
        Down();
        for (var i = 1; i <= steps; i++) MoveTo((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
        Up();
    }

    /// <summary>With the finger held, slides it to a point and stays there this long on the game's clock.</summary>
    public void HoldAt((int X, int Y) p, double seconds)
    {
        MoveTo(p);
        Watch(seconds);
    }

    /// <summary>
    /// Taps until the host's log shows a new line with the text, as a child taps again (a busy machine may still
    /// be running an intro): after each tap the game gets this long on its own clock to answer.
    /// </summary>
    public void TapUntil((int X, int Y) p, string text, int attempts = 8, double answerSeconds = 1.5)
    {
        int Seen() => Host.LinesFrom(0).Count(l => l.Contains(text, StringComparison.Ordinal));
        var before = Seen();
        for (var i = 0; i < attempts; i++)
        {
            Tap(p);
            var from = Now()?.Game ?? 0;
            Until(() => Seen() > before || (Now() is { } t && t.Game >= from + answerSeconds), $"an answer to the tap at {Pixel(p)}");
            if (Seen() > before) return;
        }
        throw new TimeoutException($"no new \"{text}\" after {attempts} taps:\n{Host.Output}");
    }

    public void Dispose()
    {
        // The game's clock, reported ten times a second, is left out of the printed log.
        _out.WriteLine(string.Join('\n', Host.LinesFrom(0).Where(l => !l.StartsWith(ReportTime, StringComparison.Ordinal))));
        Host.Dispose();
    }
}
