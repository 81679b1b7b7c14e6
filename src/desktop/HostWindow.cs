using LittleTrains.Platform;
using LittleTrains.State;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NVec2 = System.Numerics.Vector2;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace LittleTrains.Desktop;

/// <summary>
/// The game's window and what comes through it: its size (resizable; F11 or Alt+Enter switch full screen), the game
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
    private Point _windowedSize;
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
        var size = options.Windowed ?? DefaultSize;
        _windowedSize = new Point(size.Width, size.Height);
        _graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = size.Width,
            PreferredBackBufferHeight = size.Height,
            IsFullScreen = options.Fullscreen,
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
    }

    /// <summary>Fits the game view to the window's picture at the main camera's aspect (1.5 without a camera) and tells the game its size.</summary>
    public void FitView()
    {
        var pp = _game.GraphicsDevice.PresentationParameters;
        var aspect = _runtime.MainCamera?.Aspect ?? 1.5f;
        Layout = new ViewLayout(pp.BackBufferWidth, pp.BackBufferHeight, aspect);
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
        if (GamePad.GetState(PlayerIndex.One).Buttons.Back == ButtonState.Pressed) _input?.BackReleased();
    }

    /// <summary>
    /// After a game frame: a scene that could not be built ends the run at the child's next touch, and so does a quit
    /// the game asked for; the cursor is shown as the game says (unless --hide-cursor).
    /// </summary>
    public void AfterStep()
    {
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
            _windowedSize = new Point(b.Width, b.Height);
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
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            else
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.IsFullScreen = true;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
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
