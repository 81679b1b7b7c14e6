using System.Diagnostics;

namespace LittleTrains.Desktop;

/// <summary>
/// How long the process has run: the start-up stopwatch plus the time the process ran before it began, which is read
/// on a worker at once (asking the system is slow), so the first frame waits for nothing.
/// </summary>
public sealed class ProcessAge
{
    private readonly Stopwatch _sinceStart;
    private readonly Task<TimeSpan> _startOffset;

    public ProcessAge(Stopwatch sinceStart)
    {
        _sinceStart = sinceStart;
        _startOffset = Task.Run(StartOffset);
    }

    public TimeSpan Now => _sinceStart.Elapsed + _startOffset.Result;

    private TimeSpan StartOffset()
    {
        try
        {
            var t = DateTime.Now - Process.GetCurrentProcess().StartTime - _sinceStart.Elapsed;
            return t > TimeSpan.Zero ? t : TimeSpan.Zero;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
