/*
 * Checks how a dragged piece behaves from press to release or lock, for the three kinds built on
 * DragSnapPiece: MoveAbleItems, CartSelectionDrag and TrainDragAbleItems. The shared rules run as
 * theories over the Members table, which holds what differs between the kinds, on a lone piece and
 * target that With adds to the bench. The remaining tests use the bench's own tray pieces, which
 * are MoveAbleItems, and cover what the tray adds: scaling, closing up and opening the colours. A
 * lock shows in the same signs throughout: AllowToDrag goes false, the collider is gone and
 * TaskCounter rises by one.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.Station;
using LittleTrains.Workshop;
using LittleTrains.Yard;

namespace LittleTrains.Tests.Workshop;

public class DragPieceTests
{
    /// <summary>
    /// Neither start colour is black, white or transparent, so a sprite that the code left alone
    /// can be told from one that it tinted.
    /// </summary>
    private static readonly Rgba OwnStart = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Rgba ChildStart = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Rgba Black = new(0, 0, 0, 1);

    /// <summary>Its silhouette, away from the bench's tray and vehicle, at whole units so the finger lands exactly.</summary>
    private static readonly Vector3 TargetAt = new(-1, -5, 0);

    /// <summary>How the three kinds of piece differ, as one table.</summary>
    public sealed record Member(
        string Name, bool RaisesByOrder,
        bool PressTintsChild, Rgba ReleaseOwn, Rgba ReleaseChild, bool LogsIndices,
        int CuesAtLock, Rgba DoneOwn, Rgba DoneChild, bool Scales)
    {
        /// <summary>
        /// A record would print all its values; the name alone keeps the theory's case names
        /// readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// MoveAbleItems comes to the front by adding 100 to its drawing orders, the other two by
    /// moving to another layer. MoveAbleItems also leaves its target black after the lock, since
    /// the brush has yet to paint it, while the others turn theirs white, which shows the sprite in
    /// its own colours.
    /// </summary>
    private static readonly Member[] Members =
    {
        new(nameof(MoveAbleItems), RaisesByOrder: true,
            PressTintsChild: false, ReleaseOwn: new Rgba(0, 0, 0, 0.3f), ReleaseChild: ChildStart, LogsIndices: false,
            CuesAtLock: 0, DoneOwn: Black, DoneChild: ChildStart, Scales: true),
        new(nameof(CartSelectionDrag), RaisesByOrder: false,
            PressTintsChild: true, ReleaseOwn: new Rgba(0, 0, 0, 0), ReleaseChild: new Rgba(0, 0, 0, 0), LogsIndices: true,
            CuesAtLock: 1, DoneOwn: Rgba.White, DoneChild: Rgba.White, Scales: false),
        new(nameof(TrainDragAbleItems), RaisesByOrder: false,
            PressTintsChild: false, ReleaseOwn: new Rgba(0, 0, 0, 0.7f), ReleaseChild: ChildStart, LogsIndices: false,
            CuesAtLock: 1, DoneOwn: Rgba.White, DoneChild: ChildStart, Scales: false),
    };

    public static IEnumerable<object[]> AllMembers => Members.Select(m => new object[] { m });

    private static Member Of(string name) => Members.Single(m => m.Name == name);

    private sealed class Fixture
    {
        public WorkshopBench Bench = null!;
        public Entity Piece = null!, Target = null!;
        public DragSnapPiece Drag = null!;
        public SpriteView PieceOwn = null!, PieceChild = null!;
        public HeadlessRunner Runner => Bench.Runner;
    }

    /// <summary>The bench plus one piece of the given kind at <paramref name="pieceAt"/>, with a silhouette that has a child.</summary>
    private static Fixture With(string member, Vector3 pieceAt)
    {
        // The fixture exists before the bench starts because the callback fills in its fields
        // while the scene is being set up.
        var f = new Fixture();
        f.Bench = WorkshopBench.Start((rt, _) =>
        {
            f.Target = rt.Create("T");
            f.Target.LocalPosition = TargetAt;
            var tv = f.Target.Add<SpriteView>();
            tv.Color = OwnStart;
            var tc = rt.Create("TChild", f.Target).Add<SpriteView>();
            tc.Color = ChildStart;

            f.Piece = rt.Create("Piece");
            f.Piece.LocalPosition = pieceAt;
            f.PieceOwn = f.Piece.Add<SpriteView>();
            f.PieceOwn.Order = 5;
            f.PieceChild = rt.Create("PieceLook", f.Piece).Add<SpriteView>();
            f.PieceChild.Order = 6;
            // The box reaches 0.6 from the centre, so a press on the target still hits a piece
            // lying 0.4 away, which the snap cases rely on.
            f.Piece.Add<BoxCollider>().Size = new Vector2(1.2f, 1.2f);
            f.Piece.Add<ClipPlayer>();
            // The kind is looked up by class name, so the table can hold plain strings; Single
            // throws if the name is missing or appears twice.
            var type = typeof(DragSnapPiece).Assembly.GetTypes().Single(t => t.Name == member);
            f.Drag = (DragSnapPiece)f.Piece.Add(type);
            // Set by hand, as this piece isn't part of the tray; a piece can be dragged just while
            // this is true.
            f.Drag.AllowToDrag = true;
            f.Drag.screenPoint = new Vector3(0, 0, 10);
            f.Drag.PositionToMoveObjectSecond = f.Target;
        });
        return f;
    }

    /// <summary>
    /// Crosses nine offsets with the three kinds, 27 cases in all. The window is a square with open
    /// edges: 0.39 on both axes locks although the straight distance is about 0.55, while 0.4 on
    /// either axis is enough to refuse.
    /// </summary>
    public static IEnumerable<object[]> SnapCases()
    {
        var offsets = new (float dx, float dy, bool locks)[]
        {
            (0.4f, 0f, false), (-0.4f, 0f, false), (0f, 0.4f, false), (0f, -0.4f, false),
            (0.39f, 0.39f, true), (-0.39f, -0.39f, true), (0.39f, -0.39f, true),
            (0.39f, 0.4f, false), (-0.4f, 0.39f, false),
        };
        foreach (var m in Members)
        foreach (var (dx, dy, locks) in offsets)
            yield return new object[] { m.Name, dx, dy, locks };
    }

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void A_piece_locks_only_strictly_inside_the_window_on_both_axes(string member, float dx, float dy, bool locks)
    {
        // Pressed where it lies: the drag of the press frame tests the lock on exactly this position.
        var f = With(member, new Vector3(TargetAt.X + dx, TargetAt.Y + dy, 0));
        f.Runner.Press(TargetAt);
        f.Runner.Frame();

        Assert.Equal(!locks, f.Drag.AllowToDrag);
        Assert.Equal(locks ? 1 : 0, f.Bench.Gm.TaskCounter);
        // A lock removes the collider, so the piece can't be picked up again.
        Assert.Equal(!locks, f.Piece.Get<BoxCollider>() != null);
    }

    [Theory]
    [MemberData(nameof(AllMembers))]
    public void Press_raises_the_piece_and_hints_the_target_and_release_lowers_it_tints_and_glides_back(Member m)
    {
        var start = new Vector3(-2, -1, 0);
        var f = With(m.Name, start);
        f.Runner.Press(start);
        f.Runner.Frame();
        // This point is 2 to the left of the target and 6 above it, far outside the lock window,
        // so the release has to send the piece back.
        f.Runner.DragTo(new Vector3(-3, 1, 0));
        f.Runner.Frames(3);

        Assert.Equal(1, f.Bench.Click.PlayCount);
        Assert.False(f.Piece.Require<ClipPlayer>().Enabled);
        // Own order 5 becomes 105 and the child's 6 becomes 106: both rise by the same amount, so
        // the child stays in front of its parent.
        Assert.Equal(m.RaisesByOrder ? 105 : 5, f.PieceOwn.Order);
        Assert.Equal(m.RaisesByOrder ? 106 : 6, f.PieceChild.Order);
        Assert.Equal(m.RaisesByOrder ? "Default" : "Drag_Layer", f.PieceChild.Layer);
        Assert.Equal(Black, WorkshopBench.ColourOf(f.Target));
        Assert.Equal(m.PressTintsChild ? Black : ChildStart, WorkshopBench.ColourOf(f.Target.Child(0)));
        f.Runner.Seconds(0.6f);
        Assert.Equal(m.Scales ? 0.5f : 1f, f.Piece.LocalScale.X, 0.02f); // held right of the tray edge

        // Clearing the log here leaves just what the release writes, so the comparison below can
        // be exact.
        f.Bench.Rt.Log.Clear();
        f.Runner.Release();
        f.Runner.Frame();
        Assert.Equal(1, f.Bench.Click2.PlayCount);
        Assert.True(f.Piece.Require<ClipPlayer>().Enabled);
        Assert.Equal(5, f.PieceOwn.Order);
        Assert.Equal(6, f.PieceChild.Order);
        Assert.Equal(m.RaisesByOrder ? "Default" : "Grid_Layer", f.PieceOwn.Layer);
        // The hint stays on the target after a release but fades by kind: black at 0.3 or 0.7
        // alpha, or fully transparent for CartSelectionDrag, which treats the child likewise.
        Assert.Equal(m.ReleaseOwn, WorkshopBench.ColourOf(f.Target));
        Assert.Equal(m.ReleaseChild, WorkshopBench.ColourOf(f.Target.Child(0)));
        var logged = f.Bench.Rt.Log.Lines.Select(l => l.Text).ToArray();
        Assert.Equal(m.LogsIndices ? new[] { "0", "1" } : Array.Empty<string>(), logged);

        f.Runner.Seconds(0.6f);
        Expect.Near(start, f.Piece.Position, 1e-4f);
        Expect.Near(m.Scales ? new Vector3(0.3f, 0.3f, 0f) : Vector3.One, f.Piece.LocalScale, 1e-4f);
        Assert.True(f.Drag.AllowToDrag);
        Assert.Equal(0, f.Bench.Gm.TaskCounter);
    }

    [Theory]
    [MemberData(nameof(AllMembers))]
    public void A_piece_locks_during_the_drag_hops_onto_the_target_and_ignores_the_release(Member m)
    {
        var start = new Vector3(-4, -5, 0);
        var f = With(m.Name, start);
        f.Runner.Press(start);
        f.Runner.Frame();
        var frames = 0;
        // Steps of 0.25 are exact in floating point, so the positions don't drift and the step
        // count can be checked exactly.
        for (var x = -3.5f; x <= -1f; x += 0.25f)
        {
            f.Runner.DragTo(new Vector3(x, -5, 0));
            f.Runner.Frame();
            frames++;
            if (!f.Drag.AllowToDrag) break;
        }

        // The first position inside the window is x = -1.25, the tenth step (x = -1.5 is still 0.5 away).
        Assert.Equal(10, frames);
        Assert.Equal(1, f.Bench.Gm.TaskCounter);
        Assert.Null(f.Piece.Get<BoxCollider>());
        Assert.False(f.Piece.Require<ClipPlayer>().Enabled);
        // The cue sounds either at the lock or, for MoveAbleItems, once the hop has ended; the
        // count after the hop is one for all three kinds.
        Assert.Equal(m.CuesAtLock, f.Bench.Cues);
        Assert.Equal(5, f.PieceOwn.Order);
        Assert.Equal(m.RaisesByOrder ? "Default" : "Grid_Layer", f.PieceOwn.Layer);

        f.Runner.Release();
        f.Runner.Frame();
        // The release comes after the lock and must do nothing: no second click, no glide back
        // and, further down, no second count.
        Assert.Equal(0, f.Bench.Click2.PlayCount);
        f.Runner.Frames(5);

        // The piece is destroyed on landing, but its last position can still be read and shows
        // that the hop ended on the target.
        Assert.True(f.Piece.IsDestroyed);
        Assert.Equal(TargetAt.X, f.Piece.Position.X, 3);
        Assert.Equal(TargetAt.Y, f.Piece.Position.Y, 3);
        Assert.Equal(1, f.Bench.Cues);
        Assert.Equal(m.DoneOwn, WorkshopBench.ColourOf(f.Target));
        Assert.Equal(m.DoneChild, WorkshopBench.ColourOf(f.Target.Child(0)));
        Assert.Equal(1, f.Bench.Gm.TaskCounter);
    }

    [Fact]
    public void Two_pieces_sharing_a_target_both_lock_and_both_count()
    {
        var bench = WorkshopBench.Start();
        var a = bench.Pieces[0];
        var b = bench.Pieces[1];
        b.Require<MoveAbleItems>().PositionToMoveObjectSecond = bench.Slots[0];
        bench.Place(a);
        // Placing the first piece puts the tray away, and pieces in a hidden tray can't be
        // pressed, so it has to come back before the second.
        bench.Tray.SetActive(true); // what the brush does once the slot is painted
        bench.Runner.Frame();
        bench.Place(b);
        // The counter goes by pieces locked, not by slots filled.
        Assert.Equal(2, bench.Gm.TaskCounter);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_piece_let_go_glides_back_to_its_press_point_and_a_press_mid_glide_makes_that_the_new_return_point()
    {
        var bench = WorkshopBench.Start();
        var a = bench.Pieces[0];
        var home = a.Position;
        bench.Hold(a, new Vector3(0, 5, 0));
        bench.Runner.Release();
        // 0.2 s is short enough to catch the piece on its way, which the NotEqual below confirms.
        bench.Runner.Seconds(0.2f);

        var mid = a.Position;
        Assert.NotEqual(home, mid);
        bench.Press(mid);
        bench.Runner.Frame();
        // Each press stores the current position in pos, and a release glides back to pos; so the
        // second release ends at mid, not at home.
        Assert.Equal(mid, a.Require<MoveAbleItems>().pos);

        // In the finger again: the old glide no longer pulls it home.
        var q = new Vector3(-1, 6, 0);
        bench.DragTo(q);
        // Three frames are enough to show a glide that was still running, as it would pull the
        // piece away from the finger.
        bench.Runner.Frames(3);
        Assert.Equal(q.X, a.Position.X, 3);
        Assert.Equal(q.Y, a.Position.Y, 3);

        bench.Runner.Release();
        bench.Runner.Seconds(0.6f);
        Expect.Near(mid, a.Position, 1e-4f);
        Assert.Equal(0, bench.Gm.TaskCounter);
    }

    /// <summary>
    /// The edge lies between -3.27, which still gives 0.3, and -3.25, which already gives 0.5. The
    /// rows further out show that the scale takes one of two values and doesn't vary with distance.
    /// </summary>
    [Theory]
    [InlineData(-3.27f, 0.3f)]
    [InlineData(-3.5f, 0.3f)]
    [InlineData(-3.25f, 0.5f)]
    [InlineData(2f, 0.5f)]
    public void A_held_tray_piece_is_drawn_at_tray_scale_left_of_the_edge_and_at_half_size_elsewhere_and_let_go_returns_to_tray_scale(float x, float expected)
    {
        var bench = WorkshopBench.Start();
        var a = bench.Pieces[0];
        bench.Hold(a, new Vector3(x, 6, 0));
        bench.Runner.Seconds(1f);
        Assert.Equal(expected, a.LocalScale.X, 3);
        Assert.Equal(expected, a.LocalScale.Y, 3);
        // Scaling sets z to 0, held or let go, so whole-vector comparisons must expect 0 there and
        // not 1.
        Assert.Equal(0f, a.LocalScale.Z, 3);

        bench.Runner.Release();
        bench.Runner.Seconds(0.6f);
        Expect.Near(new Vector3(0.3f, 0.3f, 0f), a.LocalScale, 1e-4f);
    }

    [Fact]
    public void Placing_the_middle_piece_moves_the_later_one_up_to_its_slot_keeps_the_first_and_opens_the_colours()
    {
        var bench = WorkshopBench.Start();
        var (a, b, c) = (bench.Pieces[0], bench.Pieces[1], bench.Pieces[2]);
        c.Position = new Vector3(-6, 0, 0); // a piece keeps its own x when the tray closes up
        var aBefore = a.Position;

        bench.Place(b);

        // The list closes up while the slot positions keep their three entries: c moves from index
        // 2 to index 1 and takes the height of slot 1, and a stays at index 0 and doesn't move.
        Assert.Equal(new[] { a, c }, bench.Bg.Allparts);
        Assert.Equal(3, bench.Bg.AllpartsPosition.Count);
        Assert.Equal(aBefore, a.Position);
        Assert.Equal(new Vector3(-6, WorkshopBench.TraySlots[1].Y, 0), c.Position);
        Assert.False(bench.Tray.ActiveSelf);
        Assert.True(bench.ColorGrid.ActiveSelf);
        Assert.Same(bench.Slots[1], bench.Bg.SelectedObject);
        Assert.Equal(Black, WorkshopBench.ColourOf(bench.Slots[1]));
        Assert.Equal(1, bench.Cues);

        // With the tray put away no other piece can be taken.
        bench.Press(a.Position);
        bench.Runner.Frame();
        // The single click is from picking up b; pressing a adds none, as its tray is hidden.
        Assert.Equal(1, bench.Click.PlayCount);
        Assert.Equal(aBefore, a.Position);
    }

    [Fact]
    public void A_piece_without_an_animation_behaves_the_same()
    {
        var bench = WorkshopBench.Start();
        // Bench pieces carry no ClipPlayer, unlike those made by With, so this runs the press and
        // the lock with nothing to switch off.
        Assert.Null(bench.Pieces[0].Get<ClipPlayer>());
        bench.Place(bench.Pieces[0]);
        Assert.True(bench.Pieces[0].IsDestroyed);
        Assert.Equal(1, bench.Gm.TaskCounter);
    }
}
