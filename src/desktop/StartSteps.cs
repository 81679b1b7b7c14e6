using System.Diagnostics;

namespace LittleTrains.Desktop;

/// <summary>
/// What the window's thread spends between the GL context and the first drawn frame, step by step, for the log
/// line the first frame writes (and the bench reads): each <see cref="Lap"/> closes the step running since the last.
/// </summary>
public sealed class StartSteps
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly List<(string Step, double Ms)> _steps = new();
    private double _last;
    private bool _over;

    /// <summary>The step just done took the time since the last lap (or since this was made).</summary>
    public void Lap(string step)
    {
        if (_over) return;
        var now = _watch.Elapsed.TotalMilliseconds;
        _steps.Add((step, now - _last));
        _last = now;
    }

    /// <summary>Starts a step's clock afresh: what came since the last lap (the framework's own work) is not counted.</summary>
    public void Skip()
    {
        if (!_over) _last = _watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The line for the log, once; the steps stop being timed.</summary>
    public string Summary()
    {
        _over = true;
        return "window thread before the first frame: " + string.Join(", ", _steps.Select(s => $"{s.Step} {s.Ms:0.0} ms"));
    }
}
