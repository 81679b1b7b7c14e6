/*
 * Runs small scenes built in code on a headless runner to check where touches land and how
 * triggers, bodies and collider bounds behave. A scene is built in the callback given to
 * HeadlessRunner.ForCode; the test then queues input and runs frames, or steps the runtime by
 * hand. Input has no effect on the journal until a frame reads it. In the touch tests, Probe
 * scripts and click handlers append to one list shared by the whole scene, so the order of its
 * entries is the order of the reactions, and Touches cuts it down to the ones that matter.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Platform;

public class InputAndPhysicsTests
{
    /// <summary>
    /// Makes a pressable object whose 2 by 2 box is centred on its position, so a piece at x = 0.5
    /// spans -0.5 to 1.5. The journal and label are set after the probe is added, which is early
    /// enough because creation reactions run only after the scene callback has built the object.
    /// </summary>
    private static Probe Piece(Runtime rt, List<string> journal, string name, Vector3 at, string layer, int order)
    {
        var e = rt.Create(name);
        e.LocalPosition = at;
        e.Add<BoxCollider>().Size = new Vector2(2, 2);
        var s = e.Add<SpriteView>();
        s.Layer = layer;
        s.Order = order;
        var p = e.Add<Probe>();
        p.Journal = journal;
        p.Label = name;
        return p;
    }

    /// <summary>
    /// Both pieces are under the finger, so drawing order alone decides. The layer is compared
    /// before the order: in the third row order 100 on Default loses to order 0 on Drag_Layer.
    /// </summary>
    [Theory]
    [InlineData("Default", 5, "Default", 1, "top")]
    [InlineData("Default", 1, "Default", 5, "under")]
    [InlineData("Default", 100, "Drag_Layer", 0, "under")]
    [InlineData("Default", 3, "Default", 3, "under")] // same layer and order: the later object in the tree draws on top
    public void A_press_goes_to_the_topmost_box_in_drawing_order(string topLayer, int topOrder, string underLayer, int underOrder, string expected)
    {
        var journal = new List<string>();
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            Piece(rt, journal, "top", new Vector3(0.5f, 0, 0), topLayer, topOrder);
            Piece(rt, journal, "under", Vector3.Zero, underLayer, underOrder);
        });
        // The "top" box spans x from -0.5 to 1.5 and the "under" box from -1 to 1, so 0.2 lies
        // inside both.
        runner.Tap(new Vector3(0.2f, 0, 0));
        // A tap takes two frames: the first gives press and drag, the second drag and release. The
        // piece that loses must leave no entry at all.
        Assert.Equal(new[] { expected + ".press", expected + ".drag", expected + ".drag", expected + ".release" }, Touches(journal));
    }

    /// <summary>
    /// Keeps the touch entries in journal order and drops the rest, such as create, step and frame.
    /// Deactivate is kept as well, so that a piece destroyed during a touch shows up in the
    /// sequence.
    /// </summary>
    private static string[] Touches(List<string> journal) =>
        journal.Where(j => j.EndsWith(".press") || j.EndsWith(".drag") || j.EndsWith(".release") || j.EndsWith(".deactivate")).ToArray();

    [Fact]
    public void The_pressed_box_is_captured_for_drag_and_release_even_off_it_and_dropped_when_destroyed()
    {
        var journal = new List<string>();
        Probe? a = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            a = Piece(rt, journal, "a", Vector3.Zero, "Default", 0);
            // This box spans x from 4 to 6, clear of the first one at -1 to 1, so a drag to x = 5
            // is off "a" and fully on "b".
            Piece(rt, journal, "b", new Vector3(5, 0, 0), "Default", 0);
        });
        runner.Press(Vector3.Zero);
        runner.Frame();
        runner.DragTo(new Vector3(5, 0, 0));
        runner.Frame();
        runner.Release();
        runner.Frame();
        Assert.Equal(new[] { "a.press", "a.drag", "a.drag", "a.drag", "a.release" }, Touches(journal)); // the release frame drags once more

        journal.Clear();
        runner.Press(Vector3.Zero);
        runner.Frame();
        // Destroyed between two frames while it still holds the touch. The finger stays down, so
        // the next frame would otherwise drag it again.
        runner.Runtime.Destroy(a!.Entity);
        runner.Frame();
        runner.Release();
        runner.Frame();
        // After the destruction there is neither a drag nor a release, and "b" does not inherit
        // the touch.
        Assert.Equal(new[] { "a.press", "a.drag", "a.deactivate" }, Touches(journal));
    }

    [Fact]
    public void The_interface_layer_takes_the_touch_before_the_world_and_a_button_clicks_on_release_over_itself()
    {
        var journal = new List<string>();
        UiButton? button = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            Piece(rt, journal, "world", Vector3.Zero, "Default", 0);
            var canvas = rt.Create("Canvas");
            canvas.Add<Canvas>();
            var b = rt.Create("Button", canvas);
            // The button has no position of its own, so it sits at the canvas centre, right over
            // the world piece. Either could take the tap.
            b.Add<UiImage>().Size = new Vector2(200, 200);
            button = b.Add<UiButton>();
            button.OnClick.Add(() => journal.Add("click"));
        });
        var center = new Vector3(0, 0, 0); // the canvas centre is the world origin on screen
        runner.Frame();
        // Drops the creation and frame entries of the first frame, so that only the tap's own
        // effects are compared.
        journal.Clear();
        runner.Tap(center);
        // The touch entries come first in the joined list, so equality with a lone "click" proves
        // two things: the world piece got nothing, and the handler ran exactly once.
        Assert.Equal(new[] { "click" }, Touches(journal).Concat(journal.Where(j => j == "click")).ToArray());

        // Pressed on the button, released elsewhere: no click.
        journal.Clear();
        runner.Press(center);
        runner.Frame();
        Assert.True(button!.IsPressed);
        // The press stays with the button although the finger has left it. What cancels the click
        // is the place of the release, not the move itself.
        runner.DragTo(new Vector3(6, 4, 0));
        runner.Frame();
        runner.Release();
        runner.Frame();
        Assert.DoesNotContain("click", journal);
        Assert.Empty(Touches(journal));

        // A button that does not take touches still covers the world below it.
        button.Interactable = false;
        runner.Tap(center);
        Assert.DoesNotContain("click", journal);
        Assert.Empty(Touches(journal));
    }

    [Fact]
    public void A_tap_inside_one_frame_reads_as_press_and_release()
    {
        var journal = new List<string>();
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            Piece(rt, journal, "a", Vector3.Zero, "Default", 0);
        });
        // Both events are queued before a frame runs, so one frame has to report the two flags
        // together. Reading only the finger's final state would lose the touch.
        runner.Press(Vector3.Zero);
        runner.Release();
        runner.Frame();
        Assert.True(runner.Runtime.Pointer.Pressed);
        Assert.True(runner.Runtime.Pointer.Released);
        // No drag appears here, unlike a tap spread over two frames, because the finger is already
        // up in the frame that reads the press.
        Assert.Equal(new[] { "a.press", "a.release" }, Touches(journal));
    }

    /// <summary>
    /// Frame by frame, what the stillness reads of a touch: "t" touched, "h" only holding on (a finger kept down,
    /// neither pressed nor lifted in the frame, no back key), "-" nothing.
    /// </summary>
    [Theory]
    [InlineData("press, -, move, -, release, -", "t h h h t -")]
    [InlineData("tap, -", "t -")]
    [InlineData("press, back, -, release", "t t h t")]
    [InlineData("back, -", "t -")]
    public void The_stillness_tells_a_finger_held_on_from_a_press_a_lift_or_the_back_key(string script, string expected)
    {
        // Only a camera is needed: the test reads the runtime's stillness state and no object
        // reacts. Touches go in through Input in screen coordinates.
        var runner = HeadlessRunner.ForCode(rt => rt.Create("Camera").Add<Camera>());
        var read = new List<string>();
        foreach (var step in script.Split(", "))
        {
            // The "-" step matches no case, so it runs a frame without new input. In "press, back,
            // -, release" the back key makes the second frame "t" although the finger is down, and
            // the quiet third frame is "h".
            switch (step)
            {
                case "press": runner.Input.Press(new Vector2(40, 40)); break;
                case "move": runner.Input.MoveTo(new Vector2(60, 40)); break;
                case "release": runner.Input.Release(); break;
                case "tap": runner.Input.Press(new Vector2(40, 40)); runner.Input.Release(); break;
                case "back": runner.Input.Back(); break;
            }
            runner.Frame();
            var still = runner.Runtime.Stillness;
            // Holding on implies touched, so a held frame has both flags set. That is why the next
            // line tests HoldingOn first; the other way round, "h" would never be read.
            Assert.False(still.HoldingOn && !still.TouchedNow);
            read.Add(still.HoldingOn ? "h" : still.TouchedNow ? "t" : "-");
        }
        Assert.Equal(expected, string.Join(" ", read));
    }

    /// <summary>
    /// A pressable piece whose picture is drawn at <paramref name="order"/>: on the piece's own object, or on a child
    /// (as the workshop's tray parts are built), with a backing drawn far below on the piece itself.
    /// </summary>
    internal static Probe LayeredPiece(Runtime rt, List<string> journal, string name, Vector3 at, int order, bool pictureOnChild)
    {
        var e = rt.Create(name);
        e.LocalPosition = at;
        e.Add<BoxCollider>().Size = new Vector2(2, 2);
        // The probe and the collider stay on the piece itself in both builds. Only the picture
        // moves to the child, so the object that is hit and the object that is drawn on top can
        // differ.
        var p = e.Add<Probe>();
        p.Journal = journal;
        p.Label = name;
        if (!pictureOnChild)
        {
            e.Add<SpriteView>().Order = order;
            return p;
        }
        // The backing lies below the picture orders used with it. With pictures at 5 and 1, a hit
        // test that looked only at the piece's own sprite would rank the top piece at -50 and give
        // the press to the other one.
        e.Add<SpriteView>().Order = -50;
        var picture = rt.Create("Picture", e);
        picture.Add<SpriteView>().Order = order;
        return p;
    }

    /// <summary>
    /// Yields the 2 x 2 x 2 = 8 combinations of where each picture sits and which piece is created
    /// first.
    /// </summary>
    public static IEnumerable<object[]> BothBuilds()
    {
        foreach (var topOnChild in new[] { false, true })
            foreach (var underOnChild in new[] { false, true })
                foreach (var topMadeFirst in new[] { false, true })
                    yield return new object[] { topOnChild, underOnChild, topMadeFirst };
    }

    [Theory]
    [MemberData(nameof(BothBuilds))]
    public void A_press_on_overlapping_pieces_goes_to_the_one_drawn_on_top_wherever_its_picture_sits(bool topOnChild, bool underOnChild, bool topMadeFirst)
    {
        var journal = new List<string>();
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            // Creation is wrapped in local functions so the order can be swapped below. Position
            // in the tree settles ties between equal orders, and with orders 5 and 1 it must not
            // affect the result.
            void Top() => LayeredPiece(rt, journal, "top", new Vector3(0.5f, 0, 0), 5, topOnChild);
            void Under() => LayeredPiece(rt, journal, "under", Vector3.Zero, 1, underOnChild);
            if (topMadeFirst) { Top(); Under(); }
            else { Under(); Top(); }
        });
        runner.Tap(new Vector3(0.2f, 0, 0));
        Assert.Equal(new[] { "top.press", "top.drag", "top.drag", "top.release" }, Touches(journal));
    }

    [Fact]
    public void A_press_that_moves_on_before_the_frame_lands_where_it_went_down()
    {
        var journal = new List<string>();
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            Piece(rt, journal, "a", Vector3.Zero, "Default", 0);
            Piece(rt, journal, "b", new Vector3(5, 0, 0), "Default", 0);
        });
        var down = runner.WorldToScreen(Vector3.Zero);
        runner.Press(Vector3.Zero);
        runner.DragTo(new Vector3(5, 0, 0)); // a quick flick: the finger is on b before the frame reads it
        runner.Frame();
        // The first frame reports the place where the finger went down, even though it has already
        // moved on. The move is held back and shows in the second frame.
        Assert.Equal(down, runner.Runtime.Pointer.ScreenPosition);
        runner.Frame();
        Assert.Equal(runner.WorldToScreen(new Vector3(5, 0, 0)), runner.Runtime.Pointer.ScreenPosition);
        // Had the first frame used the latest position, "b" would have taken the press. Since "a"
        // took it, the later drag over "b" also goes to "a".
        Assert.Equal(new[] { "a.press", "a.drag", "a.drag" }, Touches(journal));
    }

    [Fact]
    public void While_a_modal_panel_is_shown_only_what_is_drawn_above_it_takes_presses()
    {
        var journal = new List<string>();
        Entity? panel = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            Piece(rt, journal, "world", new Vector3(-4, 0, 0), "Default", 0);
            var canvas = rt.Create("Canvas");
            canvas.Add<Canvas>();
            // The position is relative to the parent. The panel sits at the canvas centre, so its
            // child at (50, 0) has the same canvas coordinates as a direct child of the canvas
            // would.
            Entity Button(string name, Entity parent, Vector2 at)
            {
                var b = rt.Create(name, parent);
                b.LocalPosition = new Vector3(at, 0);
                b.Add<UiImage>().Size = new Vector2(80, 80);
                b.Add<UiButton>().OnClick.Add(() => journal.Add(name + ".click"));
                return b;
            }
            Button("beside", canvas, new Vector2(-300, 0));   // under the panel, beside its rectangle
            panel = rt.Create("Panel", canvas);
            var img = panel.Add<UiImage>();
            // The panel covers x from -150 to 150, while the "beside" button covers -340 to -260.
            // It is blocked by being drawn below a modal image, not by being covered.
            img.Size = new Vector2(300, 200);
            img.Modal = true;
            Button("inside", panel, new Vector2(50, 0));      // the panel's own button
            Button("above", canvas, new Vector2(300, 150));   // drawn after the panel: above it
            var higher = rt.Create("HigherCanvas");
            higher.Add<Canvas>().Order = 5;
            Button("higher", higher, new Vector2(300, -150));
        });
        runner.Frame();
        var half = Canvas.DefaultSize / 2;
        // Buttons are placed from the canvas centre, while CanvasToScreen counts from a corner, so
        // half the canvas size is added first.
        Vector2 OnCanvas(float x, float y) => runner.CanvasToScreen(half + new Vector2(x, y));
        void Tap(Vector2 screen)
        {
            runner.Input.Press(screen);
            runner.Frame();
            runner.Input.Release();
            runner.Frame();
        }
        // Filters entry by entry so that clicks and world touches stay in the order they happened.
        // Joining two filtered lists would lose that order.
        string[] Reactions() => journal.Where(j => j.EndsWith(".click") || Touches(new List<string> { j }).Length > 0).ToArray();
        var beside = OnCanvas(-300, 0);
        var world = runner.WorldToScreen(new Vector3(-4, 0, 0));

        // Five taps but only three reactions: "beside" and the world piece are drawn below the
        // panel and stay silent. "above" and "higher" lie outside the panel's rectangle and still
        // work.
        foreach (var at in new[] { beside, world, OnCanvas(50, 0), OnCanvas(300, 150), OnCanvas(300, -150) }) Tap(at);
        Assert.Equal(new[] { "inside.click", "above.click", "higher.click" }, Reactions());

        journal.Clear();
        // Hiding the panel must lift the block without any other change, so the two places that
        // were silent now respond.
        panel!.SetActive(false);
        Tap(beside);
        Tap(world);
        Assert.Equal(new[] { "beside.click", "world.press", "world.drag", "world.drag", "world.release" }, Reactions());
    }

    [Fact]
    public void Trigger_enter_comes_once_per_overlap_and_stay_every_step_including_the_first()
    {
        var journal = new List<string>();
        Body? body = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            var zone = rt.Create("zone");
            zone.Add<BoxCollider>().IsTrigger = true;
            var p = zone.Add<Probe>();
            p.Journal = journal;
            p.Label = "zone";
            var mover = rt.Create("mover");
            mover.LocalPosition = new Vector3(-3, 0, 0);
            mover.Add<BoxCollider>();
            body = mover.Add<Body>();
        });
        body!.Velocity = new Vector2(25, 0); // half a unit per 0.02 s step
        // Stepping by 0.02 s runs one physics step per call, so ten calls carry the mover from x =
        // -3 to x = 2, right through the zone.
        for (var i = 0; i < 10; i++) runner.Runtime.Step(0.02f);

        // Only the overlap entries contain a colon, followed by the other object's name. The first
        // overlapping step writes both enter and stay, which makes one enter and three stays for
        // three steps.
        var contacts = journal.Where(j => j.Contains(':')).ToArray();
        // Steps at x = -2.5, -2 ... 2: the unit boxes overlap (edges touching do not count) at -0.5, 0 and 0.5.
        Assert.Equal(new[] { "zone.enter:mover", "zone.stay:mover", "zone.stay:mover", "zone.stay:mover" }, contacts);
    }

    [Fact]
    public void Move_to_position_lands_in_the_next_physics_step_and_steps_follow_an_accumulator()
    {
        Body? body = null;
        var runner = HeadlessRunner.ForCode(rt => body = rt.Create("claw").Add<Body>());
        body!.MoveTo(new Vector2(2, 3));
        // Half of a 0.02 s physics step only fills the accumulator, so the body has not moved yet.
        // The second half completes the step and the move is applied.
        runner.Runtime.Step(0.01f);
        Assert.Equal(Vector3.Zero, body.Entity.Position);
        runner.Runtime.Step(0.01f);
        Assert.Equal(new Vector3(2, 3, 0), body.Entity.Position);

        var before = runner.Runtime.Clock.Steps;
        for (var i = 0; i < 60; i++) runner.Runtime.Step(1f / 60f);
        // Sixty frames of 1/60 s add up to one second, which holds 50 steps of 0.02 s. Some frames
        // therefore run no physics step.
        Assert.Equal(50, runner.Runtime.Clock.Steps - before);
    }

    [Fact]
    public void Collider_bounds_follow_scale_rotation_and_offset()
    {
        BoxCollider? c = null;
        HeadlessRunner.ForCode(rt =>
        {
            var e = rt.Create("e");
            e.LocalPosition = new Vector3(1, 1, 0);
            e.LocalScale = new Vector3(2, 1, 1);
            c = e.Add<BoxCollider>();
            c.Size = new Vector2(1, 1);
            c.Offset = new Vector2(0.5f, 0);
        });
        // The centre is 1 + 0.5 x 2 = 2 on x and 1 on y. With a scaled size of 2 by 1, the box
        // runs from 1 to 3 and from 0.5 to 1.5.
        Assert.Equal(new Box(1f, 0.5f, 3f, 1.5f), c!.WorldBounds); // the offset scales with the object
        // The quarter turn swings the offset from +x to +y, so the centre becomes (1, 2) and the
        // box reaches from 1 to 3 on y. The point (1, 1.9) was outside before the turn and is
        // inside now. Sizes are compared to three decimals because rotation brings rounding.
        c.Entity.LocalRotation = 90;
        var b = c.WorldBounds;
        Assert.Equal(1f, b.Size.X, 3);
        Assert.Equal(2f, b.Size.Y, 3);
        Assert.True(c.Contains(new Vector2(1f, 1.9f)));
    }
}
