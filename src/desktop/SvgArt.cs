using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using LittleTrains.Platform;
using SkiaSharp;
using Svg.Skia;

namespace LittleTrains.Desktop;

/// <summary>
/// Picture sizes come in steps of 1.25: a sprite is rasterized at the first step at or above the size it is shown,
/// so it stays crisp at any window size while a few bitmaps per picture cover every size.
/// </summary>
public static class SizeBuckets
{
    public const float Ratio = 1.25f;
    public const int MinPixels = 4;
    public const int MaxPixels = 4096;
    private static readonly double LogRatio = Math.Log(Ratio);

    /// <summary>The step for a picture shown <paramref name="pixels"/> wide (its larger side).</summary>
    public static int Of(float pixels)
    {
        if (!(pixels > MinPixels)) pixels = MinPixels;
        if (pixels > MaxPixels) pixels = MaxPixels;
        return (int)Math.Ceiling(Math.Log(pixels) / LogRatio - 1e-9);
    }

    /// <summary>The larger side in pixels of a picture at this step.</summary>
    public static int Pixels(int bucket) => Math.Min(MaxPixels, (int)Math.Ceiling(Math.Pow(Ratio, bucket) - 1e-6));
}

/// <summary>
/// A rasterized picture: premultiplied RGBA, 4 bytes a pixel, rows top to bottom, in a buffer of its own.
/// <see cref="Release"/> lets go of the buffer once the picture is uploaded, so no copy stays in memory.
/// </summary>
public sealed class Raster(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; private set; } = pixels;
    public int Length => Width * Height * 4;

    /// <summary>What of the picture paints, worked out on the thread that made or read it (null: not yet).</summary>
    public PictureShape? Shape { get; set; }

    public void Release() => Pixels = Array.Empty<byte>();
}

/// <summary>
/// Reads the game's SVG art and rasterizes it: the sprite's colour replacements are applied to the SVG text, the
/// result is parsed once and kept, and each raster is drawn from the parsed picture at the size asked for.
/// With a <see cref="RasterStore"/>, a raster made before (in this run or an earlier one) is read back instead, and
/// the SVG is not even parsed. Safe to use from several threads at once.
/// </summary>
public sealed class SvgArt
{
    private readonly string _root;
    private readonly GameLog _log;
    private readonly RasterStore? _store;
    private readonly ConcurrentDictionary<string, Lazy<SKPicture?>> _pictures = new();
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> _files = new();
    private readonly ConcurrentDictionary<string, byte> _reported = new();

    public SvgArt(string contentRoot, GameLog log, RasterStore? store = null)
    {
        _root = contentRoot;
        _log = log;
        _store = store;
    }

    public RasterStore? Store => _store;

    /// <summary>Pictures drawn by the SVG renderer in this run (the rest came from the store).</summary>
    public int Drawn => _drawn;
    private int _drawn;

    /// <summary>
    /// Loads Skia's native library and the SVG reader on a worker thread (a quarter of a second on first use), so it
    /// happens while the window opens rather than during the first scene load.
    /// </summary>
    public static Task WarmUp()
    {
        lock (WarmGate)
            return _warming ??= Task.Run(() =>
            {
                using var picture = new SKSvg().FromSvg("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 4 4\"><rect width=\"4\" height=\"4\" fill=\"#FF00FF\"/></svg>");
                if (picture != null) Rasterize(picture, 4, 4);
            });
    }

    // Once per process.
    private static readonly object WarmGate = new();
    private static Task? _warming;

    /// <summary>
    /// SVG text with the sprite's colour strings replaced, all in one pass (a replacement is never replaced again),
    /// and case does not matter: "#ff00ff" is "#FF00FF".
    /// </summary>
    public static string Recoloured(string svg, IReadOnlyDictionary<string, string> recolour)
    {
        if (recolour.Count == 0) return svg;
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (from, to) in recolour)
            if (!string.IsNullOrEmpty(from)) map[from] = to;
        if (map.Count == 0) return svg;
        var pattern = string.Join("|", map.Keys.OrderByDescending(k => k.Length).Select(Regex.Escape));
        return Regex.Replace(svg, pattern, m => map[m.Value], RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    }

    private static string KeyOf(SpriteRef s)
    {
        if (s.Recolour.Count == 0) return s.File;
        var sb = new StringBuilder(s.File);
        foreach (var (k, v) in s.Recolour.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append('|').Append(k).Append('=').Append(v);
        return sb.ToString();
    }

    /// <summary>The parsed picture of a sprite, or null when it has no file or the file is unreadable (logged once).</summary>
    public SKPicture? Picture(SpriteRef sprite)
    {
        if (string.IsNullOrEmpty(sprite.File)) return null;
        return _pictures.GetOrAdd(KeyOf(sprite), _ => new Lazy<SKPicture?>(() => Parse(sprite))).Value;
    }

    /// <summary>
    /// Lets go of the parsed pictures (the SVG renderer's memory) once every picture asked for is drawn; a later one
    /// parses its file again. Call only while nothing is being rasterized.
    /// </summary>
    public void LetGoOfParsed()
    {
        foreach (var (key, picture) in _pictures)
        {
            if (_pictures.TryRemove(key, out _) && picture.IsValueCreated) picture.Value?.Dispose();
        }
    }

    /// <summary>The SVG file's bytes, read once per run; null when it cannot be read.</summary>
    private byte[]? FileBytes(SpriteRef sprite) =>
        _files.GetOrAdd(sprite.File, f => new Lazy<byte[]?>(() =>
        {
            try
            {
                return File.ReadAllBytes(Path.Combine(_root, f));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }
        })).Value;

    private SKPicture? Parse(SpriteRef sprite)
    {
        var path = Path.Combine(_root, sprite.File);
        try
        {
            var bytes = FileBytes(sprite) ?? throw new IOException($"cannot read {path}");
            var text = Recoloured(Encoding.UTF8.GetString(bytes), sprite.Recolour);
            var svg = new SKSvg();
            var picture = svg.FromSvg(text);
            if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                Report(sprite, "the SVG has no size or could not be read");
                return null;
            }
            return picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException or ArgumentException or InvalidOperationException)
        {
            Report(sprite, e.Message);
            return null;
        }
    }

    private void Report(SpriteRef sprite, string why)
    {
        if (_reported.TryAdd(sprite.File, 0)) _log.Error($"sprite {sprite.Id}: cannot draw {sprite.File}: {why}");
    }

    /// <summary>The raster size of a sprite at a size step: the larger side is the step's pixels, the aspect is the sprite's.</summary>
    public static (int Width, int Height) RasterSize(SpriteRef sprite, int bucket)
    {
        var side = SizeBuckets.Pixels(bucket);
        var w = sprite.Width > 0 ? sprite.Width : 1f;
        var h = sprite.Height > 0 ? sprite.Height : 1f;
        return w >= h
            ? (side, Math.Max(1, (int)MathF.Round(side * h / w)))
            : (Math.Max(1, (int)MathF.Round(side * w / h)), side);
    }

    /// <summary>A picture that takes longer than this to draw is named in the log (once per file).</summary>
    public const double SlowSeconds = 1.0;

    /// <summary>Seconds on a steady clock, for timing the drawing.</summary>
    public Func<double> Clock { get; init; } = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private readonly ConcurrentDictionary<string, byte> _slow = new();

    /// <summary>Rasterizes the sprite at this size step (or reads it back from the store), or null when it has no picture.</summary>
    public Raster? Rasterize(SpriteRef sprite, int bucket)
    {
        if (string.IsNullOrEmpty(sprite.File)) return null;
        var (w, h) = RasterSize(sprite, bucket);
        string? key = null;
        if (_store != null && FileBytes(sprite) is { } bytes)
        {
            key = RasterStore.Key(bytes, sprite.Recolour, w, h);
            var stored = _store.TryLoad(key, w, h);
            if (stored != null) return stored;
        }
        var started = Clock();
        var picture = Picture(sprite);
        if (picture == null) return null;
        var raster = Rasterize(picture, w, h);
        Interlocked.Increment(ref _drawn);
        var took = Clock() - started;
        // A designer's picture that is too heavy shows only as a slow scene: name it once, so it can be found.
        if (took > SlowSeconds && _slow.TryAdd(sprite.File, 0))
            _log.Info($"picture {sprite.File} (sprite {sprite.Id}) took {took:0.0} s to draw at {w}x{h}, over {SlowSeconds:0} s: a simpler picture would let its scene start sooner");
        if (key != null) _store!.SaveLater(key, raster);
        return raster;
    }

    /// <summary>Draws the picture stretched to exactly w x h pixels, premultiplied RGBA.</summary>
    public static Raster Rasterize(SKPicture picture, int w, int h)
    {
        var pixels = GC.AllocateUninitializedArray<byte>(w * h * 4);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), w * 4)
                                ?? throw new InvalidOperationException($"cannot make a {w}x{h} drawing surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent); // the buffer is not cleared when it is made
            var cull = picture.CullRect;
            canvas.Scale(w / cull.Width, h / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally
        {
            handle.Free();
        }
        return new Raster(w, h, pixels);
    }
}
