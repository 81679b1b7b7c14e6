/*
 * Pins down what the game loop relies on in MainThreadQueue: any thread may post, and work runs
 * only inside Drain, on the thread that calls it. Drain returns how many items it took, which the
 * tests use to tell one frame's work from the next. Each test builds its own queue with a quiet
 * log, so nothing is shared between them.
 */
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Services;

public class MainThreadQueueTests
{
    [Fact]
    public void Drain_runs_queued_work_in_order_and_leaves_later_posts_for_the_next_frame()
    {
        var queue = new MainThreadQueue(GameLog.Quiet());
        var ran = new List<string>();
        queue.Post(() => ran.Add("a"));
        queue.Post(() =>
        {
            ran.Add("b");
            // Posted in the middle of a drain, so it must not count towards the 3 below; otherwise
            // work that reposts itself could keep one frame from ending.
            queue.Post(() => ran.Add("posted while draining"));
        });
        queue.Post(() => ran.Add("c"));

        Assert.Equal(3, queue.Drain());
        Assert.Equal(new[] { "a", "b", "c" }, ran);

        Assert.Equal(1, queue.Drain());
        Assert.Equal("posted while draining", ran[^1]);
        Assert.Equal(0, queue.Drain());
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_rest_still_run()
    {
        var log = GameLog.Quiet();
        var queue = new MainThreadQueue(log);
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => throw new InvalidOperationException("signal stuck"));
        queue.Post(() => ran.Add(3));

        // The item that throws counts too: 3 taken, though only 1 and 3 reach the list.
        Assert.Equal(3, queue.Drain());

        Assert.Equal(new[] { 1, 3 }, ran);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("signal stuck", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Work_posted_from_many_threads_runs_exactly_once_on_the_draining_thread()
    {
        var queue = new MainThreadQueue(GameLog.Quiet());
        var mainThread = Environment.CurrentManagedThreadId;
        // Neither this list nor the counter has a lock: they rely on the items running on this
        // thread alone.
        var seen = new List<int>();
        var offThread = 0;
        var posters = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                // Unique per post: thread 5 at i = 999 gives 5999, so the ids cover 0 to 5999
                // without gaps.
                var id = t * 1000 + i;
                queue.Post(() =>
                {
                    seen.Add(id);
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        offThread++;
                    }
                });
            }
        })).ToList();

        posters.ForEach(p => p.Start());
        // Drain while the posters are still at it, as the game loop would.
        while (posters.Any(p => p.IsAlive))
        {
            queue.Drain();
        }

        posters.ForEach(p => p.Join());
        // Picks up whatever was posted between the loop's last drain and the end of the last
        // thread.
        queue.Drain();

        // Sorted because the threads interleave freely; a lost or repeated item still breaks the
        // match.
        Assert.Equal(Enumerable.Range(0, 6000), seen.Order());
        Assert.Equal(0, offThread);
    }

    [Fact]
    public void Draining_an_empty_queue_allocates_nothing()
    {
        var queue = new MainThreadQueue(GameLog.Quiet());
        // One round with work and one without come first, to keep first-use costs out of the
        // measurement.
        queue.Post(() => { });
        queue.Drain();
        queue.Drain();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            queue.Drain();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_wait_for_work_ends_with_a_post_from_another_thread_and_not_with_work_already_drained()
    {
        var queue = new MainThreadQueue(GameLog.Quiet());
        queue.Post(() => { });
        queue.Drain();
        Assert.False(queue.WaitForWork(TimeSpan.Zero));

        // Posted before the wait began or during it: either way the wait ends with it, long before its cut-off.
        var poster = new Thread(() => queue.Post(() => { }));
        poster.Start();
        Assert.True(queue.WaitForWork(TimeSpan.FromSeconds(30)));
        poster.Join();
        // The wait only reports work and leaves it queued, so the drain still finds the item.
        Assert.Equal(1, queue.Drain());
    }
}
