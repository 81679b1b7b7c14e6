using System.Runtime.CompilerServices;
using FontStashSharp;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVec2 = System.Numerics.Vector2;
using NVec3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using FillMode = LittleTrains.Platform.FillMode;

namespace LittleTrains.Desktop;

/// <summary>
/// Draws the runtime's scene into the game view of the window: the camera's background, the world drawables in the
/// runtime's drawing order, then every interface layer in canvas order, each in tree order (parents first).
/// Pictures are rasterized at the size they are shown.
/// What stands still at the bottom of the world (the background and the drawables above it up to the first one that
/// moves: sky, hills, buildings) is drawn once into the scene's still layer, a picture of the view's size, and each
/// frame copies that picture into the view without blending and draws only the rest over it: a frame then fills
/// little more than the view once. <see cref="StillWatch"/> tells what stands still; the still layer is drawn again
/// when one of its drawables changes, the drawables under the first moving one change, or the view changes size.
/// A big live picture whose bottom rows are opaque all across (the hills that scroll by while the train drives) has
/// that part drawn first, without blending, and where such parts cover the view from edge to edge the still layer is
/// not copied under them at all. Every quad is drawn as the cells of its picture that paint (<see cref="PictureShape"/>),
/// at the same place: its clear margins cost nothing.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    /// <summary>Around the game view: a dark, calm blue-grey, never the colour of a scene.</summary>
    public static readonly XColor Letterbox = new(0x1C, 0x24, 0x30);

    private const float PressedScale = 0.92f;
    private static readonly XColor GreyTint = new(0.62f, 0.62f, 0.66f, 1f);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureCache _textures;
    private readonly GameFonts _fonts;
    private readonly TextLayouts _texts;
    private readonly Texture2D _pixel;
    private readonly Texture2D _disc;
    private readonly Texture2D _edge;
    private readonly Dictionary<int, Texture2D> _dots = new();
    private readonly RasterizerState _raster = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<DrawItem> _items = new();
    private readonly List<Canvas> _canvases = new();
    private readonly ConditionalWeakTable<ImageData, Texture2D> _raw = new();
    private readonly List<(SpriteRef, int)>? _wanted;
    private readonly StillWatch _watch = new();

    // The still layer: what it holds (a print of its drawables, their order and the view) and how many world drawables.
    private RenderTarget2D? _still;
    private ulong _stillKey;
    private bool _stillReady;
    private PixelRect _stillView;

    // A drawable's quads folded into its print instead of drawn (the still watch's look at it), and the box they cover.
    private bool _measuring;
    private FrameFingerprint _itemPrint;
    private Box _itemBox;

    // This frame: which world drawables come from the still layer, by their place in the drawing order; the boxes of
    // those drawn live so far; the drawables above the live ones that something drawn live has reached in this scene.
    private readonly List<bool> _fromStill = new(256);
    private readonly List<Box> _liveBoxes = new(256);
    private readonly HashSet<WorldDrawable> _overlapped = new(64, ReferenceEqualityComparer.Instance);

    // What live pictures paint over for sure: this frame's boxes of whole window pixels that the runs of rows opaque
    // all across of big live pictures cover (each texture's run is in its shape).
    private Box _itemOpaque;
    private readonly List<Box> _opaqueBoxes = new(16);

    // A live picture whose rows from Row down to its bottom are opaque all across: that part is drawn first, without
    // blending, just after the still layer, and the rest (rows above Row) in its place in the drawing order. Only
    // where nothing drawn in order before it reaches that part.
    private readonly record struct OpaquePart(Texture2D Texture, XVec2 At, XVec2 Origin, XVec2 Scale, XColor Tint, int Row, Box Box);

    private int _itemQuads;
    private OpaquePart? _itemPart;
    private readonly List<OpaquePart> _parts = new(16);
    private readonly List<int> _partOf = new(256);
    private readonly List<Box> _inOrderBoxes = new(256);
    private int _cutRow = -1;
    private Texture2D? _cutTexture;

    // Pixels covered by the quads drawn in this frame (texts aside), within the view.
    private double _filled;

    // This frame's view.
    private ViewLayout _layout;
    private Camera? _camera;
    private float _ppu;
    private NVec2 _cameraCorner;

    /// <param name="batch">The batch <see cref="WarmUp"/> readied, which the drawer then owns; or null: one made here.</param>
    public SceneDrawer(GraphicsDevice device, TextureCache textures, GameFonts fonts, SpriteBatch? batch = null)
    {
        _device = device;
        _batch = batch ?? new SpriteBatch(device);
        _textures = textures;
        _fonts = fonts;
        _texts = new TextLayouts(fonts);
        _pixel = new Texture2D(device, 1, 1);
        _pixel.SetData(new[] { XColor.White });
        _pixel.Tag = PictureShape.Of(new[] { XColor.White }, 1, 1);
        _disc = MakeDisc(device, 64);
        // A line's edge: an opaque row over a clear one, filtered into a one-pixel ramp across the edge.
        _edge = new Texture2D(device, 1, 2);
        _edge.SetData(new[] { XColor.White, XColor.Transparent });
        _edge.Tag = PictureShape.Of(new[] { XColor.White, XColor.Transparent }, 1, 2);
        _wanted = new List<(SpriteRef, int)>();
    }

    public SpriteBatch Batch => _batch;
    public Texture2D Pixel => _pixel;
    public GameFonts Fonts => _fonts;

    /// <summary>Sprites drawn in the last frame (for the bench).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Pixels the last frame's quads covered in the view (texts aside), the still layer's copy included.</summary>
    public double FilledPixels { get; private set; }

    /// <summary>The last frame's <see cref="FilledPixels"/> over the window's area: about 1 is the window filled once.</summary>
    public double FillRatio { get; private set; }

    /// <summary>World drawables the last frame took from the still layer instead of drawing them.</summary>
    public int StillDrawables { get; private set; }

    /// <summary>Times the still layer was drawn (a new scene, a change under it, a new view size).</summary>
    public int StillLayersDrawn { get; private set; }

    /// <summary>Whether frames use the still layer (on; off draws every drawable in every frame, for comparing).</summary>
    public bool UseStillLayer { get; set; } = true;

    /// <summary>
    /// Whether the still layer is copied only where no opaque live picture paints over it, and opaque parts of live
    /// pictures are drawn first without blending (on; off copies all of it and blends every picture, for comparing).
    /// </summary>
    public bool SkipHidden { get; set; } = true;

    /// <summary>
    /// Whether quads are cut to the part of their picture that paints (<see cref="PictureShape"/>; on; off draws every
    /// quad whole, for comparing).
    /// </summary>
    public bool CutPictures { get; set; } = true;

    /// <summary>Rows of the view the last frame did not copy from the still layer, as live opaque pictures cover them.</summary>
    public int HiddenRows { get; private set; }

    /// <summary>Live pictures whose opaque part the last frame drew first, without blending.</summary>
    public int OpaqueParts { get; private set; }

    /// <summary>
    /// When set (the bench's look at what a frame fills), each drawn frame lists here what filled how many pixels:
    /// the still layer's copy, the opaque parts drawn first, each live world drawable by its object's name, the
    /// interface layers. Off in play: it allocates.
    /// </summary>
    public List<(string What, double Pixels)>? FillItems { get; set; }

    private void NoteFill(string what, double before)
    {
        if (FillItems != null && _filled > before) FillItems.Add((what, _filled - before));
    }

    private bool _collecting;

    /// <summary>Rasterizes now, in parallel, every picture the scene would draw in its next frame.</summary>
    public void Prewarm(Runtime runtime, ViewLayout layout) => _textures.Prewarm(PicturesOf(runtime, layout));

    /// <summary>
    /// Every picture (and its size step) the scene of <paramref name="runtime"/> would draw in its next frame, drawing
    /// nothing; any runtime whose scene is not being stepped meanwhile (the next scene, looked at ahead).
    /// </summary>
    public List<(SpriteRef Sprite, int Bucket)> PicturesOf(Runtime runtime, ViewLayout layout)
    {
        _wanted!.Clear();
        _collecting = true;
        try
        {
            Walk(runtime, layout);
        }
        finally
        {
            _collecting = false;
        }
        var found = _wanted.ToList();
        _wanted.Clear();
        return found;
    }

    /// <summary>
    /// Draws one small picture the way a frame does, so the GPU's sprite drawing is ready before the first frame.
    /// Returns the batch it drew with, for the drawer to draw with in turn (its effect is then not made twice).
    /// </summary>
    public static SpriteBatch WarmUp(GraphicsDevice device)
    {
        var batch = new SpriteBatch(device);
        using var texture = new Texture2D(device, 2, 2, false, SurfaceFormat.Color);
        using var raster = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        texture.SetData(new[] { XColor.White, XColor.White, XColor.White, XColor.White });
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, raster);
        batch.Draw(texture, new Rectangle(0, 0, 2, 2), XColor.Transparent);
        batch.End();
        return batch;
    }

    /// <summary>
    /// A new scene is up: its pictures are made ready for its first frame, and the textures it does not draw are let
    /// go, so memory comes back to the same level whichever scenes came before. Returns the textures let go.
    /// </summary>
    public int ChangeScene(Runtime runtime, ViewLayout layout)
    {
        _watch.Forget();
        _overlapped.Clear();
        _stillReady = false;
        // The first scene's first frame has nothing still yet: its layer is made after that frame is shown.
        if (_still != null) ReadyStill(layout.View);
        _textures.BeginScene();
        Prewarm(runtime, layout);
        return _textures.ReleaseUnused();
    }

    /// <summary>Draws one frame: letterbox, background, world, interface layers. The batch stays open for overlays.</summary>
    public void Begin(Runtime runtime, ViewLayout layout)
    {
        // A frame whose picture was just worked out has taken in the new textures already, and draws the same ones.
        if (!_signedBeforeDraw) _textures.BeginFrame();
        _signedBeforeDraw = false;
        SpritesDrawn = 0;
        _filled = 0;
        SetView(runtime, layout);
        var v = layout.View;
        var bg = Background(runtime);
        runtime.CollectWorldDrawables(_items);
        while (_fromStill.Count < _items.Count) _fromStill.Add(false);
        var still = UseStillLayer ? StillPart(runtime, v, bg) : 0;
        _device.Viewport = new Viewport(0, 0, layout.WindowWidth, layout.WindowHeight);
        _device.Clear(Letterbox);
        _device.ScissorRectangle = new Rectangle(v.X, v.Y, v.Width, v.Height);
        HiddenRows = 0;
        FillItems?.Clear();
        var was = _filled;
        if (still > 0)
        {
            // The still layer is opaque and exactly the view's size: copied texel for texel, with no blending, but for
            // the rows an opaque live picture paints over all across.
            var (top, end) = SkipHidden ? Hidden(v) : (0, 0);
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _raster);
            if (end <= top) Quad(_still!, new XVec2(v.X, v.Y), null, XColor.White, 0f, XVec2.Zero, XVec2.One, counted: false);
            else
            {
                HiddenRows = end - top;
                if (top > 0) Quad(_still!, new XVec2(v.X, v.Y), new Rectangle(0, 0, v.Width, top), XColor.White, 0f, XVec2.Zero, XVec2.One, counted: false);
                if (end < v.Height)
                    Quad(_still!, new XVec2(v.X, v.Y + end), new Rectangle(0, end, v.Width, v.Height - end), XColor.White, 0f, XVec2.Zero, XVec2.One, counted: false);
            }
            _batch.End();
        }
        NoteFill("still layer", was);
        was = _filled;
        OpaqueParts = still > 0 ? _parts.Count : 0;
        if (OpaqueParts > 0)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, _raster);
            for (var i = 0; i < _parts.Count; i++)
            {
                var p = _parts[i];
                var t = p.Texture;
                Quad(t, p.At, new Rectangle(0, p.Row, t.Width, t.Height - p.Row), p.Tint, 0f, p.Origin - new XVec2(0f, p.Row), p.Scale, counted: p.Row == 0);
            }
            _batch.End();
        }
        NoteFill("opaque parts", was);
        was = _filled;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _raster);
        if (still == 0) Quad(_pixel, new XVec2(v.X, v.Y), null, bg, 0f, XVec2.Zero, new XVec2(v.Width, v.Height), counted: false);
        NoteFill("background", was);
        StillDrawables = still;
        for (var i = 0; i < _items.Count; i++)
        {
            if (still > 0 && _fromStill[i]) continue;
            var part = OpaqueParts > 0 ? _partOf[i] : -1;
            _cutRow = part < 0 ? -1 : _parts[part].Row;
            _cutTexture = part < 0 ? null : _parts[part].Texture;
            was = _filled;
            DrawWorld(_items[i].Drawable);
            if (FillItems != null) NoteFill(_items[i].Drawable.Entity.Name, was);
            _cutRow = -1;
        }
        was = _filled;
        DrawCanvases(runtime);
        NoteFill("interface", was);
    }

    public void End()
    {
        if (_signing) return;
        _batch.End();
        FilledPixels = _filled;
        var window = (double)_layout.WindowWidth * _layout.WindowHeight;
        FillRatio = window > 0 ? _filled / window : 0;
    }

    /// <summary>
    /// Looks at every world drawable of the frame (its print goes to the still watch) and marks in
    /// <see cref="_fromStill"/> those that come from the still layer: from the bottom, every one that stands still and
    /// is not made to move; above the first that moves, one that stands still where nothing drawn live under it
    /// reaches (drawn earlier, it covers the same pixels). The layer is drawn again now if what it should hold is not
    /// what it holds. Returns how many drawables it holds.
    /// </summary>
    private int StillPart(Runtime runtime, PixelRect v, XColor bg)
    {
        if (v != _stillView)
        {
            // A new view size moves and resizes every picture: they are all seen afresh.
            _watch.Forget();
            _overlapped.Clear();
            _stillView = v;
            _stillReady = false;
        }
        var now = runtime.Clock.Time;
        var key = new FrameFingerprint();
        key.Add(v.X);
        key.Add(v.Y);
        key.Add(v.Width);
        key.Add(v.Height);
        key.Add((int)bg.PackedValue);
        _liveBoxes.Clear();
        _opaqueBoxes.Clear();
        _parts.Clear();
        _inOrderBoxes.Clear();
        while (_partOf.Count < _items.Count) _partOf.Add(-1);
        var count = 0;
        var bottom = true;
        for (var i = 0; i < _items.Count; i++)
        {
            var d = _items[i].Drawable;
            _measuring = true;
            _itemPrint = new FrameFingerprint();
            _itemBox = Box.Empty;
            _itemOpaque = Box.Empty;
            _itemQuads = 0;
            _itemPart = null;
            DrawWorld(d);
            _measuring = false;
            var print = _itemPrint.Value;
            var box = _itemBox;
            var fromStill = _watch.Still(d, print, now) && !d.MovesByDesign;
            if (fromStill && !bottom && !box.IsEmpty)
            {
                // Above what is drawn live: only where none of it reaches, and only while none of it ever has (a
                // picture that moving things pass over would go in and out of the layer as they pass).
                if (_overlapped.Contains(d) || Overlaps(box))
                {
                    _overlapped.Add(d);
                    fromStill = false;
                }
            }
            _fromStill[i] = fromStill;
            _partOf[i] = -1;
            if (!fromStill)
            {
                bottom = false;
                if (!box.IsEmpty) _liveBoxes.Add(box);
                if (!_itemOpaque.IsEmpty) _opaqueBoxes.Add(_itemOpaque);
                if (_itemQuads == 1 && _itemPart is { } part && !Overlaps(_inOrderBoxes, part.Box))
                {
                    // Drawn first: only its rows above the opaque part are drawn here, in order.
                    _partOf[i] = _parts.Count;
                    _parts.Add(part);
                    if (part.Row > 0) _inOrderBoxes.Add(box with { MaxY = part.Box.MinY });
                }
                else if (!box.IsEmpty) _inOrderBoxes.Add(box);
                continue;
            }
            count++;
            key.Add(i);
            key.Add(RuntimeHelpers.GetHashCode(d));
            key.Add((int)print);
            key.Add((int)(print >> 32));
        }
        if (count == 0)
        {
            _parts.Clear();
            return 0;
        }
        key.Add(count);
        if (!_stillReady || _stillKey != key.Value || _still == null) DrawStill(v, bg, key.Value);
        return count;
    }

    /// <summary>
    /// The rows of the view (from its top, end excluded) that this frame's live opaque boxes cover from its left edge
    /// to its right: the tallest such run, or none.
    /// </summary>
    private (int Top, int End) Hidden(PixelRect v)
    {
        float bestTop = 0, bestEnd = 0;
        for (var s = 0; s < _opaqueBoxes.Count; s++)
        {
            var seed = _opaqueBoxes[s];
            var top = MathF.Max(seed.MinY, v.Y);
            var end = MathF.Min(seed.MaxY, v.Bottom);
            if (end - top <= bestEnd - bestTop || !Across(top, end, v)) continue;
            bestTop = top;
            bestEnd = end;
        }
        return bestEnd > bestTop ? ((int)bestTop - v.Y, (int)bestEnd - v.Y) : (0, 0);
    }

    /// <summary>Whether the opaque boxes that hold rows top to end cover them from the view's left edge to its right.</summary>
    private bool Across(float top, float end, PixelRect v)
    {
        float x = v.X;
        var on = true;
        while (x < v.Right && on)
        {
            on = false;
            for (var i = 0; i < _opaqueBoxes.Count; i++)
            {
                var b = _opaqueBoxes[i];
                if (b.MinY > top || b.MaxY < end || b.MinX > x || b.MaxX <= x) continue;
                x = b.MaxX;
                on = true;
            }
        }
        return x >= v.Right;
    }

    /// <summary>
    /// Notes the whole window pixels a big, opaque-tinted, unturned quad paints with its picture's opaque rows alone:
    /// pixels whose centre lies inside the quad, a little in from its edges, and whose texture samples (two rows
    /// each, filtered) fall on those rows. Pictures that cover less than an eighth of the view's width are not looked at.
    /// </summary>
    private void NoteOpaque(Texture2D texture, XVec2 at, XVec2 origin, XVec2 scale, float radians, XColor tint)
    {
        if (!SkipHidden || radians != 0f || tint.A != 255 || scale.Y <= 0f) return;
        if (MathF.Abs(texture.Width * scale.X) < _layout.View.Width / 8f) return;
        if (texture.Tag is not PictureShape { OpaqueEnd: > 0 } rows) return;
        const float In = 1f / 64f;
        float first = rows.OpaqueFirst == 0 ? 0 : rows.OpaqueFirst + 1, end = rows.OpaqueEnd == texture.Height ? texture.Height : rows.OpaqueEnd - 1;
        var y0 = at.Y + (first - origin.Y) * scale.Y + In;
        var y1 = at.Y + (end - origin.Y) * scale.Y - In;
        float xa = at.X - origin.X * scale.X, xb = at.X + (texture.Width - origin.X) * scale.X;
        var x0 = MathF.Min(xa, xb) + In;
        var x1 = MathF.Max(xa, xb) - In;
        var pixels = new Box(MathF.Ceiling(x0 - 0.5f), MathF.Ceiling(y0 - 0.5f), MathF.Floor(x1 - 0.5f) + 1f, MathF.Floor(y1 - 0.5f) + 1f);
        if (pixels.IsEmpty || (!_itemOpaque.IsEmpty && pixels.Area <= _itemOpaque.Area)) return;
        _itemOpaque = pixels;
        if (rows.OpaqueEnd != texture.Height) return;
        // The opaque part starts a row into the run (a pixel just under it samples the row above too), on a row whose
        // edge in the window keeps clear of pixel centres, so each pixel of the view is one part's or the other's.
        for (var row = rows.OpaqueFirst == 0 ? 0 : rows.OpaqueFirst + 1; row < rows.OpaqueEnd; row++)
        {
            var y = at.Y + (row - origin.Y) * scale.Y;
            var off = y - 0.5f - MathF.Floor(y - 0.5f);
            if (row > 0 && (off < In || off > 1f - In)) continue;
            _itemPart = new OpaquePart(texture, at, origin, scale, tint, row,
                new Box(MathF.Min(xa, xb), y, MathF.Max(xa, xb), at.Y + (texture.Height - origin.Y) * scale.Y));
            return;
        }
    }

    private bool Overlaps(Box box) => Overlaps(_liveBoxes, box);

    private static bool Overlaps(List<Box> boxes, Box box)
    {
        for (var j = 0; j < boxes.Count; j++)
            if (boxes[j].Overlaps(box)) return true;
        return false;
    }

    /// <summary>Draws the background and the world drawables marked in <see cref="_fromStill"/> into the still layer.</summary>
    private void DrawStill(PixelRect v, XColor bg, ulong key)
    {
        ReadyStill(v);
        var frameFill = _filled;
        _device.SetRenderTarget(_still);
        _device.ScissorRectangle = new Rectangle(0, 0, v.Width, v.Height);
        // Drawn at the window's coordinates, moved to the layer's own: the same pixels as drawn straight into the view.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _raster, null,
            Matrix.CreateTranslation(-v.X, -v.Y, 0f));
        Quad(_pixel, new XVec2(v.X, v.Y), null, bg, 0f, XVec2.Zero, new XVec2(v.Width, v.Height), counted: false);
        for (var i = 0; i < _items.Count; i++)
            if (_fromStill[i]) DrawWorld(_items[i].Drawable);
        _batch.End();
        _device.SetRenderTarget(null);
        _filled = frameFill;
        _stillKey = key;
        _stillReady = true;
        StillLayersDrawn++;
    }

    /// <summary>Makes the still layer for the view, if it is not there at its size yet (after the first frame is shown).</summary>
    public void ReadyStillLayer(ViewLayout layout) => ReadyStill(layout.View);

    /// <summary>
    /// The still layer at the view's size; a new one is bound once at once, so what the graphics device makes for it
    /// is made now (at a scene change) rather than in the frame that first draws it.
    /// </summary>
    private void ReadyStill(PixelRect v)
    {
        if (_still != null && _still.Width == v.Width && _still.Height == v.Height) return;
        _still?.Dispose();
        _still = new RenderTarget2D(_device, v.Width, v.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(_still);
        _device.SetRenderTarget(null);
        _stillReady = false;
    }

    /// <summary>A box of window pixels (what a drawable's quads cover, turned ones by their bounding box).</summary>
    private readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static readonly Box Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;
        public float Area => (MaxX - MinX) * (MaxY - MinY);
        public bool Overlaps(Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
        public Box Union(Box o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));
    }

    /// <summary>
    /// Goes through one frame exactly as <see cref="Begin"/> and the overlays drawn before <see cref="EndPicture"/>
    /// would draw it, but draws nothing: every quad and text it would draw (picture, place, size, turn, tint) is
    /// folded into a fingerprint of the frame. Two frames with the same fingerprint look the same, so the second need
    /// not be drawn. Pictures still being rasterized come in here, as in a drawn frame.
    /// </summary>
    public void BeginPicture(Runtime runtime, ViewLayout layout)
    {
        _textures.BeginFrame();
        _signing = true;
        _picture = new FrameFingerprint();
        _picture.Add(layout.WindowWidth);
        _picture.Add(layout.WindowHeight);
        BeginView(runtime, layout);
    }

    /// <summary>Ends the frame begun with <see cref="BeginPicture"/> and returns its fingerprint.</summary>
    public ulong EndPicture()
    {
        _signing = false;
        _signedBeforeDraw = true;
        return _picture.Value;
    }

    private void BeginView(Runtime runtime, ViewLayout layout)
    {
        var v = layout.View;
        Quad(_pixel, new XVec2(v.X, v.Y), null, Background(runtime), 0f, XVec2.Zero, new XVec2(v.Width, v.Height), counted: false);
        Walk(runtime, layout);
    }

    private static XColor Background(Runtime runtime) => Premul(runtime.MainCamera?.Background ?? new Rgba(0.53f, 0.81f, 0.98f), 1f);

    private bool _signing;
    private bool _signedBeforeDraw;
    private FrameFingerprint _picture;

    /// <summary>Every quad of a frame goes through here: drawn, or folded into the frame's fingerprint.</summary>
    private void Quad(Texture2D texture, XVec2 at, Rectangle? source, XColor tint, float radians, XVec2 origin, XVec2 scale, bool counted = true)
    {
        if (_signing || _measuring)
        {
            ref var print = ref Print;
            print.Add(RuntimeHelpers.GetHashCode(texture));
            if (_measuring)
            {
                // A drawable carried by the moving camera lands on the same place give or take a rounding of the
                // last bits: to the still watch, a sixteenth of a pixel is no move.
                print.Add((int)MathF.Round(at.X * 16f));
                print.Add((int)MathF.Round(at.Y * 16f));
            }
            else
            {
                print.Add(at.X);
                print.Add(at.Y);
            }
            AddPlace(ref print, scale, origin, radians, tint);
            if (source is { } r)
            {
                print.Add(r.X);
                print.Add(r.Y);
                print.Add(r.Width);
                print.Add(r.Height);
            }
            if (_measuring)
            {
                _itemQuads++;
                if (source == null) NoteOpaque(texture, at, origin, scale, radians, tint);
                var painted = PaintedBounds(texture, source, at, origin, scale, radians);
                if (!painted.IsEmpty) _itemBox = _itemBox.Union(painted);
            }
            return;
        }
        if (_cutRow >= 0 && source == null && texture == _cutTexture)
        {
            // Its opaque part is drawn already: the rows above it.
            if (_cutRow == 0) return;
            source = new Rectangle(0, 0, texture.Width, _cutRow);
        }
        if (CutPictures && texture.Tag is PictureShape { Whole: false } shape)
        {
            DrawCut(texture, shape, at, source, tint, radians, origin, scale, counted);
            return;
        }
        _batch.Draw(texture, at, source, tint, radians, origin, scale, SpriteEffects.None, 0f);
        _filled += Covered(source?.Width ?? texture.Width, source?.Height ?? texture.Height, at, origin, scale, radians);
        if (counted) SpritesDrawn++;
    }

    /// <summary>
    /// Where a quad's picture has a shape with clear margins (<see cref="PictureShape"/>), the quad is drawn as the
    /// cells of it that paint: each one's source is that part of the picture and its origin moves by as much, so it
    /// lands where it was in the whole quad and every pixel it covers samples the same texels. Its fill is what the
    /// cells cover.
    /// </summary>
    private void DrawCut(Texture2D texture, PictureShape shape, XVec2 at, Rectangle? source, XColor tint, float radians, XVec2 origin, XVec2 scale, bool counted)
    {
        var whole = source ?? new Rectangle(0, 0, texture.Width, texture.Height);
        var drawn = false;
        var cells = shape.Cells;
        for (var i = 0; i < cells.Length; i++)
        {
            var cut = Rectangle.Intersect(whole, cells[i]);
            if (cut.Width <= 0 || cut.Height <= 0) continue;
            var o = origin - new XVec2(cut.X - whole.X, cut.Y - whole.Y);
            _batch.Draw(texture, at, cut, tint, radians, o, scale, SpriteEffects.None, 0f);
            _filled += Covered(cut.Width, cut.Height, at, o, scale, radians);
            drawn = true;
        }
        if (counted && drawn) SpritesDrawn++;
    }

    /// <summary>The box a quad's painted part covers in the window (all of it for a picture without a shape).</summary>
    private Box PaintedBounds(Texture2D texture, Rectangle? source, XVec2 at, XVec2 origin, XVec2 scale, float radians)
    {
        var whole = source ?? new Rectangle(0, 0, texture.Width, texture.Height);
        var cut = whole;
        if (CutPictures && texture.Tag is PictureShape { Whole: false } shape)
        {
            cut = Rectangle.Intersect(whole, shape.Painted);
            if (cut.Width <= 0 || cut.Height <= 0) return Box.Empty;
            origin -= new XVec2(cut.X - whole.X, cut.Y - whole.Y);
        }
        return Bounds(cut.Width, cut.Height, at, origin, scale, radians);
    }

    /// <summary>Two points of a quad or text (its place and size, or its place and offset), its turn and its tint.</summary>
    private static void AddPlace(ref FrameFingerprint print, XVec2 a, XVec2 b, float radians, XColor tint)
    {
        print.Add(a.X);
        print.Add(a.Y);
        print.Add(b.X);
        print.Add(b.Y);
        print.Add(radians);
        print.Add((int)tint.PackedValue);
    }

    /// <summary>The fingerprint a quad or text goes into when it is not drawn: the frame's, or one drawable's.</summary>
    private ref FrameFingerprint Print => ref _measuring ? ref _itemPrint : ref _picture;

    /// <summary>The window box a quad covers (a turned quad's bounding box).</summary>
    private static Box Bounds(int width, int height, XVec2 at, XVec2 origin, XVec2 scale, float radians)
    {
        float x0 = -origin.X * scale.X, x1 = (width - origin.X) * scale.X;
        float y0 = -origin.Y * scale.Y, y1 = (height - origin.Y) * scale.Y;
        if (radians == 0f) return new Box(at.X + MathF.Min(x0, x1), at.Y + MathF.Min(y0, y1), at.X + MathF.Max(x0, x1), at.Y + MathF.Max(y0, y1));
        var (sin, cos) = MathF.SinCos(radians);
        var box = Box.Empty;
        for (var k = 0; k < 4; k++)
        {
            var x = (k & 1) == 0 ? x0 : x1;
            var y = (k & 2) == 0 ? y0 : y1;
            var rx = at.X + x * cos - y * sin;
            var ry = at.Y + x * sin + y * cos;
            box = box.Union(new Box(rx, ry, rx, ry));
        }
        return box;
    }

    /// <summary>
    /// The view's pixels a quad covers: its area, less what of its bounding box lies outside the view (exact for a quad
    /// that is not turned).
    /// </summary>
    private double Covered(int width, int height, XVec2 at, XVec2 origin, XVec2 scale, float radians)
    {
        var b = Bounds(width, height, at, origin, scale, radians);
        var boxW = b.MaxX - b.MinX;
        var boxH = b.MaxY - b.MinY;
        if (boxW <= 0f || boxH <= 0f) return 0;
        var v = _layout.View;
        var w = MathF.Min(b.MaxX, v.Right) - MathF.Max(b.MinX, v.X);
        var h = MathF.Min(b.MaxY, v.Bottom) - MathF.Max(b.MinY, v.Y);
        if (w <= 0f || h <= 0f) return 0;
        var area = (double)Math.Abs(width * scale.X) * Math.Abs(height * scale.Y);
        return area * (w * (double)h) / (boxW * (double)boxH);
    }

    private void Walk(Runtime runtime, ViewLayout layout)
    {
        SetView(runtime, layout);
        runtime.CollectWorldDrawables(_items);
        foreach (var item in _items) DrawWorld(item.Drawable);
        DrawCanvases(runtime);
    }

    private void DrawCanvases(Runtime runtime)
    {
        runtime.CollectCanvases(_canvases);
        foreach (var canvas in _canvases) DrawCanvas(canvas);
    }

    /// <summary>This frame's view: the window's layout and the camera's corner and scale.</summary>
    private void SetView(Runtime runtime, ViewLayout layout)
    {
        _layout = layout;
        _camera = runtime.MainCamera;
        var halfH = _camera?.HalfHeight ?? 5f;
        var halfW = _camera?.HalfWidth ?? halfH * 1.5f;
        _ppu = layout.View.Height / (2f * halfH);
        var c = _camera?.Entity.Position ?? NVec3.Zero;
        _cameraCorner = new NVec2(c.X - halfW, c.Y - halfH);
    }

    // ---------------------------------------------------------------- world

    private XVec2 WorldToWindow(float x, float y) =>
        new(_layout.View.X + (x - _cameraCorner.X) * _ppu, _layout.View.Bottom - (y - _cameraCorner.Y) * _ppu);

    private void DrawWorld(WorldDrawable d)
    {
        switch (d)
        {
            case SpriteView s: DrawSpriteView(s); break;
            case Emitter e: DrawEmitter(e); break;
            case LineView l: DrawLine(l); break;
            case WorldText t: DrawWorldText(t); break;
        }
    }

    private bool OffView(XVec2 at, float radius)
    {
        var v = _layout.View;
        return at.X + radius < v.X || at.X - radius > v.Right || at.Y + radius < v.Y || at.Y - radius > v.Bottom;
    }

    private void DrawSpriteView(SpriteView s)
    {
        var sprite = s.Sprite;
        if (sprite == null || s.Color.A <= 0f) return;
        var e = s.Entity;
        var p = e.Position;
        var scale = e.WorldScale;
        var w = sprite.Width * scale.X * _ppu;
        var h = sprite.Height * scale.Y * _ppu;
        if (s.FlipX) w = -w;
        var at = WorldToWindow(p.X, p.Y);
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        if (aw < 0.25f || ah < 0.25f || OffView(at, aw + ah)) return;
        if (_collecting)
        {
            if (!string.IsNullOrEmpty(sprite.File)) _wanted!.Add((sprite, SizeBuckets.Of(MathF.Max(aw, ah))));
            return;
        }
        DrawPicture(sprite, at, w, h, -e.Rotation * MathF.PI / 180f, Premul(s.Color, 1f));
    }

    /// <summary>
    /// Draws a sprite w x h window pixels (negative for mirrored) with its pivot at <paramref name="at"/>. A mirrored
    /// picture turns about its pivot, so the quad is drawn with a negative scale and no back-face culling.
    /// </summary>
    private void DrawPicture(SpriteRef sprite, XVec2 at, float w, float h, float radians, XColor tint)
    {
        var texture = string.IsNullOrEmpty(sprite.File) ? _pixel : _textures.Get(sprite, MathF.Max(MathF.Abs(w), MathF.Abs(h)));
        if (texture == null) return;
        var origin = new XVec2(sprite.Pivot.X * texture.Width, (1f - sprite.Pivot.Y) * texture.Height);
        Quad(texture, at, null, tint, radians, origin, new XVec2(w / texture.Width, h / texture.Height));
    }

    private void DrawEmitter(Emitter em)
    {
        var live = em.Live;
        if (_collecting)
        {
            var px = em.SizeStart * MathF.Abs(em.Entity.WorldScale.X) * _ppu;
            foreach (var sp in em.Sprites)
                if (!string.IsNullOrEmpty(sp.File)) _wanted!.Add((sp, SizeBuckets.Of(px)));
            return;
        }
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var size = em.SizeOf(p) * _ppu;
            var alpha = Emitter.AlphaOf(p);
            if (size < 0.5f || alpha <= 0f) continue;
            var at = WorldToWindow(p.Position.X, p.Position.Y);
            if (OffView(at, size)) continue;
            var tint = Premul(p.Color, alpha);
            var radians = -p.Rotation * MathF.PI / 180f;
            if (em.Sprites.Count > 0)
            {
                var sp = em.Sprites[Math.Clamp(p.SpriteIndex, 0, em.Sprites.Count - 1)];
                // The particle's size is its picture's larger side.
                var big = MathF.Max(sp.Width, sp.Height);
                var k = big > 0 ? size / big : size;
                var tex = string.IsNullOrEmpty(sp.File) ? _pixel : _textures.Get(sp, size);
                if (tex == null) continue;
                var w = sp.Width * k;
                var h = sp.Height * k;
                Quad(tex, at, null, tint, radians, new XVec2(tex.Width / 2f, tex.Height / 2f), new XVec2(w / tex.Width, h / tex.Height));
            }
            else
            {
                var k = size / _disc.Width;
                Quad(_disc, at, null, tint, 0f, new XVec2(_disc.Width / 2f, _disc.Height / 2f), new XVec2(k, k));
            }
        }
    }

    private void DrawLine(LineView l)
    {
        if (_collecting || l.Points.Count == 0 || l.Color.A <= 0f) return;
        var tint = Premul(l.Color, 1f);
        var thick = MathF.Max(LineStroke.MinWidth, l.Width * _ppu);
        var prev = WorldToWindow(l.Points[0].X, l.Points[0].Y);
        DrawDot(prev, thick, tint);
        for (var i = 1; i < l.Points.Count; i++)
        {
            var next = WorldToWindow(l.Points[i].X, l.Points[i].Y);
            if ((next - prev).Length() > 0.01f) DrawPiece(prev, next, thick, tint);
            DrawDot(next, thick, tint);
            prev = next;
        }
    }

    // One straight piece of a line, smooth at any slant: its solid core and a soft band along each edge.
    private void DrawPiece(XVec2 a, XVec2 b, float thick, XColor tint)
    {
        var (core, right, left) = LineStroke.Piece(new NVec2(a.X, a.Y), new NVec2(b.X, b.Y), thick);
        if (core.Height > 0f) DrawBand(_pixel, core, tint);
        DrawBand(_edge, right, tint);
        DrawBand(_edge, left, tint);
    }

    // A band's texture is one texel wide; its rows stretch across the band (the edge texture's two rows, one a pixel).
    private void DrawBand(Texture2D texture, StrokeBand band, XColor tint) =>
        Quad(texture, new XVec2(band.Start.X, band.Start.Y), null, tint, band.Radians, new XVec2(0f, texture.Height / 2f),
            new XVec2(band.Length, band.Height / texture.Height), counted: false);

    // Round joints and ends, so a bent line has no gaps. A small disc gets a disc made for about its size, so its rim
    // stays a soft pixel wide; a large one is the big disc enlarged, whose rim is then soft already.
    private void DrawDot(XVec2 at, float diameter, XColor tint)
    {
        if (diameter > SoftDiscLargest)
        {
            var big = diameter / _disc.Width;
            Quad(_disc, at, null, tint, 0f, new XVec2(_disc.Width / 2f, _disc.Height / 2f), new XVec2(big, big), counted: false);
            return;
        }
        var dot = SoftDisc(diameter);
        var k = diameter / (dot.Width - 2f);
        Quad(dot, at, null, tint, 0f, new XVec2(dot.Width / 2f, dot.Height / 2f), new XVec2(k, k), counted: false);
    }

    private const int SoftDiscLargest = 64;

    /// <summary>The disc for a dot this many pixels across, made once per whole pixel.</summary>
    private Texture2D SoftDisc(float diameter)
    {
        var key = Math.Clamp((int)MathF.Ceiling(diameter), 1, SoftDiscLargest);
        if (!_dots.TryGetValue(key, out var t))
        {
            t = MakeSoftDisc(_device, key);
            _dots[key] = t;
        }
        return t;
    }

    private void DrawWorldText(WorldText t)
    {
        if (_collecting || string.IsNullOrEmpty(t.Text)) return;
        var e = t.Entity;
        var px = t.Size * MathF.Abs(e.WorldScale.Y) * _ppu;
        var laid = Lay(TextRequest.Unboxed(t.Text, px, TextAlign.Center, t.Outline.A > 0f));
        DrawLaid(laid, WorldToWindow(e.Position.X, e.Position.Y), -e.Rotation * MathF.PI / 180f, Premul(t.Color, 1f), t.Outline);
    }

    // ---------------------------------------------------------------- interface layers

    /// <summary>How an interface subtree is placed: canvas point p is drawn at Offset + p * Scale (pressed buttons shrink).</summary>
    private readonly record struct UiPlace(NVec2 Offset, float Scale, bool Grey);

    private NVec2 _canvasScale;

    private XVec2 CanvasToWindow(NVec2 p) =>
        new(_layout.View.X + p.X * _canvasScale.X, _layout.View.Bottom - p.Y * _canvasScale.Y);

    private void DrawCanvas(Canvas canvas)
    {
        var r = canvas.ReferenceSize;
        if (r.X <= 0 || r.Y <= 0) return;
        _canvasScale = new NVec2(_layout.View.Width / r.X, _layout.View.Height / r.Y);
        DrawUi(canvas.Entity, new UiPlace(NVec2.Zero, 1f, false));
    }

    private void DrawUi(Entity e, UiPlace place)
    {
        if (!e.IsLive) return;
        var button = e.Get<UiButton>();
        var element = e.Get<UiElement>();
        if (button != null && button.IsLive)
        {
            if (!button.Interactable) place = place with { Grey = true };
            else if (button.IsPressed && element != null)
            {
                // Shrink about the button's centre, children too.
                var c = element.Rect.Center;
                place = new UiPlace(place.Offset + c * place.Scale * (1f - PressedScale), place.Scale * PressedScale, place.Grey);
            }
        }
        if (element != null && element.IsLive) DrawElement(element, place);
        for (var i = 0; i < e.ChildCount; i++) DrawUi(e.Child(i), place);
    }

    private void DrawElement(UiElement el, UiPlace place)
    {
        var rect = el.Rect;
        var min = CanvasToWindow(place.Offset + new NVec2(rect.MinX, rect.MaxY) * place.Scale);
        var max = CanvasToWindow(place.Offset + new NVec2(rect.MaxX, rect.MinY) * place.Scale);
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (w <= 0f || h <= 0f) return;
        var tint = Premul(el.Color, 1f);
        if (place.Grey) tint = Grey(tint);
        switch (el)
        {
            case UiImage img: DrawUiImage(img, min, w, h, tint); break;
            case UiRawImage raw: DrawRawImage(raw, min, w, h, tint); break;
            case UiText text: DrawUiText(text, min, tint, place); break;
        }
    }

    private void DrawUiImage(UiImage img, XVec2 topLeft, float w, float h, XColor tint)
    {
        if (img.Color.A <= 0f) return;
        var sprite = img.Sprite;
        float dw = w, dh = h;
        if (sprite != null && img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            var aspect = sprite.Width / sprite.Height;
            if (w / h > aspect) dw = h * aspect;
            else dh = w / aspect;
        }
        var x = topLeft.X + (w - dw) / 2f;
        var y = topLeft.Y + (h - dh) / 2f;
        if (_collecting)
        {
            if (sprite != null && !string.IsNullOrEmpty(sprite.File)) _wanted!.Add((sprite, SizeBuckets.Of(MathF.Max(dw, dh))));
            return;
        }
        var texture = sprite == null || string.IsNullOrEmpty(sprite.File) ? _pixel : _textures.Get(sprite, MathF.Max(dw, dh));
        if (texture == null) return;
        var amount = img.Fill == FillMode.None ? 1f : Math.Clamp(img.FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        Rectangle? source = null;
        if (img.Fill == FillMode.Horizontal)
        {
            // Filled from the left.
            var sw = Math.Max(1, (int)MathF.Round(texture.Width * amount));
            source = new Rectangle(0, 0, sw, texture.Height);
            dw *= sw / (float)texture.Width;
        }
        else if (img.Fill == FillMode.Vertical)
        {
            // Filled from the bottom.
            var sh = Math.Max(1, (int)MathF.Round(texture.Height * amount));
            source = new Rectangle(0, texture.Height - sh, texture.Width, sh);
            var kept = dh * sh / texture.Height;
            y += dh - kept;
            dh = kept;
        }
        var srcW = source?.Width ?? texture.Width;
        var srcH = source?.Height ?? texture.Height;
        Quad(texture, new XVec2(x, y), source, tint, 0f, XVec2.Zero, new XVec2(dw / srcW, dh / srcH));
    }

    private void DrawRawImage(UiRawImage raw, XVec2 topLeft, float w, float h, XColor tint)
    {
        if (_collecting || raw.Texture is not { Width: > 0, Height: > 0 } data) return;
        if (!_raw.TryGetValue(data, out var texture))
        {
            texture = new Texture2D(_device, data.Width, data.Height, false, SurfaceFormat.Color);
            texture.SetData(PremultipliedCopy(data.Rgba));
            _raw.Add(data, texture);
        }
        var to = new Rectangle((int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y), (int)MathF.Round(w), (int)MathF.Round(h));
        Quad(texture, new XVec2(to.X, to.Y), null, tint, 0f, XVec2.Zero, new XVec2(to.Width / (float)texture.Width, to.Height / (float)texture.Height), counted: false);
    }

    /// <summary>Straight RGBA (as downloaded) to premultiplied RGBA (as the blend state wants it).</summary>
    public static byte[] PremultipliedCopy(byte[] rgba)
    {
        var o = new byte[rgba.Length];
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            o[i] = (byte)((rgba[i] * a + 127) / 255);
            o[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            o[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            o[i + 3] = a;
        }
        return o;
    }

    private void DrawUiText(UiText t, XVec2 topLeft, XColor tint, UiPlace place)
    {
        if (_collecting || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0f) return;
        DrawLaid(Lay(t.Request(_canvasScale.Y, place.Scale)), topLeft, 0f, tint, t.Outline);
    }

    /// <summary>Lays out a text with the window's font (remembered while it does not change); nothing when there is no font.</summary>
    public LaidText Lay(in TextRequest request) => _fonts.Available ? _texts.Get(request) : LaidText.Empty;

    /// <summary>Text laid out in a box of the window, its top-left corner at (x, y).</summary>
    public void DrawBoxed(string text, float x, float y, float w, float h, float px, float minPx, TextAlign align, XColor tint) =>
        DrawLaid(Lay(new TextRequest(text, w, h, px, minPx, align)), new XVec2(x, y), 0f, tint, new Rgba(0, 0, 0, 0));

    /// <summary>
    /// Draws laid-out lines from <paramref name="origin"/>, the box's top-left corner (or the anchor of an unboxed
    /// text), turned by <paramref name="radians"/> about it.
    /// </summary>
    public void DrawLaid(LaidText laid, XVec2 origin, float radians, XColor tint, Rgba outline)
    {
        if (laid.Lines.Count == 0) return;
        var font = _fonts.At(laid.Size);
        if (font == null) return;
        var lines = laid.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            DrawTextLine(font, line.Text, origin, new XVec2(-line.X, -line.Y), radians, tint, outline, laid.Size);
        }
    }

    // One line drawn with its top-left corner at origin - offset, turned about origin.
    private void DrawTextLine(SpriteFontBase font, string text, XVec2 at, XVec2 offset, float radians, XColor tint, Rgba outline, float px)
    {
        if (_signing || _measuring)
        {
            ref var print = ref Print;
            print.Add(RuntimeHelpers.GetHashCode(font));
            print.Add(text);
            AddPlace(ref print, at, offset, radians, tint);
            print.Add(outline.A > 0f ? (int)Premul(outline, tint.A / 255f).PackedValue : 0);
            print.Add(px);
            // A text's glyphs are laid out by the font: taken to cover the whole view.
            if (_measuring) _itemBox = new Box(_layout.View.X, _layout.View.Y, _layout.View.Right, _layout.View.Bottom);
            return;
        }
        if (outline.A > 0f)
        {
            var o = Premul(outline, tint.A / 255f);
            var d = TextLayout.OutlinePad(px);
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                font.DrawText(_batch, text, at + new XVec2(MathF.Cos(angle) * d, MathF.Sin(angle) * d), o, radians, offset);
            }
        }
        font.DrawText(_batch, text, at, tint, radians, offset);
    }

    // ---------------------------------------------------------------- helpers

    public static XColor Premul(Rgba c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static XColor Grey(XColor c) =>
        new((byte)(c.R * GreyTint.R / 255), (byte)(c.G * GreyTint.G / 255), (byte)(c.B * GreyTint.B / 255), c.A);

    public void FillRect(float x, float y, float w, float h, XColor tint) =>
        Quad(_pixel, new XVec2(x, y), null, tint, 0f, XVec2.Zero, new XVec2(w, h), counted: false);

    public void Disc(XVec2 centre, float diameter, XColor tint) => DrawDot(centre, diameter, tint);

    /// <summary>A thick straight stroke between two window points, with round ends.</summary>
    public void Stroke(XVec2 a, XVec2 b, float thick, XColor tint)
    {
        if ((b - a).Length() > 0.01f) DrawPiece(a, b, MathF.Max(LineStroke.MinWidth, thick), tint);
        DrawDot(a, thick, tint);
        DrawDot(b, thick, tint);
    }

    // A disc of this diameter in texels with a clear texel all round, its rim ramping over one texel.
    private static Texture2D MakeSoftDisc(GraphicsDevice device, int diameter)
    {
        var size = diameter + 2;
        var data = new XColor[size * size];
        var c = size / 2f;
        var r = diameter / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - c;
            var dy = y + 0.5f - c;
            var a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            data[y * size + x] = new XColor(a, a, a, a);
        }
        var t = new Texture2D(device, size, size);
        t.SetData(data);
        t.Tag = PictureShape.Of(data, size, size);
        return t;
    }

    private static Texture2D MakeDisc(GraphicsDevice device, int size)
    {
        var data = new XColor[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            var a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            data[y * size + x] = new XColor(a, a, a, a);
        }
        var t = new Texture2D(device, size, size);
        t.SetData(data);
        t.Tag = PictureShape.Of(data, size, size);
        return t;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _pixel.Dispose();
        _disc.Dispose();
        _edge.Dispose();
        foreach (var t in _dots.Values) t.Dispose();
        _raster.Dispose();
        _still?.Dispose();
        foreach (var (_, t) in _raw) t.Dispose();
    }
}
