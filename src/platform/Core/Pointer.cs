using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// One frame's reading of the input devices. Presses and releases are latched by the source between frames, so a
/// tap that went down and up within one frame reads as both pressed and released.
/// </summary>
public struct InputSample
{
    public bool Held;
    public bool Pressed;
    public bool Released;
    /// <summary>Pointer position in game-view pixels, origin at the bottom-left, y up.</summary>
    public Vector2 Position;
    public bool BackReleased;
}

/// <summary>Where the runtime reads input from: the window in the game, a script in tests.</summary>
public interface IInputSource
{
    InputSample Sample();
}

/// <summary>Input driven by code (tests, bots). Latches like a real device.</summary>
public sealed class ScriptedInput : IInputSource
{
    private bool _down, _pressed, _released, _back;
    private Vector2 _position;

    public Vector2 Position => _position;

    public void Press(Vector2 screen) { _position = screen; if (!_down) _pressed = true; _down = true; }
    public void MoveTo(Vector2 screen) => _position = screen;
    public void Release() { if (_down) _released = true; _down = false; }
    public void Back() => _back = true;

    public InputSample Sample()
    {
        var s = new InputSample { Held = _down, Pressed = _pressed, Released = _released, Position = _position, BackReleased = _back };
        _pressed = _released = _back = false;
        return s;
    }
}

/// <summary>The primary pointer and the back key as the game reads them in this frame.</summary>
public sealed class Pointer
{
    /// <summary>Went down in this frame.</summary>
    public bool Pressed { get; private set; }
    /// <summary>Is down (also in the frame it went down).</summary>
    public bool Held { get; private set; }
    /// <summary>Went up in this frame.</summary>
    public bool Released { get; private set; }
    /// <summary>Position in game-view pixels, origin bottom-left.</summary>
    public Vector2 ScreenPosition { get; private set; }
    /// <summary>The device's back key (Escape on the desktop) was released in this frame.</summary>
    public bool BackReleased { get; private set; }
    /// <summary>Whether the system cursor is shown; the window honours it.</summary>
    public bool CursorVisible { get; set; } = true;

    internal void Take(in InputSample s)
    {
        Pressed = s.Pressed;
        Released = s.Released;
        Held = s.Held || (s.Pressed && !s.Released);
        ScreenPosition = s.Position;
        BackReleased = s.BackReleased;
    }
}
