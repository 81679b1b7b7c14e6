using System.Globalization;
using System.Text;
using LittleTrains.Platform;

namespace LittleTrains.TestKit;

/// <summary>
/// Checks that laid-out text stays in its box, and texts of many languages and lengths to try it with: the same
/// checks for the simple stand-in font of the fast tests and the game's real font of the window tests.
/// </summary>
public static class TextFit
{
    private const float Slack = 0.01f;

    /// <summary>What is wrong with <paramref name="laid"/> as the layout of <paramref name="r"/>: lines outside the box, or words lost without a cut.</summary>
    public static List<string> Problems(in TextRequest r, LaidText laid, ITextMetrics metrics)
    {
        var problems = new List<string>();
        var pad = r.Outline ? TextLayout.OutlinePad(laid.Size) : 0f;
        foreach (var line in laid.Lines)
        {
            var width = metrics.Width(line.Text, laid.Size);
            if (line.X - pad < -Slack || line.X + width + pad > r.Width + Slack)
                problems.Add($"line \"{line.Text}\" spans x {line.X - pad:0.##}..{line.X + width + pad:0.##} in a box {r.Width:0.##} wide");
            if (line.Y - pad < -Slack || line.Y + laid.LineHeight + pad > r.Height + Slack)
                problems.Add($"line \"{line.Text}\" spans y {line.Y - pad:0.##}..{line.Y + laid.LineHeight + pad:0.##} in a box {r.Height:0.##} high");
        }
        if (!laid.Clipped && Letters(string.Concat(laid.Lines.Select(l => l.Text))) != Letters(r.Text))
            problems.Add($"the lines [{string.Join(" | ", laid.Lines.Select(l => l.Text))}] lost letters of the text, yet it says nothing was cut");
        return problems;
    }

    private static string Letters(string s) => new(s.Where(c => !char.IsWhiteSpace(c)).ToArray());

    /// <summary>Words of several scripts: plain, accented (precomposed and combining), Greek, Cyrillic, Chinese, very long.</summary>
    public static readonly string[] Words =
    {
        "Play", "train", "a", "Zug", "Eisenbahnwagenreparaturwerkstatt", "élève", "Straße", "déjà", "e\u0301te\u0301", "naïve",
        "Ελληνικά", "поезд", "Железнодорожный", "火车", "小火车真好玩", "ﬁ", "Łódź", "ŞĞÜ", "x", "Supercalifragilisticexpialidocious-and-more",
    };

    /// <summary>Texts made of those words, from one word to several lines' worth, some with line breaks, each with a box to fit.</summary>
    public static IEnumerable<(string Text, float Width, float Height, float Size, float MinSize)> Samples(int seed, int count)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var words = random.Next(1, 40);
            var b = new StringBuilder();
            for (var k = 0; k < words; k++)
            {
                if (k > 0) b.Append(random.Next(12) == 0 ? '\n' : ' ');
                b.Append(Words[random.Next(Words.Length)]);
            }
            var size = 10f + random.Next(40);
            yield return (b.ToString(), 20f + random.Next(600), 10f + random.Next(300), size, size * (0.4f + 0.6f * (float)random.NextDouble()));
        }
    }

    /// <summary>The whole letters of a line (a letter with its accents is one).</summary>
    public static int LetterCount(string s) => new StringInfo(s).LengthInTextElements;
}
