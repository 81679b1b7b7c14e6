/*
 * Supplies the data the preview draws: a sprite catalog with its paints, a train layout, and
 * single placements given as text. Catalog.Read loads sprites.yaml and remembers the content
 * folder, which SvgText later needs to find a sprite's SVG and put the paint's colours into it.
 * TrainLayout.Read walks a piece's YAML tree by hand and flattens it into three lists with
 * positions from the train's origin. Layouts and placements hold only sprite ids, which are looked
 * up in the catalog at drawing time, so an unknown id fails there and not while parsing.
 */
using YamlDotNet.RepresentationModel;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace LittleTrains.Tools.SvgPreview;

public sealed class Paint
{
    public string Name { get; set; } = "";
    /// <summary>
    /// The three colours go into the SVG text exactly as written here, so each must be in a form
    /// SVG accepts.
    /// </summary>
    public string Main { get; set; } = "";
    public string Shade { get; set; } = "";
    public string Light { get; set; } = "";
}

public sealed class SpriteEntry
{
    public string Id { get; set; } = "";
    public string File { get; set; } = "";
    /// <summary>
    /// In world units, with the height following from the SVG's proportions. Without it a placed
    /// sprite is drawn 1 unit wide, and the catalog sheet uses a fixed pixel width.
    /// </summary>
    public float? Width { get; set; }
    /// <summary>
    /// Fractions of the width from the left and of the height from the bottom: [0.5, 0] stands a
    /// sprite on its position. Anything but two numbers counts as the centre.
    /// </summary>
    public float[]? Pivot { get; set; }
    public bool Paint { get; set; }
}

public sealed class Catalog
{
    /// <summary>
    /// Painted art must spell these three exactly so, capitals included: the replacement in SvgText
    /// is case-sensitive, and "#ff00ff" would stay magenta.
    /// </summary>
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
        // Find takes the first match, so a second entry with the same id could never be reached;
        // loading stops here and names the ids instead.
        var dupes = catalog.Sprites.GroupBy(s => s.Id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new InvalidDataException("duplicate sprite ids: " + string.Join(", ", dupes));
        return catalog;
    }

    public SpriteEntry Find(string id) =>
        Sprites.FirstOrDefault(s => s.Id == id) ?? throw new KeyNotFoundException($"sprite {id} is not in the catalog");

    /// <summary>
    /// No name, an empty one or "primer" gives Primer; other names must match a palette entry
    /// exactly. The throw belongs to the palette lookup alone, so a mistyped colour stops the run
    /// rather than passing as primer.
    /// </summary>
    public Paint? Colour(string? name) =>
        name is null or "" or "primer" ? Primer : Palette.FirstOrDefault(p => p.Name == name) ?? throw new KeyNotFoundException($"no paint named {name}");

    /// <summary>The SVG text of a sprite, recoloured the way the game makes its paint variants.</summary>
    public string SvgText(SpriteEntry sprite, Paint? paint)
    {
        var text = System.IO.File.ReadAllText(Path.Combine(ContentDir, sprite.File));
        // Sprites not marked as painted keep their own colours, even when a paint is passed in.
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

/// <summary>
/// A train as its piece (content/pieces/train&lt;k&gt;.yaml) assembles it: the parts are the train object's direct
/// children, wheels and details hang below them. Positions are from the train's origin.
/// </summary>
public sealed class TrainLayout
{
    public List<LayoutItem> Parts { get; } = new();
    public List<LayoutItem> Wheels { get; } = new();
    public List<LayoutItem> Details { get; } = new();

    public static TrainLayout Read(string piecePath)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(System.IO.File.ReadAllText(piecePath)));
        var root = (YamlMappingNode)stream.Documents[0].RootNode;
        var train = (YamlMappingNode)((YamlSequenceNode)root["objects"]).Children[0];
        var layout = new TrainLayout();
        // Just two levels are read, the train's children and theirs. A part that draws nothing
        // still has its children visited, as its position counts towards theirs.
        foreach (var part in Children(train))
        {
            var at = Position(part);
            if (Look(part, at) is { } look) layout.Parts.Add(look);
            foreach (var below in Children(part))
            {
                // Positions are relative to the parent, so they add up: a part at (1, 0.5) with a
                // wheel at (-0.3, -0.4) puts the wheel at (0.7, 0.1). Rotation and scale play no
                // part.
                var item = Look(below, at + Position(below));
                if (item == null) continue;
                (below.Children.TryGetValue(new YamlScalarNode("name"), out var n) && n.ToString().StartsWith("Wheel")
                    ? layout.Wheels : layout.Details).Add(item);
            }
        }
        return layout;
    }

    private static IEnumerable<YamlMappingNode> Children(YamlMappingNode node) =>
        node.Children.TryGetValue(new YamlScalarNode("children"), out var c)
            ? ((YamlSequenceNode)c).Children.OfType<YamlMappingNode>()
            : Enumerable.Empty<YamlMappingNode>();

    private static System.Numerics.Vector2 Position(YamlMappingNode node)
    {
        // An object without a position sits on its parent's origin.
        if (!node.Children.TryGetValue(new YamlScalarNode("position"), out var p)) return default;
        var xy = ((YamlSequenceNode)p).Children.Select(v => float.Parse(v.ToString(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return new System.Numerics.Vector2(xy[0], xy[1]);
    }

    /// <summary>The object's sprite (without its paint colour) at a place, or null when it draws none.</summary>
    private static LayoutItem? Look(YamlMappingNode node, System.Numerics.Vector2 at)
    {
        if (!node.Children.TryGetValue(new YamlScalarNode("components"), out var list)) return null;
        foreach (var c in ((YamlSequenceNode)list).Children.OfType<YamlMappingNode>())
        {
            // The first component with a SpriteView mapping decides the look; later ones are not
            // read.
            if (!c.Children.TryGetValue(new YamlScalarNode("SpriteView"), out var v) || v is not YamlMappingNode view) continue;
            var sprite = view.Children.TryGetValue(new YamlScalarNode("Sprite"), out var sp) ? sp.ToString().Split('@')[0] : "";
            var order = view.Children.TryGetValue(new YamlScalarNode("Order"), out var o) ? int.Parse(o.ToString(), System.Globalization.CultureInfo.InvariantCulture) : 0;
            return new LayoutItem { Sprite = sprite, X = at.X, Y = at.Y, Order = order };
        }
        return null;
    }
}

public sealed record Placement(string Id, string? Colour, float X, float Y, int Order)
{
    /// <summary>
    /// Missing trailing fields become null or 0: "tree" is an unpainted tree at the origin,
    /// "tree@red:1.5:-2:3" a red one at (1.5, -2) with order 3. Numbers use a decimal point
    /// whatever the machine's locale.
    /// </summary>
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
