using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// Random little fingers in the real window, through xdotool: clicks, drags, long presses, pauses and Escape (the back
/// key). The run is cut in slices; each starts the game at the next scene of a seeded order (the menu first) and
/// lets the fingers lead on from there. The game must never log an error or an exception, and must never end except
/// by the exit question's yes; then it is simply started again. The suite runs a short while; a longer run:
///   LITTLETRAINS_MONKEY_WINDOW_SECONDS=600 LITTLETRAINS_MONKEY_SEED=7 ./test.sh --filter FullyQualifiedName~MonkeyWindow
/// </summary>
[LongPlay(30)]
public sealed partial class MonkeyWindowTests : WindowTest
{
    private const int Width = 900, Height = 600;
    private const double SliceSeconds = 10;

    public MonkeyWindowTests(ITestOutputHelper output) : base(output, "lt-monkey") { }

    [WindowFact(Tool = "xdotool")]
    public void Random_clicks_drags_presses_and_escapes_in_the_real_window_break_nothing()
    {
        var seed = Number("LITTLETRAINS_MONKEY_SEED") is { } s ? (int)s : 1;
        var seconds = Number("LITTLETRAINS_MONKEY_WINDOW_SECONDS") ?? 30;
        var random = new Random(seed);
        var scenes = BuildTable();
        // The menu first, then the other scenes in a seeded order.
        var order = new List<int> { 0 };
        order.AddRange(scenes.Where(i => i != 0).OrderBy(_ => random.Next()));

        var end = DateTime.UtcNow.AddSeconds(seconds);
        for (var slice = 0; DateTime.UtcNow < end; slice++)
        {
            var scene = order[slice % order.Count];
            var sliceEnd = DateTime.UtcNow.AddSeconds(Math.Min(SliceSeconds, Math.Max(1, (end - DateTime.UtcNow).TotalSeconds)));
            var actions = new List<string>();
            var done = 0;
            HostProcess? host = null;
            try
            {
                while (DateTime.UtcNow < sliceEnd)
                {
                    host = Start(scene);
                    var window = Window(host);
                    while (DateTime.UtcNow < sliceEnd && !host.HasExited)
                    {
                        actions.Add(Act(host, random, window));
                        done++;
                        if (actions.Count > 12) actions.RemoveAt(0);
                    }
                    Check(host, seed, scene, actions);
                    if (!host.HasExited) break;
                    host.Dispose();
                    host = null; // it quit by the exit question: start it again
                }
            }
            finally
            {
                host?.Dispose();
            }
            Out.WriteLine($"slice {slice}: from scene {scene}, {done} actions, no fault");
        }
    }

    private HostProcess Start(int scene)
    {
        var host = new HostProcess(Dir.FullName, new Dictionary<string, string?> { [LittleTrains.Desktop.PlayReport.Variable] = "1" },
            "--windowed", $"{Width}x{Height}", "--scene", scene.ToString(CultureInfo.InvariantCulture));
        // The fingers start once the scene has run half a second; a game that quit by the exit question meanwhile is
        // started again by the caller.
        WindowSession.Until(host, () => WindowSession.InScene(host, scene, 0.5), $"the game started at scene {scene}");
        return host;
    }

    /// <summary>One random action in the window, as one xdotool command line; returns what it did.</summary>
    private static string Act(HostProcess host, Random random, string window)
    {
        var x = random.Next(Width);
        var y = random.Next(Height);
        var args = new List<string> { "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture) };
        string what;
        var roll = random.NextDouble();
        if (roll < 0.45)
        {
            args.AddRange(new[] { "click", "1", "sleep", Secs(0.05 + random.NextDouble() * 0.3) });
            what = $"click ({x},{y})";
        }
        else if (roll < 0.75)
        {
            var tx = random.Next(Width);
            var ty = random.Next(Height);
            args.AddRange(new[] { "mousedown", "1" });
            const int steps = 8;
            for (var i = 1; i <= steps; i++)
            {
                args.AddRange(new[] { "sleep", "0.03", "mousemove", "--window", window,
                    (x + (tx - x) * i / steps).ToString(CultureInfo.InvariantCulture), (y + (ty - y) * i / steps).ToString(CultureInfo.InvariantCulture) });
            }
            args.AddRange(new[] { "mouseup", "1", "sleep", "0.1" });
            what = $"drag ({x},{y}) -> ({tx},{ty})";
        }
        else if (roll < 0.85)
        {
            var hold = 0.5 + random.NextDouble() * 2;
            args.AddRange(new[] { "mousedown", "1", "sleep", Secs(hold), "mouseup", "1" });
            what = $"hold ({x},{y}) {hold:0.0} s";
        }
        else if (roll < 0.93)
        {
            var idle = random.NextDouble() * 2;
            args.AddRange(new[] { "sleep", Secs(idle) });
            what = $"idle {idle:0.0} s";
        }
        else
        {
            args.AddRange(new[] { "key", "--window", window, "Escape", "sleep", "0.2" });
            what = "escape";
        }
        host.Run(20, "xdotool", args.ToArray());
        return what;
    }

    private static string Secs(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Window(HostProcess host)
    {
        var id = host.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
        Assert.False(string.IsNullOrEmpty(id), "the window did not appear");
        return id;
    }

    /// <summary>No error line, and the game ended only by the exit question's yes, cleanly.</summary>
    private static void Check(HostProcess host, int seed, int scene, List<string> actions)
    {
        var output = host.Output;
        var bad = output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith("error", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("Unhandled", StringComparison.Ordinal))
            .ToList();
        string? problem = null;
        if (bad.Count > 0) problem = "error lines:\n" + string.Join("\n", bad);
        else if (host.HasExited)
        {
            var code = host.WaitForExit(10);
            if (code != 0 || !output.Split('\n').Any(l => l.TrimEnd('\r') == "yes")) problem = $"the game ended with code {code} without the exit question's yes";
        }
        if (problem == null) return;
        var text = new StringBuilder();
        text.AppendLine($"window monkey seed {seed}, started at scene {scene}: {problem}");
        text.AppendLine("last actions: " + string.Join("; ", actions));
        text.AppendLine($"replay: LITTLETRAINS_MONKEY_SEED={seed} ./test.sh --filter FullyQualifiedName~MonkeyWindow");
        text.AppendLine(output);
        throw new Xunit.Sdk.XunitException(text.ToString());
    }

    /// <summary>The build indices of the game's scene table, as the host will read it.</summary>
    private static List<int> BuildTable()
    {
        var file = Path.Combine(HostProcess.OutputDir, "content", "build.yaml");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); !File.Exists(file) && dir != null; dir = dir.Parent)
            file = Path.Combine(dir.FullName, "content", "build.yaml");
        var indices = IndexPattern().Matches(File.ReadAllText(file)).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(indices);
        return indices;
    }

    [GeneratedRegex(@"index:\s*(\d+)\s*,")]
    private static partial Regex IndexPattern();

    private static double? Number(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text ? double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) : null;
}
