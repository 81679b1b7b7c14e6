using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>One pointer reading, in the feeder's pixels (window pixels on the desktop), taken from the latch once per frame.</summary>
public readonly record struct LatchedPointer(bool Held, bool Pressed, bool Released, Vector2 Window);

/// <summary>
/// Remembers presses and releases of the primary pointer between two frames, so a quick tap whose press and release
/// both arrive inside one frame still reads as pressed and released. Fed by device events (any thread) in the
/// window, and by scripted input in tests and bots, so both read a press the same way.
/// </summary>
public sealed class PointerLatch
{
    private readonly object _gate = new();
    private bool _down, _pressed, _released;
    private Vector2 _position;
    private Vector2 _pressedAt;

    public void Down(Vector2 window)
    {
        lock (_gate)
        {
            _position = window;
            if (!_down && !_pressed) _pressedAt = window;
            if (!_down) _pressed = true;
            _down = true;
        }
    }

    public void Up(Vector2 window)
    {
        lock (_gate)
        {
            _position = window;
            if (_down) _released = true;
            _down = false;
        }
    }

    public void Move(Vector2 window)
    {
        lock (_gate) _position = window;
    }

    /// <summary>Lets go without a release at the old place (the window lost the pointer): reads as a release.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            if (_down) _released = true;
            _down = false;
        }
    }

    /// <summary>This frame's reading; the latched press and release are used up.</summary>
    public LatchedPointer Take()
    {
        lock (_gate)
        {
            // The frame of a press sees the pointer where it went down, even if it moved on before the frame: the
            // press must land on what was touched, and a grab offset taken there keeps the piece under the finger.
            var s = new LatchedPointer(_down, _pressed, _released, _pressed ? _pressedAt : _position);
            _pressed = _released = false;
            return s;
        }
    }
}
