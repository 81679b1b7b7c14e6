/*
 * Loads two scenes in turn, menu, selection, menu again, on a real graphics device and checks
 * which textures the cache still holds after each change. SceneOf turns a list of picture ids into
 * a scene builder, and the local Go loads a scene, tells the drawer of the change and draws one
 * frame. The two lists share one id, so one texture must survive both changes while the other
 * three of the scene left behind must be disposed.
 */
using Vector3 = System.Numerics.Vector3;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>Textures belong to the scenes that draw them: a scene change lets go of what the new scene does not draw.</summary>
[Collection(TestWindowCollection.Name)]
public sealed class SceneTextureTests
{
    // Two scenes of real art that share one picture (the home button).
    private static readonly string[] MenuArt = { "menu/sky", "menu/hills", "ui/play", "ui/home" };
    private static readonly string[] SelectionArt = { "selection/bg", "ui/arrow_left", "ui/arrow_right", "ui/home" };

    private static Action<Runtime> SceneOf(SpriteCatalog catalog, string[] ids) => rt =>
    {
        rt.Create("Main Camera").Add<Camera>();
        for (var i = 0; i < ids.Length; i++)
        {
            var e = rt.Create(ids[i]);
            // Four ids stand side by side at x = -4, -1.5, 1 and 3.5.
            e.LocalPosition = new Vector3(-4 + 2.5f * i, 0, 0);
            e.LocalScale = new Vector3(0.3f);
            var v = e.Add<SpriteView>();
            v.Sprite = catalog.Get(ids[i]);
            v.Order = i;
        }
    };

    [WindowFact]
    public void ARoundTripOfSceneLoadsLeavesNoTextureOfTheOldSceneAliveAndTheSameCountAsBefore()
    {
        var content = GameContent.Load(GameContent.FindContentDir(), new[] { typeof(Runtime).Assembly });
        OneWindow.Run(device =>
        {
            var cache = new TextureCache(device, new SvgArt(content.Root, GameLog.Quiet()));
            var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
            var layout = new ViewLayout(600, 400, 1.5f);
            var runner = new HeadlessRunner().WithScenes(
                new BuildTable(new[] { new SceneEntry(0, "Menu", ""), new SceneEntry(1, "Selection", "") }),
                new CodeScenes().Add("Menu", SceneOf(content.Sprites, MenuArt)).Add("Selection", SceneOf(content.Sprites, SelectionArt)));
            var rt = runner.Runtime;

            // The first call has no active scene and uses LoadFirst; later calls ask the running
            // game for the scene and run one frame before the drawer is told.
            void Go(int scene)
            {
                if (rt.Scenes.ActiveIndex < 0) runner.LoadFirst(scene);
                else
                {
                    rt.Scenes.Load(scene);
                    runner.Frame();
                }
                drawer.ChangeScene(rt, layout);
                drawer.Begin(rt, layout);
                drawer.End();
            }

            Go(0);
            // ToList keeps the texture references themselves, so they can still be asked
            // IsDisposed after the cache has let them go.
            var menu = cache.Textures.ToList();
            Assert.Equal(MenuArt.Length, menu.Count);
            var bytes = cache.Bytes;

            Go(1);
            var selection = cache.Textures.ToList();
            Assert.Equal(SelectionArt.Length, selection.Count);
            var shared = menu.Intersect(selection).ToList();
            Assert.Single(shared); // the home button stays, drawn by both
            Assert.All(menu.Except(shared), t => Assert.True(t.IsDisposed, "a texture of the menu is still alive"));

            Go(0);
            Assert.All(selection.Except(shared), t => Assert.True(t.IsDisposed, "a texture of the selection is still alive"));
            Assert.Equal(MenuArt.Length, cache.Textures.Count());
            // Equal bytes as well as an equal count show that the second visit costs what the
            // first did.
            Assert.Equal(bytes, cache.Bytes);
            drawer.Dispose();
            cache.Dispose();
        });
    }
}
