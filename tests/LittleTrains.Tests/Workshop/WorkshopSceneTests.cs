using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Workshop;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Workshop;

/// <summary>The real workshop scene and train pieces, from the content folder.</summary>
public class WorkshopSceneTests
{
    private const int WorkshopIndex = 2;

    /// <summary>The workshop of the real game with train <paramref name="lv"/> chosen, after its first frame.</summary>
    private static GameHarness Workshop(int lv)
    {
        var game = new GameHarness(beforeStart: h => h.Gm.lv = lv).Start(WorkshopIndex);
        game.Runner.Frame();
        return game;
    }

    /// <summary>A train piece file built on its own, as a later scene places it.</summary>
    private static Entity TrainPiece(int k) => GameHarness.Content.BuildAlone($"pieces/train{k}.yaml").Single(e => e.Name == $"Train{k}");

    private static string Plain(SpriteRef s) => s.Id.Split('@')[0];

    public static IEnumerable<object[]> Trains => Enumerable.Range(1, 4).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Trains))]
    public void The_workshop_vehicle_has_the_same_parts_in_the_same_order_as_the_train_in_later_scenes(int k)
    {
        var train = TrainPiece(k);
        var game = Workshop(k - 1);
        var vehicle = game.Path($"Truck{k}");

        Assert.False(train.ActiveSelf);
        Assert.False(train.Require<BoxCollider>().Enabled);
        Assert.Equal(train.ChildCount, vehicle.ChildCount);
        var palette = GameHarness.Content.Sprites.PaletteNames;
        for (var i = 0; i < vehicle.ChildCount; i++)
        {
            var slot = vehicle.Child(i);
            var part = train.Child(i);
            Assert.Equal(part.Name, slot.Name);
            Assert.Equal(part.LocalPosition, slot.LocalPosition);
            var dressed = part.Require<SpriteView>().Sprite!;
            Assert.Contains('@', dressed.Id); // painted in its default colour
            Assert.Equal(Plain(dressed), slot.Require<SpriteView>().Sprite!.Id); // the primer look
            Assert.Equal(palette.Select(c => Plain(dressed) + "@" + c), slot.Require<ReleventPart>().absc.Select(s => s.Id));
            Assert.Equal(part.InTree<SpriteView>(true).Count, slot.InTree<SpriteView>(true).Count(v => v.Entity.Get<PartOutline>() == null));
        }
        Assert.DoesNotContain(train.Children, c => c.Name.StartsWith("Wheel"));
    }

    [Theory]
    [MemberData(nameof(Trains))]
    public void The_workshop_content_fits_the_pieces_scale_and_snap_rules_and_the_colour_order(int k)
    {
        var game = Workshop(k - 1);
        var rt = game.Rt;
        var runner = game.Runner;
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var vehicle = game.Path($"Truck{k}");
        var tray = game.Path($"Parts{k}");
        var palette = GameHarness.Content.Sprites.PaletteNames;

        Assert.Same(tray, bg.Truck1Parts);
        Assert.Same(vehicle, bg.TruckSpareParts1);
        Assert.True(tray.ActiveSelf && vehicle.ActiveSelf);
        for (var other = 1; other <= 4; other++)
            if (other != k) Assert.False(rt.FindPath($"Truck{other}")!.ActiveSelf || rt.FindPath($"Parts{other}")!.ActiveSelf);

        // The hop lands a piece's local position on its slot's world position: the tray is plain at the origin.
        Assert.Equal(Vector3.Zero, tray.Position);
        Assert.Equal(Vector3.One, tray.LocalScale);
        Assert.Equal(0f, tray.Rotation);
        Assert.Equal(vehicle.ChildCount, tray.ChildCount);
        Assert.Equal(vehicle.ChildCount, bg.AllpartsPosition.Count);
        var targets = new HashSet<Entity>();
        foreach (var piece in bg.Allparts)
        {
            var drag = piece.Require<MoveAbleItems>();
            Assert.True(drag.AllowToDrag);
            Assert.True(piece.Position.X < MoveAbleItems.TrayEdgeX);
            Assert.Equal(0.3f, piece.LocalScale.X);
            Assert.Same(vehicle, drag.PositionToMoveObjectSecond.Parent);
            Assert.True(targets.Add(drag.PositionToMoveObjectSecond));
            // At the held scale the piece's look matches its slot.
            var look = piece.Child(0);
            Assert.Equal(drag.PositionToMoveObjectSecond.Require<SpriteView>().Sprite, look.Require<SpriteView>().Sprite);
            Assert.Equal(1f, MoveAbleItems.HeldScale * look.LocalScale.X, 4);
        }
        var boxes = bg.Allparts.Select(p => p.Require<BoxCollider>().WorldBounds).ToList();
        for (var i = 0; i < boxes.Count; i++)
        for (var j = i + 1; j < boxes.Count; j++)
            Assert.False(boxes[i].Overlaps(boxes[j]), "two loose parts share a touch area");

        foreach (var slot in vehicle.Children)
        {
            var c = WorkshopBench.ColourOf(slot);
            Assert.True(c.R == 0 && c.A < 1, $"{slot.Name} starts as a faint silhouette");
            Assert.False(slot.Require<BoxCollider>().IsTrigger);
        }

        Assert.Equal(palette.Select(c => "ws/brush@" + c), bg.Painta.Select(s => s.Id));
        var pots = bg.ColorGrid.Children;
        Assert.Equal(palette.Count, pots.Count);
        for (var i = 0; i < pots.Count; i++)
        {
            Assert.Equal("ws/swatch@" + palette[i], pots[i].Require<UiImage>().Sprite!.Id);
            Assert.Contains($"bg/AssemblingOfTruck.PaintSelection({i})", pots[i].Require<UiButton>().Bindings);
        }
        Assert.Contains("Flow/NextSceneCalling.SceneCalling(3)", bg.FinalBtn.Require<UiButton>().Bindings);

        // Resting where a colour brings it, the brush must not touch any slot, or it would paint by itself.
        var brush = rt.Find("Paint")!;
        Assert.False(brush.Require<BoxCollider>().Enabled);
        Assert.True(brush.Require<BoxCollider>().IsTrigger);
        Assert.False(brush.Require<PaintDrag>().AllowToDrag);
        brush.Position = AssemblingOfTruck.BrushReady;
        var rest = brush.Require<BoxCollider>().WorldBounds;
        foreach (var slot in vehicle.Children)
            Assert.False(rest.Overlaps(slot.Require<BoxCollider>().WorldBounds), $"the resting brush touches {slot.Name}");

        Assert.Contains(runner.Log.Lines, l => l.Text == "C,plepte0");
        runner.Seconds(0.6f);
        Assert.Equal(47f, rt.FindPath("Canvas/Image")!.LocalPosition.Y, 3);
    }

    /// <summary>Everything drawn of a loose piece or the vehicle: its parts and what hangs below them (wheels, windows,
    /// and unless <paramref name="outlines"/> is false the glowing outlines).</summary>
    private static Box DrawnAll(Entity piece, bool outlines = true)
    {
        Box? all = null;
        void Add(Entity e)
        {
            if (!outlines && e.Get<PartOutline>() != null) return;
            if (e.Get<SpriteView>() is { Sprite: not null })
            {
                var d = Drawn(e);
                all = all is { } a ? new Box(Math.Min(a.MinX, d.MinX), Math.Min(a.MinY, d.MinY), Math.Max(a.MaxX, d.MaxX), Math.Max(a.MaxY, d.MaxY)) : d;
            }
            for (var i = 0; i < e.ChildCount; i++) Add(e.Child(i));
        }
        Add(piece);
        return all!.Value;
    }

    [Theory]
    [MemberData(nameof(Trains))]
    public void No_loose_piece_lies_under_the_home_button_in_any_cubby_of_the_rack(int k)
    {
        var game = Workshop(k - 1);
        var view = View(game.Rt);
        var button = game.Path("HomeCanvas/HomeButton").Require<UiImage>().Rect;
        var size = Canvas.DefaultSize;
        var corner = new Box(view.MinX + button.MinX / size.X * view.Size.X, view.MinY + button.MinY / size.Y * view.Size.Y,
                             view.MinX + button.MaxX / size.X * view.Size.X, view.MinY + button.MaxY / size.Y * view.Size.Y);
        // The rack's board stands clear of the button too, with a little wall between them.
        var rack = Drawn(game.Find("Rack"));
        var apart = new Box(corner.MinX - 0.05f, corner.MinY - 0.05f, corner.MaxX + 0.05f, corner.MaxY + 0.05f);
        Assert.False(rack.Overlaps(apart), $"the rack ({rack}) reaches under the home button ({corner})");
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        // The tray closes its gaps by moving pieces up into the cubbies above: any piece may come to lie in any cubby
        // above its own, the top one included.
        foreach (var piece in bg.Allparts.ToList())
            foreach (var slot in bg.AllpartsPosition)
            {
                piece.Position = new Vector3(piece.Position.X, slot.Y, 0f);
                var drawn = DrawnAll(piece);
                Assert.False(drawn.Overlaps(corner), $"{piece.Name} at y {slot.Y} ({drawn}) lies under the home button ({corner})");
            }
    }

    [Theory]
    [MemberData(nameof(Trains))]
    public void The_vehicle_stands_on_the_bench_clear_of_the_tool_board_and_the_rack(int k)
    {
        var game = Workshop(k - 1);
        var vehicle = DrawnAll(game.Path($"Truck{k}"));
        var parts = DrawnAll(game.Path($"Truck{k}"), outlines: false);
        var bench = Drawn(game.Find("Bench"));
        var board = Drawn(game.Find("ToolBoard"));
        var rack = Drawn(game.Find("Rack"));
        // The wheels rest on the bench top (the top edge of the bench's picture), and the whole vehicle is over it.
        Assert.InRange(parts.MinY, bench.MaxY - 0.1f, bench.MaxY + 0.02f);
        Assert.True(vehicle.MinX > bench.MinX && vehicle.MaxX < bench.MaxX, $"the vehicle ({vehicle}) overhangs the bench ({bench})");
        // A finger's width of wall between the vehicle's top and the tool board above it.
        Assert.True(vehicle.MaxY < board.MinY - 0.2f, $"the vehicle ({vehicle}) reaches up to the tool board ({board})");
        Assert.True(vehicle.MinX > rack.MaxX, $"the vehicle ({vehicle}) reaches into the rack ({rack})");
        Assert.True(vehicle.MaxY < View(game.Rt).MaxY, "the vehicle's top is out of view");
    }

    [Theory]
    [MemberData(nameof(Trains))]
    public void Every_part_waits_in_a_glowing_outline_that_goes_once_the_part_is_painted(int k)
    {
        var game = Workshop(k - 1);
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var vehicle = bg.TruckSpareParts1;
        var lowestPart = vehicle.InTree<SpriteView>().Where(v => v.Entity.Get<PartOutline>() == null).Min(v => v.Order);
        foreach (var slot in vehicle.Children)
        {
            var outline = Assert.Single(slot.Children, c => c.Get<PartOutline>() != null);
            var look = outline.Require<SpriteView>();
            // The rim of this very part, centred on it and a little bigger, in its own colours (never shaded),
            // drawn under every part so it never hides one.
            Assert.Equal("ws/outline/" + slot.Require<SpriteView>().Sprite!.Id, look.Sprite!.Id);
            Assert.Equal(Vector3.Zero, outline.LocalPosition);
            Assert.Equal(Vector3.One, outline.LocalScale);
            var rim = Drawn(outline);
            var part = Drawn(slot);
            Assert.True(rim.MinX < part.MinX && rim.MinY < part.MinY && rim.MaxX > part.MaxX && rim.MaxY > part.MaxY,
                $"the outline of {slot.Name} ({rim}) does not go round it ({part})");
            Assert.Equal(Rgba.White, look.Color);
            Assert.True(look.Order < lowestPart, $"the outline of {slot.Name} draws over a part");
            Assert.True(outline.ActiveInTree);
            // The slot keeps its own faint tint; the outline does not change it.
            Assert.Equal(new Rgba(0, 0, 0, 0.3f), slot.Require<SpriteView>().Color);
        }

        var painted = WorkshopHand.PlaceAndPaint(game.Runner, bg, bg.Allparts[^1], 3);
        Assert.False(painted.Children.Single(c => c.Get<PartOutline>() != null).ActiveInTree, "the painted part keeps its outline");
        foreach (var slot in vehicle.Children.Where(s => s != painted))
            Assert.True(slot.Children.Single(c => c.Get<PartOutline>() != null).ActiveInTree, $"{slot.Name} lost its outline");
    }

    [Theory]
    [MemberData(nameof(Trains))]
    public void The_brush_rests_wholly_out_of_view_and_the_opening_card_shows_whole_only_while_it_is_in(int k)
    {
        var game = Workshop(k - 1);
        var rt = game.Rt;
        var view = View(rt);
        var brush = game.Find("Paint");
        Assert.False(Drawn(brush).Overlaps(view), $"the waiting brush shows at {Drawn(brush)}");
        // After each part it flies back to (5.45, -5.29) and waits there.
        brush.Position = new Vector3(5.45f, -5.29f, 0);
        Assert.False(Drawn(brush).Overlaps(view), $"the brush back from painting shows at {Drawn(brush)}");

        // The card carries its own picture of what to do (nothing on it points into the room): hidden, none of it
        // shows; in, all of it does, clear of the home button in the top-left corner.
        var card = game.Path("Canvas/Image").Require<UiImage>();
        var screen = new Box(0, 0, Canvas.DefaultSize.X, Canvas.DefaultSize.Y);
        var slide = card.Entity.LocalPosition;
        card.Entity.LocalPosition = slide with { Y = -429 };
        Assert.False(card.Rect.Overlaps(screen), $"the hidden card shows at {card.Rect}");
        card.Entity.LocalPosition = slide;
        game.Runner.Seconds(1.2f); // slid in and staying
        var r = card.Rect;
        Assert.True(r.MinX >= 0 && r.MinY >= 0 && r.MaxX <= screen.MaxX && r.MaxY <= screen.MaxY, $"the card at {r} leaves the view");
        Assert.False(r.Overlaps(game.Path("HomeCanvas/HomeButton").Require<UiImage>().Rect), "the card covers the home button");
    }

    [Theory]
    [MemberData(nameof(Trains))]
    public void A_child_builds_and_paints_the_whole_vehicle_through_the_pointer_and_the_final_button_leads_on(int k)
    {
        var game = Workshop(k - 1);
        var runner = game.Runner;
        var rt = game.Rt;
        var gm = game.Gm;
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var brush = game.Find("Paint");
        var paint = brush.Require<PaintDrag>();
        var palette = rt.Service<SpriteCatalog>().PaletteNames;
        var chosen = new Dictionary<string, string>();
        var halfway = 0;

        for (var n = 0; bg.Allparts.Count > 0; n++)
        {
            Assert.True(n < 10, "the tray never empties");
            // Take the parts in a different order for each train, so the tray closes up in different ways.
            var piece = bg.Allparts[(k + n) % bg.Allparts.Count];
            var slot = piece.Require<MoveAbleItems>().PositionToMoveObjectSecond;
            runner.Drag(piece.Position, slot.Position, frames: 24);
            runner.Seconds(0.3f);
            Assert.True(bg.ColorGrid.ActiveInTree, "the colour board opens once the part is in place");

            var colour = (k * 3 + n) % palette.Count;
            chosen[slot.Name] = palette[colour];
            runner.TapUi(bg.ColorGrid.Child(colour));
            runner.Seconds(0.6f);
            Assert.False(bg.ColorGrid.ActiveInTree);

            // Rub the bristles to and fro over the slot until it is painted.
            var grip = brush.Require<BoxCollider>().WorldBounds.Center;
            var from = new Vector3(grip, 0);
            runner.Press(from);
            runner.Frame();
            var over = slot.Position;
            for (var f = 0; paint.AllowToDrag && f < 600; f++)
            {
                var wiggle = MathF.Sin(f * 0.4f) * 0.25f;
                runner.DragTo(over + new Vector3(wiggle, 0, 0));
                runner.Frame();
                var c = WorkshopBench.ColourOf(slot);
                if (c.R > 0.3f && c.R < 0.7f) halfway++;
            }
            Assert.False(paint.AllowToDrag, $"{slot.Name} never finished painting");
            runner.Release();
            runner.Seconds(0.7f);
            var done = WorkshopBench.ColourOf(slot);
            Assert.True(done.R >= 1f && done.G >= 1f && done.B >= 1f && done.A == 1f, $"{slot.Name} is in full colour");
        }

        Assert.True(halfway > 0);
        Assert.True(bg.FinalBtn.ActiveInTree);
        var vehicle = bg.TruckSpareParts1;
        Assert.Equal(vehicle.Children.Select(s => Plain(s.Require<SpriteView>().Sprite!) + "@" + chosen[s.Name]),
            gm.TrainPartsSelection.Select(s => s.Id));
        Assert.Contains(runner.Log.Lines, l => l.Text == "C,plepte" + vehicle.ChildCount);

        runner.TapUi(bg.FinalBtn);
        Assert.Equal(3, gm.sceneNumber);
        Assert.Equal(NextSceneCalling.LoadingSceneIndex, rt.Scenes.ActiveIndex); // on through the loading screen
    }
}
