namespace LittleTrains.Platform;

// Hands work from worker threads (downloads, ad network callbacks) back to the game's main
// thread. Anyone may Post; the game loop Drains once per frame. Safe to use from any thread.
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly GameLog _log;
    private List<Action> _pending = new();
    private List<Action> _running = new();
    private bool _draining;

    public MainThreadQueue(GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _pending.Add(work);
            Monitor.PulseAll(_gate);
        }
    }

    // Waits until work has been posted and not yet drained, for at most the given time (a driver
    // running frames without a window waits here for the workers' answers). Returns whether work is there.
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_gate)
        {
            return _pending.Count > 0 || (Monitor.Wait(_gate, timeout) && _pending.Count > 0);
        }
    }

    // Runs the work that was queued before this call; work posted while draining waits for
    // the next frame. Returns how many items ran.
    public int Drain()
    {
        List<Action> batch;
        lock (_gate)
        {
            if (_draining || _pending.Count == 0)
            {
                return 0;
            }

            _draining = true;
            batch = _pending;
            _pending = _running;
            _running = batch;
        }

        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                try
                {
                    batch[i]();
                }
                catch (Exception e)
                {
                    _log.Error($"main-thread work failed: {e.GetType().Name}: {e.Message}");
                }
            }

            return batch.Count;
        }
        finally
        {
            batch.Clear();
            lock (_gate)
            {
                _draining = false;
            }
        }
    }
}
