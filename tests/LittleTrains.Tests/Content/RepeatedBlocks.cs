namespace LittleTrains.Tests.Content;

/// <summary>
/// Blocks of content written twice: runs of <see cref="MinLines"/> or more lines that stand in two places of the scene
/// and piece files. Lines are compared trimmed, with blank and comment lines left out, so a block copied with other
/// indentation or other comments still counts. A designer's early warning that a piece would say it once.
/// </summary>
internal static class RepeatedBlocks
{
    public const int MinLines = 5;

    /// <summary>One run found twice: where each copy starts and ends (1-based lines of the files) and its first line.</summary>
    public sealed record Repeat(string FileA, int FirstA, int LastA, string FileB, int FirstB, int LastB, int Lines, string Text)
    {
        public override string ToString() =>
            $"{FileA}:{FirstA}-{LastA} and {FileB}:{FirstB}-{LastB} hold the same {Lines} lines, from \"{Text}\"";
    }

    private readonly record struct Line(string File, int Number, string Text);

    /// <summary>The repeated runs in the .yaml files under the folders <paramref name="folders"/> of <paramref name="root"/>.</summary>
    public static List<Repeat> Find(string root, params string[] folders)
    {
        // All kept lines of all files, one file after another; a window never spans two files.
        var lines = new List<Line>();
        var fileStart = new List<int>();
        foreach (var folder in folders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var full in Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(root, full).Replace('\\', '/');
                fileStart.Add(lines.Count);
                var number = 0;
                foreach (var raw in File.ReadLines(full))
                {
                    number++;
                    var text = raw.Trim();
                    if (text.Length == 0 || text.StartsWith('#')) continue;
                    lines.Add(new Line(relative, number, text));
                }
            }
        }

        // Every window of MinLines lines inside one file, by its text.
        var windows = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i + MinLines <= lines.Count; i++)
        {
            if (lines[i].File != lines[i + MinLines - 1].File) continue;
            var key = string.Join("\n", lines.Skip(i).Take(MinLines).Select(l => l.Text));
            if (!windows.TryGetValue(key, out var at)) windows[key] = at = new List<int>();
            at.Add(i);
        }

        // Pairs of windows with the same text that do not overlap, joined into the longest runs.
        var pairs = new HashSet<(int A, int B)>();
        foreach (var at in windows.Values)
            for (var x = 0; x < at.Count; x++)
                for (var y = x + 1; y < at.Count; y++)
                    if (lines[at[x]].File != lines[at[y]].File || at[y] - at[x] >= MinLines)
                        pairs.Add((at[x], at[y]));
        var repeats = new List<Repeat>();
        foreach (var (a, b) in pairs.OrderBy(p => p.A).ThenBy(p => p.B))
        {
            if (pairs.Contains((a - 1, b - 1))) continue; // inside a run that starts earlier
            var n = MinLines;
            while (pairs.Contains((a + n - MinLines + 1, b + n - MinLines + 1))) n++;
            var (la, lb) = (lines[a], lines[b]);
            repeats.Add(new Repeat(la.File, la.Number, lines[a + n - 1].Number, lb.File, lb.Number, lines[b + n - 1].Number, n, la.Text));
        }
        return repeats;
    }
}
