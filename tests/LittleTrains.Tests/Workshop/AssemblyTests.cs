/*
 * Checks the workshop's assembly cycle on a WorkshopBench: a piece is placed, a colour picked, the
 * brush rubbed over the slot, and the tray comes back for the next piece. AssemblingOfTruck runs
 * the cycle and PaintDrag the brush. The painting tests run one physics step per frame, so paint
 * can be counted in frames: each step of contact adds 0.015 to the slot's red, green and blue.
 * Most of them start from ReadyToPaint, which leaves the first slot black and the brush waiting.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.Workshop;

public class AssemblyTests
{
    private static readonly Rgba Black = new(0, 0, 0, 1);

    [Fact]
    public void The_scene_start_shows_the_chosen_trains_tray_and_vehicle_logs_the_kept_parts_and_slides_the_hint_in_and_out()
    {
        // The two old parts go in before the scene starts, because the start logs how many are
        // kept: two parts give "C,plepte2".
        var bench = WorkshopBench.Start(before: gm => gm.TrainPartsSelection.AddRange(new[] { SpriteRef.Named("old1"), SpriteRef.Named("old2") }));
        Assert.Contains(bench.Rt.Log.Lines, l => l.Text == "C,plepte2");
        Assert.True(bench.Tray.ActiveSelf);
        Assert.True(bench.Vehicle.ActiveSelf);
        Assert.Same(bench.Tray, bench.Bg.Truck1Parts);
        Assert.Same(bench.Vehicle, bench.Bg.TruckSpareParts1);
        Assert.Equal(bench.Pieces, bench.Bg.Allparts);
        Assert.Equal(WorkshopBench.TraySlots.Select(p => new Vector2(p.X, p.Y)), bench.Bg.AllpartsPosition);

        // The hint is in at 0.55 s, still in at 2.35 s and out again by 3.15 s, so the three waits
        // bracket its 2 s stay.
        bench.Runner.Seconds(0.55f);
        Assert.Equal(47f, bench.Image.LocalPosition.Y, 3);
        bench.Runner.Seconds(1.8f); // it stays 2 s once in
        Assert.Equal(47f, bench.Image.LocalPosition.Y, 3);
        bench.Runner.Seconds(0.8f);
        Assert.Equal(-429f, bench.Image.LocalPosition.Y, 3);
    }

    /// <summary>Places piece A and picks colour 1; the brush has bounced in.</summary>
    private static WorkshopBench ReadyToPaint(Action<Runtime, WorkshopBench>? extra = null)
    {
        // A frame as long as a physics step makes Frames(n) mean n steps of contact. The extra
        // callback lets a test add its own shapes to the scene.
        var bench = WorkshopBench.Start(extra, frameSeconds: Clock.StepSeconds);
        bench.Place(bench.Pieces[0]);
        bench.Bg.PaintSelection(1);
        bench.Runner.Seconds(0.6f);
        return bench;
    }

    [Fact]
    public void Picking_a_colour_dresses_the_slot_still_black_and_brings_the_brush_in()
    {
        // The slot already carries the blue sprite but is tinted black, which hides the colour
        // until rubbing brightens the tint towards white.
        var bench = ReadyToPaint();
        var slot = bench.Slots[0];
        Assert.Equal("Part0@blue", slot.Require<SpriteView>().Sprite!.Id);
        Assert.Equal(Black, WorkshopBench.ColourOf(slot));
        Assert.Equal("brush@blue", bench.Brush.Require<SpriteView>().Sprite!.Id);
        Expect.Near(AssemblingOfTruck.BrushReady, bench.Brush.Position, 1e-4f);
        Assert.True(bench.Brush.Require<BoxCollider>().Enabled);
        Assert.True(bench.BrushDrag.AllowToDrag);
        Assert.Same(slot, bench.BrushDrag.PositionToMoveObjectSecond);
        Assert.False(bench.ColorGrid.ActiveSelf);
        Assert.False(bench.Tray.ActiveSelf);
    }

    [Fact]
    public void A_slot_needs_68_physics_steps_of_contact_from_black_even_with_nobody_holding_the_brush()
    {
        var bench = ReadyToPaint();
        var slot = bench.Slots[0];
        bench.Brush.Position = slot.Position; // resting on the slot
        var cues = bench.Cues;

        // 67 steps give 67 * 0.015 = 1.005, the first value to reach 1, as 66 steps give just
        // 0.99. The brush still works here, because the finish is noticed at the next contact.
        bench.Runner.Frames(67); // one physics step per frame
        var c = WorkshopBench.ColourOf(slot);
        Assert.True(c.R >= 1f);
        Assert.Equal(c.R, c.G);
        Assert.Equal(c.R, c.B);
        Assert.Equal(1f, c.A);
        Assert.True(bench.BrushDrag.AllowToDrag);
        Assert.True(bench.PaintSound.PlayCount > 0);

        // Step 68 finds the slot full and ends the stroke: it switches off both colliders and adds
        // no more paint, so the colour stays as it was.
        bench.Runner.Frame();
        Assert.False(bench.BrushDrag.AllowToDrag);
        Assert.False(bench.Brush.Require<BoxCollider>().Enabled);
        Assert.False(slot.Require<BoxCollider>().Enabled);
        // The finish takes 100 off the drawing order, undoing what a press adds. Nobody pressed
        // the brush here, so it drops from 200 to 100.
        Assert.Equal(200 - 100, bench.Brush.Require<SpriteView>().Order);
        Assert.Equal(c, WorkshopBench.ColourOf(slot));

        bench.Runner.Seconds(0.6f);
        Expect.Near(PaintDrag.BrushAway, bench.Brush.Position, 1e-4f);
        Assert.Equal(cues + 1, bench.Cues);
        Assert.True(bench.Tray.ActiveSelf);
        Assert.False(bench.FinalBtn.ActiveSelf);
    }

    [Fact]
    public void Letting_go_of_the_brush_puts_it_back_and_the_next_stroke_starts_again_from_black()
    {
        var bench = ReadyToPaint();
        var slot = bench.Slots[0];
        var home = bench.Brush.Position;
        bench.Press(home);
        bench.Runner.Frame();
        Assert.Equal(300, bench.Brush.Require<SpriteView>().Order);
        bench.DragTo(slot.Position);
        bench.Runner.Frames(30);
        Assert.True(WorkshopBench.ColourOf(slot).R > 0.3f);

        bench.Runner.Release();
        bench.Runner.Frame();
        // The brush is home one frame after the release; unlike a piece, it doesn't glide.
        Assert.Equal(home, bench.Brush.Position);
        // Letting go throws away the paint of 30 frames and leaves the slot black at 0.7 alpha.
        // The next contact brings alpha back to 1 and counts from zero, hence 0.015 below.
        Assert.Equal(new Rgba(0, 0, 0, 0.7f), WorkshopBench.ColourOf(slot));
        Assert.Equal(200, bench.Brush.Require<SpriteView>().Order);
        Assert.Equal(1, bench.Click2.PlayCount); // the brush's: the piece locked before it was let go
        Assert.True(bench.BrushDrag.AllowToDrag);

        bench.Press(home);
        bench.Runner.Frame();
        bench.DragTo(slot.Position);
        bench.Runner.Frames(2); // the brush moves in the first, the physics step of the second touches
        var c = WorkshopBench.ColourOf(slot);
        Assert.Equal(new Rgba(0.015f, 0.015f, 0.015f, 1f), c);
    }

    [Fact]
    public void Only_a_shape_with_the_slots_name_takes_paint()
    {
        Entity other = null!, twin = null!;
        var bench = ReadyToPaint((rt, _) =>
        {
            other = Shape(rt, "Other", new Vector3(-2, -6, 0));
            twin = Shape(rt, "Part0", new Vector3(2, -6, 0)); // another object that merely has the slot's name
        });

        bench.Brush.Position = other.Position;
        bench.Runner.Frames(5);
        Assert.Equal(Black, WorkshopBench.ColourOf(other));
        Assert.Equal(0, bench.PaintSound.PlayCount);

        bench.Brush.Position = twin.Position;
        bench.Runner.Frames(5);
        // The brush matches by name and paints the shape it touches, so the twin gains 5 * 0.015 =
        // 0.075 while the real slot stays black.
        Assert.Equal(5 * 0.015f, WorkshopBench.ColourOf(twin).R, 4);
        Assert.Equal(Black, WorkshopBench.ColourOf(bench.Slots[0]));
    }

    /// <summary>
    /// Makes something the brush can touch: the collider gives the contact, and the black sprite
    /// shows whether paint arrived.
    /// </summary>
    private static Entity Shape(Runtime rt, string name, Vector3 at)
    {
        var e = rt.Create(name);
        e.LocalPosition = at;
        e.Add<SpriteView>().Color = Black;
        e.Add<BoxCollider>();
        return e;
    }

    [Fact]
    public void Every_piece_takes_one_cycle_and_the_last_leaves_one_painted_sprite_per_slot_with_a_double_cue_and_the_final_button()
    {
        var old = Enumerable.Range(0, 5).Select(i => SpriteRef.Named("old" + i)).ToArray();
        var bench = WorkshopBench.Start(frameSeconds: Clock.StepSeconds, before: gm => gm.TrainPartsSelection.AddRange(old));
        var colours = new[] { 0, 1, 0 };
        var cuesPerCycle = new List<int>();

        for (var n = 0; n < 3; n++)
        {
            Assert.True(bench.Tray.ActiveSelf);
            var before = bench.Cues;
            // The placed piece leaves Allparts, so index 0 is a fresh piece in each cycle.
            var piece = bench.Bg.Allparts[0];
            bench.Place(piece);
            Assert.True(bench.ColorGrid.ActiveSelf);
            bench.Paint(colours[n]);
            cuesPerCycle.Add(bench.Cues - before);
            Assert.Equal(n == 2, bench.FinalBtn.ActiveSelf);
            if (n < 2) Assert.Equal(old, bench.Gm.TrainPartsSelection); // kept until the vehicle is finished
        }

        // Placing a piece plays one cue and finishing its paint another; the last cycle adds a
        // third for the completed vehicle.
        Assert.Equal(new[] { 2, 2, 3 }, cuesPerCycle);
        // The five old parts are replaced, not added to: one sprite per slot, in slot order, with
        // colours 0, 1 and 0 giving red, blue and red.
        Assert.Equal(new[] { "Part0@red", "Part1@blue", "Part2@red" }, bench.Gm.TrainPartsSelection.Select(s => s.Id));
        Assert.Equal(3, bench.Gm.TaskCounter);
        Assert.False(bench.Tray.ActiveSelf);
        var log = bench.Rt.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("C,plepte")).ToArray();
        // The first line counts the five parts kept at the start, the second the three that
        // replaced them.
        Assert.Equal(new[] { "C,plepte5", "C,plepte3" }, log);
    }
}
