using System.Numerics;
using LittleTrains.Desktop;
using SkiaSharp;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// Lines (the crane's cable) are drawn smooth: the same width all along and soft edges at any slant, never the
/// stair steps of a hard-edged quad. First the bands a piece is laid out in, put through a small model of how the
/// graphics card fills them; then the real window's pixels.
/// </summary>
public class LineStrokeTests
{
    // How the card fills a band at a pixel centre: the solid core is all or nothing, a feather band's two texture rows
    // (opaque, then clear) are filtered linearly between the row centres, half a pixel either side of the band's middle.
    private static float Alpha(StrokeBand band, Vector2 pixel)
    {
        var along = new Vector2(MathF.Cos(band.Radians), MathF.Sin(band.Radians));
        var down = new Vector2(-along.Y, along.X);
        var u = Vector2.Dot(pixel - band.Start, along);
        var v = Vector2.Dot(pixel - band.Start, down);
        if (u < 0f || u > band.Length || MathF.Abs(v) > band.Height / 2f) return 0f;
        return band.Feather ? Math.Clamp(0.5f - v, 0f, 1f) : 1f;
    }

    private static float Covered(Vector2 a, Vector2 b, float width, Vector2 pixel)
    {
        var (core, right, left) = LineStroke.Piece(a, b, width);
        var clear = 1f;
        foreach (var band in new[] { core, right, left })
            if (band.Height > 0f) clear *= 1f - Alpha(band, pixel);
        return 1f - clear;
    }

    public static TheoryData<float, float, float> Pieces => new()
    {
        { 3f, 8f, 0f },      // the crane's cable hanging nearly straight down, 8 pixels wide
        { 11f, 8f, 0.3f },   // slanting a little more, starting off the pixel grid
        { 2f, 2.5f, 0.5f },  // a thin line
        { 40f, 6f, 0.25f },  // a clear slant
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_near_vertical_piece_covers_the_same_width_on_every_row_with_soft_edges(float dx, float width, float offset)
    {
        var a = new Vector2(100f + offset, 10f);
        var b = a + new Vector2(dx, 300f);
        var len = Vector2.Distance(a, b);
        var rowWidth = width * len / 300f; // a slanting line crosses a row over a little more than its width
        var sums = new List<float>();
        var partial = 0;
        for (var y = 30; y < 290; y++)
        {
            var sum = 0f;
            var moment = 0f;
            for (var x = 80; x < 160; x++)
            {
                var c = Covered(a, b, width, new Vector2(x + 0.5f, y + 0.5f));
                sum += c;
                moment += c * (x + 0.5f);
                if (c > 0.05f && c < 0.95f) partial++;
            }
            sums.Add(sum);
            // The row's ink sits where the line crosses it, to a tenth of a pixel: it glides sideways, never in steps.
            var middle = a.X + dx * (y + 0.5f - a.Y) / 300f;
            Assert.True(MathF.Abs(moment / sum - middle) < 0.1f, $"row {y}: the ink is centred at {moment / sum}, the line at {middle}");
        }

        // Every row carries the same amount of line, the piece's width: no row a pixel fatter than the next.
        Assert.All(sums, s => Assert.Equal(rowWidth, s, 0.15f));
        Assert.True(partial > sums.Count, $"only {partial} part-covered pixels in {sums.Count} rows: the edges are not soft");
    }

    [Fact]
    public void A_piece_is_a_core_and_a_two_pixel_feather_centred_on_each_edge_the_whole_length()
    {
        var a = new Vector2(50f, 20f);
        var b = new Vector2(53f, 220f);
        var (core, right, left) = LineStroke.Piece(a, b, 8f);
        var len = Vector2.Distance(a, b);
        var normal = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));

        Assert.Equal(a, core.Start);
        Assert.Equal(6.5f, core.Height, 1e-4f); // a quarter pixel inside where each feather turns opaque
        Assert.False(core.Feather);
        foreach (var band in new[] { core, right, left }) Assert.Equal(len, band.Length, 1e-3f);
        Assert.True(right.Feather && left.Feather);
        Assert.Equal(2f, right.Height);
        Assert.Equal(2f, left.Height);
        Expect(a + normal * 4f, right.Start); // on the edge, half the width out
        Expect(b - normal * 4f, left.Start); // the other edge, laid from the far end
        Assert.Equal(core.Radians + MathF.PI, left.Radians, 1e-4f);
        // A hair-thin line is drawn 1.5 pixels wide, so it still shows, softly.
        Expect(a + normal * 0.75f, LineStroke.Piece(a, b, 0.2f).Right.Start);
    }

    private static void Expect(Vector2 want, Vector2 got) =>
        Assert.True(Vector2.Distance(want, got) < 1e-3f, $"wanted {want}, got {got}");
}

/// <summary>The crane's cable as the real window draws it: a near-vertical line with soft edges and no stair steps.</summary>
public sealed class LineWindowTests : IDisposable
{
    // A dark line, 0.1 world units (8 pixels at 800 high) wide, slanting 0.4 units over 8 units, on a white sky.
    private const string Scene = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components: [ { Camera: { HalfHeight: 5, Aspect: 1.5, Background: "#FFFFFF" } } ]
          - name: Cable
            components:
              - LineView: { Width: 0.1, Color: "#000000", Points: [[0, -4, 0], [0.4, 4, 0]] }
        """;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-line");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_near_vertical_line_is_as_wide_on_every_row_and_its_edges_are_soft()
    {
        var scene = Path.Combine(_dir.FullName, "line.yaml");
        File.WriteAllText(scene, Scene);
        var shot = Path.Combine(_dir.FullName, "shot.png");
        using var host = new HostProcess(_dir.FullName, "--scene-file", scene, "--windowed", "1200x800", "--screenshot", shot, "--after", "0.5");
        var code = host.WaitForExit();
        Assert.True(code == 0, $"exit code {code}:\n{host.Output}");

        using var bmp = SKBitmap.Decode(shot);
        var sums = new List<float>();
        var middles = new List<(float Y, float X)>();
        var partial = 0;
        for (var y = bmp.Height / 5; y < bmp.Height * 4 / 5; y++)
        {
            var sum = 0f;
            var moment = 0f;
            for (var x = bmp.Width / 2 - 40; x < bmp.Width / 2 + 40; x++)
            {
                var ink = 1f - bmp.GetPixel(x, y).Red / 255f;
                sum += ink;
                moment += ink * (x + 0.5f);
                if (ink > 0.08f && ink < 0.92f) partial++;
            }
            sums.Add(sum);
            middles.Add((y, moment / sum));
        }
        // The ink of each row sits on one straight slant to a fifth of a pixel: it glides, it does not jump a pixel
        // sideways every twenty rows.
        var first = middles[0];
        var last = middles[^1];
        foreach (var (y, x) in middles)
        {
            var onSlant = first.X + (last.X - first.X) * (y - first.Y) / (last.Y - first.Y);
            Assert.True(MathF.Abs(x - onSlant) < 0.2f, $"row {y}: the line's ink is centred at {x}, off its slant at {onSlant}");
        }
        var mean = sums.Average();
        Assert.InRange(mean, 6f, 10f);
        // A hard-edged line changes its ink per row by a whole pixel where it steps sideways; a smooth one barely.
        Assert.All(sums, s => Assert.Equal(mean, s, 0.35f));
        Assert.True(partial >= sums.Count, $"only {partial} part-inked pixels in {sums.Count} rows: hard edges");
    }
}
