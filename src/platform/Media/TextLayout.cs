using System.Globalization;
using System.Text;

namespace LittleTrains.Platform;

/// <summary>How wide text is in the font the game draws with. The window measures with its real font; tests can use a simple stand-in.</summary>
public interface ITextMetrics
{
    /// <summary>The width of one line of <paramref name="text"/> at font size <paramref name="size"/>.</summary>
    float Width(string text, float size);

    /// <summary>The distance from one line to the next at font size <paramref name="size"/>.</summary>
    float LineHeight(float size);
}

/// <summary>
/// One text to lay out in its box: the box and sizes in one unit (the window uses pixels). <see cref="MinSize"/> is the
/// smallest size the text may shrink to before words are broken or lines cut; with <see cref="Outline"/> the text
/// keeps room for its outline on every side.
/// </summary>
public readonly record struct TextRequest(string Text, float Width, float Height, float Size, float MinSize, TextAlign Align, bool Outline = false)
{
    /// <summary>A text that is not held to a box (one line per line of the text, at its own size).</summary>
    public static TextRequest Unboxed(string text, float size, TextAlign align = TextAlign.Center, bool outline = false) =>
        new(text, float.PositiveInfinity, float.PositiveInfinity, size, size, align, outline);
}

/// <summary>One line of laid-out text: its left edge and top, from the box's top-left corner, and its width.</summary>
public readonly record struct LaidLine(string Text, float X, float Y, float Width);

/// <summary>
/// Text laid out in its box: the size it is drawn at and its lines. <see cref="Shrunk"/>, <see cref="BrokeWord"/> and
/// <see cref="Clipped"/> say which of the later resorts were needed.
/// </summary>
public sealed record LaidText(float Size, float LineHeight, IReadOnlyList<LaidLine> Lines, bool Shrunk, bool BrokeWord, bool Clipped)
{
    public static readonly LaidText Empty = new(0f, 0f, Array.Empty<LaidLine>(), false, false, false);

    /// <summary>The height of all lines together.</summary>
    public float Height => Lines.Count * LineHeight;
}

/// <summary>
/// The one way text is laid out in its box, everywhere the game shows text: lines are wrapped at spaces (a line break
/// in the text always starts a new line); when that does not fit, the size shrinks step by step down to the request's
/// smallest size; then a word longer than a line is broken between its letters; and only if even that does not fit
/// are the lines that do not fit left out, the last one shown ending in "…". Every line is aligned in the box and
/// the block of lines is centred from top to bottom.
/// </summary>
public static class TextLayout
{
    /// <summary>The outline's reach on each side, as a part of the font size (at least one unit).</summary>
    public const float OutlineReach = 0.06f;

    /// <summary>Each step down in size is this much of the one before.</summary>
    public const float ShrinkStep = 0.94f;

    public const string Ellipsis = "…";

    public static float OutlinePad(float size) => MathF.Max(1f, size * OutlineReach);

    public static LaidText Lay(in TextRequest request, ITextMetrics metrics)
    {
        var text = request.Text ?? "";
        if (text.Length == 0 || !(request.Size > 0f)) return LaidText.Empty;
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        var top = request.Size;
        var floor = Math.Clamp(request.MinSize > 0f ? request.MinSize : top, float.Epsilon, top);

        // Wrapped at spaces, as large as fits; then with long words broken; then cut.
        foreach (var breakWords in new[] { false, true })
        {
            for (var size = top; ; size = NextSize(size, floor))
            {
                var lines = Wrap(paragraphs, request, metrics, size, breakWords, out var broke);
                if (lines != null && Fits(lines.Count, request, metrics, size))
                    return Place(lines, request, metrics, size, size < top, broke, false);
                if (size <= floor) break;
            }
        }
        return Cut(paragraphs, request, metrics, floor, top);
    }

    private static float NextSize(float size, float floor) => MathF.Max(floor, size * ShrinkStep);

    private static float Room(in TextRequest r, float size) => r.Width - (r.Outline ? 2f * OutlinePad(size) : 0f);

    private static bool Fits(int lines, in TextRequest r, ITextMetrics m, float size) =>
        lines * m.LineHeight(size) + (r.Outline ? 2f * OutlinePad(size) : 0f) <= r.Height + 0.001f;

    /// <summary>The lines at this size, or null when a word is wider than the room and words may not be broken.</summary>
    private static List<string>? Wrap(string[] paragraphs, in TextRequest r, ITextMetrics m, float size, bool breakWords, out bool broke)
    {
        broke = false;
        var room = Room(r, size);
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var paragraph in paragraphs)
        {
            line.Clear();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var tried = line.Length == 0 ? word : line + " " + word;
                if (m.Width(tried, size) <= room)
                {
                    line.Clear().Append(tried);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (m.Width(word, size) <= room)
                {
                    line.Append(word);
                    continue;
                }
                if (!breakWords) return null;
                broke = true;
                // The word is wider than a whole line: as many letters as fit on each line, the rest on the next.
                var rest = word;
                while (rest.Length > 0)
                {
                    var take = LettersThatFit(rest, room, m, size);
                    if (take == rest.Length) { line.Append(rest); break; }
                    lines.Add(rest[..take]);
                    rest = rest[take..];
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>How many chars of <paramref name="word"/>, whole letters with their accents, fit the room (at least one letter).</summary>
    private static int LettersThatFit(string word, float room, ITextMetrics m, float size)
    {
        var bounds = StringInfo.ParseCombiningCharacters(word);
        var best = bounds.Length > 1 ? bounds[1] : word.Length;
        for (var i = 2; i <= bounds.Length; i++)
        {
            var end = i < bounds.Length ? bounds[i] : word.Length;
            if (m.Width(word[..end], size) > room) break;
            best = end;
        }
        return best;
    }

    private static LaidText Cut(string[] paragraphs, in TextRequest r, ITextMetrics m, float floor, float top)
    {
        // A box lower than one line at the smallest size takes a smaller size still: the box is never left.
        var size = floor;
        while (!Fits(1, r, m, size) && size > 0.5f) size *= ShrinkStep;
        var lines = Wrap(paragraphs, r, m, size, true, out _)!;
        var keep = 1;
        while (keep < lines.Count && Fits(keep + 1, r, m, size)) keep++;
        var room = Room(r, size);
        var kept = lines.GetRange(0, keep);
        if (keep < lines.Count || m.Width(kept[^1], size) > room) kept[^1] = WithEllipsis(kept[^1], room, m, size);
        return Place(kept, r, m, size, size < top, true, true);
    }

    private static string WithEllipsis(string line, float room, ITextMetrics m, float size)
    {
        var bounds = StringInfo.ParseCombiningCharacters(line);
        for (var n = bounds.Length; n > 0; n--)
        {
            var end = n < bounds.Length ? bounds[n] : line.Length;
            var shown = line[..end].TrimEnd() + Ellipsis;
            if (m.Width(shown, size) <= room) return shown;
        }
        return m.Width(Ellipsis, size) <= room ? Ellipsis : "";
    }

    private static LaidText Place(List<string> lines, in TextRequest r, ITextMetrics m, float size, bool shrunk, bool broke, bool clipped)
    {
        var step = m.LineHeight(size);
        var pad = r.Outline ? OutlinePad(size) : 0f;
        var boxed = float.IsFinite(r.Width);
        var laid = new LaidLine[lines.Count];
        var block = lines.Count * step;
        var y0 = float.IsFinite(r.Height) ? (r.Height - block) / 2f : -block / 2f;
        for (var i = 0; i < lines.Count; i++)
        {
            var w = m.Width(lines[i], size);
            // An unboxed text is placed about its anchor: left-aligned from it, centred on it, or ending at it.
            var x = r.Align switch
            {
                TextAlign.Left => boxed ? pad : 0f,
                TextAlign.Right => boxed ? r.Width - pad - w : -w,
                _ => boxed ? (r.Width - w) / 2f : -w / 2f,
            };
            laid[i] = new LaidLine(lines[i], x, y0 + i * step, w);
        }
        return new LaidText(size, step, laid, shrunk, broke, clipped);
    }
}

/// <summary>Remembers the layouts of recent requests, so text that does not change is laid out once, not every frame.</summary>
public sealed class TextLayouts
{
    private readonly Dictionary<TextRequest, LaidText> _laid = new();
    private readonly ITextMetrics _metrics;
    private readonly int _capacity;

    public TextLayouts(ITextMetrics metrics, int capacity = 512)
    {
        _metrics = metrics;
        _capacity = capacity;
    }

    public LaidText Get(in TextRequest request)
    {
        if (_laid.TryGetValue(request, out var laid)) return laid;
        if (_laid.Count >= _capacity) _laid.Clear();
        laid = TextLayout.Lay(request, _metrics);
        _laid[request] = laid;
        return laid;
    }
}
