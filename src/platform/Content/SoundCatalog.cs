using System.Text;

namespace LittleTrains.Platform;

/// <summary>Every sound of the game (content/sounds.yaml), with its length read from the WAV file.</summary>
public sealed class SoundCatalog
{
    public const string FileName = "sounds.yaml";

    private readonly Dictionary<string, SoundRef> _byId = new(StringComparer.Ordinal);
    private readonly List<SoundRef> _all = new();

    private SoundCatalog() { }

    public static SoundCatalog Empty { get; } = new();

    public IReadOnlyList<SoundRef> All => _all;

    /// <summary>The content folder has no sound catalog file at all (then every sound id is unknown).</summary>
    public bool FileMissing { get; private set; }

    public bool Contains(string id) => _byId.ContainsKey(id);

    public bool TryGet(string id, out SoundRef sound) => _byId.TryGetValue(id, out sound!);

    public SoundRef Get(string id) =>
        _byId.TryGetValue(id, out var s) ? s : throw new ContentError(FileName, "", "id", $"unknown sound id \"{id}\"");

    /// <summary>Reads the catalog from the content folder; a missing file is an empty catalog.</summary>
    public static SoundCatalog Load(string root)
    {
        var catalog = new SoundCatalog();
        var path = Path.Combine(root, FileName);
        if (!File.Exists(path))
        {
            catalog.FileMissing = true;
            return catalog;
        }
        var doc = YamlText.Parse(File.ReadAllText(path), FileName);
        var top = new Spot(FileName, "", "", 0);
        foreach (var (key, value, line) in YamlText.Entries(doc, top, "the sound catalog"))
        {
            var at = top.WithField(key).At(line);
            if (key != "sounds") throw at.Fail($"unknown key \"{key}\" (expected sounds)");
            var items = YamlText.Items(value, at, "sounds");
            for (var i = 0; i < items.Count; i++)
            {
                var here = new Spot(FileName, $"sounds[{i}]", "", YamlText.Line(items[i]));
                string? id = null, file = null;
                var voice = false;
                foreach (var (k, v, l) in YamlText.Entries(items[i], here, "a sound"))
                {
                    switch (k)
                    {
                        case "id": id = YamlText.Text(v, here.WithField(k).At(l)); break;
                        case "file": file = YamlText.Text(v, here.WithField(k).At(l)); break;
                        case "voice": voice = Flag(YamlText.Text(v, here.WithField(k).At(l)), here.WithField(k).At(l)); break;
                        default: throw here.WithField(k).At(l).Fail($"unknown key \"{k}\" (expected id, file, voice)");
                    }
                }
                if (id == null) throw here.WithField("id").Fail("a sound needs an id");
                here = here with { ObjectPath = id };
                if (file == null) throw here.WithField("file").Fail("a sound needs a file");
                if (catalog._byId.ContainsKey(id)) throw here.WithField("id").Fail($"the sound id \"{id}\" is used twice");
                var seconds = WavSeconds(Path.Combine(root, file), file, here.WithField("file"));
                var sound = new SoundRef(id, file, seconds, voice);
                catalog._byId[id] = sound;
                catalog._all.Add(sound);
            }
        }
        return catalog;
    }

    /// <summary>The length of a RIFF/WAVE file from its fmt and data chunks.</summary>
    internal static float WavSeconds(string fullPath, string file, Spot at)
    {
        if (!File.Exists(fullPath)) throw at.Fail($"the sound \"{file}\" does not exist");
        using var stream = File.OpenRead(fullPath);
        using var reader = new BinaryReader(stream, Encoding.ASCII);
        ContentError Bad(string why) => at.Fail($"\"{file}\" is not a usable WAV file: {why}");

        if (stream.Length < 12) throw Bad("too short for a RIFF header");
        if (Tag(reader) != "RIFF") throw Bad("it does not start with RIFF");
        reader.ReadUInt32();
        if (Tag(reader) != "WAVE") throw Bad("its RIFF type is not WAVE");

        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        while (stream.Length - stream.Position >= 8)
        {
            var id = Tag(reader);
            long size = reader.ReadUInt32();
            var start = stream.Position;
            if (size > stream.Length - start) throw Bad($"its \"{id.TrimEnd()}\" chunk runs past the end of the file");
            if (id == "fmt ")
            {
                if (size < 16) throw Bad("its fmt chunk is too short");
                reader.ReadUInt16(); // sample format
                channels = reader.ReadUInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32(); // bytes per second
                reader.ReadUInt16(); // block align
                bits = reader.ReadUInt16();
            }
            else if (id == "data")
            {
                dataBytes = size;
            }
            stream.Position = start + size + (size & 1); // chunks are padded to an even length
        }
        if (channels == 0 && rate == 0 && bits == 0) throw Bad("it has no fmt chunk");
        if (dataBytes < 0) throw Bad("it has no data chunk");
        if (channels <= 0 || rate <= 0 || bits <= 0 || bits % 8 != 0) throw Bad($"its format ({channels} channels, {rate} Hz, {bits} bits) makes no sense");
        return (float)(dataBytes / ((double)rate * channels * (bits / 8)));
    }

    private static bool Flag(string text, Spot at) => text switch
    {
        "true" => true,
        "false" => false,
        _ => throw at.Fail($"expected true or false, not \"{text}\""),
    };

    private static string Tag(BinaryReader reader) => Encoding.ASCII.GetString(reader.ReadBytes(4));
}
