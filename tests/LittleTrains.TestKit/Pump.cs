using LittleTrains.Platform;

namespace LittleTrains.TestKit;

/// <summary>Waits for what other threads of the game hand to its main thread.</summary>
public static class Pump
{
    /// <summary>
    /// Runs game frames until the condition holds; between frames it waits (a little at most) for an answer from
    /// another thread (a download, an ad network) to be handed to the main thread, and goes on as soon as one is.
    /// The cut-off only stops a broken test from hanging.
    /// </summary>
    /// <param name="beforeFrame">Run before each frame (a test moving a download clock on).</param>
    public static void Until(HeadlessRunner runner, Func<bool> condition, Action? beforeFrame = null)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("the condition never held");
            beforeFrame?.Invoke();
            runner.Frame();
            if (!condition()) runner.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }
}
