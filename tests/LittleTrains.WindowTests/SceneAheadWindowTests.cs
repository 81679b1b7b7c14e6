using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// While the loading screen shows, the next scene's pictures are made and uploaded, so a scene seen for the first
/// time (the raster cache empty, as on the first start ever) arrives with nothing left to draw.
/// </summary>
public sealed class SceneAheadWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-ahead");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(2, "Workshop")]
    [InlineData(7, "BoardingStation")]
    [InlineData(10, "Celebration")]
    public void AFirstVisitThroughTheLoadingScreenFindsEveryPictureMadeAhead(int scene, string name)
    {
        var cache = Path.Combine(_dir.FullName, $"cache-{scene}");
        using var host = new HostProcess(_dir.FullName, new Dictionary<string, string?>
        {
            [RasterStore.FolderVariable] = cache,
            [SceneTour.Variable] = scene.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [SceneTour.LoadingVariable] = "1",
        }, "--scene", "0", "--windowed", "900x600", "--train", "2", "--paint", "orange,sky");
        Assert.Equal(0, host.WaitForExit(120));
        var output = host.Output;

        var ahead = Regex.Match(output, $@"scene {scene} readied ahead: (\d+) of its (\d+) pictures");
        Assert.True(ahead.Success, output);
        Assert.True(int.Parse(ahead.Groups[1].Value) > 0, ahead.Value);
        // Nothing was in the cache: every one of them was drawn from its SVG, ahead, and none waits for the arrival.
        Assert.Matches($@"scene {scene} ""{name}"": 0 pictures rasterized in \d+ ms \(0 drawn from SVG", output);
        Assert.Contains("tour done", output);
    }
}
