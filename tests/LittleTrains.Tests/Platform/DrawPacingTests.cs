using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Platform;

/// <summary>When the window draws: only changed pictures, every one near a touch, a calm scene's own motion sparingly.</summary>
public class DrawPacingTests
{
    private const double F = 1.0 / 60.0;

    /// <summary>The frames (numbers from 1) drawn over <paramref name="frames"/> frames whose picture changes every frame.</summary>
    private static List<int> Drawn(DrawPacing pacing, int frames, Func<int, ulong>? picture = null, Action<int>? before = null)
    {
        var drawn = new List<int>();
        for (var k = 1; k <= frames; k++)
        {
            before?.Invoke(k);
            if (pacing.ShouldDraw(k * F, picture?.Invoke(k) ?? (ulong)k)) drawn.Add(k);
        }
        return drawn;
    }

    [Fact]
    public void A_picture_that_did_not_change_is_not_drawn_again_however_long_the_child_plays()
    {
        var pacing = new DrawPacing();
        // Touched all along; the picture changes only at frames 1, 30 and 31 (and back to an older one at 90).
        var drawn = Drawn(pacing, 120, k => k < 30 ? 1UL : k < 31 ? 2UL : k < 90 ? 3UL : 1UL, k => pacing.Touched(k * F));
        Assert.Equal(new[] { 1, 30, 31, 90 }, drawn);
        Assert.Equal(116, pacing.Skipped);
    }

    [Fact]
    public void Four_seconds_after_the_last_touch_motion_on_its_own_is_drawn_at_the_calm_rate_until_the_next_touch()
    {
        var pacing = new DrawPacing();
        pacing.Measured(0.05); // a frame costs 50 ms of processor: 12 % of a core is one frame every 25 frames
        pacing.Touched(0);
        var drawn = Drawn(pacing, 600, before: k => { if (k == 480) pacing.Touched(k * F); });

        // Every frame up to 4 s (frame 240 is the first calm one) ...
        Assert.Equal(Enumerable.Range(1, 239), drawn.TakeWhile(k => k < 240));
        // ... then one in 25 frames (the first as soon as its turn comes), until the touch at 8 s ...
        Assert.Equal(new[] { 264, 289, 314, 339, 364, 389, 414, 439, 464 }, drawn.Where(k => k >= 240 && k < 480));
        // ... which is drawn at once, and every frame after it again.
        Assert.Equal(Enumerable.Range(480, 121), drawn.Where(k => k >= 480));
    }

    [Theory]
    [InlineData(0.0, 1.0 / 30.0)]    // nothing measured yet, or a fast renderer: at most 30 a second
    [InlineData(0.001, 1.0 / 30.0)]
    [InlineData(0.024, 0.2)]         // 24 ms a frame: 5 a second keep 12 %
    [InlineData(0.05, 0.05 / 0.12)]
    [InlineData(0.5, 1.0)]           // a very slow renderer: still one a second
    public void The_calm_interval_keeps_the_drawing_within_twelve_percent_of_a_core(double cost, double interval)
    {
        var pacing = new DrawPacing();
        pacing.Measured(cost);
        Assert.Equal(interval, pacing.CalmInterval, 9);
    }

    [Fact]
    public void The_cost_is_a_running_average_so_one_slow_frame_does_not_stall_a_calm_scene()
    {
        var pacing = new DrawPacing();
        pacing.Measured(0.024);
        pacing.Measured(0.024);
        pacing.Measured(0.1); // a scene change's long frame
        Assert.Equal((0.024 * 0.75 + 0.1 * 0.25) / 0.12, pacing.CalmInterval, 9);
        pacing.Measured(-1); // a clock that went back is ignored
        Assert.Equal((0.024 * 0.75 + 0.1 * 0.25) / 0.12, pacing.CalmInterval, 9);
    }

    [Fact]
    public void An_unseen_window_draws_nothing_and_a_shown_uncovered_or_screenshot_frame_is_drawn_even_unchanged()
    {
        var pacing = new DrawPacing();
        Assert.True(pacing.ShouldDraw(F, 7));
        Assert.False(pacing.ShouldDraw(2 * F, 8, visible: false));  // minimized: not even a new picture
        Assert.True(pacing.ShouldDraw(3 * F, 7));                   // shown again: drawn though it is the old picture
        Assert.False(pacing.ShouldDraw(4 * F, 7));
        pacing.Lost();                                              // uncovered
        Assert.True(pacing.ShouldDraw(5 * F, 7));
        Assert.False(pacing.ShouldDraw(6 * F, 7));
        Assert.True(pacing.ShouldDraw(7 * F, 7, must: true));       // a screenshot
        Assert.True(pacing.ShouldDraw(8 * F, 7, visible: false, must: true));
        Assert.Equal((5L, 3L), (pacing.Drawn, pacing.Skipped));
    }
}

/// <summary>The window's fixed 60 frames a second over a wall clock that is never exact.</summary>
public class FrameScheduleTests
{
    [Theory]
    // now (ms) -> frames due, then the wait (ms) until the next
    [InlineData(new[] { 0.0, 16.7, 20.0, 33.4, 70.0 }, new[] { 1, 1, 0, 1, 2 }, new[] { 16.667, 16.633, 13.333, 16.6, 13.333 })]
    [InlineData(new[] { 0.0, 2000.0, 2000.0 }, new[] { 1, 30, 0 }, new[] { 16.667, 16.667, 16.667 })] // a long stall: half a second caught up
    [InlineData(new[] { 0.0, 10.0, 5.0, 17.0 }, new[] { 1, 0, 0, 1 }, new[] { 16.667, 6.667, 6.667, 11.333 })] // a clock that went back
    public void Frames_due_and_the_wait_follow_the_wall_clock(double[] nowMs, int[] due, double[] waitMs)
    {
        var s = new FrameSchedule();
        for (var i = 0; i < nowMs.Length; i++)
        {
            Assert.Equal(due[i], s.Due(nowMs[i] / 1000));
            Assert.Equal(waitMs[i], s.Wait(nowMs[i] / 1000) * 1000, 2);
        }
    }

    [Fact]
    public void A_jittery_loop_that_wakes_late_steps_exactly_sixty_frames_a_second_on_average()
    {
        var s = new FrameSchedule();
        var random = new Random(3);
        double now = 0;
        var frames = s.Due(now) - 1; // the first call only starts the clock
        while (now < 60)
        {
            // Sleeps for the wait rounded up to a millisecond, and wakes up to 2 ms later still.
            now += Math.Ceiling(s.Wait(now) * 1000) / 1000 + random.NextDouble() * 0.002;
            frames += s.Due(now);
        }
        Assert.InRange(frames, (int)Math.Floor(now * 60) - 1, (int)Math.Floor(now * 60));
    }
}
