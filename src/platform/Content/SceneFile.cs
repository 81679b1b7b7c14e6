/*
 * Turns the YAML of a scene or piece file into typed entries: objects with their component types
 * and members looked up, and uses of pieces with arguments, overrides and additions.
 * SceneFileParser.Parse takes a FileHead with its bound parameter values and walks down through
 * List and Entry; Entry builds an ObjectEntry or hands over to Use, and children and additions
 * lead back into List. Parameters are filled in on the way, while a Spot carries the place for
 * error messages. Pieces are not opened here, so paths into them stay unchecked text, and field
 * values stay YAML nodes.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace LittleTrains.Platform;

/// <summary>A scene or piece file, parsed once: its objects with their components' types and fields worked out.</summary>
internal sealed class SceneFile
{
    public SceneFile(string file, IReadOnlyList<FileEntry> objects)
    {
        File = file;
        Objects = objects;
    }

    /// <summary>Path relative to the content folder.</summary>
    public string File { get; }
    /// <summary>
    /// In the order of the file; empty when the file has no "objects" key.
    /// </summary>
    public IReadOnlyList<FileEntry> Objects { get; }
}

/// <summary>An entry of an object list: an object, or the use of a piece.</summary>
internal abstract class FileEntry
{
    /// <summary>The path of names in its file, for messages.</summary>
    public required string PathInFile { get; init; }
    public required int Line { get; init; }
}

/// <summary>
/// An object written out in the file itself. Keys left out keep the defaults below: position (0, 0,
/// 0), rotation 0, scale 1 on each axis, active, no tag.
/// </summary>
internal sealed class ObjectEntry : FileEntry
{
    public required string Name { get; init; }
    public string? Tag { get; init; }
    public Vector3 Position { get; init; }
    public float Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public bool Active { get; init; } = true;
    public required IReadOnlyList<ComponentEntry> Components { get; init; }
    public required IReadOnlyList<FileEntry> Children { get; init; }
}

/// <summary>"use: pieces/x.yaml" with its parameters, overrides and additions.</summary>
internal sealed class PieceUse : FileEntry
{
    /// <summary>
    /// The text after "use:" with parameters filled in. It is not checked here to name an existing
    /// file.
    /// </summary>
    public required string Piece { get; init; }
    public int PieceLine { get; init; }
    /// <summary>"part: A/B": only that object of the piece (with everything below it) is placed.</summary>
    public string? Part { get; init; }
    public int PartLine { get; init; }
    /// <summary>
    /// Values filled from the parameters of the using file. Whether the piece declares these names
    /// is checked by ParameterFill.Bind, not by the parser.
    /// </summary>
    public required IReadOnlyList<ArgumentEntry> With { get; init; }
    public required IReadOnlyList<Addition> Adds { get; init; }
    public string? Name { get; init; }
    public string? Tag { get; init; }
    /// <summary>
    /// Null here and in the next three means the key was not written, which differs from writing
    /// the default: "active: true" is an override, no "active" key is none.
    /// </summary>
    public Vector3? Position { get; init; }
    public float? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public bool? Active { get; init; }
    /// <summary>The first key that overrides the placement of the piece's top object (null when none does).</summary>
    public string? PlacementKey { get; init; }
    /// <summary>
    /// The line of PlacementKey, or the line of the use itself when PlacementKey is null.
    /// </summary>
    public int PlacementLine { get; init; }
    /// <summary>
    /// In file order; two overrides of the same field both stay in the list.
    /// </summary>
    public required IReadOnlyList<FieldOverride> Sets { get; init; }
}

internal sealed class ComponentEntry
{
    public required string TypeName { get; init; }
    /// <summary>
    /// Looked up while parsing, so an entry with an unknown type name never comes into being; the
    /// parser throws instead.
    /// </summary>
    public required Type Type { get; init; }
    public required int Line { get; init; }
    public required IReadOnlyList<FieldEntry> Fields { get; init; }
}

internal sealed class FieldEntry
{
    public required MemberSlot Member { get; init; }
    /// <summary>
    /// Not yet converted to the member's type. ParameterFill.Fill returns a node without parameters
    /// uncopied, so this can be the very node held by the FileHead and shared with another parse of
    /// it: read it, but do not change it.
    /// </summary>
    public required YamlNode Value { get; init; }
    /// <summary>"SpriteView.Sprite".</summary>
    public required string Label { get; init; }
    public required int Line { get; init; }
}

/// <summary>
/// An override inside a piece: "&lt;path&gt;:&lt;Component&gt;.&lt;field&gt;": value for a component's field, or
/// "&lt;path&gt;:position" (rotation, scale, active, tag) for the placement of an object inside it.
/// </summary>
internal sealed class FieldOverride
{
    /// <summary>
    /// The key after its parameters were filled in, not the raw text from the file.
    /// </summary>
    public required string Key { get; init; }
    /// <summary>Path inside the piece; "" for its top object.</summary>
    public required string TargetPath { get; init; }
    /// <summary>"position", "rotation", "scale", "active" or "tag" for a placement override, else null.</summary>
    public string? ObjectKey { get; init; }
    /// <summary>
    /// For a component override this, ComponentType and Member are set together and ObjectKey is
    /// null; for a placement override it is the other way round, with "" here. Test ObjectKey first
    /// to tell the two apart.
    /// </summary>
    public string ComponentName { get; init; } = "";
    public Type? ComponentType { get; init; }
    public MemberSlot? Member { get; init; }
    /// <summary>
    /// Filled in but not interpreted: even a placement value such as "position" is still a node
    /// here, unlike the placement keys written directly on a use.
    /// </summary>
    public required YamlNode Value { get; init; }
    public required int Line { get; init; }
}

/// <summary>"add: { &lt;path&gt;: { components: [...], children: [...] } }": new parts for an object inside a piece.</summary>
internal sealed class Addition
{
    /// <summary>Path inside the piece; "" for its top object.</summary>
    public required string TargetPath { get; init; }
    /// <summary>The key as written, for messages.</summary>
    public required string Key { get; init; }
    /// <summary>The path of the added things in the using file ("&lt;use&gt;/&lt;path&gt;"), for messages.</summary>
    public required string PathInFile { get; init; }
    public required int Line { get; init; }
    public required IReadOnlyList<ComponentEntry> Components { get; init; }
    public required IReadOnlyList<FileEntry> Children { get; init; }
}

/// <summary>Works out the objects of a scene or piece file (read by <see cref="FileHead"/>) into a <see cref="SceneFile"/>.</summary>
internal sealed class SceneFileParser
{
    /// <summary>
    /// Serves the error message alone; the switch in Entry decides what is accepted. A new key
    /// needs a case there, and a place in FilledObjectKeys if its value may hold parameters.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "position", "rotation", "scale", "active", "components", "children" };
    /// <summary>
    /// Also for the error message alone; the switch in Use decides.
    /// </summary>
    private static readonly string[] UseKeys = { "use", "part", "with", "name", "tag", "position", "rotation", "scale", "active", "set", "add" };
    /// <summary>
    /// Decides in Set whether the word after the last ':' is a placement override. "name" is
    /// missing on purpose of form: an override "Cabin:name" is refused as badly written.
    /// </summary>
    private static readonly string[] PlacementKeys = { "position", "rotation", "scale", "active", "tag" };

    private readonly ComponentTypes _types;
    private readonly string _file;
    /// <summary>
    /// Holds the values of this file's own parameters, so a "$name" inside "with" or "set" means a
    /// parameter of the using file, not one of the piece.
    /// </summary>
    private readonly ParameterFill _fill;

    private SceneFileParser(ComponentTypes types, string file, ParameterFill fill)
    {
        _types = types;
        _file = file;
        _fill = fill;
    }

    /// <summary>Parses a file with the values of its parameters filled in.</summary>
    public static SceneFile Parse(FileHead head, IReadOnlyDictionary<string, YamlNode> values, ComponentTypes types)
    {
        // The values should come from ParameterFill.Bind for the same head: a "$name" that is
        // missing from them throws when it is reached.
        var parser = new SceneFileParser(types, head.File, new ParameterFill(head, values));
        var top = new Spot(head.File, "", "", 0);
        var objects = head.Objects == null ? Array.Empty<FileEntry>() : parser.List(head.Objects, "", top.WithField("objects").At(head.ObjectsLine));
        return new SceneFile(head.File, objects);
    }

    /// <summary>The entries of a mapping, with the parameters filled into the values of <paramref name="valueKeys"/>.</summary>
    private List<(string Key, YamlNode Value, int Line)> Filled(YamlNode? node, Spot at, string what, string[] valueKeys) =>
        YamlText.Entries(node, at, what)
            .Select(e => valueKeys.Contains(e.Key) ? (e.Key, _fill.Fill(e.Value, at.WithField(e.Key).At(e.Line)), e.Line) : e)
            .ToList();

    private static readonly string[] NameKey = { "name" };
    /// <summary>
    /// Keys whose whole value is filled before the switch runs. The values of "components",
    /// "children", "with", "set" and "add" are left out because they are filled further down, at a
    /// more exact place. Filling them here too would do it twice: "$$5" becomes "$5" the first
    /// time, and the second time its lone '$' is an error.
    /// </summary>
    private static readonly string[] FilledObjectKeys = { "name", "tag", "position", "rotation", "scale", "active", "use", "part" };

    /// <summary>
    /// Calls Entry for each item, and Entry comes back here for "children", so nesting in the file
    /// becomes recursion. The parent path is "" at the top level.
    /// </summary>
    private IReadOnlyList<FileEntry> List(YamlNode node, string parentPath, Spot at)
    {
        var items = YamlText.Items(node, at, "an object list");
        var list = new List<FileEntry>(items.Count);
        foreach (var item in items) list.Add(Entry(item, parentPath));
        return list;
    }

    /// <summary>
    /// The empty parent is handled apart so that top-level paths have no leading '/': "" and
    /// "Train" give "Train", then "Train" and "Wheel" give "Train/Wheel".
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private FileEntry Entry(YamlNode node, string parentPath)
    {
        var line = YamlText.Line(node);
        var at = new Spot(_file, parentPath, "", line);
        if (node is not YamlMappingNode map) throw at.Fail($"an object must be a mapping, found {YamlText.Describe(node)}");
        // The name first (it may hold parameters), so that mistakes in the other keys name the object's path.
        var named = Filled(map, at, "an object", NameKey);
        // The mere presence of "use", wherever it stands in the mapping, makes the entry a piece
        // use.
        var isUse = named.Any(e => e.Key == "use");
        var name = named.Where(e => e.Key == "name").Select(e => YamlText.Text(e.Value, at.WithField("name").At(e.Line))).FirstOrDefault();
        // Tested after filling, so a parameter value that brings in a '/' is refused as well.
        if (name != null && name.Contains('/')) throw at.WithField("name").Fail($"the name \"{name}\" cannot hold '/': paths use it between names");
        // Fills from the raw mapping again, not from the first result, so the name is not filled
        // twice over.
        var entries = Filled(map, at with { ObjectPath = name == null ? parentPath : Join(parentPath, name) }, "an object", FilledObjectKeys);
        if (isUse) return Use(entries, parentPath, name, line);
        if (name == null) throw at.WithField("name").Fail("an object needs a name");

        var path = Join(parentPath, name);
        // From here on, messages name the object itself rather than its parent.
        at = at with { ObjectPath = path };
        string? tag = null;
        Vector3 position = default, scale = Vector3.One;
        float rotation = 0;
        var active = true;
        IReadOnlyList<ComponentEntry> components = Array.Empty<ComponentEntry>();
        IReadOnlyList<FileEntry> children = Array.Empty<FileEntry>();
        foreach (var (key, value, l) in entries)
        {
            var here = at.WithField(key).At(l);
            switch (key)
            {
                case "name": break;
                case "tag": tag = YamlText.Text(value, here); break;
                case "position": position = YamlText.Vector3(value, here); break;
                case "rotation": rotation = YamlText.Float(value, here); break;
                case "scale": scale = Scale(value, here); break;
                case "active": active = YamlText.Bool(value, here); break;
                case "components": components = Components(value, here); break;
                case "children": children = List(value, path, here); break;
                // "part", "with", "set" and "add" also end here when the entry has no "use".
                default: throw here.Fail($"unknown key \"{key}\" (expected {string.Join(", ", ObjectKeys)}; or \"use\" for a piece)");
            }
        }
        return new ObjectEntry
        {
            PathInFile = path, Line = line, Name = name, Tag = tag, Position = position, Rotation = rotation, Scale = scale,
            Active = active, Components = components, Children = children,
        };
    }

    internal static Vector3 Scale(YamlNode value, Spot at)
    {
        // A single number scales all axes alike: 2 gives (2, 2, 2). A list is read with 1 passed
        // for z, so that a flat [2, 3] does not squash the depth to nothing.
        if (YamlText.TryNumber(value, out var s)) return new Vector3((float)s);
        if (value is YamlSequenceNode) return YamlText.Vector3(value, at, z: 1f);
        throw at.Fail($"expected a number, [x, y] or [x, y, z], found {YamlText.Describe(value)}");
    }

    private PieceUse Use(List<(string Key, YamlNode Value, int Line)> entries, string parentPath, string? name, int line)
    {
        // A use without a name adds no step to the path, so its messages and additions carry the
        // parent's path.
        var path = name == null ? parentPath : Join(parentPath, name);
        var at = new Spot(_file, path, "", line);
        string? piece = null, tag = null, placementKey = null, part = null;
        // All three start at the line of the use, so a message has a line even when the key itself
        // was not written.
        int pieceLine = line, placementLine = line, partLine = line;
        Vector3? position = null, scale = null;
        float? rotation = null;
        bool? active = null;
        var sets = new List<FieldOverride>();
        var with = new List<ArgumentEntry>();
        var adds = new List<Addition>();
        foreach (var (key, value, l) in entries)
        {
            var here = at.WithField(key).At(l);
            // The && applies to the whole list of keys, not just to "active", so the first match
            // in file order wins: "scale" followed by "position" records "scale". A "name" counts
            // too, although PlacementKeys lacks it.
            if (key is "name" or "tag" or "position" or "rotation" or "scale" or "active" && placementKey == null)
            {
                placementKey = key;
                placementLine = l;
            }
            switch (key)
            {
                case "use": piece = YamlText.Text(value, here); pieceLine = l; break;
                case "part":
                    // Outer spaces and slashes go first, so "/Cabin/Window/" becomes
                    // "Cabin/Window" and a lone "/" becomes empty and is refused below.
                    part = YamlText.Text(value, here).Trim().Trim('/');
                    partLine = l;
                    if (part.Length == 0 || part == ".") throw here.Fail("\"part\" names an object inside the piece by its path (\"Chassis\", \"Cabin/Window\")");
                    break;
                case "with":
                    foreach (var (k, v, wl) in YamlText.Entries(value, here, "with"))
                        with.Add(new ArgumentEntry(k, _fill.Fill(v, at.WithField($"with.{k}").At(wl)), wl));
                    break;
                case "add":
                    foreach (var (written, v, al) in YamlText.Entries(value, here, "add"))
                    {
                        // The key may hold parameters, so it is filled before it is read as a
                        // path. The value goes on unfilled, because Components and List fill what
                        // they read.
                        var k = _fill.FillKey(written, at.WithField($"add.{written}").At(al));
                        adds.Add(Add(k, v, path, at.WithField($"add.{k}").At(al)));
                    }
                    break;
                case "name": break;
                case "tag": tag = YamlText.Text(value, here); break;
                case "position": position = YamlText.Vector3(value, here); break;
                case "rotation": rotation = YamlText.Float(value, here); break;
                case "scale": scale = Scale(value, here); break;
                case "active": active = YamlText.Bool(value, here); break;
                case "set":
                    foreach (var (written, v, sl) in YamlText.Entries(value, here, "set"))
                    {
                        // Fill leaves mapping keys alone, so the key is filled separately. The
                        // value is filled here as well, since Set just stores it. The new spot
                        // makes errors show the filled-in key.
                        var k = _fill.FillKey(written, at.WithField(written).At(sl));
                        var spot = at.WithField(k).At(sl);
                        sets.Add(Set(k, _fill.Fill(v, spot), spot));
                    }
                    break;
                default: throw here.Fail($"unknown key \"{key}\" (a piece takes {string.Join(", ", UseKeys)})");
            }
        }
        // Entry calls Use only when there is a "use" key, so the loop has passed that case and
        // piece is set.
        return new PieceUse
        {
            PathInFile = path, Line = line, Piece = piece!, PieceLine = pieceLine, Part = part, PartLine = partLine, With = with, Adds = adds,
            Name = name, Tag = tag, Position = position, Rotation = rotation, Scale = scale, Active = active, PlacementKey = placementKey,
            PlacementLine = placementLine, Sets = sets,
        };
    }

    /// <summary>A path inside a piece as written in "set" and "add": "." or "" is the piece's top object.</summary>
    private static string InsidePath(string written)
    {
        var target = written.Trim();
        if (target is "." or "./") return "";
        // "./Cabin/", "/Cabin" and "Cabin" all come out as "Cabin", so different spellings of one
        // target give the same text.
        if (target.StartsWith("./", StringComparison.Ordinal)) target = target[2..];
        return target.Trim('/');
    }

    private Addition Add(string key, YamlNode value, string usePath, Spot at)
    {
        var target = InsidePath(key);
        // Joining an empty target would leave a trailing slash ("Train/"), so the top object takes
        // the path of the use as it is.
        var inFile = target.Length == 0 ? usePath : Join(usePath, target);
        IReadOnlyList<ComponentEntry> components = Array.Empty<ComponentEntry>();
        IReadOnlyList<FileEntry> children = Array.Empty<FileEntry>();
        // Added parts report the path of the object they are added to, and added children build
        // their own paths on it.
        var here = at with { ObjectPath = inFile };
        foreach (var (k, v, l) in YamlText.Entries(value, at, $"the addition to \"{key}\""))
        {
            var spot = here.WithField(k).At(l);
            switch (k)
            {
                case "components": components = Components(v, spot); break;
                case "children": children = List(v, inFile, spot); break;
                default: throw at.WithField($"{at.Field}.{k}").At(l).Fail($"unknown key \"{k}\" (an addition has components, children)");
            }
        }
        return new Addition { TargetPath = target, Key = key, PathInFile = inFile, Line = at.Line, Components = components, Children = children };
    }

    private FieldOverride Set(string key, YamlNode value, Spot at)
    {
        // The last ':' splits path from target, so an object name may itself hold one. For
        // "Cabin:SpriteView.Sprite" colon is 5 and the dot is 16, which gives path "Cabin",
        // component "SpriteView" and field "Sprite".
        var colon = key.LastIndexOf(':');
        // Must come before the dot test: "Cabin:position" has no dot and would be refused there.
        // The top object is written ":position" or ".:position"; a bare "position" has no ':' and
        // fails.
        if (colon >= 0 && PlacementKeys.Contains(key[(colon + 1)..].Trim()))
            return new FieldOverride { Key = key, TargetPath = InsidePath(key[..colon]), ObjectKey = key[(colon + 1)..].Trim(), Value = value, Line = at.Line };
        // The search starts after the colon, so dots in object names do no harm. The test below
        // refuses a missing colon or dot, an empty component name (dot right after the colon) and
        // an empty field name (dot at the end).
        var dot = colon < 0 ? -1 : key.IndexOf('.', colon + 1);
        if (colon < 0 || dot < 0 || dot == colon + 1 || dot == key.Length - 1)
            throw at.Fail($"an override is written \"<path inside the piece>:<Component>.<field>\" or \"<path>:{string.Join("|", PlacementKeys)}\", found \"{key}\"");
        var target = InsidePath(key[..colon]);
        var componentName = key[(colon + 1)..dot];
        var fieldName = key[(dot + 1)..];
        // Type and member are looked up now, so a misspelt one is reported at the override.
        // Whether the target object has such a component is not known here.
        var type = ComponentType(componentName, at);
        var member = Member(type, componentName, fieldName, at);
        return new FieldOverride
        {
            Key = key, TargetPath = target, ComponentName = componentName, ComponentType = type, Member = member, Value = value, Line = at.Line,
        };
    }

    private IReadOnlyList<ComponentEntry> Components(YamlNode node, Spot at)
    {
        // Keeps file order and does not merge: a type listed twice gives two entries.
        var list = new List<ComponentEntry>();
        foreach (var item in YamlText.Items(node, at, "components"))
        {
            var line = YamlText.Line(item);
            string typeName;
            YamlNode? fields = null;
            if (item is YamlScalarNode { Value: { Length: > 0 } bare })
            {
                // A bare "- SpriteView" names the type alone, and fields stays null.
                typeName = _fill.FillKey(bare, at.At(line));
            }
            else if (item is YamlMappingNode { Children.Count: 1 } one)
            {
                // The single key is the type name and its value holds the fields. A field indented
                // level with the type name makes a second key, so the mapping fails the count of 1
                // and ends in the error below.
                var (k, v) = one.Children.First();
                typeName = _fill.FillKey(YamlText.Text(k, at.At(line)), at.At(line));
                fields = v;
            }
            else
            {
                throw at.At(line).Fail($"a component is written \"- TypeName: {{ field: value }}\", found {YamlText.Describe(item)}");
            }

            var here = at.WithField(typeName).At(line);
            var type = ComponentType(typeName, here);
            var entries = new List<FieldEntry>();
            // Field names are taken as written; parameters are filled into the type name and the
            // values, not into these keys.
            foreach (var (k, v, l) in YamlText.Entries(fields, here, $"the fields of {typeName}"))
            {
                var spot = at.WithField($"{typeName}.{k}").At(l);
                entries.Add(new FieldEntry { Member = Member(type, typeName, k, spot), Value = _fill.Fill(v, spot), Label = $"{typeName}.{k}", Line = l });
            }
            list.Add(new ComponentEntry { TypeName = typeName, Type = type, Line = line, Fields = entries });
        }
        return list;
    }

    private Type ComponentType(string name, Spot at)
    {
        if (_types.TryGet(name, out var type)) return type;
        // The hint finds names that differ in letter case alone: "spriteview" can suggest
        // "SpriteView", while a missing letter gets no hint.
        var close = _types.Names.Where(n => n.Equals(name, StringComparison.OrdinalIgnoreCase)).ToList();
        throw at.Fail($"unknown component type \"{name}\"{(close.Count > 0 ? $" (did you mean \"{close[0]}\"?)" : "")}");
    }

    private static MemberSlot Member(Type type, string typeName, string field, Spot at)
    {
        var m = ComponentTypes.Member(type, field);
        if (m != null) return m;
        // Reached when the lookup failed. A name that differs just in case is suggested; otherwise
        // the message lists the settable names of the type.
        var known = ComponentTypes.SettableNames(type).ToList();
        var close = known.FirstOrDefault(n => n.Equals(field, StringComparison.OrdinalIgnoreCase));
        throw at.Fail(close != null
            ? $"{typeName} has no field \"{field}\" (did you mean \"{close}\"?)"
            : $"{typeName} has no field \"{field}\" (it has {string.Join(", ", known)})");
    }
}
