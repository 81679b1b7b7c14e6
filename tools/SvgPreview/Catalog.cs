using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace LittleTrains.Tools.SvgPreview;

public sealed class Paint
{
    public string Name { get; set; } = "";
    public string Main { get; set; } = "";
    public string Shade { get; set; } = "";
    public string Light { get; set; } = "";
}

public sealed class SpriteEntry
{
    public string Id { get; set; } = "";
    public string File { get; set; } = "";
    public float? Width { get; set; }
    public float[]? Pivot { get; set; }
    public bool Paint { get; set; }
}

public sealed class Catalog
{
    public const string PlaceholderMain = "#FF00FF";
    public const string PlaceholderShade = "#990099";
    public const string PlaceholderLight = "#FF99FF";

    public List<Paint> Palette { get; set; } = new();
    public Paint Primer { get; set; } = new();
    public List<SpriteEntry> Sprites { get; set; } = new();

    [YamlIgnore] public string ContentDir { get; private set; } = "";

    public static Catalog Read(string contentDir)
    {
        var yaml = System.IO.File.ReadAllText(Path.Combine(contentDir, "sprites.yaml"));
        var catalog = new DeserializerBuilder()
            .WithNamingConvention(CamelCaseNamingConvention.Instance)
            .Build()
            .Deserialize<Catalog>(yaml);
        catalog.ContentDir = contentDir;
        var dupes = catalog.Sprites.GroupBy(s => s.Id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new InvalidDataException("duplicate sprite ids: " + string.Join(", ", dupes));
        return catalog;
    }

    public SpriteEntry Find(string id) =>
        Sprites.FirstOrDefault(s => s.Id == id) ?? throw new KeyNotFoundException($"sprite {id} is not in the catalog");

    public Paint? Colour(string? name) =>
        name is null or "" or "primer" ? Primer : Palette.FirstOrDefault(p => p.Name == name) ?? throw new KeyNotFoundException($"no paint named {name}");

    /// <summary>The SVG text of a sprite, recoloured the way the game makes its paint variants.</summary>
    public string SvgText(SpriteEntry sprite, Paint? paint)
    {
        var text = System.IO.File.ReadAllText(Path.Combine(ContentDir, sprite.File));
        if (!sprite.Paint) return text;
        var p = paint ?? Primer;
        return text.Replace(PlaceholderMain, p.Main).Replace(PlaceholderShade, p.Shade).Replace(PlaceholderLight, p.Light);
    }
}

public sealed class LayoutItem
{
    public string Sprite { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public int Order { get; set; }
}

public sealed class TrainLayout
{
    public List<LayoutItem> Parts { get; set; } = new();
    public List<LayoutItem> Wheels { get; set; } = new();
    public List<LayoutItem> Details { get; set; } = new();

    public static TrainLayout Read(string path) =>
        new DeserializerBuilder()
            .WithNamingConvention(CamelCaseNamingConvention.Instance)
            .IgnoreUnmatchedProperties()
            .Build()
            .Deserialize<TrainLayout>(System.IO.File.ReadAllText(path));
}

public sealed record Placement(string Id, string? Colour, float X, float Y, int Order)
{
    public static Placement Parse(string arg)
    {
        var bits = arg.Split(':');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var idBits = bits[0].Split('@');
        return new Placement(idBits[0], idBits.Length > 1 ? idBits[1] : null,
            bits.Length > 1 ? float.Parse(bits[1], inv) : 0,
            bits.Length > 2 ? float.Parse(bits[2], inv) : 0,
            bits.Length > 3 ? int.Parse(bits[3], inv) : 0);
    }
}
