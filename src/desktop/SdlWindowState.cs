using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LittleTrains.Desktop;

/// <summary>
/// What the window system says of the game's window, which MonoGame does not pass on: whether it can be seen at all
/// (not minimized, not hidden), and a count of the times it lost its picture (uncovered, shown again, resized), after
/// which the next frame must be drawn even when the game's picture did not change; and the screens' usable areas
/// (without the desktop's panels) and the window's frame, to open it at a size that fits.
/// </summary>
internal static unsafe class SdlWindowState
{
    private const uint WindowEvent = 0x200;
    private const byte Shown = 1, Hidden = 2, Exposed = 3, SizeChanged = 6, Minimized = 7, Maximized = 8, Restored = 9;
    private const uint FlagHidden = 0x8, FlagMinimized = 0x40;

    private static delegate* unmanaged[Cdecl]<IntPtr, uint> _flags;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _callback;
    private static IntPtr _del;
    private static int _lost;
    private static int _unseen;

    /// <summary>Times the window lost its picture since <see cref="Install"/>.</summary>
    public static int Lost => Volatile.Read(ref _lost);

    /// <summary>Starts watching; false (the window then counts as always seen) when SDL does not offer it.</summary>
    public static bool Install()
    {
        try
        {
            var lib = SdlLibrary.Load();
            if (lib == IntPtr.Zero) return false;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var flags)) _flags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)flags;
            if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) && NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out _del))
            {
                _callback = &OnEvent;
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(_callback, IntPtr.Zero);
            }
            return _flags != null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The usable area of each screen (without the desktop's panels and docks), in desktop pixels, the first screen
    /// first; empty when SDL cannot say.
    /// </summary>
    public static PixelRect[] UsableAreas()
    {
        var lib = SdlLibrary.Load();
        if (lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_GetNumVideoDisplays", out var count)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out var usable))
            return Array.Empty<PixelRect>();
        var n = ((delegate* unmanaged[Cdecl]<int>)count)();
        var areas = new List<PixelRect>();
        var rect = stackalloc int[4];
        for (var i = 0; i < n; i++)
            if (((delegate* unmanaged[Cdecl]<int, int*, int>)usable)(i, rect) == 0 && rect[2] > 0 && rect[3] > 0)
                areas.Add(new PixelRect(rect[0], rect[1], rect[2], rect[3]));
        return areas.ToArray();
    }

    /// <summary>The window frame's thickness (top, left, bottom, right) as the window system says, or null before it can.</summary>
    public static (int Top, int Left, int Bottom, int Right)? Frame(IntPtr window)
    {
        var lib = SdlLibrary.Load();
        if (lib == IntPtr.Zero || window == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowBordersSize", out var borders))
            return null;
        int top = 0, left = 0, bottom = 0, right = 0;
        var ok = ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int>)borders)(window, &top, &left, &bottom, &right) == 0;
        return ok && top + left + bottom + right > 0 ? (top, left, bottom, right) : null;
    }

    /// <summary>Whether the window system last said the window was minimized or hidden (false until it says so).</summary>
    public static bool Unseen => Volatile.Read(ref _unseen) == 1;

    public static void Uninstall()
    {
        if (_del == IntPtr.Zero || _callback == null) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)_del)(_callback, IntPtr.Zero);
        _callback = null;
    }

    /// <summary>Whether the window (its SDL handle) can be seen: not minimized and not hidden.</summary>
    public static bool Visible(IntPtr window)
    {
        if (_flags == null || window == IntPtr.Zero) return true;
        return (_flags(window) & (FlagHidden | FlagMinimized)) == 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        // SDL_WindowEvent: type, timestamp, window id (each 32 bits), then the event's own byte.
        var e = (byte*)ev;
        if (*(uint*)e != WindowEvent) return 1;
        var what = *(e + 12);
        if (what is Shown or Exposed or SizeChanged or Restored) Interlocked.Increment(ref _lost);
        if (what is Hidden or Minimized) Volatile.Write(ref _unseen, 1);
        else if (what is Shown or Exposed or Maximized or Restored) Volatile.Write(ref _unseen, 0);
        return 1;
    }
}
