using System.Globalization;
using LittleTrains.Desktop;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The station scenes played in the real window with xdotool, in a painted train: the drive-in held to its stop,
/// and a passenger of the boarding station served from its bag to its seat. A screenshot of each step is kept in
/// the test output ("screens" next to the test binaries).
/// </summary>
[Collection("real window")]
public sealed class StationWindowTests : IDisposable
{
    private const int Width = 900, Height = 600;
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-station");

    public StationWindowTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private sealed class Play : WindowSession
    {
        public Play(StationWindowTests test, params string[] args)
            : base(test._dir, test._out, args.Concat(new[]
            {
                "--windowed", $"{Width}x{Height}", "--no-parent-gate",
                "--screenshot", Path.Combine(test._dir.FullName, "end.png"), "--after", "170",
            }))
        {
        }

        public void WaitFor(string line, int atLeast = 1, int timeout = 40)
        {
            var end = DateTime.UtcNow.AddSeconds(timeout);
            while (Count(line) < atLeast)
            {
                if (DateTime.UtcNow > end || Host.HasExited) throw new TimeoutException($"no {line} (x{atLeast}) in:\n{Host.Output}");
                Thread.Sleep(50);
            }
        }

        /// <summary>A world point of a view of 15 x 10 units centred on the origin, in window pixels.</summary>
        public static (int X, int Y) World(float x, float y) =>
            ((int)MathF.Round(Width / 2f + x * Width / 15f), (int)MathF.Round(Height / 2f - y * Height / 10f));

        public static (int X, int Y) Canvas(float x, float y) =>
            ((int)MathF.Round(x / 800f * Width), (int)MathF.Round(Height - y / 533.333f * Height));

        public void MoveTo((int X, int Y) p) =>
            Run(10, "xdotool", "mousemove", "--window", Window(), p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture));

        public void Down() => Run(10, "xdotool", "mousedown", "1");
        public void Up() => Run(10, "xdotool", "mouseup", "1");

        public void Tap((int X, int Y) p, int afterMs = 700)
        {
            MoveTo(p);
            Thread.Sleep(120);
            Down();
            Thread.Sleep(80);
            Up();
            Thread.Sleep(afterMs);
        }

        public void DragTo((int X, int Y) from, (int X, int Y) to)
        {
            MoveTo(from);
            Thread.Sleep(120);
            Down();
            Thread.Sleep(80);
            for (var i = 1; i <= 8; i++)
            {
                MoveTo((from.X + (to.X - from.X) * i / 8, from.Y + (to.Y - from.Y) * i / 8));
                Thread.Sleep(50);
            }
            Thread.Sleep(100);
            Up();
            Thread.Sleep(400);
        }

    }

    [WindowFact(Tool = "xdotool")]
    public void Holding_the_mouse_drives_the_painted_train_into_the_station_and_the_next_button_leads_to_the_boarding()
    {
        using var play = new Play(this, "--scene", "6", "--train", "3", "--paint", "pink,yellow,sky");
        play.WaitFor("scene 6 \"StationDriveIn\"");
        Thread.Sleep(2500);
        play.Keep("06-drive-in-start");
        play.MoveTo(Play.World(0, 2));
        play.Down();
        Thread.Sleep(3000);
        play.Keep("06-drive-in-driving");
        play.WaitFor("timeLimit", timeout: 40);
        play.Up();
        Thread.Sleep(2000);
        play.Keep("06-drive-in-arrived");
        Assert.Equal(1, play.Count("timeLimit"));
        play.Tap(Play.Canvas(400 + 250, 266.667f - 150), afterMs: 300);
        play.WaitFor("scene 8 \"Loading\"", timeout: 10);
    }

    [WindowFact(Tool = "xdotool")]
    public void A_passenger_is_served_in_the_window_bag_packed_ticket_torn_and_seated()
    {
        using var play = new Play(this, "--scene", "7", "--train", "1", "--paint", "red,yellow,green,blue,orange");
        play.WaitFor("scene 7 \"BoardingStation\"");
        Thread.Sleep(4500); // the first hint comes and goes
        play.Keep("07-boarding-start");
        var bear = Play.World(-5.4f, -3.27f);
        var bag = Play.World(-1.71f, 0.18f);
        play.Tap(bear, 1200);
        play.Keep("07-boarding-bag");
        play.Tap(bag, 2400);
        play.Keep("07-boarding-bag-open");
        foreach (var (x, y) in new[] { (1.17f, 1.98f), (2.79f, 1.26f), (1.35f, -0.36f) })
            play.DragTo(Play.World(x, y), bag);
        play.WaitFor("cheks", timeout: 10);
        Thread.Sleep(1200);
        play.Keep("07-boarding-packed");
        play.Tap(bear, 1200);
        play.Keep("07-boarding-ticket");
        play.Tap(Play.World(0, 0.8f), 900);
        play.Keep("07-boarding-torn");
        Thread.Sleep(1800);
        play.Tap(bear, 1500);
        play.WaitFor("1", timeout: 10);
        play.Keep("07-boarding-seated");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_journey_is_driven_with_its_button_to_the_first_stop_where_the_bear_tears_its_ticket_and_leaves_then_on_to_the_end()
    {
        using var play = new Play(this, "--scene", "9", "--train", "2", "--paint", "purple,yellow,green");
        play.WaitFor("scene 9 \"8.BoardingScene3\"");
        Thread.Sleep(2000);
        play.Keep("09-journey-start");
        // The drive button rides with the view at (5.3, -3.3) from its centre; the view is centred 2.5 behind the train.
        var button = Play.World(5.3f, -3.5f);
        // Seated heads, from the view's centre: the coach's seats at -4.58, -3.23, -1.88; the tickets come out above them.
        var heads = new[] { Play.World(-4.58f, -0.6f), Play.World(-3.23f, -0.6f), Play.World(-1.88f, -0.6f) };
        var tickets = new[] { Play.World(-2.5f, 2.6f), Play.World(-2.45f, 2.6f), Play.World(-1.88f, 2.6f) };
        for (var k = 0; k < 3; k++)
        {
            play.MoveTo(button);
            Thread.Sleep(150);
            play.Down();
            if (k == 0)
            {
                Thread.Sleep(2500);
                play.Keep("09-journey-driving");
            }
            play.WaitFor("timeLimit", k + 1, timeout: 40);
            play.Up();
            Thread.Sleep(1200);
            if (k == 0) play.Keep("09-journey-stop");
            play.Tap(heads[k], 1200);
            play.WaitFor("chekg", k + 1, timeout: 10);
            if (k == 0) play.Keep("09-journey-ticket");
            play.Tap(tickets[k], 1000);
            if (k == 0) play.Keep("09-journey-torn");
            Thread.Sleep(2400);
            if (k == 0) play.Keep("09-journey-left");
        }
        play.WaitFor("scemecompolerte", timeout: 10);
        Thread.Sleep(1000);
        play.Keep("09-journey-end");
        play.Tap(Play.Canvas(400 + 300, 266.667f - 12), afterMs: 300); // the final button, beside the end panel
        play.WaitFor("scene 8 \"Loading\"", timeout: 10);
    }

}
