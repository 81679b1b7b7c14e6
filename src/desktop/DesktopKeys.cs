using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace LittleTrains.Desktop;

/// <summary>
/// The keys and gamepads that play without a pointer: Enter chooses, Space steps the highlight (the second of two
/// switches; with one switch it chooses too), the arrows move it; on every connected gamepad A chooses, X steps, the
/// d-pad or the left stick moves, and B or Back is the back key (as Escape is). Keys are latched from
/// the window's key events, so a quick press inside one frame still counts; gamepads are polled each frame, and one
/// plugged in or pulled out while playing is picked up (the log says which). While the grown-ups' question is up it
/// keeps every key for itself.
/// </summary>
public sealed class DesktopKeys : IKeyInput
{
    /// <summary>How far the left stick must lean to count as a press of the d-pad.</summary>
    public const float StickLean = 0.6f;

    private readonly GameLog _log;
    private readonly DesktopInput _input;
    private readonly ParentGate _gate;
    private readonly object _lock = new();
    private readonly HashSet<Keys> _down = new();
    private readonly GamePadState[] _last;
    private readonly bool[] _connected;
    private KeySample _keys;

    public DesktopKeys(GameLog log, DesktopInput input, ParentGate gate)
    {
        _log = log;
        _input = input;
        _gate = gate;
        var pads = Math.Max(1, GamePad.MaximumGamePadCount);
        _last = new GamePadState[pads];
        _connected = new bool[pads];
    }

    /// <summary>Listens to the window's keys.</summary>
    public void Watch(GameWindow window)
    {
        window.KeyDown += (_, e) => Down(e.Key);
        window.KeyUp += (_, e) => { lock (_lock) _down.Remove(e.Key); };
    }

    private void Down(Keys key)
    {
        lock (_lock)
        {
            // A key held down repeats; only its first press counts.
            if (!_down.Add(key)) return;
            switch (key)
            {
                case Keys.Enter when !_down.Contains(Keys.LeftAlt) && !_down.Contains(Keys.RightAlt): _keys.Choose = true; break;
                case Keys.Space: _keys.Step = true; break;
                case Keys.Left: _keys.Move = KeyMove.Left; break;
                case Keys.Right: _keys.Move = KeyMove.Right; break;
                case Keys.Up: _keys.Move = KeyMove.Up; break;
                case Keys.Down: _keys.Move = KeyMove.Down; break;
            }
        }
    }

    public KeySample Take()
    {
        KeySample s;
        lock (_lock)
        {
            s = _keys;
            _keys = default;
        }
        for (var i = 0; i < _last.Length; i++) Poll(i, ref s);
        return _gate.IsOpen ? default : s;
    }

    private void Poll(int index, ref KeySample s)
    {
        var state = GamePad.GetState(index);
        var name = state.IsConnected && !_connected[index] ? GamePad.GetCapabilities(index).DisplayName : null;
        Read(index, state, name, ref s);
    }

    /// <summary>One gamepad's reading in this frame (<paramref name="name"/>: what it is called, when it has just come).</summary>
    internal void Read(int index, GamePadState state, string? name, ref KeySample s)
    {
        if (state.IsConnected != _connected[index])
        {
            _connected[index] = state.IsConnected;
            _last[index] = default;
            _log.Info(state.IsConnected ? $"gamepad {index + 1} connected: {name}" : $"gamepad {index + 1} removed");
        }
        if (!state.IsConnected) return;
        var was = _last[index];
        _last[index] = state;
        if (Went(state.Buttons.A, was.Buttons.A)) s.Choose = true;
        if (Went(state.Buttons.X, was.Buttons.X)) s.Step = true;
        // B and the pad's Back are the back key once per press: a child leaning on it goes back one scene, not one a frame.
        if (Went(state.Buttons.B, was.Buttons.B) || Went(state.Buttons.Back, was.Buttons.Back)) _input.BackReleased();
        var now = Direction(state);
        if (now != KeyMove.None && now != Direction(was)) s.Move = now;
    }

    private static bool Went(ButtonState now, ButtonState was) => now == ButtonState.Pressed && was != ButtonState.Pressed;

    private static KeyMove Direction(GamePadState s)
    {
        var pad = s.DPad;
        var stick = s.ThumbSticks.Left;
        if (pad.Left == ButtonState.Pressed || stick.X < -StickLean) return KeyMove.Left;
        if (pad.Right == ButtonState.Pressed || stick.X > StickLean) return KeyMove.Right;
        if (pad.Up == ButtonState.Pressed || stick.Y > StickLean) return KeyMove.Up;
        if (pad.Down == ButtonState.Pressed || stick.Y < -StickLean) return KeyMove.Down;
        return KeyMove.None;
    }
}
