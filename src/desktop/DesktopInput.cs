using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// The game's input on the desktop: the latched primary pointer mapped into the game view, and the back key
/// (Escape, the browser back key, the mouse's back button). While the grown-ups' question is up it gets the
/// pointer and the back key, and the game gets neither.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private readonly PointerLatch _latch;
    private readonly Func<ViewLayout> _layout;
    private readonly ParentGate? _gate;
    private int _back;

    public DesktopInput(PointerLatch latch, Func<ViewLayout> layout, ParentGate? gate)
    {
        _latch = latch;
        _layout = layout;
        _gate = gate;
    }

    /// <summary>The back key went up (any thread); the game reads it in the next frame.</summary>
    public void BackReleased() => Interlocked.Exchange(ref _back, 1);

    /// <summary>The pointer as it was taken in this frame, before the question or the game got it.</summary>
    public LatchedPointer Taken { get; private set; }

    public InputSample Sample()
    {
        var p = _latch.Take();
        Taken = p;
        var back = Interlocked.Exchange(ref _back, 0) == 1;
        var layout = _layout();
        var at = layout.WindowToGame(p.Window);
        if (_gate is { IsOpen: true })
        {
            _gate.Pointer(p.Pressed, p.Released, at, layout.ScreenSize);
            if (back) _gate.Dismiss();
            return new InputSample { Position = at };
        }
        return new InputSample { Held = p.Held, Pressed = p.Pressed, Released = p.Released, Position = at, BackReleased = back };
    }
}
