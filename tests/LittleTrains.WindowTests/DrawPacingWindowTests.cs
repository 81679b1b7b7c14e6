using System.Globalization;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The real window draws only what changes: a still scene left alone draws almost nothing, yet a screenshot taken
/// then is a whole drawn frame; the journey's drive button held allocates nothing in a steady frame (sound, drawing
/// and presenting included).
/// </summary>
[LongPlay(30)]
public sealed class DrawPacingWindowTests : WindowTest
{
    public DrawPacingWindowTests(ITestOutputHelper output) : base(output, "lt-pacing") { }

    private static (long Drawn, long Of) Frames(string output)
    {
        var m = Regex.Match(output, @"frames drawn: (\d+) of (\d+)");
        Assert.True(m.Success, "no frames-drawn line:\n" + output);
        return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void A_still_scene_left_alone_draws_a_few_frames_and_its_late_screenshot_is_a_whole_picture()
    {
        var shot = Path.Combine(Dir.FullName, "still.png");
        // The train selection without a touch: after its first frame nothing in it moves.
        using var host = new HostProcess(Dir.FullName, "--scene", "1", "--windowed", "900x600", "--screenshot", shot, "--after", "8");
        var code = host.WaitForExit();
        Out.WriteLine(host.Output);
        Assert.Equal(0, code);
        var (drawn, of) = Frames(host.Output);
        Assert.True(of >= 240, $"only {of} frames went by in 8 s");
        Assert.True(drawn <= 10, $"{drawn} of {of} frames of a still scene were drawn");

        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bmp.Height; y += 7)
            for (var x = 0; x < bmp.Width; x += 7)
                colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the screenshot of a throttled window looks blank");
    }

    [WindowFact(Tool = "xdotool")]
    public void Holding_the_journeys_drive_button_allocates_nothing_in_a_steady_frame()
    {
        using var host = new HostProcess(Dir.FullName, new Dictionary<string, string?> { [FrameMeter.Variable] = "60" },
            "--scene", "9", "--windowed", "1200x800", "--no-parent-gate", "--screenshot", Path.Combine(Dir.FullName, "end.png"), "--after", "20");
        try
        {
            Until(host, () => Lines(host, "idle").Count >= 6, 40); // past the first four seconds: calm
            var window = host.Run(10, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
            // The drive button, at the lower right of the view (the train reaches its first stop after about 10 s).
            // The button event carries its own position, so the press lands where the pointer was moved to.
            host.Run(10, "xdotool", "mousemove", "--window", window, "1024", "664");
            host.Run(10, "xdotool", "mousedown", "1");
            Until(host, () => Lines(host, "pointer held").Count >= 4, 30);
            host.Run(10, "xdotool", "mouseup", "1");
            host.WaitForExit();

            var held = Lines(host, "pointer held");
            Out.WriteLine(string.Join("\n", held));
            // The first count holds the press (the button's picture, the engine sound's first voice).
            Assert.All(held.Skip(1).Take(3), l => Assert.StartsWith("frame meter: 0 bytes", l));
        }
        finally
        {
            Out.WriteLine(host.Output);
        }
    }

    private static List<string> Lines(HostProcess host, string kind) =>
        Regex.Matches(host.Output, @"frame meter: [^\n]*scene 9, " + kind).Select(m => m.Value).ToList();

    private static void Until(HostProcess host, Func<bool> ok, int seconds) =>
        WindowSession.Until(host, ok, "the frame meter's report", seconds);
}
