using System.Diagnostics;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// Readies every new scene's pictures before it is first drawn: the drawer rasterizes them at the sizes the window
/// shows them (from the raster cache where it can) and lets the last scene's textures go, and memory is given back
/// after it. The first scene's pictures are listed for the raster cache to read ahead at the next start.
/// </summary>
public sealed class ScenePictures
{
    private readonly Runtime _runtime;
    private readonly GameLog _log;
    private readonly SceneDrawer _drawer;
    private readonly TextureCache _textures;
    private int _lastLoads = -1;
    private int _memoryReleaseIn;

    public ScenePictures(Runtime runtime, SceneDrawer drawer, TextureCache textures)
    {
        _runtime = runtime;
        _log = runtime.Log;
        _drawer = drawer;
        _textures = textures;
    }

    /// <summary>A scene was loaded since the last <see cref="Prepare"/>.</summary>
    public bool SceneChanged => _runtime.Scenes.LoadsDone != _lastLoads;

    /// <summary>Rasterizes the active scene's pictures for the view <paramref name="layout"/> and logs what it took.</summary>
    public void Prepare(ViewLayout layout)
    {
        var first = _lastLoads < 0;
        var store = first ? _textures.Art.Store : null;
        store?.BeginList();
        _lastLoads = _runtime.Scenes.LoadsDone;
        var watch = Stopwatch.StartNew();
        var before = _textures.Rasterized;
        var drawnBefore = _textures.Art.Drawn;
        var released = _drawer.ChangeScene(_runtime, layout);
        var ready = watch.Elapsed.TotalMilliseconds;
        // The rasters just uploaded and the textures let go are garbage now: memory is given back at once after a scene
        // change (its frame is long anyway), and a second into the first scene (so the first frame waits for nothing).
        // A scene whose pictures were all made ahead, while the loading screen showed, has only textures to let go.
        if (_lastLoads <= 1 && released == 0) _memoryReleaseIn = 60;
        else if (_textures.Rasterized > before) MemoryRelease.AfterSceneChange();
        else if (released > 0) MemoryRelease.NativeHeap();
        _log.Info($"scene {_runtime.Scenes.ActiveIndex} \"{_runtime.Scenes.ActiveName}\": {_textures.Rasterized - before} pictures rasterized in {ready:0} ms" +
                  $" ({_textures.Art.Drawn - drawnBefore} drawn from SVG, the rest read from the cache); {released} textures of the last scene let go, {watch.Elapsed.TotalMilliseconds - ready:0} ms");
        if (store != null)
        {
            // What the first scene drew is read ahead at the next start, while the window opens.
            store.WriteList(RasterStore.StartList(_runtime.Scenes.ActiveIndex, layout.WindowWidth, layout.WindowHeight));
            store.DropReadAhead();
        }
    }

    /// <summary>The first scene's start has memory still to give back (a second into it).</summary>
    public bool Settling => _memoryReleaseIn > 0;

    /// <summary>A game frame is done: the memory of the first scene's start is given back when its second has come.</summary>
    public void FrameDone()
    {
        if (_memoryReleaseIn > 0 && --_memoryReleaseIn == 0) MemoryRelease.AfterSceneChange();
    }
}
