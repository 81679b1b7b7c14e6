using System.Reflection;

namespace LittleTrains.Platform;

/// <summary>
/// One setting of the store, declared once by the game: its key, its default and the whole numbers it may hold. The
/// store keeps every setting as a whole number; <see cref="Setting{T}"/> says how the game reads it (a count, or a
/// switch that is on at 1).
/// </summary>
public abstract class Setting
{
    private protected Setting(string key, int defaultValue, int min, int max, IReadOnlyList<int>? values = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        if (min > max) throw new ArgumentException($"the setting \"{key}\" goes from {min} to {max}");
        if (defaultValue < min || defaultValue > max)
            throw new ArgumentException($"the default {defaultValue} of the setting \"{key}\" is outside {min} to {max}");
        if (values is not null && !values.Contains(defaultValue))
            throw new ArgumentException($"the default {defaultValue} of the setting \"{key}\" is not one of its values");
        Key = key;
        Default = defaultValue;
        Min = min;
        Max = max;
        Values = values;
    }

    /// <summary>The key in the settings files, on the command line and in content (exact, letter case counts).</summary>
    public string Key { get; }
    public int Default { get; }
    public int Min { get; }
    public int Max { get; }

    /// <summary>The only values it may hold, smallest first, for a choice of a few; null for every number from min to max.</summary>
    public IReadOnlyList<int>? Values { get; }

    public bool Allows(int value) => value >= Min && value <= Max && (Values is null || Values.Contains(value));

    /// <summary>The values it may hold, in words: "0 or 1", "from 0 to 3", "0, 10, 20 or 30".</summary>
    public string Bounds => Values is { Count: > 2 } v
        ? $"{string.Join(", ", v.Take(v.Count - 1))} or {v[^1]}"
        : Max == Min + 1 ? $"{Min} or {Max}" : $"from {Min} to {Max}";

    public override string ToString() => Key;

    /// <summary>A count from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Setting<int> Number(string key, int defaultValue, int min, int max) =>
        new(key, defaultValue, min, max, v => v, v => v);

    /// <summary>A choice of a few whole numbers (the first is the default), e.g. minutes 0, 10, 20.</summary>
    public static Setting<int> OneOf(string key, params int[] values)
    {
        if (values.Length == 0) throw new ArgumentException($"the setting \"{key}\" has no values");
        var sorted = values.Distinct().Order().ToArray();
        return new(key, values[0], sorted[0], sorted[^1], v => v, v => v, sorted);
    }

    /// <summary>A switch: 1 is on, 0 (the default) is off.</summary>
    public static Setting<bool> Switch(string key) =>
        new(key, 0, 0, 1, v => v == 1, on => on ? 1 : 0);

    /// <summary>
    /// The settings declared in these assemblies: every static read-only field of a setting type. A key declared
    /// twice is refused (the key of a setting is said in one place).
    /// </summary>
    public static IReadOnlyDictionary<string, Setting> DeclaredIn(IEnumerable<Assembly> assemblies)
    {
        var found = new Dictionary<string, Setting>(StringComparer.Ordinal);
        var where = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    if (!field.IsInitOnly || !typeof(Setting).IsAssignableFrom(field.FieldType)) continue;
                    if (field.GetValue(null) is not Setting s) continue;
                    var name = $"{type.FullName}.{field.Name}";
                    if (found.TryGetValue(s.Key, out var other) && !ReferenceEquals(other, s))
                        throw new InvalidOperationException($"the setting \"{s.Key}\" is declared twice ({where[s.Key]} and {name})");
                    found[s.Key] = s;
                    where.TryAdd(s.Key, name);
                }
            }
        }
        return found;
    }
}

/// <summary>A setting read as a <typeparamref name="T"/> (a count as an int, a switch as a bool).</summary>
public sealed class Setting<T> : Setting
{
    private readonly Func<int, T> _read;
    private readonly Func<T, int> _write;

    internal Setting(string key, int defaultValue, int min, int max, Func<int, T> read, Func<T, int> write, IReadOnlyList<int>? values = null)
        : base(key, defaultValue, min, max, values)
    {
        _read = read;
        _write = write;
    }

    internal T FromStored(int value) => _read(value);

    internal int ToStored(T value) => _write(value);
}
