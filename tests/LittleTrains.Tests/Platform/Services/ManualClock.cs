namespace LittleTrains.Tests.Services;

// A clock for download timeouts that moves only when the test moves it, so a busy machine never lets a timeout
// pass early or late. It counts the timers still waiting on it: one per download under way.
internal sealed class ManualClock : TimeProvider
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 8, 0, 0, TimeSpan.Zero);
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private TimeSpan _now;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return Start + _now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _now.Ticks;
    }

    /// <summary>Timers that will still fire (not disposed, not fired, not stopped).</summary>
    public int Waiting
    {
        get
        {
            lock (_gate) return _timers.Count(t => t.Due != null);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (_gate) _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on; timers that fall due fire on this thread, after the clock has moved.</summary>
    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _now += by;
            due = _timers.Where(t => t.Due <= _now).ToList();
            foreach (var t in due) t.Due = t.Period is { } p ? _now + p : null;
        }
        foreach (var t in due) t.Fire();
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public TimeSpan? Due;
        public TimeSpan? Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                if (!clock._timers.Contains(this)) return false;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

// Drives a manual clock past the download timeout only when every download still waiting on it is parked at one of
// the server's stalls: a stalled download then times out, and one that is only slow (a busy machine) never does.
internal sealed class StallTimeouts(ManualClock clock, LoopbackServer server, TimeSpan timeout)
{
    // Set when the clock was moved: until the server has seen every stalled client hang up, its count still holds
    // them, while their timers are gone.
    private bool _settling;

    public int Released { get; private set; }

    public void Tick()
    {
        var stalled = server.Stalled;
        if (_settling)
        {
            if (stalled > 0) return;
            _settling = false;
        }
        if (stalled == 0 || clock.Waiting != stalled) return;
        clock.Advance(timeout);
        Released += stalled;
        _settling = true;
    }
}
