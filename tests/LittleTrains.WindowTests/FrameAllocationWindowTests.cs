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
        // No play report here: its lines would be bytes of the frames it reports on. The meter's own lines tell
        // what the game saw: a count while the pointer was held all along is the game holding the part.
        using var host = new HostProcess(_dir.FullName, new Dictionary<string, string?> { [FrameMeter.Variable] = "60" },
            "--scene", "2", "--windowed", "1200x800", "--no-parent-gate", "--screenshot", Path.Combine(_dir.FullName, "end.png"), "--after", "600");
        try
        {
            WindowSession.Until(host, () => Lines(host, "idle").Count >= 2, "two idle counts of the frame meter");
            var window = WindowSession.Window(host);
            // The boiler in the tray (the second shelf), then to and fro low across the room, clear of its slot,
            // crossing the tray's edge both ways, until the meter has counted two windows of the part held.
            Run("mousemove", "--window", window, "170", "240");
            Run("mousedown", "1");
            var i = 0;
            bool MovedOn()
            {
                var x = 150 + (int)(450 * (0.5 + 0.5 * Math.Sin(i++ * 0.3)));
                Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "730");
                return Lines(host, "pointer held").Count >= 2;
            }
            WindowSession.Until(host, MovedOn, "two counts of the frame meter with the part held");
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
}
