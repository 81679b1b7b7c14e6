using System.Globalization;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// One run of the game in the real window for a walk through its scenes: the host started with a screenshot every
/// quarter of a second, its window looked up for xdotool, its log waited on, and chosen moments kept as screenshots
/// in the test output ("screens" next to the test binaries). The walks add their own ways to click and drag.
/// </summary>
internal abstract class WindowSession : IDisposable
{
    public static readonly string Screens = Path.Combine(AppContext.BaseDirectory, "screens");

    private readonly ITestOutputHelper _out;
    private readonly string _prefix;
    public readonly HostProcess Host;

    protected WindowSession(DirectoryInfo dir, ITestOutputHelper output, IEnumerable<string> args)
    {
        _out = output;
        _prefix = Path.Combine(dir.FullName, "s");
        Directory.CreateDirectory(Screens);
        Host = new HostProcess(dir.FullName, args.Concat(new[] { "--screenshots", _prefix, "--every", "0.25" }).ToArray());
    }

    /// <summary>
    /// Looked up at each use: while the window opens, the graphics set-up may briefly show and close a first window
    /// of the same name, whose id would be stale.
    /// </summary>
    protected string Window()
    {
        var id = Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", Host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
        Assert.False(string.IsNullOrEmpty(id), "the window did not appear");
        return id;
    }

    protected static string Run(int seconds, string file, params string[] args) => WindowTests.Run(seconds, file, args);

    /// <summary>How many whole lines of the host's log are exactly this text.</summary>
    public int Count(string line) => Host.Output.Split('\n').Count(l => l.TrimEnd('\r') == line);

    /// <summary>Waits until the host's log holds the text somewhere.</summary>
    public void WaitForText(string text, int timeout = 40)
    {
        var end = DateTime.UtcNow.AddSeconds(timeout);
        while (!Host.Output.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > end || Host.HasExited) throw new TimeoutException($"no {text} in:\n{Host.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Keeps the newest screenshot under a name and checks it is not blank.</summary>
    public void Keep(string name)
    {
        var dir = Path.GetDirectoryName(_prefix)!;
        var count = Directory.GetFiles(dir, "s-*.png").Length;
        var end = DateTime.UtcNow.AddSeconds(10);
        string[] shots;
        do
        {
            Thread.Sleep(100);
            shots = Directory.GetFiles(dir, "s-*.png").Order(StringComparer.Ordinal).ToArray();
        } while (shots.Length < count + 2 && DateTime.UtcNow < end);
        var target = Path.Combine(Screens, name + ".png");
        File.Copy(shots[^2], target, overwrite: true);
        using var bmp = SKBitmap.Decode(target);
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bmp.Height; y += 9)
            for (var x = 0; x < bmp.Width; x += 9)
                colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 150, $"{name} looks blank");
        _out.WriteLine($"kept {target}");
    }

    public void Dispose()
    {
        _out.WriteLine(Host.Output);
        Host.Dispose();
    }
}
