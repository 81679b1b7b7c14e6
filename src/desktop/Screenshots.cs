using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace LittleTrains.Desktop;

/// <summary>
/// The screenshots asked for on the command line, on the window's own time (which goes on while a full-screen ad
/// holds the game's clock): one at <c>--after</c> seconds, after which the run ends, and a series every
/// <c>--every</c> seconds under a prefix. A frame due for one is always drawn. Each is what was drawn in its frame,
/// saved as PNG.
/// </summary>
public sealed class Screenshots
{
    private readonly HostOptions _options;
    private readonly GameLog _log;
    private readonly Clock _clock;
    private readonly Action _runDone;
    private bool _due;
    private bool _taken;
    private double _nextSeries;
    private int _seriesIndex;

    /// <summary><paramref name="runDone"/> ends the run once the one screenshot asked for is saved.</summary>
    public Screenshots(HostOptions options, GameLog log, Clock clock, Action runDone)
    {
        _options = options;
        _log = log;
        _clock = clock;
        _runDone = runDone;
    }

    /// <summary>A screenshot asked for could not be saved (the game then exits non-zero).</summary>
    public bool Failed { get; private set; }

    /// <summary>A game frame ended at the window's <paramref name="seconds"/>: the one screenshot may now be due.</summary>
    public void FrameDone(double seconds)
    {
        if (_options.ScreenshotPath != null && !_taken && seconds >= _options.ScreenshotAfter - 1e-6) _due = true;
    }

    /// <summary>
    /// The one screenshot is due and not taken yet: the frame on hand is the one to save, so no further frame is
    /// stepped until it is drawn. The shot then shows the same game frame however busy the machine is.
    /// </summary>
    public bool Waiting => _due && !_taken;

    /// <summary>Whether the next drawn frame is to be saved, so must be drawn.</summary>
    public bool Due(double seconds) => (_due && !_taken) || SeriesDue(seconds);

    private bool SeriesDue(double seconds) => _options.ScreenshotsPrefix != null && seconds >= _nextSeries - 1e-6;

    /// <summary>A frame was drawn at the window's <paramref name="seconds"/>: saves what is due.</summary>
    public void AfterDraw(GraphicsDevice device, double seconds)
    {
        if (_due && !_taken)
        {
            _taken = true;
            Save(device, _options.ScreenshotPath!);
            _runDone();
        }
        if (SeriesDue(seconds))
        {
            _seriesIndex++;
            _nextSeries = seconds + _options.ScreenshotsEvery;
            Save(device, $"{_options.ScreenshotsPrefix}-{_seriesIndex:0000}.png");
        }
    }

    /// <summary>Saves what was drawn in this frame as PNG (written aside, then renamed, so a reader never sees half a file).</summary>
    public void Save(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var data = new Color[w * h];
        device.GetBackBufferData(data);
        for (var i = 0; i < data.Length; i++) data[i].A = 255;
        string? tmp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            tmp = full + ".part";
            using (var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color))
            using (var file = File.Create(tmp))
            {
                texture.SetData(data);
                texture.SaveAsPng(file, w, h);
            }
            File.Move(tmp, full, overwrite: true);
            _log.Info($"screenshot {full} at {_clock.Time:0.00} s");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Failed = true;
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
}
