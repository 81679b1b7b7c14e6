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

/// <summary>Where the window stands on the desktop: its inside (the picture, without the frame) and whether it fills the screen.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public PixelRect Inside => new(X, Y, Width, Height);
}

/// <summary>
/// Where the window opens. A size given on the command line is kept for that run; a place the player left it in
/// last time is taken again, made smaller if that screen is now smaller and centred if it is no longer on a screen;
/// else the window opens at the largest 3:2 size whose frame fits inside the screen's usable area (the desktop's
/// panels left free), centred there.
/// </summary>
public static class WindowFit
{
    /// <summary>The frame a window system puts around a window, when it cannot say before the window is up.</summary>
    public static readonly (int Top, int Left, int Bottom, int Right) UsualFrame = (40, 8, 8, 8);

    /// <summary>The smallest inside a window is given (smaller remembered sizes are not taken).</summary>
    public const int MinWidth = 160, MinHeight = 120;

    /// <summary>The largest 3:2 inside (width a multiple of 3, height of 2) that fits in this much room.</summary>
    public static (int Width, int Height) Largest(int roomWidth, int roomHeight)
    {
        var h = Math.Min(roomHeight, roomWidth * 2 / 3) / 2 * 2;
        h = Math.Max(h, MinHeight);
        return (h * 3 / 2, h);
    }

    /// <summary>
    /// The window's opening place on the screens with these usable areas (the first is the main one).
    /// <paramref name="asked"/>: a size from the command line; <paramref name="remembered"/>: the last run's place.
    /// </summary>
    public static WindowPlace Opening(IReadOnlyList<PixelRect> screens, (int Top, int Left, int Bottom, int Right) frame,
        (int Width, int Height)? asked, bool askedFullscreen, WindowPlace? remembered)
    {
        var kept = asked == null && remembered is { Width: >= MinWidth, Height: >= MinHeight } ? remembered : null;
        var screen = screens.Count == 0 ? new PixelRect(0, 0, 1200 + frame.Left + frame.Right, 800 + frame.Top + frame.Bottom) : screens[0];
        if (kept is { } r)
            foreach (var s in screens)
                if (s.Contains(r.X + r.Width / 2, r.Y + r.Height / 2)) { screen = s; break; }
        var roomW = Math.Max(MinWidth, screen.Width - frame.Left - frame.Right);
        var roomH = Math.Max(MinHeight, screen.Height - frame.Top - frame.Bottom);
        var fullscreen = askedFullscreen || (asked == null && kept is { Fullscreen: true });

        int w, h;
        if (asked is { } a) (w, h) = a;
        else if (kept is { } k) (w, h) = (Math.Min(k.Width, roomW), Math.Min(k.Height, roomH));
        else (w, h) = Largest(roomW, roomH);

        // A size larger than the room (given on the command line) starts at the screen's edge rather than past it.
        var centred = (X: w > roomW ? screen.X + Math.Max(0, (screen.Width - w) / 2) : screen.X + frame.Left + (roomW - w) / 2,
            Y: h > roomH ? screen.Y + Math.Max(0, (screen.Height - h) / 2) : screen.Y + frame.Top + (roomH - h) / 2);
        if (kept is { } p && OnScreen(screen, frame, p.X, p.Y, w, h)) return new WindowPlace(p.X, p.Y, w, h, fullscreen);
        return new WindowPlace(centred.X, centred.Y, w, h, fullscreen);
    }

    // The whole window, frame and all, inside the screen's usable area.
    private static bool OnScreen(PixelRect screen, (int Top, int Left, int Bottom, int Right) frame, int x, int y, int w, int h) =>
        x - frame.Left >= screen.X && y - frame.Top >= screen.Y
        && x + w + frame.Right <= screen.Right && y + h + frame.Bottom <= screen.Bottom;
}
