using System.Diagnostics;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NVec2 = System.Numerics.Vector2;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace LittleTrains.Desktop;

/// <summary>Ends the run before the window is shown (content that cannot be read, a scene that does not exist).</summary>
public sealed class HostStartException(string problem, int exitCode) : Exception(problem)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The game's window: steps the runtime at a fixed 60 frames a second (sleeping between them), draws its scene
/// letterboxed into the window, plays its sounds, feeds it the pointer and back key, and shows the grown-ups' question.
/// A frame is drawn only when its picture changed, and a calm scene's own motion at a low rate (<see cref="DrawPacing"/>).
/// </summary>
public sealed class HostGame : XnaGame
{
    public const string Title = "Little Trains";
    public static readonly (int Width, int Height) DefaultWindow = (1200, 800);
    private const float Frame = 1f / 60f;

    private readonly Runtime _runtime;
    private readonly HostOptions _options;
    private readonly GameLog _log;
    private readonly Task<GameFonts>? _fontsLoading;
    private readonly GraphicsDeviceManager _graphics;
    private readonly PointerLatch _latch = new();
    private readonly ParentGate _gate;
    private readonly Stopwatch _sinceStart;
    private readonly Action<HostGame>? _onFirstScene;

    private DesktopInput _input = null!;
    private DesktopDevice _device = null!;
    private SceneDrawer _drawer = null!;
    private TextureCache _textures = null!;
    private SoundOutput _sound = null!;
    private SoundSync _soundSync = null!;
    private SettingsStore? _settings;
    private ViewLayout _layout;
    private bool _eventsWatched;
    private bool _pollWasDown;
    private bool _fullscreenToggle;
    private bool _resizing;
    private int _lastLoads = -1;
    private int _memoryReleaseIn;
    private bool _firstFrameReported;
    private bool _screenshotDue;
    private bool _screenshotTaken;
    private bool _exitFromGame;
    /// <summary>A release or the back key reached the host in the last step (nothing in the scene took the key).</summary>
    private bool _touchedHost;
    private double _nextSeries;
    private double _hostSeconds;
    private int _seriesIndex;
    private Point _windowedSize;
    private readonly HashSet<string> _frameErrors = new(StringComparer.Ordinal);
    private readonly FrameMeter? _meter;
    private readonly SceneTour? _tour;
    private readonly DrawPacing _pacing = new();
    private TimeSpan _drawStartedCpu;
    private readonly FrameSchedule _schedule = new(Frame);
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private int _framesThisTick;
    private Task<byte[]?>? _icon;
    private int _lostSeen;
    private readonly PlayReport? _report;

    public HostGame(Runtime runtime, HostOptions options, string contentRoot, Stopwatch sinceStart, Action<HostGame>? onFirstScene = null)
        : this(runtime, options, sinceStart, null, onFirstScene)
    {
        ContentRoot = contentRoot;
    }

    /// <summary>A window whose font is still loading on a worker; set <see cref="ContentRoot"/> before <c>Run</c>.</summary>
    public HostGame(Runtime runtime, HostOptions options, Stopwatch sinceStart, Task<GameFonts>? fonts, Action<HostGame>? onFirstScene = null)
    {
        _runtime = runtime;
        _runtime.Touches.HostRelease += () => _touchedHost = true;
        _runtime.Touches.HostBack += () => _touchedHost = true;
        _options = options;
        _log = runtime.Log;
        _fontsLoading = fonts;
        _sinceStart = sinceStart;
        _onFirstScene = onFirstScene;
        _meter = FrameMeter.FromEnvironment(_log);
        _tour = SceneTour.FromEnvironment(_log, Exit);
        _report = PlayReport.FromEnvironment(_log);
        _startOffset = Task.Run(StartOffset);
        // --seed makes the grown-ups' sums repeatable too (window tests answer them, screenshots stay the same).
        _gate = new ParentGate(_log, options.Seed is { } seed ? new Random(seed) : null);
        var size = options.Windowed ?? DefaultWindow;
        _windowedSize = new Point(size.Width, size.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.Width,
            PreferredBackBufferHeight = size.Height,
            IsFullScreen = options.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        // The fixed 60 frames a second are kept here (FrameSchedule), and the loop sleeps between them instead of
        // spinning on the clock as the framework's own fixed step does.
        IsFixedTimeStep = false;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        IsMouseVisible = !options.HideCursor;
    }

    /// <summary>The content folder the pictures and sounds are read from.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>The raster cache made at start (its first scene's pictures maybe being read ahead), or null: made here.</summary>
    public RasterStore? Rasters { get; set; }

    /// <summary>The sound output, opened on a worker while the window opened (or null: opened in <c>Initialize</c>).</summary>
    public Task<SoundOutput>? SoundOpening { get; set; }

    /// <summary>
    /// Runs first in <c>Initialize</c>, once the GL context is up and while the window is still hidden: finishes the
    /// set-up that waited for work done on workers meanwhile, and returns the content folder. It throws
    /// <see cref="HostStartException"/> to end the run before the window is ever shown.
    /// </summary>
    public Func<string>? Prepare { get; set; }

    public Runtime Runtime => _runtime;
    /// <summary>The grown-ups' question, or null with --no-parent-gate (then links open without asking).</summary>
    public ParentGate? Gate => _options.NoParentGate ? null : _gate;

    /// <summary>The panel of the grown-ups' question, which also carries notices for the grown-up (always there).</summary>
    public ParentGate GatePanel => _gate;
    public DesktopDevice Device => _device;
    public SceneDrawer Drawer => _drawer;
    public TextureCache Textures => _textures;
    public ViewLayout Layout => _layout;

    /// <summary>A screenshot asked for on the command line could not be saved (the game then exits non-zero).</summary>
    public bool ScreenshotFailed { get; private set; }

    protected override void Initialize()
    {
        // The GPU's first sprite drawing (its shaders) is set up while the workers may still be reading the content.
        SceneDrawer.WarmUp(GraphicsDevice);
        if (Prepare != null) ContentRoot = Prepare();
        base.Initialize();
        LastWords.WatchWindowSystem(_log);
        if (WindowCheck.AfterWindow() is { } invisible) throw new NoWindowException(invisible);
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.KeyDown += (_, e) => OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => OnKeyUp(e.Key);

        var gate = _options.NoParentGate ? null : _gate;
        _device = new DesktopDevice(_log, gate, ExitFromGame, notices: _gate, toMainThread: _runtime.MainThread.Post);
        _runtime.Provide<IDevice>(_device);
        _runtime.Provide<IGrownUpsGate>(new HostGate(gate, _runtime.MainThread));
        _input = new DesktopInput(_latch, () => _layout, _gate);
        _runtime.Input = _input;
        _eventsWatched = SdlPointerEvents.Install(_latch, () => new NVec2(Window.ClientBounds.Width, Window.ClientBounds.Height), _input.BackReleased, out var problem);
        if (!_eventsWatched) _log.Info($"pointer: polling the mouse ({problem})");
        SdlWindowState.Install();

        var fonts = _fontsLoading?.Result ?? new GameFonts(_log);
        _textures = new TextureCache(GraphicsDevice, new SvgArt(ContentRoot, _log, Rasters ?? OpenRasterStore()));
        _drawer = new SceneDrawer(GraphicsDevice, _textures, fonts);
        _sound = SoundOpening?.Result ?? SoundOutput.Open(ContentRoot, _log, _options.Mute);
        _settings = _runtime.Service<SettingsStore>();
        _soundSync = new SoundSync(_sound);
        _soundSync.Follow(_settings, _log);
        _layout = CurrentLayout();
        _runtime.ScreenSize = _layout.ScreenSize;
        _onFirstScene?.Invoke(this);
        var store = _textures.Art.Store;
        store?.BeginList();
        AfterSceneChange();
        if (store != null)
        {
            // What the first scene drew is read ahead at the next start, while the window opens.
            store.WriteList(RasterStore.StartList(_runtime.Scenes.ActiveIndex, _layout.WindowWidth, _layout.WindowHeight));
            store.DropReadAhead();
        }
    }

    /// <summary>The on-disk raster cache in the user's cache folder; none with LITTLETRAINS_CACHE=off or no such folder.</summary>
    private RasterStore? OpenRasterStore()
    {
        var folder = RasterStore.DefaultFolder();
        return folder == null ? null : new RasterStore(folder, _log);
    }

    private ViewLayout CurrentLayout()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var aspect = _runtime.MainCamera?.Aspect ?? 1.5f;
        return new ViewLayout(pp.BackBufferWidth, pp.BackBufferHeight, aspect);
    }

    // ---------------------------------------------------------------- window

    private void OnResize()
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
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
        if (key is Keys.Escape or Keys.BrowserBack) _input.BackReleased();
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

    /// <summary>The game itself ends the run (a quit it asked for, a screenshot run done): always allowed.</summary>
    private void ExitFromGame()
    {
        _exitFromGame = true;
        Exit();
    }

    /// <summary>In classroom mode the window's own close (its button, Alt+F4, the system) is refused.</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_exitFromGame && _settings?.Get(LittleTrains.State.GameSettings.Kiosk) == true)
        {
            args.Cancel = true;
            _log.Info("classroom mode: the window stays open (the parents' corner can close the game)");
            return;
        }
        OnClosing();
        base.OnExiting(sender, args);
    }

    private void OnClosing()
    {
        _device?.RaiseQuitting();
        _soundSync?.StopAll();
        SdlPointerEvents.Uninstall();
        SdlWindowState.Uninstall();
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        _log.Info($"window closed after {_runtime.Clock.Time:0.00} s of game time; peak memory {peak:0} MB");
        _log.Info($"frames drawn: {_pacing.Drawn} of {_pacing.Drawn + _pacing.Skipped}");
    }

    // ---------------------------------------------------------------- frame

    protected override void Update(GameTime gameTime)
    {
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            WindowIcon.Apply(Window.Handle, icon.Result, _log);
        }
        var due = _schedule.Due(_wall.Elapsed.TotalSeconds);
        _framesThisTick = 0;
        while (_framesThisTick < due && !_exitFromGame)
        {
            _framesThisTick++;
            RunFrame();
        }
        base.Update(gameTime);
    }

    /// <summary>One game frame: input, a step of the runtime, sound, and what the window does after it.</summary>
    private void RunFrame()
    {
        _meter?.Tick(_runtime, _textures.Rasterized + _textures.Uploads);
        _tour?.Tick(_runtime);
        if (_fullscreenToggle)
        {
            _fullscreenToggle = false;
            ToggleFullscreen();
        }
        if (!_eventsWatched) PollMouse();
        if (GamePad.GetState(PlayerIndex.One).Buttons.Back == ButtonState.Pressed) _input.BackReleased();

        _layout = CurrentLayout();
        _runtime.ScreenSize = _layout.ScreenSize;
        try
        {
            _runtime.Step(Frame);
        }
        catch (Exception e)
        {
            // The runtime logs what goes wrong inside reactions; this is what got past it (a scene that cannot be
            // built, say). Logged once per kind, and the game goes on with the next frame.
            var what = $"{e.GetType().Name}: {e.Message}";
            if (_frameErrors.Add(what)) _log.Error($"frame failed: {what}\n{e.StackTrace}");
        }
        _report?.AfterStep(_runtime, _input.Taken);
        _soundSync.Sync(_runtime);
        if (_runtime.Scenes.LoadsDone != _lastLoads) AfterSceneChange();
        var touched = _touchedHost;
        _touchedHost = false;
        if (_runtime.Scenes.Broken && touched)
        {
            _log.Info("nothing could be shown; the game ends");
            ExitFromGame();
        }
        if (_memoryReleaseIn > 0 && --_memoryReleaseIn == 0) MemoryRelease.AfterSceneChange();

        IsMouseVisible = !_options.HideCursor && _runtime.Pointer.CursorVisible;
        if (_runtime.QuitRequested)
        {
            _log.Info("the game asked to quit");
            ExitFromGame();
        }

        // Screenshots follow the time the window has run, which goes on while a full-screen ad holds the game's clock.
        _hostSeconds += Frame;
        var p = _runtime.Pointer;
        if (p.Pressed || p.Held || p.Released || p.BackReleased) _pacing.Touched(_hostSeconds);
        var t = _hostSeconds;
        if (_options.ScreenshotPath != null && !_screenshotTaken && t >= _options.ScreenshotAfter - 1e-6) _screenshotDue = true;
    }

    /// <summary>Without the event watch: the polled left button, which can miss a very quick tap.</summary>
    private void PollMouse()
    {
        var m = Mouse.GetState(Window);
        var at = new NVec2(m.X, m.Y);
        var down = m.LeftButton == ButtonState.Pressed;
        if (down && !_pollWasDown) _latch.Down(at);
        else if (!down && _pollWasDown) _latch.Up(at);
        else _latch.Move(at);
        _pollWasDown = down;
    }

    /// <summary>A new scene is up: rasterize its pictures at their sizes before it is first drawn.</summary>
    private void AfterSceneChange()
    {
        _lastLoads = _runtime.Scenes.LoadsDone;
        // A scene's opening moves are drawn at the full rate, as after a touch (the tap that brought it, mostly).
        _pacing.Touched(_hostSeconds);
        _layout = CurrentLayout();
        _runtime.ScreenSize = _layout.ScreenSize;
        var watch = Stopwatch.StartNew();
        var before = _textures.Rasterized;
        var drawnBefore = _textures.Art.Drawn;
        var released = _drawer.ChangeScene(_runtime, _layout);
        var ready = watch.Elapsed.TotalMilliseconds;
        // A start from a filled raster cache leaves the SVG renderer unloaded; from the first scene change on it is
        // loaded in the background, so a picture the cache lacks (a new scene, a new window size) then never waits.
        if (_lastLoads == 2) _ = SvgArt.WarmUp();
        // The rasters just uploaded and the textures let go are garbage now: memory is given back at once after a scene
        // change (its frame is long anyway), and a second into the first scene (so the first frame waits for nothing).
        if (_lastLoads <= 1 && released == 0) _memoryReleaseIn = 60;
        else if (released > 0 || _textures.Rasterized > before) MemoryRelease.AfterSceneChange();
        _log.Info($"scene {_runtime.Scenes.ActiveIndex} \"{_runtime.Scenes.ActiveName}\": {_textures.Rasterized - before} pictures rasterized in {ready:0} ms" +
                  $" ({_textures.Art.Drawn - drawnBefore} drawn from SVG, the rest read from the cache); {released} textures of the last scene let go, {watch.Elapsed.TotalMilliseconds - ready:0} ms");
    }

    /// <summary>Draws only a frame that looks different from the one on screen, paced by <see cref="DrawPacing"/>.</summary>
    protected override bool BeginDraw()
    {
        // The first frame is drawn as soon as the first step is done (the framework steps once before its loop).
        if ((_framesThisTick == 0 && _firstFrameReported) || !base.BeginDraw()) return WaitForNextFrame();
        var lost = SdlWindowState.Lost;
        if (lost != _lostSeen)
        {
            _lostSeen = lost;
            _pacing.Lost();
        }
        _drawer.BeginPicture(_runtime, _layout);
        DrawAbove();
        var picture = _drawer.EndPicture();
        var must = !_firstFrameReported || (_screenshotDue && !_screenshotTaken) || SeriesDue;
        return _pacing.ShouldDraw(_hostSeconds, picture, SdlWindowState.Visible(Window.Handle), must) || WaitForNextFrame();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // What drawing and showing the frame cost the whole process (a software renderer's threads included).
        _pacing.Measured((Environment.CpuUsage.TotalTime - _drawStartedCpu).TotalSeconds);
        WaitForNextFrame();
    }

    /// <summary>Sleeps until the next frame is due (rounded up to the millisecond: a little late, never a spin). False.</summary>
    private bool WaitForNextFrame()
    {
        var wait = _schedule.Wait(_wall.Elapsed.TotalSeconds);
        if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait * 1000.0));
        return false;
    }

    private bool SeriesDue => _options.ScreenshotsPrefix != null && _hostSeconds >= _nextSeries - 1e-6;

    /// <summary>What is drawn above the scene: the notice of a scene that could not be built, the grown-ups' question.</summary>
    private void DrawAbove()
    {
        if (_runtime.Scenes.Broken) BrokenSceneView.Draw(_drawer, _layout);
        GateView.Draw(_drawer, _gate, _layout);
    }

    protected override void Draw(GameTime gameTime)
    {
        _drawStartedCpu = Environment.CpuUsage.TotalTime;
        _drawer.Begin(_runtime, _layout);
        DrawAbove();
        _drawer.End();

        if (!_firstFrameReported)
        {
            _firstFrameReported = true;
            _log.Info($"first frame drawn {ProcessAge().TotalMilliseconds:0} ms after process start");
            // The icon needs the SVG renderer, which the first frame does not wait for.
            _icon = WindowIcon.DrawAsync(ContentRoot, _log);
        }
        if (_screenshotDue && !_screenshotTaken)
        {
            _screenshotTaken = true;
            Screenshot(_options.ScreenshotPath!);
            ExitFromGame();
        }
        if (SeriesDue)
        {
            _seriesIndex++;
            _nextSeries = _hostSeconds + _options.ScreenshotsEvery;
            Screenshot($"{_options.ScreenshotsPrefix}-{_seriesIndex:0000}.png");
        }
        base.Draw(gameTime);
    }

    // How long the process ran before the start-up stopwatch began, read on a worker so the first frame waits for nothing.
    private readonly Task<TimeSpan> _startOffset;

    private TimeSpan StartOffset()
    {
        try
        {
            var t = DateTime.Now - Process.GetCurrentProcess().StartTime - _sinceStart.Elapsed;
            return t > TimeSpan.Zero ? t : TimeSpan.Zero;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }

    private TimeSpan ProcessAge()
    {
        var now = _sinceStart.Elapsed;
        return now + _startOffset.Result;
    }

    /// <summary>Saves what was drawn in this frame as PNG (written aside, then renamed, so a reader never sees half a file).</summary>
    public void Screenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var data = new Color[w * h];
        GraphicsDevice.GetBackBufferData(data);
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        string? tmp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            tmp = full + ".part";
            using (var texture = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color))
            using (var file = File.Create(tmp))
            {
                texture.SetData(data);
                texture.SaveAsPng(file, w, h);
            }
            File.Move(tmp, full, overwrite: true);
            _log.Info($"screenshot {full} at {_runtime.Clock.Time:0.00} s");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            ScreenshotFailed = true;
            _log.Error($"screenshot {path} could not be saved: {e.Message}");
            try
            {
                if (tmp != null && File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception c) when (c is IOException or UnauthorizedAccessException)
            {
                _log.Error($"screenshot: {tmp} could not be removed: {c.Message}");
            }
        }
    }

    protected override void UnloadContent()
    {
        _drawer?.Dispose();
        _textures?.Dispose();
        _textures?.Art.Store?.Flush();
        _sound?.Dispose();
        base.UnloadContent();
    }
}
