using System.Runtime;
using System.Runtime.InteropServices;

namespace LittleTrains.Desktop;

/// <summary>
/// Gives memory back after a scene change has let go of the last scene's textures: a full, compacting collection
/// (the rasters were large arrays), then, on Linux, the C heap's free pages go back to the system (the GL driver
/// keeps its texture storage there).
/// </summary>
public static class MemoryRelease
{
    private static bool _noTrim;

    /// <summary>Blocks of this size and more get pages of their own from the system, given back the moment they are freed.</summary>
    public const int OwnPagesFrom = 128 * 1024;

    private const int MmapThreshold = -3; // glibc's M_MMAP_THRESHOLD

    /// <summary>
    /// Call first thing at start, on Linux. glibc raises the size from which a block gets pages of its own each time
    /// such a block is freed, up to 32 MB; after a few scenes the software GL's textures and frame buffers were then
    /// carved out of the C heap, where the holes they leave cannot go back to the system and the heap only grows.
    /// Fixing that size keeps every large block in pages of its own.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try
        {
            mallopt(MmapThreshold, OwnPagesFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true; // not glibc
        }
    }

    public static void AfterSceneChange()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap();
    }

    /// <summary>
    /// A full collection on the runtime's background thread (the frame goes on), then the C heap's free pages: after
    /// pictures made in the background during play, whose rasters were large arrays.
    /// </summary>
    public static void InBackground()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        NativeHeap();
    }

    /// <summary>
    /// Only the C heap's free pages go back (a millisecond): enough after a scene change whose pictures were all made
    /// ahead, their rasters collected while the loading screen showed.
    /// </summary>
    public static void NativeHeap()
    {
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true; // not glibc
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
