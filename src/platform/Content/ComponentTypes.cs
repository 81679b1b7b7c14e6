/*
 * Maps the class names written in content to component types, and member names to slots that can
 * be written by reflection. The ComponentTypes constructor scans the assemblies once and fills a
 * table that Names and TryGet afterwards only read. Member works without an instance: it answers
 * from a static cache and runs Find on a miss, and Find walks the class chain and gives a
 * MemberSlot or null. A MemberSlot hides whether a field or a property lies behind it, so code
 * that fills components just calls Set.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace LittleTrains.Platform;

/// <summary>A field or settable property of a component that content may fill.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Owner = field.DeclaringType!;
    }

    public MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Owner = property.DeclaringType!;
    }

    public string Name { get; }
    public Type Type { get; }
    public Type Owner { get; }

    public void Set(object target, object? value)
    {
        // Each constructor fills one of the two, so a null _field means the slot was made from a
        // property.
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>The component classes content can name: every concrete <see cref="Component"/> in the given assemblies.</summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the type asked for, not the declaring one, so an inherited member has an entry per
    /// derived type. Null is kept too, so a name that cannot be set is searched for once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberSlot?> Members = new();

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                // Abstract classes and open generics cannot be instantiated, so their names stay
                // unknown to content.
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
                // The key is the class name without its namespace, so A.Door and B.Door clash.
                // Meeting the same type again is allowed.
                if (_byName.TryGetValue(type.Name, out var other) && other != type)
                    throw new ContentError("", "", type.Name,
                        $"two component classes are named \"{type.Name}\" ({other.FullName} in {other.Assembly.GetName().Name} and {type.FullName} in {assembly.GetName().Name}); content names components by class name, so rename one");
                _byName[type.Name] = type;
            }
        }
    }

    public IReadOnlyCollection<string> Names => _byName.Keys;

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that failed to load stand as null in this array; the rest of the assembly
            // stays usable.
            return e.Types.Where(t => t != null)!;
        }
    }

    /// <summary>The public instance field or public settable property of this exact name, or null.</summary>
    public static MemberSlot? Member(Type type, string name) => Members.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2));

    private static MemberSlot? Find(Type type, string name)
    {
        // Walk from the most derived class so that a member hidden with "new" is the one content sets.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // The first declaration found decides. A readonly field in a derived class gives null
            // even when a base class has a writable field of that name.
            if (f != null) return f.IsInitOnly || f.IsLiteral ? null : new MemberSlot(f);
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p != null) return p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 ? new MemberSlot(p) : null;
        }
        return null;
    }

    /// <summary>Names content could set on this type, for "unknown field" messages.</summary>
    public static IEnumerable<string> SettableNames(Type type)
    {
        var names = new List<string>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !names.Contains(f.Name)) names.Add(f.Name);
            // Going from derived to base, a name already listed is skipped, so a member hidden
            // with "new" appears once.
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !names.Contains(p.Name)) names.Add(p.Name);
        }
        return names;
    }
}
