using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// Watches the window's mouse and touch events as they arrive (MonoGame only offers polled state, which misses a tap
/// that goes down and up between two frames) and feeds them to a <see cref="PointerLatch"/>. The left mouse button
/// and the first finger down are the primary pointer; the mouse events SDL makes up from touches are ignored.
/// </summary>
internal static unsafe class SdlPointerEvents
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const uint TouchMouseId = uint.MaxValue;
    private const byte LeftButton = 1, BackButton = 4;

    private static PointerLatch? _latch;
    private static Func<Vector2>? _windowSize;
    private static Action? _back;
    private static long _finger = long.MinValue;
    private static IntPtr _del;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _callback;

    /// <summary>True when the watch is installed; false means the host must poll the mouse instead.</summary>
    public static bool Install(PointerLatch latch, Func<Vector2> windowSize, Action back, out string? problem)
    {
        problem = null;
        try
        {
            var lib = SdlLibrary.Load();
            if (lib == IntPtr.Zero) { problem = "SDL library not found"; return false; }
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out _del))
            {
                problem = "SDL event watch not exported";
                return false;
            }
            _latch = latch;
            _windowSize = windowSize;
            _back = back;
            _callback = &OnEvent;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(_callback, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = e.Message;
            return false;
        }
    }

    public static void Uninstall()
    {
        if (_del == IntPtr.Zero || _callback == null) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)_del)(_callback, IntPtr.Zero);
        _callback = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            Handle((byte*)ev);
        }
        catch
        {
            // Never let anything escape into native code.
        }
        return 1;
    }

    private static void Handle(byte* e)
    {
        var latch = _latch;
        if (latch == null) return;
        var type = *(uint*)e;
        switch (type)
        {
            case MouseMotion:
                if (*(uint*)(e + 12) == TouchMouseId) return;
                latch.Move(new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
                break;
            case MouseButtonDown:
            case MouseButtonUp:
            {
                if (*(uint*)(e + 12) == TouchMouseId) return;
                var button = *(e + 16);
                var at = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
                if (button == LeftButton)
                {
                    if (type == MouseButtonDown) latch.Down(at);
                    else latch.Up(at);
                }
                else if (button == BackButton && type == MouseButtonUp) _back?.Invoke();
                break;
            }
            case FingerDown:
            case FingerUp:
            case FingerMotion:
            {
                var finger = *(long*)(e + 16);
                var size = _windowSize?.Invoke() ?? Vector2.One;
                var at = new Vector2(*(float*)(e + 24) * size.X, *(float*)(e + 28) * size.Y);
                if (type == FingerDown)
                {
                    if (_finger != long.MinValue) return;
                    _finger = finger;
                    latch.Down(at);
                }
                else if (finger == _finger)
                {
                    if (type == FingerUp)
                    {
                        _finger = long.MinValue;
                        latch.Up(at);
                    }
                    else latch.Move(at);
                }
                break;
            }
        }
    }
}
