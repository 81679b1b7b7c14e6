/*
 * Reads the keyframe clips from one YAML file in the content folder and hands them out by id or as
 * a list. Load is the way in: it walks the top level, passes each item to ReadClip, which passes
 * each key to ReadKey, and stores the result. A Spot travels down these calls and gains the clip,
 * field and line, so an error can say where it arose. The first bad entry throws, so a half-read
 * catalog is not returned.
 */
namespace LittleTrains.Platform;

/// <summary>The keyframe clips of the game (content/clips.yaml): small looping motions for buttons and idle things.</summary>
public sealed class ClipCatalog
{
    public const string FileName = "clips.yaml";

    /// <summary>
    /// Load adds each clip to both collections: this one answers by id, case-sensitively, while the
    /// list keeps the order of the file.
    /// </summary>
    private readonly Dictionary<string, ClipRef> _byId = new(StringComparer.Ordinal);
    private readonly List<ClipRef> _all = new();

    private ClipCatalog() { }

    /// <summary>
    /// One shared instance. Its FileMissing stays false, unlike that of a catalog loaded from a
    /// folder without the file.
    /// </summary>
    public static ClipCatalog Empty { get; } = new();

    public IReadOnlyList<ClipRef> All => _all;

    /// <summary>The content folder has no clip catalog file at all (then every clip id is unknown).</summary>
    public bool FileMissing { get; private set; }

    public bool Contains(string id) => _byId.ContainsKey(id);

    public bool TryGet(string id, out ClipRef clip) => _byId.TryGetValue(id, out clip!);

    public ClipRef Get(string id) =>
        _byId.TryGetValue(id, out var c) ? c : throw new ContentError(FileName, "", "id", $"unknown clip id \"{id}\"");

    /// <summary>Reads the catalog from the content folder; a missing file is an empty catalog.</summary>
    public static ClipCatalog Load(string root)
    {
        var catalog = new ClipCatalog();
        var path = Path.Combine(root, FileName);
        if (!File.Exists(path))
        {
            catalog.FileMissing = true;
            return catalog;
        }
        var doc = YamlText.Parse(File.ReadAllText(path), FileName);
        var top = new Spot(FileName, "", "", 0);
        foreach (var (key, value, line) in YamlText.Entries(doc, top, "the clip catalog"))
        {
            var at = top.WithField(key).At(line);
            if (key != "clips") throw at.Fail($"unknown key \"{key}\" (expected clips)");
            var items = YamlText.Items(value, at, "clips");
            for (var i = 0; i < items.Count; i++)
            {
                // The id is not known yet, so errors name the clip by its place, such as clips[2],
                // until ReadClip has found the id.
                var clip = ReadClip(items[i], new Spot(FileName, $"clips[{i}]", "", YamlText.Line(items[i])));
                if (catalog._byId.ContainsKey(clip.Id))
                    throw new ContentError(FileName, clip.Id, "id", $"the clip id \"{clip.Id}\" is used twice", YamlText.Line(items[i]));
                catalog._byId[clip.Id] = clip;
                catalog._all.Add(clip);
            }
        }
        return catalog;
    }

    private static ClipRef ReadClip(YamlDotNet.RepresentationModel.YamlNode node, Spot at)
    {
        // Kept as a list because it is walked twice: first for the id alone, so that errors in the
        // other fields can name the clip wherever its id is written.
        var fields = YamlText.Entries(node, at, "a clip").ToList();
        string? id = null;
        foreach (var (k, v, l) in fields)
            if (k == "id") id = YamlText.Text(v, at.WithField("id").At(l));
        if (id == null) throw at.WithField("id").Fail("a clip needs an id");
        at = at with { ObjectPath = id };

        // Null means no length was given, which the end of the method must tell apart from a
        // written 0.
        float? length = null;
        var loop = false;
        var keys = new List<ClipKey>();
        foreach (var (k, v, l) in fields)
        {
            var here = at.WithField(k).At(l);
            switch (k)
            {
                case "id": break;
                case "length":
                    length = YamlText.Float(v, here);
                    if (length < 0) throw here.Fail("the length cannot be negative");
                    break;
                case "loop": loop = YamlText.Bool(v, here); break;
                case "keys":
                    var items = YamlText.Items(v, here, "keys");
                    for (var i = 0; i < items.Count; i++)
                    {
                        var key = ReadKey(items[i], at.WithField($"keys[{i}]").At(YamlText.Line(items[i])));
                        // Equal times pass: 0, 0.5, 0.5 is accepted, while 0.5 followed by 0.2
                        // throws. The length fallback below relies on the last key being the
                        // latest.
                        if (keys.Count > 0 && key.T < keys[^1].T)
                            throw at.WithField($"keys[{i}].t").At(YamlText.Line(items[i])).Fail($"the keys must be in time order ({key.T} comes after {keys[^1].T})");
                        keys.Add(key);
                    }
                    break;
                default: throw here.Fail($"unknown key \"{k}\" (expected id, length, loop, keys)");
            }
        }
        // A written length wins. Without one, keys at 0, 0.4 and 1.2 give 1.2, and a clip with no
        // keys gets 0.
        return new ClipRef(id, length ?? (keys.Count > 0 ? keys[^1].T : 0f), loop, keys);
    }

    private static ClipKey ReadKey(YamlDotNet.RepresentationModel.YamlNode node, Spot at)
    {
        float? t = null;
        // Values for fields left out: a key with only t 0.5 and rot 10 becomes (0.5, 0, 0, 10, 1).
        float x = 0, y = 0, rot = 0, scale = 1;
        foreach (var (k, v, l) in YamlText.Entries(node, at, "a key"))
        {
            // The field already holds the key's place, so an error in rot reads keys[2].rot.
            var here = at.WithField($"{at.Field}.{k}").At(l);
            switch (k)
            {
                case "t": t = YamlText.Float(v, here); break;
                case "x": x = YamlText.Float(v, here); break;
                case "y": y = YamlText.Float(v, here); break;
                case "rot": rot = YamlText.Float(v, here); break;
                case "scale": scale = YamlText.Float(v, here); break;
                default: throw here.Fail($"unknown key \"{k}\" (expected t, x, y, rot, scale)");
            }
        }
        if (t == null) throw at.WithField($"{at.Field}.t").Fail("a key needs its time t");
        return new ClipKey(t.Value, x, y, rot, scale);
    }
}
