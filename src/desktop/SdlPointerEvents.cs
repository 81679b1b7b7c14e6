using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// The mouse and the fingers as the game's one pointer. Whoever goes down first (the left button or a finger) owns it
/// until it lets go: a second finger, the other fingers of a palm and the mouse meanwhile are ignored, so the drag goes
/// on with the one that began it. A finger that slides off the window keeps the pointer where it left, and a finger
/// lifted out there lets go at that place. Fingers come in the window's fractions (0 to 1 across and down).
/// </summary>
internal sealed class OnePointer
{
    private const long Nobody = long.MinValue, Mouse = long.MinValue + 1;

    private readonly PointerLatch _latch;
    private long _owner = Nobody;
    private Vector2 _fingerAt;

    public OnePointer(PointerLatch latch) => _latch = latch;

    /// <summary>Whether a finger owns the pointer now.</summary>
    public bool FingerHeld => _owner != Nobody && _owner != Mouse;

    public void MouseMove(Vector2 at)
    {
        if (_owner is Nobody or Mouse) _latch.Move(at);
    }

    public void MouseDown(Vector2 at)
    {
        if (_owner != Nobody) return;
        _owner = Mouse;
        _latch.Down(at);
    }

    public void MouseUp(Vector2 at)
    {
        if (_owner != Mouse) return;
        _owner = Nobody;
        _latch.Up(at);
    }

    public void FingerDown(long finger, Vector2 fraction, Vector2 windowSize)
    {
        if (_owner != Nobody || !Inside(fraction)) return;
        _owner = finger;
        _fingerAt = fraction * windowSize;
        _latch.Down(_fingerAt);
    }

    public void FingerMove(long finger, Vector2 fraction, Vector2 windowSize)
    {
        if (_owner != finger || !Inside(fraction)) return;
        _fingerAt = fraction * windowSize;
        _latch.Move(_fingerAt);
    }

    public void FingerUp(long finger, Vector2 fraction, Vector2 windowSize)
    {
        if (_owner != finger) return;
        _owner = Nobody;
        if (Inside(fraction)) _fingerAt = fraction * windowSize;
        _latch.Up(_fingerAt);
    }

    private static bool Inside(Vector2 f) => f.X is >= 0f and <= 1f && f.Y is >= 0f and <= 1f;
}

/// <summary>
/// Watches the window's mouse and touch events as they arrive (MonoGame only offers polled state, which misses a tap
/// that goes down and up between two frames) and hands them to the game's <see cref="OnePointer"/>; the mouse
/// events SDL makes up from touches are ignored. <see cref="PushFinger"/> puts a finger event into SDL's queue as a
/// touch screen would (the window tests play with fingers through it).
/// </summary>
internal static unsafe class SdlPointerEvents
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    internal const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const uint TouchMouseId = uint.MaxValue;
    private const byte LeftButton = 1, BackButton = 4;
    private const int EventBytes = 56;

    private static OnePointer? _pointer;
    private static Func<Vector2>? _windowSize;
    private static Action? _back;
    private static IntPtr _del;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> _callback;
    private static delegate* unmanaged[Cdecl]<byte*, int> _push;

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
            if (NativeLibrary.TryGetExport(lib, "SDL_PushEvent", out var push)) _push = (delegate* unmanaged[Cdecl]<byte*, int>)push;
            _pointer = new OnePointer(latch);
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

    /// <summary>
    /// Queues a finger event (<see cref="FingerDown"/>, <see cref="FingerMotion"/> or <see cref="FingerUp"/>) of
    /// touch device 1 at a fraction of the window, as SDL reports a touch screen's; false when SDL cannot take it.
    /// </summary>
    public static bool PushFinger(uint type, long finger, Vector2 fraction)
    {
        if (_push == null) return false;
        var e = stackalloc byte[EventBytes];
        new Span<byte>(e, EventBytes).Clear();
        *(uint*)e = type;
        *(long*)(e + 8) = 1;
        *(long*)(e + 16) = finger;
        *(float*)(e + 24) = fraction.X;
        *(float*)(e + 28) = fraction.Y;
        *(float*)(e + 40) = type == FingerUp ? 0f : 1f;
        return _push(e) == 1;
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
        var pointer = _pointer;
        if (pointer == null) return;
        var type = *(uint*)e;
        switch (type)
        {
            case MouseMotion:
                if (*(uint*)(e + 12) == TouchMouseId) return;
                pointer.MouseMove(new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
                break;
            case MouseButtonDown:
            case MouseButtonUp:
            {
                if (*(uint*)(e + 12) == TouchMouseId) return;
                var button = *(e + 16);
                var at = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
                if (button == LeftButton)
                {
                    if (type == MouseButtonDown) pointer.MouseDown(at);
                    else pointer.MouseUp(at);
                }
                else if (button == BackButton && type == MouseButtonUp) _back?.Invoke();
                break;
            }
            case FingerDown:
            case FingerUp:
            case FingerMotion:
            {
                // SDL_TouchFingerEvent: type, timestamp, touch id, finger id, then x and y as fractions of the window.
                var finger = *(long*)(e + 16);
                var size = _windowSize?.Invoke() ?? Vector2.One;
                var at = new Vector2(*(float*)(e + 24), *(float*)(e + 28));
                if (type == FingerDown) pointer.FingerDown(finger, at, size);
                else if (type == FingerUp) pointer.FingerUp(finger, at, size);
                else pointer.FingerMove(finger, at, size);
                break;
            }
        }
    }
}
