using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>A picture of the content (an SVG file, maybe recoloured), by its catalog id.</summary>
public sealed class SpriteRef
{
    public SpriteRef(string id, string file, float width, float height, Vector2 pivot, IReadOnlyDictionary<string, string>? recolour = null)
    {
        Id = id;
        File = file;
        Width = width;
        Height = height;
        Pivot = pivot;
        Recolour = recolour ?? EmptyMap;
    }

    private static readonly IReadOnlyDictionary<string, string> EmptyMap = new Dictionary<string, string>();

    public string Id { get; }
    /// <summary>SVG file relative to the content folder.</summary>
    public string File { get; }
    /// <summary>Size in world units at scale 1.</summary>
    public float Width { get; }
    public float Height { get; }
    /// <summary>The point of the picture at the object's position, as fractions from its bottom-left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Colour strings replaced in the SVG text before drawing.</summary>
    public IReadOnlyDictionary<string, string> Recolour { get; }

    /// <summary>A sprite for tests and code-built scenes: a 1 x 1 picture with no file.</summary>
    public static SpriteRef Named(string id, float width = 1, float height = 1) => new(id, "", width, height, new Vector2(0.5f, 0.5f));

    public override string ToString() => Id;
}

/// <summary>A sound clip of the content, by its catalog id.</summary>
public sealed class SoundRef
{
    public SoundRef(string id, string file, float seconds, bool isVoice = false, string words = "")
    {
        Id = id;
        File = file;
        Seconds = seconds;
        IsVoice = isVoice;
        Words = words;
    }

    /// <summary>What a voice line says, as written for it ("" for other sounds).</summary>
    public string Words { get; }

    public string Id { get; }
    public string File { get; }
    /// <summary>Length of the clip in seconds.</summary>
    public float Seconds { get; }
    /// <summary>A spoken line (the music steps back a little while one plays).</summary>
    public bool IsVoice { get; }

    public static SoundRef Named(string id, float seconds) => new(id, "", seconds);

    private Dictionary<string, SoundRef>? _spoken;

    /// <summary>The languages this line is spoken in besides its own (language code to clip), for a voice line.</summary>
    public IReadOnlyDictionary<string, SoundRef> Spoken => _spoken ?? (IReadOnlyDictionary<string, SoundRef>)EmptySpoken;

    private static readonly Dictionary<string, SoundRef> EmptySpoken = new();

    /// <summary>This line as spoken in the language <paramref name="code"/>, or null when it has no such form.</summary>
    public SoundRef? In(string code) => _spoken != null && _spoken.TryGetValue(code, out var s) ? s : null;

    /// <summary>Adds the form of this line spoken in <paramref name="code"/> (the catalog does, as it reads).</summary>
    public void AddSpoken(string code, SoundRef clip) => (_spoken ??= new Dictionary<string, SoundRef>(StringComparer.Ordinal))[code] = clip;

    public override string ToString() => Id;
}

/// <summary>
/// Which clip is heard when a sound player plays: the authored clip, or another for it (the line in the child's
/// language, a grown-up's own recording of it). The game provides one as a runtime service; without it the authored
/// clip plays.
/// </summary>
public interface IClipChoice
{
    SoundRef Choose(SoundRef clip);
}

/// <summary>One key of a keyframe clip: offsets from the object's own placement at time T.</summary>
public readonly record struct ClipKey(float T, float X, float Y, float Rotation, float Scale);

/// <summary>A keyframe clip: small additive motions (bob, wobble, pulse) played by <see cref="ClipPlayer"/>.</summary>
public sealed class ClipRef
{
    public ClipRef(string id, float length, bool loop, IReadOnlyList<ClipKey> keys)
    {
        Id = id;
        Length = length;
        Loop = loop;
        Keys = keys;
    }

    public string Id { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipKey> Keys { get; }

    /// <summary>The offsets at time t, eased smoothly between keys.</summary>
    public ClipKey Sample(float t)
    {
        if (Keys.Count == 0) return new ClipKey(t, 0, 0, 0, 1);
        if (t <= Keys[0].T) return Keys[0];
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.T) continue;
            var a = Keys[i - 1];
            var span = b.T - a.T;
            var u = span <= 0 ? 1f : (t - a.T) / span;
            u = Easing.Apply(Ease.InOutSine, u);
            return new ClipKey(t, a.X + (b.X - a.X) * u, a.Y + (b.Y - a.Y) * u, a.Rotation + (b.Rotation - a.Rotation) * u, a.Scale + (b.Scale - a.Scale) * u);
        }
        return Keys[^1];
    }
}
