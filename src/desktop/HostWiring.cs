using LittleTrains.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace LittleTrains.Desktop;

/// <summary>
/// What the window wires together for the game: the grown-ups' question (its sums follow --seed); the device and the
/// grown-ups' gate as the runtime's services, and the game's input read from the window's pointer; the art, the drawer
/// and the sound over what the window opened, the sound following its switches in the settings; and what is let go
/// when the window closes.
/// </summary>
public sealed class HostWiring
{
    private readonly Runtime _runtime;
    private readonly HostOptions _options;
    private readonly GameLog _log;
    private readonly Task<GameFonts>? _fonts;
    private SoundOutput? _sound;

    /// <summary><paramref name="fonts"/>: the font loading on a worker, or null (loaded when the window opens).</summary>
    public HostWiring(Runtime runtime, HostOptions options, Task<GameFonts>? fonts)
    {
        _runtime = runtime;
        _options = options;
        _log = runtime.Log;
        _fonts = fonts;
        // --seed makes the grown-ups' sums repeatable too (window tests answer them, screenshots stay the same).
        GatePanel = new ParentGate(_log, options.Seed is { } seed ? new Random(seed) : null);
    }

    /// <summary>The panel of the grown-ups' question, which also carries notices for the grown-up (always there).</summary>
    public ParentGate GatePanel { get; }

    /// <summary>The grown-ups' question, or null with --no-parent-gate (then links open without asking).</summary>
    public ParentGate? Gate => _options.NoParentGate ? null : GatePanel;

    public DesktopDevice Device { get; private set; } = null!;
    public DesktopInput Input { get; private set; } = null!;
    /// <summary>The keyboard and gamepads, for playing with the switch highlight.</summary>
    public DesktopKeys Keys { get; private set; } = null!;
    public TextureCache Textures { get; private set; } = null!;
    public SceneDrawer Drawer { get; private set; } = null!;
    public SoundSync SoundSync { get; private set; } = null!;

    /// <summary>The game's settings (classroom mode, the sound switches); null before <see cref="Open"/>.</summary>
    public SettingsStore? Settings { get; private set; }

    /// <summary>
    /// Gives the game its device (whose quit ends the run through <paramref name="endRun"/>) and the grown-ups' gate,
    /// and its input: the pointer latched in <paramref name="latch"/>, mapped into the view that
    /// <paramref name="layout"/> tells, and the back key.
    /// </summary>
    public void Connect(Action endRun, PointerLatch latch, Func<ViewLayout> layout)
    {
        var gate = Gate;
        Device = new DesktopDevice(_log, gate, endRun, notices: GatePanel, toMainThread: _runtime.MainThread.Post);
        _runtime.Provide<IDevice>(Device);
        _runtime.Provide<IGrownUpsGate>(new HostGate(gate, _runtime.MainThread));
        Input = new DesktopInput(latch, layout, GatePanel);
        _runtime.Input = Input;
        Keys = new DesktopKeys(_log, Input, GatePanel);
        _runtime.Provide<IKeyInput>(Keys);
    }

    /// <summary>
    /// The pictures and the sound: the art read from <paramref name="contentRoot"/> through the raster cache
    /// (<paramref name="rasters"/>, or the user's own when null), drawn on <paramref name="device"/>; the sound output
    /// opened on a worker (<paramref name="soundOpening"/>) or here.
    /// </summary>
    public void Open(GraphicsDevice device, string contentRoot, RasterStore? rasters, Task<SoundOutput>? soundOpening, SpriteBatch? batch = null)
    {
        var fonts = _fonts?.Result ?? new GameFonts(_log);
        Textures = new TextureCache(device, new SvgArt(contentRoot, _log, rasters ?? OpenRasterStore()));
        Drawer = new SceneDrawer(device, Textures, fonts, batch);
        _sound = soundOpening?.Result ?? SoundOutput.Open(contentRoot, _log, _options.Mute);
        Settings = _runtime.Service<SettingsStore>();
        SoundSync = new SoundSync(_sound);
        SoundSync.Follow(Settings, _log);
    }

    /// <summary>The on-disk raster cache in the user's cache folder; none with LITTLETRAINS_CACHE=off or no such folder.</summary>
    private RasterStore? OpenRasterStore()
    {
        var folder = RasterStore.DefaultFolder();
        return folder == null ? null : new RasterStore(folder, _log);
    }

    /// <summary>The window closes: the game hears that it quits, and every sound stops.</summary>
    public void Closing()
    {
        Device?.RaiseQuitting();
        SoundSync?.StopAll();
    }

    /// <summary>Lets go of the drawing, the textures and the sound; the raster cache keeps what it has.</summary>
    public void Release()
    {
        Drawer?.Dispose();
        Textures?.Dispose();
        Textures?.Art.Store?.Flush();
        _sound?.Dispose();
    }
}
