using System.Collections.Concurrent;
using LittleTrains.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace LittleTrains.Desktop;

/// <summary>
/// Textures of the game's sprites by (sprite id, size step). A size that is not there yet is rasterized at once the
/// first time a sprite is seen; later sizes (a sprite growing in a tween, a window resize) are drawn from the nearest
/// size there is while the right one is rasterized in the background. Textures belong to the scenes that draw them:
/// after a scene change, what the new scene does not draw is let go (<see cref="ReleaseUnused"/>), and least recently
/// drawn textures go first when the cache grows past its budget.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public required Texture2D Texture;
        public long LastFrame;
        public int Scene;
    }

    private readonly GraphicsDevice _device;
    private readonly SvgArt _art;
    private readonly Dictionary<string, Dictionary<int, Entry>> _bySprite = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Id, int Bucket, Raster? Raster)> _done = new();
    private readonly HashSet<(string, int)> _pending = new();
    private long _frame;
    private int _uploadedSinceSettled;
    private long _bytes;
    private int _scene;

    public TextureCache(GraphicsDevice device, SvgArt art, long budgetBytes = 64L * 1024 * 1024)
    {
        _device = device;
        _art = art;
        BudgetBytes = budgetBytes;
    }

    public long BudgetBytes { get; set; }
    public SvgArt Art => _art;
    public long Bytes => _bytes;
    public int Count => _bySprite.Values.Sum(d => d.Count);
    /// <summary>Rasters made so far (for the bench and the log).</summary>
    public int Rasterized { get; private set; }

    /// <summary>Pictures being made in the background and not uploaded yet.</summary>
    public int Waiting => _pending.Count;

    /// <summary>Textures made so far (uploads; a new picture size is one).</summary>
    public int Uploads { get; private set; }

    /// <summary>A new scene begins: textures it uses from here on are its own.</summary>
    public void BeginScene() => _scene++;

    /// <summary>Lets go of every texture not used since <see cref="BeginScene"/>; returns how many went.</summary>
    public int ReleaseUnused()
    {
        var gone = 0;
        foreach (var sizes in _bySprite.Values)
        {
            foreach (var (b, e) in sizes)
            {
                if (e.Scene == _scene) continue;
                sizes.Remove(b);
                _bytes -= Size(e.Texture);
                e.Texture.Dispose();
                gone++;
            }
        }
        return gone;
    }

    /// <summary>The textures held now (for tests).</summary>
    internal IEnumerable<Texture2D> Textures => _bySprite.Values.SelectMany(d => d.Values).Select(e => e.Texture);

    /// <summary>Call once per drawn frame, before drawing: takes in background rasters and keeps the budget.</summary>
    public void BeginFrame()
    {
        _frame++;
        var uploads = 0;
        while (uploads < 8 && _done.TryDequeue(out var d))
        {
            _uploadedSinceSettled++;
            _pending.Remove((d.Id, d.Bucket));
            if (d.Raster != null) Store(d.Id, d.Bucket, d.Raster);
            uploads++;
        }
        if (_bytes > BudgetBytes) Evict();
        if (_uploadedSinceSettled > 0 && _pending.Count == 0)
        {
            // The last picture asked for in the background is in: its raster, and those before it, are garbage
            // in the large object heap, which only a full collection gives back.
            _uploadedSinceSettled = 0;
            MemoryRelease.InBackground();
        }
    }

    /// <summary>The texture to draw a sprite shown <paramref name="pixels"/> wide (its larger side); null if it has no picture.</summary>
    public Texture2D? Get(SpriteRef sprite, float pixels)
    {
        var bucket = SizeBuckets.Of(pixels);
        if (_bySprite.TryGetValue(sprite.Id, out var sizes) && sizes.Count > 0)
        {
            if (sizes.TryGetValue(bucket, out var exact))
            {
                exact.LastFrame = _frame;
                exact.Scene = _scene;
                return exact.Texture;
            }
            Entry? best = null;
            var bestDistance = int.MaxValue;
            foreach (var (b, e) in sizes)
            {
                // Prefer a bigger raster (drawn a little smaller stays sharp) over a smaller one.
                var distance = b >= bucket ? (b - bucket) * 2 : (bucket - b) * 3;
                if (distance < bestDistance) { bestDistance = distance; best = e; }
            }
            Request(sprite, bucket);
            best!.LastFrame = _frame;
            best.Scene = _scene;
            return best.Texture;
        }
        var raster = _art.Rasterize(sprite, bucket);
        Rasterized++;
        if (raster == null) return null;
        return Store(sprite.Id, bucket, raster).Texture;
    }

    /// <summary>Rasterizes these (sprite, size step) pairs now, in parallel, so the first frame of a scene has them all.</summary>
    public void Prewarm(IEnumerable<(SpriteRef Sprite, int Bucket)> wanted)
    {
        var missing = new List<(SpriteRef Sprite, int Bucket)>();
        var seen = new HashSet<(string, int)>();
        foreach (var w in wanted)
        {
            if (string.IsNullOrEmpty(w.Sprite.File) || !seen.Add((w.Sprite.Id, w.Bucket))) continue;
            if (_bySprite.TryGetValue(w.Sprite.Id, out var sizes) && sizes.TryGetValue(w.Bucket, out var have))
            {
                have.Scene = _scene;
                continue;
            }
            missing.Add(w);
        }
        if (missing.Count == 0) return;
        var rasters = new Raster?[missing.Count];
        Parallel.For(0, missing.Count, i => rasters[i] = Ready(_art.Rasterize(missing[i].Sprite, missing[i].Bucket)));
        for (var i = 0; i < missing.Count; i++)
        {
            Rasterized++;
            if (rasters[i] != null) Store(missing[i].Sprite.Id, missing[i].Bucket, rasters[i]!);
        }
    }

    /// <summary>
    /// Asks for these (sprite, size step) pairs in the background, without waiting: each one not held yet is made on
    /// a worker and uploaded by a later <see cref="BeginFrame"/>, a few a frame (the next scene's pictures while the
    /// loading screen shows). Returns how many were asked for.
    /// </summary>
    public int Ahead(IEnumerable<(SpriteRef Sprite, int Bucket)> wanted)
    {
        var asked = 0;
        foreach (var (sprite, bucket) in wanted)
        {
            if (string.IsNullOrEmpty(sprite.File)) continue;
            if (_bySprite.TryGetValue(sprite.Id, out var sizes) && sizes.ContainsKey(bucket)) continue;
            if (Request(sprite, bucket)) asked++;
        }
        return asked;
    }

    private bool Request(SpriteRef sprite, int bucket)
    {
        if (!_pending.Add((sprite.Id, bucket))) return false;
        Rasterized++;
        Task.Run(() =>
        {
            Raster? r = null;
            try
            {
                r = Ready(_art.Rasterize(sprite, bucket));
            }
            finally
            {
                _done.Enqueue((sprite.Id, bucket, r));
            }
        });
        return true;
    }

    /// <summary>
    /// Works out what of a raster paints, on the worker that read or drew it, so the window's thread only uploads its
    /// texels. Returns the same raster.
    /// </summary>
    public static Raster? Ready(Raster? raster)
    {
        if (raster != null && raster.Shape == null && raster.Pixels.Length >= raster.Length)
            raster.Shape = PictureShape.Of(raster.Pixels, raster.Width, raster.Height);
        return raster;
    }

    private Entry Store(string id, int bucket, Raster raster)
    {
        Uploads++;
        var texture = new Texture2D(_device, raster.Width, raster.Height, false, SurfaceFormat.Color);
        texture.SetData(raster.Pixels, 0, raster.Length);
        // What of it paints, for the drawer, found while its texels are at hand.
        texture.Tag = raster.Shape ?? PictureShape.Of(raster.Pixels, raster.Width, raster.Height);
        raster.Release();
        if (!_bySprite.TryGetValue(id, out var sizes)) _bySprite[id] = sizes = new Dictionary<int, Entry>();
        if (sizes.Remove(bucket, out var old))
        {
            _bytes -= Size(old.Texture);
            old.Texture.Dispose();
        }
        var e = new Entry { Texture = texture, LastFrame = _frame, Scene = _scene };
        sizes[bucket] = e;
        _bytes += Size(texture);
        return e;
    }

    private static long Size(Texture2D t) => 4L * t.Width * t.Height;

    private void Evict()
    {
        var all = new List<(string Id, int Bucket, Entry E)>();
        foreach (var (id, sizes) in _bySprite)
            foreach (var (b, e) in sizes)
                if (e.LastFrame < _frame - 1) all.Add((id, b, e));
        all.Sort((a, b) => a.E.LastFrame.CompareTo(b.E.LastFrame));
        var target = BudgetBytes * 3 / 4;
        foreach (var (id, b, e) in all)
        {
            if (_bytes <= target) break;
            _bySprite[id].Remove(b);
            _bytes -= Size(e.Texture);
            e.Texture.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var sizes in _bySprite.Values)
            foreach (var e in sizes.Values) e.Texture.Dispose();
        _bySprite.Clear();
        _bytes = 0;
    }
}
