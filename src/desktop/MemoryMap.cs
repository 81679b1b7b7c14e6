using System.Globalization;
using System.Text;

namespace LittleTrains.Desktop;

/// <summary>One part of the process's memory: its resident pages and, of those, the ones no other process maps.</summary>
public sealed record MemoryGroup(string Name, double ResidentMb, double PrivateMb);

/// <summary>
/// Where the process's memory goes, from /proc/self/smaps (Linux), grouped: the managed heap, the C heap (the main
/// one and the arenas that threads bring), other anonymous memory (large C blocks: the software GL's textures and
/// frame buffers, the runtime's own heaps), thread stacks, compiled code, the GL driver's libraries, the shared
/// picture the X server shows, the runtime, the .NET assemblies, the SVG renderer and the other libraries. Private is
/// Private_Clean + Private_Dirty: the pages that are the process's own.
/// </summary>
public static class MemoryMap
{
    public const string ManagedHeap = "managed heap";
    public const string MainCHeap = "C heap, main";
    public const string ThreadArenas = "C heap, thread arenas";
    public const string OtherAnonymous = "other anonymous (large C blocks, GL textures)";
    public const string ThreadStacks = "thread stacks";
    public const string CompiledCode = "compiled code (JIT)";
    public const string GlDriver = "GL driver libraries";
    public const string XPicture = "X shared picture";
    public const string RuntimeLibraries = "runtime libraries";
    public const string Assemblies = ".NET assemblies";
    public const string SvgRenderer = "SVG renderer";
    public const string OtherFiles = "other libraries and files";

    /// <summary>The groups in the order they are printed.</summary>
    public static readonly string[] Order =
    {
        ManagedHeap, MainCHeap, ThreadArenas, OtherAnonymous, ThreadStacks, CompiledCode, GlDriver, XPicture,
        RuntimeLibraries, Assemblies, SvgRenderer, OtherFiles,
    };

    // The managed heap reserves one range of many gigabytes and commits pieces of it; glibc's thread arenas each
    // reserve 64 MB at a 64 MB boundary; a thread's stack sits right above a small guard that cannot be touched.
    private const ulong ManagedReservation = 4UL << 30;
    private const ulong ArenaAlign = 64UL << 20;
    private const ulong GuardMax = 64UL << 10;

    private sealed class Area
    {
        public ulong Start, End;
        public string Perms = "";
        public string Name = "";
        public long RssKb, PrivateKb;
        public bool Anonymous => Name.Length == 0;
        public ulong Size => End - Start;
    }

    /// <summary>The groups of the process now (empty where /proc is not there).</summary>
    public static IReadOnlyList<MemoryGroup> Now()
    {
        try
        {
            return Groups(File.ReadAllText("/proc/self/smaps"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<MemoryGroup>();
        }
    }

    /// <summary>The groups of an smaps text, in <see cref="Order"/>, every group present (zero when it has nothing).</summary>
    public static IReadOnlyList<MemoryGroup> Groups(string smaps)
    {
        var areas = Parse(smaps);
        var rss = new Dictionary<string, long>();
        var own = new Dictionary<string, long>();
        var i = 0;
        while (i < areas.Count)
        {
            if (!areas[i].Anonymous)
            {
                Add(areas[i], NamedGroup(areas[i].Name));
                i++;
                continue;
            }
            // A run of anonymous areas that touch one another: one reservation, pieces of it committed.
            var j = i;
            while (j + 1 < areas.Count && areas[j + 1].Anonymous && areas[j + 1].Start == areas[j].End) j++;
            var span = areas[j].End - areas[i].Start;
            for (var k = i; k <= j; k++)
            {
                var a = areas[k];
                string group;
                if (span >= ManagedReservation) group = ManagedHeap;
                else if (a.Start % ArenaAlign == 0 && Writable(a) && k < j && !Writable(areas[k + 1])) group = ThreadArenas;
                else if (Writable(a) && k > i && !Writable(areas[k - 1]) && areas[k - 1].Size <= GuardMax) group = ThreadStacks;
                else group = OtherAnonymous;
                Add(a, group);
            }
            i = j + 1;
        }
        return Order.Select(g => new MemoryGroup(g, rss.GetValueOrDefault(g) / 1024.0, own.GetValueOrDefault(g) / 1024.0)).ToList();

        void Add(Area a, string group)
        {
            rss[group] = rss.GetValueOrDefault(group) + a.RssKb;
            own[group] = own.GetValueOrDefault(group) + a.PrivateKb;
        }
    }

    private static bool Writable(Area a) => a.Perms.Length > 1 && a.Perms[1] == 'w';

    private static string NamedGroup(string name)
    {
        if (name == "[heap]") return MainCHeap;
        if (name.StartsWith("[stack", StringComparison.Ordinal)) return ThreadStacks;
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return CompiledCode;
        if (name.StartsWith("[", StringComparison.Ordinal)) return OtherFiles;
        if (name.Contains("SYSV", StringComparison.Ordinal)) return XPicture;
        var file = Path.GetFileName(name);
        if (file.Contains("Skia", StringComparison.Ordinal) || file.StartsWith("Svg.", StringComparison.Ordinal)
            || file.StartsWith("ExCSS", StringComparison.Ordinal) || file.StartsWith("ShimSkiaSharp", StringComparison.Ordinal)) return SvgRenderer;
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal)
            || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libz3", StringComparison.Ordinal)
            || file.StartsWith("libdrm", StringComparison.Ordinal) || file.StartsWith("libEGL", StringComparison.Ordinal)) return GlDriver;
        if (file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal) || file.StartsWith("libhostfxr", StringComparison.Ordinal)
            || file.StartsWith("libhostpolicy", StringComparison.Ordinal) || file.StartsWith("libSystem.", StringComparison.Ordinal)) return RuntimeLibraries;
        if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".r2r", StringComparison.Ordinal)) return Assemblies;
        return OtherFiles;
    }

    private static List<Area> Parse(string smaps)
    {
        var areas = new List<Area>();
        Area? current = null;
        foreach (var raw in smaps.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var dash = line.IndexOf('-');
            var colon = line.IndexOf(':');
            // An area's first line: "start-end perms offset dev inode [name]"; the rest are "Key:   N kB".
            if (dash > 0 && (colon < 0 || dash < colon) && IsHex(line.AsSpan(0, dash)))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                current = new Area
                {
                    Start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    End = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    Perms = parts.Length > 1 ? parts[1] : "",
                    Name = parts.Length > 5 ? parts[5].Trim() : "",
                };
                areas.Add(current);
                continue;
            }
            if (current == null || colon < 0) continue;
            var key = line.AsSpan(0, colon);
            if (key is "Rss") current.RssKb += Kb(line, colon);
            else if (key is "Private_Clean" or "Private_Dirty") current.PrivateKb += Kb(line, colon);
        }
        return areas;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return s.Length > 0;
    }

    private static long Kb(string line, int colon)
    {
        var value = line.AsSpan(colon + 1).Trim();
        var space = value.IndexOf(' ');
        if (space > 0) value = value[..space];
        return long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    /// <summary>
    /// The groups on one log line: "memory map: NAME R/P MB; ..." (resident / private), read back by
    /// <see cref="FromLine"/>.
    /// </summary>
    public static string Line(IEnumerable<MemoryGroup> groups)
    {
        var sb = new StringBuilder("memory map: ");
        var first = true;
        foreach (var g in groups)
        {
            if (!first) sb.Append("; ");
            first = false;
            sb.Append(g.Name).Append(' ').Append(g.ResidentMb.ToString("0.0", CultureInfo.InvariantCulture)).Append('/')
              .Append(g.PrivateMb.ToString("0.0", CultureInfo.InvariantCulture)).Append(" MB");
        }
        return sb.ToString();
    }

    /// <summary>The groups of a line written by <see cref="Line"/>; empty when the text holds none.</summary>
    public static IReadOnlyList<MemoryGroup> FromLine(string text)
    {
        var at = text.IndexOf("memory map: ", StringComparison.Ordinal);
        if (at < 0) return Array.Empty<MemoryGroup>();
        var end = text.IndexOf('\n', at);
        var line = (end < 0 ? text[at..] : text[at..end]).TrimEnd('\r')["memory map: ".Length..];
        var list = new List<MemoryGroup>();
        foreach (var part in line.Split("; "))
        {
            var mb = part.LastIndexOf(" MB", StringComparison.Ordinal);
            var space = mb > 0 ? part.LastIndexOf(' ', mb - 1) : -1;
            if (space <= 0) continue;
            var figures = part[(space + 1)..mb].Split('/');
            if (figures.Length != 2) continue;
            list.Add(new MemoryGroup(part[..space],
                double.Parse(figures[0], CultureInfo.InvariantCulture), double.Parse(figures[1], CultureInfo.InvariantCulture)));
        }
        return list;
    }
}
