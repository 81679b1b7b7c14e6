using LittleTrains.Platform;
using System.Globalization;
using System.Numerics;
using LittleTrains.Desktop;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>The grown-ups' question in the real window: the rate button asks, only the typed sum opens.</summary>
public sealed class GateWindowTests : WindowTest
{
    private const int Seed = 7;

    public GateWindowTests(ITestOutputHelper output) : base(output, "lt-gate") { }

    [WindowFact(Tool = "xdotool")]
    public void TheRateButtonAsksAndOnlyTheTypedSumTriesToOpenTheStorePage()
    {
        // The sum the seeded question asks first: the same gate with the same seed asks it too.
        var twin = new ParentGate(GameLog.Quiet(), new Random(Seed));
        twin.Ask(() => { });
        var first = twin.Sum;

        using var play = new WindowSession(Dir, Out, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--windowed", "900x600", "--mute");
        play.WaitForScene(0, "MainMenu", 4); // the menu's intro brings the rate button in
        var layout = play.Layout;

        // The rate button, where the intro leaves it (canvas units, origin bottom-left).
        play.Tap(play.Canvas(400 + 299, 266.667f - 185));
        play.WaitForText("\nrate" + Environment.NewLine);

        var keys = ParentGate.Layout(layout.ScreenSize).Keys;
        foreach (var c in first.ToString(CultureInfo.InvariantCulture)) play.Tap(play.View(keys[c - '0'].Centre));
        Assert.DoesNotContain("littletrains.example/store", play.Host.Output); // nothing before the tick
        play.Tap(play.View(keys[ParentGate.OkKey].Centre));
        // This machine may or may not have a browser: either way the game tried to open the store page.
        play.WaitForText("littletrains.example/store");
        Assert.DoesNotContain("wrong answer", play.Host.Output);
    }
}

/// <summary>The interstitial of the second loading pass in the real window: the game waits behind it, Escape closes it.</summary>
public sealed class InterstitialWindowTests : WindowTest
{
    public InterstitialWindowTests(ITestOutputHelper output) : base(output, "lt-ad") { }

    [WindowFact(Tool = "xdotool")]
    public void TheBackKeyClosesTheInterstitialAndOnlyThenDoesTheSelectionStart()
    {
        // The first loading pass of the run (straight into the menu) has no interstitial; the second one has.
        using var play = new WindowSession(Dir, Out, "--scene", "8", "--windowed", "900x600", "--mute", "--no-parent-gate");
        play.WaitForScene(0, "MainMenu", 5); // the intro brings the play button in
        var layout = play.Layout;
        play.Tap(play.View(new Vector2(layout.View.Width / 2f, (266.667f - 185f) / 533.333f * layout.View.Height)));
        play.WaitForText("loadscene");
        // The ad holds the game at half bar; the window then runs far longer than the bar's four seconds.
        play.WaitUntilHeld(8);
        play.WatchWindow(6);
        Assert.DoesNotContain("scene 1 \"Selection\"", play.Host.Output);

        play.Run(10, "xdotool", "windowfocus", "--sync", play.Window());
        play.Run(10, "xdotool", "key", "--clearmodifiers", "Escape");
        play.WaitForText("Interstitial ad1 full screen content closed.");
        play.WaitForText("scene 1 \"Selection\": ");
    }
}
