/*
 * Reads sprites.yaml into a table of pictures, taking the proportions of each from its SVG file.
 * Load first collects the palette and the primer and holds back the sprite list, because AddEntry
 * needs both to build the colour variants. A paintable picture becomes one plain entry plus one
 * entry per palette colour, which share a file and differ in the map that replaces the placeholder
 * colours. The variants are found under their own ids or together through TryGetVariants. The
 * first mistake in the content ends the load with an error that tells its place.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using YamlDotNet.RepresentationModel;

namespace LittleTrains.Platform;

/// <summary>One paint of the workshop palette: the colours that replace the paintable area's placeholders.</summary>
public sealed record PaintColours(string Name, string Main, string Shade, string Light);

/// <summary>
/// Every picture of the game (content/sprites.yaml). Paintable pictures come once per palette colour as
/// "&lt;id&gt;@&lt;colour&gt;", and as the plain id in the primer colours.
/// </summary>
public sealed class SpriteCatalog
{
    public const string FileName = "sprites.yaml";

    /// <summary>The placeholder colours of a paintable area in the SVG files: main, shade, light.</summary>
    public const string MainPlaceholder = "#FF00FF", ShadePlaceholder = "#990099", LightPlaceholder = "#FF99FF";

    /// <summary>
    /// Plain ids and variant ids such as "wagon@red" share this table, compared with case.
    /// </summary>
    private readonly Dictionary<string, SpriteRef> _byId = new(StringComparer.Ordinal);
    /// <summary>
    /// In file order, a paintable picture being followed directly by its variants in palette order.
    /// </summary>
    private readonly List<SpriteRef> _all = new();
    private readonly List<PaintColours> _palette = new();
    /// <summary>
    /// The names of _palette, index for index; Load adds to both lists together.
    /// </summary>
    private readonly List<string> _paletteNames = new();
    /// <summary>
    /// Keyed by the plain id. The arrays hold the same objects as _byId, and unpaintable pictures
    /// have no entry.
    /// </summary>
    private readonly Dictionary<string, SpriteRef[]> _variants = new(StringComparer.Ordinal);

    private SpriteCatalog() { }

    /// <summary>
    /// Shared and without pictures; FileMissing is false here, so it does not count as a missing
    /// file.
    /// </summary>
    public static SpriteCatalog Empty { get; } = new();

    public IReadOnlyList<SpriteRef> All => _all;

    /// <summary>The content folder has no sprite catalog file at all (then every sprite id is unknown).</summary>
    public bool FileMissing { get; private set; }

    /// <summary>The palette's colour names in their shared order (the workshop's colour index).</summary>
    public IReadOnlyList<string> PaletteNames => _paletteNames;

    public IReadOnlyList<PaintColours> Palette => _palette;

    /// <summary>
    /// Null when the file has no "primer" key; the plain id of a paintable picture then gets no
    /// colour map.
    /// </summary>
    public PaintColours? Primer { get; private set; }

    public bool Contains(string id) => _byId.ContainsKey(id);

    /// <summary>
    /// The colour variants of a paintable picture ("&lt;id&gt;@&lt;colour&gt;") in palette order; false for an id that
    /// is unknown or has no variants.
    /// </summary>
    public bool TryGetVariants(string id, out IReadOnlyList<SpriteRef> variants)
    {
        // On failure variants is an empty list, not null. A paintable picture read with an empty
        // palette is found, with an empty list too.
        var found = _variants.TryGetValue(id, out var v);
        variants = v ?? (IReadOnlyList<SpriteRef>)Array.Empty<SpriteRef>();
        return found;
    }

    public bool TryGet(string id, out SpriteRef sprite) => _byId.TryGetValue(id, out sprite!);

    public SpriteRef Get(string id) =>
        _byId.TryGetValue(id, out var s) ? s : throw new ContentError(FileName, "", "id", $"unknown sprite id \"{id}\"");

    /// <summary>Reads the catalog from the content folder; a missing file is an empty catalog.</summary>
    public static SpriteCatalog Load(string root)
    {
        var catalog = new SpriteCatalog();
        var path = Path.Combine(root, FileName);
        if (!File.Exists(path))
        {
            catalog.FileMissing = true;
            return catalog;
        }
        var doc = YamlText.Parse(File.ReadAllText(path), FileName);
        var top = new Spot(FileName, "", "", 0);

        // Kept until the loop is over: "sprites" may stand before "palette" or "primer" in the
        // file, and adding pictures right away would miss colours.
        YamlNode? sprites = null;
        foreach (var (key, value, line) in YamlText.Entries(doc, top, "the sprite catalog"))
        {
            var at = top.WithField(key).At(line);
            switch (key)
            {
                case "palette":
                    foreach (var item in YamlText.Items(value, at, "the palette"))
                    {
                        var c = ReadColours(item, at, needsName: true);
                        // Two paints of one name would produce the same variant id twice for each
                        // paintable picture.
                        if (catalog._palette.Any(p => p.Name == c.Name)) throw at.At(YamlText.Line(item)).Fail($"the palette has \"{c.Name}\" twice");
                        catalog._palette.Add(c);
                        catalog._paletteNames.Add(c.Name);
                    }
                    break;
                case "primer":
                    catalog.Primer = ReadColours(value, at, needsName: false);
                    break;
                case "sprites":
                    sprites = value;
                    break;
                default:
                    throw at.Fail($"unknown key \"{key}\" (expected palette, primer, sprites)");
            }
        }

        var items = YamlText.Items(sprites, top.WithField("sprites"), "sprites");
        for (var i = 0; i < items.Count; i++) catalog.AddEntry(root, items[i], i);
        return catalog;
    }

    /// <summary>
    /// Reads one paint, for a palette item or for the primer. With needsName false the name may be
    /// left out and becomes "primer".
    /// </summary>
    private static PaintColours ReadColours(YamlNode node, Spot at, bool needsName)
    {
        string? name = null, main = null, shade = null, light = null;
        foreach (var (key, value, line) in YamlText.Entries(node, at, "a paint"))
        {
            // Extends the field, so that an error names for example primer.main and not just
            // primer.
            var here = at.WithField($"{at.Field}.{key}").At(line);
            // The parse is a check alone. The text is returned as written, because Recolour maps
            // text to text.
            string Colour()
            {
                var t = YamlText.Text(value, here);
                if (!Rgba.TryParseHex(t, out _)) throw here.Fail($"expected a colour \"#RRGGBB\", found \"{t}\"");
                return t;
            }
            switch (key)
            {
                case "name": name = YamlText.Text(value, here); break;
                case "main": main = Colour(); break;
                case "shade": shade = Colour(); break;
                case "light": light = Colour(); break;
                default: throw here.Fail($"unknown key \"{key}\" (expected {(needsName ? "name, " : "")}main, shade, light)");
            }
        }
        var where = at.At(YamlText.Line(node));
        if (needsName && name == null) throw where.Fail("a palette colour needs a name");
        // All three are required, since Recolour gives a replacement for each of the three
        // placeholders.
        if (main == null || shade == null || light == null) throw where.Fail("a paint needs main, shade and light colours");
        return new PaintColours(name ?? "primer", main, shade, light);
    }

    /// <summary>
    /// Adds one item of the sprite list, with its variants if it is paintable. Relies on _palette
    /// and Primer being complete.
    /// </summary>
    private void AddEntry(string root, YamlNode node, int index)
    {
        var at = new Spot(FileName, $"sprites[{index}]", "", YamlText.Line(node));
        string? id = null, file = null;
        float? width = null;
        var pivot = new Vector2(0.5f, 0.5f);
        var paint = false;
        // Made a list because the fields are gone through twice.
        var fields = YamlText.Entries(node, at, "a sprite").ToList();
        // The first pass looks for the id alone, wherever it stands, so that errors in the second
        // pass can name the sprite and not just sprites[4].
        foreach (var (key, value, line) in fields)
            if (key == "id") id = YamlText.Text(value, at.WithField("id").At(line));
        if (id != null) at = at with { ObjectPath = id };
        foreach (var (key, value, line) in fields)
        {
            var here = at.WithField(key).At(line);
            switch (key)
            {
                case "id": break;
                case "file": file = YamlText.Text(value, here); break;
                case "width":
                    width = YamlText.Float(value, here);
                    if (width <= 0) throw here.Fail("the width must be above 0");
                    break;
                case "pivot": pivot = YamlText.Vector2(value, here); break;
                case "paint": paint = YamlText.Bool(value, here); break;
                default: throw here.Fail($"unknown key \"{key}\" (expected id, file, width, pivot, paint)");
            }
        }
        if (id == null) throw at.WithField("id").Fail("a sprite needs an id");
        // Together with unique palette names this keeps variant ids unique: without it, a sprite
        // called "wagon@red" could clash with the red variant of "wagon".
        if (id.Contains('@')) throw at.WithField("id").Fail("'@' is kept for paint variants; it cannot be part of an id");
        if (file == null) throw at.WithField("file").Fail("a sprite needs a file");
        if (_byId.ContainsKey(id)) throw at.WithField("id").Fail($"the sprite id \"{id}\" is used twice");

        // The file is opened even if a width is given, because the height depends on the picture's
        // proportions.
        var (viewW, viewH) = SvgSize(root, file, at.WithField("file"));
        // Without a width, 100 SVG units make one unit of width: a viewBox 250 wide gives 2.5.
        var w = width ?? viewW / 100f;
        // Keeps the proportions: a 200 by 100 picture with width 3 gets the height 3 * (100 / 200)
        // = 1.5.
        var h = w * (viewH / viewW);

        if (!paint)
        {
            Add(new SpriteRef(id, file, w, h, pivot));
            return;
        }
        // The plain id comes first, in primer colours; without a primer no colours are replaced.
        Add(new SpriteRef(id, file, w, h, pivot, Primer == null ? null : Recolour(Primer)));
        // Same order as _palette, so an index into PaletteNames also picks the matching variant.
        var variants = new SpriteRef[_palette.Count];
        for (var i = 0; i < variants.Length; i++)
        {
            var p = _palette[i];
            variants[i] = new SpriteRef($"{id}@{p.Name}", file, w, h, pivot, Recolour(p));
            Add(variants[i]);
        }
        _variants[id] = variants;
    }

    /// <summary>
    /// Expects an unused id. A repeated one would replace the entry in _byId but stand twice in
    /// _all.
    /// </summary>
    private void Add(SpriteRef s)
    {
        _byId[s.Id] = s;
        _all.Add(s);
    }

    /// <summary>
    /// Builds the map from placeholder to paint colour. Its keys are the exact placeholder texts,
    /// in capitals as the constants have them.
    /// </summary>
    private static Dictionary<string, string> Recolour(PaintColours p) => new()
    {
        [MainPlaceholder] = p.Main,
        [ShadePlaceholder] = p.Shade,
        [LightPlaceholder] = p.Light,
    };

    /// <summary>The picture's size from its root element: the viewBox, else the width and height attributes.</summary>
    internal static (float Width, float Height) SvgSize(string root, string file, Spot at)
    {
        var full = Path.Combine(root, file);
        if (!File.Exists(full)) throw at.Fail($"the picture \"{file}\" does not exist");
        string? viewBox = null, width = null, height = null;
        try
        {
            // Ignoring the DTD lets pictures with a DOCTYPE line load, which the default setting
            // refuses; without a resolver no outside resource is fetched.
            using var reader = XmlReader.Create(full, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            // MoveToContent skips the XML declaration, comments and white space. LocalName leaves
            // out a namespace prefix, so <svg:svg> passes as well.
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
                throw at.Fail($"\"{file}\" is not an SVG picture (its root element is not <svg>)");
            viewBox = reader.GetAttribute("viewBox");
            width = reader.GetAttribute("width");
            height = reader.GetAttribute("height");
        }
        catch (XmlException e)
        {
            throw at.Fail($"\"{file}\" is not readable XML: {e.Message}");
        }

        // A viewBox that is present has to be usable; width and height are not tried in its place.
        if (viewBox != null)
        {
            // Numbers may be parted by spaces or commas: "0 0 120,80" gives a width of 120 and a
            // height of 80.
            var parts = viewBox.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4 && TryLength(parts[2], out var vw) && TryLength(parts[3], out var vh) && vw > 0 && vh > 0)
                return (vw, vh);
            throw at.Fail($"\"{file}\" has a viewBox \"{viewBox}\" that is not four numbers with a positive size");
        }
        if (width != null && height != null && TryLength(width, out var w) && TryLength(height, out var h) && w > 0 && h > 0)
            return (w, h);
        throw at.Fail($"\"{file}\" has neither a viewBox nor a width and height in plain units");
    }

    /// <summary>
    /// Reads a plain number or one in px, so "64" and "64px" both give 64, while "100%" and "10mm"
    /// are refused.
    /// </summary>
    private static bool TryLength(string text, out float value)
    {
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
        // The invariant culture keeps the point as decimal sign on every machine. The finite check
        // is needed because "NaN" and "Infinity" parse as floats.
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
