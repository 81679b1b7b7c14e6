/*
 * Runs the coupling scene headless and drives it through the pointer: the train rolls in, the
 * carts pop up, each is dragged to its place and the train leaves. The tests find entities by name
 * or path and let time pass in frames or until a condition holds, so the steps must follow the
 * scene's own timeline. They read progress from positions, scales and colours, from the
 * TaskCounter and from the flags of CariageScene. Wrong drops are covered too, and so are the
 * outlines that mark the places.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Workshop;
using LittleTrains.Yard;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Yard;

/// <summary>The real coupling scene, played through the pointer as a child would.</summary>
public class CouplingSceneTests
{
    private static CariageScene Logic(GameHarness g) => g.Find("YardLogic").Require<CariageScene>();

    [Theory]
    [MemberData(nameof(YardKit.Trains), MemberType = typeof(YardKit))]
    public void The_painted_train_rolls_in_takes_its_three_carriages_and_pulls_them_away(int lv)
    {
        var game = YardKit.Start(YardBot.CouplingIndex, lv);
        var runner = game.Runner;
        var rt = game.Rt;
        var logic = Logic(game);
        var train = logic.SelectedTrain;
        // RideAlong gives both the names and the order in which they must hang at the end of the
        // train's children.
        var riders = CariageScene.RideAlong.Select(n => game.Find(n)).ToArray();
        var grid = game.Find("grid");
        var hint = game.Path("Canvas/Image");

        Assert.Same(rt.FindPath($"Train{lv + 1}"), train);
        Assert.Equal(YardKit.Painted(lv).Select(s => s.Id), YardKit.Dress(train));
        Assert.True(rt.Find("TrainMovingSound")!.Require<SoundPlayer>().IsPlaying); // it rolls in chuffing
        Assert.Equal(train.Children.Skip(train.ChildCount - 4), riders); // hooked on in this order, after the parts
        // Measured before the train moves. Riding compares with these offsets later, so a rider
        // that lagged or stayed behind would show up at half-way and again at the end.
        var offsets = riders.Select(r => r.Position - train.Position).ToArray();
        void Riding() { for (var i = 0; i < riders.Length; i++) Expect.Near(offsets[i], riders[i].Position - train.Position); }

        // A slow, even drive of 5 s: half-way in time is half-way on the rails.
        var start = train.Position.X;
        // The 0.5 s wait plus half of the 5 s drive. With an even speed the train is then at the
        // mean of its start and 10.39; an eased start or stop alone would shift that point.
        runner.Seconds(0.5f + 2.5f);
        Assert.Equal((start + 10.39f) / 2f, train.Position.X, 0.05f);
        Riding();
        // The tray starts to grow only when the train has arrived, so its first visible size marks
        // the end of the drive.
        Assert.True(runner.Until(() => grid.LocalScale.X > 0f, 3f));
        Expect.Near(new Vector3(10.39f, 0.22f, 0f), train.Position);
        Assert.True(train.Require<BoxCollider>().Enabled);

        // Tray, then each carriage in turn, each bouncing up over 0.5 s; then the picture slides in and out.
        var carts = Enumerable.Range(1, 3).Select(n => game.Find("Cart" + n)).ToArray();
        runner.Seconds(0.25f);
        // Out-bounce at half time is 7.5625 * (0.5 - 1.5 / 2.75)^2 + 0.75, which gives 0.7656. The
        // first cart must still be at scale 0, as the carts wait for the tray.
        Assert.Equal(0.7656f, grid.LocalScale.X, 0.05f); // out-bounce at half time
        Assert.Equal(0f, carts[0].LocalScale.X);
        // Waits for the last cart only. Since they come in turn, the other two must have reached
        // full size by then.
        Assert.True(runner.Until(() => carts[2].LocalScale.X >= 1f, 2.5f));
        Assert.True(carts[1].LocalScale.X >= 1f && carts[0].LocalScale.X >= 1f);
        Assert.True(runner.Until(() => Math.Abs(hint.LocalPosition.Y - 47f) < 0.01f, 1f));
        Assert.All(carts, c => Assert.True(c.Require<ClipPlayer>().Enabled));
        runner.Seconds(3f);
        Assert.Equal(47f, hint.LocalPosition.Y, 0.01f); // stays 3 s
        // The slide out needs its own time after the stay; then the picture is back at its hidden
        // height of -429.
        runner.Seconds(0.6f);
        Assert.Equal(-429f, hint.LocalPosition.Y, 0.01f);

        // The child drags each carriage onto its place; each is counted and shows in full colour on the train.
        for (var n = 0; n < 3; n++)
        {
            // The place on the train that belongs to this cart. Its sprites are checked below to
            // see that it has turned from a hint to full colour.
            var place = carts[n].Require<CartSelectionDrag>().PositionToMoveObjectSecond;
            new YardBot(game).Couple(carts[n]);
            runner.Seconds(0.2f);
            Assert.Equal(n + 1, game.Gm.TaskCounter);
            Assert.All(place.InTree<SpriteView>(), v => Assert.Equal(Rgba.White, v.Color));
        }

        // The tray drops away, the train toots and pulls its carriages off to the right, once.
        var starting = rt.Find("TrainStartingSound")!.Require<SoundPlayer>();
        // Waits on the play count and not on IsPlaying, so a short toot that has already ended is
        // still noticed.
        Assert.True(runner.Until(() => starting.PlayCount > 0, 1f));
        Assert.Equal(-5f, grid.LocalPosition.Y, 0.01f);
        Assert.True(rt.Find("TrainMovingSound")!.Require<SoundPlayer>().IsPlaying);
        Assert.True(runner.Until(() => logic.FinalBtn.ActiveSelf, 5.5f));
        // Exactly 10 units further right than the stop at 10.39, at the same height.
        Expect.Near(new Vector3(20.39f, 0.22f, 0f), train.Position);
        Riding();
        Assert.True(logic.stop, "the wheels keep turning as it goes");
        runner.Seconds(1f); // the counter still reads 3: nothing starts again
        Assert.Equal(1, starting.PlayCount);
        Assert.False(logic.chek);

        runner.TapUi(logic.FinalBtn);
        // The number of the scene to come is stored first, while the active scene is the loading
        // scene in between.
        Assert.Equal(5, game.Gm.sceneNumber);
        Assert.Equal(NextSceneCalling.LoadingSceneIndex, rt.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_carriage_let_go_away_from_its_place_glides_back_and_counts_nothing()
    {
        var game = YardKit.Start(YardBot.CouplingIndex, 0);
        var runner = game.Runner;
        var cart = game.Find("Cart1");
        new YardBot(game).WaitForCarriages();
        var rest = cart.Position;
        var wrong = game.Find("OuterSide2").Position; // another carriage's place

        // The drag starts at the centre of the box, which need not be the cart's own position.
        // Adding the difference between the two places moves the cart by that same amount, so it
        // ends right over the wrong place.
        var grip = new Vector3(cart.Require<BoxCollider>().WorldBounds.Center, 0);
        runner.Drag(grip, grip + (wrong - rest), frames: 20);
        runner.Seconds(0.6f);

        Expect.Near(rest, cart.Position, 0.01f);
        Assert.Equal(0, game.Gm.TaskCounter);
        // Still true because the carriages are not all hooked on; after a full run the same flag
        // is false.
        Assert.True(Logic(game).chek);
    }

    /// <summary>A carriage let go over another carriage's place, or over nothing.</summary>
    public static IEnumerable<object[]> WrongDrops => new[]
    {
        new object[] { 1, "OuterSide2" },
        new object[] { 2, "OuterSide3" },
        new object[] { 3, "OuterSide1" },
        new object[] { 2, "nowhere" },
    };

    /// <summary>
    /// Each row names a cart and where it is dropped. The drops over another place use the
    /// difference of positions, and "nowhere" is simply 1.5 units straight up from the grip.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongDrops))]
    public void After_a_wrong_drop_every_carriage_place_still_shows_its_outline(int cartNumber, string dropOn)
    {
        var game = YardKit.Start(YardBot.CouplingIndex, 1);
        var runner = game.Runner;
        new YardBot(game).WaitForCarriages();
        var cart = game.Find("Cart" + cartNumber);
        var own = cart.Require<CartSelectionDrag>().PositionToMoveObjectSecond;
        // The scene is started with index 1, and the trains are named from 1, hence Train2.
        var outlines = Enumerable.Range(1, 3).Select(n => game.Path($"Train2/Cart/Slot{n}")).ToArray();
        var places = Enumerable.Range(1, 3).Select(n => game.Find("OuterSide" + n)).ToArray();

        // Picked up, its own place goes dark as a hint.
        var grip = new Vector3(cart.Require<BoxCollider>().WorldBounds.Center, 0);
        var to = dropOn == "nowhere" ? grip + new Vector3(0, 1.5f, 0) : grip + (game.Find(dropOn).Position - cart.Position);
        runner.Press(grip);
        runner.Frame();
        Assert.All(own.InTree<SpriteView>(), v => Assert.Equal(new Rgba(0, 0, 0, 1), v.Color));
        // Counts from 1 to 20, so the first move is a twentieth of the way and the last lands
        // exactly on the target. The gradual path gives the scene a held frame at each point.
        for (var f = 1; f <= 20; f++) { runner.DragTo(Vector3.Lerp(grip, to, f / 20f)); runner.Frame(); }
        runner.Release();
        runner.Seconds(0.6f);

        // Let go in the wrong place: the place itself turns see-through, and its outline still shows where to go.
        Assert.Equal(0, game.Gm.TaskCounter);
        Assert.All(own.InTree<SpriteView>(), v => Assert.Equal(new Rgba(0, 0, 0, 0), v.Color));
        for (var n = 0; n < 3; n++)
        {
            Assert.True(YardKit.Shows(outlines[n]), $"the outline of place {n + 1} has gone");
            // The place is coloured together with its whole tree, so an outline hanging inside it
            // would turn see-through with it after a wrong drop.
            Assert.DoesNotContain(outlines[n], places[n].InTree<SpriteView>().Select(v => v.Entity));
            var o = Drawn(outlines[n]);
            var p = Drawn(places[n]);
            // Same centre and no larger size together mean that a carriage in full colour covers
            // its outline completely.
            Expect.Near(new Vector3(p.Center, 0), new Vector3(o.Center, 0), 0.05f);
            Assert.True(o.Size.X <= p.Size.X + 0.01f && o.Size.Y <= p.Size.Y + 0.01f, "a hooked-on carriage covers its outline");
            Assert.True(View(game.Rt).Overlaps(o), $"place {n + 1} is out of sight");
        }
    }

    [Fact]
    public void The_carriage_places_outlines_ride_with_the_train_and_hide_under_their_carriages()
    {
        var game = YardKit.Start(YardBot.CouplingIndex, 0);
        var outlines = Enumerable.Range(1, 3).Select(n => game.Path($"Train1/Cart/Slot{n}")).ToArray();
        var places = Enumerable.Range(1, 3).Select(n => game.Find("OuterSide" + n)).ToArray();
        // Taken before any coupling and compared after all three, so the outlines must have moved
        // exactly as their places did.
        var offsets = outlines.Select((o, i) => o.Position - places[i].Position).ToArray();

        new YardBot(game).CoupleAll();

        for (var n = 0; n < 3; n++)
        {
            Expect.Near(offsets[n], outlines[n].Position - places[n].Position);
            var outline = outlines[n].Require<SpriteView>();
            var carriage = places[n].Require<SpriteView>();
            Assert.Equal(Rgba.White, carriage.Color);
            // The layers must match first, because the drawing orders compared next only say
            // something within one layer.
            Assert.Equal(carriage.Layer, outline.Layer);
            Assert.True(outline.Order < carriage.Order, "the outline draws under its carriage");
        }
    }

    [Fact]
    public void With_nothing_painted_the_train_keeps_its_own_colours()
    {
        var game = YardKit.Start(YardBot.CouplingIndex, 3, painted: false);
        // Index 3 with painting turned off: the dress must then be the five parts of train4, each
        // in its own colour and in this order.
        Assert.Equal(new[] { "train4/chassis@yellow", "train4/body@green", "train4/roof@yellow", "train4/front@green", "train4/bumper@red" },
            YardKit.Dress(Logic(game).SelectedTrain));
    }
}
