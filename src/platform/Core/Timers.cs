namespace LittleTrains.Platform;

/// <summary>
/// Timed calls and timed sequences. Each pass runs only what was queued before the pass began; work added
/// during the pass waits for the next frame. Both stop with their script's object; a sequence also stops when
/// its object deactivates.
/// </summary>
public sealed class Timers
{
    private sealed class Call
    {
        public Script Owner = null!;
        public Action Action = null!;
        public double Due;
        public bool Cancelled;
    }

    private sealed class Sequence
    {
        public Script Owner = null!;
        public IEnumerator<Wait> Steps = null!;
        public double Due;     // game time of the next step
        public long DueFrame;  // or the frame of the next step
        public bool Stopped;
    }

    private readonly Runtime _runtime;
    private readonly List<Call> _calls = new();
    private readonly List<Sequence> _sequences = new();
    private const double Epsilon = 1e-6;

    internal Timers(Runtime runtime) => _runtime = runtime;

    public int PendingCalls => _calls.Count;
    public int RunningSequences => _sequences.Count;

    /// <summary>Timed calls still to come whose script's object matches (diagnostics: what a scene leaves running).</summary>
    public int PendingCallsOn(Func<Entity, bool> match)
    {
        var n = 0;
        foreach (var c in _calls) if (!c.Cancelled && match(c.Owner.Entity)) n++;
        return n;
    }

    /// <summary>Running sequences whose script's object matches.</summary>
    public int RunningSequencesOn(Func<Entity, bool> match)
    {
        var n = 0;
        foreach (var s in _sequences) if (!s.Stopped && match(s.Owner.Entity)) n++;
        return n;
    }

    internal void Schedule(Script owner, Action action, float seconds) =>
        _calls.Add(new Call { Owner = owner, Action = action, Due = _runtime.Clock.Time + seconds });

    internal void CancelCallsOf(Script owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    internal void StartSequence(Script owner, IEnumerator<Wait> steps)
    {
        var s = new Sequence { Owner = owner, Steps = steps };
        _sequences.Add(s);
        Advance(s, _runtime.Clock.Time);
    }

    internal void StopSequencesOf(Script owner)
    {
        foreach (var s in _sequences) if (s.Owner == owner) s.Stopped = true;
    }

    private static bool Alive(Script s) => !s.IsDestroyed && !s.Entity.IsDestroyed;

    /// <summary>Runs the steps that are due. Called once per frame by the runtime.</summary>
    internal void Run()
    {
        var now = _runtime.Clock.Time;
        var frame = _runtime.Clock.Frame;

        var n = _calls.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || !Alive(c.Owner)) { c.Cancelled = true; continue; }
            if (c.Due > now + Epsilon) continue;
            c.Cancelled = true; // runs once
            _runtime.Guard(c.Action, c.Owner);
        }
        _calls.RemoveAll(static c => c.Cancelled);

        n = _sequences.Count;
        for (var i = 0; i < n; i++)
        {
            var s = _sequences[i];
            if (s.Stopped) continue;
            if (!Alive(s.Owner) || !s.Owner.Entity.ActiveInTree) { s.Stopped = true; continue; }
            if (s.DueFrame > 0 ? frame < s.DueFrame : s.Due > now + Epsilon) continue;
            // Waits chain on the time the step was due, not on the frame it happened to run in.
            Advance(s, s.DueFrame > 0 ? now : s.Due);
        }
        _sequences.RemoveAll(static s => s.Stopped);
    }

    private void Advance(Sequence s, double anchor)
    {
        bool more;
        try
        {
            more = s.Steps.MoveNext();
        }
        catch (Exception e) when (!_runtime.StrictErrors)
        {
            _runtime.ReportError(e, s.Owner);
            more = false;
        }
        if (!more) { s.Stopped = true; return; }
        var w = s.Steps.Current;
        if (w.Frame) { s.DueFrame = _runtime.Clock.Frame + 1; }
        else { s.DueFrame = 0; s.Due = anchor + w.Seconds; }
    }
}
