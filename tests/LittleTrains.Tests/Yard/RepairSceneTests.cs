using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Workshop;
using LittleTrains.Yard;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Yard;

/// <summary>The real repair scene, played through the pointer as a child would.</summary>
public class RepairSceneTests
{
    private const int RepairIndex = 3;

    private static TrainAssembling Logic(GameHarness g) => g.Find("YardLogic").Require<TrainAssembling>();

    private static Vector3 TrainMiddle(TrainAssembling t) => new(t.SelectedTrain.Require<BoxCollider>().WorldBounds.Center, 0);

    [Theory]
    [MemberData(nameof(YardKit.Trains), MemberType = typeof(YardKit))]
    public void The_painted_train_drives_in_is_repaired_rock_by_rock_and_leaves_with_its_tool_wagon(int lv)
    {
        var game = YardKit.Start(RepairIndex, lv);
        var runner = game.Runner;
        var rt = game.Rt;
        var logic = Logic(game);
        var train = logic.SelectedTrain;
        var cart = game.Find("Cart");
        var fire = logic.Fire;
        var body = logic.repairingBg.Child(0);

        // Dressed in the workshop's colours, hooked up to its wagon, the only train shown.
        Assert.Same(rt.FindPath($"Train{lv + 1}"), train);
        Assert.Equal(YardKit.Painted(lv).Select(s => s.Id), YardKit.Dress(train));
        Assert.Same(train, cart.Parent);
        for (var k = 1; k <= 4; k++) Assert.Equal(k == lv + 1, rt.FindPath($"Train{k}")!.ActiveSelf);
        Assert.True(rt.Find("TrainMovingSound")!.Require<SoundPlayer>().IsPlaying);
        var cartOffset = cart.Position - train.Position;
        var wheel = logic.RefWheel.First(w => w.ActiveInTree);

        // The drive of 3 s starts 0.5 s in, eased out: half-way in time it has gone three quarters of the way.
        runner.Seconds(0.5f + 1.5f);
        Assert.Equal(-12f + (1.77f + 12f) * 0.75f, train.Position.X, 0.1f); // within a frame
        Assert.True(logic.Smoke.IsPlaying);
        var turned = wheel.LocalRotation;
        runner.Frames(6);
        Assert.Equal(-300f * 6 * HeadlessRunner.DefaultFrame, wheel.LocalRotation - turned, 1);
        Assert.True(runner.Until(() => logic.Indication.ActiveSelf, 2f));
        Expect.Near(new Vector3(1.77f, 0.22f, 0f), train.Position);
        Assert.False(logic.Smoke.IsPlaying);
        Assert.False(rt.Find("TrainMovingSound")!.Require<SoundPlayer>().IsPlaying);
        turned = wheel.LocalRotation;
        runner.Frames(3);
        Assert.Equal(turned, wheel.LocalRotation); // parked: the wheels rest

        // First tap: the panel bounces open (out-bounce: 0.7656 of the way at half time), the rocks drop in turn.
        runner.Tap(TrainMiddle(logic));
        Assert.False(logic.Indication.ActiveSelf);
        Assert.True(logic.repairingBg.ActiveSelf);
        runner.Seconds(0.25f - 2 * HeadlessRunner.DefaultFrame);
        Assert.Equal(0.7656f, body.LocalScale.X, 2);
        var rocks = Enumerable.Range(1, 3).Select(n => game.Find("Rock" + n)).ToArray();
        runner.Seconds(0.25f + 0.5f);
        Expect.Near(new Vector3(-3.81f, -2.57f, 0f), rocks[0].Position, 0.01f);
        Assert.True(rocks[1].Position.Y > 0f, "the second rock waits for the first to land");
        runner.Seconds(1f + 0.1f);
        Expect.Near(new Vector3(0f, -2.57f, 0f), rocks[1].Position);
        Expect.Near(new Vector3(3.81f, -2.57f, 0f), rocks[2].Position);
        Assert.All(rocks, r => Assert.True(r.Require<BoxCollider>().Enabled && r.Require<ClipPlayer>().Enabled));

        // Each rock dragged into its place moves the fire on by one stage: lit small, 0.6, full size.
        var stages = new List<(bool Lit, float Scale)>();
        void Watch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                runner.Frame();
                var s = (fire.ActiveSelf, MathF.Round(fire.LocalScale.X, 3));
                if (stages.Count == 0 || stages[^1] != s) stages.Add(s);
            }
        }
        for (var n = 0; n < 3; n++)
        {
            var slot = rocks[n].Require<TrainDragAbleItems>().PositionToMoveObjectSecond;
            var from = rocks[n].Position;
            runner.Press(from);
            runner.Frame();
            for (var f = 1; f <= 30 && game.Gm.TaskCounter == n; f++)
            {
                runner.DragTo(Vector3.Lerp(from, slot.Position, f / 20f));
                runner.Frame();
            }
            Assert.Equal(n + 1, game.Gm.TaskCounter); // locked in this frame; the fire reacts from the next one
            if (n == 1)
            {
                Watch(15);
                Assert.Equal(0.3f + 0.3f * 0.75f, fire.LocalScale.X, 0.01f); // 0.25 s into the 0.5 s growth, eased out
            }
            runner.Release();
            Watch(40);
            Assert.Equal(Rgba.White, slot.Require<SpriteView>().Color);
        }
        Assert.Equal((true, 0.3f), stages.First(s => s.Lit));
        Assert.Contains((true, 0.6f), stages);
        Assert.Equal((true, 1f), stages[^1]);
        var scales = stages.Where(s => s.Lit).Select(s => s.Scale).ToList();
        Assert.Equal(scales.OrderBy(s => s), scales); // it only ever grows, never starts a stage again

        // One second after the third rock the panel bounces shut; the hand returns and the train can be tapped.
        Assert.True(logic.repairingBg.ActiveSelf);
        Assert.True(runner.Until(() => logic.Indication.ActiveSelf, 2f));
        Assert.False(logic.repairingBg.ActiveSelf);

        // Second tap: off to the right with smoke and sound, then the cue and the next button.
        var greetings = Greetings(rt);
        runner.Tap(TrainMiddle(logic));
        Assert.True(logic.Smoke.IsPlaying);
        Assert.True(rt.Find("TrainMovingSound")!.Require<SoundPlayer>().IsPlaying);
        Assert.True(runner.Until(() => logic.FinalBtn.ActiveSelf, 3.5f));
        Expect.Near(new Vector3(12.77f, 0.22f, 0f), train.Position);
        Expect.Near(cartOffset, cart.Position - train.Position);
        Assert.Equal(greetings + 1, Greetings(rt));
        Assert.Equal(2, logic.counter);

        runner.TapUi(logic.FinalBtn);
        Assert.Equal(4, game.Gm.sceneNumber);
        Assert.Equal(NextSceneCalling.LoadingSceneIndex, rt.Scenes.ActiveIndex);
    }

    private static int Greetings(Runtime rt) =>
        Enumerable.Range(1, 9).Sum(n => rt.FindAny("greet" + n)!.Require<SoundPlayer>().PlayCount);

    /// <summary>When the train may not be tapped: each case brings the scene to a moment, then taps there.</summary>
    public static IEnumerable<object[]> IgnoredTaps => new[]
    {
        new object[] { "while it drives in" },
        new object[] { "beside it, once parked" },
        new object[] { "while the panel is open" },
        new object[] { "after it has left" },
    };

    [Theory]
    [MemberData(nameof(IgnoredTaps))]
    public void A_tap_is_taken_only_inside_the_trains_box_while_the_train_waits(string when)
    {
        var game = YardKit.Start(RepairIndex, 1);
        var runner = game.Runner;
        var logic = Logic(game);
        var at = () => TrainMiddle(logic);
        switch (when)
        {
            case "while it drives in":
                runner.Seconds(1.5f);
                at = () => logic.SelectedTrain.Position + new Vector3(0, 1.5f, 0);
                break;
            case "beside it, once parked":
                runner.Until(() => logic.Indication.ActiveSelf, 5f);
                var box = logic.SelectedTrain.Require<BoxCollider>().WorldBounds;
                at = () => new Vector3(box.MaxX + 0.3f, box.Center.Y, 0);
                break;
            case "while the panel is open":
                new YardBot(game).TapParkedTrain();
                runner.Seconds(0.5f);
                break;
            case "after it has left":
                runner.Until(() => logic.Indication.ActiveSelf, 5f);
                logic.counter = 1; // as if the repair were done: the next tap sends the train off
                new YardBot(game).TapParkedTrain();
                runner.Until(() => logic.FinalBtn.ActiveSelf, 4f);
                at = () => new Vector3(1.77f, 1.9f, 0); // where it stood
                break;
        }
        var counter = logic.counter;
        var panel = logic.repairingBg.ActiveSelf;
        var clicks = game.Find("Click").Require<SoundPlayer>().PlayCount;

        runner.Tap(at());
        runner.Seconds(0.3f);

        Assert.Equal(counter, logic.counter);
        Assert.Equal(panel, logic.repairingBg.ActiveSelf);
        Assert.Equal(clicks, game.Find("Click").Require<SoundPlayer>().PlayCount);
    }

    [Theory]
    [MemberData(nameof(YardKit.Trains), MemberType = typeof(YardKit))]
    public void The_open_panel_leaves_the_painted_train_in_sight_and_holds_its_fire_and_rock_places(int lv)
    {
        var game = YardKit.Start(RepairIndex, lv);
        var logic = Logic(game);
        new YardBot(game).TapParkedTrain();
        var body = logic.repairingBg.Child(0);
        Assert.True(game.Runner.Until(() => body.LocalScale.X >= 1f && !game.Rt.Tweens.AnyOn(body), 2f));
        var panel = Drawn(body);
        var view = View(game.Rt);

        // Every painted part of the train is drawn clear of the panel, inside the view.
        var parts = logic.SelectedTrain.Children.Where(c => c.Get<SpriteView>() != null && c.Name != "Cart").ToList();
        Assert.Equal(YardKit.Painted(lv).Count, parts.Count);
        foreach (var part in parts)
        {
            var drawn = Drawn(part);
            Assert.False(panel.Overlaps(drawn), $"the panel {panel} hides the train's {part.Name} {drawn}");
            Assert.True(view.Overlaps(drawn), $"the train's {part.Name} is out of sight");
        }
        Assert.True(panel.MinX >= view.MinX && panel.MaxX <= view.MaxX && panel.MinY >= view.MinY && panel.MaxY <= view.MaxY);

        // The three rock places and the hearth's fire sit on the panel.
        foreach (var n in new[] { 1, 2, 3 })
        {
            var slot = Drawn(game.Path($"repairingBg/Body/Slot{n}"));
            Assert.True(slot.MinX >= panel.MinX && slot.MaxX <= panel.MaxX && slot.MinY >= panel.MinY && slot.MaxY <= panel.MaxY,
                $"rock place {n} {slot} sticks out of the panel {panel}");
        }
        Assert.True(panel.Contains(new Vector2(logic.Fire.Position.X, logic.Fire.Position.Y)));
    }

    [Fact]
    public void The_rocks_cannot_be_dragged_before_all_three_have_landed()
    {
        var game = YardKit.Start(RepairIndex, 0);
        var runner = game.Runner;
        var logic = Logic(game);
        new YardBot(game).TapParkedTrain();
        var rock = game.Find("Rock1");
        Assert.True(runner.Until(() => rock.Position.Y < -2.5f, 2f)); // landed, while the others still fall

        var slot = rock.Require<TrainDragAbleItems>().PositionToMoveObjectSecond.Position;
        runner.Drag(rock.Position, slot, frames: 10);

        Expect.Near(new Vector3(-3.81f, -2.57f, 0f), rock.Position, 0.01f);
        Assert.Equal(0, game.Gm.TaskCounter);
    }

    [Fact]
    public void With_nothing_painted_the_train_keeps_its_own_colours_and_only_the_chosen_train_shows()
    {
        var game = YardKit.Start(RepairIndex, 2, painted: false);
        var logic = Logic(game);
        Assert.Equal(new[] { "train3/chassis@blue", "train3/nose@sky", "train3/body@sky", "train3/windows@blue", "train3/pantograph@orange" },
            YardKit.Dress(logic.SelectedTrain));
        Assert.Equal(new[] { false, false, true, false }, Enumerable.Range(1, 4).Select(k => game.Rt.FindPath($"Train{k}")!.ActiveSelf));
    }
}
