/*
 * Checks the advertising pieces of the real content inside a small game of their own.
 * AdsContentFolder copies the art, the sprite catalog and two pieces to a temporary folder, writes
 * a build table with two scenes and loads the result; xUnit shares that one folder among the tests
 * of AdsContentTests. Each test then calls Build for a fresh runner with fake services and loads
 * scene 0, which brings in the managers. The panels of scene 1 come after it, because they show
 * titles held by the manager from scene 0.
 */
using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using Xunit;
using LittleTrains.Ads;

namespace LittleTrains.Tests.Ads;

/// <summary>
/// A content folder of its own holding the game's sprite catalog and art, the two advertising pieces, and two small
/// scenes that use them the way the game's scenes do.
/// </summary>
public sealed class AdsContentFolder : IDisposable
{
    public AdsContentFolder()
    {
        var real = GameContent.FindContentDir();
        // The Guid gives each fixture a folder of its own, so runs side by side do not meet, and
        // File.Copy, which throws on an existing file, finds none.
        Root = Path.Combine(Path.GetTempPath(), "lt-ads-content-" + Guid.NewGuid().ToString("N"));
        Copy(Path.Combine(real, "art"), Path.Combine(Root, "art"));
        Directory.CreateDirectory(Path.Combine(Root, "pieces"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        File.Copy(Path.Combine(real, "sprites.yaml"), Path.Combine(Root, "sprites.yaml"));
        foreach (var piece in new[] { "ads.yaml", "promo_panel.yaml" })
            File.Copy(Path.Combine(real, "pieces", piece), Path.Combine(Root, "pieces", piece));
        File.WriteAllText(Path.Combine(Root, "build.yaml"), """
            layers: [Back, Default, Grid_Layer, Drag_Layer, Front]
            scenes:
              - { index: 0, name: First, file: scenes/first.yaml }
              - { index: 1, name: Panels, file: scenes/panels.yaml }
            """);
        File.WriteAllText(Path.Combine(Root, "scenes", "first.yaml"), """
            objects:
              - use: pieces/ads.yaml
            """);
        // Both panels come from the same piece. Only Promo2 overrides CpID, to 1, so it must show
        // the second title while Promo1 keeps the index set in the piece.
        File.WriteAllText(Path.Combine(Root, "scenes", "panels.yaml"), """
            objects:
              - name: Canvas
                components: [ { Canvas: { Order: 0 } } ]
                children:
                  - use: pieces/promo_panel.yaml
                    name: Promo1
                    position: [-200, 0]
                  - use: pieces/promo_panel.yaml
                    name: Promo2
                    position: [200, 0]
                    set: { ".:LoadCp.CpID": 1 }
            """);
        // The scenes name components by type, such as Canvas and LoadCp, so the loader is given
        // the assemblies of the runtime and of the ad code to find them in.
        Content = GameContent.Load(Root, new[] { typeof(Runtime).Assembly, typeof(AdCalls).Assembly });
    }

    public string Root { get; }
    public GameContent Content { get; }

    /// <summary>
    /// Copies the files of one folder, then calls itself for each subfolder, so the target has the
    /// same tree.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // A file still held open must not fail the tests, so an IOException is swallowed and what
        // is left stays in the temporary folder.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The advertising pieces of the content, placed by scenes the way the game places them.</summary>
public class AdsContentTests : IClassFixture<AdsContentFolder>
{
    private readonly AdsContentFolder _folder;

    public AdsContentTests(AdsContentFolder folder) => _folder = folder;

    /// <summary>
    /// Provides the fakes and installs the shared content but loads no scene, so a test can still
    /// add services of its own before calling LoadFirst.
    /// </summary>
    private HeadlessRunner Build(out FakeHttp http, out FakeDevice device)
    {
        var runner = new HeadlessRunner();
        var rt = runner.Runtime;
        rt.Provide(SettingsStore.InMemory(runner.Log));
        http = new FakeHttp(rt.MainThread);
        device = new FakeDevice();
        rt.Provide<IHttp>(http);
        rt.Provide<IDevice>(device);
        rt.Provide(new PromoSource(null));
        rt.Provide<IAdNetworkA>(new FakeAdNetworkA(rt.MainThread));
        rt.Provide<IAdNetworkB>(new FakeAdNetworkB());
        _folder.Content.Install(rt);
        return runner;
    }

    [Fact]
    public void The_content_builds_without_mistakes() => Assert.Empty(_folder.Content.Validate());

    [Fact]
    public void The_ads_piece_holds_the_managers_with_made_up_https_titles()
    {
        var runner = Build(out _, out _);
        // The stage has to be provided before the first scene loads, because the house pictures
        // are handed to it while that scene starts.
        var stage = new HouseAdStage(runner.Runtime);
        runner.Runtime.Provide(stage);
        runner.LoadFirst(0);
        runner.Frame();

        var ads = AdCalls.instance!;
        Assert.True(ads.Entity.KeptAcrossLoads);
        Assert.True(ads.TestAds);
        Assert.Equal(AdCalls.TestInterstitialUnit, ads.Admob_Interstitial_Android);
        Assert.False(string.IsNullOrEmpty(ads.NimboIdAndroid));

        var cp = cpManager.instance!;
        Assert.True(cp.Entity.KeptAcrossLoads);
        Assert.Equal(3, cp._links.Length);
        foreach (var title in cp._links)
        {
            foreach (var address in new[] { title.TextUrl, title.statusUrl, title.ImageUrl })
            {
                var uri = new Uri(address);
                Assert.Equal("https", uri.Scheme);
                Assert.EndsWith(".example", uri.Host, StringComparison.Ordinal);
            }
        }
        // Three titles with three addresses each must give nine different ones, so no title can
        // show the picture or open the link of another.
        Assert.Equal(3 * 3, cp._links.SelectMany(t => new[] { t.TextUrl, t.statusUrl, t.ImageUrl }).Distinct().Count());

        // The house pictures went to the ad layer: a full-screen ad shows one of them.
        stage.ShowFullScreen(null, null, _ => { });
        Assert.StartsWith("ads/full_", stage.Root.FindPath("Fullscreen/HouseFullscreen/Creative")!.Require<UiImage>().Sprite!.Id, StringComparison.Ordinal);
    }

    [Fact]
    public void Placed_promotion_panels_show_their_own_titles_and_open_them_through_their_buttons()
    {
        var runner = Build(out var http, out var device);
        runner.LoadFirst(0);
        var titles = cpManager.instance!._links;
        // The addresses are known only once the manager exists, so the answers are set after the
        // load and before the first frame. Title 0 gets no answer, which is why the picture of
        // Promo1 is expected to stay off below.
        http.SetText(titles[1].TextUrl, "https://farm-band.example/\n");
        http.SetImage(titles[1].ImageUrl, new ImageData(2, 2, new byte[16]));
        runner.Frame();
        runner.Frame();

        runner.Runtime.Scenes.Load(1);
        runner.Frame();
        runner.Frame();

        var first = runner.Runtime.FindPath("Canvas/Promo1")!;
        var second = runner.Runtime.FindPath("Canvas/Promo2")!;
        Assert.False(first.Require<UiRawImage>().Enabled);
        var cp = second.Require<LoadCp>();
        Assert.Equal(1, cp.CpID);
        // The piece must wire each panel to its own image; a reference shared between placed
        // copies would draw the title on the wrong panel.
        Assert.Same(second.Require<UiRawImage>(), cp.YourRawImage);
        Assert.True(second.Require<UiRawImage>().Enabled);
        Assert.True(second.Require<UiButton>().Interactable);
        var tag = second.Child(0);
        Assert.True(tag.ActiveSelf);
        Assert.Equal("Ad", tag.Child(0).Require<UiText>().Text);

        runner.TapUi(second);
        // The link reaches the device with its trailing line break, just as it was downloaded.
        Assert.Equal(new[] { "https://farm-band.example/\n" }, device.Opened);
    }
}
