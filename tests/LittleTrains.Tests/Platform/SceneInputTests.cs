/*
 * Checks which scripts hear about a finger or the back key, in what order, and what keeps the
 * input from them. SceneListener writes each call it gets into a journal as a short string, and
 * the tests compare that journal with the expected sequence. MakeStage and MakeBackStage build the
 * shared scenes and run one frame before handing them over. Input set on the runner is delivered
 * by the next Frame, so a test sets input, steps a frame and then reads the journal. Clearing the
 * journal between steps keeps the cases apart.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Platform;

/// <summary>A script that wants the scene's finger, taps on watched boxes and the back key, and notes what it got.</summary>
public class SceneListener : Script
{
    /// <summary>
    /// Listen swaps this for the test's own list, so several scripts can write to one list and
    /// their entries stand in the order of the calls.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "scene";
    /// <summary>Asked on every hold: is the finger over this object?</summary>
    public Entity? Over;
    /// <summary>
    /// Read in OnSceneStart, so it has to be filled while the scene is being built; boxes added
    /// later are not watched.
    /// </summary>
    public List<Entity> Watch = new();
    /// <summary>
    /// The answer OnBack gives: true ends the key's way here, false lets it go on to the next
    /// listener.
    /// </summary>
    public bool TakesBack = true;

    protected override void OnSceneStart()
    {
        foreach (var w in Watch) WatchTaps(w);
    }

    protected override void OnScenePress(Touch touch) => Journal.Add($"{Label}.press");

    protected override void OnSceneHold(Touch touch)
    {
        // The entry is the label and ".hold", then "!" on the first hold of a press, then ":over"
        // or ":off". Without an Over object there is no such ending, so a plain first hold reads
        // "scene.hold!".
        var over = Over == null ? "" : touch.IsOver(Over) ? ":over" : ":off";
        Journal.Add($"{Label}.hold{(touch.JustPressed ? "!" : "")}{over}");
    }

    protected override void OnSceneRelease(Touch touch) => Journal.Add($"{Label}.release");

    protected override void OnTap(Entity target, Touch touch) => Journal.Add($"{Label}.tap:{target.Name}");

    protected override bool OnBack()
    {
        // The call is noted before answering, so a listener that lets the key pass still shows up
        // as asked.
        Journal.Add($"{Label}.back");
        return TakesBack;
    }
}

/// <summary>The same listener going on while a full-screen ad holds play.</summary>
public sealed class HeldPlayListener : SceneListener, IRunsWhilePlayHeld
{
}

public class SceneInputTests
{
    /// <summary>
    /// Journal and label are set after Add, so this belongs in the scene's build callback, before
    /// the script gets its first event.
    /// </summary>
    private static T Listen<T>(Runtime rt, Entity on, List<string> journal, string label) where T : SceneListener, new()
    {
        var l = on.Add<T>();
        l.Journal = journal;
        l.Label = label;
        return l;
    }

    /// <summary>
    /// The box is centred on its position: with the default 2 by 2 size, one at x = 4 covers x from
    /// 3 to 5. The sprite's order decides which of two overlapping boxes gets the finger.
    /// </summary>
    private static Entity Box(Runtime rt, string name, Vector3 at, int order, Vector2? size = null)
    {
        var e = rt.Create(name);
        e.LocalPosition = at;
        e.Add<BoxCollider>().Size = size ?? new Vector2(2, 2);
        e.Add<SpriteView>().Order = order;
        return e;
    }

    /// <summary>A canvas with a button at its left, a picture that keeps touches on its right, and a modal panel (off).</summary>
    private sealed class Stage
    {
        public HeadlessRunner Runner = null!;
        public List<string> Journal = new();
        public Entity Panel = null!, Button = null!, PanelButton = null!, Under = null!, OnTop = null!;
        public SceneListener Listener = null!;
        /// <summary>
        /// Takes an offset from the middle of the canvas, the same measure as the LocalPosition of
        /// the canvas's direct children, so (-300, 150) hits the button placed there.
        /// </summary>
        public Vector2 OnCanvas(float x, float y) => Runner.CanvasToScreen(Canvas.DefaultSize / 2 + new Vector2(x, y));

        /// <summary>
        /// The press and the release get a frame each, so the scene also sees a hold in between.
        /// Both in one frame would give no hold.
        /// </summary>
        public void Tap(Vector2 screen)
        {
            Runner.Input.Press(screen);
            Runner.Frame();
            Runner.Input.Release();
            Runner.Frame();
        }
    }

    /// <summary>
    /// Under covers x from 3 to 5 and OnTop from 4 to 6, so 3.2 and 3.5 touch Under alone and 4.6
    /// touches both. The modal panel starts switched off, and a test that shows it has to hide it
    /// again before it goes on to cases without it.
    /// </summary>
    private static Stage MakeStage()
    {
        var s = new Stage();
        s.Runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            s.Under = Box(rt, "Under", new Vector3(4, 0, 0), 1);
            s.OnTop = Box(rt, "OnTop", new Vector3(5, 0, 0), 5);   // overlaps Under's right half and is drawn above it
            var canvas = rt.Create("Canvas");
            canvas.Add<Canvas>();
            s.Button = rt.Create("Button", canvas);
            s.Button.LocalPosition = new Vector3(-300, 150, 0);
            s.Button.Add<UiImage>().Size = new Vector2(80, 80);
            s.Button.Add<UiButton>();
            var ad = rt.Create("Ad", canvas);
            ad.LocalPosition = new Vector3(300, 150, 0);
            var img = ad.Add<UiImage>();
            img.Size = new Vector2(120, 80);
            // This alone makes the picture keep a press from the scene; the button to its left has
            // no such flag, and a press on it does reach the scene.
            img.BlocksPointer = true;
            s.Panel = rt.Create("Panel", canvas);
            s.Panel.Add<UiImage>().Size = new Vector2(200, 100);
            s.Panel.Get<UiImage>()!.Modal = true;
            s.PanelButton = rt.Create("PanelButton", s.Panel);
            s.PanelButton.Add<UiImage>().Size = new Vector2(60, 60);
            s.PanelButton.Add<UiButton>();
            s.Panel.SetActive(false);
            s.Listener = Listen<SceneListener>(rt, rt.Create("Logic"), s.Journal, "scene");
            // Set during the build: Over shapes the hold entries, and Watch must be filled before
            // OnSceneStart reads it.
            s.Listener.Over = s.Under;
            s.Listener.Watch = new List<Entity> { s.Under };
        });
        s.Runner.Frame();
        return s;
    }

    [Fact]
    public void A_press_anywhere_is_held_and_released_in_order_and_a_modal_panel_or_an_ad_picture_keeps_it()
    {
        var s = MakeStage();
        // This point lies outside both boxes and, as the first case shows, under nothing on the
        // canvas that keeps the press.
        var empty = s.Runner.WorldToScreen(new Vector3(-4, -3, 0));
        // Where the press lands -> whether the scene gets it.
        var cases = new (string Where, Vector2 At, bool Panel, bool Scene)[]
        {
            ("empty world", empty, false, true),
            ("a world box", s.Runner.WorldToScreen(new Vector3(3.5f, 0, 0)), false, true),
            ("a button", s.OnCanvas(-300, 150), false, true),
            ("an ad picture", s.OnCanvas(300, 150), false, false),
            ("beside a shown modal panel", empty, true, false),
            ("a button of the modal panel", s.OnCanvas(0, 0), true, false),
        };
        // The cases share one stage, so each sets the panel's state itself and starts from an
        // empty journal. Three frames are run: the first gives the press and the first hold, the
        // second a plain hold, the third the release with no hold of its own.
        foreach (var c in cases)
        {
            s.Panel.SetActive(c.Panel);
            s.Journal.Clear();
            s.Runner.Input.Press(c.At);
            s.Runner.Frame();
            s.Runner.Frame();
            s.Runner.Input.Release();
            s.Runner.Frame();
            // Drops the taps, which the world box case also produces, and cuts off ":over" and
            // ":off", so the same four entries fit every case that reaches the scene.
            var scene = s.Journal.Where(j => !j.Contains("tap")).Select(j => j.Split(':')[0]).ToArray();
            Assert.True(c.Scene ? scene.SequenceEqual(new[] { "scene.press", "scene.hold!", "scene.hold", "scene.release" }) : scene.Length == 0,
                $"{c.Where}: {string.Join(", ", s.Journal)}");
        }

        // A tap inside one frame: a press and a release, no hold.
        s.Panel.SetActive(false);
        s.Journal.Clear();
        // Both happen before the frame, which must still report the press and not only the final
        // state of the finger.
        s.Runner.Input.Press(empty);
        s.Runner.Input.Release();
        s.Runner.Frame();
        Assert.Equal(new[] { "scene.press", "scene.release" }, s.Journal);
    }

    [Fact]
    public void The_scene_finger_comes_before_the_frame_reactions_and_hands_over_the_position_of_this_frame()
    {
        var journal = new List<string>();
        var seen = new List<Vector3>();
        HeadlessRunner? runner = null;
        runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            var probe = rt.Create("Frames").Add<Probe>();
            probe.Journal = journal;
            probe.Label = "f";
            rt.Create("Logic").Add<FingerTrail>().Seen = seen;
            Listen<SceneListener>(rt, rt.Create("Listener"), journal, "scene");
        });
        // The first frame gets the scene going; its entries are then thrown away so that the list
        // holds just the three frames of the gesture.
        runner.Frame();
        journal.Clear();
        runner.Press(new Vector3(-2, 1, 0));
        runner.Frame();
        runner.DragTo(new Vector3(0, 1, 0));
        runner.Frame();
        runner.DragTo(new Vector3(2, 1, 0));
        // Moved and lifted before the same frame, so that frame reports a release at x = 2 and no
        // hold.
        runner.Release();
        runner.Frame();
        // The probe and the listener share the journal, which makes their order comparable. Other
        // entries the probe may write are left out.
        var order = journal.Where(j => j.StartsWith("scene.") || j.EndsWith(".frame")).ToArray();
        // In each of the three frames the scene's finger entries come before f.frame, so a frame
        // reaction can rely on what the finger handlers have just set.
        Assert.Equal(new[] { "scene.press", "scene.hold!", "f.frame", "scene.hold", "f.frame", "scene.release", "f.frame" }, order);
        // Down at -2, half-way at 0, lifted at 2: each frame's own point, never the last one's.
        Assert.Equal(new[] { new Vector3(-2, 1, 0), new Vector3(-2, 1, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0) }, seen);
    }

    /// <summary>
    /// Notes the touch's point on the plane at every press, hold and release. The first frame
    /// therefore adds its point twice, once for the press and once for the hold.
    /// </summary>
    private sealed class FingerTrail : Script
    {
        public List<Vector3> Seen = new();
        protected override void OnScenePress(Touch touch) => Seen.Add(Round(touch.OnPlane()));
        protected override void OnSceneHold(Touch touch) => Seen.Add(Round(touch.OnPlane()));
        protected override void OnSceneRelease(Touch touch) => Seen.Add(Round(touch.OnPlane()));
        /// <summary>
        /// Going from world to screen and back leaves small float errors, so X and Y are rounded to
        /// three decimals to let whole vectors be compared for equality. Z is compared as it comes.
        /// </summary>
        private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), v.Z);
    }

    [Fact]
    public void A_hold_is_over_a_box_only_while_nothing_drawn_above_takes_the_finger_there()
    {
        var s = MakeStage();
        s.Runner.Press(new Vector3(3.2f, 0, 0));   // Under alone
        s.Runner.Frame();
        s.Runner.DragTo(new Vector3(4.6f, 0, 0));  // Under and OnTop overlap here: OnTop is drawn above
        s.Runner.Frame();
        s.Runner.DragTo(new Vector3(-4, -3, 0));   // off every box
        s.Runner.Frame();
        s.Runner.DragTo(new Vector3(3.5f, 0, 0));  // back on Under: a hold is over what is under it now
        s.Runner.Frame();
        s.Runner.Release();
        s.Runner.Frame();
        // One hold for each of the first four frames: on Under alone, under OnTop at 4.6, off both
        // boxes, and back on Under. The last shows that having left the box does not matter to a
        // later hold.
        var holds = s.Journal.Where(j => j.Contains(".hold")).ToArray();
        Assert.Equal(new[] { "scene.hold!:over", "scene.hold:off", "scene.hold:off", "scene.hold:over" }, holds);
    }

    [Fact]
    public void A_tap_on_a_watched_box_is_read_where_the_finger_went_down_and_only_when_that_box_is_on_top()
    {
        var s = MakeStage();
        var under = s.Runner.WorldToScreen(new Vector3(3.2f, 0, 0));
        var overlap = s.Runner.WorldToScreen(new Vector3(4.6f, 0, 0));
        // The actions run later, inside the loop and on one shared stage, so a case that shows the
        // panel or turns off the collider must put it back for the next one.
        var cases = new (string What, Action Do, bool Tap)[]
        {
            ("on the box", () => s.Tap(under), true),
            ("where a box drawn above covers it", () => s.Tap(overlap), false),
            ("down on it, moved off before the frame", () =>
            {
                s.Runner.Input.Press(under);
                // The finger is already elsewhere when the frame runs, yet the tap counts, because
                // it goes by the point where the finger went down.
                s.Runner.Input.MoveTo(s.Runner.WorldToScreen(new Vector3(-4, -3, 0)));
                s.Runner.Frame();
                s.Runner.Input.Release();
                s.Runner.Frame();
            }, true),
            ("down beside it, slid onto it", () =>
            {
                // The opposite way round: the press began on empty ground, so ending on the box
                // makes no tap.
                s.Runner.Input.Press(s.Runner.WorldToScreen(new Vector3(-4, -3, 0)));
                s.Runner.Frame();
                s.Runner.Input.MoveTo(under);
                s.Runner.Frame();
                s.Runner.Input.Release();
                s.Runner.Frame();
            }, false),
            ("on it under a shown modal panel", () =>
            {
                s.Panel.SetActive(true);
                s.Tap(under);
                s.Panel.SetActive(false);
            }, false),
            ("on it while its box is off", () =>
            {
                // The sprite is still drawn; without its collider the box can't be tapped.
                s.Under.Require<BoxCollider>().Enabled = false;
                s.Tap(under);
                s.Under.Require<BoxCollider>().Enabled = true;
            }, false),
        };
        foreach (var c in cases)
        {
            s.Journal.Clear();
            c.Do();
            var taps = s.Journal.Where(j => j.Contains(".tap")).ToArray();
            // An expected tap must come exactly once and name Under; otherwise there must be none.
            // The whole journal goes into the message to show what happened instead.
            Assert.True(c.Tap ? taps.SequenceEqual(new[] { "scene.tap:Under" }) : taps.Length == 0, $"{c.What}: {string.Join(", ", s.Journal)}");
        }
    }

    /// <summary>Two canvases (the higher with a modal panel) and a world object, each with a back listener.</summary>
    private sealed class BackStage
    {
        public HeadlessRunner Runner = null!;
        public List<string> Journal = new();
        public Entity Panel = null!;
        public SceneListener InPanel = null!, HighCanvas = null!, LowCanvas = null!, World = null!;
        /// <summary>
        /// Sits on the high canvas itself, so it is a parent of the panel, and is the one listener
        /// here that goes on while play is held. It appears in the journal as "holder".
        /// </summary>
        public HeldPlayListener AdDriver = null!;
        public List<string> Host = new();

        /// <summary>
        /// Presses back once and returns everybody who was asked. Both lists are cleared first, so
        /// each result covers one key press. The host's entries are put after the scripts' entries.
        /// </summary>
        public string[] Back()
        {
            Journal.Clear();
            Host.Clear();
            Runner.Back();
            Runner.Frame();
            return Journal.Concat(Host).ToArray();
        }
    }

    private static BackStage MakeBackStage()
    {
        var b = new BackStage();
        b.Runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            b.World = Listen<SceneListener>(rt, rt.Create("WorldLogic"), b.Journal, "world");
            var low = rt.Create("Low");
            low.Add<Canvas>().Order = 1;
            b.LowCanvas = Listen<SceneListener>(rt, rt.Create("HomeButton", low), b.Journal, "low");
            var high = rt.Create("High");
            high.Add<Canvas>().Order = 10;
            b.AdDriver = Listen<HeldPlayListener>(rt, high, b.Journal, "holder");
            // Lets the key pass in every step, so it shows up whenever it is asked without hiding
            // those after it.
            b.AdDriver.TakesBack = false;
            b.HighCanvas = Listen<SceneListener>(rt, rt.Create("Beside", high), b.Journal, "beside");
            b.Panel = rt.Create("Panel", high);
            b.Panel.Add<UiImage>().Modal = true;
            b.InPanel = Listen<SceneListener>(rt, rt.Create("Close", b.Panel), b.Journal, "panel");
            b.Panel.SetActive(false);
        });
        // The event belongs to the runner's runtime, so it can be hooked only after ForCode has
        // returned the runner.
        b.Runner.Runtime.Touches.HostBack += () => b.Host.Add("host");
        b.Runner.Frame();
        return b;
    }

    [Fact]
    public void The_back_key_goes_topmost_first_and_stops_at_whoever_takes_it_or_at_a_shown_modal_panel()
    {
        var b = MakeBackStage();
        // The holder already lets the key pass. The panel's listener would take it, but its panel
        // is off and it isn't asked.
        foreach (var l in new[] { b.HighCanvas, b.LowCanvas, b.World }) l.TakesBack = false;
        // Nothing takes it: every layer is asked, the higher canvas (its later child first) before the lower, the
        // world last, and then the host.
        Assert.Equal(new[] { "beside.back", "holder.back", "low.back", "world.back", "host" }, b.Back());

        b.LowCanvas.TakesBack = true;
        // The low canvas now takes the key, so neither the world nor the host hears of it.
        Assert.Equal(new[] { "beside.back", "holder.back", "low.back" }, b.Back());

        // A shown modal panel: its own buttons and what holds it are asked, nothing drawn under it is.
        b.Panel.SetActive(true);
        Assert.Equal(new[] { "panel.back" }, b.Back());
        b.InPanel.TakesBack = false;
        // Even with nobody taking it, the key ends at the shown panel: beside, low, world and the
        // host are all left out. The holder is asked because the panel hangs below it.
        Assert.Equal(new[] { "panel.back", "holder.back" }, b.Back()); // nor the host

        // While play is held (a full-screen ad) only what runs above the game is asked.
        b.Panel.SetActive(false);
        b.Runner.Runtime.HoldPlay = () => true;
        // The low canvas would still take the key, so its absence and the host's presence show
        // that it was passed over.
        Assert.Equal(new[] { "holder.back", "host" }, b.Back());
    }

    [Fact]
    public void A_press_that_began_before_the_scene_started_reaches_nothing_in_it()
    {
        var journal = new List<string>();
        var host = new List<string>();
        // Load takes the number in this table and the scene's code is found by its name, so 1
        // leads to "Second". The names here and in CodeScenes must match.
        var table = new BuildTable(new[] { new SceneEntry(0, "First", ""), new SceneEntry(1, "Second", "") });
        var scenes = new CodeScenes()
            .Add("First", rt =>
            {
                rt.Create("Camera").Add<Camera>();
                Box(rt, "Old", Vector3.Zero, 0);
            })
            .Add("Second", rt =>
            {
                rt.Create("Camera").Add<Camera>();
                var box = Box(rt, "New", Vector3.Zero, 0);
                var probe = box.Add<Probe>();
                probe.Journal = journal;
                probe.Label = "box";
                var l = Listen<SceneListener>(rt, rt.Create("Logic"), journal, "scene");
                l.Watch = new List<Entity> { box };
            });
        var runner = new HeadlessRunner().WithScenes(table, scenes);
        runner.LoadFirst(0);
        // Hooked before the first press, so the list would also catch a release belonging to the
        // press that outlives its scene.
        runner.Runtime.Touches.HostRelease += () => host.Add("host.release");
        runner.Frame();

        // Both scenes have a box at the origin, so the finger stays over a box throughout. Only
        // the change of scene can keep the new box and listener from hearing of it.
        runner.Press(Vector3.Zero);
        runner.Frame();
        runner.Runtime.Scenes.Load(1);
        runner.Frame();                     // the load happens at the end of this frame
        Assert.Equal("Second", runner.Runtime.Scenes.ActiveName);
        runner.Frames(3);                   // still held over the new scene's box
        runner.DragTo(new Vector3(0.5f, 0, 0));
        runner.Frame();
        runner.Release();
        runner.Frame();
        // Keeps the scene's entries and the box's press, drag and release, and leaves out anything
        // else the probe writes. It reads the journal anew at each call, so it serves before and
        // after the second press.
        string[] Touches() => journal.Where(j => j.StartsWith("scene.") || j is "box.press" or "box.drag" or "box.release").ToArray();
        Assert.Empty(Touches());
        Assert.Empty(host);

        // The next press is the scene's own.
        runner.Tap(Vector3.Zero);
        // The tap comes right after the press and before the first hold, since it is decided where
        // the finger goes down. Within this gesture the scene hears of the press and of the
        // release before the box does.
        Assert.Equal(new[] { "scene.press", "scene.tap:New", "scene.hold!", "box.press", "box.drag", "scene.release", "box.drag", "box.release" }, Touches());
        Assert.Equal(new[] { "host.release" }, host);
    }
}
