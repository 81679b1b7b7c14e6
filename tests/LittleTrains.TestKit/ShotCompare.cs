using SkiaSharp;

namespace LittleTrains.TestKit;

/// <summary>How a screenshot differs from its reference: the pixels that differ beyond the tolerance and where.</summary>
/// <param name="Differing">Pixels outside the masks whose red, green or blue differs by more than the tolerance.</param>
/// <param name="Compared">Pixels outside the masks.</param>
/// <param name="Bounds">The box around the differing pixels (empty when none differ).</param>
/// <param name="Problem">Why the two could not be compared pixel by pixel (their sizes differ), or null.</param>
public sealed record ShotDifference(int Differing, int Compared, SKRectI Bounds, string? Problem = null)
{
    /// <summary>The share of compared pixels that differ, 0 to 1.</summary>
    public double Share => Compared == 0 ? 0 : Differing / (double)Compared;

    /// <summary>Whether at most this share of the pixels differ (and the two could be compared at all).</summary>
    public bool Within(double share) => Problem == null && Differing <= share * Compared + 1e-9;

    public override string ToString() => Problem
        ?? (Differing == 0 ? FormattableString.Invariant($"none of {Compared} pixels differ") : FormattableString.Invariant($"{Differing} of {Compared} pixels differ ({Share:P2}), within x {Bounds.Left}..{Bounds.Right - 1}, y {Bounds.Top}..{Bounds.Bottom - 1}"));
}

/// <summary>
/// Screenshots compared with the reference shots kept beside the window tests: both at the small reference size,
/// pixel by pixel with a tolerance per colour channel, the masked boxes (text that changes from run to run) left out.
/// A miss leaves a diff picture: the screenshot faded to grey, the differing pixels in magenta, the masks dark blue.
/// </summary>
public static class ShotCompare
{
    /// <summary>The size the references are kept at: a 1200 x 800 window halved.</summary>
    public const int Width = 600, Height = 400;

    /// <summary>The largest difference of one colour channel (0 to 255) that still counts as the same pixel.</summary>
    public const int Tolerance = 10;

    /// <summary>The share of pixels that may differ before a shot counts as moved.</summary>
    public const double AllowedShare = 0.005;

    private static readonly SKColor Moved = new(255, 0, 255);
    private static readonly SKColor Masked = new(20, 30, 90);

    /// <summary>
    /// The picture at the reference size: each reference pixel the plain average of the block of window pixels it
    /// covers (the window must be a whole multiple of the reference size), so the result does not hang on a scaler.
    /// </summary>
    public static SKBitmap Downscale(SKBitmap shot, int width = Width, int height = Height)
    {
        if (shot.Width % width != 0 || shot.Height % height != 0 || shot.Width / width != shot.Height / height)
            throw new ArgumentException($"a {shot.Width} x {shot.Height} shot is not a whole multiple of {width} x {height}");
        var k = shot.Width / width;
        var small = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            int r = 0, g = 0, b = 0;
            for (var dy = 0; dy < k; dy++)
            for (var dx = 0; dx < k; dx++)
            {
                var c = shot.GetPixel(x * k + dx, y * k + dy);
                r += c.Red;
                g += c.Green;
                b += c.Blue;
            }
            var n = k * k;
            small.SetPixel(x, y, new SKColor((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n)));
        }
        return small;
    }

    private static bool InMask(int x, int y, IReadOnlyList<SKRectI> masks)
    {
        for (var i = 0; i < masks.Count; i++)
            if (masks[i].Contains(x, y)) return true;
        return false;
    }

    private static bool Same(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    /// <summary>Compares two pictures of the same size pixel by pixel, leaving out the masked boxes.</summary>
    public static ShotDifference Compare(SKBitmap reference, SKBitmap actual, IReadOnlyList<SKRectI>? masks = null, int tolerance = Tolerance)
    {
        masks ??= Array.Empty<SKRectI>();
        if (reference.Width != actual.Width || reference.Height != actual.Height)
            return new ShotDifference(0, 0, SKRectI.Empty,
                $"the shot is {actual.Width} x {actual.Height}, its reference {reference.Width} x {reference.Height}");
        int differing = 0, compared = 0;
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (var y = 0; y < reference.Height; y++)
        for (var x = 0; x < reference.Width; x++)
        {
            if (InMask(x, y, masks)) continue;
            compared++;
            if (Same(reference.GetPixel(x, y), actual.GetPixel(x, y), tolerance)) continue;
            differing++;
            left = Math.Min(left, x);
            top = Math.Min(top, y);
            right = Math.Max(right, x + 1);
            bottom = Math.Max(bottom, y + 1);
        }
        return new ShotDifference(differing, compared, differing == 0 ? SKRectI.Empty : new SKRectI(left, top, right, bottom));
    }

    /// <summary>
    /// The picture of a miss: the shot faded to grey, every differing pixel magenta and the masks dark blue, so a
    /// maintainer sees at a glance what moved.
    /// </summary>
    public static SKBitmap DiffPicture(SKBitmap reference, SKBitmap actual, IReadOnlyList<SKRectI>? masks = null, int tolerance = Tolerance)
    {
        masks ??= Array.Empty<SKRectI>();
        var diff = new SKBitmap(new SKImageInfo(actual.Width, actual.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var sameSize = reference.Width == actual.Width && reference.Height == actual.Height;
        for (var y = 0; y < actual.Height; y++)
        for (var x = 0; x < actual.Width; x++)
        {
            var c = actual.GetPixel(x, y);
            SKColor shown;
            if (InMask(x, y, masks)) shown = Masked;
            else if (!sameSize || !Same(reference.GetPixel(x, y), c, tolerance)) shown = Moved;
            else
            {
                var grey = (byte)(160 + (c.Red * 30 + c.Green * 59 + c.Blue * 11) / 100 * 95 / 255);
                shown = new SKColor(grey, grey, grey);
            }
            diff.SetPixel(x, y, shown);
        }
        return diff;
    }

    /// <summary>
    /// Paints the masked boxes over in one flat colour, so that what they hide (this run's file paths, say) is not
    /// kept in a reference or a saved shot.
    /// </summary>
    public static void Blank(SKBitmap picture, IReadOnlyList<SKRectI> masks)
    {
        using var canvas = new SKCanvas(picture);
        using var paint = new SKPaint { Color = Masked };
        foreach (var m in masks) canvas.DrawRect(m, paint);
    }

    /// <summary>Reads a PNG (or any picture SkiaSharp knows); a file that is not one fails with its path.</summary>
    public static SKBitmap Load(string path) =>
        SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");

    /// <summary>Saves a picture as PNG (written aside, then renamed, so a reader never sees half a file).</summary>
    public static void Save(SKBitmap picture, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var part = path + ".part";
        using (var file = File.Create(part))
        using (var pixels = picture.PeekPixels() ?? throw new InvalidOperationException("the picture has no pixels to save"))
        using (var png = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("the picture could not be written as PNG"))
            png.SaveTo(file);
        File.Move(part, path, overwrite: true);
    }
}
