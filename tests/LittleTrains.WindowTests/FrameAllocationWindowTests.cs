using System.Globalization;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The real window's main thread allocates nothing in a steady frame, idle or while a part is dragged: stepping,
/// sound, drawing and presenting included. Counted by the host's frame meter (bytes, not time).
/// </summary>
[Collection("real window")]
public sealed class FrameAllocationWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-frames");

    public FrameAllocationWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _dir.Delete(true);

    private static string Run(params string[] args) => WindowTests.Run(10, "xdotool", args);

    [WindowFact(Tool = "xdotool")]
    public void TheWorkshopAllocatesNothingPerFrameIdleAndWhileAPartIsDragged()
    {
        using var host = new HostProcess(_dir.FullName, new Dictionary<string, string> { [FrameMeter.Variable] = "60" },
            "--scene", "2", "--windowed", "1200x800", "--no-parent-gate", "--screenshot", Path.Combine(_dir.FullName, "end.png"), "--after", "30");
        try
        {
            Until(host, () => Lines(host, "idle").Count >= 2, 40);
            var window = Run("search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
            // The boiler in the tray (the second shelf), then to and fro low across the room, clear of its slot,
            // crossing the tray's edge both ways, for a few seconds.
            Run("mousemove", "--window", window, "170", "240");
            Thread.Sleep(150);
            Run("mousedown", "1");
            var end = DateTime.UtcNow.AddSeconds(6);
            for (var i = 0; DateTime.UtcNow < end; i++)
            {
                var x = 150 + (int)(450 * (0.5 + 0.5 * Math.Sin(i * 0.3)));
                Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "730");
                Thread.Sleep(30);
            }
            Until(host, () => Lines(host, "pointer held").Count >= 2, 20);
            Run("mouseup", "1");

            var idle = Lines(host, "idle");
            var held = Lines(host, "pointer held");
            _out.WriteLine(string.Join("\n", idle.Concat(held)));
            // The first idle count can hold the scene's opening (its first sounds, the first glyphs of text).
            Assert.All(idle.Skip(1), l => Assert.StartsWith("frame meter: 0 bytes", l));
            Assert.All(held, l => Assert.StartsWith("frame meter: 0 bytes", l));
        }
        finally
        {
            _out.WriteLine(host.Output);
        }
    }

    private static List<string> Lines(HostProcess host, string kind) =>
        Regex.Matches(host.Output, @"frame meter: [^\n]*scene 2, " + kind).Select(m => m.Value).ToList();

    private static void Until(HostProcess host, Func<bool> ok, int seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!ok())
        {
            if (DateTime.UtcNow > end || host.HasExited) throw new TimeoutException("the frame meter did not report:\n" + host.Output);
            Thread.Sleep(50);
        }
    }
}
