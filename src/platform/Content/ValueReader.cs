/*
 * Converts one YAML value into an object of a requested type, looking up sprites, sounds, clips
 * and settings by id. Read tries the types one after another and calls itself for the items of
 * lists and arrays. Values that refer to scene objects need the find function: a caller can ask
 * PointsIntoScene which types these are and leave them until the objects exist. Text that does not
 * fit its type or names something unknown ends in an error at the value's place, for ids often
 * with a suggestion from Hint.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace LittleTrains.Platform;

/// <summary>Turns a YAML value into the C# value of a component field, by the field's type.</summary>
internal sealed class ValueReader
{
    private readonly SpriteCatalog _sprites;
    private readonly SoundCatalog _sounds;
    private readonly ClipCatalog _clips;
    private readonly IReadOnlyDictionary<string, Setting> _settings;

    public ValueReader(SpriteCatalog sprites, SoundCatalog sounds, ClipCatalog clips, IReadOnlyDictionary<string, Setting>? settings = null)
    {
        _sprites = sprites;
        _sounds = sounds;
        _clips = clips;
        // Without settings the table is empty, so a reference to any setting is reported as
        // unknown.
        _settings = settings ?? new Dictionary<string, Setting>();
    }

    /// <summary>
    /// True for values that point at objects of the scene (objects, components, lists of them): they are set in the
    /// second pass, once every object of the file exists.
    /// </summary>
    public static bool PointsIntoScene(Type type)
    {
        // Looks through nested lists as well: a List<Entity[]> counts, because its innermost
        // element is an Entity.
        if (type == typeof(Entity) || typeof(Component).IsAssignableFrom(type)) return true;
        var element = ElementType(type);
        return element != null && PointsIntoScene(element);
    }

    /// <summary>T of a List&lt;T&gt; or T[].</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        // Matches exactly List<T>. Interfaces such as IReadOnlyList<T> and classes derived from
        // List<T> give null and are not read as lists.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Reads <paramref name="node"/> as a <paramref name="type"/>. <paramref name="find"/> looks up object paths; it is
    /// only given in the second pass.
    /// </summary>
    public object? Read(YamlNode node, Type type, Spot at, Func<string, Entity?>? find)
    {
        // Errors from here on point at the line of this value, not at that of the object around
        // it.
        at = at.At(YamlText.Line(node));
        // An int? is null for a YAML null and is otherwise read as an int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (YamlText.IsNull(node)) return null;
            type = underlying;
        }

        // Has to come before the general null rule below: an empty string field becomes "", not
        // null.
        if (type == typeof(string)) return YamlText.IsNull(node) ? "" : YamlText.Text(node, at);
        if (type == typeof(float)) return YamlText.Float(node, at);
        if (type == typeof(double))
            return YamlText.TryNumber(node, out var d) ? d : throw at.Fail($"expected a number, found {YamlText.Describe(node)}");
        if (type == typeof(int)) return YamlText.Int(node, at);
        // Parsed from the text directly, without a detour through a floating-point number, which
        // could not hold every long exactly.
        if (type == typeof(long))
            return node is YamlScalarNode { Value: { } lt } && long.TryParse(lt, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)
                ? l
                : throw at.Fail($"expected a whole number, found {YamlText.Describe(node)}");
        if (type == typeof(bool)) return YamlText.Bool(node, at);
        if (type.IsEnum) return Enum(node, type, at);
        if (type == typeof(Vector2)) return YamlText.Vector2(node, at);
        if (type == typeof(Vector3)) return YamlText.Vector3(node, at);
        if (type == typeof(Rgba)) return YamlText.Colour(node, at);

        // For the remaining reference types, such as pictures, lists and scene objects, a YAML
        // null clears the field. Value types do not take this way out.
        if (!type.IsValueType && YamlText.IsNull(node)) return null;

        if (type == typeof(SpriteRef))
        {
            var id = YamlText.Text(node, at);
            // A single field has room for one picture. List items with the wildcard are expanded
            // further down and do not reach this check.
            if (id.EndsWith(PaletteWildcard, StringComparison.Ordinal))
                throw at.Fail($"\"{id}\" stands for all the colours of a picture, so it can only be an item of a sprite list");
            return _sprites.TryGet(id, out var s) ? s : throw at.Fail($"unknown sprite id \"{id}\"{YamlText.FromParameter(node)}{Hint(id, _sprites.All.Select(x => x.Id), _sprites.FileMissing, SpriteCatalog.FileName)}");
        }
        if (type == typeof(SoundRef))
        {
            var id = YamlText.Text(node, at);
            return _sounds.TryGet(id, out var s) ? s : throw at.Fail($"unknown sound id \"{id}\"{YamlText.FromParameter(node)}{Hint(id, _sounds.All.Select(x => x.Id), _sounds.FileMissing, SoundCatalog.FileName)}");
        }
        if (type == typeof(ClipRef))
        {
            var id = YamlText.Text(node, at);
            return _clips.TryGet(id, out var c) ? c : throw at.Fail($"unknown clip id \"{id}\"{YamlText.FromParameter(node)}{Hint(id, _clips.All.Select(x => x.Id), _clips.FileMissing, ClipCatalog.FileName)}");
        }
        // The field may be declared as Setting or as a narrower type; the setting found under the
        // key must then fit that type.
        if (typeof(Setting).IsAssignableFrom(type))
        {
            var key = YamlText.Text(node, at);
            if (!_settings.TryGetValue(key, out var setting))
                throw at.Fail($"unknown setting \"{key}\"{YamlText.FromParameter(node)}{Hint(key, _settings.Keys)}");
            return type.IsInstanceOfType(setting)
                ? setting
                : throw at.Fail($"the setting \"{key}\" cannot be a {Name(type)} (it is {setting.Bounds})");
        }
        if (type == typeof(Entity) || typeof(Component).IsAssignableFrom(type)) return Pointed(node, type, at, find);

        var element = ElementType(type);
        if (element != null)
        {
            var items = YamlText.Items(node, at, "the value");
            // The item count is just a first guess at the size, since one wildcard item can add
            // several values.
            var values = new List<object?>(items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // Gives items their own place in error messages, such as frames[2] for the third
                // item of frames.
                var itemAt = at.WithField($"{at.Field}[{i}]");
                // Tested before Read, which refuses the wildcard. With a palette of three colours,
                // the items "wagon@*" and "bell" become four values: three wagons and the bell.
                if (element == typeof(SpriteRef) && Wildcard(items[i]) is { } plain)
                    values.AddRange(Variants(plain, itemAt.At(YamlText.Line(items[i]))));
                else
                    values.Add(Read(items[i], element, itemAt, find));
            }
            if (type.IsArray)
            {
                // An array needs its final length when it is made, which is known only after the
                // wildcards are expanded.
                var array = Array.CreateInstance(element, values.Count);
                for (var i = 0; i < values.Count; i++) array.SetValue(values[i], i);
                return array;
            }
            // The type is known just at run time, so the list is made by reflection and filled
            // through the non-generic IList.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var v in values) list.Add(v);
            return list;
        }

        throw at.Fail($"a {Name(type)} cannot be written in content");
    }

    /// <summary>The item "&lt;id&gt;@*" of a sprite list: every colour variant of the picture, in palette order.</summary>
    public const string PaletteWildcard = "@*";

    /// <summary>
    /// Gives the plain id, "wagon" for "wagon@*", or null for an item that is not a wildcard.
    /// </summary>
    private static string? Wildcard(YamlNode node) =>
        node is YamlScalarNode { Value: { } t } && t.EndsWith(PaletteWildcard, StringComparison.Ordinal) ? t[..^PaletteWildcard.Length] : null;

    /// <summary>
    /// Tells two failures apart: a picture that exists but is not paintable, and an id the catalog
    /// does not have.
    /// </summary>
    private IEnumerable<object?> Variants(string id, Spot at)
    {
        if (_sprites.TryGetVariants(id, out var variants)) return variants;
        if (_sprites.Contains(id))
            throw at.Fail($"\"{id}{PaletteWildcard}\": the picture \"{id}\" has no colour variants (only sprites marked paint: true in sprites.yaml have them)");
        throw at.Fail($"\"{id}{PaletteWildcard}\": unknown sprite id \"{id}\"{Hint(id, _sprites.All.Select(x => x.Id), _sprites.FileMissing, SpriteCatalog.FileName)}");
    }

    private static object Enum(YamlNode node, Type type, Spot at)
    {
        var names = System.Enum.GetNames(type);
        // The name is compared first, with case, because Enum.Parse alone would also take numbers
        // such as "7" and lists such as "A, B".
        if (node is YamlScalarNode { Value: { } t } && names.Contains(t)) return System.Enum.Parse(type, t);
        throw at.Fail($"expected one of {string.Join(", ", names)}, found {YamlText.Describe(node)}");
    }

    private static object Pointed(YamlNode node, Type type, Spot at, Func<string, Entity?>? find)
    {
        // A missing find is a mistake in the calling code, not in the content, hence a different
        // exception without a place.
        if (find == null) throw new InvalidOperationException("object paths are read in the second pass");
        var path = YamlText.Text(node, at);
        var e = find(path) ?? throw at.Fail($"the path \"{path}\"{YamlText.FromParameter(node)} finds no object");
        if (type == typeof(Entity)) return e;
        // A path names an object; for a component field, the component of that type is taken from
        // it.
        return e.Get(type) ?? throw at.Fail($"\"{path}\" has no {type.Name}");
    }

    /// <summary>
    /// Builds the end of an "unknown id" message; it is empty when nothing similar is known.
    /// </summary>
    private static string Hint(string id, IEnumerable<string> known, bool catalogMissing = false, string catalog = "")
    {
        // Every id is unknown when the catalog itself is gone: that is what to say, not the first id that was missed.
        if (catalogMissing) return $": the catalog {catalog} itself is missing from the content folder";
        // Close means the same id in other case, or a colour variant of the same picture:
        // "wagon@pink" is cut to "wagon@" and may suggest "wagon@red". The first three matches are
        // kept, in the order of known.
        var close = known.Where(k => k.Equals(id, StringComparison.OrdinalIgnoreCase) || k.StartsWith(id.Split('@')[0] + "@", StringComparison.Ordinal)).Take(3).ToList();
        return close.Count == 0 ? "" : $" (did you mean {string.Join(", ", close.Select(c => $"\"{c}\""))}?)";
    }

    /// <summary>A type's name as the game's code writes it ("int", "List&lt;Entity&gt;").</summary>
    public static string Name(Type type)
    {
        if (type == typeof(int)) return "int";
        if (type == typeof(long)) return "long";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (type.IsArray) return Name(type.GetElementType()!) + "[]";
        // These two must come before the generic case, which would write Setting<bool> and
        // Setting<int> into the message.
        if (type == typeof(Setting<bool>)) return "switch";
        if (type == typeof(Setting<int>)) return "count";
        // The runtime name of a generic type ends in a backtick and a count, as in List`1. The
        // name is cut there and the arguments are written by the same method, so nested types work
        // too.
        return type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Name))}>"
            : type.Name;
    }
}
