using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The game played as a child would, in the real window: clicks through xdotool, scenes told by the host's log,
/// and a screenshot of every scene kept in the test output ("screens" next to the test binaries).
/// </summary>
[LongPlay(30)]
public sealed class GameWalkTests : WindowTest
{
    public GameWalkTests(ITestOutputHelper output) : base(output, "lt-walk") { }

    private WindowSession Walk(params string[] args) => new(Dir, Out, args.Append("--no-parent-gate").ToArray());

    // Button places on the canvas (centre 400, 266.67 plus the local positions of the scene files).
    private const float CentreX = 400f, CentreY = 266.667f;

    [WindowFact(Tool = "xdotool")]
    public void From_a_fresh_start_play_reaches_the_selection_through_the_loading_bar_and_the_train_leads_on()
    {
        using var walk = Walk();
        walk.WaitForScene(0, "MainMenu", 6); // the intro: title, play button, rate button, train
        walk.Keep("00-menu");
        walk.TapUntil(walk.Canvas(CentreX, CentreY - 185f), "loadscene", attempts: 5, answerSeconds: 3); // play
        walk.WaitForScene(8, "Loading", 1.5);
        walk.Keep("08-loading");
        walk.WaitForScene(1, "Selection", 1.5);
        walk.Keep("01-selection");
        Assert.Contains("Button", File.ReadAllText(Path.Combine(Dir.FullName, "settings.json")));

        walk.Tap(walk.Canvas(CentreX + 320f, CentreY - 10f)); // right: train 2, locked on a fresh start
        walk.Watch(1.2);
        walk.Keep("01-selection-locked");
        walk.Tap(walk.Canvas(CentreX - 320f, CentreY - 10f)); // back to the first train
        walk.Watch(1.2);
        walk.TapUntil(walk.Canvas(CentreX, CentreY - 10f), "scene 8 \"Loading\"", attempts: 5, answerSeconds: 3); // the train itself
        // The second pass through loading offers an interstitial at half bar; the game waits behind it until its
        // close button is pressed, and only then does the bar fill and the workshop start.
        walk.WaitUntilHeld(8);
        walk.WatchWindow(1);
        walk.Keep("08-loading-interstitial");
        Assert.DoesNotContain("scene 2 \"Workshop\"", walk.Host.Output);
        walk.TapUntil(walk.Canvas(CentreX + 400f - 60f, CentreY + 266.667f - 60f), "Interstitial ad1 full screen content closed.", attempts: 5);
        walk.WaitForScene(2, "Workshop", 2);
        walk.Keep("02-workshop");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_celebration_leads_back_to_the_selection()
    {
        // The play scenes are played to their end in WorkshopWindowTests, YardWalkTests and StationWindowTests;
        // the journey's end leads here.
        using var walk = Walk("--scene", "10");
        walk.WaitForScene(10, "Celebration", 1.5);
        walk.Keep("10-celebration");
        walk.WaitForScene(1, "Selection", 1);
    }
}
