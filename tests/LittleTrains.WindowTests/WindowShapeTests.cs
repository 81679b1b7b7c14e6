using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;
using LittleTrains.Desktop;

namespace LittleTrains.WindowTests;

/// <summary>
/// The window on screens of other sizes, each an X display of its own: it opens at what fits the screen, where the
/// player left it last time, in full screen after F11.
/// </summary>
[LongPlay(45)]
public sealed class WindowShapeTests : WindowTest
{
    public WindowShapeTests(ITestOutputHelper output) : base(output, "lt-shape") { }

    /// <summary>The game on the virtual screen, with its play report and a screenshot every half second; its settings file in <see cref="Dir"/>.</summary>
    private HostProcess Start(VirtualScreen screen, string shots, params string[] args)
    {
        var env = new Dictionary<string, string?>(screen.Environment) { [PlayReport.Variable] = "1" };
        return new HostProcess(Dir.FullName, env, args.Concat(new[]
        {
            "--screenshots", Path.Combine(Dir.FullName, shots), "--every", "0.5", "--screenshot", Path.Combine(Dir.FullName, shots + "-end.png"), "--after", "600",
        }).ToArray());
    }

    private static void Until(HostProcess host, Func<bool> condition, string what) => WindowSession.Until(host, condition, what);

    private static string WindowOf(VirtualScreen screen, HostProcess host)
    {
        Until(host, () => host.Output.Contains("first frame drawn", StringComparison.Ordinal), "the first frame");
        var id = screen.Run("xdotool", "search", "--sync", "--all", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
        Assert.False(string.IsNullOrEmpty(id), "the window did not appear");
        return id;
    }

    /// <summary>The size of the next screenshot saved from now on (the window's picture), kept in the test output.</summary>
    private (int Width, int Height) NextShot(HostProcess host, string name)
    {
        var from = host.LineCount;
        string? line = null;
        Until(host, () => (line = host.FirstFrom(from, l => l.StartsWith($"screenshot {Dir.FullName}", StringComparison.Ordinal))) != null, "the next screenshot");
        var path = line!["screenshot ".Length..line!.LastIndexOf(" at ", StringComparison.Ordinal)];
        Directory.CreateDirectory(WindowSession.Screens);
        var kept = Path.Combine(WindowSession.Screens, name + ".png");
        File.Copy(path, kept, overwrite: true);
        Out.WriteLine($"kept {kept}");
        using var bmp = SKBitmap.Decode(kept);
        return (bmp.Width, bmp.Height);
    }

    private Dictionary<string, int> Settings() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(Dir.FullName, "settings.json")))!;

    [WindowTheory]
    // screen -> the window's inside as it opens
    [InlineData(1366, 768, 143, 40, 1080, 720)]
    [InlineData(1280, 800, 76, 40, 1128, 752)]
    [InlineData(3840, 2160, 336, 40, 3168, 2112)]
    public void On_a_first_start_the_window_opens_at_the_largest_three_by_two_size_that_fits_the_screen(int sw, int sh, int x, int y, int w, int h)
    {
        using var screen = new VirtualScreen(sw, sh);
        using var host = Start(screen, "fit");
        var window = WindowOf(screen, host);
        Assert.Contains($"window: {w}x{h} at {x},{y} (the largest that fits; usable screen {sw}x{sh})", host.Output);
        Assert.Equal((x, y, w, h), screen.Geometry(window));
        Until(host, () => WindowSession.InScene(host, 0, 6), "the menu's intro");
        Assert.Equal((w, h), NextShot(host, $"fit-{sw}x{sh}-menu"));
    }

    [WindowTheory]
    // the window's size on the command line, or none (the largest that fits the screen)
    [InlineData(null)]
    [InlineData("900x600")]
    public void The_first_frame_fills_the_whole_window(string? size)
    {
        using var screen = new VirtualScreen(1280, 800);
        var name = size == null ? "first-fit" : "first-" + size;
        using var host = Start(screen, name, size == null ? Array.Empty<string>() : new[] { "--windowed", size });
        // The first screenshot is of the first frame drawn.
        var shot = Path.Combine(Dir.FullName, name + "-0001.png");
        Until(host, () => host.Output.Contains($"screenshot {shot} at 0.0", StringComparison.Ordinal), "the first frame's screenshot");
        Directory.CreateDirectory(WindowSession.Screens);
        File.Copy(shot, Path.Combine(WindowSession.Screens, name + ".png"), overwrite: true);
        using var bmp = SKBitmap.Decode(shot);
        // Nothing of the menu is black: a frame drawn at the window's first, smaller size leaves the rest of it so.
        int black = 0, seen = 0;
        for (var y = 0; y < bmp.Height; y += 4)
        for (var x = 0; x < bmp.Width; x += 4, seen++)
        {
            var c = bmp.GetPixel(x, y);
            if (c.Red == 0 && c.Green == 0 && c.Blue == 0) black++;
        }
        Assert.True(black < seen / 100, $"{black} of {seen} sampled pixels of the first frame are black");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_window_opens_again_where_the_player_left_it_and_at_that_size()
    {
        using var screen = new VirtualScreen(1280, 800);
        using (var first = Start(screen, "left"))
        {
            var window = WindowOf(screen, first);
            // Where the window stands once it is up counts as where it opened; what the player does after is kept.
            Until(first, () => WindowSession.InScene(first, 0, 1), "the menu for a second");
            screen.Run("xdotool", "windowsize", window, "960", "640");
            screen.Run("xdotool", "windowmove", window, "100", "60");
            Until(first, () => first.Output.Contains("window: left at 960x640 at 100,60", StringComparison.Ordinal), "the window's new place kept");
            var kept = Settings();
            Assert.Equal((960, 640, 100, 60), (kept["windowwidth"], kept["windowheight"], kept["windowx"], kept["windowy"]));
        }
        using (var again = Start(screen, "again"))
        {
            var reopened = WindowOf(screen, again);
            Assert.Contains("window: 960x640 at 100,60 (where it was left; usable screen 1280x800)", again.Output);
            Assert.Equal((100, 60, 960, 640), screen.Geometry(reopened));
        }
        // A run with a size on its command line opens at that size, and keeps the player's choice for the next.
        using var asked = Start(screen, "asked", "--windowed", "900x600");
        Assert.Equal((190, 116, 900, 600), screen.Geometry(WindowOf(screen, asked)));
        Assert.Equal(960, Settings()["windowwidth"]);
    }

    [WindowFact(Tool = "xdotool")]
    public void F11_fills_the_screen_and_the_next_start_opens_so_until_F11_brings_the_window_back()
    {
        using var screen = new VirtualScreen(1280, 800, windowManager: true);
        void F11(string window)
        {
            screen.Run("xdotool", "windowactivate", "--sync", window);
            screen.Run("xdotool", "key", "F11");
        }
        using (var first = Start(screen, "f11"))
        {
            var window = WindowOf(screen, first);
            Assert.Equal((1128, 752), NextShot(first, "f11-window"));
            F11(window);
            Until(first, () => first.Output.Contains("window: full screen", StringComparison.Ordinal), "full screen");
            Until(first, () => WindowSession.InScene(first, 0, 3), "the menu after the switch");
            Assert.Equal((1280, 800), NextShot(first, "f11-full-screen"));
            Assert.Equal(1, Settings()["fullscreen"]);
        }
        using var again = Start(screen, "f11-again");
        var reopened = WindowOf(screen, again);
        Assert.Contains("window: 1128x752 at 76,40, full screen (where it was left; usable screen 1280x800)", again.Output);
        Assert.Equal((1280, 800), NextShot(again, "f11-reopened"));
        F11(reopened);
        Until(again, () => again.Output.Contains("window: back in a window of 1128x752", StringComparison.Ordinal), "back in a window");
        Until(again, () => WindowSession.InScene(again, 0, 3), "the menu after the switch");
        Assert.Equal((1128, 752), NextShot(again, "f11-back"));
        Assert.Equal(0, Settings()["fullscreen"]);
    }
}

/// <summary>
/// The game letterboxed in windows of other shapes (a portrait tablet, a 4K screen, a small window), each on an X
/// display of its own: the bars are plain and fingers press the buttons where they are drawn.
/// </summary>
[LongPlay(130)]
public sealed class LetterboxedWindowTests : WindowTest
{
    public LetterboxedWindowTests(ITestOutputHelper output) : base(output, "lt-letterbox") { }

    // Button places on the canvas (centre 400, 266.67 plus the local positions of the scene files).
    private const float CentreX = 400f, CentreY = 266.667f;

    [WindowTheory]
    // screen, window; the game view inside it (x, y, w, h)
    [InlineData(800, 1280, 800, 1280, 0, 373, 800, 533)]     // a portrait tablet: bars above and below
    [InlineData(3840, 2160, 3840, 2160, 300, 0, 3240, 2160)] // a 4K screen: bars left and right
    [InlineData(1280, 800, 640, 400, 20, 0, 600, 400)]       // a small window
    public void In_windows_of_other_shapes_the_game_is_letterboxed_and_fingers_press_what_they_touch(int sw, int sh, int ww, int wh, int vx, int vy, int vw, int vh)
    {
        using var screen = new VirtualScreen(sw, sh);
        var size = $"{ww}x{wh}";
        using var play = WindowSession.WithFingers(Dir, Out, screen.Environment, "--windowed", size, "--no-parent-gate", "--set", "removeads=1");
        Assert.Equal(new PixelRect(vx, vy, vw, vh), play.Layout.View);
        play.WaitForScene(0, "MainMenu", 6);
        play.Keep($"shape-{size}-menu");
        AssertBars(play.NextShot(), new PixelRect(vx, vy, vw, vh));
        play.TapUntil(play.Canvas(CentreX, CentreY - 185f), "loadscene", attempts: 5, answerSeconds: 3); // play
        play.WaitForScene(1, "Selection", 1.5);
        play.Keep($"shape-{size}-selection");
        play.TapUntil(play.Canvas(CentreX, CentreY - 10f), "scene 8 \"Loading\"", attempts: 5, answerSeconds: 3); // the train
        play.WaitForScene(2, "Workshop", 3);
        play.Keep($"shape-{size}-workshop");
        var selections = play.Count("scene 1 \"Selection\"");
        play.TapUntil(play.Canvas(CentreX - 371f, CentreY + 238f), "scene 8 \"Loading\"", attempts: 5, answerSeconds: 3); // home, in the corner
        play.WaitForLine("scene 1 \"Selection\"", selections + 1);
    }

    /// <summary>Outside the game view the picture is one plain colour; inside it is the scene.</summary>
    private static void AssertBars(string shot, PixelRect view)
    {
        using var bmp = SKBitmap.Decode(shot);
        var bar = new HashSet<SKColor>();
        var inside = new HashSet<SKColor>();
        for (var y = 0; y < bmp.Height; y += 7)
            for (var x = 0; x < bmp.Width; x += 7)
            {
                if (view.Contains(x, y)) inside.Add(bmp.GetPixel(x, y));
                else bar.Add(bmp.GetPixel(x, y));
            }
        Assert.True(bar.Count <= 1, $"the bars hold {bar.Count} colours");
        Assert.True(inside.Count > 150, "the game view looks blank");
    }
}
