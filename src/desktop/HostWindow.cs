using LittleTrains.Platform;
using LittleTrains.State;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NVec2 = System.Numerics.Vector2;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace LittleTrains.Desktop;

/// <summary>
/// The game's window and what comes through it: its size and place (it opens at what fits the screen, or where the
/// player left it last time; resizable; F11 or Alt+Enter switch full screen; all kept for the next start), the game
/// view letterboxed in it, the pointer (SDL's event watch, or the polled mouse without it), the back key (Escape,
/// the browser back key, a game pad's back button), whether it can be seen, its cursor and its icon; and when the run
/// ends: the game's own end always (a quit it asked for, a screenshot run done, nothing that could be shown), the
/// window's own close (its button, Alt+F4, the system) not in classroom mode.
/// </summary>
public sealed class HostWindow
{
    public const string Title = "Little Trains";
    public static readonly (int Width, int Height) DefaultSize = (1200, 800);

    private readonly XnaGame _game;
    private readonly Runtime _runtime;
    private readonly HostOptions _options;
    private readonly GameLog _log;
    private readonly GraphicsDeviceManager _graphics;
    private DesktopInput? _input;
    private bool _eventsWatched;
    private bool _pollWasDown;
    private bool _fullscreenToggle;
    private bool _resizing;
    private WindowPlace _windowed;
    private SettingsStore? _settings;
    private WindowPlace? _seen;
    private WindowPlace? _kept;
    private int _steadyFrames;
    private FingerScript? _fingers;
    private int _lostSeen;
    private Task<byte[]?>? _icon;
    /// <summary>A release or the back key reached the host in the last step (nothing in the scene took the key).</summary>
    private bool _touchedHost;

    /// <summary>Made in the game's constructor: the graphics device manager must exist before the game runs.</summary>
    public HostWindow(XnaGame game, Runtime runtime, HostOptions options)
    {
        _game = game;
        _runtime = runtime;
        _options = options;
        _log = runtime.Log;
        _runtime.Touches.HostRelease += () => _touchedHost = true;
        _runtime.Touches.HostBack += () => _touchedHost = true;
        // The settings are still being read: the window opens at what fits the screen, and Place moves it where it
        // was left last time, before it is shown.
        _windowed = WindowFit.Opening(SdlWindowState.UsableAreas(), WindowFit.UsualFrame, options.Windowed, options.Fullscreen, null);
        _graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = _windowed.Width,
            PreferredBackBufferHeight = _windowed.Height,
            IsFullScreen = _windowed.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        game.Window.Title = Title;
        game.Window.AllowUserResizing = true;
        game.IsMouseVisible = !options.HideCursor;
    }

    /// <summary>Where the window's pointer is latched between frames for the game's input to take.</summary>
    public PointerLatch Latch { get; } = new();

    /// <summary>Where the game view sits in the window, as of the last <see cref="FitView"/>.</summary>
    public ViewLayout Layout { get; private set; }

    /// <summary>The game itself ended the run (<see cref="EndFromGame"/>): no more frames are stepped.</summary>
    public bool EndedByGame { get; private set; }

    /// <summary>Whether the window can be seen (not minimized, not hidden).</summary>
    public bool Visible => SdlWindowState.Visible(_game.Window.Handle);

    /// <summary>
    /// Once the window is up: follows its resizes and keys, watches the pointer (or says in the log that the mouse is
    /// polled) and the window's state; the back key goes to <paramref name="input"/>.
    /// </summary>
    public void Watch(DesktopInput input)
    {
        _input = input;
        var window = _game.Window;
        window.ClientSizeChanged += (_, _) => OnResize();
        window.KeyDown += (_, e) => OnKeyDown(e.Key);
        window.KeyUp += (_, e) => OnKeyUp(e.Key);
        _eventsWatched = SdlPointerEvents.Install(Latch, () => new NVec2(window.ClientBounds.Width, window.ClientBounds.Height), input.BackReleased, out var problem);
        if (!_eventsWatched) _log.Info($"pointer: polling the mouse ({problem})");
        SdlWindowState.Install();
        _fingers = FingerScript.FromEnvironment(_log);
    }

    /// <summary>
    /// While the window is still hidden: puts it where the player left it last time (unless the command line gave a
    /// size or full screen) or else at what fits the screen, and from now on keeps in <paramref name="settings"/>
    /// where the player puts it.
    /// </summary>
    public void Place(SettingsStore? settings)
    {
        _settings = settings;
        WindowPlace? remembered = null;
        if (settings != null && settings.Get(GameSettings.WindowWidth) > 0)
            remembered = new WindowPlace(settings.Get(GameSettings.WindowX), settings.Get(GameSettings.WindowY),
                settings.Get(GameSettings.WindowWidth), settings.Get(GameSettings.WindowHeight), settings.Get(GameSettings.Fullscreen));
        else if (settings?.Get(GameSettings.Fullscreen) == true)
            remembered = _windowed with { Fullscreen = true };
        var screens = SdlWindowState.UsableAreas();
        var frame = SdlWindowState.Frame(_game.Window.Handle) ?? WindowFit.UsualFrame;
        _windowed = WindowFit.Opening(screens, frame, _options.Windowed, _options.Fullscreen, remembered);
        var why = _options.Windowed != null || _options.Fullscreen ? "as the command line asks"
            : remembered is { Width: >= WindowFit.MinWidth } ? "where it was left" : "the largest that fits";
        var screen = screens.Length > 0 ? $"{screens[0].Width}x{screens[0].Height}" : "unknown";
        _log.Info($"window: {_windowed.Width}x{_windowed.Height} at {_windowed.X},{_windowed.Y}{(_windowed.Fullscreen ? ", full screen" : "")} ({why}; usable screen {screen})");
        _resizing = true;
        try
        {
            if (_graphics.IsFullScreen != _windowed.Fullscreen && _windowed.Fullscreen)
            {
                ToggleFullscreen();
            }
            else if (!_graphics.IsFullScreen)
            {
                if (_graphics.PreferredBackBufferWidth != _windowed.Width || _graphics.PreferredBackBufferHeight != _windowed.Height)
                {
                    _graphics.PreferredBackBufferWidth = _windowed.Width;
                    _graphics.PreferredBackBufferHeight = _windowed.Height;
                    _graphics.ApplyChanges();
                }
                _game.Window.Position = new Point(_windowed.X, _windowed.Y);
            }
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>Fits the game view to the window's picture at the main camera's aspect (1.5 without a camera) and tells the game its size.</summary>
    public void FitView()
    {
        // Before the GL context is up, the window's size is the one it opens at.
        var pp = _game.GraphicsDevice?.PresentationParameters;
        var aspect = _runtime.MainCamera?.Aspect ?? 1.5f;
        Layout = pp != null ? new ViewLayout(pp.BackBufferWidth, pp.BackBufferHeight, aspect)
            : new ViewLayout(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight, aspect);
        _runtime.ScreenSize = Layout.ScreenSize;
    }

    /// <summary>Before a game frame: a switch of full screen asked for, the polled mouse (without the event watch), a game pad's back button.</summary>
    public void BeforeStep()
    {
        if (_fullscreenToggle)
        {
            _fullscreenToggle = false;
            ToggleFullscreen();
        }
        if (!_eventsWatched) PollMouse();
        _fingers?.BeforeStep(new NVec2(_game.Window.ClientBounds.Width, _game.Window.ClientBounds.Height));
        Remember();
    }

    /// <summary>
    /// After a game frame: the finger script says how far it was played; a scene that could not be built ends the run
    /// at the child's next touch, and so does a quit the game asked for; the cursor is shown as the game says (unless
    /// --hide-cursor).
    /// </summary>
    public void AfterStep()
    {
        _fingers?.AfterStep();
        var touched = _touchedHost;
        _touchedHost = false;
        if (_runtime.Scenes.Broken && touched)
        {
            _log.Info("nothing could be shown; the game ends");
            EndFromGame();
        }
        _game.IsMouseVisible = !_options.HideCursor && _runtime.Pointer.CursorVisible;
        if (_runtime.QuitRequested)
        {
            _log.Info("the game asked to quit");
            EndFromGame();
        }
    }

    /// <summary>The game itself ends the run (a quit it asked for, a screenshot run done): always allowed.</summary>
    public void EndFromGame()
    {
        EndedByGame = true;
        _game.Exit();
    }

    /// <summary>In classroom mode the window's own close (its button, Alt+F4, the system) is refused; the game's own end never is.</summary>
    public bool RefusesClose(SettingsStore? settings)
    {
        if (EndedByGame || settings?.Get(GameSettings.Kiosk) != true) return false;
        _log.Info("classroom mode: the window stays open (the parents' corner can close the game)");
        return true;
    }

    /// <summary>The window closes: the pointer and window watches stop.</summary>
    public void Closing()
    {
        SdlPointerEvents.Uninstall();
        SdlWindowState.Uninstall();
        _fingers?.Dispose();
    }

    /// <summary>Whether the window lost its picture (uncovered, shown again, resized) since this was last asked.</summary>
    public bool PictureLost()
    {
        var lost = SdlWindowState.Lost;
        if (lost == _lostSeen) return false;
        _lostSeen = lost;
        return true;
    }

    /// <summary>Starts drawing the game's icon on a worker (it needs the SVG renderer); <see cref="ApplyIcon"/> puts it on the window.</summary>
    public void DrawIcon(string contentRoot, RasterStore? store = null) => _icon = WindowIcon.DrawAsync(contentRoot, _log, store);

    /// <summary>Puts the icon on the window once it is drawn (on the window's thread).</summary>
    public void ApplyIcon()
    {
        if (_icon is not { IsCompleted: true } icon) return;
        _icon = null;
        WindowIcon.Apply(_game.Window.Handle, icon.Result, _log);
    }

    private void OnResize()
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var b = _game.Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    private void OnKeyDown(Keys key)
    {
        var alt = Keyboard.GetState().IsKeyDown(Keys.LeftAlt) || Keyboard.GetState().IsKeyDown(Keys.RightAlt);
        if (key == Keys.F11 || (key == Keys.Enter && alt)) _fullscreenToggle = true;
    }

    private void OnKeyUp(Keys key)
    {
        if (key is Keys.Escape or Keys.BrowserBack) _input?.BackReleased();
    }

    private void ToggleFullscreen()
    {
        _resizing = true;
        try
        {
            if (_graphics.IsFullScreen)
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowed.Width;
                _graphics.PreferredBackBufferHeight = _windowed.Height;
                _graphics.ApplyChanges();
                _game.Window.Position = new Point(_windowed.X, _windowed.Y);
            }
            else
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.IsFullScreen = true;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.ApplyChanges();
            }
            _log.Info(_graphics.IsFullScreen ? "window: full screen" : $"window: back in a window of {_windowed.Width}x{_windowed.Height}");
            // A switch the player made is kept at once (the opening one from the settings is already there).
            if (_settings != null && _settings.Get(GameSettings.Fullscreen) != _graphics.IsFullScreen)
                _settings.Set(GameSettings.Fullscreen, _graphics.IsFullScreen);
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>Frames a window's place must stay the same before it counts as where the player left it.</summary>
    private const int SteadyFrames = 30;

    /// <summary>
    /// Each frame, in a window: once its size and place have stayed the same for half a second, that is where it
    /// opens next time. The first steady place (where it opened, or where the window system put it) is only noted.
    /// </summary>
    private void Remember()
    {
        if (_graphics.IsFullScreen || _settings == null) return;
        var b = _game.Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        var now = new WindowPlace(b.X, b.Y, b.Width, b.Height, false);
        if (now != _seen)
        {
            _seen = now;
            _steadyFrames = 0;
            return;
        }
        if (++_steadyFrames != SteadyFrames) return;
        _windowed = now;
        if (_kept == null)
        {
            _kept = now;
            return;
        }
        if (_kept == now) return;
        _kept = now;
        Keep(GameSettings.WindowWidth, Math.Min(now.Width, GameSettings.WindowWidth.Max));
        Keep(GameSettings.WindowHeight, Math.Min(now.Height, GameSettings.WindowHeight.Max));
        Keep(GameSettings.WindowX, Math.Clamp(now.X, GameSettings.WindowX.Min, GameSettings.WindowX.Max));
        Keep(GameSettings.WindowY, Math.Clamp(now.Y, GameSettings.WindowY.Min, GameSettings.WindowY.Max));
        _log.Info($"window: left at {now.Width}x{now.Height} at {now.X},{now.Y}");
    }

    private void Keep(Setting<int> setting, int value)
    {
        if (_settings!.Get(setting) != value) _settings.Set(setting, value);
    }

    /// <summary>Without the event watch: the polled left button, which can miss a very quick tap.</summary>
    private void PollMouse()
    {
        var m = Mouse.GetState(_game.Window);
        var at = new NVec2(m.X, m.Y);
        var down = m.LeftButton == ButtonState.Pressed;
        if (down && !_pollWasDown) Latch.Down(at);
        else if (!down && _pollWasDown) Latch.Up(at);
        else Latch.Move(at);
        _pollWasDown = down;
    }
}
