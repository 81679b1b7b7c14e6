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
    public IReadOnlyList<FileEntry> Objects { get; }
}

/// <summary>An entry of an object list: an object, or the use of a piece.</summary>
internal abstract class FileEntry
{
    /// <summary>The path of names in its file, for messages.</summary>
    public required string PathInFile { get; init; }
    public required int Line { get; init; }
}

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

/// <summary>"use: pieces/x.yaml" with its overrides.</summary>
internal sealed class PieceUse : FileEntry
{
    public required string Piece { get; init; }
    public int PieceLine { get; init; }
    public string? Name { get; init; }
    public string? Tag { get; init; }
    public Vector3? Position { get; init; }
    public float? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public bool? Active { get; init; }
    /// <summary>The first key that overrides the placement of the piece's top object (null when none does).</summary>
    public string? PlacementKey { get; init; }
    public int PlacementLine { get; init; }
    public required IReadOnlyList<FieldOverride> Sets { get; init; }
}

internal sealed class ComponentEntry
{
    public required string TypeName { get; init; }
    public required Type Type { get; init; }
    public required int Line { get; init; }
    public required IReadOnlyList<FieldEntry> Fields { get; init; }
}

internal sealed class FieldEntry
{
    public required MemberSlot Member { get; init; }
    public required YamlNode Value { get; init; }
    /// <summary>"SpriteView.Sprite".</summary>
    public required string Label { get; init; }
    public required int Line { get; init; }
}

/// <summary>A field override inside a piece: "&lt;path&gt;:&lt;Component&gt;.&lt;field&gt;": value.</summary>
internal sealed class FieldOverride
{
    public required string Key { get; init; }
    /// <summary>Path inside the piece; "" for its top object.</summary>
    public required string TargetPath { get; init; }
    public required string ComponentName { get; init; }
    public required Type ComponentType { get; init; }
    public required MemberSlot Member { get; init; }
    public required YamlNode Value { get; init; }
    public required int Line { get; init; }
}

/// <summary>Reads the text of a scene or piece file into a <see cref="SceneFile"/>.</summary>
internal sealed class SceneFileParser
{
    private static readonly string[] ObjectKeys = { "name", "tag", "position", "rotation", "scale", "active", "components", "children" };
    private static readonly string[] UseKeys = { "use", "name", "tag", "position", "rotation", "scale", "active", "set" };

    private readonly ComponentTypes _types;
    private readonly string _file;

    private SceneFileParser(ComponentTypes types, string file)
    {
        _types = types;
        _file = file;
    }

    public static SceneFile Parse(string text, string file, ComponentTypes types)
    {
        var parser = new SceneFileParser(types, file);
        var root = YamlText.Parse(text, file);
        var top = new Spot(file, "", "", 0);
        IReadOnlyList<FileEntry> objects = Array.Empty<FileEntry>();
        foreach (var (key, value, line) in YamlText.Entries(root, top, "a scene file"))
        {
            if (key != "objects") throw top.WithField(key).At(line).Fail($"unknown top-level key \"{key}\" (a scene file has only \"objects\")");
            objects = parser.List(value, "", top.WithField("objects").At(line));
        }
        return new SceneFile(file, objects);
    }

    private IReadOnlyList<FileEntry> List(YamlNode node, string parentPath, Spot at)
    {
        var items = YamlText.Items(node, at, "an object list");
        var list = new List<FileEntry>(items.Count);
        foreach (var item in items) list.Add(Entry(item, parentPath));
        return list;
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private FileEntry Entry(YamlNode node, string parentPath)
    {
        var line = YamlText.Line(node);
        var at = new Spot(_file, parentPath, "", line);
        if (node is not YamlMappingNode map) throw at.Fail($"an object must be a mapping, found {YamlText.Describe(node)}");
        var entries = YamlText.Entries(map, at, "an object").ToList();

        var isUse = entries.Any(e => e.Key == "use");
        var name = entries.Where(e => e.Key == "name").Select(e => YamlText.Text(e.Value, at.WithField("name").At(e.Line))).FirstOrDefault();
        if (name != null && name.Contains('/')) throw at.WithField("name").Fail($"the name \"{name}\" cannot hold '/': paths use it between names");
        if (isUse) return Use(entries, parentPath, name, line);
        if (name == null) throw at.WithField("name").Fail("an object needs a name");

        var path = Join(parentPath, name);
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
                default: throw here.Fail($"unknown key \"{key}\" (expected {string.Join(", ", ObjectKeys)}; or \"use\" for a piece)");
            }
        }
        return new ObjectEntry
        {
            PathInFile = path, Line = line, Name = name, Tag = tag, Position = position, Rotation = rotation, Scale = scale,
            Active = active, Components = components, Children = children,
        };
    }

    private static Vector3 Scale(YamlNode value, Spot at)
    {
        if (YamlText.TryNumber(value, out var s)) return new Vector3((float)s);
        if (value is YamlSequenceNode) return YamlText.Vector3(value, at, z: 1f);
        throw at.Fail($"expected a number, [x, y] or [x, y, z], found {YamlText.Describe(value)}");
    }

    private PieceUse Use(List<(string Key, YamlNode Value, int Line)> entries, string parentPath, string? name, int line)
    {
        var path = name == null ? parentPath : Join(parentPath, name);
        var at = new Spot(_file, path, "", line);
        string? piece = null, tag = null, placementKey = null;
        int pieceLine = line, placementLine = line;
        Vector3? position = null, scale = null;
        float? rotation = null;
        bool? active = null;
        var sets = new List<FieldOverride>();
        foreach (var (key, value, l) in entries)
        {
            var here = at.WithField(key).At(l);
            if (key is "name" or "tag" or "position" or "rotation" or "scale" or "active" && placementKey == null)
            {
                placementKey = key;
                placementLine = l;
            }
            switch (key)
            {
                case "use": piece = YamlText.Text(value, here); pieceLine = l; break;
                case "name": break;
                case "tag": tag = YamlText.Text(value, here); break;
                case "position": position = YamlText.Vector3(value, here); break;
                case "rotation": rotation = YamlText.Float(value, here); break;
                case "scale": scale = Scale(value, here); break;
                case "active": active = YamlText.Bool(value, here); break;
                case "set":
                    foreach (var (k, v, sl) in YamlText.Entries(value, here, "set")) sets.Add(Set(k, v, at.WithField(k).At(sl)));
                    break;
                default: throw here.Fail($"unknown key \"{key}\" (a piece takes {string.Join(", ", UseKeys)})");
            }
        }
        return new PieceUse
        {
            PathInFile = path, Line = line, Piece = piece!, PieceLine = pieceLine, Name = name, Tag = tag, Position = position,
            Rotation = rotation, Scale = scale, Active = active, PlacementKey = placementKey, PlacementLine = placementLine, Sets = sets,
        };
    }

    private FieldOverride Set(string key, YamlNode value, Spot at)
    {
        var colon = key.LastIndexOf(':');
        var dot = colon < 0 ? -1 : key.IndexOf('.', colon + 1);
        if (colon < 0 || dot < 0 || dot == colon + 1 || dot == key.Length - 1)
            throw at.Fail($"a field override is written \"<path inside the piece>:<Component>.<field>\", found \"{key}\"");
        var target = key[..colon].Trim();
        if (target is "." or "./") target = "";
        else if (target.StartsWith("./", StringComparison.Ordinal)) target = target[2..];
        var componentName = key[(colon + 1)..dot];
        var fieldName = key[(dot + 1)..];
        var type = ComponentType(componentName, at);
        var member = Member(type, componentName, fieldName, at);
        return new FieldOverride
        {
            Key = key, TargetPath = target, ComponentName = componentName, ComponentType = type, Member = member, Value = value, Line = at.Line,
        };
    }

    private IReadOnlyList<ComponentEntry> Components(YamlNode node, Spot at)
    {
        var list = new List<ComponentEntry>();
        foreach (var item in YamlText.Items(node, at, "components"))
        {
            var line = YamlText.Line(item);
            string typeName;
            YamlNode? fields = null;
            if (item is YamlScalarNode { Value: { Length: > 0 } bare })
            {
                typeName = bare;
            }
            else if (item is YamlMappingNode { Children.Count: 1 } one)
            {
                var (k, v) = one.Children.First();
                typeName = YamlText.Text(k, at.At(line));
                fields = v;
            }
            else
            {
                throw at.At(line).Fail($"a component is written \"- TypeName: {{ field: value }}\", found {YamlText.Describe(item)}");
            }

            var here = at.WithField(typeName).At(line);
            var type = ComponentType(typeName, here);
            var entries = new List<FieldEntry>();
            foreach (var (k, v, l) in YamlText.Entries(fields, here, $"the fields of {typeName}"))
            {
                var spot = at.WithField($"{typeName}.{k}").At(l);
                entries.Add(new FieldEntry { Member = Member(type, typeName, k, spot), Value = v, Label = $"{typeName}.{k}", Line = l });
            }
            list.Add(new ComponentEntry { TypeName = typeName, Type = type, Line = line, Fields = entries });
        }
        return list;
    }

    private Type ComponentType(string name, Spot at)
    {
        if (_types.TryGet(name, out var type)) return type;
        var close = _types.Names.Where(n => n.Equals(name, StringComparison.OrdinalIgnoreCase)).ToList();
        throw at.Fail($"unknown component type \"{name}\"{(close.Count > 0 ? $" (did you mean \"{close[0]}\"?)" : "")}");
    }

    private static MemberSlot Member(Type type, string typeName, string field, Spot at)
    {
        var m = ComponentTypes.Member(type, field);
        if (m != null) return m;
        var known = ComponentTypes.SettableNames(type).ToList();
        var close = known.FirstOrDefault(n => n.Equals(field, StringComparison.OrdinalIgnoreCase));
        throw at.Fail(close != null
            ? $"{typeName} has no field \"{field}\" (did you mean \"{close}\"?)"
            : $"{typeName} has no field \"{field}\" (it has {string.Join(", ", known)})");
    }
}
