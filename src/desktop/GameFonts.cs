using FontStashSharp;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// The one font of the game's text: a rounded, friendly face when the machine has one, else Inter (carried by the
/// Myra package). Text is drawn at its real pixel size, rounded to whole pixels so the glyph atlas stays small.
/// A letter the rounded face lacks (Cyrillic, some of Czech) comes from Inter. If no font can be read at all, this
/// says so once and the game draws no text. It measures text for the layout
/// with the very fonts it draws with (sizes rounded the same way), so laid-out lines fit as drawn.
/// </summary>
public sealed class GameFonts : ITextMetrics
{
    /// <summary>Rounded fonts a Linux machine may have (Debian's fonts-quicksand and fonts-comfortaa), best first.</summary>
    public static readonly string[] RoundedCandidates =
    {
        "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf",
        "/usr/share/fonts/truetype/quicksand/Quicksand-Medium.ttf",
        "/usr/share/fonts/truetype/quicksand/Quicksand-Regular.ttf",
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Regular.ttf",
        "/usr/share/fonts/opentype/quicksand/Quicksand-Bold.otf",
    };

    public const string InterResource = "Myra.Resources.Inter-Regular.ttf";

    private readonly FontSystem? _system;
    private readonly Dictionary<int, SpriteFontBase> _sizes = new();

    public GameFonts(GameLog log, IEnumerable<string>? candidates = null)
    {
        foreach (var (name, bytes) in Sources(candidates ?? RoundedCandidates))
        {
            try
            {
                var system = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 });
                system.AddFont(bytes);
                // Reading a glyph proves the file is a usable font.
                system.GetFont(16).MeasureString("0");
                // A rounded face may lack the letters of some languages (Cyrillic, Czech): Inter, which has them,
                // stands in for exactly those letters.
                if (name != InterResource && ReadInter() is { } inter) system.AddFont(inter);
                _system = system;
                Name = name;
                log.Info($"text font: {name}");
                return;
            }
            catch (Exception e)
            {
                log.Info($"font {name} not usable: {e.Message}");
            }
        }
        log.Error("no font could be loaded: the game runs without text");
    }

    /// <summary>Where the font came from ("" when there is none).</summary>
    public string Name { get; } = "";

    public bool Available => _system != null;

    private static IEnumerable<(string Name, byte[] Bytes)> Sources(IEnumerable<string> candidates)
    {
        foreach (var path in candidates)
        {
            byte[]? bytes = null;
            try
            {
                if (File.Exists(path)) bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            if (bytes != null) yield return (path, bytes);
        }
        var inter = ReadInter();
        if (inter != null) yield return (InterResource, inter);
    }

    private static byte[]? ReadInter()
    {
        try
        {
            using var s = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(InterResource);
            if (s == null) return null;
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
        catch (Exception e) when (e is IOException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    public float Width(string text, float size) => At(size) is { } f && text.Length > 0 ? f.MeasureString(text).X : 0f;

    public float LineHeight(float size) => At(size) is { } f ? f.LineHeight : size;

    /// <summary>The font for text whose line is about <paramref name="pixels"/> tall; null when there is no font.</summary>
    public SpriteFontBase? At(float pixels)
    {
        if (_system == null || !(pixels >= 1f)) return null;
        var px = Math.Clamp((int)MathF.Round(pixels), 4, 400);
        if (!_sizes.TryGetValue(px, out var f)) _sizes[px] = f = _system.GetFont(px);
        return f;
    }
}
