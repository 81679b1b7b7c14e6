using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace LittleTrains.Desktop;

/// <summary>
/// What of a picture paints, found once from its texels when it is made: the rectangle that holds every texel that is
/// not fully clear, with one clear texel kept round it where the picture has one (so a quad cut to it samples the
/// same texels at its edge under linear filtering, and the pixels it no longer covers were blended with nothing), and
/// its longest run of rows that are opaque all across. A picture whose painted texels leave wide clear corners (a
/// curled scrap of confetti, a balloon on its string) is cut into a grid of a few cells instead, each cut to what
/// paints in it. The texture cache keeps it on the texture (<c>Texture2D.Tag</c>).
/// </summary>
public sealed class PictureShape
{
    /// <summary>At most this many rows and columns of cells.</summary>
    public const int MostSplits = 4;

    /// <summary>The rectangle of texels a quad of this picture is cut to; empty when the picture is clear all over.</summary>
    public Rectangle Painted { get; }

    /// <summary>
    /// The cells a quad of this picture is drawn as, each cut to what paints in it: together they hold every pixel the
    /// whole quad paints, and no two overlap. One (<see cref="Painted"/>) for most pictures.
    /// </summary>
    public Rectangle[] Cells { get; }

    /// <summary>The longest run of rows whose texels are all opaque: from row <see cref="OpaqueFirst"/> to before <see cref="OpaqueEnd"/>.</summary>
    public int OpaqueFirst { get; }

    public int OpaqueEnd { get; }

    /// <summary>Whether the picture is drawn whole (nothing to cut).</summary>
    public bool Whole { get; }

    private PictureShape(Rectangle painted, Rectangle[] cells, int opaqueFirst, int opaqueEnd, int width, int height)
    {
        Painted = painted;
        Cells = cells;
        OpaqueFirst = opaqueFirst;
        OpaqueEnd = opaqueEnd;
        Whole = cells.Length == 1 && painted == new Rectangle(0, 0, width, height);
    }

    /// <summary>The shape of a <paramref name="width"/> x <paramref name="height"/> picture of RGBA texels (premultiplied).</summary>
    public static PictureShape Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var texels = MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        // Made while a scene plays too (a picture at a new size): what is worked out here is lent, not allocated.
        var lent = ArrayPool<int>.Shared.Rent(height * Spans);
        try
        {
            return Of(texels, width, height, lent.AsSpan(0, height * Spans));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(lent);
        }
    }

    // Rows' first and last painted columns: the whole row's, then those of every column of cells in 2, 3 and 4 columns.
    private const int Spans = 2 * (1 + MostSplits * (MostSplits + 1) / 2);

    private static PictureShape Of(ReadOnlySpan<uint> texels, int width, int height, Span<int> work)
    {
        // Each row's first and last painted column (first > last: a clear row).
        var firsts = work[..height];
        var lasts = work.Slice(height, height);
        int top = -1, bottom = -1;
        int runFirst = 0, runEnd = 0, run = 0;
        for (var y = 0; y < height; y++)
        {
            var row = texels.Slice(y * width, width);
            var first = row.IndexOfAnyExcept(0u);
            if (first < 0)
            {
                firsts[y] = width;
                lasts[y] = -1;
                run = 0;
                continue;
            }
            if (top < 0) top = y;
            bottom = y;
            firsts[y] = first;
            lasts[y] = row.LastIndexOfAnyExcept(0u);
            run = Opaque(row) ? run + 1 : 0;
            if (run > runEnd - runFirst)
            {
                runFirst = y + 1 - run;
                runEnd = y + 1;
            }
        }
        if (top < 0) return new PictureShape(Rectangle.Empty, Array.Empty<Rectangle>(), 0, 0, width, height);
        // One clear texel kept on each side, where there is one.
        var y0 = Math.Max(0, top - 1);
        var y1 = Math.Min(height, bottom + 2);
        var painted = Rows(firsts, lasts, y0, y1, width, height);
        var cells = Grid(texels, width, height, painted, work[(2 * height)..]);
        return new PictureShape(painted, cells, runFirst, runEnd, width, height);
    }

    /// <summary>
    /// The painted rectangle cut into a grid of up to <see cref="MostSplits"/> x <see cref="MostSplits"/> cells, each
    /// cut to the texels painted in it and in the texels just round it (a pixel near the cell's edge samples those
    /// too), with one clear texel kept on each side; the grid that covers least, each cell more counted a fiftieth
    /// larger. The cells do not overlap, so no pixel is blended twice.
    /// </summary>
    private static Rectangle[] Grid(ReadOnlySpan<uint> texels, int width, int height, Rectangle painted, Span<int> work)
    {
        var bestArea = (double)painted.Width * painted.Height;
        var bestK = 1;
        var bestM = 1;
        // For m columns of cells, each row's first and last painted column in column j of them and the texel round it:
        // at Span(m, j) of the work.
        for (var m = 1; m <= MostSplits && painted.Width >= 4 * m; m++)
        {
            for (var j = 0; j < m; j++)
            {
                var (c0, c1) = Part(painted.Left, painted.Right, j, m);
                var from = Math.Max(0, c0 - 1);
                var to = Math.Min(width, c1 + 1);
                var f = work.Slice(Span(m, j, false) * height, height);
                var l = work.Slice(Span(m, j, true) * height, height);
                for (var y = painted.Top; y < painted.Bottom; y++)
                {
                    var run = texels.Slice(y * width + from, to - from);
                    var first = run.IndexOfAnyExcept(0u);
                    f[y] = first < 0 ? width : from + first;
                    l[y] = first < 0 ? -1 : from + run.LastIndexOfAnyExcept(0u);
                }
            }
        }
        Span<Rectangle> cells = stackalloc Rectangle[MostSplits * MostSplits];
        for (var k = 1; k <= MostSplits && painted.Height >= 4 * k; k++)
        for (var m = 1; m <= MostSplits && painted.Width >= 4 * m; m++)
        {
            if (k * m == 1) continue;
            var n = Cut(painted, k, m, width, height, work, cells);
            double area = 0;
            foreach (var c in cells[..n]) area += (double)c.Width * c.Height;
            area *= 1.0 + 0.02 * (n - 1);
            if (area >= bestArea) continue;
            bestArea = area;
            bestK = k;
            bestM = m;
        }
        if (bestK * bestM == 1) return new[] { painted };
        return cells[..Cut(painted, bestK, bestM, width, height, work, cells)].ToArray();
    }

    /// <summary>The cells of a grid of k rows and m columns of them that paint, into <paramref name="cells"/>; how many.</summary>
    private static int Cut(Rectangle painted, int k, int m, int width, int height, Span<int> work, Span<Rectangle> cells)
    {
        var n = 0;
        for (var b = 0; b < k; b++)
        {
            var (r0, r1) = Part(painted.Top, painted.Bottom, b, k);
            for (var j = 0; j < m; j++)
            {
                var (c0, c1) = Part(painted.Left, painted.Right, j, m);
                var firsts = work.Slice(Span(m, j, false) * height, height);
                var lasts = work.Slice(Span(m, j, true) * height, height);
                int left = width, right = -1, top = height, bottom = -1;
                for (var y = Math.Max(painted.Top, r0 - 1); y < Math.Min(painted.Bottom, r1 + 1); y++)
                {
                    var f = firsts[y];
                    if (f >= width) continue;
                    left = Math.Min(left, f);
                    right = Math.Max(right, lasts[y]);
                    top = Math.Min(top, y);
                    bottom = y;
                }
                if (right < left) continue;
                var x0 = Math.Max(c0, left - 1);
                var x1 = Math.Min(c1, right + 2);
                var cy0 = Math.Max(r0, top - 1);
                var cy1 = Math.Min(r1, bottom + 2);
                if (x1 <= x0 || cy1 <= cy0) continue;
                cells[n++] = new Rectangle(x0, cy0, x1 - x0, cy1 - cy0);
            }
        }
        return n;
    }

    /// <summary>Which span of rows the firsts (or lasts) of column j of m columns of cells are in the grid's work.</summary>
    private static int Span(int m, int j, bool last) => 2 * ((m - 1) * m / 2 + j) + (last ? 1 : 0);

    /// <summary>Part i of n of the span from a to before b.</summary>
    private static (int From, int To) Part(int a, int b, int i, int n) => (a + (b - a) * i / n, a + (b - a) * (i + 1) / n);

    /// <summary>The shape of a picture of texels given as colours.</summary>
    public static PictureShape Of(Color[] texels, int width, int height) =>
        Of(MemoryMarshal.AsBytes(texels.AsSpan()), width, height);

    /// <summary>
    /// Rows r0 to before r1, cut to the columns painted in them and in the row just above and below them (a pixel near
    /// their edge samples those too), with one clear column kept on each side; no columns when all are clear.
    /// </summary>
    private static Rectangle Rows(ReadOnlySpan<int> firsts, ReadOnlySpan<int> lasts, int r0, int r1, int width, int height)
    {
        int left = width, right = -1;
        for (var y = Math.Max(0, r0 - 1); y < Math.Min(height, r1 + 1); y++)
        {
            left = Math.Min(left, firsts[y]);
            right = Math.Max(right, lasts[y]);
        }
        if (right < left) return new Rectangle(0, r0, 0, r1 - r0);
        var x0 = Math.Max(0, left - 1);
        var x1 = Math.Min(width, right + 2);
        return new Rectangle(x0, r0, x1 - x0, r1 - r0);
    }

    private static bool Opaque(ReadOnlySpan<uint> row)
    {
        // RGBA in memory: the alpha byte is the top byte of each little-endian texel.
        const uint Alpha = 0xFF000000u;
        var mask = new Vector<uint>(Alpha);
        var i = 0;
        for (; i <= row.Length - Vector<uint>.Count; i += Vector<uint>.Count)
            if (!Vector.EqualsAll(new Vector<uint>(row[i..]) & mask, mask)) return false;
        for (; i < row.Length; i++)
            if ((row[i] & Alpha) != Alpha) return false;
        return true;
    }
}
