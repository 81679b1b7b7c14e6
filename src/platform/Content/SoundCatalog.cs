/*
 * Reads sounds.yaml into an id table and a list in file order, and measures each WAV file on the
 * way. Load fills the catalog: entries under "sounds" are stored at once, while those under
 * "spoken" wait in _pendingSpoken until JoinSpoken hangs them on their voice lines, so the two
 * sections may come in either order. A bad entry ends the load with the error that Spot.Fail
 * builds from the place reached so far. Once Load has returned, the members here just look things
 * up.
 */
using System.Text;

namespace LittleTrains.Platform;

/// <summary>Every sound of the game (content/sounds.yaml), with its length read from the WAV file.</summary>
public sealed class SoundCatalog
{
    public const string FileName = "sounds.yaml";

    /// <summary>
    /// Holds the same SoundRef objects as _all. Ordinal comparison makes ids case-sensitive, so
    /// "Bell" and "bell" are two sounds.
    /// </summary>
    private readonly Dictionary<string, SoundRef> _byId = new(StringComparer.Ordinal);
    private readonly List<SoundRef> _all = new();

    private SoundCatalog() { }

    /// <summary>
    /// One shared instance with no sounds. Its FileMissing stays false, unlike the catalog Load
    /// returns when the file is absent.
    /// </summary>
    public static SoundCatalog Empty { get; } = new();

    public IReadOnlyList<SoundRef> All => _all;

    /// <summary>The content folder has no sound catalog file at all (then every sound id is unknown).</summary>
    public bool FileMissing { get; private set; }

    public bool Contains(string id) => _byId.ContainsKey(id);

    /// <summary>
    /// When the result is false, sound is null although its type does not say so; check the result
    /// before using it.
    /// </summary>
    public bool TryGet(string id, out SoundRef sound) => _byId.TryGetValue(id, out sound!);

    /// <summary>
    /// For callers that need the sound to exist. The error names the catalog file but no line,
    /// because the caller's place is not known here.
    /// </summary>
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
            if (key == "spoken")
            {
                // This just gathers the entries. Their voice lines may not have been read yet, so
                // nothing can be checked against _byId here.
                catalog.ReadSpoken(root, value, at);
                continue;
            }
            if (key != "sounds") throw at.Fail($"unknown key \"{key}\" (expected sounds, spoken)");
            var items = YamlText.Items(value, at, "sounds");
            for (var i = 0; i < items.Count; i++)
            {
                // Until the id is known, errors point at the position in the list, such as
                // sounds[3].
                var here = new Spot(FileName, $"sounds[{i}]", "", YamlText.Line(items[i]));
                string? id = null, file = null;
                var words = "";
                var voice = false;
                // Keys may come in any order, so the checks for a missing id or file have to wait
                // until the loop is done.
                foreach (var (k, v, l) in YamlText.Entries(items[i], here, "a sound"))
                {
                    switch (k)
                    {
                        case "id": id = YamlText.Text(v, here.WithField(k).At(l)); break;
                        case "file": file = YamlText.Text(v, here.WithField(k).At(l)); break;
                        case "voice": voice = Flag(YamlText.Text(v, here.WithField(k).At(l)), here.WithField(k).At(l)); break;
                        case "words": words = YamlText.Text(v, here.WithField(k).At(l)); break;
                        default: throw here.WithField(k).At(l).Fail($"unknown key \"{k}\" (expected id, file, voice, words)");
                    }
                }
                if (id == null) throw here.WithField("id").Fail("a sound needs an id");
                // From here on errors name the sound by its id instead of its list position.
                here = here with { ObjectPath = id };
                if (file == null) throw here.WithField("file").Fail("a sound needs a file");
                // Must come before the store below: the indexer would quietly replace the first
                // sound in _byId, while _all would keep both.
                if (catalog._byId.ContainsKey(id)) throw here.WithField("id").Fail($"the sound id \"{id}\" is used twice");
                // Opens the sound file itself, so a missing or broken WAV stops the load here and
                // not when the sound is first played.
                var seconds = WavSeconds(Path.Combine(root, file), file, here.WithField("file"));
                var sound = new SoundRef(id, file, seconds, voice, words);
                catalog._byId[id] = sound;
                catalog._all.Add(sound);
            }
        }
        // Has to follow the loop over the top-level keys, when every id under "sounds" is in
        // _byId.
        catalog.JoinSpoken();
        return catalog;
    }

    /// <summary>
    /// The voice lines in the child's other languages: each entry names the id of a voice line listed under "sounds"
    /// (which may come before or after), a language code and its file.
    /// </summary>
    private void ReadSpoken(string root, YamlDotNet.RepresentationModel.YamlNode value, Spot at)
    {
        var items = YamlText.Items(value, at, "spoken");
        var pending = new List<(string Id, string Language, string File, string Words, Spot At)>();
        for (var i = 0; i < items.Count; i++)
        {
            var here = new Spot(FileName, $"spoken[{i}]", "", YamlText.Line(items[i]));
            string? id = null, language = null, file = null;
            var words = "";
            foreach (var (k, v, l) in YamlText.Entries(items[i], here, "a spoken line"))
            {
                switch (k)
                {
                    case "id": id = YamlText.Text(v, here.WithField(k).At(l)); break;
                    case "language": language = YamlText.Text(v, here.WithField(k).At(l)); break;
                    case "file": file = YamlText.Text(v, here.WithField(k).At(l)); break;
                    case "words": words = YamlText.Text(v, here.WithField(k).At(l)); break;
                    default: throw here.WithField(k).At(l).Fail($"unknown key \"{k}\" (expected id, language, file, words)");
                }
            }
            if (id == null) throw here.WithField("id").Fail("a spoken line needs the id of its voice line");
            here = here with { ObjectPath = id };
            if (language == null) throw here.WithField("language").Fail("a spoken line needs a language");
            if (file == null) throw here.WithField("file").Fail("a spoken line needs a file");
            // The Spot goes along with the entry, so that an error found later in JoinSpoken still
            // points at this item.
            pending.Add((id, language, file, words, here));
        }
        _pendingSpoken.AddRange(pending);
        // JoinSpoken needs the content folder to find the WAV files, and Load calls it without
        // arguments.
        _root = root;
    }

    /// <summary>
    /// Spoken lines between ReadSpoken, which fills the list, and JoinSpoken, which empties it.
    /// </summary>
    private readonly List<(string Id, string Language, string File, string Words, Spot At)> _pendingSpoken = new();
    private string _root = "";

    /// <summary>Joins the spoken lines to their voice lines once the whole file is read.</summary>
    private void JoinSpoken()
    {
        foreach (var (id, language, file, words, at) in _pendingSpoken)
        {
            if (!_byId.TryGetValue(id, out var line)) throw at.WithField("id").Fail($"\"{id}\" is not a sound of the catalog");
            if (!line.IsVoice) throw at.WithField("id").Fail($"\"{id}\" is not a voice line");
            // A result other than null means the voice line already has this language, from an
            // earlier entry or from what SoundRef itself reports.
            if (line.In(language) != null) throw at.WithField("language").Fail($"\"{id}\" is spoken in \"{language}\" twice");
            var seconds = WavSeconds(Path.Combine(_root, file), file, at.WithField("file"));
            // The spoken version carries the id of its voice line and is reached through that
            // line. It goes into neither _byId nor _all, so looking up the id still gives the line
            // listed under "sounds".
            line.AddSpoken(language, new SoundRef(id, file, seconds, isVoice: true, words));
        }
        _pendingSpoken.Clear();
    }

    /// <summary>The length in seconds of the WAV file at <paramref name="fullPath"/>; a file that is not one is a <see cref="ContentError"/>.</summary>
    public static float WavSeconds(string fullPath) =>
        WavSeconds(fullPath, Path.GetFileName(fullPath), new Spot(Path.GetFileName(fullPath), "", "", 0));

    /// <summary>The length of a RIFF/WAVE file from its fmt and data chunks.</summary>
    internal static float WavSeconds(string fullPath, string file, Spot at)
    {
        if (!File.Exists(fullPath)) throw at.Fail($"the sound \"{file}\" does not exist");
        using var stream = File.OpenRead(fullPath);
        using var reader = new BinaryReader(stream, Encoding.ASCII);
        ContentError Bad(string why) => at.Fail($"\"{file}\" is not a usable WAV file: {why}");

        // 12 bytes are the "RIFF" tag, a 4-byte size and the "WAVE" tag. Checking first keeps the
        // reads below from running off the end.
        if (stream.Length < 12) throw Bad("too short for a RIFF header");
        if (Tag(reader) != "RIFF") throw Bad("it does not start with RIFF");
        // The size in the header is skipped; the chunk walk is bounded by the real length of the
        // stream.
        reader.ReadUInt32();
        if (Tag(reader) != "WAVE") throw Bad("its RIFF type is not WAVE");

        int channels = 0, rate = 0, bits = 0;
        // -1 means no data chunk was met. A data chunk of 0 bytes is accepted and gives a length
        // of 0 seconds.
        long dataBytes = -1;
        // A chunk header takes 8 bytes, a tag and a size; a shorter rest at the end of the file is
        // ignored.
        while (stream.Length - stream.Position >= 8)
        {
            var id = Tag(reader);
            // Kept as a long, because an unsigned 32-bit size may not fit an int and is added to a
            // position below.
            long size = reader.ReadUInt32();
            var start = stream.Position;
            // Setting the position past the end would not fail by itself, so a cut-off file has to
            // be caught here.
            if (size > stream.Length - start) throw Bad($"its \"{id.TrimEnd()}\" chunk runs past the end of the file");
            if (id == "fmt ")
            {
                // The six fields read below take 2 + 2 + 4 + 4 + 2 + 2 = 16 bytes; any extra bytes
                // are passed over by the jump at the end of the loop.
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
            // Jumps from the chunk's start, however much of it was read. A 5-byte chunk starting
            // at 20 leads to 26: 20 + 5 + 1 for padding. If the last pad byte is absent, the
            // position lies one past the end and the loop stops.
            stream.Position = start + size + (size & 1); // chunks are padded to an even length
        }
        if (channels == 0 && rate == 0 && bits == 0) throw Bad("it has no fmt chunk");
        if (dataBytes < 0) throw Bad("it has no data chunk");
        // Keeps the division below from meeting a zero, and bits / 8 from dropping a remainder.
        if (channels <= 0 || rate <= 0 || bits <= 0 || bits % 8 != 0) throw Bad($"its format ({channels} channels, {rate} Hz, {bits} bits) makes no sense");
        // Bytes of sound divided by bytes per second: 88200 bytes at 44100 Hz, 1 channel and 16
        // bits give 88200 / (44100 * 1 * 2) = 1 second. The cast to double keeps the product from
        // overflowing an int.
        return (float)(dataBytes / ((double)rate * channels * (bits / 8)));
    }

    /// <summary>
    /// Accepts exactly "true" and "false" in lower case; other spellings are an error, not a silent
    /// false.
    /// </summary>
    private static bool Flag(string text, Spot at) => text switch
    {
        "true" => true,
        "false" => false,
        _ => throw at.Fail($"expected true or false, not \"{text}\""),
    };

    /// <summary>
    /// Reads the four characters of a chunk name and moves the stream on by as much. Callers check
    /// beforehand that enough bytes are left.
    /// </summary>
    private static string Tag(BinaryReader reader) => Encoding.ASCII.GetString(reader.ReadBytes(4));
}
