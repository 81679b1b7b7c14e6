/*
 * Turns SVG text into pictures and lays them out on PNG sheets: one picture, the whole catalog, a
 * train in several paint schemes, or a free scene. Art parses and scales; Sheet works out the
 * rectangles and hands them to Art.DrawFitted. Trains and scenes share DrawSprite, which converts
 * world units with y upwards into pixels with y downwards, around an origin the caller picks. Each
 * Save method draws its whole surface first and writes the file last, so a missing sprite or
 * colour throws before the output is touched.
 */
using SkiaSharp;
using Svg.Skia;

namespace LittleTrains.Tools.SvgPreview;

public static class Art
{
    /// <summary>Parses SVG text into a picture; its cull rect is the viewBox size.</summary>
    public static SKPicture Load(string svgText)
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        var pic = svg.Picture ?? throw new InvalidDataException("SVG produced no picture");
        // Re-record so the picture outlives the SKSvg that made it.
        using var rec = new SKPictureRecorder();
        // The same cull rect must carry over, since the callers take the picture's proportions
        // from it and DrawFitted scales by it.
        var canvas = rec.BeginRecording(pic.CullRect);
        canvas.DrawPicture(pic);
        return rec.EndRecording();
    }

    /// <summary>
    /// Width and height scale separately, so a caller that wants the proportions kept must size
    /// dest to match. The last transform applies first: the cull corner moves to zero, then comes
    /// the scale, then the move to dest. A 100 x 50 picture in a 200 x 100 dest at (10, 20) has its
    /// point (50, 25) land on (110, 70).
    /// </summary>
    public static void DrawFitted(SKCanvas canvas, SKPicture pic, SKRect dest)
    {
        var cull = pic.CullRect;
        canvas.Save();
        canvas.Translate(dest.Left, dest.Top);
        canvas.Scale(dest.Width / cull.Width, dest.Height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(pic);
        canvas.Restore();
    }
}

public static class Sheet
{
    static readonly SKColor Checker1 = new(0xF4, 0xF4, 0xF4);
    static readonly SKColor Checker2 = new(0xDD, 0xE3, 0xE8);

    /// <summary>
    /// Backs transparent art with a checkerboard, so that clear areas can be told from white ones.
    /// </summary>
    static void Checker(SKCanvas c, SKRect r, float step = 16)
    {
        using var p1 = new SKPaint { Color = Checker1 };
        using var p2 = new SKPaint { Color = Checker2 };
        c.DrawRect(r, p1);
        // Squares are counted from the rectangle's own corner, which stays light; those with an
        // odd column plus row go dark. The Math.Min calls trim the last squares so they don't
        // spill over neighbouring pictures.
        for (var y = r.Top; y < r.Bottom; y += step)
        for (var x = r.Left; x < r.Right; x += step)
            if (((int)((x - r.Left) / step) + (int)((y - r.Top) / step)) % 2 == 1)
                c.DrawRect(new SKRect(x, y, Math.Min(x + step, r.Right), Math.Min(y + step, r.Bottom)), p2);
    }

    static void Save(SKSurface surface, string path)
    {
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        // Replaces a file already at this path; the folder has to exist.
        using var fs = File.Create(path);
        data.SaveTo(fs);
        Console.WriteLine($"wrote {path} ({img.Width}x{img.Height})");
    }

    public static void SaveSingle(SKPicture pic, int widthPx, string path)
    {
        var cull = pic.CullRect;
        // Rounded up so a fraction of a pixel isn't cut off: 512 wide for a 300 x 100 picture
        // gives 170.67, so 171.
        var h = (int)Math.Ceiling(widthPx * cull.Height / cull.Width);
        using var surface = SKSurface.Create(new SKImageInfo(widthPx, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        Checker(surface.Canvas, new SKRect(0, 0, widthPx, h));
        Art.DrawFitted(surface.Canvas, pic, new SKRect(0, 0, widthPx, h));
        Save(surface, path);
    }

    /// <summary>Every catalog sprite (with the prefix), one row each; painted sprites show primer then every palette colour.</summary>
    public static void SaveCatalog(Catalog catalog, string prefix, float ppu, string path)
    {
        const float pad = 10, maxW = 560, uiW = 160;
        var rows = new List<(SpriteEntry Sprite, List<SKPicture> Pics, float W, float H)>();
        foreach (var s in catalog.Sprites.Where(s => s.Id.StartsWith(prefix, StringComparison.Ordinal)))
        {
            // The null variant makes SvgText fall back to primer, or leave an unpainted sprite as
            // it is.
            var variants = s.Paint ? new List<Paint?> { null }.Concat(catalog.Palette).ToList() : new List<Paint?> { null };
            var pics = variants.Select(v => Art.Load(catalog.SvgText(s, v))).ToList();
            // The variants differ only in colour, so the first one's proportions serve for the
            // whole row.
            var cull = pics[0].CullRect;
            var w = s.Width.HasValue ? s.Width.Value * ppu : uiW;
            // The cap also guarantees that a picture fits on a fresh line of the sheet. The height
            // is worked out afterwards, so a capped sprite shrinks evenly.
            if (w > maxW) w = maxW;
            var h = w * cull.Height / cull.Width;
            rows.Add((s, pics, w, h));
        }
        // Pack rows into a grid of columns: sprites without variants flow side by side.
        const float sheetW = 1800;
        var placed = new List<(SKPicture Pic, SKRect Rect)>();
        float x = pad, y = pad, rowH = 0;
        var index = 0;
        foreach (var row in rows)
        {
            var needed = row.Pics.Count * (row.W + pad);
            foreach (var pic in row.Pics)
            {
                // Wraps before a picture would cross the right margin, moving down by the tallest
                // one on the line. At 160 px each step is 170, so ten fit: the eleventh would
                // start at 1710 and end, with its padding, at 1880.
                if (x + row.W + pad > sheetW) { x = pad; y += rowH + pad; rowH = 0; }
                placed.Add((pic, new SKRect(x, y, x + row.W, y + row.H)));
                x += row.W + pad;
                rowH = Math.Max(rowH, row.H);
            }
            Console.WriteLine($"{index++,3} {row.Sprite.Id} ({row.Pics.Count} pictures, {needed:0} px)");
            // A sprite with variants closes its line, so the next sprite does not run on after its
            // colours.
            if (row.Pics.Count > 1) { x = pad; y += rowH + pad; rowH = 0; }
        }
        var total = y + rowH + pad;
        using var surface = SKSurface.Create(new SKImageInfo((int)sheetW, (int)Math.Ceiling(total), SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        foreach (var (pic, rect) in placed)
        {
            Checker(surface.Canvas, rect, 8);
            Art.DrawFitted(surface.Canvas, pic, rect);
        }
        Save(surface, path);
    }

    /// <summary>
    /// Places the sprite's pivot at (x, y) from origin. At 100 px per unit, a sprite 2 units wide
    /// and 1 high with a central pivot at (1, 2) is 200 x 100 px, its left edge at origin.X and its
    /// top at origin.Y - 250.
    /// </summary>
    static void DrawSprite(SKCanvas canvas, Catalog catalog, string id, Paint? paint, float x, float y, float ppu, SKPoint origin)
    {
        var s = catalog.Find(id);
        using var pic = Art.Load(catalog.SvgText(s, paint));
        var cull = pic.CullRect;
        var w = (s.Width ?? 1f) * ppu;
        var h = w * cull.Height / cull.Width;
        var px = s.Pivot is { Length: 2 } ? s.Pivot[0] : 0.5f;
        var py = s.Pivot is { Length: 2 } ? s.Pivot[1] : 0.5f;
        var left = origin.X + x * ppu - px * w;
        // Pivot y counts from the bottom but the rectangle needs its top, hence 1 - py.
        var top = origin.Y - y * ppu - (1 - py) * h;
        Art.DrawFitted(canvas, pic, new SKRect(left, top, left + w, top + h));
    }

    /// <summary>An assembled train from its layout: primer, one colour each, and one colour per part (shows seams).</summary>
    public static void SaveTrain(Catalog catalog, TrainLayout layout, float ppu, string path)
    {
        // Each scheme maps a part's index to its paint, null meaning primer. The two mixed ones
        // step through the palette and wrap round: with five colours, i * 3 + 1 picks 1, 4, 2, 0,
        // 3. Red, blue and yellow must be in the palette, or Colour throws.
        var schemes = new List<Func<int, Paint?>>
        {
            _ => null,
            _ => catalog.Colour("red"),
            _ => catalog.Colour("blue"),
            i => catalog.Palette[(i * 3 + 1) % catalog.Palette.Count],
            i => catalog.Palette[(i * 2 + 2) % catalog.Palette.Count],
            _ => catalog.Colour("yellow"),
        };
        float cellW = 7.5f * ppu, cellH = 4.5f * ppu;
        const int cols = 2;
        // Division rounded up, so an odd number of schemes still gets a row for its last one.
        var rowsN = (schemes.Count + cols - 1) / cols;
        using var surface = SKSurface.Create(new SKImageInfo((int)(cellW * cols), (int)(cellH * rowsN), SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(new SKColor(0xE8, 0xF4, 0xFC));
        using var rail = new SKPaint { Color = new SKColor(0x6D, 0x4C, 0x41), IsAntialias = true };
        using var axis = new SKPaint { Color = new SKColor(0, 0, 0, 60), StrokeWidth = 1 };
        for (var k = 0; k < schemes.Count; k++)
        {
            var ox = (k % cols) * cellW + cellW / 2;
            // The train's y = 0 lies half a unit above the cell's bottom, on the top edge of the
            // rail. At 100 px per unit cells are 750 x 450, so k = 3 has its origin at (1125,
            // 850).
            var oy = (k / cols) * cellH + cellH - 0.5f * ppu;
            var origin = new SKPoint(ox, oy);
            c.DrawRect(new SKRect(ox - cellW / 2 + 10, oy, ox + cellW / 2 - 10, oy + 0.12f * ppu), rail);
            c.DrawLine(ox, oy - 3.8f * ppu, ox, oy + 0.3f * ppu, axis);
            // Ticks one unit apart, from -3 to 3, for reading positions off the picture.
            for (var g = -3; g <= 3; g++) c.DrawLine(ox + g * ppu, oy + 0.15f * ppu, ox + g * ppu, oy + 0.3f * ppu, axis);
            var items = new List<(LayoutItem Item, Paint? Paint, int Seq)>();
            var seq = 0;
            for (var i = 0; i < layout.Parts.Count; i++) items.Add((layout.Parts[i], schemes[k](i), seq++));
            // Wheels and details get no scheme colour; those marked as painted show primer.
            foreach (var wh in layout.Wheels) items.Add((wh, null, seq++));
            foreach (var d in layout.Details) items.Add((d, null, seq++));
            // Lower orders are drawn first and end up underneath. On a tie seq decides: parts,
            // then wheels, then details, each in the order of the piece's file.
            foreach (var (item, paint, _) in items.OrderBy(t => t.Item.Order).ThenBy(t => t.Seq))
                DrawSprite(c, catalog, item.Sprite, paint, item.X, item.Y, ppu, origin);
        }
        Save(surface, path);
    }

    /// <summary>Sprites placed in the 15 x 10 world view, drawn by order.</summary>
    public static void SaveScene(Catalog catalog, List<Placement> items, float ppu, string path)
    {
        float w = 15 * ppu, h = 10 * ppu;
        using var surface = SKSurface.Create(new SKImageInfo((int)w, (int)h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(new SKColor(0x30, 0x30, 0x30));
        // World (0, 0) is the middle of the picture, so x from -7.5 to 7.5 and y from -5 to 5 are
        // in view; what lies beyond is cut off.
        var origin = new SKPoint(w / 2, h / 2);
        // With equal orders, the placement given later covers the earlier one.
        foreach (var it in items.Select((p, i) => (p, i)).OrderBy(t => t.p.Order).ThenBy(t => t.i))
            DrawSprite(surface.Canvas, catalog, it.p.Id, catalog.Colour(it.p.Colour), it.p.X, it.p.Y, ppu, origin);
        Save(surface, path);
    }
}
