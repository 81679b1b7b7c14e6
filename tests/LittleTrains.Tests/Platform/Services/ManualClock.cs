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
    // After the clock was moved, the server still counts the released clients as stalled until it has seen each of
    // them hang up, while their timers are gone: wait for exactly those hang-ups. A stall that arrives meanwhile (a
    // busy machine starts the next download late) is counted apart, so it never holds the settling open.
    private int _settledAt = -1;

    public int Released { get; private set; }

    public void Tick()
    {
        if (_settledAt >= 0)
        {
            if (server.StallsEnded < _settledAt) return;
            _settledAt = -1;
        }
        var ended = server.StallsEnded;
        var stalled = server.Stalled;
        if (stalled == 0 || clock.Waiting != stalled) return;
        clock.Advance(timeout);
        Released += stalled;
        _settledAt = ended + stalled;
    }
}
