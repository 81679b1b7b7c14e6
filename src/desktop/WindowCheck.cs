using System.Runtime.InteropServices;

namespace LittleTrains.Desktop;

/// <summary>The game cannot open a window here; it ends at once with this message (exit code 1).</summary>
public sealed class NoWindowException : Exception
{
    public NoWindowException(string message) : base(message) { }
}

/// <summary>Tells, before and after the window is made, whether the player can see it at all.</summary>
public static class WindowCheck
{
    /// <summary>Video drivers that draw nowhere a person can see.</summary>
    private static readonly string[] Invisible = { "offscreen", "dummy" };

    /// <summary>
    /// Before the window: on Linux and the BSDs, without an X or Wayland display (and no video driver asked for by
    /// name) no window can appear. Returns why, or null when a window may open.
    /// </summary>
    public static string? BeforeWindow(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    /// <summary>After the window was made: the video driver SDL chose, when it is one nobody can see; else null.</summary>
    public static string? AfterWindow()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return null;
        var driver = CurrentVideoDriver();
        return driver != null && Invisible.Contains(driver, StringComparer.OrdinalIgnoreCase)
            ? $"the only video driver available draws nowhere visible (\"{driver}\")"
            : null;
    }

    /// <summary>The message printed when the game ends for want of a window.</summary>
    public static string Message(string why) =>
        $"LittleTrains: no window can be opened: {why}. Start the game from a desktop session with a display.";

    internal static unsafe string? CurrentVideoDriver()
    {
        try
        {
            var lib = SdlLibrary.Load();
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var f)) return null;
            var name = ((delegate* unmanaged[Cdecl]<IntPtr>)f)();
            return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
