using LittleTrains.Desktop;
using LittleTrains.TestKit;
using LittleTrains.Platform;
using Microsoft.Xna.Framework.Graphics;
using Xunit;
using Vector3 = System.Numerics.Vector3;

namespace LittleTrains.WindowTests;

/// <summary>How long a drawable must stand still before the drawer keeps it in the scene's still layer.</summary>
public class StillWatchTests
{
    // (game time, print) as the drawer would note them, and whether the drawable counts as still then.
    public static TheoryData<string, (double At, ulong Print, bool Still)[]> Histories => new()
    {
        { "a second after it appears", new[] { (0.0, 1UL, false), (0.99, 1UL, false), (1.0, 1UL, true), (5.0, 1UL, true) } },
        { "two seconds after its first change", new[] { (0.0, 1UL, false), (1.0, 1UL, true), (1.5, 2UL, false), (3.49, 2UL, false), (3.5, 2UL, true) } },
        {
            "four after the second, then at most eight", new[]
            {
                (0.0, 1UL, false), (1.0, 2UL, false), (2.0, 3UL, false), (5.99, 3UL, false), (6.0, 3UL, true),
                (7.0, 4UL, false), (14.99, 4UL, false), (15.0, 4UL, true), (16.0, 5UL, false), (23.99, 5UL, false), (24.0, 5UL, true),
            }
        },
        { "back to an older print is a change too", new[] { (0.0, 1UL, false), (1.0, 2UL, false), (2.0, 1UL, false), (5.99, 1UL, false), (6.0, 1UL, true) } },
        {
            // A half-second tween, a new print every frame (at 5 s and on), is one change: two seconds after it stops.
            "a tween's frames are one change", new[]
            {
                (0.0, 1UL, false), (1.0, 1UL, true), (5.0, 2UL, false), (5.0 + 1 / 60.0, 3UL, false), (5.25, 4UL, false), (5.5, 5UL, false),
                (7.49, 5UL, false), (7.5, 5UL, true),
            }
        },
        {
            // Half a second apart at most is still the same motion; more is a new one (four seconds after it).
            "changes further apart than half a second are changes of their own", new[]
            {
                (0.0, 1UL, false), (1.0, 2UL, false), (1.5, 3UL, false), (3.49, 3UL, false), (3.5, 3UL, true), (4.0, 4UL, false), (7.99, 4UL, false), (8.0, 4UL, true),
            }
        },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_drawable_is_still_once_its_print_has_stayed_the_same_a_second_then_twice_as_long_after_each_change_up_to_eight(
        string what, (double At, ulong Print, bool Still)[] history)
    {
        var watch = new StillWatch();
        var drawable = new object();
        foreach (var (at, print, still) in history)
            Assert.True(still == watch.Still(drawable, print, at), $"{what}: at {at} s still should be {still}");
    }

    [Fact]
    public void Forgetting_starts_every_drawable_afresh_and_drawables_are_watched_each_on_its_own()
    {
        var watch = new StillWatch();
        object a = new(), b = new();
        watch.Still(a, 1, 0);
        watch.Still(b, 1, 0.5);
        Assert.True(watch.Still(a, 1, 1.2));
        Assert.False(watch.Still(b, 1, 1.2));
        watch.Forget();
        Assert.False(watch.Still(a, 1, 2.0));
        Assert.True(watch.Still(a, 1, 3.0));
    }
}

/// <summary>
/// The still layer changes nothing that is seen: frame after frame, the window's pixels with it are the pixels drawn
/// without it, while the pictures that stand still come from it, and a picture of it that moves is drawn at its new
/// place at once.
/// </summary>
[Collection(TestWindowCollection.Name)]
public sealed class StillLayerTests
{
    private static SpriteRef Block(string id, float w, float h) => SpriteRef.Named(id, w, h);

    // Bottom to top: a ground and a house that stand still, a cart the test moves, a roof that stands still on the
    // cart's way (drawn over the cart as it passes), a sign that stands still high above it all.
    private static Action<Runtime> Yard => rt =>
    {
        rt.Create("Main Camera").Add<Camera>().Background = new Rgba(0.6f, 0.8f, 1f, 1f);
        SpriteView Put(string name, float x, float y, float w, float h, Rgba colour, int order)
        {
            var e = rt.Create(name);
            e.LocalPosition = new Vector3(x, y, 0);
            var v = e.Add<SpriteView>();
            v.Sprite = Block(name, w, h);
            v.Color = colour;
            v.Order = order;
            return v;
        }
        Put("Ground", 0, -3.5f, 15, 3, new Rgba(0.3f, 0.7f, 0.3f, 1f), 0);
        Put("House", -3, -1, 3, 2, new Rgba(0.9f, 0.3f, 0.2f, 0.8f), 1); // seen through a little: blended over the ground
        Put("Cart", 0, -1.5f, 2, 1, new Rgba(0.2f, 0.3f, 0.9f, 1f), 2);
        Put("Roof", -3, -1.2f, 3.4f, 0.8f, new Rgba(0.4f, 0.2f, 0.1f, 1f), 3);
        Put("Sign", 4, 3, 2, 1, new Rgba(1f, 0.9f, 0.2f, 0.9f), 4);
    };

    [WindowFact]
    public void Frames_with_the_still_layer_look_the_same_as_without_it_and_a_still_picture_that_moves_is_seen_moved_at_once()
    {
        OneWindow.Run(device =>
        {
            // A view narrower than the window, so the still layer's own pixels are not the window's.
            var layout = new ViewLayout(600, 400, 1.2f);
            using var cache = new TextureCache(device, new SvgArt(GameContent.FindContentDir(), GameLog.Quiet()));
            using var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
            var runner = HeadlessRunner.ForCode(Yard);
            runner.Frame();
            var rt = runner.Runtime;
            rt.ScreenSize = layout.ScreenSize;
            drawer.ChangeScene(rt, layout);
            var cart = rt.Find("Cart")!;
            var house = rt.Find("House")!;
            var frame = 0;

            // One frame: the cart a little further on, drawn with the still layer; then the same moment without it.
            (int Still, uint[] With, uint[] Without) Frame()
            {
                cart.LocalPosition = new Vector3(-5f + 0.05f * frame++, -1.5f, 0);
                runner.Frame();
                drawer.UseStillLayer = true;
                var with = Draw();
                var still = drawer.StillDrawables;
                drawer.UseStillLayer = false;
                return (still, with, Draw());
            }
            uint[] Draw()
            {
                drawer.Begin(rt, layout);
                drawer.End();
                var pixels = new uint[600 * 400];
                device.GetBackBufferData(pixels);
                return pixels;
            }
            void Same((int Still, uint[] With, uint[] Without) f, string when)
            {
                var differ = f.With.Zip(f.Without).Count(p => p.First != p.Second);
                Assert.True(differ == 0, $"{when}: {differ} pixels differ from the frame drawn without the still layer");
            }

            // Nothing has stood still a second yet: everything is drawn live.
            var first = Frame();
            Assert.Equal(0, first.Still);
            Same(first, "the first frame");

            // A second on (60 frames): ground, house and the sign the cart never reaches come from the still layer;
            // the cart is drawn over it, and the roof it passes under after it.
            for (var i = 0; i < 59; i++) Frame();
            var settled = Frame();
            Same(settled, "a second on, the cart under the roof");
            Assert.Equal(3, settled.Still);

            // The house moves: the very next frame shows it at its new place, and it is drawn live from then on ...
            house.LocalPosition = new Vector3(3, -1, 0);
            var moved = Frame();
            Assert.Equal(2, moved.Still);
            Same(moved, "the frame the house moved");
            Assert.NotEqual(settled.Without, moved.Without);

            // ... until it has stood still for two seconds (its first change): 1.5 s on it is live still, at 2 s back in.
            for (var i = 0; i < 88; i++) Frame();
            var soon = Frame();
            Assert.Equal(2, soon.Still);
            for (var i = 0; i < 30; i++) Frame();
            var back = Frame();
            Assert.Equal(3, back.Still);
            Same(back, "the house back in the still layer");

            // A new view size: everything is seen afresh, and the frame still looks as drawn live.
            var wide = new ViewLayout(600, 400, 1.5f);
            drawer.UseStillLayer = true;
            drawer.Begin(rt, wide);
            drawer.End();
            Assert.Equal(0, drawer.StillDrawables);
        });
    }

    [WindowFact]
    public void The_sky_the_moving_camera_carries_comes_from_the_still_layer_while_the_ground_scrolls_by_live()
    {
        OneWindow.Run(device =>
        {
            var layout = new ViewLayout(600, 400, 1.5f);
            using var cache = new TextureCache(device, new SvgArt(GameContent.FindContentDir(), GameLog.Quiet()));
            using var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
            var runner = HeadlessRunner.ForCode(rt =>
            {
                var train = rt.Create("Train");
                var camera = rt.Create("Main Camera", train);
                camera.LocalPosition = new Vector3(0.17f, 0.05f, -10);
                camera.Add<Camera>();
                var sky = rt.Create("Sky", camera);
                sky.LocalPosition = new Vector3(0.31f, 2.07f, 10);
                var s = sky.Add<SpriteView>();
                s.Sprite = Block("Sky", 15, 6);
                s.Color = new Rgba(0.5f, 0.7f, 1f, 1f);
                var ground = rt.Create("Ground");
                ground.LocalPosition = new Vector3(0, -3.5f, 0);
                var g = ground.Add<SpriteView>();
                g.Sprite = Block("Ground", 40, 3);
                g.Color = new Rgba(0.3f, 0.7f, 0.3f, 1f);
                g.Order = 1;
            });
            runner.Frame();
            var rt = runner.Runtime;
            drawer.ChangeScene(rt, layout);
            var train = rt.Find("Train")!;
            // The train (and the camera on it) drives on by an odd step each frame, for two seconds.
            for (var i = 0; i < 120; i++)
            {
                train.LocalPosition = new Vector3(3.1f + 0.0137f * i, 0.2f, 0);
                runner.Frame();
                drawer.Begin(rt, layout);
                drawer.End();
            }
            Assert.Equal(1, drawer.StillDrawables);
        });
    }
}

/// <summary>
/// Where opaque live pictures cover the view from edge to edge (the hills scrolling by under a sky the camera
/// carries), the still layer is not copied under them, and the frame looks exactly as when it is.
/// </summary>
[Collection(TestWindowCollection.Name)]
public sealed class HiddenRowsTests
{
    // The hills' picture: 15 x 6, standing on its bottom edge; its ground is opaque all across below the far hills.
    private static SpriteRef Hills => new("menu/hills", "art/menu/hills.svg", 15, 6, new System.Numerics.Vector2(0.5f, 0));

    public static TheoryData<string, float[], float, float, bool, bool, int> Cases => new()
    {
        // what, where the hills stand (x), their alpha, their turn (degrees), a cart going by behind their ground,
        // whether rows go uncopied, how many hills have their ground drawn first (those the view reaches or nearly)
        { "hills side by side all across", new[] { -15f, 0f, 15f }, 1f, 0f, false, true, 3 },
        { "a cart behind the middle hill's ground", new[] { -15f, 0f, 15f }, 1f, 0f, true, true, 2 },
        { "a gap between the hills", new[] { -15f, 0f, 30f }, 1f, 0f, false, false, 3 },
        { "hills a little see-through", new[] { -15f, 0f, 15f }, 0.95f, 0f, false, false, 0 },
        { "hills turned a little", new[] { -15f, 0f, 15f }, 1f, 1f, false, false, 0 },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Frames_look_the_same_whether_the_still_layer_is_copied_under_opaque_live_pictures_or_not(
        string what, float[] hills, float alpha, float turn, bool cart, bool hides, int first)
    {
        OneWindow.Run(device =>
        {
            var layout = new ViewLayout(600, 400, 1.5f);
            using var cache = new TextureCache(device, new SvgArt(GameContent.FindContentDir(), GameLog.Quiet()));
            using var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
            var runner = HeadlessRunner.ForCode(rt =>
            {
                var camera = rt.Create("Main Camera");
                camera.LocalPosition = new Vector3(0.37f, 0, -10);
                camera.Add<Camera>();
                var sky = rt.Create("Sky", camera);
                sky.LocalPosition = new Vector3(0, 0, 10);
                var s = sky.Add<SpriteView>();
                s.Sprite = SpriteRef.Named("Sky", 15, 10);
                s.Color = new Rgba(0.5f, 0.7f, 1f, 1f);
                for (var i = 0; i < hills.Length; i++)
                {
                    var h = rt.Create($"Hills{i}");
                    h.LocalPosition = new Vector3(hills[i], -5, 0);
                    h.LocalRotation = turn;
                    var v = h.Add<SpriteView>();
                    v.Sprite = Hills;
                    v.Color = new Rgba(1, 1, 1, alpha);
                    v.Order = 2;
                }
                if (!cart) return;
                var c = rt.Create("Cart");
                c.LocalPosition = new Vector3(0, -4, 0);
                var cv = c.Add<SpriteView>();
                cv.Sprite = SpriteRef.Named("Cart", 2, 1);
                cv.Color = new Rgba(0.9f, 0.2f, 0.2f, 0.9f); // see-through: drawn in its place in the order
                cv.Order = 1;
            });
            runner.Frame();
            var rt = runner.Runtime;
            rt.ScreenSize = layout.ScreenSize;
            drawer.ChangeScene(rt, layout);
            var camera = rt.Find("Main Camera")!;
            var hidden = 0;
            var parts = 0;
            // The camera drives on by an odd step each frame: the hills' edges and seams land between pixels.
            for (var i = 0; i < 100; i++)
            {
                camera.LocalPosition = new Vector3(0.37f + 0.0213f * i, 0, -10);
                if (cart) rt.Find("Cart")!.LocalPosition = new Vector3(0.5f + 0.05f * i, -4, 0);
                runner.Frame();
                drawer.SkipHidden = true;
                var with = Draw(device, drawer, rt, layout);
                hidden = Math.Max(hidden, drawer.HiddenRows);
                parts = Math.Max(parts, drawer.OpaqueParts);
                drawer.SkipHidden = false;
                var without = Draw(device, drawer, rt, layout);
                Assert.Equal(0, drawer.HiddenRows);
                Assert.Equal(0, drawer.OpaqueParts);
                // A picture drawn in two parts samples its texture at coordinates rounded a little differently: a
                // channel may come out one step apart, never more.
                var at = Enumerable.Range(0, with.Length).FirstOrDefault(k => Channel(with[k], without[k]) > 1, -1);
                Assert.True(at < 0, $"{what}, frame {i}: the pixel at ({at % 600}, {at / 600}) is {(at < 0 ? 0 : with[at]):X8}, drawn with the whole still layer copied {(at < 0 ? 0 : without[at]):X8}");
            }
            // The ground below the far hills' lowest dip is about two thirds of the hills' 240 rows.
            if (hides) Assert.InRange(hidden, 140, 170);
            else Assert.Equal(0, hidden);
            // Opaque, unturned hills have their ground drawn first, without blending, but one a cart goes by under.
            Assert.Equal(first, parts);
        });
    }

    [WindowFact]
    public void The_journey_looks_the_same_while_the_train_drives_with_its_hills_ground_drawn_first_and_no_sky_under_it()
    {
        OneWindow.Run(device =>
        {
            var layout = new ViewLayout(600, 400, 1.5f);
            using var cache = new TextureCache(device, new SvgArt(GameContent.FindContentDir(), GameLog.Quiet()));
            using var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
            var rig = new GameRig(strict: false);
            rig.Rt.ScreenSize = layout.ScreenSize;
            rig.Load(9);
            rig.Seconds(3);
            drawer.ChangeScene(rig.Rt, layout);
            var camera = rig.Rt.MainCamera!.Entity;
            var button = rig.Rt.Find("bg")!.Require<LittleTrains.Station.BoardingScene2>().MovingTrainINd;
            rig.Runner.Input.Press(rig.Rt.MainCamera!.WorldToScreen(button.Position));
            var from = camera.Position.X;
            int hidden = 0, parts = 0;
            for (var i = 0; i < 150; i++)
            {
                rig.Runner.Frame();
                drawer.SkipHidden = true;
                var with = Draw(device, drawer, rig.Rt, layout);
                hidden = Math.Max(hidden, drawer.HiddenRows);
                parts = Math.Max(parts, drawer.OpaqueParts);
                drawer.SkipHidden = false;
                var without = Draw(device, drawer, rig.Rt, layout);
                var at = Enumerable.Range(0, with.Length).FirstOrDefault(k => Channel(with[k], without[k]) > 1, -1);
                Assert.True(at < 0, $"frame {i}: the pixel at ({at % 600}, {at / 600}) is {(at < 0 ? 0 : with[at]):X8}, drawn with the whole still layer copied {(at < 0 ? 0 : without[at]):X8}");
            }
            Assert.True(camera.Position.X - from > 2f, $"the camera went from {from} to {camera.Position.X}: the train should have driven on");
            // The hills' ground, below the far hills and down to the view's bottom edge: over a third of its 400 rows.
            Assert.InRange(hidden, 140, 170);
            // At least the two hills in view have their ground drawn first (the rails and the platforms may too).
            Assert.True(parts >= 2, $"{parts} pictures had their opaque part drawn first");
        });
    }

    private static int Channel(uint a, uint b)
    {
        var most = 0;
        for (var shift = 0; shift < 32; shift += 8) most = Math.Max(most, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        return most;
    }

    private static uint[] Draw(GraphicsDevice device, SceneDrawer drawer, Runtime rt, ViewLayout layout)
    {
        drawer.Begin(rt, layout);
        drawer.End();
        var pixels = new uint[600 * 400];
        device.GetBackBufferData(pixels);
        return pixels;
    }
}
