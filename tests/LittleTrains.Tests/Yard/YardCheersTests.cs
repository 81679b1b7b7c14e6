/*
 * Plays the repair yard and the coupling siding through YardBot and checks the particle bursts,
 * the pop of the place and the finale. Both tests take their rows from Scenes. The first lets
 * Ready bring a scene to the point where a piece can be dragged, then drags it frame by frame and
 * reads the emitters on the frame it locks. The second plays a scene to its end and reads the
 * finale as the next button shows. Totals and scales to compare with are read before the drag,
 * because the lock changes them.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Workshop;
using Xunit;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Yard;

/// <summary>How the repair yard and the coupling siding cheer each piece the child puts in its place, and the end.</summary>
public class YardCheersTests
{
    /// <summary>
    /// Each row holds a scene label, the scene index and the train. The label picks the way to play
    /// in the second test, while the first uses it in failure messages.
    /// </summary>
    public static IEnumerable<object[]> Scenes => new[]
    {
        new object[] { "repair", YardBot.RepairIndex, 1 },
        new object[] { "coupling", YardBot.CouplingIndex, 2 },
    };

    /// <summary>
    /// Returns the second piece, Rock2 or Cart2, with nothing placed yet, so the caller can take
    /// the task counter's first step as the lock of this piece.
    /// </summary>
    private static (Entity Piece, GameHarness Game) Ready(int index, int lv)
    {
        var g = YardKit.Start(index, lv);
        var bot = new YardBot(g);
        if (index == YardBot.RepairIndex)
        {
            bot.TapParkedTrain();
            var rocks = Enumerable.Range(1, 3).Select(n => g.Find("Rock" + n)).ToArray();
            Assert.True(g.Runner.Until(() => rocks.All(r => r.Require<BoxCollider>().Enabled), 4f));
            return (rocks[1], g);
        }
        bot.WaitForCarriages();
        return (g.Find("Cart2"), g);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_piece_put_in_its_place_sets_off_big_long_bursts_over_it_and_the_place_pops(string scene, int index, int lv)
    {
        var (piece, g) = Ready(index, lv);
        var runner = g.Runner;
        var place = piece.Require<DragSnapPiece>().PositionToMoveObjectSecond;
        var rest = place.LocalScale;
        var bursts = new[] { "Cheers/Stars", "Cheers/Confetti", "Cheers/Hearts" }.Select(p => g.Path(p).Require<Emitter>()).ToArray();
        // The emitters are judged by how much their totals grow, so pieces thrown before the drag
        // do not count.
        var before = bursts.Select(b => b.EmittedTotal).ToArray();
        var pops = g.Find("PlacePop").Require<SoundPlayer>();
        var view = View(g.Rt);

        // Drag it in, frame by frame, until it locks.
        var from = new Vector3(piece.Require<BoxCollider>().WorldBounds.Center, 0);
        // The finger holds the middle of the collider, which need not be the piece's position, so
        // its path is the piece's own shift to the place.
        var to = from + (place.Position - piece.Position);
        runner.Press(from);
        runner.Frame();
        // Step 10 is half-way and step 20 is the place; up to ten more steps run on past it, as
        // Lerp does not clamp. Stopping on the frame of the lock gives the timings below their
        // zero.
        for (var f = 1; f <= 30 && g.Gm.TaskCounter == 0; f++) { runner.DragTo(Vector3.Lerp(from, to, f / 20f)); runner.Frame(); }
        Assert.Equal(1, g.Gm.TaskCounter);
        runner.Release();

        // At once: every burst goes off in full, around the middle of the place, its biggest pieces easy to see.
        var middle = Drawn(place).Center;
        var biggestOfAll = 0f;
        for (var i = 0; i < bursts.Length; i++)
        {
            Assert.Equal(before[i] + bursts[i].Burst, bursts[i].EmittedTotal);
            Assert.True(bursts[i].LiveCount > 0, $"{scene}: burst {i} shows nothing");
            var centre = bursts[i].Live.ToArray().Aggregate(Vector2.Zero, (a, p) => a + p.Position) / bursts[i].LiveCount;
            Assert.True(Vector2.Distance(middle, centre) < 1.2f, $"{scene}: burst {i} goes off at {centre}, not over the place at {middle}");
            // A piece's width is its size times its sprite's width, and the limits follow the
            // view: 12 units high asks for 0.5 from each burst.
            var biggest = bursts[i].Live.ToArray().Max(p => bursts[i].SizeOf(p) * bursts[i].Sprites[p.SpriteIndex].Width);
            Assert.True(biggest >= view.Size.Y / 24f, $"{scene}: burst {i} is only {biggest} across in a view {view.Size.Y} high");
            biggestOfAll = Math.Max(biggestOfAll, biggest);
        }
        Assert.True(biggestOfAll >= view.Size.Y / 14f, $"{scene}: the biggest piece is only {biggestOfAll} across");
        var thrown = bursts.Sum(b => b.Burst);
        Assert.True(thrown >= 50, $"{scene}: only {thrown} pieces go off");
        Assert.Equal(1, pops.PlayCount);

        // The pop: as the piece lands (0.1 s) the place swells to 1.18 over 0.14 s and back again.
        runner.Seconds(0.1f + 0.14f - runner.FrameSeconds);
        // This is read one frame before the peak, and the tolerance covers the little still
        // missing.
        Expect.Near(rest * 1.18f, place.LocalScale, 0.02f);
        runner.Seconds(0.3f);
        Expect.Near(rest, place.LocalScale);

        // Still going strong one and a half seconds after the lock.
        runner.Seconds(1.5f - 0.1f - 0.14f - 0.3f);
        // The whole-number division rounds down: 50 pieces thrown ask for at least 12 still alive.
        Assert.True(bursts.Sum(b => b.LiveCount) >= thrown / 4, "the cheer has faded already");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void When_the_train_has_gone_streamers_and_stars_go_off_with_the_next_button(string scene, int index, int lv)
    {
        var g = YardKit.Start(index, lv);
        var bot = new YardBot(g);
        var finale = new[] { "Finale/Streamers", "Finale/Stars" }.Select(p => g.Path(p).Require<Emitter>()).ToArray();
        var button = g.Path("Canvas/FinalBtn");
        if (scene == "repair") bot.Repair();
        else bot.CoupleAll();

        Assert.True(button.ActiveSelf);
        // No earlier total is subtracted, so a finale that had already gone off during play would
        // fail here too.
        Assert.All(finale, b => Assert.Equal(b.Burst, b.EmittedTotal)); // once, with the button
        var view = View(g.Rt);
        Assert.All(finale, b => Assert.True(view.Contains(new Vector2(b.Entity.Position.X, b.Entity.Position.Y)), $"{scene}: the finale goes off out of sight"));
        g.Seconds(1.5f);
        Assert.True(finale[0].LiveCount > finale[0].Burst / 2, "the streamers are gone already");
    }
}
