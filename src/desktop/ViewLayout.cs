using System.Numerics;

namespace LittleTrains.Desktop;

/// <summary>A rectangle of whole window pixels, origin at the window's top-left, y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;
}

/// <summary>
/// Where the game view sits in the window: the largest rectangle of the game's aspect that fits, centred, with
/// letterbox bars around it. Game-view pixels have their origin at the view's bottom-left, y up.
/// </summary>
public readonly struct ViewLayout
{
    public ViewLayout(int windowWidth, int windowHeight, float aspect)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        if (!(aspect > 0.01f) || float.IsInfinity(aspect)) aspect = 1.5f;
        int w, h;
        if (WindowWidth >= WindowHeight * aspect)
        {
            h = WindowHeight;
            w = Math.Clamp((int)MathF.Round(h * aspect), 1, WindowWidth);
        }
        else
        {
            w = WindowWidth;
            h = Math.Clamp((int)MathF.Round(w / aspect), 1, WindowHeight);
        }
        View = new PixelRect((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>The game view inside the window.</summary>
    public PixelRect View { get; }

    /// <summary>Size of the game view in pixels (what the runtime calls its screen).</summary>
    public Vector2 ScreenSize => new(View.Width, View.Height);

    /// <summary>A window point (pixels, y down) as a game-view point (pixels from the view's bottom-left, y up).</summary>
    public Vector2 WindowToGame(Vector2 window) => new(window.X - View.X, View.Bottom - window.Y);

    /// <summary>A game-view point as a window point.</summary>
    public Vector2 GameToWindow(Vector2 game) => new(View.X + game.X, View.Bottom - game.Y);
}
