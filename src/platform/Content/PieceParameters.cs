using System.Text;
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace LittleTrains.Platform;

/// <summary>A parameter a file declares under "params:", with its default value (null: every use must give it).</summary>
internal sealed record ParameterDecl(string Name, YamlNode? Default, int Line);

/// <summary>A value given to a parameter at a use: "with: { name: value }".</summary>
internal sealed record ArgumentEntry(string Name, YamlNode Value, int Line);

/// <summary>A content file read as YAML with its declared parameters, before its objects are worked out.</summary>
internal sealed class FileHead
{
    private FileHead(string file, IReadOnlyList<ParameterDecl> parameters, YamlNode? objects, int objectsLine)
    {
        File = file;
        Parameters = parameters;
        Objects = objects;
        ObjectsLine = objectsLine;
    }

    public string File { get; }
    public IReadOnlyList<ParameterDecl> Parameters { get; }
    public YamlNode? Objects { get; }
    public int ObjectsLine { get; }

    public static FileHead Read(string text, string file)
    {
        var root = YamlText.Parse(text, file);
        var top = new Spot(file, "", "", 0);
        var parameters = new List<ParameterDecl>();
        YamlNode? objects = null;
        var objectsLine = 0;
        foreach (var (key, value, line) in YamlText.Entries(root, top, "a scene file"))
        {
            switch (key)
            {
                case "objects":
                    objects = value;
                    objectsLine = line;
                    break;
                case "params":
                    foreach (var (name, def, l) in YamlText.Entries(value, top.WithField("params").At(line), "params"))
                    {
                        var at = top.WithField($"params.{name}").At(l);
                        if (!ParameterFill.IsName(name)) throw at.Fail($"\"{name}\" cannot name a parameter (letters, digits and '_', not starting with a digit)");
                        parameters.Add(new ParameterDecl(name, YamlText.IsNull(def) ? null : def, l));
                    }
                    break;
                default:
                    throw top.WithField(key).At(line).Fail($"unknown top-level key \"{key}\" (a scene file has \"objects\" and, for a piece, \"params\")");
            }
        }
        return new FileHead(file, parameters, objects, objectsLine);
    }

    public string Takes => Parameters.Count == 0 ? "it takes none" : "it takes " + string.Join(", ", Parameters.Select(p => p.Name));
}

/// <summary>
/// Fills the parameters of one use of a file into its values: a value written "$name" becomes the value given
/// for the parameter (a number, a text, a list ...); "${name}" or "$name" inside a longer text is replaced by
/// the given text, and "${name:lower}" by the given text in small letters; "$$" is a plain '$'. The same text
/// replacement fills the keys that name things (component types, the paths of "set" and "add").
/// </summary>
internal sealed class ParameterFill
{
    private static readonly Regex Whole = new(@"^\$(?:\{([A-Za-z_][A-Za-z0-9_]*)\}|([A-Za-z_][A-Za-z0-9_]*))$", RegexOptions.CultureInvariant);
    private static readonly Regex Inside = new(@"\$\$|\$\{([A-Za-z_][A-Za-z0-9_]*)(:lower)?\}|\$([A-Za-z_][A-Za-z0-9_]*)|\$", RegexOptions.CultureInvariant);
    private static readonly Regex NamePattern = new(@"^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant);

    private readonly FileHead _head;
    private readonly IReadOnlyDictionary<string, YamlNode> _values;

    public ParameterFill(FileHead head, IReadOnlyDictionary<string, YamlNode> values)
    {
        _head = head;
        _values = values;
    }

    public static bool IsName(string name) => NamePattern.IsMatch(name);

    /// <summary>
    /// The values of a use's parameters: the given ones, the defaults for the rest. A parameter the file does not
    /// declare, or one without a default that is not given, is a mistake at the use.
    /// </summary>
    public static Dictionary<string, YamlNode> Bind(FileHead head, IReadOnlyList<ArgumentEntry> given, Spot use)
    {
        var values = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var a in given)
        {
            if (head.Parameters.All(p => p.Name != a.Name))
                throw use.WithField($"with.{a.Name}").At(a.Line).Fail($"\"{head.File}\" has no parameter \"{a.Name}\" ({head.Takes})");
            values[a.Name] = a.Value;
        }
        foreach (var p in head.Parameters)
        {
            if (values.ContainsKey(p.Name)) continue;
            if (p.Default == null)
                throw use.WithField("with").Fail(use.Line == 0
                    ? $"\"{head.File}\" needs a value for its parameter \"{p.Name}\", and a scene of the build table is given none"
                    : $"\"{head.File}\" needs a value for its parameter \"{p.Name}\"");
            values[p.Name] = p.Default;
        }
        return values;
    }

    /// <summary>A text that tells two sets of values apart, for remembering each filled-in form once.</summary>
    public static string Key(IReadOnlyDictionary<string, YamlNode> values)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            sb.Append(name).Append('=');
            Canon(value, sb);
            sb.Append(';');
        }
        return sb.ToString();
    }

    private static void Canon(YamlNode node, StringBuilder sb)
    {
        switch (node)
        {
            case YamlScalarNode s:
                sb.Append('"').Append((s.Value ?? "").Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
                break;
            case YamlSequenceNode q:
                sb.Append('[');
                foreach (var c in q.Children)
                {
                    Canon(c, sb);
                    sb.Append(',');
                }
                sb.Append(']');
                break;
            case YamlMappingNode m:
                sb.Append('{');
                foreach (var (k, v) in m.Children)
                {
                    Canon(k, sb);
                    sb.Append(':');
                    Canon(v, sb);
                    sb.Append(',');
                }
                sb.Append('}');
                break;
        }
    }

    /// <summary>The node with the parameters filled in (the node itself when it holds none).</summary>
    public YamlNode Fill(YamlNode node, Spot at)
    {
        switch (node)
        {
            case YamlScalarNode { Value: { } text } s when text.Contains('$'):
            {
                var line = YamlText.Line(node);
                var whole = Whole.Match(text);
                if (whole.Success)
                {
                    var name = whole.Groups[1].Success ? whole.Groups[1].Value : whole.Groups[2].Value;
                    return Copy(Value(name, at.At(line)), line, $"\"{name}\"");
                }
                var used = new List<string>();
                var filled = FillText(text, at.At(line), used);
                var made = new YamlScalarNode(filled) { Style = s.Style };
                YamlText.MarkMade(made, line, used.Count == 0 ? null : string.Join(", ", used.Distinct().Select(u => $"\"{u}\"")));
                return made;
            }
            case YamlSequenceNode q:
            {
                List<YamlNode>? changed = null;
                for (var i = 0; i < q.Children.Count; i++)
                {
                    var c = Fill(q.Children[i], at);
                    if (changed == null && ReferenceEquals(c, q.Children[i])) continue;
                    changed ??= q.Children.Take(i).ToList();
                    changed.Add(c);
                }
                if (changed == null) return node;
                var made = new YamlSequenceNode(changed) { Style = q.Style };
                YamlText.MarkMade(made, YamlText.Line(node), null);
                return made;
            }
            case YamlMappingNode m:
            {
                List<KeyValuePair<YamlNode, YamlNode>>? changed = null;
                var i = 0;
                foreach (var (k, v) in m.Children)
                {
                    var c = Fill(v, at);
                    if (changed == null && !ReferenceEquals(c, v))
                        changed = m.Children.Take(i).ToList();
                    changed?.Add(new KeyValuePair<YamlNode, YamlNode>(k, c));
                    i++;
                }
                if (changed == null) return node;
                var made = new YamlMappingNode(changed) { Style = m.Style };
                YamlText.MarkMade(made, YamlText.Line(node), null);
                return made;
            }
            default:
                return node;
        }
    }

    /// <summary>A key with the parameters filled in as text ("${who}Bag:SpriteView.Sprite", "$tear").</summary>
    public string FillKey(string key, Spot at) => key.Contains('$') ? FillText(key, at, new List<string>()) : key;

    private string FillText(string text, Spot at, List<string> used) =>
        Inside.Replace(text, m =>
        {
            if (m.Value == "$$") return "$";
            if (m.Value == "$") throw at.Fail($"a '$' in \"{text}\" names no parameter (write \"$$\" for a plain '$')");
            var name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[3].Value;
            if (Value(name, at) is not YamlScalarNode { Value: { } given })
                throw at.Fail($"the parameter \"{name}\" is given a list or a mapping, so it cannot stand inside the text \"{text}\"");
            used.Add(name);
            return m.Groups[2].Success ? given.ToLowerInvariant() : given;
        });

    private YamlNode Value(string name, Spot at)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        throw at.Fail($"\"${name}\" names no parameter of \"{_head.File}\" ({_head.Takes}; declare it under \"params\")");
    }

    /// <summary>A copy of a given value that reports the place of the "$name" it fills.</summary>
    private static YamlNode Copy(YamlNode node, int line, string parameter)
    {
        YamlNode made = node switch
        {
            YamlScalarNode s => new YamlScalarNode(s.Value) { Style = s.Style },
            YamlSequenceNode q => new YamlSequenceNode(q.Children.Select(c => Copy(c, line, parameter))) { Style = q.Style },
            YamlMappingNode m => new YamlMappingNode(m.Children.Select(kv => new KeyValuePair<YamlNode, YamlNode>(kv.Key, Copy(kv.Value, line, parameter)))) { Style = m.Style },
            _ => node,
        };
        YamlText.MarkMade(made, line, parameter);
        return made;
    }
}
