using System.Globalization;
using System.Numerics;
using System.Text;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// Fingers on a touch screen for the window tests, on a machine that has none: with the environment variable
/// LITTLETRAINS_FINGERS naming a text file, each frame reads the lines added to it since the last and puts them into
/// SDL's event queue as a touch screen's events, so they take the window's whole touch path. An event is
/// "down F X Y", "move F X Y" or "up F X Y": finger number F at window pixel X,Y (which may lie outside the window).
/// A line holds one event or several parted by ';', which reach the window in the same frame, as the fingers of a palm
/// do (a line is taken whole, never part of it in one frame and the rest in the next). After the frame's step has
/// taken them, the game logs "fingers: played to line N", so a test waits on that instead of on time.
/// </summary>
public sealed class FingerScript : IDisposable
{
    public const string Variable = "LITTLETRAINS_FINGERS";

    private readonly FileStream _file;
    private readonly GameLog _log;
    private readonly StringBuilder _partial = new();
    private readonly byte[] _buffer = new byte[4096];
    private int _played, _told;

    /// <summary>The line logged after a frame that played lines of the script, up to line <paramref name="line"/> (from 1).</summary>
    public static string PlayedLine(int line) => string.Create(CultureInfo.InvariantCulture, $"{PlayedPrefix}{line}");

    public const string PlayedPrefix = "fingers: played to line ";

    private FingerScript(FileStream file, GameLog log)
    {
        _file = file;
        _log = log;
    }

    /// <summary>The script the environment names (the file is made when missing), or null when it names none.</summary>
    public static FingerScript? FromEnvironment(GameLog log)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        log.Info("fingers: read from the finger script");
        return new FingerScript(file, log);
    }

    /// <summary>Before a frame: every whole line added since the last frame, queued as finger events.</summary>
    public void BeforeStep(Vector2 windowSize)
    {
        int n;
        while ((n = _file.Read(_buffer, 0, _buffer.Length)) > 0) _partial.Append(Encoding.UTF8.GetString(_buffer, 0, n));
        var text = _partial.ToString();
        var end = text.LastIndexOf('\n');
        if (end < 0) return;
        _partial.Remove(0, end + 1);
        // Every line counts, a blank one too (a test may write one only to know when a frame has gone by).
        foreach (var line in text[..end].Split('\n', StringSplitOptions.TrimEntries))
        {
            foreach (var e in line.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!Push(e, windowSize)) _log.Error($"fingers: cannot play \"{e}\"");
            _played++;
        }
    }

    /// <summary>After the frame's step (and its play report): says how far the script has been played, when that moved on.</summary>
    public void AfterStep()
    {
        if (_played == _told) return;
        _told = _played;
        _log.Info(PlayedLine(_played));
    }

    private static bool Push(string line, Vector2 windowSize)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return false;
        uint? type = parts[0] switch
        {
            "down" => SdlPointerEvents.FingerDown,
            "move" => SdlPointerEvents.FingerMotion,
            "up" => SdlPointerEvents.FingerUp,
            _ => null,
        };
        if (type == null
            || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var finger)
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return false;
        return SdlPointerEvents.PushFinger(type.Value, finger, new Vector2(x, y) / Vector2.Max(windowSize, Vector2.One));
    }

    public void Dispose() => _file.Dispose();
}
