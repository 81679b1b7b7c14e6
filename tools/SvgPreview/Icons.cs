using SkiaSharp;

namespace LittleTrains.Tools.SvgPreview;

/// <summary>
/// The game's icon in every form the desktops want, from its one SVG: PNGs in the usual square sizes (with clear
/// corners), a Windows .ico and a macOS .icns (both simply hold PNGs).
/// </summary>
public static class Icons
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    public static void Write(string svgPath, string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var pic = Art.Load(File.ReadAllText(svgPath));
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in Sizes.Append(1024))
        {
            pngs[size] = Png(pic, size);
            if (size <= 512)
            {
                var path = Path.Combine(outDir, $"{size}.png");
                File.WriteAllBytes(path, pngs[size]);
                Console.WriteLine($"wrote {path}");
            }
        }
        File.WriteAllBytes(Path.Combine(outDir, "icon.ico"), Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s])).ToList()));
        File.WriteAllBytes(Path.Combine(outDir, "icon.icns"), Icns(new[] { ("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512]), ("ic10", pngs[1024]) }));
        Console.WriteLine($"wrote {Path.Combine(outDir, "icon.ico")} and icon.icns");
    }

    private static byte[] Png(SKPicture pic, int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        Art.DrawFitted(surface.Canvas, pic, new SKRect(0, 0, size, size));
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    // ICONDIR, one ICONDIRENTRY per picture, then the PNGs themselves (a width or height of 0 means 256).
    private static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }

    // "icns", the file length, then per picture its four-letter type, its length with the header, and the PNG: big-endian.
    private static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var body = new MemoryStream();
        foreach (var (type, png) in images)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            body.Write(BigEndian(png.Length + 8));
            body.Write(png);
        }
        var file = new MemoryStream();
        file.Write("icns"u8);
        file.Write(BigEndian((int)body.Length + 8));
        body.WriteTo(file);
        return file.ToArray();
    }

    private static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };
}
