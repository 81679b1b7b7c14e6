using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// A game that dies leaves a line in its log saying why: an exception nothing caught, a signal that ends the process,
/// or the window system failing under it (on X11 the window destroyed from outside, or the display gone, ends the
/// process inside the X library; our handlers write the line first and then hand on to the handlers that were there).
/// </summary>
internal static unsafe class LastWords
{
    private static GameLog? _log;
    private static readonly List<PosixSignalRegistration> Signals = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> _previousError;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _previousIo;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, int> _errorText;
    private static delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, byte*, byte*, int, int> _databaseText;
    private static int _xErrors;

    /// <summary>The first line a run leaves when an exception ends it.</summary>
    internal static string Uncaught(Exception e) => $"the game stopped: {e.GetType().Name} nobody caught: {e.Message}\n{e.StackTrace}";

    /// <summary>From the start of the run: exceptions nothing caught, and the signals that end a process.</summary>
    public static void Install(GameLog log)
    {
        _log = log;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            log.Error(e.ExceptionObject is Exception ex ? Uncaught(ex) : $"the game stopped: {e.ExceptionObject} nobody caught");
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
            Signals.Add(PosixSignalRegistration.Create(signal, c => log.Info($"the game was ended from outside ({c.Signal})")));
    }

    /// <summary>
    /// Once the window is up on X11: the X library's error handlers log first. Its own handlers (or SDL's, which hand
    /// on to them) print the error and end the process; they still do, after our line.
    /// </summary>
    public static void WatchWindowSystem(GameLog log)
    {
        _log = log;
        if (!OperatingSystem.IsLinux() || !string.Equals(WindowCheck.CurrentVideoDriver(), "x11", StringComparison.OrdinalIgnoreCase)) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setError)
            || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setIo)
            || !NativeLibrary.TryGetExport(x11, "XGetErrorText", out var text)
            || !NativeLibrary.TryGetExport(x11, "XGetErrorDatabaseText", out var database))
        {
            log.Info("window system: the X library's error handlers are not reachable; an X failure would end the game unlogged");
            return;
        }
        _errorText = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, int>)text;
        _databaseText = (delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, byte*, byte*, int, int>)database;
        _previousError = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>, delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>>)setError)(&OnXError);
        _previousIo = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, delegate* unmanaged[Cdecl]<IntPtr, int>>)setIo)(&OnXIoError);
    }

    /// <summary>The line an X error leaves.</summary>
    internal static string XErrorLine(string error, string request, ulong resource) =>
        $"the window system failed: {error} in {request} on resource 0x{resource:x} (was the game's window closed or destroyed from outside?)";

    internal const string DisplayLostLine = "the window system failed: the connection to the display was lost (the display server ended or closed the game's window)";

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, XErrorEvent* e)
    {
        try
        {
            // Only the first few: a broken window can bring a stream of them.
            if (Interlocked.Increment(ref _xErrors) <= 3)
                _log?.Error(XErrorLine(ErrorText(display, e->ErrorCode), RequestName(display, e->RequestCode, e->MinorCode), e->ResourceId));
        }
        catch
        {
            // Nothing may escape into the X library.
        }
        return _previousError != null ? _previousError(display, e) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXIoError(IntPtr display)
    {
        try
        {
            _log?.Error(DisplayLostLine);
        }
        catch
        {
        }
        return _previousIo != null ? _previousIo(display) : 0;
    }

    private static string ErrorText(IntPtr display, int code)
    {
        var buffer = stackalloc byte[256];
        buffer[0] = 0;
        _errorText(display, code, buffer, 256);
        var s = Marshal.PtrToStringUTF8((IntPtr)buffer);
        return string.IsNullOrEmpty(s) ? $"error {code}" : s;
    }

    private static string RequestName(IntPtr display, int major, int minor)
    {
        var buffer = stackalloc byte[128];
        buffer[0] = 0;
        var name = Encoding.ASCII.GetBytes("XRequest\0");
        var number = Encoding.ASCII.GetBytes(major.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\0");
        byte empty = 0;
        fixed (byte* n = name, k = number)
            _databaseText(display, n, k, &empty, buffer, 128);
        var s = Marshal.PtrToStringUTF8((IntPtr)buffer);
        // Requests from 128 up belong to extensions, told apart by their minor number.
        var numbers = major >= 128 ? $"request {major}.{minor}" : $"request {major}";
        return string.IsNullOrEmpty(s) ? numbers : $"{numbers} ({s})";
    }
}
