/*
 * Times two motionless scenes drawn in turn by SceneDrawer and by a plain SpriteBatch loop. The
 * first Draw calls Prepare, which makes the shared drawer, texture cache and fonts and queues one
 * builder per scene. A builder makes the scene, has the host draw it once (Ready), then turns it
 * into the quads and texts that BareFrame replays. Each later Draw runs HostFrame or BareFrame and
 * files the previous frame's time in the current Comparison. With 300 times for each loop, Report
 * adds a row to the caller's table and the next builder runs; an empty queue ends the game.
 */
using System.Diagnostics;
using FontStashSharp;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGame = Microsoft.Xna.Framework.Game;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace LittleTrains.Bench;

/// <summary>
/// The host's drawer against a bare SpriteBatch that draws the same pictures at the same places, worked out once:
/// what a hand-written loop would cost. Two scenes: 500 world sprites; and interface images, text and particles.
/// One measured frame per Draw (so every frame is presented, as in the game); host and bare alternate in blocks.
/// </summary>
internal sealed class DrawBench : XnaGame
{
    /// <summary>
    /// The host passes at up to this many times the bare loop's median: with bare at 1.00 ms, 1.20
    /// ms still holds.
    /// </summary>
    private const double GoalRatio = 1.2;
    /// <summary>
    /// Warm counts pairs, so 2 * 60 = 120 frames go untimed. Then blocks of 15 alternate, and 20
    /// blocks per loop give the 300 times that the section title in Prepare states.
    /// </summary>
    private const int Warm = 60, Block = 15, Rounds = 20;

    private readonly BenchTable _table;
    // Each comparison is made when its turn comes: its scene change lets go of the last one's textures.
    private readonly Queue<Func<Comparison>> _todo = new();
    private Comparison? _now;
    /// <summary>
    /// Counts the Draws of the current comparison from 1. It is 0 only before the very first Draw,
    /// which is what triggers Prepare.
    /// </summary>
    private int _frame;
    private SceneDrawer _host = null!;
    private TextureCache _cache = null!;
    private GameFonts _fonts = null!;
    private SpriteBatch _batch = null!;
    /// <summary>
    /// No culling, because a flipped sprite gets a negative x scale in Sprites, which reverses its
    /// winding; SpriteBatch's default state would drop it.
    /// </summary>
    private readonly RasterizerState _raster = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly ViewLayout _layout = new(1200, 800, 1.5f);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// The previous frame's index, loop and start time, held until the next Draw can work out its
    /// cost. Null when there is no earlier frame of this comparison.
    /// </summary>
    private (int I, bool Host, double At)? _last;

    /// <summary>
    /// One scene with both forms of its drawing: Run for the host, Quads and Texts for the bare
    /// loop, and the frame times in milliseconds of each.
    /// </summary>
    private sealed class Comparison
    {
        public required string Name;
        public required Runtime Run;
        public readonly List<(Texture2D Tex, XVec2 At, Rectangle? Src, Color Tint, float Rot, XVec2 Origin, XVec2 Scale)> Quads = new();
        public readonly List<(SpriteFontBase Font, string Text, XVec2 At, Color Tint, XVec2 Origin)> Texts = new();
        public readonly List<double> Host = new(), Bare = new();
        public int Drawn;
        /// <summary>
        /// The cache's count of rasterized pictures once the scene is ready; Report subtracts it to
        /// find pictures made while measuring.
        /// </summary>
        public int RasterizedAtStart;
    }

    public DrawBench(BenchTable table)
    {
        _table = table;
        // Neither the display's refresh nor a fixed time step may pace the frames, or both loops
        // would show the waiting time instead of their own cost.
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1200, PreferredBackBufferHeight = 800, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
        Window.Title = "Little Trains bench";
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            if (_frame++ == 0) Prepare();
            if (_now == null)
            {
                if (!_todo.TryDequeue(out var next))
                {
                    Exit();
                    return;
                }
                _now = next();
                // Restarts at 1, not 0: a 0 here would make the next Draw run Prepare again.
                _frame = 1;
            }
            // The Draw that builds the scene has i = -1 and draws bare (-1 % 2 is -1 in C#).
            // Frames 0 to 119 alternate one by one, host on the even ones. From 120 the loops take
            // blocks: 120 to 134 host, 135 to 149 bare, and so on.
            var i = _frame - 2;
            var useHost = i < Warm * 2 ? i % 2 == 0 : ((i - Warm * 2) / Block) % 2 == 0;
            // A frame's cost is the time from its start to the next frame's start: its drawing and its present
            // (the software GL rasterizes while presenting), for the loop that drew it.
            var now = _clock.Elapsed.TotalMilliseconds;
            // Files the time under the loop that drew the previous frame, not the one about to
            // draw. The first time kept is that of frame 120, added during frame 121.
            if (_last is { } last && last.I >= Warm * 2) (last.Host ? _now.Host : _now.Bare).Add(now - last.At);
            _last = (i, useHost, now);
            if (useHost) HostFrame(_now);
            else BareFrame(_now);
            // Frame 719 is the last one timed, so this holds in frame 720, whose own drawing is
            // never counted.
            if (_now.Host.Count >= Block * Rounds && _now.Bare.Count >= Block * Rounds)
            {
                Report(_now);
                _now = null;
                // Without this the next comparison would receive this one's last frame as a time,
                // with the building of its scene included.
                _last = null;
            }
        }
        catch
        {
            // Ends the game loop before the exception goes on to the caller.
            Exit();
            throw;
        }
    }

    private static readonly string ContentDir = GameContent.FindContentDir();

    /// <summary>
    /// Called from the first Draw and not the constructor, because the graphics device exists only
    /// once the game is running.
    /// </summary>
    private void Prepare()
    {
        var log = GameLog.Quiet();
        var content = GameContent.Load(ContentDir, new[] { typeof(Runtime).Assembly });
        _fonts = new GameFonts(log);
        _cache = new TextureCache(GraphicsDevice, new SvgArt(ContentDir, log), 256L * 1024 * 1024);
        // Every picture drawn in every frame, as the bare loop draws them: the drawer's own work per picture is what
        // this compares (the still layer, which draws what stands still once, has the fill rows).
        _host = new SceneDrawer(GraphicsDevice, _cache, _fonts) { UseStillLayer = false };
        _batch = new SpriteBatch(GraphicsDevice);
        _table.Section("drawing a frame: the host's drawer against a bare SpriteBatch with the same textures (median frame time, drawing and presenting, of 300 frames each)");
        // Sprites runs in full before Counted reads the cache, so pictures made while building the
        // scene do not count against the measurement.
        _todo.Enqueue(() => Counted(Sprites(content)));
        _todo.Enqueue(() => Counted(Interface(content)));
    }

    /// <summary>
    /// Builds a scene from code without a window. The table entry and the code scene are tied by
    /// the same name, and the entry's index 0 is what gets loaded.
    /// </summary>
    private static Runtime Scene(Action<Runtime> build)
    {
        var runner = new HeadlessRunner().WithScenes(new BuildTable(new[] { new SceneEntry(0, "Bench", "") }), new CodeScenes().Add("Bench", build));
        runner.LoadFirst(0);
        return runner.Runtime;
    }

    /// <summary>The catalog's sprites, one per SVG file first, then their colour variants.</summary>
    private static List<SpriteRef> Catalog(GameContent content, string? prefix = null) => content.Sprites.All
        .Where(sp => prefix == null || sp.Id.StartsWith(prefix, StringComparison.Ordinal))
        .GroupBy(sp => sp.File)
        .SelectMany(g => g.OrderBy(sp => sp.Id, StringComparer.Ordinal).Select((sp, i) => (sp, i)))
        .OrderBy(x => x.i).ThenBy(x => x.sp.File, StringComparer.Ordinal)
        .Select(x => x.sp)
        .ToList();

    private Comparison Sprites(GameContent content)
    {
        var sprites = Catalog(content);
        var run = Scene(r =>
        {
            // A fixed seed, so every run of the bench draws the same scene.
            var rnd = new Random(500);
            r.Create("Main Camera").Add<Camera>();
            for (var i = 0; i < 500; i++)
            {
                var e = r.Create($"s{i}");
                e.LocalPosition = new Vector3(rnd.NextSingle() * 14f - 7f, rnd.NextSingle() * 9f - 4.5f, 0);
                e.LocalRotation = rnd.NextSingle() * 40f - 20f;
                var k = 0.4f + rnd.NextSingle() * 0.8f;
                e.LocalScale = new Vector3(k, k, 1);
                var v = e.Add<SpriteView>();
                v.Sprite = sprites[i % sprites.Count];
                v.Order = i;
                v.FlipX = i % 5 == 0;
            }
        });
        var c = new Comparison { Name = "500 world sprites", Run = run };
        // Must come before the textures are fetched below: it changes the scene, which lets go of
        // the previous scene's textures.
        Ready(c);
        // Pixels per world unit, for a view 10 units high: 80 when the view is 800 pixels high.
        var ppu = _layout.View.Height / 10f;
        var items = new List<DrawItem>();
        run.CollectWorldDrawables(items);
        foreach (var item in items)
        {
            if (item.Drawable is not SpriteView { Sprite: { } s } v) continue;
            var e = v.Entity;
            // A flip is carried as a negative width, which becomes a negative scale in the quad;
            // the texture lookup below therefore takes absolute values.
            var w = s.Width * e.WorldScale.X * ppu * (v.FlipX ? -1 : 1);
            var h = s.Height * e.WorldScale.Y * ppu;
            var tex = _cache.Get(s, MathF.Max(MathF.Abs(w), MathF.Abs(h)));
            if (tex == null) continue;
            // World to window: the view's left edge is x = -7.5 and its bottom y = -5, and y turns
            // over. At 80 pixels per unit in a 1200x800 view, the world's (0, 0) lands at (600,
            // 400).
            var at = new XVec2(_layout.View.X + (e.Position.X + 7.5f) * ppu, _layout.View.Bottom - (e.Position.Y + 5f) * ppu);
            // The angle goes from degrees to radians and changes sign because window y points
            // down. The pivot is measured from the bottom and the origin from the top, hence 1 -
            // Y. The scale turns texture pixels into window pixels: a 240 pixel texture shown 120
            // wide gets 0.5.
            c.Quads.Add((tex, at, null, Color.White, -e.Rotation * MathF.PI / 180f, new XVec2(s.Pivot.X * tex.Width, (1 - s.Pivot.Y) * tex.Height), new XVec2(w / tex.Width, h / tex.Height)));
        }
        return c;
    }

    private Comparison Interface(GameContent content)
    {
        var ui = Catalog(content, "ui/");
        var fx = Catalog(content, "fx/");
        var words = new[] { "1", "2", "3", "Ad", "Play", "100 %", "Go!", "Yes", "No", "OK" };
        var run = Scene(r =>
        {
            r.Create("Main Camera").Add<Camera>();
            var canvas = r.Create("Canvas").Add<Canvas>();
            var rnd = new Random(7);
            for (var i = 0; i < 40; i++)
            {
                var e = r.Create($"img{i}", canvas.Entity);
                e.LocalPosition = new Vector3(40 + rnd.NextSingle() * 720, 40 + rnd.NextSingle() * 450, 0);
                var img = e.Add<UiImage>();
                img.Sprite = ui[i % ui.Count];
                // Lets the picture fill its whole rectangle, as the bare loop's quad does below.
                img.PreserveAspect = false;
                img.Size = new Vector2(60 + rnd.NextSingle() * 60, 60 + rnd.NextSingle() * 60);
            }
            for (var i = 0; i < 20; i++)
            {
                var e = r.Create($"txt{i}", canvas.Entity);
                // A grid of five columns and four rows: i = 7 is column 2, row 1, so (380, 180).
                e.LocalPosition = new Vector3(60 + (i % 5) * 160, 60 + (i / 5) * 120, 0);
                var text = e.Add<UiText>();
                text.Text = words[i % words.Length];
                text.FontSize = 24 + (i % 4) * 8;
                text.Size = new Vector2(150, 60);
            }
            for (var i = 0; i < 4; i++)
            {
                var e = r.Create($"fx{i}");
                e.LocalPosition = new Vector3(-5 + i * 3.3f, -1, 0);
                var em = e.Add<Emitter>();
                em.Sprites = new List<SpriteRef> { fx[i % fx.Count], fx[(i + 3) % fx.Count] };
                em.Rate = 60;
                em.Duration = 100;
                em.PlayOnStart = true;
            }
        });
        for (var i = 0; i < 60; i++) run.Step(1f / 60f); // particles in the air, then held still for both loops
        var c = new Comparison { Name = "40 interface images, 20 texts, 4 emitters", Run = run };
        Ready(c);

        var canvasEntity = run.FindPath("Canvas")!;
        var scale = new Vector2(_layout.View.Width / Canvas.DefaultSize.X, _layout.View.Height / Canvas.DefaultSize.Y);
        // Canvas units to window pixels, with y turned over. A rectangle's top left corner in the
        // window therefore comes from MinX and MaxY.
        XVec2 ToWindow(float x, float y) => new(_layout.View.X + x * scale.X, _layout.View.Bottom - y * scale.Y);
        for (var i = 0; i < canvasEntity.ChildCount; i++)
        {
            var e = canvasEntity.Child(i);
            if (e.Get<UiImage>() is { Sprite: { } s } img)
            {
                var r = img.Rect;
                var min = ToWindow(r.MinX, r.MaxY);
                var max = ToWindow(r.MaxX, r.MinY);
                var tex = _cache.Get(s, MathF.Max(max.X - min.X, max.Y - min.Y))!;
                c.Quads.Add((tex, min, null, Color.White, 0f, XVec2.Zero, new XVec2((max.X - min.X) / tex.Width, (max.Y - min.Y) / tex.Height)));
            }
            else if (e.Get<UiText>() is { } t)
            {
                var r = t.Rect;
                // The font is taken at its final pixel size, so the text needs no scaling when
                // drawn.
                var font = _fonts.At(t.FontSize * scale.Y)!;
                var size = font.MeasureString(t.Text);
                // Centred on its rectangle: the position is the rectangle's centre and the origin
                // half the measured size.
                c.Texts.Add((font, t.Text, ToWindow(r.Center.X, r.Center.Y), Color.White, new XVec2(size.X / 2f, size.Y / 2f)));
            }
        }
        var ppu = _layout.View.Height / 10f;
        foreach (var name in new[] { "fx0", "fx1", "fx2", "fx3" })
        {
            var em = run.Find(name)!.Require<Emitter>();
            foreach (var p in em.Live.ToArray())
            {
                var size = em.SizeOf(p) * ppu;
                var alpha = Emitter.AlphaOf(p);
                // Particles under half a pixel or without any alpha get no quad: at 80 pixels per
                // unit, one 0.005 units across is 0.4 pixels and is left out.
                if (size < 0.5f || alpha <= 0f) continue;
                var sp = em.Sprites[Math.Clamp(p.SpriteIndex, 0, em.Sprites.Count - 1)];
                var big = MathF.Max(sp.Width, sp.Height);
                // The longer side gets the particle's size and the shape is kept: a 200x100 sprite
                // at size 40 has k = 0.2 and is drawn 40x20.
                var k = size / big;
                var tex = _cache.Get(sp, size)!;
                var at = new XVec2(_layout.View.X + (p.Position.X + 7.5f) * ppu, _layout.View.Bottom - (p.Position.Y + 5f) * ppu);
                // The tint is premultiplied because BareFrame blends with BlendState.AlphaBlend,
                // which expects colours already multiplied by their alpha.
                c.Quads.Add((tex, at, null, SceneDrawer.Premul(p.Color, alpha), -p.Rotation * MathF.PI / 180f, new XVec2(tex.Width / 2f, tex.Height / 2f),
                    new XVec2(sp.Width * k / tex.Width, sp.Height * k / tex.Height)));
            }
        }
        return c;
    }

    /// <summary>Every picture at its size, and one host frame so both loops start from the same textures.</summary>
    private void Ready(Comparison c)
    {
        _host.ChangeScene(c.Run, _layout);
        _host.Begin(c.Run, _layout);
        _host.End();
        c.Drawn = _host.SpritesDrawn;
    }

    private Comparison Counted(Comparison c)
    {
        c.RasterizedAtStart = _cache.Rasterized;
        return c;
    }

    /// <summary>
    /// Draws without stepping the runtime, so the scene stays as it was when the quads were worked
    /// out.
    /// </summary>
    private void HostFrame(Comparison c)
    {
        _host.Begin(c.Run, _layout);
        _host.End();
    }

    /// <summary>
    /// Deferred sorting keeps the order of the calls: background, quads in list order, then the
    /// texts on top.
    /// </summary>
    private void BareFrame(Comparison c)
    {
        GraphicsDevice.Clear(Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _raster);
        _batch.Draw(_host.Pixel, new Rectangle(_layout.View.X, _layout.View.Y, _layout.View.Width, _layout.View.Height), Color.SkyBlue); // the camera's background
        foreach (var q in c.Quads) _batch.Draw(q.Tex, q.At, q.Src, q.Tint, q.Rot, q.Origin, q.Scale, SpriteEffects.None, 0f);
        foreach (var t in c.Texts) t.Font.DrawText(_batch, t.Text, t.At, t.Tint, 0f, t.Origin);
        _batch.End();
    }

    private void Report(Comparison c)
    {
        var made = _cache.Rasterized - c.RasterizedAtStart;
        var h = BenchTable.Median(c.Host);
        var b = BenchTable.Median(c.Bare);
        var ratio = h / b;

        // A picture rasterized while measuring fails the row whatever the ratio, since its cost
        // would be in the times. 1.10 / 1.00 ms with nothing made passes; with one picture made it
        // does not.
        var ok = ratio <= GoalRatio && made == 0;
        _table.Row($"{c.Name} ({c.Drawn} pictures drawn): host / bare", $"{h:0.000} / {b:0.000} ms ({ratio:0.00}x)", $"<= {GoalRatio}x bare", ok,
            made > 0 ? $"{made} pictures were rasterized while measuring" : ok ? "" : "the drawer's own work per picture");
    }

    /// <summary>
    /// The fields stay null if Prepare never ran or failed partway, hence the null checks. The
    /// drawer goes before the cache it draws from.
    /// </summary>
    protected override void UnloadContent()
    {
        _host?.Dispose();
        _cache?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
