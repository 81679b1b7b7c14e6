using System.Runtime.InteropServices;
using LittleTrains.Platform;
using SkiaSharp;
using Svg.Skia;

namespace LittleTrains.Desktop;

/// <summary>
/// Gives the window the game's own icon (content/art/icon/little_trains.svg) instead of the toolkit's default:
/// the SVG is drawn once at <see cref="Pixels"/> square and handed to SDL, which puts it on the window for the
/// desktop's task bar and window list. Drawing it loads the SVG renderer, which a start from a filled raster cache
/// does not need otherwise: the host draws it on a worker once the first frame is up (<see cref="DrawAsync"/>) and
/// puts it on the window when it is ready (<see cref="Apply"/>).
/// </summary>
internal static unsafe class WindowIcon
{
    public const string File = "art/icon/little_trains.svg";
    public const int Pixels = 128;

    // SDL_PIXELFORMAT_ABGR8888: the bytes R, G, B, A in memory order on a little-endian machine, as Skia's Rgba8888.
    private const uint Abgr8888 = 0x16762004;

    // Tells the icon's entry in the raster cache from a sprite's of the same file and size (whose alpha is premultiplied).
    private static readonly IReadOnlyDictionary<string, string> CacheMark = new Dictionary<string, string> { ["window icon"] = "straight alpha" };

    /// <summary>
    /// The icon's pixels drawn on a worker, or read back from the raster cache <paramref name="store"/> (then the SVG
    /// renderer is not loaded for it); null (logged) when its file cannot be read or drawn.
    /// </summary>
    public static Task<byte[]?> DrawAsync(string contentRoot, GameLog log, RasterStore? store = null) => Task.Run(() =>
    {
        try
        {
            var svg = System.IO.File.ReadAllBytes(Path.Combine(contentRoot, File));
            var key = store == null ? null : RasterStore.Key(svg, CacheMark, Pixels, Pixels);
            if (key != null && store!.TryLoad(key, Pixels, Pixels) is { } kept) return kept.Pixels;
            var drawn = Draw(System.Text.Encoding.UTF8.GetString(svg), Pixels);
            if (key != null) store!.SaveLater(key, new Raster(Pixels, Pixels, drawn));
            return drawn;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or InvalidOperationException)
        {
            log.Info($"icon: {e.Message}; the window keeps the default icon");
            return null;
        }
    });

    /// <summary>Puts pixels from <see cref="DrawAsync"/> on the SDL window <paramref name="window"/> (on the window's thread); logs and carries on when it cannot.</summary>
    public static bool Apply(IntPtr window, byte[]? pixels, GameLog log)
    {
        try
        {
            if (pixels == null || window == IntPtr.Zero || !BitConverter.IsLittleEndian) return false;
            var lib = SdlLibrary.Load();
            if (lib == IntPtr.Zero
                || !NativeLibrary.TryGetExport(lib, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
                || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowIcon", out var setIcon)
                || !NativeLibrary.TryGetExport(lib, "SDL_FreeSurface", out var free))
            {
                log.Info("icon: SDL has no window icon calls; the window keeps the default icon");
                return false;
            }
            fixed (byte* p = pixels)
            {
                var surface = ((delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, IntPtr>)create)(p, Pixels, Pixels, 32, Pixels * 4, Abgr8888);
                if (surface == IntPtr.Zero) return false;
                // SDL copies the picture onto the window here, so the surface can go straight away.
                ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)setIcon)(window, surface);
                ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Info($"icon: {e.Message}; the window keeps the default icon");
            return false;
        }
    }

    /// <summary>The SVG drawn into a square of <paramref name="size"/> pixels, RGBA with straight (not premultiplied) alpha.</summary>
    internal static byte[] Draw(string svgText, int size)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidOperationException("the icon is not a readable SVG");
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            canvas.Scale(size / cull.Width, size / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        var straight = new byte[size * size * 4];
        fixed (byte* p = straight)
        {
            using var pixmap = bitmap.PeekPixels();
            if (!pixmap.ReadPixels(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, size * 4))
                throw new InvalidOperationException("the icon could not be drawn");
        }
        return straight;
    }
}
