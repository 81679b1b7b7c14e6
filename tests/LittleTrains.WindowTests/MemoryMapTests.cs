using LittleTrains.Desktop;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// Where the process's memory goes: the grouping of its memory map that the bench prints beside the bare window's,
/// and large C blocks kept in pages of their own.
/// </summary>
public sealed class MemoryMapTests
{
    // A small process: the C heap, a thread arena (64 MB aligned, the rest of its reservation untouchable), a thread
    // stack over its guard, a large C block (not on an arena's boundary, though a reservation follows it), the
    // managed heap's reservation (pieces committed in a range of many gigabytes), compiled code, the GL driver, an
    // assembly, the SVG renderer and the X server's shared picture.
    private const string Smaps = """
        55d0c0000000-55d0c0400000 rw-p 00000000 00:00 0                          [heap]
        Rss:                4096 kB
        Private_Clean:         0 kB
        Private_Dirty:      4096 kB
        7f0000000000-7f0000200000 rw-p 00000000 00:00 0 
        Rss:                1024 kB
        Private_Clean:         0 kB
        Private_Dirty:      1024 kB
        7f0000200000-7f0004000000 ---p 00000000 00:00 0 
        Rss:                   0 kB
        7f0010000000-7f0010001000 ---p 00000000 00:00 0 
        Rss:                   0 kB
        7f0010001000-7f0010801000 rw-p 00000000 00:00 0 
        Rss:                  64 kB
        Private_Dirty:        64 kB
        7f0020100000-7f0020500000 rw-p 00000000 00:00 0 
        Rss:                3000 kB
        Private_Dirty:      3000 kB
        7f0020500000-7f0020600000 ---p 00000000 00:00 0 
        Rss:                   0 kB
        7e0000000000-7e0000400000 rw-p 00000000 00:00 0 
        Rss:                2048 kB
        Private_Dirty:      2048 kB
        7e0000400000-7e0400000000 ---p 00000000 00:00 0 
        Rss:                   0 kB
        7f0030000000-7f0030100000 r-xs 00000000 00:01 77                         /memfd:doublemapper (deleted)
        Rss:                 512 kB
        Shared_Clean:          0 kB
        Private_Clean:       512 kB
        7f0040000000-7f0042000000 r-xp 00000000 08:01 12                         /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:               20000 kB
        Shared_Clean:      19000 kB
        Private_Clean:      1000 kB
        7f0050000000-7f0050100000 r--p 00000000 08:01 13                         /opt/game/MonoGame.Framework.dll
        Rss:                 600 kB
        Private_Clean:        10 kB
        7f0060000000-7f0060100000 r-xp 00000000 08:01 14                         /opt/game/libSkiaSharp.so
        Rss:                 300 kB
        Private_Clean:       300 kB
        7f0070000000-7f0070400000 rw-s 00000000 00:01 15                         /SYSV00000000 (deleted)
        Rss:                3750 kB
        Shared_Dirty:       3750 kB
        """;

    [Fact]
    public void EachAreaLandsInItsGroupWithItsResidentAndItsOwnPages()
    {
        var groups = MemoryMap.Groups(Smaps).ToDictionary(g => g.Name, g => (g.ResidentMb * 1024, g.PrivateMb * 1024));
        Assert.Equal(MemoryMap.Order, groups.Keys);
        var expected = new Dictionary<string, (double, double)>
        {
            [MemoryMap.MainCHeap] = (4096, 4096),
            [MemoryMap.ThreadArenas] = (1024, 1024),
            [MemoryMap.ThreadStacks] = (64, 64),
            [MemoryMap.OtherAnonymous] = (3000, 3000),
            [MemoryMap.ManagedHeap] = (2048, 2048),
            [MemoryMap.CompiledCode] = (512, 512),
            [MemoryMap.GlDriver] = (20000, 1000),
            [MemoryMap.Assemblies] = (600, 10),
            [MemoryMap.SvgRenderer] = (300, 300),
            [MemoryMap.XPicture] = (3750, 0),
            [MemoryMap.RuntimeLibraries] = (0, 0),
            [MemoryMap.OtherFiles] = (0, 0),
        };
        foreach (var (name, figures) in expected) Assert.Equal((name, figures), (name, groups[name]));
    }

    [Fact]
    public void TheLogLineReadsBackToTheSameGroups()
    {
        var groups = MemoryMap.Groups(Smaps);
        var back = MemoryMap.FromLine("12:00:01 info tour: scene 2 " + MemoryMap.Line(groups) + "\nnext line");
        Assert.Equal(groups.Select(g => (g.Name, Math.Round(g.ResidentMb, 1), Math.Round(g.PrivateMb, 1))),
            back.Select(g => (g.Name, g.ResidentMb, g.PrivateMb)));
        Assert.Empty(MemoryMap.FromLine("no map here"));
    }
}
