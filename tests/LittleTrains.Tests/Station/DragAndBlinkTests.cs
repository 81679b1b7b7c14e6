/*
 * Checks dragging and blinking frame by frame on a bench that builds its entities in a callback
 * and then runs the scene. The tests move the pointer or let frames pass, then read position, draw
 * order, colour and recorded events. The drag tests share one helper, which subscribes its event
 * list after the bench has started, so the list holds what the pointer causes from then on.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.Station;

namespace LittleTrains.Tests.Station;

public class DragAndBlinkTests
{
    /// <summary>
    /// The optional callback runs while the scene is still being built, after Drag is added, so a
    /// test can attach a tween that is in place from the start.
    /// </summary>
    private static (StationBench Bench, Entity Thing, Drag Drag, List<string> Events) Draggable(string tag, Action<Entity>? more = null)
    {
        Entity thing = null!;
        var bench = StationBench.Start((rt, _) =>
        {
            thing = StationBench.Thing(rt, "Thing", new Vector3(0, 0, 0), order: 7);
            thing.Tag = tag;
            thing.Add<Drag>();
            more?.Invoke(thing);
        });
        var drag = thing.Require<Drag>();
        var events = new List<string>();
        drag.ActionDownEvent += () => events.Add("down");
        drag.ActionMoveEvent += () => events.Add("move");
        drag.ActionUpEvent += () => events.Add("up");
        return (bench, thing, drag, events);
    }

    [Theory]
    [InlineData("items", 0f, 0f, 7)]   // a pick-up thing goes back exactly to where it was pressed
    [InlineData("Untagged", 4f, 3f, 7)] // anything else stays where it is let go, with its draw order
    public void A_let_go_thing_returns_to_its_press_place_only_when_it_is_an_item(string tag, float endX, float endY, int endOrder)
    {
        var (bench, thing, _, events) = Draggable(tag);
        var view = thing.Require<SpriteView>();
        var isItem = tag == "items";

        // The pointer moves by (4, 3), so a thing from the origin must sit at (4, 3). The release
        // is held back so that the lifted state can be read first: order 50 and a visible
        // indication for an item, no change for another tag.
        bench.Runner.Drag(new Vector3(0.5f, 0.5f, 0), new Vector3(4.5f, 3.5f, 0), frames: 8, release: false);
        Assert.Equal(isItem ? 50 : 7, view.Order);
        Assert.Equal(isItem ? 1f : 0f, bench.Indication.Child(0).Require<SpriteView>().Color.A);
        if (isItem)
        {
            Assert.Equal(-4f, bench.Indication.Position.X, 4); // just above "TrolyFront"
            Assert.Equal(-2f, bench.Indication.Position.Y, 4);
            Assert.Equal(1, bench.Click.PlayCount);
        }
        Assert.Equal(new Vector3(4, 3, 0), thing.Position); // the grab offset is kept: the press was half a unit off centre

        bench.Runner.Release();
        bench.Runner.Frame();
        Assert.Equal(endX, thing.Position.X, 4);
        Assert.Equal(endY, thing.Position.Y, 4);
        Assert.Equal(endOrder, view.Order);
        Assert.Equal(0f, bench.Indication.Child(0).Require<SpriteView>().Color.A);
        Assert.Equal("down", events[0]);
        Assert.Equal("up", events[^1]);
        Assert.True(events.Count(e => e == "move") >= 8);
        Assert.Single(events, "up");
    }

    [Fact]
    public void An_item_picked_up_half_way_through_its_idle_motion_restarts_that_motion_from_its_beginning_when_let_go()
    {
        Tween bob = null!;
        var (bench, thing, _, _) = Draggable("items", t => bob = t.MoveLocalY(2f, 1f).Easing(Ease.Linear).After(0.3f));
        var runner = bench.Runner;
        runner.Seconds(0.8f); // 0.3 s of delay and half of the motion
        Assert.Equal(1f, thing.LocalPosition.Y, 1);

        // The press is at y 1 because the motion has carried the thing there by now. An unpaused
        // tween would run to its end during the half second of holding.
        runner.Drag(new Vector3(0, 1, 0), new Vector3(3, 3, 0), frames: 6, release: false);
        runner.Seconds(0.5f);
        Assert.True(bob.IsPaused);
        runner.Release();
        runner.Frame();
        var back = thing.LocalPosition.Y;
        Assert.Equal(1f, back, 1); // where it was picked up

        runner.Seconds(0.25f); // inside the start delay again: it waits
        Assert.Equal(back, thing.LocalPosition.Y, 3);
        // 0.25 + 0.55 = 0.8 s since the release, less the 0.3 s delay, leaves 0.5 s of a 1 s
        // motion: from about 1 towards 2 that is about 1.5.
        runner.Seconds(0.55f); // 0.5 s into its motion, started over: half-way from where it is to 2
        Assert.Equal(back + (2f - back) * 0.5f, thing.LocalPosition.Y, 1);
        Assert.False(bob.IsFinished);
    }

    private sealed class FixedBlink : BlinkEffect
    {
        public float Waits;
        protected override float NextWait() => Waits;
    }

    [Theory]
    [InlineData(0f, 1)]    // a wait of 0 s lasts one frame
    [InlineData(0.5f, 30)] // at 60 frames a second
    public void A_blink_starts_hidden_and_each_random_wait_keeps_the_sprite_hidden_or_shown_that_long(float wait, int frames)
    {
        SpriteView view = null!;
        var bench = StationBench.Start((rt, _) =>
        {
            var lamp = rt.Create("Lamp");
            view = lamp.Add<SpriteView>();
            lamp.Add<FixedBlink>().Waits = wait;
        });
        // The first frame already ran: the blink began hidden.
        var seen = new List<float> { view.Color.A };
        for (var i = 0; i < frames * 4; i++)
        {
            bench.Runner.Frame();
            seen.Add(view.Color.A);
        }
        // Equal neighbouring samples are folded into runs, so 0, 0, 1 becomes (0, 2), (1, 1). The
        // first and last runs are left out of the length check because sampling may begin or end
        // in the middle of them.
        var runs = new List<(float Alpha, int Length)>();
        foreach (var a in seen)
            if (runs.Count > 0 && runs[^1].Alpha == a) runs[^1] = (a, runs[^1].Length + 1);
            else runs.Add((a, 1));
        Assert.Equal(0f, runs[0].Alpha);
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.Equal(frames, r.Length));
        Assert.Contains(runs, r => r.Alpha == 1f);
    }

    [Fact]
    public void Random_blink_waits_stay_between_0_and_1_second()
    {
        BlinkEffect blink = null!;
        var bench = StationBench.Start((rt, _) =>
        {
            var lamp = rt.Create("Lamp");
            lamp.Add<SpriteView>();
            blink = lamp.Add<BlinkEffect>();
        });
        var waits = new HashSet<float>();
        // 600 frames are 10 s at 60 frames a second. The set keeps a value once however many
        // frames it lasts, so its count is the number of different values seen.
        for (var i = 0; i < 600; i++) { bench.Runner.Frame(); waits.Add(blink.time); }
        Assert.True(waits.Count > 5);
        Assert.All(waits, w => Assert.InRange(w, 0f, 1f));
    }
}
