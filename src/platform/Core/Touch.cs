using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// The finger as the dispatcher hands it to a pointer reaction: where it is in this frame, whether it went down or
/// came up in this frame, and what lies topmost under it. Game code reads the finger only through this.
/// </summary>
public readonly struct Touch
{
    private readonly PointerDispatch? _from;

    internal Touch(PointerDispatch from, Vector2 screen, bool justPressed, bool lifted)
    {
        _from = from;
        Screen = screen;
        JustPressed = justPressed;
        Lifted = lifted;
    }

    /// <summary>Position in game-view pixels, origin bottom-left (in the frame of a press: where it went down).</summary>
    public Vector2 Screen { get; }

    /// <summary>The finger went down in this frame.</summary>
    public bool JustPressed { get; }

    /// <summary>The finger came up in this frame.</summary>
    public bool Lifted { get; }

    /// <summary>The finger's point in the world, turned from its screen position by the main camera at this depth.</summary>
    public Vector3 World(float depth = 0f)
    {
        var cam = _from?.Camera ?? throw new InvalidOperationException("the scene has no camera");
        return cam.ScreenToWorld(new Vector3(Screen.X, Screen.Y, depth));
    }

    /// <summary>The finger's point in the world on the scene's plane: x and y as <see cref="World"/> gives them, z = 0.</summary>
    public Vector3 OnPlane()
    {
        var w = World();
        return new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>
    /// Whether the finger is on <paramref name="target"/>'s box with nothing drawn above it taking the touch there
    /// (the same test a press makes), in this frame.
    /// </summary>
    public bool IsOver(Entity target) => _from != null && _from.TopmostAt(Screen) == target;
}
