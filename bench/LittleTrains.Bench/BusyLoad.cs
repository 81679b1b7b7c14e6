namespace LittleTrains.Bench;

/// <summary>
/// A busy machine for the bench (<c>--load N</c>): N threads that only count, at normal priority, for as long as the
/// figures are taken, as other programs (a build, a test run) would load it. The ratios against the bare window, which
/// is started in the same rounds, should hold under it.
/// </summary>
internal sealed class BusyLoad : IDisposable
{
    private readonly List<Thread> _threads = new();
    private volatile bool _stop;

    public BusyLoad(int threads)
    {
        for (var i = 0; i < threads; i++)
        {
            var t = new Thread(Spin) { IsBackground = true, Name = $"busy {i + 1}" };
            t.Start();
            _threads.Add(t);
        }
    }

    public int Threads => _threads.Count;

    /// <summary>The N of <c>--load N</c> in <paramref name="args"/>: 0 without it, null when it is not a count.</summary>
    public static int? Parse(string[] args)
    {
        var at = Array.IndexOf(args, "--load");
        if (at < 0) return 0;
        return at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n >= 0 && n <= 1024 ? n : null;
    }

    private void Spin()
    {
        var x = 0UL;
        while (!_stop) x = x * 6364136223846793005UL + 1442695040888963407UL;
        GC.KeepAlive(x);
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
    }
}
