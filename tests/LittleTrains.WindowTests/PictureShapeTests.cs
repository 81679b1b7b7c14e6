using LittleTrains.Desktop;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Xunit;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace LittleTrains.WindowTests;

/// <summary>
/// What of a picture paints: the rectangle and the cells a quad of it is cut to must hold every place whose filtered
/// sample reads a painted texel (else the cut quad would lose pixels), and no two cells may overlap (else a pixel would
/// be blended twice).
/// </summary>
public class PictureShapeTests
{
    // Pictures as rows of texels: '.' clear, '#' opaque, '+' half see-through.
    public static TheoryData<string, string[], Rectangle, int, int> Pictures => new()
    {
        // what, the picture, its painted rectangle, its run of rows opaque all across (first, end)
        { "clear all over", new[] { "....", "....", "...." }, Rectangle.Empty, 0, 0 },
        { "painted all over", new[] { "####", "####", "++++" }, new Rectangle(0, 0, 4, 3), 0, 2 },
        { "a dot in the middle keeps a clear texel round it", new[] { "......", "......", "...+..", "......", "......" }, new Rectangle(2, 1, 3, 3), 0, 0 },
        { "a dot in a corner: no texel beyond the picture", new[] { "#....", ".....", "....." }, new Rectangle(0, 0, 2, 2), 0, 0 },
        {
            "an opaque ground under a see-through sky", new[] { "........", "..++....", "########", "########", "#######+" },
            new Rectangle(0, 0, 8, 5), 2, 4
        },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_cut_to_what_paints_in_it_with_a_clear_texel_round_it(string what, string[] rows, Rectangle painted, int opaqueFirst, int opaqueEnd)
    {
        var shape = Shape(rows);
        Assert.True(painted == shape.Painted, $"{what}: painted {shape.Painted}, not {painted}");
        Assert.True(opaqueFirst == shape.OpaqueFirst && opaqueEnd == shape.OpaqueEnd, $"{what}: opaque rows {shape.OpaqueFirst}-{shape.OpaqueEnd}");
        AllPaintedSamplesInCells(what, rows, shape);
    }

    // Pictures with wide clear corners, as the game's confetti, balloons on strings and trees have them.
    public static TheoryData<string, int, Func<int, int, bool>> Sparse => new()
    {
        { "a diagonal stroke", 48, (x, y) => Math.Abs(x - y) <= 2 },
        { "a ring", 40, (x, y) => Math.Abs(Math.Sqrt((x - 20) * (x - 20) + (y - 20) * (y - 20)) - 15) < 2 },
        { "a balloon on its string", 40, (x, y) => (x - 20) * (x - 20) + (y - 12) * (y - 12) < 100 || (x == 20 && y > 20) },
        { "a wavy ribbon", 64, (x, y) => Math.Abs(y - 32 - 14 * Math.Sin(x / 9.0)) < 5 },
        { "two dots far apart", 50, (x, y) => (x < 4 && y < 4) || (x > 44 && y > 44) },
    };

    [Theory]
    [MemberData(nameof(Sparse))]
    public void A_picture_with_wide_clear_corners_is_cut_into_cells_that_cover_less_yet_hold_every_painted_sample(string what, int size, Func<int, int, bool> paints)
    {
        var rows = Enumerable.Range(0, size).Select(y => new string(Enumerable.Range(0, size).Select(x => paints(x, y) ? '#' : '.').ToArray())).ToArray();
        var shape = Shape(rows);
        Assert.False(shape.Whole, what);
        Assert.True(shape.Cells.Length > 1, $"{what}: one cell");
        var covered = shape.Cells.Sum(b => b.Width * b.Height);
        Assert.True(covered < 0.8 * shape.Painted.Width * shape.Painted.Height, $"{what}: the cells cover {covered} of {shape.Painted.Width * shape.Painted.Height}");
        AllPaintedSamplesInCells(what, rows, shape);
    }

    private static PictureShape Shape(string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        var texels = new Color[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            texels[y * w + x] = rows[y][x] switch { '#' => Color.White, '+' => new Color(60, 60, 60, 128), _ => Color.Transparent };
        return PictureShape.Of(texels, w, h);
    }

    /// <summary>
    /// Every place of the picture, on a grid of quarter texels, whose linearly filtered sample (the 2 x 2 texels round
    /// it, clamped at the picture's edge) reads a painted texel lies in exactly one cell; no two cells overlap.
    /// </summary>
    private static void AllPaintedSamplesInCells(string what, string[] rows, PictureShape shape)
    {
        int w = rows[0].Length, h = rows.Length;
        bool Painted(int x, int y) => rows[Math.Clamp(y, 0, h - 1)][Math.Clamp(x, 0, w - 1)] != '.';
        for (var i = 0; i < shape.Cells.Length; i++)
        {
            var a = shape.Cells[i];
            Assert.True(a.Left >= 0 && a.Top >= 0 && a.Right <= w && a.Bottom <= h, $"{what}: cell {a} outside the picture");
            for (var j = i + 1; j < shape.Cells.Length; j++)
                Assert.False(a.Intersects(shape.Cells[j]), $"{what}: cells {a} and {shape.Cells[j]} overlap");
        }
        for (var v = 0.125; v < h; v += 0.25)
        for (var u = 0.125; u < w; u += 0.25)
        {
            var x0 = (int)Math.Floor(u - 0.5);
            var y0 = (int)Math.Floor(v - 0.5);
            if (!(Painted(x0, y0) || Painted(x0 + 1, y0) || Painted(x0, y0 + 1) || Painted(x0 + 1, y0 + 1))) continue;
            var inCells = shape.Cells.Count(b => u >= b.Left && u < b.Right && v >= b.Top && v < b.Bottom);
            Assert.True(inCells == 1, $"{what}: the sample at ({u}, {v}) reads a painted texel but lies in {inCells} cells");
            Assert.True(shape.Painted.Contains((float)u, (float)v), $"{what}: the sample at ({u}, {v}) lies outside {shape.Painted}");
        }
    }
}

/// <summary>
/// Quads cut to what their pictures paint change nothing that is seen: a frame of pictures with wide clear margins, at
/// places that fall between pixels, turned, mirrored, shrunk, see-through, partly off the view, as particles and as a
/// filled interface image, has the same pixels as the frame drawn with every quad whole, and fills fewer.
/// </summary>
[Collection("real window")]
public sealed class CutPictureTests
{
    // A small blob high on the left, a thin stroke down to the right, a dot at the bottom: wide clear margins between.
    private const string Scrap = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100">
          <circle cx="30" cy="22" r="14" fill="#E53935"/>
          <path d="M40 30 L170 80" stroke="#1E88E5" stroke-width="4" fill="none"/>
          <circle cx="176" cy="88" r="5" fill="#43A047" fill-opacity="0.7"/>
        </svg>
        """;

    [WindowFact]
    public void Frames_with_pictures_cut_to_what_they_paint_look_the_same_as_with_every_picture_drawn_whole()
    {
        var dir = Directory.CreateTempSubdirectory("lt-cut");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "scrap.svg"), Scrap);
            var scrap = new SpriteRef("scrap", "scrap.svg", 4f, 2f, new Vector2(0.5f, 0.5f));
            OneWindow.Run(device =>
            {
                var layout = new ViewLayout(600, 400, 1.5f);
                using var cache = new TextureCache(device, new SvgArt(dir.FullName, GameLog.Quiet()));
                using var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
                var runner = HeadlessRunner.ForCode(rt =>
                {
                    var camera = rt.Create("Main Camera");
                    camera.LocalPosition = new Vector3(0.0137f, -0.0291f, -10);
                    camera.Add<Camera>().Background = new Rgba(0.95f, 0.9f, 0.7f, 1f);
                    void Put(string name, float x, float y, float scale, float turn, bool flip, float alpha, int order)
                    {
                        var e = rt.Create(name);
                        e.LocalPosition = new Vector3(x, y, 0);
                        e.LocalScale = new Vector3(scale, scale, 1);
                        e.LocalRotation = turn;
                        var v = e.Add<SpriteView>();
                        v.Sprite = scrap;
                        v.FlipX = flip;
                        v.Color = new Rgba(1, 1, 1, alpha);
                        v.Order = order;
                    }
                    Put("Plain", -3.337f, 2.113f, 1f, 0f, false, 1f, 0);
                    Put("Turned", 2.219f, 1.871f, 1.1f, 33f, false, 1f, 1);
                    Put("Mirrored", -2.77f, -1.05f, 0.9f, 0f, true, 1f, 2);
                    Put("Shrunk", 1.53f, -1.33f, 0.23f, 0f, false, 1f, 3);
                    Put("SeeThrough", 0.41f, 0.29f, 1.7f, -12f, false, 0.6f, 4);
                    Put("OffTheEdge", 6.9f, -4.6f, 1.3f, 0f, false, 1f, 5);
                    var sparks = rt.Create("Sparks");
                    sparks.LocalPosition = new Vector3(0.3f, 0.1f, 0);
                    var em = sparks.Add<Emitter>();
                    em.Sprites = new List<SpriteRef> { scrap };
                    em.Burst = 40;
                    em.Spread = new Vector2(5f, 3f);
                    em.SizeStart = 1.3f;
                    em.SizeEnd = 0.9f;
                    em.SpinMax = 200f;
                    em.LifeMin = em.LifeMax = 30f;
                    em.Order = 6;
                    em.PlayOnStart = true;
                    var canvas = rt.Create("Canvas");
                    canvas.Add<Canvas>();
                    var bar = rt.Create("Bar", canvas);
                    bar.LocalPosition = new Vector3(-120.3f, -150.7f, 0);
                    var image = bar.Add<UiImage>();
                    image.Sprite = scrap;
                    image.Size = new Vector2(283, 141);
                    image.Fill = FillMode.Horizontal;
                    image.FillAmount = 0.63f;
                });
                var rt = runner.Runtime;
                rt.ScreenSize = layout.ScreenSize;
                runner.Frame();
                drawer.ChangeScene(rt, layout);
                // Particles move from frame to frame, so each frame is drawn cut and whole at the same moment.
                for (var frame = 0; frame < 3; frame++)
                {
                    for (var i = 0; i < 7; i++) runner.Frame();
                    drawer.UseStillLayer = false;
                    var (cut, cutFill, cutSprites) = Draw(device, drawer, rt, layout, cutPictures: true);
                    var (whole, wholeFill, wholeSprites) = Draw(device, drawer, rt, layout, cutPictures: false);
                    var (differ, most) = Compare(cut, whole);
                    // The cut quads' corners and texture places are worked out from other numbers: a last bit of rounding.
                    Assert.True(most <= 2 && differ <= cut.Length / 200, $"frame {frame}: {differ} pixels differ from the frame of whole pictures, by up to {most} in a channel");
                    Assert.Equal(wholeSprites, cutSprites);
                    // The scrap paints about a quarter of its picture: what is drawn fills well under what whole quads fill.
                    Assert.True(cutFill < wholeFill - 0.2, $"frame {frame}: fill {cutFill:0.000} cut, {wholeFill:0.000} whole");
                }
            });
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static (uint[] Pixels, double Fill, int Sprites) Draw(Microsoft.Xna.Framework.Graphics.GraphicsDevice device, SceneDrawer drawer, Runtime rt, ViewLayout layout, bool cutPictures)
    {
        drawer.CutPictures = cutPictures;
        drawer.Begin(rt, layout);
        drawer.End();
        var pixels = new uint[layout.WindowWidth * layout.WindowHeight];
        device.GetBackBufferData(pixels);
        drawer.CutPictures = true;
        return (pixels, drawer.FillRatio, drawer.SpritesDrawn);
    }

    private static (int Differ, int Most) Compare(uint[] a, uint[] b)
    {
        int differ = 0, most = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] == b[i]) continue;
            differ++;
            for (var c = 0; c < 32; c += 8)
                most = Math.Max(most, Math.Abs((int)((a[i] >> c) & 0xFF) - (int)((b[i] >> c) & 0xFF)));
        }
        return (differ, most);
    }
}
