using LittleTrains.TestKit;
using SkiaSharp;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The compare of screenshots against their references, on small pictures drawn here (no window needed).</summary>
public sealed class ShotCompareTests
{
    private static readonly SKColor Sky = new(120, 200, 240), Button = new(60, 170, 70);

    // A 600 x 400 scene: sky with an 80 x 80 green button whose top-left corner is at (x, y).
    private static SKBitmap Scene(int buttonX = 280, int buttonY = 300, SKColor? sky = null)
    {
        var bmp = new SKBitmap(new SKImageInfo(600, 400, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(sky ?? Sky);
        using var paint = new SKPaint { Color = Button };
        canvas.DrawRect(buttonX, buttonY, 80, 80, paint);
        return bmp;
    }

    public static TheoryData<string, int, int, int, bool> Moves => new()
    {
        // what, button x, button y, sky's change per channel, within 0.5 %
        { "the same picture", 280, 300, 0, true },
        { "every pixel off by the tolerance, 10", 280, 300, 10, true },
        { "every pixel off by 11", 280, 300, 11, false },
        // 80 x 80 moved 1 px across: two columns of 80 differ, 160 of 240 000 pixels.
        { "the button one pixel to the right", 281, 300, 0, true },
        // Moved 10 px (20 in the 1200 x 800 window): 800 + 800 pixels differ, 0.67 %.
        { "the button 10 px to the right", 290, 300, 0, false },
        { "the button 10 px up", 280, 290, 0, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moved_button_or_a_changed_colour_fails_and_a_small_shift_passes(string what, int x, int y, int skyChange, bool within)
    {
        using var reference = Scene();
        using var shot = Scene(x, y, new SKColor((byte)(Sky.Red + skyChange), (byte)(Sky.Green - skyChange), Sky.Blue));
        var d = ShotCompare.Compare(reference, shot);
        Assert.True(d.Within(0.005) == within, $"{what}: {d}");
    }

    [Fact]
    public void The_allowed_share_is_half_a_percent_of_the_pixels_outside_the_masks()
    {
        using var reference = Scene();
        // 1200 pixels are 0.5 % of 240 000: a strip of 1200 x 1 differs, then one more pixel.
        using var atLimit = Scene();
        using var over = Scene();
        for (var i = 0; i < 1200; i++)
        {
            atLimit.SetPixel(i % 600, 10 + i / 600, SKColors.Red);
            over.SetPixel(i % 600, 10 + i / 600, SKColors.Red);
        }
        over.SetPixel(0, 20, SKColors.Red);

        var at = ShotCompare.Compare(reference, atLimit);
        Assert.Equal((1200, 240000), (at.Differing, at.Compared));
        Assert.True(at.Within(0.005), at.ToString());
        Assert.False(ShotCompare.Compare(reference, over).Within(0.005));

        // The same strip under a mask of 600 x 2 is not looked at, and the mask's pixels are not counted.
        var mask = new[] { new SKRectI(0, 10, 600, 12) };
        var masked = ShotCompare.Compare(reference, over, mask);
        Assert.Equal((1, 240000 - 1200), (masked.Differing, masked.Compared));

        // Blanked, the masked strip keeps nothing of what it hid; the row under it is untouched.
        ShotCompare.Blank(over, mask);
        Assert.Equal(new SKColor(20, 30, 90), over.GetPixel(5, 10));
        Assert.Equal(new SKColor(20, 30, 90), over.GetPixel(599, 11));
        Assert.Equal(Sky, over.GetPixel(5, 12));
    }

    [Fact]
    public void The_difference_names_where_the_button_went_and_the_diff_picture_marks_it_in_magenta()
    {
        using var reference = Scene();
        using var shot = Scene(290, 300);
        var d = ShotCompare.Compare(reference, shot);
        // The old place's left 10 columns (280..289) and the new place's right 10 (360..369).
        Assert.Equal(new SKRectI(280, 300, 370, 380), d.Bounds);
        Assert.Equal(1600, d.Differing);

        var masks = new[] { new SKRectI(0, 0, 100, 20) };
        using var diff = ShotCompare.DiffPicture(reference, shot, masks);
        Assert.Equal(new SKColor(255, 0, 255), diff.GetPixel(285, 320));
        Assert.Equal(new SKColor(255, 0, 255), diff.GetPixel(365, 320));
        Assert.Equal(new SKColor(20, 30, 90), diff.GetPixel(50, 10));
        var same = diff.GetPixel(320, 320);
        Assert.True(same.Red == same.Green && same.Green == same.Blue, $"an unchanged pixel is grey, not {same}");
        var sky = diff.GetPixel(500, 100);
        Assert.True(sky.Red == sky.Blue && sky.Red >= 160, $"the sky is light grey, not {sky}");

        var file = Path.Combine(Directory.CreateTempSubdirectory("lt-diff").FullName, "moved.diff.png");
        ShotCompare.Save(diff, file);
        using var back = ShotCompare.Load(file);
        Assert.Equal(new SKColor(255, 0, 255), back.GetPixel(285, 320));
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    public void Pictures_of_different_sizes_do_not_pass()
    {
        using var reference = Scene();
        using var other = new SKBitmap(new SKImageInfo(900, 600, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var d = ShotCompare.Compare(reference, other);
        Assert.False(d.Within(1.0));
        Assert.Equal("the shot is 900 x 600, its reference 600 x 400", d.ToString());
    }

    [Fact]
    public void Halving_averages_each_block_of_four_window_pixels()
    {
        using var window = new SKBitmap(new SKImageInfo(1200, 800, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(window)) canvas.Clear(SKColors.White);
        window.SetPixel(0, 0, new SKColor(0, 0, 0));
        window.SetPixel(1, 0, new SKColor(100, 0, 0));
        window.SetPixel(0, 1, new SKColor(200, 0, 0));
        window.SetPixel(1, 1, new SKColor(3, 0, 0));
        window.SetPixel(1199, 799, new SKColor(0, 0, 0));

        using var small = ShotCompare.Downscale(window);
        Assert.Equal((600, 400), (small.Width, small.Height));
        // (0 + 100 + 200 + 3) / 4 = 75.75, rounded; green and blue 0.
        Assert.Equal(new SKColor(76, 0, 0), small.GetPixel(0, 0));
        // Three white and one black: 191.25.
        Assert.Equal(new SKColor(191, 191, 191), small.GetPixel(599, 399));
        Assert.Equal(SKColors.White, small.GetPixel(300, 200));
        Assert.Throws<ArgumentException>(() => ShotCompare.Downscale(new SKBitmap(1000, 800)));
    }
}
