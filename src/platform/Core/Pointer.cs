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

/// <summary>
/// Input driven by code (tests, bots), through the same <see cref="PointerLatch"/> as the window's pointer: a press
/// reads where it went down, and a tap inside one frame reads as pressed and released.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly PointerLatch _latch = new();
    private bool _back;

    /// <summary>Where the pointer is now (game-view pixels).</summary>
    public Vector2 Position { get; private set; }

    public void Press(Vector2 screen) { Position = screen; _latch.Down(screen); }
    public void MoveTo(Vector2 screen) { Position = screen; _latch.Move(screen); }
    public void Release() => _latch.Up(Position);
    public void Back() => _back = true;

    public InputSample Sample()
    {
        var p = _latch.Take();
        var s = new InputSample { Held = p.Held, Pressed = p.Pressed, Released = p.Released, Position = p.Window, BackReleased = _back };
        _back = false;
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
