/*
 * Steps a headless game through simulated time to check delayed calls, sequences, tweens and the
 * seeded random source. Apart from the random test, tests get a fresh runner, a probe on an object
 * and an emptied journal from One, schedule something, advance the runner, then read the journal,
 * the object's transform or the counts of pending work. Several set FrameSeconds before
 * scheduling, because results can be observed only between frames and the step decides which
 * moments are sampled.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Platform;

public class TimeTests
{
    /// <summary>
    /// Runs one frame so that the scene code has filled p before it is returned, then clears the
    /// journal so that entries from start-up do not disturb the counts in the tests.
    /// </summary>
    private static (HeadlessRunner, Probe, List<string>) One()
    {
        var journal = new List<string>();
        Probe? p = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            p = rt.Create("x").Add<Probe>();
            p.Journal = journal;
        });
        runner.Frame();
        journal.Clear();
        return (runner, p!, journal);
    }

    [Fact]
    public void A_timed_call_runs_once_when_due_and_an_unknown_name_fails_when_scheduled()
    {
        var (runner, p, journal) = One();
        p.CallLater(nameof(Probe.Ping), 0.5f);
        // The call is due at 0.5 s: nothing may show at 0.45, one entry must show by 0.55, and the
        // further second proves that it does not repeat.
        runner.Seconds(0.45f);
        Assert.DoesNotContain("p.ping", journal);
        runner.Seconds(0.1f);
        runner.Seconds(1f);
        Assert.Single(journal, "p.ping");

        var e = Assert.Throws<ArgumentException>(() => p.CallLater("Pong", 1f));
        Assert.Contains("Pong", e.Message);
        Assert.Throws<ArgumentException>(() => p.RunSequence("Ping")); // not a sequence
    }

    [Fact]
    public void Timed_calls_stop_with_their_object_but_not_when_it_is_only_hidden()
    {
        var (runner, p, journal) = One();
        p.CallLater(nameof(Probe.Ping), 0.2f);
        // Hiding comes after scheduling, so this checks a call that is already pending, not
        // whether a hidden object may schedule one.
        p.Entity.SetActive(false);
        runner.Seconds(0.3f);
        Assert.Contains("p.ping", journal);

        journal.Clear();
        p.CallLater(nameof(Probe.Ping), 0.2f);
        runner.Runtime.Destroy(p.Entity);
        runner.Seconds(0.3f);
        Assert.DoesNotContain("p.ping", journal);
        // The silent journal alone would also pass if the call stayed queued for a dead object;
        // the count proves it was removed.
        Assert.Equal(0, runner.Runtime.Timers.PendingCalls);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_chains_waits_without_drift_and_stops_when_deactivated()
    {
        var (runner, p, journal) = One();
        runner.FrameSeconds = 0.3f; // frames that do not divide the waits
        p.RunSequence(nameof(Probe.Ticker));
        Assert.Equal(new[] { "p.tick0" }, journal);
        // With 0.3 s frames the ticks run at 0.6, 1.2, 1.5, 2.1, 2.7 and 3.0, which with tick0
        // makes 7. If each wait counted from the frame that ran the last tick, they would run at
        // 0.6, 1.2, 1.8, 2.4 and 3.0, and the total would be 6.
        runner.Seconds(3.0f); // due at 0.5, 1.0, ... 3.0 from the start, run in the frames at or after
        Assert.Equal(7, journal.Count(j => j.StartsWith("p.tick")));

        // Switching off and straight on again must end the sequence for good, unlike a call from
        // CallLater, which outlives hiding.
        p.Entity.SetActive(false);
        p.Entity.SetActive(true);
        runner.Seconds(2f);
        Assert.Equal(7, journal.Count(j => j.StartsWith("p.tick")));
        Assert.Equal(0, runner.Runtime.Timers.RunningSequences);
    }

    /// <summary>
    /// Curve, share of the time passed, share of the way covered. OutQuad at 0.25 gives 1 - 0.75 x
    /// 0.75 = 0.4375. In curves mirror their Out curves: InElastic at 0.9 is 1 - 1.25 = -0.25.
    /// Values below 0 or above 1 are intended overshoot, so a tween must not clamp them.
    /// </summary>
    public static TheoryData<Ease, float, float> EasePoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f }, { Ease.Linear, 0.5f, 0.5f },
        { Ease.OutQuad, 0.25f, 0.4375f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.OutQuad, 0.75f, 0.9375f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.InOutQuad, 0.25f, 0.125f }, { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InSine, 0.5f, 0.29289f }, { Ease.OutSine, 0.5f, 0.70711f },
        { Ease.OutBounce, 0.25f, 0.47266f }, { Ease.OutBounce, 0.5f, 0.76563f }, { Ease.OutBounce, 0.75f, 0.97266f },
        { Ease.InBounce, 0.5f, 0.23438f },
        { Ease.OutElastic, 0.1f, 1.25f }, { Ease.OutElastic, 0.5f, 1.01563f },
        { Ease.InElastic, 0.5f, -0.01563f }, { Ease.InElastic, 0.9f, -0.25f },
        { Ease.OutBack, 0.5f, 1.08769f }, { Ease.InBack, 0.5f, -0.08769f },
        { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.InCirc, 0.5f, 0.13397f },
    };

    [Theory]
    [MemberData(nameof(EasePoints))]
    public void A_move_tween_follows_its_curve(Ease ease, float at, float expected)
    {
        var (runner, p, _) = One();
        runner.FrameSeconds = 0.05f;
        // Ten units in one second make the seconds run equal the curve's input and the position
        // ten times its output; 0.05 s frames land on all the sampled points.
        p.Entity.MoveX(10f, 1f).Easing(ease);
        runner.Seconds(at);
        Assert.Equal(10f * expected, p.Entity.Position.X, 2);
    }

    [Fact]
    public void A_tween_begins_after_its_delay_reads_its_start_then_and_completes_exactly_once()
    {
        var (runner, p, _) = One();
        runner.FrameSeconds = 0.1f;
        var done = 0;
        p.Entity.MoveLocalY(47f, 0.5f).After(2f).Then(() => done++);
        runner.Seconds(1f);
        p.Entity.LocalPosition = new Vector3(0, -429, 0); // moved before the tween begins
        runner.Seconds(1.0f);
        // The delay has just run out, so the object must still stand where it was put at 1 s. A
        // start read when the tween was made would be 0 instead.
        Assert.Equal(-429f, p.Entity.LocalPosition.Y, 3);
        runner.Seconds(0.25f);
        Assert.True(p.Entity.LocalPosition.Y > -429f && p.Entity.LocalPosition.Y < 47f);
        runner.Seconds(0.25f);
        Assert.Equal(47f, p.Entity.LocalPosition.Y, 3);
        Assert.Equal(1, done);
        // A further second catches a callback that fires again, and the empty count shows that the
        // finished tween was dropped.
        runner.Seconds(1f);
        Assert.Equal(1, done);
        Assert.Equal(0, runner.Runtime.Tweens.Count);
    }

    [Fact]
    public void Completion_callbacks_may_chain_new_tweens_and_destroy_objects()
    {
        var (runner, p, _) = One();
        runner.FrameSeconds = 0.1f;
        // Both callbacks change the running tweens from inside a completion: the first adds one,
        // the second destroys the object being moved.
        p.Entity.MoveX(1f, 0.5f).Then(() =>
            p.Entity.MoveX(2f, 0.5f).Then(() => p.Runtime.Destroy(p.Entity)));
        runner.Seconds(0.5f);
        Assert.Equal(1f, p.Entity.Position.X, 3);
        runner.Seconds(0.6f); // the chained tween begins in the frame after the first one completed
        Assert.True(p.Entity.IsDestroyed);
        // The position stays readable after destruction and holds the end of the second move.
        Assert.Equal(2f, p.Entity.Position.X, 3);
    }

    [Fact]
    public void At_60_frames_a_second_each_link_of_a_tween_chain_ends_on_its_own_frame()
    {
        var (runner, p, _) = One(); // 1/60 s frames
        var start = runner.Runtime.Clock.Frame;
        var ends = new List<long>();
        var links = new[] { (1f, 0.5f), (2f, 2f), (3f, 0.5f), (4f, 1f) };
        // Starts link i and, from its completion, the next one; the recursion stops past the last
        // link.
        void Link(int i)
        {
            if (i == links.Length) return;
            p.Entity.MoveX(links[i].Item1, links[i].Item2).Easing(Ease.Linear).Then(() =>
            {
                ends.Add(p.Runtime.Clock.Frame - start);
                Link(i + 1);
            });
        }
        Link(0);
        // The first link takes 30 frames, so 60 of the second link's 120 have run and x is
        // half-way from 1 to 2.
        runner.Frames(90); // half-way through the 2 s link
        Assert.Equal(1.5f, p.Entity.Position.X, 3);
        runner.Frames(150);
        // The lengths of 30, 120, 30 and 60 frames add up to these ends. Losing one frame at each
        // hand-over would give 30, 151, 182 and 243.
        Assert.Equal(new long[] { 30, 150, 180, 240 }, ends);
        Assert.Equal(4f, p.Entity.Position.X);
    }

    [Fact]
    public void Pausing_freezes_and_restarting_replays_all_tweens_of_one_object_and_tweens_die_with_it()
    {
        var (runner, p, _) = One();
        runner.FrameSeconds = 0.1f;
        var e = p.Entity;
        var done = 0;
        e.MoveX(10f, 1f).Easing(Ease.Linear).Then(() => done++);
        e.ScaleTo(2f, 1f).Easing(Ease.Linear);
        runner.Seconds(0.5f);
        runner.Runtime.Tweens.PauseOn(e);
        runner.Seconds(1f);
        // Both tweens were half done when paused, so x stays at 5 and the scale at 1.5 through the
        // extra second.
        Assert.Equal(5f, e.Position.X, 3);
        Assert.Equal(1.5f, e.LocalScale.X, 3);

        // Restart: from the beginning, starting from where the object now is.
        e.LocalPosition = Vector3.Zero;
        runner.Runtime.Tweens.RestartOn(e);
        runner.Seconds(0.5f);
        // Half of the way from 0 to 10 again; this also shows that restarting lifts the pause.
        Assert.Equal(5f, e.Position.X, 3);
        runner.Seconds(0.6f);
        Assert.Equal(1, done);

        e.MoveX(0f, 1f);
        runner.Runtime.Destroy(e);
        runner.Frame();
        runner.Frame();
        Assert.Equal(0, runner.Runtime.Tweens.Count);
    }

    /// <summary>
    /// The end is start plus the shorter turn and is not wrapped into one circle: 350 to 10 is +20,
    /// so 370, and -170 to 170 is -20, so -190.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 370f)]   // through 360, not back round
    [InlineData(0f, 42f, 42f)]
    [InlineData(42f, -42f, -42f)]
    [InlineData(-170f, 170f, -190f)]
    public void Turning_takes_the_shortest_way(float from, float to, float endRotation)
    {
        var (runner, p, _) = One();
        p.Entity.LocalRotation = from;
        p.Entity.TurnTo(to, 0.5f);
        runner.Seconds(0.25f);
        var mid = p.Entity.Rotation;
        // Half-way, the object may not have swung further from its start than the whole short
        // turn.
        Assert.True(MathF.Abs(mid - from) <= MathF.Abs(endRotation - from) + 1e-3f);
        runner.Seconds(0.3f);
        Assert.Equal(endRotation, p.Entity.Rotation, 3);
    }

    [Fact]
    public void A_jump_lifts_by_its_height_at_the_middle_of_each_hop_and_lands_on_its_target()
    {
        var (runner, p, _) = One();
        runner.FrameSeconds = 0.025f;
        // Two hops of 0.5 s, each 0.5 high, over 4 units: at 0.25 s the first is at its top with x
        // at 1, and at 0.5 s it touches down.
        p.Entity.JumpTo(new Vector3(4, 0, 0), 0.5f, 2, 1f);
        runner.Seconds(0.25f);
        Assert.Equal(1f, p.Entity.Position.X, 3);
        Assert.Equal(0.5f, p.Entity.Position.Y, 3);
        runner.Seconds(0.25f);
        Assert.Equal(0f, p.Entity.Position.Y, 3);
        runner.Seconds(0.5f);
        LifecycleTests.AssertNear(new Vector3(4, 0, 0), p.Entity.Position);
    }

    [Fact]
    public void The_random_source_is_seeded_and_covers_both_ends()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var seq = Enumerable.Range(0, 20).Select(_ => a.Range(0f, 1f)).ToArray();
        // Equal draws in the same order also show that the two sources share no state, since b
        // would otherwise continue where a stopped.
        Assert.Equal(seq, Enumerable.Range(0, 20).Select(_ => b.Range(0f, 1f)).ToArray());
        Assert.All(seq, v => Assert.InRange(v, 0f, 1f));
    }
}
