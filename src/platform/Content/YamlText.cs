using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace LittleTrains.Platform;

/// <summary>Small readers over parsed YAML nodes that report mistakes with their place.</summary>
internal static class YamlText
{
    /// <summary>Parses one YAML document; null for an empty file.</summary>
    public static YamlNode? Parse(string text, string file)
    {
        var stream = new YamlStream();
        var scanner = new Scanner(new StringReader(text));
        try
        {
            stream.Load(new Parser(scanner));
        }
        catch (YamlException e)
        {
            var line = (int)e.Start.Line;
            var why = e.InnerException?.Message ?? e.Message;
            throw new ContentError(file, "", "", $"YAML syntax error at line {line}: {StripMarks(why)}", line);
        }
        catch (InvalidOperationException)
        {
            // The YAML reader itself trips over some unclosed lists ("[ a, b" and a key on the next line) instead of
            // reporting them; the place it had reached is where the list went wrong.
            var line = (int)scanner.CurrentPosition.Line;
            throw new ContentError(file, "", "", $"YAML syntax error at line {line}: a list or mapping in brackets is not closed", line);
        }
        if (stream.Documents.Count == 0) return null;
        if (stream.Documents.Count > 1)
            throw new ContentError(file, "", "", "a content file holds one YAML document", Line(stream.Documents[1].RootNode));
        return stream.Documents[0].RootNode;
    }

    // YamlDotNet puts "(Line: 3, Col: 5, Idx: 20) - (...): " before its text; the line is reported separately.
    private static string StripMarks(string message)
    {
        var i = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith("(Line:", StringComparison.Ordinal) && i > 0 ? message[(i + 3)..] : message;
    }

    public static int Line(YamlNode node) => Made.TryGetValue(node, out var m) ? m.Line : (int)node.Start.Line;

    /// <summary>Where a node made by filling in parameters stands in its file, and which ones filled it ("\"a\", \"b\"").</summary>
    internal sealed record MadeNode(int Line, string? Parameter);

    // Nodes made by filling in parameters have no place of their own in a file: they report the line of the
    // "$name" they replace, and name the parameter in messages.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<YamlNode, MadeNode> Made = new();

    /// <summary>" (from the parameter "name")" for a value a parameter filled in, else "".</summary>
    public static string FromParameter(YamlNode node) =>
        Made.TryGetValue(node, out var m) && m.Parameter != null
            ? m.Parameter.Contains(',') ? $" (from the parameters {m.Parameter})" : $" (from the parameter {m.Parameter})"
            : "";

    internal static void MarkMade(YamlNode node, int line, string? parameter) => Made.AddOrUpdate(node, new MadeNode(line, parameter));

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is null or "" or "~" or "null" or "Null" or "NULL";

    /// <summary>A short description of a node for messages.</summary>
    public static string Describe(YamlNode node)
    {
        var what = node switch
        {
            YamlScalarNode s => $"\"{s.Value}\"",
            YamlSequenceNode q => $"a list of {q.Children.Count}",
            YamlMappingNode => "a mapping",
            _ => "a node",
        };
        return what + FromParameter(node);
    }

    /// <summary>The entries of a mapping with scalar keys, in file order; a null node is an empty mapping.</summary>
    public static IEnumerable<(string Key, YamlNode Value, int Line)> Entries(YamlNode? node, Spot spot, string what)
    {
        if (node == null || IsNull(node)) yield break;
        if (node is not YamlMappingNode map) throw spot.At(Line(node)).Fail($"{what} must be a mapping, found {Describe(node)}");
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: { } key }) throw spot.At(Line(k)).Fail($"the keys of {what} must be plain names");
            yield return (key, v, Line(k));
        }
    }

    /// <summary>The items of a sequence; a null node is an empty list.</summary>
    public static IReadOnlyList<YamlNode> Items(YamlNode? node, Spot spot, string what)
    {
        if (node == null || IsNull(node)) return Array.Empty<YamlNode>();
        if (node is not YamlSequenceNode seq) throw spot.At(Line(node)).Fail($"{what} must be a list, found {Describe(node)}");
        return seq.Children.ToList();
    }

    public static string Text(YamlNode node, Spot spot)
    {
        if (node is YamlScalarNode s && !IsNull(node)) return s.Value ?? "";
        throw spot.At(Line(node)).Fail($"expected a text, found {Describe(node)}");
    }

    public static bool TryNumber(YamlNode node, out double value)
    {
        value = 0;
        return node is YamlScalarNode { Value: { } t } &&
               double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    public static float Float(YamlNode node, Spot spot) =>
        TryNumber(node, out var v) ? (float)v : throw spot.At(Line(node)).Fail($"expected a number, found {Describe(node)}");

    public static int Int(YamlNode node, Spot spot) =>
        node is YamlScalarNode { Value: { } t } && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw spot.At(Line(node)).Fail($"expected a whole number, found {Describe(node)}");

    public static bool Bool(YamlNode node, Spot spot)
    {
        if (node is YamlScalarNode { Value: { } t })
        {
            if (t is "true" or "True" or "TRUE") return true;
            if (t is "false" or "False" or "FALSE") return false;
        }
        throw spot.At(Line(node)).Fail($"expected true or false, found {Describe(node)}");
    }

    /// <summary>A list of 2 to 4 numbers (min..max of them), as floats.</summary>
    public static float[] Numbers(YamlNode node, Spot spot, int min, int max, string form)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count >= min && seq.Children.Count <= max)
        {
            var values = new float[seq.Children.Count];
            for (var i = 0; i < values.Length; i++)
            {
                if (!TryNumber(seq.Children[i], out var v))
                    throw spot.At(Line(seq.Children[i])).Fail($"expected {form}, found {Describe(seq.Children[i])} in the list");
                values[i] = (float)v;
            }
            return values;
        }
        throw spot.At(Line(node)).Fail($"expected {form}, found {Describe(node)}");
    }

    public static Vector2 Vector2(YamlNode node, Spot spot)
    {
        var n = Numbers(node, spot, 2, 2, "[x, y]");
        return new Vector2(n[0], n[1]);
    }

    /// <summary>[x, y] (z = <paramref name="z"/>) or [x, y, z].</summary>
    public static Vector3 Vector3(YamlNode node, Spot spot, float z = 0f)
    {
        var n = Numbers(node, spot, 2, 3, "[x, y] or [x, y, z]");
        return new Vector3(n[0], n[1], n.Length == 3 ? n[2] : z);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", [r, g, b] or [r, g, b, a] with parts from 0 to 1.</summary>
    public static Rgba Colour(YamlNode node, Spot spot)
    {
        if (node is YamlScalarNode { Value: { } t })
        {
            if (Rgba.TryParseHex(t, out var c)) return c;
            throw spot.At(Line(node)).Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"{t}\"");
        }
        var n = Numbers(node, spot, 3, 4, "a colour \"#RRGGBB\", [r, g, b] or [r, g, b, a]");
        return new Rgba(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>Reads a file of the content folder as text; a missing file is reported at <paramref name="spot"/>.</summary>
    public static string ReadFile(string root, string relative, Spot spot)
    {
        var full = Path.Combine(root, relative);
        if (!File.Exists(full)) throw spot.Fail($"the file \"{relative}\" does not exist");
        return File.ReadAllText(full);
    }
}
