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

    public static void AfterSceneChange()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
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

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
