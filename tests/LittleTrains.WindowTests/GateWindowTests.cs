using LittleTrains.Platform;
using System.Globalization;
using System.Numerics;
using LittleTrains.Desktop;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>The grown-ups' question in the real window: the rate button asks, only the typed sum opens.</summary>
[Collection("real window")]
public sealed class GateWindowTests : IDisposable
{
    private const int Seed = 7;
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-gate");

    public GateWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowFact(Tool = "xdotool")]
    public void TheRateButtonAsksAndOnlyTheTypedSumTriesToOpenTheStorePage()
    {
        // The sum the seeded question asks first: the same gate with the same seed asks it too.
        var twin = new ParentGate(GameLog.Quiet(), new Random(Seed));
        twin.Ask(() => { });
        var first = twin.Sum;

        using var host = new HostProcess(_dir.FullName, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--windowed", "900x600", "--mute");
        try
        {
            Until(host, "first frame drawn", 40);
            Thread.Sleep(4000); // the menu's intro brings the rate button in
            var window = WindowTests.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
            var layout = new ViewLayout(900, 600, 1.5f);

            // The rate button, where the intro leaves it (canvas units, origin bottom-left).
            Click(window, layout.GameToWindow(new Vector2((400 + 299) / 800f * layout.View.Width, (266.667f - 185) / 533.333f * layout.View.Height)));
            Until(host, "\nrate" + Environment.NewLine, 10);

            var keys = ParentGate.Layout(layout.ScreenSize).Keys;
            foreach (var c in first.ToString(CultureInfo.InvariantCulture)) Click(window, layout.GameToWindow(keys[c - '0'].Centre));
            Assert.DoesNotContain("littletrains.example/store", host.Output); // nothing before the tick
            Click(window, layout.GameToWindow(keys[ParentGate.OkKey].Centre));
            // This machine may or may not have a browser: either way the game tried to open the store page.
            Until(host, "littletrains.example/store", 10);
            Assert.DoesNotContain("wrong answer", host.Output);
        }
        finally
        {
            _out.WriteLine(host.Output);
        }
    }

    private static void Click(string window, Vector2 at)
    {
        WindowTests.Run(10, "xdotool", "mousemove", "--window", window,
            ((int)MathF.Round(at.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(at.Y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(120);
        WindowTests.Run(10, "xdotool", "mousedown", "1");
        Thread.Sleep(80);
        WindowTests.Run(10, "xdotool", "mouseup", "1");
        Thread.Sleep(250);
    }

    private static void Until(HostProcess host, string text, int seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!host.Output.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > end || host.HasExited) throw new TimeoutException($"no \"{text}\" in:\n{host.Output}");
            Thread.Sleep(50);
        }
    }
}

/// <summary>The interstitial of the second loading pass in the real window: the game waits behind it, Escape closes it.</summary>
[Collection("real window")]
public sealed class InterstitialWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-ad");

    public InterstitialWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowFact(Tool = "xdotool")]
    public void TheBackKeyClosesTheInterstitialAndOnlyThenDoesTheSelectionStart()
    {
        // The first loading pass of the run (straight into the menu) has no interstitial; the second one has.
        using var host = new HostProcess(_dir.FullName, "--scene", "8", "--windowed", "900x600", "--mute", "--no-parent-gate");
        try
        {
            Wait(host, "scene 0 \"MainMenu\": ", 40);
            Thread.Sleep(5000); // the intro brings the play button in
            var window = WindowTests.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
            var layout = new ViewLayout(900, 600, 1.5f);
            var play = layout.GameToWindow(new Vector2(layout.View.Width / 2f, (266.667f - 185f) / 533.333f * layout.View.Height));
            WindowTests.Run(10, "xdotool", "mousemove", "--window", window, ((int)play.X).ToString(CultureInfo.InvariantCulture), ((int)play.Y).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            WindowTests.Run(10, "xdotool", "click", "1");
            Wait(host, "loadscene", 10);
            Thread.Sleep(6000); // far longer than the bar's four seconds
            Assert.DoesNotContain("scene 1 \"Selection\"", host.Output);

            WindowTests.Run(10, "xdotool", "windowfocus", "--sync", window);
            WindowTests.Run(10, "xdotool", "key", "--clearmodifiers", "Escape");
            Wait(host, "Interstitial ad1 full screen content closed.", 10);
            Wait(host, "scene 1 \"Selection\": ", 10);
        }
        finally
        {
            _out.WriteLine(host.Output);
        }
    }

    private static void Wait(HostProcess host, string text, int seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!host.Output.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > end || host.HasExited) throw new TimeoutException($"no \"{text}\" in:\n{host.Output}");
            Thread.Sleep(50);
        }
    }
}
