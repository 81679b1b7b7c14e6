using System.Diagnostics;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// A sprite passing through sizes (popping in, shrinking away) on a warm start: a held picture a step or two larger
/// stands in, and the SVG renderer draws only a size nothing near can show; the rasters made meanwhile are given back.
/// </summary>
[Collection("real window")]
public sealed class TextureStandInTests : IDisposable
{
    private const string Art = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 80">
          <rect x="0" y="0" width="120" height="80" fill="#3366CC"/>
          <circle cx="60" cy="40" r="30" fill="#FFCC00"/>
        </svg>
        """;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-standin");
    private readonly SpriteRef _sprite = new("pic", "pic.svg", 3f, 2f, new Vector2(0.5f, 0.5f));

    public TextureStandInTests() => File.WriteAllText(Path.Combine(_dir.FullName, "pic.svg"), Art);

    public void Dispose() => _dir.Delete(true);

    private SvgArt Run()
    {
        var store = new RasterStore(Path.Combine(_dir.FullName, "cache"), GameLog.Quiet());
        return new SvgArt(_dir.FullName, GameLog.Quiet(), store);
    }

    /// <summary>The width on screen that asks for exactly this size step.</summary>
    private static float Shown(int step) => (float)Math.Pow(1.25, step);

    /// <summary>Frames until every picture asked for in the background is in (a deadline, not a wait of fixed length).</summary>
    private static void Settle(TextureCache cache)
    {
        var deadline = Stopwatch.StartNew();
        while (cache.Waiting > 0)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(WindowSession.Deadline), "a picture asked for never came");
            cache.BeginFrame();
            Thread.Yield();
        }
        cache.BeginFrame();
    }

    [WindowFact]
    public void ASpriteShrinkingThroughSizesIsShownByTheLargerPictureUntilNoneIsNearThenDrawnAtItsSize()
    {
        OneWindow.Run(device =>
        {
            // An earlier run kept the sprite at step 22 only.
            var earlier = Run();
            earlier.Rasterize(_sprite, 22);
            earlier.Store!.Flush();

            var art = Run();
            using var cache = new TextureCache(device, art);
            var big = cache.Get(_sprite, Shown(22))!;
            Assert.Equal(SvgArt.RasterSize(_sprite, 22), (big.Width, big.Height));

            // Steps 21 and 20: the step-22 picture stands in; asked again, nothing more is fetched or drawn.
            foreach (var step in new[] { 21, 20, 21, 20 })
            {
                Assert.Same(big, cache.Get(_sprite, Shown(step)));
                Settle(cache);
            }
            Assert.Same(big, cache.Get(_sprite, Shown(20)));
            Assert.Equal((0, 0, 1), (cache.Waiting, art.Drawn, cache.Uploads));

            // Step 19 is three steps below: drawn at its own size, once; once it is in, a full collection gives
            // back the large arrays its raster was made in.
            var fullCollections = GC.CollectionCount(GC.MaxGeneration);
            cache.Get(_sprite, Shown(19));
            Settle(cache);
            var deadline = Stopwatch.StartNew();
            while (GC.CollectionCount(GC.MaxGeneration) == fullCollections)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(WindowSession.Deadline), "no full collection after the last picture came in");
                Thread.Yield();
            }
            var small = cache.Get(_sprite, Shown(19))!;
            Assert.Equal(SvgArt.RasterSize(_sprite, 19), (small.Width, small.Height));
            Assert.Equal((1, 2), (art.Drawn, cache.Uploads));

            // Growing past what is held: a smaller picture never stands in, the larger size is drawn.
            cache.Get(_sprite, Shown(23));
            Settle(cache);
            var grown = cache.Get(_sprite, Shown(23))!;
            Assert.Equal(SvgArt.RasterSize(_sprite, 23), (grown.Width, grown.Height));
            Assert.Equal(2, art.Drawn);
            art.Store!.Flush();
        });
    }
}
