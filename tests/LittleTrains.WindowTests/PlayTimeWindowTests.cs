using System.Globalization;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The day's play time in the real window: a settings file whose limit is already used up today, the child's tap on
/// a train leads to the goodnight scene (kept as "goodnight.png" under "screens"), and a grown-up's right answer
/// plays on at the train selection.
/// </summary>
public sealed class PlayTimeWindowTests : WindowTest
{
    private const int W = 1200, H = 800, Seed = 7;

    public PlayTimeWindowTests(ITestOutputHelper output) : base(output, "lt-playtime") { }

    [WindowFact(Tool = "xdotool")]
    public void A_limit_used_up_today_says_goodnight_at_the_next_step_and_a_grown_up_plays_on()
    {
        // Today's ten minutes are used up (today as the game will read it: not in the last minute before midnight).
        var lastMinute = TimeSpan.FromDays(1) - TimeSpan.FromMinutes(1);
        Assert.True(SpinWait.SpinUntil(() => DateTime.Now.TimeOfDay < lastMinute, TimeSpan.FromMinutes(2)), "the day did not turn"); // at most a minute, until the new day
        var today = DateTime.Now;
        var settings = Path.Combine(Dir.FullName, "settings.json");
        File.WriteAllText(settings, $$"""{ "playlimit": 10, "playday": {{DateOnly.FromDateTime(today).DayNumber}}, "playedtoday": 10 }""");

        using var play = new WindowSession(Dir, Out,
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--windowed", $"{W}x{H}", "--scene", "1",
            "--system-settings", Path.Combine(Dir.FullName, "no-system-file.json"));
        play.WaitForScene(1, "Selection", 1);
        play.Tap(play.Canvas(400, 266.667f - 10)); // the train in the middle of the carousel
        play.WaitForScene(11, "Goodnight", 2);
        play.WaitForLine("play time: the 10 minutes of today are used up, the train says goodnight");
        Assert.DoesNotContain("scene 2 \"Workshop\"", play.Host.Output);

        var shot = play.NextShot();
        File.Copy(shot, Path.Combine(WindowSession.Screens, "goodnight.png"), true);
        using (var bmp = SKBitmap.Decode(shot))
        {
            // The night sky at the top right, between the moon and the stars, is deep blue.
            var sky = bmp.GetPixel(play.Canvas(560, 520).X, play.Canvas(560, 520).Y);
            Assert.True(sky.Blue > 60 && sky.Blue > sky.Red + 30 && sky.Red < 80, $"the sky is {sky}");
        }

        // The back key leaves the train asleep; the grown-ups' button, answered right, goes on to the selection.
        play.Run(10, "xdotool", "key", "--window", play.Window(), "Escape");
        play.Tap(play.Canvas(400 - 335, 266.667f + 215));
        play.NextShot(3);
        play.AnswerGate(Seed);
        play.WaitForLine("play time: a grown-up lifted today's limit for this run");
        play.WaitForScene(1, "Selection");
    }
}
