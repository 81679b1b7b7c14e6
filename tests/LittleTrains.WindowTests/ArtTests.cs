/*
 * Checks how pictures become pixels: the steps their sizes are rounded to, the recolouring and
 * rasterizing of SVG files, what is logged for missing or slow pictures, and premultiplied colour.
 * The rasterizing and logging tests write a small drawing to a temporary folder and delete it in a
 * finally block. The seam test works on the game's own content instead: PicturesLaidEndToEnd
 * starts the scenes to find pictures that repeat side by side, and the test compares the two outer
 * columns of each. Pixel reads single pixels for both kinds.
 */
using LittleTrains.Desktop;
using LittleTrains.Platform;
using SkiaSharp;
using Svg.Skia;
using Xunit;

namespace LittleTrains.WindowTests;

public class ArtTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(5f)]
    [InlineData(99.9f)]
    [InlineData(100f)]
    [InlineData(333f)]
    [InlineData(1234.5f)]
    [InlineData(4096f)]
    public void ASizeStepIsNeverSmallerThanTheShownSizeAndAtMostAQuarterBigger(float shown)
    {
        var px = SizeBuckets.Pixels(SizeBuckets.Of(shown));
        // Sizes below MinPixels are judged as if they were MinPixels, and the 0.001 allows for
        // float rounding.
        Assert.True(px >= Math.Max(shown, SizeBuckets.MinPixels) - 0.001f, $"{px} for {shown}");
        // The extra 1 leaves room for rounding up to a whole pixel: with a ratio of 1.25, a shown
        // size of 100 may give up to 126.
        Assert.True(px <= Math.Max(shown, SizeBuckets.MinPixels) * SizeBuckets.Ratio + 1, $"{px} for {shown}");
    }

    [Fact]
    public void SizesThatDifferALittleShareAStep()
    {
        Assert.Equal(SizeBuckets.Of(200f), SizeBuckets.Of(201f));
        // Sizes beyond the largest step are held to it, so 9000 shares the step of MaxPixels and
        // gives exactly that many pixels.
        Assert.True(SizeBuckets.Of(9000f) == SizeBuckets.Of(SizeBuckets.MaxPixels));
        Assert.Equal(SizeBuckets.MaxPixels, SizeBuckets.Pixels(SizeBuckets.Of(9000f)));
    }

    [Fact]
    public void RecolouringReplacesEveryPlaceholderInOnePassWhateverItsCase()
    {
        // The first replacement is also the second key, so replacing colour by colour would carry
        // #FF00FF on to #111111. The keys are upper case while one fill below is lower case, so
        // the lookup must ignore case.
        var map = new Dictionary<string, string> { ["#FF00FF"] = "#990099", ["#990099"] = "#111111" };
        var svg = "<path fill=\"#ff00ff\"/><path fill=\"#FF00FF\"/><path stroke=\"#990099\"/>";
        // A replacement is never replaced again: the first two become #990099 and stay so.
        Assert.Equal("<path fill=\"#990099\"/><path fill=\"#990099\"/><path stroke=\"#111111\"/>", SvgArt.Recoloured(svg, map));
    }

    /// <summary>
    /// Twice as wide as high, with an opaque placeholder colour on the left and half-transparent
    /// blue on the right, so samples at a quarter and three quarters of the width fall well inside
    /// each half.
    /// </summary>
    private const string Square = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50">
          <rect x="0" y="0" width="50" height="50" fill="#FF00FF"/>
          <rect x="50" y="0" width="50" height="50" fill="#0000FF" fill-opacity="0.5"/>
        </svg>
        """;

    [Fact]
    public void ASpriteIsRasterizedRecolouredPremultipliedAndAtItsAspect()
    {
        var dir = Directory.CreateTempSubdirectory("lt-art");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "sq.svg"), Square);
            // The size of 2 by 1 units matches the drawing's 100 by 50 view box, and the map turns
            // the left half green.
            var sprite = new SpriteRef("sq@green", "sq.svg", 2f, 1f, new System.Numerics.Vector2(0.5f, 0.5f),
                new Dictionary<string, string> { ["#FF00FF"] = "#00FF00" });
            var art = new SvgArt(dir.FullName, GameLog.Quiet());
            var bucket = SizeBuckets.Of(100);
            var r = art.Rasterize(sprite, bucket)!;
            Assert.Equal(SizeBuckets.Pixels(bucket), r.Width);
            Assert.Equal((int)MathF.Round(r.Width / 2f), r.Height);
            // The bytes run red, green, blue, alpha, so this is opaque green: the placeholder was
            // recoloured.
            Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(r, r.Width / 4, r.Height / 2));
            // Half-transparent blue, premultiplied: blue is about half, not full.
            var blue = Pixel(r, r.Width * 3 / 4, r.Height / 2);
            // Half of 255 is 127.5, and the range leaves room for rounding; blue that was not
            // premultiplied would read 255.
            Assert.InRange(blue[2], 120, 135);
            Assert.InRange(blue[3], 120, 135);

            var log = GameLog.Quiet();
            var missing = new SvgArt(dir.FullName, log);
            Assert.Null(missing.Rasterize(new SpriteRef("gone", "gone.svg", 1, 1, default), 20));
            // Asks for another size step, so the single error has to hold for the picture and not
            // just for one size of it.
            Assert.Null(missing.Rasterize(new SpriteRef("gone", "gone.svg", 1, 1, default), 21));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error); // said once, not every frame
        }
        finally
        {
            dir.Delete(true);
        }
    }

    // (seconds each drawing takes on the art's clock, whether the log names the picture)
    [Theory]
    [InlineData(1.5, true)]
    [InlineData(0.9, false)]
    public void APictureSlowerThanASecondToDrawIsNamedInTheLogOnce(double seconds, bool named)
    {
        var dir = Directory.CreateTempSubdirectory("lt-art");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "heavy.svg"), Square);
            var now = 0.0;
            var log = GameLog.Quiet();
            // Each reading of the clock is the next drawing's start or end: every drawing takes the given seconds.
            var reads = 0;
            // With 1.5 s the readings are 0, 1.5, 1.5 and 3, so both drawings take 1.5 s. This
            // relies on the art reading the clock exactly twice per drawing.
            var art = new SvgArt(dir.FullName, log) { Clock = () => reads++ % 2 == 0 ? now : now += seconds };
            var sprite = new SpriteRef("heavy", "heavy.svg", 1, 1, default);
            Assert.NotNull(art.Rasterize(sprite, 20));
            // A second slow drawing at another step, which must not add a second line to the log.
            Assert.NotNull(art.Rasterize(sprite, 21));

            var lines = log.Lines.Where(l => l.Text.Contains("heavy.svg", StringComparison.Ordinal)).ToList();
            if (!named)
            {
                Assert.Empty(lines);
                return;
            }
            var line = Assert.Single(lines);
            // Only the start of the line is compared, which leaves the size after it free.
            Assert.StartsWith("picture heavy.svg (sprite heavy) took 1.5 s to draw at ", line.Text, StringComparison.Ordinal);
            Assert.Contains("over 1 s", line.Text, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Rows follow each other without padding, four bytes to a pixel: in a raster 100 wide, pixel
    /// (3, 2) starts at byte (2 * 100 + 3) * 4 = 812.
    /// </summary>
    private static byte[] Pixel(Raster r, int x, int y) => r.Pixels.AsSpan((y * r.Width + x) * 4, 4).ToArray();

    /// <summary>
    /// The pictures some scene lays end to end (the station line's hills and rails): the same picture at the same
    /// height and size, one picture's width apart. Each with the scene and the place it was found.
    /// </summary>
    private static Dictionary<string, (SpriteRef Sprite, float Width, string Where)> PicturesLaidEndToEnd()
    {
        // Keyed by sprite id. TryAdd keeps the first place found, so its width is the one the seam
        // test draws at.
        var found = new Dictionary<string, (SpriteRef, float, string)>();
        for (var i = 0; i < TestKit.GameRig.Content.Table.Count; i++)
        {
            var rig = new TestKit.GameRig().Start(i);
            rig.Runner.Frame();
            // Inactive pictures count too, while a sprite on the camera's own entity is left out.
            // Rounding the bottom edge and the width to two decimals keeps float noise from
            // splitting a row into several groups.
            var rows = rig.Rt.Roots.ToArray()
                .SelectMany(r => r.InTree<SpriteView>(includeInactive: true))
                .Where(v => v.Sprite != null && v.Entity.Get<Camera>() == null)
                .Select(v => (View: v, Box: TestKit.WorldBoxes.Drawn(v.Entity)))
                .GroupBy(p => (p.View.Sprite!.Id, MathF.Round(p.Box.MinY, 2), MathF.Round(p.Box.Size.X, 2)));
            foreach (var row in rows)
            {
                var along = row.OrderBy(p => p.Box.MinX).ToList();
                // Sorted by left edge, each picture is compared with the one before it; a gap or
                // overlap under 0.01 units counts as touching, and a picture on its own gives no
                // pair.
                for (var k = 1; k < along.Count; k++)
                    if (MathF.Abs(along[k].Box.MinX - along[k - 1].Box.MaxX) < 0.01f)
                        found.TryAdd(row.Key.Id, (along[k].View.Sprite!, along[k].Box.Size.X, $"{rig.Rt.Scenes.ActiveName}: {along[k - 1].View.Entity.Name} and {along[k].View.Entity.Name}"));
            }
        }
        return found;
    }

    [Fact]
    public void EveryPictureLaidEndToEndMeetsItselfWithoutASeam()
    {
        var tiles = PicturesLaidEndToEnd();
        // The station line: its hills and its rails.
        Assert.Contains("menu/hills", tiles.Keys);
        // These two checks also keep the test from passing because the search found nothing to
        // compare.
        Assert.Contains("menu/track", tiles.Keys);
        var art = new SvgArt(GameContent.FindContentDir(), GameLog.Quiet());
        var seams = new List<string>();
        foreach (var (id, (sprite, width, where)) in tiles)
        {
            // As drawn in a 1200 x 800 window: 80 pixels to the unit.
            var r = art.Rasterize(sprite, SizeBuckets.Of(width * 80f))!;
            var rows = new List<int>();
            for (var y = 0; y < r.Height; y++)
            {
                // A picture laid beside itself puts its last column next to its first, so
                // comparing the two within one raster stands for the join.
                byte[] left = Pixel(r, 0, y), right = Pixel(r, r.Width - 1, y);
                var jump = Enumerable.Range(0, 4).Max(c => Math.Abs(left[c] - right[c]));
                // A row counts when any one channel, alpha included, differs by more than 10 out
                // of 255.
                if (jump > 10) rows.Add(y);
            }
            // Where an edge of the drawing crosses the join, a pixel or two may differ in its smoothing; a seam
            // is a step of many rows.
            if (rows.Count > 2)
                seams.Add($"{id} ({where}): its right edge does not meet its left in {rows.Count} of {r.Height} rows, "
                          + $"from row {rows[0]} to {rows[^1]}");
        }
        // Seams are gathered over all the pictures first, so one failure lists them together.
        Assert.True(seams.Count == 0, string.Join("\n", seams));
    }

    [Fact]
    public void DownloadedPicturesArePremultipliedForBlending()
    {
        // Three pixels: half-transparent, where 128 * 128 / 255 gives 64; opaque, which stays as
        // it is; and fully transparent, whose colour of 200 must drop to 0.
        var straight = new byte[] { 255, 128, 0, 128, 10, 20, 30, 255, 200, 200, 200, 0 };
        Assert.Equal(new byte[] { 128, 64, 0, 128, 10, 20, 30, 255, 0, 0, 0, 0 }, SceneDrawer.PremultipliedCopy(straight));
    }
}
