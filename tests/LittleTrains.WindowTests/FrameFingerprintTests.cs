/*
 * Checks which changes to a scene alter the number that SceneDrawer gives for its picture. A
 * headless game with a camera, two sprites and a text is set up, and its pictures are taken on the
 * device that OneWindow.Run hands over. Each step makes one change, takes a new number and notes
 * whether it differs from the step before. Steps are not undone, so their order matters, and the
 * noted results are compared with the expected list once the window's work is over.
 */
using Vector3 = System.Numerics.Vector3;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// The picture's fingerprint, by which the window leaves out frames that look the same: any change a child could see
/// gives a new one, and a frame that looks the same gives the same one (so a still scene is not drawn again).
/// </summary>
[Collection(TestWindowCollection.Name)]
public sealed class FrameFingerprintTests
{
    [WindowFact]
    public void EveryVisibleChangeGivesANewFingerprintAndNothingElseDoes()
    {
        var content = GameContent.Load(GameContent.FindContentDir(), new[] { typeof(Runtime).Assembly });
        var seen = new List<(string Change, bool Changed)>();
        OneWindow.Run(device =>
        {
            var cache = new TextureCache(device, new SvgArt(content.Root, GameLog.Quiet()));
            var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
            var layout = new ViewLayout(600, 400, 1.5f);
            // Filled in by the set-up callback below and kept out here so that the later steps can
            // change the same entities.
            Entity hills = null!, far = null!, label = null!, cam = null!;
            var runner = HeadlessRunner.ForCode(rt =>
            {
                cam = rt.Create("Main Camera");
                cam.Add<Camera>();
                hills = rt.Create("hills");
                hills.LocalScale = new Vector3(0.3f);
                hills.Add<SpriteView>().Sprite = content.Sprites.Get("menu/hills");
                far = rt.Create("far away");
                far.LocalPosition = new Vector3(40, 0, 0); // well outside the view
                far.LocalScale = new Vector3(0.3f);
                far.Add<SpriteView>().Sprite = content.Sprites.Get("ui/play");
                label = rt.Create("label");
                label.Add<WorldText>().Text = "12";
            });
            // One frame is stepped before the first picture, so that nothing the opening frame
            // sets up is taken for a change by a later step.
            runner.Frame();
            var rt = runner.Runtime;

            // BeginPicture and EndPicture belong together: the second returns the number for what
            // the first was given. Without a layout of its own, a step uses the common 600 by 400
            // one.
            ulong Picture(ViewLayout? at = null)
            {
                drawer.BeginPicture(rt, at ?? layout);
                return drawer.EndPicture();
            }

            var last = Picture();
            // Compares with the step just before, not with the first picture: "shown again" counts
            // as a change because the sprite was hidden one step earlier.
            void After(string change, Action act, ViewLayout? at = null)
            {
                act();
                var now = Picture(at);
                seen.Add((change, now != last));
                last = now;
            }

            After("nothing", () => { });
            After("a frame stepped with nothing moving", runner.Frame);
            After("a sprite moved a hundredth of a unit", () => hills.LocalPosition += new Vector3(0.01f, 0, 0));
            After("a sprite turned", () => hills.LocalRotation = 2f);
            After("a sprite faded a little", () => hills.Require<SpriteView>().Color = new Rgba(1, 1, 1, 0.9f));
            After("a sprite mirrored", () => hills.Require<SpriteView>().FlipX = true);
            After("another picture", () => hills.Require<SpriteView>().Sprite = content.Sprites.Get("menu/sky"));
            After("a sprite hidden", () => hills.SetActive(false));
            After("a sprite shown again", () => hills.SetActive(true));
            After("a text changed", () => label.Require<WorldText>().Text = "13");
            After("the background colour", () => cam.Require<Camera>().Background = new Rgba(0.2f, 0.3f, 0.4f, 1f));
            After("a sprite off the view moved", () => far.LocalPosition += new Vector3(1, 0, 0));
            // Nothing in the scene changes here; only the layout's width goes from 600 to 700.
            After("the window resized", () => { }, new ViewLayout(700, 400, 1.5f));
            // The drawer goes before the cache it was given, and both go while the device is still
            // at hand.
            drawer.Dispose();
            cache.Dispose();
        });

        // Names and order must match the steps above exactly, so a new step needs its line here
        // too.
        Assert.Equal(new[]
        {
            ("nothing", false),
            ("a frame stepped with nothing moving", false),
            ("a sprite moved a hundredth of a unit", true),
            ("a sprite turned", true),
            ("a sprite faded a little", true),
            ("a sprite mirrored", true),
            ("another picture", true),
            ("a sprite hidden", true),
            ("a sprite shown again", true),
            ("a text changed", true),
            ("the background colour", true),
            ("a sprite off the view moved", false),
            ("the window resized", true),
        }, seen.ToArray());
    }
}
