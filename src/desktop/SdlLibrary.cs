using System.Runtime.InteropServices;

namespace LittleTrains.Desktop;

/// <summary>
/// Finds the SDL library the window runs on, the same file MonoGame loads: next to the program, in its runtimes
/// folder, or the system's. The pointer events, the window icon and the X error handler all reach SDL through it.
/// </summary>
internal static class SdlLibrary
{
    private static readonly object Gate = new();
    private static IntPtr _handle;

    /// <summary>The file names SDL 2 ships under on this kind of system, the usual first.</summary>
    internal static string[] FileNames(OSPlatform os)
    {
        if (os == OSPlatform.Windows) return new[] { "SDL2.dll" };
        // MonoGame ships the versioned name on macOS; a system or Homebrew copy may carry the plain one.
        if (os == OSPlatform.OSX) return new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" };
        return new[] { "libSDL2-2.0.so.0" };
    }

    /// <summary>The files to try, in order, before the system's own search.</summary>
    internal static IEnumerable<string> Candidates(OSPlatform os, string rid, params string[] folders)
    {
        // A build for one machine keeps the natives under runtimes/RID/native; macOS's package uses runtimes/osx.
        var family = rid.Split('-')[0];
        foreach (var name in FileNames(os))
            foreach (var folder in folders.Distinct())
            {
                yield return Path.Combine(folder, name);
                yield return Path.Combine(folder, "runtimes", rid, "native", name);
                if (family != rid) yield return Path.Combine(folder, "runtimes", family, "native", name);
            }
    }

    /// <summary>The first candidate that exists, or null.</summary>
    internal static string? Find(OSPlatform os, string rid, Func<string, bool> exists, params string[] folders) =>
        Candidates(os, rid, folders).FirstOrDefault(exists);

    internal static OSPlatform ThisSystem =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    /// <summary>The loaded library, or zero when none could be found.</summary>
    internal static IntPtr Load()
    {
        lock (Gate)
        {
            if (_handle != IntPtr.Zero) return _handle;
            var monoGame = Path.GetDirectoryName(typeof(Microsoft.Xna.Framework.Game).Assembly.Location);
            var folders = monoGame is { Length: > 0 } ? new[] { monoGame, AppContext.BaseDirectory } : new[] { AppContext.BaseDirectory };
            foreach (var c in Candidates(ThisSystem, RuntimeInformation.RuntimeIdentifier, folders))
                if (File.Exists(c) && NativeLibrary.TryLoad(c, out var h)) return _handle = h;
            foreach (var name in FileNames(ThisSystem))
                if (NativeLibrary.TryLoad(name, out var sys)) return _handle = sys;
            return IntPtr.Zero;
        }
    }
}
