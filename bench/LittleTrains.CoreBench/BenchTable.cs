using System.Globalization;
using System.Text.Json;

namespace LittleTrains.Bench;

/// <summary>
/// The bench's one table: each figure beside its goal, marked MISS when it does not hold, with a note saying why.
/// Figures are added as they are measured and printed together at the end.
/// </summary>
public sealed class BenchTable
{
    private readonly List<TableRow> _rows = new();

    public BenchTable(string title) => Title = title;

    public string Title { get; }
    public int Misses => _rows.Count(r => r.Held == false);

    /// <summary>A heading row that groups the rows after it.</summary>
    public void Section(string name) => _rows.Add(new("## " + name, "", "", null, ""));

    /// <summary>A figure with its goal; <paramref name="held"/> null for a figure that is shown for reference only.</summary>
    public void Row(string figure, string value, string goal, bool? held, string note = "")
    {
        _rows.Add(new(figure, value, goal, held, note));
        Console.Error.WriteLine($"  measured: {figure}: {value}");
    }

    /// <summary>A figure that could not be measured here, and why.</summary>
    public void Missing(string figure, string goal, string why) => _rows.Add(new(figure, "n/a", goal, null, why));

    /// <summary>The rows as one line of text: a part measured in a process of its own hands them back so (<see cref="AddSaved"/>).</summary>
    public string Saved() => JsonSerializer.Serialize(_rows);

    /// <summary>Adds the rows of a table <see cref="Saved"/> elsewhere, in their order, after this one's.</summary>
    public void AddSaved(string saved) => _rows.AddRange(JsonSerializer.Deserialize<List<TableRow>>(saved) ?? new List<TableRow>());

    private sealed record TableRow(string Figure, string Value, string Goal, bool? Held, string Note);

    public static string Ms(double ms) => double.IsNaN(ms) ? "n/a" : ms.ToString("0", CultureInfo.InvariantCulture) + " ms";
    public static string Mb(double mb) => double.IsNaN(mb) ? "n/a" : mb.ToString("0", CultureInfo.InvariantCulture) + " MB";
    public static string Bytes(double b) => double.IsNaN(b) ? "n/a" : b.ToString(b is > 0 and < 0.1 ? "0.###" : "0.#", CultureInfo.InvariantCulture) + " B";

    public static double Median(IEnumerable<double> values)
    {
        var s = values.Where(v => !double.IsNaN(v)).Order().ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public void Print(TextWriter? to = null)
    {
        to ??= Console.Out;
        var w1 = Math.Max(6, _rows.Max(r => r.Figure.Length));
        var w2 = Math.Max(5, _rows.Max(r => r.Value.Length));
        var w3 = Math.Max(4, _rows.Max(r => r.Goal.Length));
        to.WriteLine();
        to.WriteLine(Title);
        to.WriteLine(new string('=', Title.Length));
        to.WriteLine($"{"figure".PadRight(w1)} | {"value".PadRight(w2)} | {"goal".PadRight(w3)} | held | note");
        to.WriteLine($"{new string('-', w1)}-|-{new string('-', w2)}-|-{new string('-', w3)}-|------|-----");
        foreach (var r in _rows)
        {
            if (r.Figure.StartsWith("## ", StringComparison.Ordinal))
            {
                to.WriteLine(r.Figure[3..]);
                continue;
            }
            var mark = r.Held switch { true => "yes ", false => "MISS", null => "    " };
            to.WriteLine($"{r.Figure.PadRight(w1)} | {r.Value.PadRight(w2)} | {r.Goal.PadRight(w3)} | {mark} | {r.Note}");
        }
        to.WriteLine(Misses == 0 ? "every goal held" : $"{Misses} goal(s) missed: see the notes");
    }
}
