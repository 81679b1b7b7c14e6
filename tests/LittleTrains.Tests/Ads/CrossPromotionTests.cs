/*
 * Tests cross promotion from download to press, mostly over real HTTP on loopback. PromoRig sets
 * up the services and two scenes: "Menu" holds the manager, which downloads a link, a status and a
 * picture for each title, and "Promo" holds the panels that show them. A test normally sets the
 * server's answers first, calls StartMenu to wait for the downloads, then loads "Promo" and looks
 * at the panels, the log or the addresses opened on the device. The last class runs the whole game
 * with no promotion server to reach.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Tests.Services;
using SkiaSharp;
using Xunit;
using LittleTrains.Ads;
using LittleTrains.State;
using LittleTrains.TestKit;

namespace LittleTrains.Tests.Ads;

/// <summary>
/// A game whose first scene ("Menu") holds the cross-promotion manager with two titles served by a real HTTP server
/// on loopback, and whose "Promo" scene holds promotion panels (title index per panel) on a canvas.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public const string GoodLink = "https://bubble-boats.example/play";

    /// <summary>
    /// Only prepares the game: no scene is loaded here, so a test can set the server's answers
    /// before StartMenu causes the first request. The scene code below runs again at each load of
    /// its scene.
    /// </summary>
    public PromoRig(int[]? panels = null, bool removeAds = false, TimeSpan? timeout = null, long maxBytes = 100_000, PromoSource? source = null,
        Func<LoopbackServer, int, string>? addressOf = null)
    {
        Runner = new HeadlessRunner();
        var rt = Runner.Runtime;
        var settings = SettingsStore.InMemory(Runner.Log);
        if (removeAds) settings.Set(GameSettings.AdsOff, true);
        rt.Provide(settings);
        rt.Provide<IDevice>(Device);
        // Downloads time out on a clock the rig moves, and only once every waiting download is one the server stalls.
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        _timeouts = new StallTimeouts(_clock, Server, limit);
        rt.Provide<IHttp>(new WebHttp(rt.MainThread, Runner.Log, limit, maxBytes, _clock));
        // Always a source of our own, so a promotion base set in the environment never moves the test titles.
        rt.Provide(source ?? new PromoSource(null));
        // By default title 1 lives under /t1 on the loopback server, and the scene adds the file
        // names, giving /t1/link.txt, /t1/status.txt and /t1/picture.png. ServeGood relies on the
        // same paths.
        addressOf ??= (server, title) => server.Url($"/t{title}");
        // Each entry is the title index of one panel: { 0, 0, 1 } places three panels, the first
        // two sharing title 0. Without a list there is one panel for title 0.
        var placed = panels ?? new[] { 0 };
        Runner.WithScenes(
            new BuildTable(new[] { new SceneEntry(0, "Menu", ""), new SceneEntry(1, "Promo", "") }),
            new CodeScenes()
                .Add("Menu", r =>
                {
                    var manager = r.Create("CpManager");
                    var titles = new List<Links>();
                    for (var i = 0; i < 2; i++)
                    {
                        var t = r.Create($"Title{i}", manager).Add<Links>();
                        var at = addressOf(Server, i);
                        t.name = $"Title {i}";
                        t.TextUrl = at + "/link.txt";
                        t.statusUrl = at + "/status.txt";
                        t.ImageUrl = at + "/picture.png";
                        titles.Add(t);
                    }
                    manager.Add<cpManager>()._links = titles.ToArray();
                })
                .Add("Promo", r =>
                {
                    var canvas = r.Create("Canvas");
                    canvas.Add<Canvas>();
                    for (var i = 0; i < placed.Length; i++)
                    {
                        var panel = r.Create($"Panel{i}", canvas);
                        // Panels stand at x = -250, 0 and 250 and are 180 wide, which leaves gaps
                        // of 70, so a tap on one cannot land on its neighbour.
                        panel.LocalPosition = new Vector3(-250 + 250 * i, 0, 0);
                        var raw = panel.Add<UiRawImage>();
                        raw.Size = new Vector2(180, 120);
                        var button = panel.Add<UiButton>();
                        // The button starts disabled and the tag hidden, so Shows can be true only
                        // after LoadCp has switched them on.
                        button.Interactable = false;
                        var cp = panel.Add<LoadCp>();
                        cp.CpID = placed[i];
                        cp.YourRawImage = raw;
                        button.OnClick.Add(cp.OpenLink);
                        // The tag must stay the first child of the panel, because Shows reads it
                        // as Child(0).
                        r.Create("AdTag", panel).SetActive(false);
                    }
                }));
    }

    /// <summary>
    /// Shared by WebHttp, which times its downloads by it, and by _timeouts. A wait that has to see
    /// a stalled download end must go through Until, which ticks _timeouts; plain frames do not.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly StallTimeouts _timeouts;

    public LoopbackServer Server { get; } = new();

    /// <summary>Downloads the server stalled that have timed out.</summary>
    public int TimedOut => _timeouts.Released;

    /// <summary>Runs frames until the condition holds, letting the server's stalls time out meanwhile.</summary>
    public void Until(Func<bool> condition) => Pump.Until(Runner, condition, _timeouts.Tick);
    public HeadlessRunner Runner { get; }
    public FakeDevice Device { get; } = new();
    public cpManager Manager => cpManager.instance ?? throw new InvalidOperationException("no manager");
    public IEnumerable<string> Lines => Runner.Log.Lines.Select(l => l.Text);

    /// <summary>
    /// Makes a real PNG, so the download goes through the actual decoder; the default 6 by 4 is the
    /// size the first test expects of the texture.
    /// </summary>
    public static byte[] Png(int width = 6, int height = 4)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0x29, 0xB6, 0xF6));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Serves title i well: a link, a status and a picture.</summary>
    public void ServeGood(int title, string link = GoodLink)
    {
        Server.Answer($"/t{title}/link.txt", 200, link);
        Server.Answer($"/t{title}/status.txt", 200, "live");
        Server.Answer($"/t{title}/picture.png", 200, Png(), "image/png");
    }

    /// <summary>Starts the first scene and waits for the manager's downloads to end.</summary>
    public void StartMenu()
    {
        Runner.LoadFirst(0);
        // A failed download counts as finished too, so this also returns when the server refuses
        // or stalls everything.
        Until(() => Manager.DownloadsFinished);
    }

    public void Load(string scene)
    {
        Runner.Runtime.Scenes.Load(scene);
        Runner.Frame();
        Runner.Frame();
    }

    public Entity Panel(int i) => Runner.Runtime.FindPath($"Canvas/Panel{i}") ?? throw new InvalidOperationException($"no panel {i}");

    /// <summary>
    /// A panel counts as shown only when all its parts agree: picture enabled and present, button
    /// pressable, tag visible. A False therefore says only that at least one of them is missing.
    /// </summary>
    public static bool Shows(Entity panel) =>
        panel.Require<UiRawImage>() is { Enabled: true, Texture: not null } && panel.Require<UiButton>().Interactable && panel.Child(0).ActiveSelf;

    /// <summary>Waits until downloads of this address have been given up this many times (the client logs each failure).</summary>
    public void WaitForFailures(string url, int times) =>
        Until(() => Lines.Count(l => l.StartsWith($"download of {url} failed", StringComparison.Ordinal)) >= times);

    public void Dispose() => Server.Dispose();
}

/// <summary>
/// Each test builds and disposes its own PromoRig, so server answers, request counts, log lines and
/// opened addresses never carry over from one test to the next.
/// </summary>
public class CrossPromotionTests
{
    [Fact]
    public void Titles_download_once_per_run_and_later_panels_show_at_once()
    {
        using var rig = new PromoRig(panels: new[] { 0, 0, 1 });
        rig.ServeGood(0);
        rig.ServeGood(1, "https://farm-band.example/\n");
        rig.StartMenu();

        // Two titles with three files each make six requests. The same number is expected again
        // after the scenes have been revisited.
        Assert.Equal(6, rig.Server.Requests);
        var first = rig.Manager._links[0];
        Assert.Equal((PromoRig.GoodLink, "live"), (first.Link, first.shouldShow));
        Assert.Equal((6, 4), (first.CpTexture!.Width, first.CpTexture.Height));
        Assert.Contains("live", rig.Lines);
        Assert.Contains(PromoRig.GoodLink, rig.Lines);

        rig.Runner.Runtime.Scenes.Load("Promo");
        rig.Runner.Frame();
        rig.Runner.Frame();
        Assert.All(new[] { 0, 1, 2 }, i => Assert.True(PromoRig.Shows(rig.Panel(i))));
        // Panels 0 and 1 both have title 0, so they must share the one downloaded texture and not
        // hold a copy each.
        Assert.Same(first.CpTexture, rig.Panel(1).Require<UiRawImage>().Texture);
        Assert.Equal(PromoRig.GoodLink, rig.Panel(0).Require<LoadCp>().link);

        // Back to the first scene: its second manager removes itself, and nothing is fetched again.
        var manager = rig.Manager;
        rig.Load("Menu");
        rig.Load("Promo");
        Assert.Same(manager, rig.Manager);
        Assert.Equal(6, rig.Server.Requests);
        Assert.Single(rig.Runner.Runtime.Roots, e => !e.IsDestroyed && e.Get<cpManager>() != null);
    }

    [Fact]
    public void Offline_panels_stay_hidden_and_a_press_opens_nothing()
    {
        // Nothing listens on the chosen port, so each connection is refused and the downloads fail
        // without waiting for a timeout.
        using var rig = new PromoRig(addressOf: (_, i) => $"http://127.0.0.1:{ClosedPort()}/t{i}");
        rig.StartMenu();
        Assert.All(rig.Manager._links, NothingArrived);

        rig.Load("Promo");
        // The panel tries the picture once more itself.
        rig.WaitForFailures(rig.Manager._links[0].ImageUrl, 2);
        // The wait ends at the log line; one more frame gives the panel the chance to react to the
        // failure before it is looked at.
        rig.Runner.Frame();

        Assert.False(PromoRig.Shows(rig.Panel(0)));
        rig.Panel(0).Require<LoadCp>().OpenLink();
        Assert.Empty(rig.Device.Opened);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("oversized")]
    [InlineData("slow")]
    public void Answers_that_are_not_a_complete_success_are_not_received(string answer)
    {
        // The limit of 2000 bytes lies below the 5000 of the oversized answer but leaves room for
        // the tiny picture of title 1, which has to arrive.
        using var rig = new PromoRig(timeout: TimeSpan.FromMilliseconds(300), maxBytes: 2000);
        foreach (var leaf in new[] { "link.txt", "status.txt", "picture.png" })
        {
            var path = $"/t0/{leaf}";
            switch (answer)
            {
                // The error answers carry a usable picture or link, so only the status code can be
                // the reason for turning them down.
                case "404": rig.Server.Answer(path, 404, leaf == "picture.png" ? PromoRig.Png() : "https://error.example/page"u8.ToArray()); break;
                case "500": rig.Server.Answer(path, 500, leaf == "picture.png" ? PromoRig.Png() : "https://error.example/page"u8.ToArray()); break;
                // The length is not sent ahead, so the client can notice the excess only while it
                // reads the body.
                case "oversized": rig.Server.Answer(path, 200, new byte[5000], sendLength: false); break;
                default: rig.Server.Stall(path); break;
            }
        }
        rig.ServeGood(1);
        rig.StartMenu();

        NothingArrived(rig.Manager._links[0]);
        // Title 1 is served well, which shows that the failures of title 0 do not hold up the
        // other title.
        Assert.NotNull(rig.Manager._links[1].CpTexture);
        // Only the stalled row may use the timeout, once for each of its three files; the other
        // rows must fail by themselves.
        Assert.Equal(answer == "slow" ? 3 : 0, rig.TimedOut);
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_not_received()
    {
        using var rig = new PromoRig();
        rig.ServeGood(0);
        // Status and content type both claim a good picture, so only the decoder can turn these
        // bytes down.
        rig.Server.Answer("/t0/picture.png", 200, "GIF89a not really a picture"u8.ToArray(), "image/png");
        rig.StartMenu();
        Assert.Null(rig.Manager._links[0].CpTexture);

        rig.Load("Promo");
        // The count runs over the whole log since the rig was made: 2 is the manager's failed try
        // plus the panel's.
        rig.WaitForFailures(rig.Manager._links[0].ImageUrl, 2); // the panel's own try
        rig.Runner.Frame();
        Assert.False(PromoRig.Shows(rig.Panel(0)));
    }

    /// <summary>
    /// Only http and https links open. One line break at the end, \n or \r\n, is allowed, as text
    /// files often end with one; a second break or a space inside the address makes the link
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://bubble-boats.example/play\n", true)]
    [InlineData("https://bubble-boats.example/play\r\n", true)]
    [InlineData("http://farm-band.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=trains", false)]
    [InlineData("https://two.example/a b", false)]
    [InlineData("https://bubble-boats.example/play\n\n", false)]
    public void Pressing_a_panel_opens_only_web_addresses(string link, bool opened)
    {
        using var rig = new PromoRig();
        rig.ServeGood(0, link);
        rig.StartMenu();
        rig.Load("Promo");

        rig.Runner.TapUi(rig.Panel(0));

        Assert.Contains("link is " + link, rig.Lines);
        if (opened)
        {
            // The device gets the link as it came; it strips the one line break when it launches the browser.
            Assert.Equal(new[] { link }, rig.Device.Opened);
            Assert.True(WebAddress.IsOpenable(rig.Device.Opened[0]));
        }
        else
        {
            Assert.Empty(rig.Device.Opened);
            Assert.Contains(rig.Lines, l => l.StartsWith("promotion link refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_link_file_saved_with_a_byte_order_mark_opens()
    {
        using var rig = new PromoRig();
        rig.ServeGood(0, "\uFEFF" + PromoRig.GoodLink + "\r\n");
        rig.StartMenu();
        rig.Load("Promo");

        rig.Runner.TapUi(rig.Panel(0));

        // The byte order mark is gone but the line break is still there: the text is decoded, not
        // trimmed.
        Assert.Equal(new[] { PromoRig.GoodLink + "\r\n" }, rig.Device.Opened);
    }

    [Fact]
    public void A_panel_started_before_the_link_arrived_fetches_it_itself_and_opens_it()
    {
        using var rig = new PromoRig();
        rig.ServeGood(0);
        rig.Server.Answer("/t0/link.txt", 404, "");
        rig.StartMenu();
        Assert.Null(rig.Manager._links[0].Link);

        // Replaces the 404 for the same path, so the manager's try has already failed and only the
        // panel's own request can bring the link.
        rig.Server.Answer("/t0/link.txt", 200, PromoRig.GoodLink);
        rig.Load("Promo");
        rig.Until(() => rig.Manager._links[0].Link != null);
        Assert.Equal("", rig.Panel(0).Require<LoadCp>().link);

        rig.Runner.TapUi(rig.Panel(0));
        Assert.Equal(new[] { PromoRig.GoodLink }, rig.Device.Opened);
    }

    [Fact]
    public void With_remove_ads_panels_hide_themselves_while_the_manager_still_downloads()
    {
        using var rig = new PromoRig(removeAds: true);
        rig.ServeGood(0);
        rig.ServeGood(1);
        rig.StartMenu();
        // The manager downloads whatever the setting says; it is the panel that checks it and
        // switches its whole object off.
        Assert.NotNull(rig.Manager._links[0].CpTexture);

        rig.Load("Promo");
        Assert.False(rig.Panel(0).ActiveSelf);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8765", "http://127.0.0.1:8765/t0/picture.png")]
    [InlineData("http://127.0.0.1:8765/", "http://127.0.0.1:8765/t0/picture.png")]
    [InlineData("http://localhost:9000/promo", "http://localhost:9000/promo/t0/picture.png")]
    [InlineData("ftp://127.0.0.1/", "https://promo.littletrains.example/t0/picture.png")]
    [InlineData("127.0.0.1:8765", "https://promo.littletrains.example/t0/picture.png")]
    [InlineData("", "https://promo.littletrains.example/t0/picture.png")]
    public void A_promotion_base_moves_every_title_address_onto_it(string @base, string picture)
    {
        using var rig = new PromoRig(source: new PromoSource(@base), addressOf: (_, i) => $"https://promo.littletrains.example/t{i}");
        // The addresses are already moved when the first scene has loaded, so the test waits for
        // no download and needs no server behind them.
        rig.Runner.LoadFirst(0);

        var title = rig.Manager._links[0];
        Assert.Equal(picture, title.ImageUrl);
        Assert.Equal(picture.Replace("picture.png", "link.txt", StringComparison.Ordinal), title.TextUrl);
        Assert.Equal(picture.Replace("picture.png", "status.txt", StringComparison.Ordinal), title.statusUrl);
    }

    [Fact]
    public void Hiding_ui_goes_0_95_s_after_each_time_it_is_shown()
    {
        Entity? tag = null;
        var runner = HeadlessRunner.ForCode(r =>
        {
            tag = r.Create("Tag");
            tag.Add<DisableAdUi>();
        });
        // The checks at 0.9 s and 1.0 s enclose the 0.95 s limit: the tag must still be on at the
        // first and off at the second.
        runner.Seconds(0.9f);
        Assert.True(tag!.ActiveSelf);
        runner.Seconds(0.1f);
        Assert.False(tag.ActiveSelf);

        // Showing the tag again has to start the time anew; if the old time ran on, it would
        // vanish before the next check.
        tag.SetActive(true);
        runner.Seconds(0.9f);
        Assert.True(tag.ActiveSelf);
        runner.Seconds(0.1f);
        Assert.False(tag.ActiveSelf);
    }

    [Fact]
    public void A_cross_promotion_call_picks_among_all_its_objects()
    {
        var entries = new List<Entity>();
        CrossPromotion? promo = null;
        var runner = HeadlessRunner.ForCode(r =>
        {
            for (var i = 0; i < 3; i++)
            {
                var e = r.Create($"Promo{i}");
                e.SetActive(false);
                entries.Add(e);
            }
            promo = r.Create("Promos").Add<CrossPromotion>();
            promo.AdsArray = entries.ToArray();
        }, seed: 7);

        // With three objects and a fixed seed, 60 calls are ample for each index to turn up, and
        // the result is the same in every run.
        var seen = new HashSet<int>();
        for (var n = 0; n < 60; n++)
        {
            promo!.CallCrossPromoAd();
            var on = entries.FindIndex(e => e.ActiveSelf);
            Assert.Equal(1, entries.Count(e => e.ActiveSelf));
            seen.Add(on);
            // Switched off again by hand, so that the next call starts with none active and the
            // count of one stays meaningful.
            entries[on].SetActive(false);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }

    /// <summary>
    /// Null marks a value that was never received, so a failed download must leave the title's
    /// fields untouched, without an empty text or a part of the answer.
    /// </summary>
    private static void NothingArrived(Links title)
    {
        Assert.Null(title.Link);
        Assert.Null(title.shouldShow);
        Assert.Null(title.CpTexture);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; once the listener has stopped,
    /// connections to that port are refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>
/// Uses the game's real content through GameHarness, not PromoRig, so its own titles and panels are
/// the ones that fail.
/// </summary>
public class UnreachablePromotionsTests
{
    [Fact]
    public void WithNoPromotionServerTheRunLogsOneLineAndGoesOnQuietly()
    {
        // Both services go in before the start, because the manager begins its downloads with the
        // first scene. The base moves the title addresses to an unreachable loopback port, and
        // LogEachFailure = false keeps the client from logging each one.
        var game = new GameHarness(beforeStart: h =>
        {
            h.Rt.Provide(new PromoSource("http://127.0.0.1:9"));
            h.Rt.Provide<IHttp>(new WebHttp(h.Rt.MainThread, h.Log) { LogEachFailure = false });
        }).Start(0);
        Pump.Until(game.Runner, () => cpManager.instance is { DownloadsFinished: true });
        // A second visit of the menu: its panels try again, still quietly.
        game.Rt.Scenes.Load(0);
        // 60 frames with 15 ms of sleep give at least 0.9 s of real time; frames alone would pass
        // too quickly for the network threads to answer.
        for (var i = 0; i < 60; i++)
        {
            game.Runner.Frame();
            Thread.Sleep(15); // the panels' own tries answer from the network threads
        }

        var lines = game.Log.Lines.Select(l => l.Text).ToList();
        // The log covers both visits of the menu, so the second one must not repeat the line.
        Assert.Single(lines, l => l.StartsWith("promotions are not reachable", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("download of", StringComparison.Ordinal));
    }
}
