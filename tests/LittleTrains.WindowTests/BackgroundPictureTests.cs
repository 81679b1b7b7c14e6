using System.Diagnostics;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// Pictures made in the background while a scene plays (a new size asked for by a tween) were large arrays: once the
/// last one asked for is in, a full collection gives them back.
/// </summary>
[Collection(TestWindowCollection.Name)]
public sealed class BackgroundPictureTests : IDisposable
{
    private const string Art = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 80">
          <rect x="0" y="0" width="120" height="80" fill="#3366CC"/>
          <circle cx="60" cy="40" r="30" fill="#FFCC00"/>
        </svg>
        """;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-background");
    private readonly SpriteRef _sprite = new("pic", "pic.svg", 3f, 2f, new Vector2(0.5f, 0.5f));

    public BackgroundPictureTests() => File.WriteAllText(Path.Combine(_dir.FullName, "pic.svg"), Art);

    public void Dispose() => _dir.Delete(true);

    /// <summary>The width on screen that asks for exactly this size step.</summary>
    private static float Shown(int step) => (float)Math.Pow(1.25, step);

    [WindowFact]
    public void OnceTheLastPictureAskedForInTheBackgroundIsInAFullCollectionFollows()
    {
        OneWindow.Run(device =>
        {
            var art = new SvgArt(_dir.FullName, GameLog.Quiet(), new RasterStore(Path.Combine(_dir.FullName, "cache"), GameLog.Quiet()));
            using var cache = new TextureCache(device, art);
            Assert.NotNull(cache.Get(_sprite, Shown(22)));
            // A collection still running from before must not stand for the one this test waits for.
            GC.WaitForPendingFinalizers();
            var fullCollections = GC.CollectionCount(GC.MaxGeneration);
            // A smaller size: the held picture shows meanwhile, the new one is made in the background.
            cache.Get(_sprite, Shown(19));
            var deadline = Stopwatch.StartNew();
            while (cache.Waiting > 0)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(WindowSession.Deadline), "the picture asked for never came");
                cache.BeginFrame();
                Thread.Yield();
            }
            cache.BeginFrame();
            var small = cache.Get(_sprite, Shown(19))!;
            Assert.Equal(SvgArt.RasterSize(_sprite, 19), (small.Width, small.Height));
            while (GC.CollectionCount(GC.MaxGeneration) == fullCollections)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(WindowSession.Deadline), "no full collection after the last picture came in");
                Thread.Yield();
            }
        });
    }
}
