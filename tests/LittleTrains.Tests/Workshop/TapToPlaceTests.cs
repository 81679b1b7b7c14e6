/*
 * Runs the real workshop scene headless and plays it with simulated taps and drags, checking
 * tap-to-place with the setting on and off. Each test starts its own game through Workshop, takes
 * pieces from the tray list on "bg" and finds each target slot through the piece's MoveAbleItems.
 * Progress is read from TaskCounter, which goes up by one per placed part, and from IsPicked.
 * Simulated time has to run between a tap and its check, because placing, gliding back and
 * painting take many frames.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Tests.Workshop;
using Xunit;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.Workshop;

/// <summary>Tap-to-place on the real workshop: a tap picks a piece (or the brush) up, a tap near its place puts it there.</summary>
public class TapToPlaceTests
{
    private const int WorkshopIndex = 2;

    private static GameHarness Workshop(int lv, bool tapToPlace)
    {
        // The train and the setting go in through beforeStart, so they are in place before the
        // scene starts. With tapToPlace false the setting is left untouched, which lets a test
        // check its default.
        var game = new GameHarness(beforeStart: h =>
        {
            h.Gm.lv = lv;
            if (tapToPlace) h.Settings.Set(GameSettings.TapToPlace, true);
        }).Start(WorkshopIndex);
        game.Runner.Frame();
        return game;
    }

    /// <summary>
    /// Allows 0.1 units of drift, since a waiting piece never sits perfectly still.
    /// </summary>
    private static void AtHome(Vector3 home, Entity piece) =>
        Assert.True(Vector3.Distance(home, piece.Position) < 0.1f, $"{piece.Name} is at {piece.Position}, not home at {home}");

    /// <summary>
    /// Aims at the middle of the touch box rather than the entity's position, as the two need not
    /// coincide.
    /// </summary>
    private static Vector3 Centre(Entity e) => new(e.Require<BoxCollider>().WorldBounds.Center, 0f);

    /// <summary>
    /// Values of lv count from zero: 0 to 3 choose the scene's Truck1 to Truck4.
    /// </summary>
    public static IEnumerable<object[]> Trains => Enumerable.Range(0, 4).Select(lv => new object[] { lv });

    [Theory]
    [MemberData(nameof(Trains))]
    public void Taps_alone_build_and_paint_the_whole_vehicle(int lv)
    {
        var game = Workshop(lv, tapToPlace: true);
        var runner = game.Runner;
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var brush = game.Find("Paint");
        var paint = brush.Require<PaintDrag>();
        // Counted before the loop, which runs until this list is empty.
        var parts = bg.Allparts.Count;

        // n is the number of parts already finished, so TaskCounter must equal n before a
        // placement and n + 1 after it. The list shrinks as parts are placed; the limit of 10
        // turns an endless loop into a failure.
        for (var n = 0; bg.Allparts.Count > 0; n++)
        {
            Assert.True(n < 10, "the tray never empties");
            var piece = bg.Allparts[bg.Allparts.Count - 1];
            var slot = piece.Require<MoveAbleItems>().PositionToMoveObjectSecond;
            runner.Tap(Centre(piece));
            Assert.True(piece.Require<MoveAbleItems>().IsPicked);
            // Picking up alone must not count as a finished task.
            Assert.Equal(0, game.Gm.TaskCounter - n);
            // The second tap lands on the slot's edge, not its centre: near is enough.
            var edge = slot.Require<BoxCollider>().WorldBounds;
            runner.Tap(new Vector3(edge.MaxX - 0.1f, edge.MinY + 0.1f, 0f));
            runner.Seconds(0.6f);
            Assert.Equal(n + 1, game.Gm.TaskCounter);
            Assert.True(bg.ColorGrid.ActiveInTree, "the colour board opens once the part is in place");

            // Goes through the first eight pots in turn, so the index stays in range however many
            // parts there are.
            runner.TapUi(bg.ColorGrid.Child(n % 8));
            runner.Seconds(0.6f);
            runner.Tap(Centre(brush));
            Assert.True(paint.IsPicked);
            runner.Tap(slot.Position);
            // No pointer is held here: one tap must keep the brush painting until AllowToDrag
            // turns false, within 4 seconds.
            Assert.True(runner.Until(() => !paint.AllowToDrag, 4f), $"{slot.Name} never finished painting");
            runner.Seconds(0.7f);
            // An unpainted slot is black at alpha 0.3, so red and alpha must both have risen.
            var c = WorkshopBench.ColourOf(slot);
            Assert.True(c.R >= 1f && c.A == 1f, $"{slot.Name} is in full colour");
        }

        Assert.True(bg.FinalBtn.ActiveInTree);
        Assert.Equal(parts, game.Gm.TrainPartsSelection.Count);
    }

    [Fact]
    public void Off_by_default_two_taps_leave_the_piece_in_the_tray()
    {
        var game = Workshop(0, tapToPlace: false);
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var piece = bg.Allparts[0];
        var home = piece.Position;

        game.Runner.Tap(Centre(piece));
        game.Runner.Tap(piece.Require<MoveAbleItems>().PositionToMoveObjectSecond.Position);
        game.Runner.Seconds(1f);

        Assert.Equal(0, game.Gm.TaskCounter);
        AtHome(home, piece); // (it bobs a little in its cubby)
        Assert.False(piece.Require<MoveAbleItems>().IsPicked);
    }

    /// <summary>
    /// The rows 0.9 and 1.1 close in on the limit of one unit from either side; -0.5 lands inside
    /// the box itself.
    /// </summary>
    public static TheoryData<float, bool> SecondTaps => new()
    {
        // how far right of the slot's box the second tap lands (world units) -> the piece is placed
        { -0.5f, true },
        { 0.9f, true },
        { 1.1f, false },
        { 3f, false },
    };

    [Theory]
    [MemberData(nameof(SecondTaps))]
    public void A_second_tap_within_one_unit_of_the_slot_places_and_one_further_puts_the_piece_back(float beyond, bool placed)
    {
        var game = Workshop(0, tapToPlace: true);
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var piece = bg.Allparts[2];
        var drag = piece.Require<MoveAbleItems>();
        var box = drag.PositionToMoveObjectSecond.Require<BoxCollider>().WorldBounds;
        var home = piece.Position;

        game.Runner.Tap(Centre(piece));
        game.Runner.Seconds(0.2f);
        Assert.Equal(drag.pos.Y + 0.2f, piece.Position.Y, 3); // picked: lifted a little, so the child sees it in hand
        Assert.Equal(new Rgba(0, 0, 0, 1), drag.PositionToMoveObjectSecond.Require<SpriteView>().Color); // and its place shows dark
        game.Runner.Tap(new Vector3(box.MaxX + beyond, box.Center.Y, 0f));
        game.Runner.Seconds(0.8f);

        // A refused tap must leave the count at zero as well as send the piece home.
        Assert.Equal(placed ? 1 : 0, game.Gm.TaskCounter);
        Assert.False(drag.IsPicked);
        if (!placed)
        {
            AtHome(home, piece);
            Assert.True(drag.AllowToDrag);
            Assert.Equal(0.3f, drag.PositionToMoveObjectSecond.Require<SpriteView>().Color.A, 3); // let go, as after a drag
        }
    }

    [Fact]
    public void With_tap_to_place_on_a_drag_still_places_and_a_short_drag_away_glides_back()
    {
        var game = Workshop(0, tapToPlace: true);
        var runner = game.Runner;
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var first = bg.Allparts[0];
        var second = bg.Allparts[1];
        var home = second.Position;

        // A drag of 1.5 units ends far from the slot, and must not be taken for a tap that leaves
        // the piece picked.
        runner.Drag(Centre(second), Centre(second) + new Vector3(1.5f, 0, 0), frames: 10);
        runner.Seconds(0.6f);
        Assert.False(second.Require<MoveAbleItems>().IsPicked);
        // The drag was purely sideways, so X alone shows whether the piece came back.
        Assert.Equal(home.X, second.Position.X, 3);

        runner.Drag(first.Position, first.Require<MoveAbleItems>().PositionToMoveObjectSecond.Position, frames: 20);
        runner.Seconds(0.3f);
        // Exactly one also proves that the earlier short drag placed nothing.
        Assert.Equal(1, game.Gm.TaskCounter);
    }
}
