using System.Globalization;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>The privacy note as the window draws it: its words inside the card's frame, centred on the card. Its screenshot is kept under "screens".</summary>
public sealed class PrivacyPanelWindowTests : WindowTest
{
    public PrivacyPanelWindowTests(ITestOutputHelper output) : base(output, "lt-privacy") => Directory.CreateDirectory(WindowSession.Screens);

    // The words' colour (#2E4A62) and its softened edges: dark and blue, unlike the cream card, its orange frame and the red close button.
    private static bool Ink(SKColor c) => c.Red < 120 && c.Green < 140 && c.Blue < 160 && c.Blue > c.Red + 20;

    [WindowFact(Tool = "xdotool")]
    public void The_privacy_words_stay_inside_the_cards_frame_and_are_centred_on_it()
    {
        using var play = new WindowSession(Dir, Out, "--seed", "3", "--windowed", "1200x800", "--mute",
            "--system-settings", Path.Combine(Dir.FullName, "no-system-file.json"));
        play.WaitForScene(0, "MainMenu", 3);
        play.Tap(play.Canvas(400 - 355, 266.667f - 215));
        var shot = play.NextShot(3);
        File.Copy(shot, Path.Combine(WindowSession.Screens, "privacy.png"), true);

        // The card is 620 x 440 canvas units at the middle of a 1200 x 800 window, 1.5 pixels to a unit; the inner
        // edge of its frame is 32/600 of its width in from either side: x 184.6 to 1015.4. The words' box spans the
        // rows of canvas y 106.7 to 406.7 (window rows 190 to 640); the card's cream runs from x 150 to 1050.
        using var bmp = SKBitmap.Decode(shot);
        int minX = int.MaxValue, maxX = int.MinValue, inked = 0;
        for (var y = 190; y < 640; y++)
        for (var x = 150; x < 1050; x++)
        {
            if (!Ink(bmp.GetPixel(x, y))) continue;
            inked++;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
        }
        var span = string.Create(CultureInfo.InvariantCulture, $"the words span x {minX}..{maxX} ({inked} pixels of ink)");
        Out.WriteLine(span);
        Assert.True(inked > 2000, $"hardly any words were drawn: {span}");
        Assert.True(minX >= 185 && maxX <= 1015, $"{span}, outside the frame's 185..1015");
        Assert.True(Math.Abs((minX - 185) - (1015 - maxX)) <= 40, $"{span}: not centred between 185 and 1015");
    }
}
