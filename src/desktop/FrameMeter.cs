using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// Counts the bytes the main thread allocates per frame, from the start of one update to the start of the next
/// (stepping, sound, drawing, presenting and the window's events all included). Switched on by the environment
/// variable LITTLETRAINS_FRAME_METER=N: it then logs every N steady frames
/// "frame meter: B bytes allocated per frame over N frames in scene S, idle" (or ", pointer held" when the pointer
/// was held down through all of them, a drag). A scene load, a touch other than a finger kept down (a press, a
/// release, the back key) or a new picture size (a texture made or asked for) is an event, not a steady frame: it
/// starts the count again after a few frames. What was touched is read from the runtime's <see cref="Stillness"/>,
/// the engine's one reading of a touch. Its own log line is not counted.
/// </summary>
public sealed class FrameMeter
{
    public const string Variable = "LITTLETRAINS_FRAME_METER";
    private const int WarmFrames = 60;
    private const int EventFrames = 10;

    private readonly GameLog _log;
    private readonly int _every;
    private long _mark;
    private int _frames;
    private int _loads = -1;
    private bool _allHeld;
    private int _pictures = -1;

    /// <summary>A meter that logs every <paramref name="every"/> steady frames.</summary>
    public FrameMeter(GameLog log, int every)
    {
        _log = log;
        _every = every;
    }

    /// <summary>The meter asked for by the environment, or null when it is off.</summary>
    public static FrameMeter? FromEnvironment(GameLog log)
    {
        var v = Environment.GetEnvironmentVariable(Variable);
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? new FrameMeter(log, n)
            : null;
    }

    /// <summary>
    /// Call at the start of every frame, before its step (the stillness then tells what the last frame's touch was);
    /// <paramref name="pictures"/> counts the textures made and asked for so far.
    /// </summary>
    public void Tick(Runtime runtime, int pictures = 0)
    {
        var loads = runtime.Scenes.LoadsDone;
        var touch = runtime.Stillness;
        var newPicture = pictures != _pictures;
        _pictures = pictures;
        if (loads != _loads)
        {
            _loads = loads;
            _frames = -WarmFrames;
            return;
        }
        if ((touch.TouchedNow && !touch.HoldingOn) || newPicture)
        {
            _frames = -EventFrames;
            return;
        }
        _frames++;
        if (_frames < 0) return;
        if (_frames == 0)
        {
            _mark = GC.GetAllocatedBytesForCurrentThread();
            _allHeld = touch.HoldingOn;
            return;
        }
        _allHeld &= touch.HoldingOn;
        if (_frames < _every) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _mark;
        _log.Info($"frame meter: {bytes / (double)_frames:0.#} bytes allocated per frame over {_frames} frames in scene {runtime.Scenes.ActiveIndex}, {(_allHeld ? "pointer held" : "idle")}");
        _frames = 0;
        _mark = GC.GetAllocatedBytesForCurrentThread();
        _allHeld = touch.HoldingOn;
    }
}
