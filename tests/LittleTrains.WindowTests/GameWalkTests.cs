using System.Diagnostics;
using System.Globalization;
using LittleTrains.Desktop;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The game played as a child would, in the real window: clicks through xdotool, scenes told by the host's log,
/// and a screenshot of every scene kept in the test output ("screens" next to the test binaries).
/// </summary>
[Collection("real window")]
public sealed class GameWalkTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-walk");

    public GameWalkTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private sealed class Walk : WindowSession
    {
        public Walk(GameWalkTests test, params string[] args)
            : base(test._dir, test._out, args.Concat(new[]
            {
                "--windowed", "900x600", "--no-parent-gate",
                "--screenshot", Path.Combine(test._dir.FullName, "end.png"), "--after", "170",
            }))
        {
        }

        /// <summary>Waits until the host has loaded the scene (its log says so) and the game has run a little.</summary>
        public void WaitForScene(int index, string name, float settleSeconds = 1.5f, int timeout = 40)
        {
            WaitForText($"scene {index} \"{name}\"", timeout);
            Thread.Sleep((int)(settleSeconds * 1000));
        }

        /// <summary>Clicks at a point of the interface canvas (800 x 533.33 units, origin bottom-left).</summary>
        public void ClickCanvas(float x, float y)
        {
            var l = new ViewLayout(900, 600, 1.5f);
            var wx = (int)MathF.Round(l.View.X + x / 800f * l.View.Width);
            var wy = (int)MathF.Round(l.View.Bottom - y / 533.333f * l.View.Height);
            Run(10, "xdotool", "mousemove", "--window", Window(), wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            Run(10, "xdotool", "mousedown", "1");
            Thread.Sleep(100);
            Run(10, "xdotool", "mouseup", "1");
        }

        /// <summary>Clicks until the host's log shows the line (a busy machine can still be running an intro), as a child taps again.</summary>
        public void ClickCanvasUntil(float x, float y, string logLine, int attempts = 5)
        {
            var before = Count(logLine);
            for (var i = 0; i < attempts; i++)
            {
                ClickCanvas(x, y);
                var end = DateTime.UtcNow.AddSeconds(3);
                while (DateTime.UtcNow < end)
                {
                    if (Count(logLine) > before) return;
                    Thread.Sleep(50);
                }
            }
            throw new TimeoutException($"no new {logLine} after {attempts} clicks:\n{Host.Output}");
        }

    }

    // Button places on the canvas (centre 400, 266.67 plus the local positions of the scene files).
    private const float CentreX = 400f, CentreY = 266.667f;

    [WindowFact(Tool = "xdotool")]
    public void From_a_fresh_start_play_reaches_the_selection_through_the_loading_bar_and_the_train_leads_on()
    {
        using var walk = new Walk(this);
        walk.WaitForScene(0, "MainMenu", settleSeconds: 6f); // the intro: title, play button, rate button, train
        walk.Keep("00-menu");
        walk.ClickCanvasUntil(CentreX, CentreY - 185f, "loadscene"); // play
        walk.WaitForScene(8, "Loading", settleSeconds: 1.5f);
        walk.Keep("08-loading");
        walk.WaitForScene(1, "Selection", settleSeconds: 1.5f);
        walk.Keep("01-selection");
        Assert.Contains("Button", File.ReadAllText(Path.Combine(_dir.FullName, "settings.json")));

        walk.ClickCanvas(CentreX + 320f, CentreY - 10f); // right: train 2, locked on a fresh start
        Thread.Sleep(1200);
        walk.Keep("01-selection-locked");
        walk.ClickCanvas(CentreX - 320f, CentreY - 10f); // back to the first train
        Thread.Sleep(1200);
        walk.ClickCanvasUntil(CentreX, CentreY - 10f, "scene 8 \"Loading\""); // the train itself
        // The second pass through loading offers an interstitial at half bar; the game waits behind it until its
        // close button is pressed, and only then does the bar fill and the workshop start.
        Thread.Sleep(3000);
        walk.Keep("08-loading-interstitial");
        Assert.DoesNotContain("scene 2 \"Workshop\"", walk.Host.Output);
        walk.ClickCanvasUntil(CentreX + 400f - 60f, CentreY + 266.667f - 60f, "Interstitial ad1 full screen content closed.");
        walk.WaitForScene(2, "Workshop", settleSeconds: 2f);
        walk.Keep("02-workshop");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_celebration_leads_back_to_the_selection()
    {
        // The play scenes are played to their end in WorkshopWindowTests, YardWalkTests and StationWindowTests;
        // the journey's end leads here.
        using var walk = new Walk(this, "--scene", "10");
        walk.WaitForScene(10, "Celebration", settleSeconds: 1.5f);
        walk.Keep("10-celebration");
        walk.WaitForScene(1, "Selection", settleSeconds: 1f, timeout: 10);
    }

}
