namespace LittleTrains.Platform;

/// <summary>
/// Stand-in for the keyboard, a gamepad and the switches: a test presses a key, the next frame reads it once (as the
/// window's devices latch their presses between frames).
/// </summary>
public sealed class FakeKeys : IKeyInput
{
    private KeySample _next;

    /// <summary>The choose key: Enter, the gamepad's A, the one switch.</summary>
    public void Choose() => _next.Choose = true;

    /// <summary>The step key: Space, the gamepad's X, the second of two switches.</summary>
    public void Step() => _next.Step = true;

    /// <summary>An arrow key or the d-pad.</summary>
    public void Move(KeyMove move) => _next.Move = move;

    /// <summary>The gamepad's B or Back.</summary>
    public void Back() => _next.Back = true;

    public KeySample Take()
    {
        var s = _next;
        _next = default;
        return s;
    }
}
