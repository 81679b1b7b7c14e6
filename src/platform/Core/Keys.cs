using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>A direction of the arrow keys or the gamepad's d-pad.</summary>
public enum KeyMove { None, Left, Right, Up, Down }

/// <summary>
/// One frame's reading of the keys and buttons that play without a pointer: a keyboard, a gamepad, one or two
/// switches. Each press is latched by the source until the frame takes it.
/// </summary>
public struct KeySample
{
    /// <summary>The choose key went down: Enter, the gamepad's A (and the one switch).</summary>
    public bool Choose;
    /// <summary>The step key went down: Space, the gamepad's X (the second of two switches moves the highlight).</summary>
    public bool Step;
    /// <summary>An arrow key or the d-pad went down.</summary>
    public KeyMove Move;
    /// <summary>The back key went up (the gamepad's B or Back; Escape arrives with the pointer's back key).</summary>
    public bool Back;

    public readonly bool Any => Choose || Step || Move != KeyMove.None;
}

/// <summary>Where the game reads keys and gamepad buttons from: the window's devices in the game, a script in tests.</summary>
public interface IKeyInput
{
    /// <summary>This frame's reading; the latched presses are used up.</summary>
    KeySample Take();
}

/// <summary>
/// Turns a frame's reading of the pointer before the game sees it, e.g. into the presses and drags of a switch
/// scanner. Runs once per frame, right after the input is sampled.
/// </summary>
public interface IInputFilter
{
    InputSample Filter(in InputSample sample);
}

/// <summary>
/// What a scanner that plays without a pointer should know about a thing beyond what the dispatcher sees: its place
/// in the order (lower first), that choosing it holds it down until the next choice (a drive button, a hold
/// anywhere), or that it is for grown-ups and is not scanned (a real press on it goes through as it is).
/// </summary>
public sealed class ScanMark : Component
{
    public int Order;
    public bool Hold;
    public bool Skip;
}

/// <summary>
/// Something a press at <see cref="Screen"/> reaches now, as the dispatcher would deliver it, with the rectangle it
/// covers on screen (game-view pixels, origin bottom-left).
/// </summary>
public readonly record struct Pressable(Entity Entity, Vector2 Screen, Box Frame, ScanMark? Mark)
{
    public bool Holds => Mark is { Hold: true };
}
