using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using LittleTrains.Station;
using LittleTrains.TestKit;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGame = Microsoft.Xna.Framework.Game;
using XColor = Microsoft.Xna.Framework.Color;

namespace LittleTrains.Bench;

/// <summary>
/// What a drawn frame of each real scene costs in the window, beside a bare window that draws one full-screen picture
/// per frame, in the same window and the same run: processor time of the whole process per frame (every thread: the
/// software GL rasterizes on several), drawing and presenting. Each scene is played headless by the game's own start-up
/// and drawn by the host's drawer, one frame per Draw, stepped between frames; host and bare frames alternate in
/// blocks and the medians of the blocks are compared. Beside it, the drawer's fill (the pixels its quads covered over
/// the window's area) and the bytes a frame allocates on the main thread, stepping and drawing included.
/// </summary>
internal sealed class FillBench : XnaGame
{
    private const double CpuGoalRatio = 2.0, FillGoal = 1.5;
    private const int Block = 12, Warm = 90, Modes = 5;

    private readonly BenchTable _table;
    private readonly Queue<Turn> _todo = new();
    private readonly ViewLayout _layout = new(1200, 800, 1.5f);
    private Turn? _now;
    private SceneDrawer _drawer = null!;
    private bool _prepared;
    private TextureCache _cache = null!;
    private GameFonts _fonts = null!;
    private SpriteBatch _batch = null!;
    private Texture2D _picture = null!;

    /// <summary>One scene as it is measured: idle, or played by <see cref="Play"/> (given the frame from 0).</summary>
    private sealed class Turn
    {
        public required string Name;
        public required int Index;
        public float Settle = 3f;
        public int Rounds = 10;
        public Action<GameRig, int>? Play;
        public GameRig Rig = null!;
        public int Frame;
        /// <summary>
        /// The block's frames: 0 the host's, 1 the bare window's, 2 the host's without its still layer, 3 the host's
        /// copying all of its still layer (also the rows opaque live pictures cover), 4 the host's drawing every
        /// picture whole (not cut to the part of it that paints).
        /// </summary>
        public int Mode;
        public int InBlock;
        public TimeSpan BlockCpu;
        public long BlockBytes;
        public long DrawBytes;
        public readonly List<double> DrawingBytes = new(64);
        public readonly List<double> HostMs = new(64), BareMs = new(64), LiveMs = new(64), WholeMs = new(64), UncutMs = new(64);
        public readonly List<double> Fill = new(4096), LiveFill = new(4096), WholeFill = new(4096), UncutFill = new(4096), Bytes = new(64);
        public int StillDrawables;
        public int HiddenRows;
        public int StillLayersAtWarm;
    }

    /// <summary>With --fill-items: what one measured frame of each scene filled, item by item, printed as it goes.</summary>
    public bool DumpItems { get; init; }

    public FillBench(BenchTable table)
    {
        _table = table;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1200, PreferredBackBufferHeight = 800, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
        Window.Title = "Little Trains fill bench";
    }

    private void Prepare()
    {
        _prepared = true;
        var log = GameLog.Quiet();
        var dir = GameContent.FindContentDir();
        _fonts = new GameFonts(log);
        _cache = new TextureCache(GraphicsDevice, new SvgArt(dir, log), 256L * 1024 * 1024);
        _drawer = new SceneDrawer(GraphicsDevice, _cache, _fonts);
        _batch = new SpriteBatch(GraphicsDevice);
        // The bare window's one picture: a full-window gradient.
        var pixels = new XColor[1200 * 800];
        for (var y = 0; y < 800; y++)
        for (var x = 0; x < 1200; x++)
            pixels[y * 1200 + x] = new XColor(x * 255 / 1200, y * 255 / 800, 160);
        _picture = new Texture2D(GraphicsDevice, 1200, 800);
        _picture.SetData(pixels);

        _table.Section($"a drawn frame of each scene: processor time of the process (all threads) per frame, drawing and presenting, against a bare window drawing one full-screen picture (medians of blocks of {Block} frames, alternating)");
        foreach (var s in GameRig.Content.Table.Scenes)
        {
            var brief = s.Index is 8 or 10; // the loading screen and the celebration move on within seconds
            _todo.Enqueue(new Turn { Name = s.Name, Index = s.Index, Settle = brief ? 0.3f : 3f, Rounds = brief ? 2 : 10 });
        }
        _todo.Enqueue(new Turn
        {
            Name = "journey, the drive button held", Index = 9, Rounds = 6,
            Play = (rig, f) =>
            {
                if (f != 0) return;
                var button = rig.Rt.Find("bg")!.Require<BoardingScene2>().MovingTrainINd;
                rig.Runner.Input.Press(rig.Rt.MainCamera!.WorldToScreen(button.Position));
            },
        });
        _todo.Enqueue(new Turn
        {
            Name = "crane, the claw led by a finger", Index = 5, Rounds = 6,
            Play = (rig, f) =>
            {
                if (f == 0) rig.Runner.Press(new Vector3(0, 1, 0));
                rig.Runner.DragTo(new Vector3(5f * MathF.Cos(f * 0.02f), 2.5f + MathF.Sin(f * 0.03f), 0));
            },
        });
    }

    private void Begin(Turn t)
    {
        t.Rig = new GameRig(strict: false);
        t.Rig.Rt.ScreenSize = new Vector2(_layout.View.Width, _layout.View.Height);
        t.Rig.Load(t.Index);
        t.Rig.Seconds(t.Settle);
        _drawer.ChangeScene(t.Rig.Rt, _layout);
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            if (!_prepared) Prepare();
            if (_now == null)
            {
                if (!_todo.TryDequeue(out var next))
                {
                    Exit();
                    return;
                }
                _now = next;
                Begin(next);
            }
            var t = _now;
            var i = t.Frame++;
            // Warm frames: the host's, so its still layer is drawn and the pictures are there; then blocks.
            var warm = i < Warm;
            var block = warm ? -1 : (i - Warm) / Block;
            var mode = warm ? 0 : block % Modes;
            if (i == Warm) t.StillLayersAtWarm = _drawer.StillLayersDrawn;
            if (!warm && (i - Warm) % Block == 0)
            {
                Close(t);
                t.Mode = mode;
                t.InBlock = 0;
                t.BlockCpu = Environment.CpuUsage.TotalTime;
                t.DrawBytes = 0;
                t.BlockBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            if (mode == 1) BareFrame();
            else HostFrame(t, i, still: mode != 2, skipHidden: mode is 0 or 4, mode);
            if (!warm) t.InBlock++;
            if (!warm && block >= t.Rounds * Modes)
            {
                Report(t);
                _now = null;
            }
        }
        catch
        {
            Exit();
            throw;
        }
        base.Draw(gameTime);
    }

    /// <summary>The block that just ended (each frame's time runs to the next frame's start, its present included).</summary>
    private static void Close(Turn t)
    {
        if (t.InBlock == 0) return;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - t.BlockBytes) / (double)t.InBlock;
        var cpu = (Environment.CpuUsage.TotalTime - t.BlockCpu).TotalMilliseconds / t.InBlock;
        switch (t.Mode)
        {
            case 0:
                t.HostMs.Add(cpu);
                t.Bytes.Add(bytes);
                t.DrawingBytes.Add(t.DrawBytes / (double)t.InBlock);
                break;
            case 1:
                t.BareMs.Add(cpu);
                break;
            case 3:
                t.WholeMs.Add(cpu);
                break;
            case 4:
                t.UncutMs.Add(cpu);
                break;
            default:
                t.LiveMs.Add(cpu);
                break;
        }
    }

    private void HostFrame(Turn t, int i, bool still, bool skipHidden, int mode)
    {
        t.Play?.Invoke(t.Rig, i);
        t.Rig.Runner.Frame();
        _drawer.UseStillLayer = still;
        _drawer.SkipHidden = skipHidden;
        _drawer.CutPictures = mode != 4;
        var dump = DumpItems && i == Warm + Block * Modes * (t.Rounds / 2) + 1;
        if (dump) _drawer.FillItems = new List<(string, double)>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        _drawer.Begin(t.Rig.Rt, _layout);
        _drawer.End();
        t.DrawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        if (dump) DumpFill(t);
        if (i < Warm) return;
        (mode switch { 0 => t.Fill, 2 => t.LiveFill, 4 => t.UncutFill, _ => t.WholeFill }).Add(_drawer.FillRatio);
        if (mode == 0)
        {
            t.StillDrawables = _drawer.StillDrawables;
            t.HiddenRows = _drawer.HiddenRows;
        }
    }

    private void DumpFill(Turn t)
    {
        var window = (double)_layout.WindowWidth * _layout.WindowHeight;
        Console.WriteLine($"{t.Name}: fill {_drawer.FillRatio:0.000}, {_drawer.HiddenRows} rows of the still layer not copied, {_drawer.OpaqueParts} opaque parts; by item (of the window's area):");
        foreach (var g in _drawer.FillItems!.GroupBy(x => x.What).Select(g => (g.Key, Sum: g.Sum(x => x.Pixels), N: g.Count())).OrderByDescending(g => g.Sum).Take(20))
            Console.WriteLine($"    {g.Sum / window:0.000}  {g.Key}{(g.N > 1 ? $" (x{g.N})" : "")}");
        _drawer.FillItems = null;
    }

    private void BareFrame()
    {
        GraphicsDevice.Clear(XColor.Black);
        _batch.Begin();
        _batch.Draw(_picture, Microsoft.Xna.Framework.Vector2.Zero, XColor.White);
        _batch.End();
    }

    private void Report(Turn t)
    {
        var h = BenchTable.Median(t.HostMs);
        var b = BenchTable.Median(t.BareMs);
        var ratio = h / b;
        var live = BenchTable.Median(t.LiveMs);
        var fill = BenchTable.Median(t.Fill);
        var liveFill = BenchTable.Median(t.LiveFill);
        var whole = BenchTable.Median(t.WholeMs);
        var wholeFill = BenchTable.Median(t.WholeFill);
        var uncut = BenchTable.Median(t.UncutMs);
        var uncutFill = BenchTable.Median(t.UncutFill);
        // As for the headless figures, the quietest block is the scene's own: a frame that allocates does so in every
        // block, while the scene's events (a carriage rolling in, a line spoken) show in a few.
        var bytes = t.Bytes.Count == 0 ? double.NaN : t.Bytes.Min();
        var ok = ratio <= CpuGoalRatio;
        var scene = t.Play == null ? $"scene {t.Index} {t.Name}" : t.Name;
        _table.Row($"{scene}: processor per frame, host / bare", $"{h:0.0} / {b:0.0} ms ({ratio:0.00}x)", $"<= {CpuGoalRatio}x bare", ok,
            $"without the still layer {live:0.0} ms ({live / b:0.00}x); " +
            $"copying all of the still layer {whole:0.0} ms ({whole / b:0.00}x), {t.HiddenRows} rows of it not copied; " +
            $"pictures drawn whole {uncut:0.0} ms ({uncut / b:0.00}x); " +
            $"{t.StillDrawables} world drawables from the still layer, drawn {_drawer.StillLayersDrawn - t.StillLayersAtWarm} times in {t.Frame - Warm} frames" +
            (ok ? "" : "; the pictures drawn over it each frame"));
        _table.Row($"{scene}: fill, pixels drawn / window area", $"{fill:0.00}", $"<= {FillGoal}", fill <= FillGoal,
            $"without the still layer {liveFill:0.00}, copying all of it {wholeFill:0.00}, pictures drawn whole {uncutFill:0.00}" + (fill <= FillGoal ? "" : "; what moves (drawn over the still layer) covers much of the view"));
        var drawing = t.DrawingBytes.Count == 0 ? double.NaN : t.DrawingBytes.Min();
        _table.Row($"{scene}: bytes per frame, stepping and drawing (quietest block)", BenchTable.Bytes(bytes), "0 B", bytes == 0,
            bytes == 0 ? "" : $"{BenchTable.Bytes(drawing)} of it drawing");
    }

    protected override void UnloadContent()
    {
        _drawer?.Dispose();
        _cache?.Dispose();
        _batch?.Dispose();
        _picture?.Dispose();
        base.UnloadContent();
    }
}
