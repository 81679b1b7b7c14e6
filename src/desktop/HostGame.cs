using System.Diagnostics;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace LittleTrains.Desktop;

/// <summary>Ends the run before the window is shown (content that cannot be read, a scene that does not exist).</summary>
public sealed class HostStartException(string problem, int exitCode) : Exception(problem)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The game on the desktop as the framework runs it. Its calls (start, update, draw, close) keep the order of things
/// and hand the work to the parts that do it: <see cref="HostWindow"/>, the window and what comes through it, its
/// closing rules included; <see cref="FrameLoop"/>, the fixed 60 frames a second and which of them are drawn;
/// <see cref="HostWiring"/>, the game's device, input, drawing and sound; <see cref="ScenePictures"/>, each new scene's
/// pictures; <see cref="Screenshots"/>, the frames the command line asks to be saved. One game frame, its step in the
/// middle, is <see cref="RunFrame"/>.
/// </summary>
public sealed class HostGame : XnaGame
{
    public const string Title = HostWindow.Title;
    public static readonly (int Width, int Height) DefaultWindow = HostWindow.DefaultSize;

    private readonly Runtime _runtime;
    private readonly GameLog _log;
    private readonly ProcessAge _processAge;
    private readonly Action<HostGame>? _onFirstScene;
    private readonly HostWiring _wiring;
    private readonly HostWindow _window;
    private readonly FrameLoop _loop = new();
    private readonly Screenshots _shots;
    private readonly FrameMeter? _meter;
    private readonly SceneTour? _tour;
    private readonly HashSet<string> _frameErrors = new(StringComparer.Ordinal);
    private ScenePictures _pictures = null!;
    private SceneAhead _ahead = null!;
    private readonly PlayReport? _report;
    private Task? _setUp;
    private readonly StartSteps _startSteps = new();
    private bool _firstStepDone;
    private bool _stillLayerMade;
    private TimeSpan? _firstFrameAt;

    public HostGame(Runtime runtime, HostOptions options, string contentRoot, Stopwatch sinceStart, Action<HostGame>? onFirstScene = null)
        : this(Task.FromResult<(Runtime, Task<GameFonts>?)>((runtime, null)), options, sinceStart, onFirstScene)
    {
        ContentRoot = contentRoot;
    }

    /// <summary>
    /// A window whose game is still being begun on a worker: the framework opens its window first, and only then is
    /// <paramref name="early"/> waited for (its runtime, and the font loading on a worker, or null: loaded here); set
    /// <see cref="ContentRoot"/> before <c>Run</c>.
    /// </summary>
    public HostGame(Task<(Runtime Runtime, Task<GameFonts>? Fonts)> early, HostOptions options, Stopwatch sinceStart, Action<HostGame>? onFirstScene = null)
    {
        var (runtime, fonts) = early.GetAwaiter().GetResult();
        _runtime = runtime;
        _log = runtime.Log;
        _processAge = new ProcessAge(sinceStart);
        _onFirstScene = onFirstScene;
        _meter = FrameMeter.FromEnvironment(_log);
        _tour = SceneTour.FromEnvironment(_log, Exit);
        _report = PlayReport.FromEnvironment(_log);
        _wiring = new HostWiring(runtime, options, fonts);
        _window = new HostWindow(this, runtime, options);
        _shots = new Screenshots(options, _log, runtime.Clock, _window.EndFromGame);
        // The fixed 60 frames a second are kept by the frame loop, which sleeps between them instead of spinning on
        // the clock as the framework's own fixed step does.
        IsFixedTimeStep = false;
    }

    /// <summary>The content folder the pictures and sounds are read from.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>The raster cache made at start (its first scene's pictures maybe being read ahead), or null: made here.</summary>
    public RasterStore? Rasters { get; set; }

    /// <summary>Called once, right after the first frame is drawn (work that waited for it may start).</summary>
    public Action? FirstFrameDrawn { get; set; }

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
    public ParentGate? Gate => _wiring.Gate;

    /// <summary>The panel of the grown-ups' question, which also carries notices for the grown-up (always there).</summary>
    public ParentGate GatePanel => _wiring.GatePanel;
    public DesktopDevice Device => _wiring.Device;
    public SceneDrawer Drawer => _wiring.Drawer;
    public TextureCache Textures => _wiring.Textures;
    public ViewLayout Layout => _window.Layout;

    /// <summary>A screenshot asked for on the command line could not be saved (the game then exits non-zero).</summary>
    public bool ScreenshotFailed => _shots.Failed;

    /// <summary>
    /// Starts the game's set-up on a worker while the window and its GL context open: <see cref="Prepare"/>, the
    /// device and input, and the first scene's build (nothing else touches the runtime until <c>Initialize</c> has
    /// waited for it). Called before <c>Run</c>; without it, <c>Initialize</c> starts the same set-up itself.
    /// </summary>
    public void SetUpAhead()
    {
        if (_setUp != null) return;
        // The view of the window as it opens, so the first scene is built for the screen it will be shown on.
        _window.FitView();
        _setUp = Task.Run(SetUp);
    }

    private void SetUp()
    {
        if (Prepare != null) ContentRoot = Prepare();
        _wiring.Connect(_window.EndFromGame, _window.Latch, () => _window.Layout);
        _onFirstScene?.Invoke(this);
    }

    protected override void Initialize()
    {
        // The GPU's first sprite drawing (its shaders) is set up here while the set-up goes on on its worker; the
        // window is still hidden, so a bad --scene or content ends the run unseen.
        _startSteps.Skip();
        SetUpAhead();
        var batch = SceneDrawer.WarmUp(GraphicsDevice);
        _startSteps.Lap("drawing set-up");
        _setUp!.GetAwaiter().GetResult();
        _startSteps.Lap("waiting for the set-up");
        _window.FitView();
        base.Initialize();
        LastWords.WatchWindowSystem(_log);
        if (WindowCheck.AfterWindow() is { } invisible) throw new NoWindowException(invisible);

        _window.Watch(_wiring.Input);
        _wiring.Keys.Watch(Window);
        _wiring.Open(GraphicsDevice, ContentRoot, Rasters, SoundOpening, batch);
        _window.Place(_wiring.Settings);
        // A software GL renderer sizes its frame from the window as the window system last told it, and the window
        // had the framework's first size until just now: the first frame would fill only a corner of it. An empty
        // frame shown while the window is still hidden has it take the window's real size before anything is seen.
        GraphicsDevice.Clear(SceneDrawer.Letterbox);
        GraphicsDevice.Present();
        _pictures = new ScenePictures(_runtime, _wiring.Drawer, _wiring.Textures);
        _ahead = new SceneAhead(_runtime, _wiring.Drawer, _wiring.Textures);
        if (_tour != null)
        {
            _tour.TextureBytes = () => _wiring.Textures.Bytes;
            _tour.Settled = () => !_pictures.Settling && _wiring.Textures.Waiting == 0;
        }
        _window.FitView();
        _startSteps.Lap("opening");
        AfterSceneChange();
        _startSteps.Lap("pictures");
    }

    /// <summary>In classroom mode the window's own close (its button, Alt+F4, the system) is refused.</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_window.RefusesClose(_wiring.Settings))
        {
            args.Cancel = true;
            return;
        }
        _wiring.Closing();
        _window.Closing();
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        _log.Info($"window closed after {_runtime.Clock.Time:0.00} s of game time; peak memory {peak:0} MB");
        _log.Info(_loop.Summary);
        base.OnExiting(sender, args);
    }

    protected override void Update(GameTime gameTime)
    {
        _window.ApplyIcon();
        _loop.BeginPass();
        // A screenshot due is of the frame it was asked at: no frame is stepped past it before it is drawn, even
        // when a slow spell left several frames to catch up in this pass.
        if (!_firstStepDone) _startSteps.Skip();
        while (!_window.EndedByGame && !_shots.Waiting && _loop.NextFrame()) RunFrame();
        if (!_firstStepDone)
        {
            _firstStepDone = true;
            _startSteps.Lap("first step");
        }
        base.Update(gameTime);
    }

    /// <summary>One game frame: the window's input, a step of the runtime, sound, and what the window does after it.</summary>
    private void RunFrame()
    {
        _meter?.Tick(_runtime, _wiring.Textures.Rasterized + _wiring.Textures.Uploads);
        _tour?.Tick(_runtime);
        _window.BeforeStep();
        _window.FitView();

        Step();
        _report?.AfterStep(_runtime, _wiring.Input.Taken);

        _wiring.SoundSync.Sync(_runtime);
        if (_pictures.SceneChanged) AfterSceneChange();
        _pictures.FrameDone();
        _ahead.FrameDone(_window.Layout);
        _window.AfterStep();
        if (!_stillLayerMade && _loop.FirstDrawn)
        {
            // What the first frame did not need waits for it to be shown.
            _stillLayerMade = true;
            _wiring.Drawer.ReadyStillLayer(_window.Layout);
        }
        _loop.FrameDone(touched: _runtime.Stillness.TouchedNow);
        _shots.FrameDone(_loop.Seconds);
    }

    /// <summary>
    /// A step of the runtime. It logs what goes wrong inside reactions; what got past it (a scene that cannot be
    /// built, say) is logged once per kind, and the game goes on with the next frame.
    /// </summary>
    private void Step()
    {
        try
        {
            _runtime.Step(FrameLoop.FrameSeconds);
        }
        catch (Exception e)
        {
            var what = $"{e.GetType().Name}: {e.Message}";
            if (_frameErrors.Add(what)) _log.Error($"frame failed: {what}\n{e.StackTrace}");
        }
    }

    /// <summary>A new scene is up: its pictures are made at their sizes before it is first drawn.</summary>
    private void AfterSceneChange()
    {
        // A scene's opening moves are drawn at the full rate, as after a touch (the tap that brought it, mostly).
        _loop.Touched();
        _window.FitView();
        _pictures.Prepare(_window.Layout);
    }

    /// <summary>Draws only a frame that looks different from the one on screen, paced by the frame loop.</summary>
    protected override bool BeginDraw()
    {
        if (!(_loop.MayDraw || _shots.Waiting) || !base.BeginDraw()) return _loop.WaitForNextFrame();
        _startSteps.Skip();
        if (_window.PictureLost()) _loop.PictureLost();
        _wiring.Drawer.BeginPicture(_runtime, _window.Layout);
        DrawAbove();
        var picture = _wiring.Drawer.EndPicture();
        return _loop.ShouldDraw(picture, _window.Visible, must: _shots.Due(_loop.Seconds)) || _loop.WaitForNextFrame();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_firstFrameAt is { } at)
        {
            // Said once the first frame is on screen: the log lines and what waited for the frame do not hold it up.
            _firstFrameAt = null;
            _log.Info(_startSteps.Summary());
            _log.Info($"first frame drawn {at.TotalMilliseconds:0} ms after process start");
            // The icon comes from the raster cache, or from the SVG renderer, which the first frame does not wait for.
            _window.DrawIcon(ContentRoot, _wiring.Textures.Art.Store);
            FirstFrameDrawn?.Invoke();
        }
        _loop.Shown();
    }

    /// <summary>What is drawn above the scene: the notice of a scene that could not be built, the grown-ups' question.</summary>
    private void DrawAbove()
    {
        if (_runtime.Scenes.Broken) BrokenSceneView.Draw(_wiring.Drawer, _window.Layout);
        GateView.Draw(_wiring.Drawer, _wiring.GatePanel, _window.Layout, _runtime.TryService<ITextLanguage>());
    }

    protected override void Draw(GameTime gameTime)
    {
        _loop.DrawBegins();
        _wiring.Drawer.Begin(_runtime, _window.Layout);
        DrawAbove();
        _wiring.Drawer.End();

        if (_loop.FirstFrameDrawn())
        {
            _startSteps.Lap("first frame");
            _firstFrameAt = _processAge.Now;
        }
        _shots.AfterDraw(GraphicsDevice, _loop.Seconds);
        base.Draw(gameTime);
    }

    /// <summary>The window closed and let go of its drawing, textures and sound (<c>UnloadContent</c> ran).</summary>
    public bool Unloaded { get; private set; }

    protected override void UnloadContent()
    {
        Unloaded = true;
        _wiring.Release();
        base.UnloadContent();
    }
}
