/*
 * Reads the game's source files as plain text and works out which game folder names the namespace
 * of which other, then fails if those links form a loop or if the state folder names any other.
 * Uses builds the graph and FindCycle searches it depth first; one test runs FindCycle on a small
 * hand-made graph, so its null answer on the real code can be believed. Another test holds each
 * file to its folder's namespace. The graph rests on that rule, because Uses recognises a folder
 * by its namespace and not by where a type is stored.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace LittleTrains.Tests.Content;

/// <summary>
/// The game's folders are its subsystems: each folder has its own namespace, and the folders use one another in one
/// direction only (state at the bottom, the scenes and the ads above it), so a change in one cannot loop back.
/// </summary>
public class FolderBoundaryTests
{
    /// <summary>
    /// A folder missing from this map is neither scanned nor seen as a dependency, so a new
    /// subsystem must be added here. A listed folder must exist on disk, or the enumeration throws.
    /// </summary>
    private static readonly Dictionary<string, string> Namespaces = new()
    {
        ["state"] = "LittleTrains.State",
        ["menus"] = "LittleTrains.Menus",
        ["workshop"] = "LittleTrains.Workshop",
        ["yard"] = "LittleTrains.Yard",
        ["station"] = "LittleTrains.Station",
        ["ads"] = "LittleTrains.Ads",
    };

    private static string SrcDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LittleTrains.sln"))) return Path.Combine(d.FullName, "src");
        throw new InvalidOperationException("no LittleTrains.sln above the test folder");
    }

    /// <summary>Which other game folders the files of each folder name (by namespace: usings and qualified names).</summary>
    internal static Dictionary<string, SortedSet<string>> Uses(string src)
    {
        var uses = new Dictionary<string, SortedSet<string>>();
        foreach (var (folder, _) in Namespaces)
        {
            var set = uses[folder] = new SortedSet<string>();
            foreach (var file in Directory.EnumerateFiles(Path.Combine(src, folder), "*.cs", SearchOption.AllDirectories))
            {
                var text = File.ReadAllText(file);
                // The raw text is searched, so a name in a comment or string counts as a use too.
                // The word boundary lets "LittleTrains.State.Save" match "LittleTrains.State", but
                // not "LittleTrains.Stateful".
                foreach (var (other, ns) in Namespaces)
                    if (other != folder && Regex.IsMatch(text, @"\b" + Regex.Escape(ns) + @"\b")) set.Add(other);
            }
        }
        return uses;
    }

    [Fact]
    public void Every_game_file_is_in_the_namespace_of_its_folder()
    {
        var src = SrcDir();
        var wrong = new List<string>();
        foreach (var (folder, ns) in Namespaces)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(src, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Only a file-scoped declaration at the start of a line matches; a block namespace
                // is reported as "no namespace".
                var m = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+);", RegexOptions.Multiline);
                if (!m.Success || !(m.Groups[1].Value == ns || m.Groups[1].Value.StartsWith(ns + ".")))
                    wrong.Add($"{Path.GetRelativePath(src, file)}: {(m.Success ? m.Groups[1].Value : "no namespace")}");
            }
        Assert.True(wrong.Count == 0, "files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_game_folders_use_each_other_without_a_cycle()
    {
        var uses = Uses(SrcDir());
        var cycle = FindCycle(uses);
        Assert.True(cycle == null, "a cycle between game folders: " + string.Join(" -> ", cycle ?? new List<string>()));
        Assert.Empty(uses["state"]);
    }

    [Fact]
    public void A_cycle_between_folders_is_found()
    {
        var uses = new Dictionary<string, SortedSet<string>>
        {
            ["state"] = new(), ["ads"] = new() { "state", "menus" }, ["menus"] = new() { "ads" },
        };
        Assert.Equal(new[] { "ads", "menus", "ads" }, FindCycle(uses));
        uses["menus"].Clear();
        Assert.Null(FindCycle(uses));
    }

    internal static List<string>? FindCycle(Dictionary<string, SortedSet<string>> uses)
    {
        // Holds 0 (or no entry) for a folder not yet visited, 1 for one on the current path and 2
        // for one finished without a cycle.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            foreach (var m in uses.TryGetValue(n, out var s) ? s : new SortedSet<string>())
            {
                // Meeting a folder that is still on the path closes a loop. The part before it is
                // cut off: with the path a, b, c and c naming b, the answer is b, c, b.
                if (state.GetValueOrDefault(m) == 1) return path.Skip(path.IndexOf(m)).Append(m).ToList();
                if (state.GetValueOrDefault(m) == 0 && Visit(m) is { } c) return c;
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
            return null;
        }
        // Sorted starting points give the loop a fixed first folder: the test graph starts at
        // "ads", hence ads, menus, ads and not menus, ads, menus.
        foreach (var n in uses.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (state.GetValueOrDefault(n) == 0 && Visit(n) is { } c) return c;
        return null;
    }
}
