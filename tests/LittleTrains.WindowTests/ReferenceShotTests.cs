using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using LittleTrains.Ads.House;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using LittleTrains.TestKit;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// Every screen of the game, play scenes and the grown-ups' side, shot in a 1200 x 800 window and compared with the
/// reference kept in "reference" beside these tests (halved to 600 x 400): a button or a picture that moves fails,
/// with a diff picture under "screens/reference" next to the test binaries. A scene's shot is the frame at a fixed
/// time of the game's own clock with a fixed seed, which no busy machine changes; the screens reached by taps are
/// ones that stand still once open. <c>tools/refshots.sh</c> takes them all anew after a change of art or layout.
/// </summary>
[LongPlay(210)]
public sealed class ReferenceShotTests : IDisposable
{
    /// <summary>Set to "update", the shots are written as the new references instead of compared.</summary>
    public const string UpdateVariable = "LITTLETRAINS_REFSHOTS";

    private const int Seed = 5;

    // Canvas places (800 x 533.33, origin bottom-left) of the menu's buttons, where its intro leaves them.
    private static readonly Vector2 CornerButton = new(400 - 364, 266.667f + 230);
    private static readonly Vector2 PrivacyButton = new(400 - 355, 266.667f - 215);
    private static readonly Vector2 PlayButton = new(400, 266.667f - 185);

    // In the reference's pixels (600 x 400): the corner's footer, which names this run's log and settings files
    // and the game's version.
    private static readonly SKRectI CornerFooter = new(40, 336, 560, 372);
    // The menu's Play button goes on pulsing under the grown-ups' panels, in step with when the panel was opened.
    private static readonly SKRectI PulsingPlay = new(240, 355, 360, 400);
    // On the loading screen the child's train crosses the bridge and the bar fills under it, from the pass's first
    // frame: where they are when a tap brought the screen differs from run to run.
    private static readonly SKRectI RidingTrain = new(230, 40, 570, 195);
    private static readonly SKRectI FillingBar = new(255, 305, 585, 372);

    /// <summary>One reference shot: how the game is started, what is done to reach the screen, what is left out.</summary>
    /// <param name="After">Game time of a scene's shot (the run then ends); null: the shot is taken after <paramref name="Reach"/>.</param>
    private sealed record Shot(string Name, string[] Args, double? After, Func<WindowSession, string>? Reach = null,
        SKRectI[]? Masks = null, bool Promotions = false)
    {
        public SKRectI[] Masked => Masks ?? Array.Empty<SKRectI>();
    }

    private static string[] Scene(int index, params string[] more) =>
        new[] { "--scene", index.ToString(CultureInfo.InvariantCulture) }.Concat(more).ToArray();

    private static readonly string[] NoAds = { "--set", "removeads=1" };

    private static readonly Shot[] Shots =
    {
        // The play scenes, each at a moment its opening has settled.
        new("menu", Scene(0, NoAds), 5),
        new("selection", Scene(1, NoAds), 3),
        new("workshop", Scene(2, "--train", "1"), 3),
        new("repair", Scene(3, "--train", "2", "--paint", "pink,yellow,sky"), 3),
        new("coupling", Scene(4, "--train", "3", "--paint", "orange,green"), 3),
        new("crane", Scene(5, "--train", "4", "--paint", "purple,sky"), 3),
        new("drive-in", Scene(6, "--train", "3", "--paint", "pink,yellow,sky"), 3),
        new("boarding", Scene(7, "--train", "1", "--paint", "red,yellow,green,blue,orange"), 3),
        new("loading", Scene(8, NoAds), 2),
        new("journey", Scene(9, "--train", "2", "--paint", "purple,yellow,green"), 3),
        new("celebration", Scene(10, "--train", "2", "--paint", "orange,sky"), 1),
        new("goodnight", Scene(11, "--train", "4", "--paint", "sky"), 3),

        // The grown-ups' side and the ads.
        new("banner", Scene(0), 5),
        new("promotion", Scene(0), 5, Promotions: true),
        new("gate", Scene(0), null, play => OpenGate(play), new[] { PulsingPlay }),
        new("corner", Scene(0), null, play => OpenCorner(play), new[] { CornerFooter, PulsingPlay }),
        new("privacy", Scene(0), null, play => OpenPrivacy(play)),
        new("fullscreen-ad", Scene(8), null, play => ShowInterstitial(play)),
        new("loading-ad", Scene(0), null, play => ShowRectangle(play), new[] { RidingTrain, FillingBar }),
    };

    public static TheoryData<string> Names
    {
        get
        {
            var names = new TheoryData<string>();
            foreach (var s in Shots) names.Add(s.Name);
            return names;
        }
    }

    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-refshot");

    public ReferenceShotTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>Where the references are kept: the folder in the source tree, so that taking them anew updates it.</summary>
    public static string ReferenceFolder =>
        typeof(ReferenceShotTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ReferenceShots").Value!;

    private static string PromoServer =>
        typeof(ReferenceShotTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "PromoServer").Value!;

    private static bool Updating => Environment.GetEnvironmentVariable(UpdateVariable) == "update";

    [WindowTheory]
    [MemberData(nameof(Names))]
    public void The_screen_looks_as_its_reference_shot(string name)
    {
        var shot = Shots.Single(s => s.Name == name);
        using var promo = shot.Promotions ? PromoServerProcess.Start(_out) : null;
        var full = Take(shot, promo?.Address);

        using var window = ShotCompare.Load(full);
        using var small = ShotCompare.Downscale(window);
        ShotCompare.Blank(small, shot.Masked);
        var referencePath = Path.Combine(ReferenceFolder, name + ".png");
        var kept = Path.Combine(WindowSession.Screens, "reference");
        ShotCompare.Save(small, Path.Combine(kept, name + ".png"));
        if (Updating)
        {
            ShotCompare.Save(small, referencePath);
            _out.WriteLine($"reference {name} taken anew ({new FileInfo(referencePath).Length / 1024} KB)");
            return;
        }

        Assert.True(File.Exists(referencePath), $"there is no reference shot {name}.png yet: take them with tools/refshots.sh");
        using var reference = ShotCompare.Load(referencePath);
        var d = ShotCompare.Compare(reference, small, shot.Masked);
        _out.WriteLine($"{name}: {d}");
        if (d.Within(ShotCompare.AllowedShare)) return;
        var diff = Path.Combine(kept, name + ".diff.png");
        using (var picture = ShotCompare.DiffPicture(reference, small, shot.Masked)) ShotCompare.Save(picture, diff);
        Assert.Fail($"{name} differs from its reference: {d}; more than {ShotCompare.AllowedShare:P1} allowed. "
                    + $"What moved is magenta in {diff}; the shot is {Path.Combine(kept, name + ".png")}. "
                    + "If the change is meant, take the references anew with tools/refshots.sh.");
    }

    /// <summary>Runs the game to the shot's screen and returns the full-size screenshot.</summary>
    private string Take(Shot shot, string? promoAddress)
    {
        var args = new List<string>(shot.Args)
        {
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--windowed", "1200x800", "--mute",
            "--system-settings", Path.Combine(_dir.FullName, "no-system-file.json"),
        };
        var path = Path.Combine(_dir.FullName, shot.Name + ".png");
        // The house ads start and load at once: on a busy machine too they are up long before the shot.
        var env = new Dictionary<string, string?>
        {
            [HouseAdOptions.SeedVariable] = "1", [HouseAdOptions.InitVariable] = "0", [HouseAdOptions.LoadVariable] = "0",
        };
        if (promoAddress != null) env[LittleTrains.Ads.PromoSource.EnvironmentVariable] = promoAddress;
        if (shot.After is { } after)
        {
            WarmUp(args, env, after);
            args.AddRange(new[] { "--screenshot", path, "--after", after.ToString(CultureInfo.InvariantCulture) });
        }

        using var play = new WindowSession(_dir, _out, env, args.ToArray());
        if (shot.Reach != null) return shot.Reach(play);
        play.Until(() => play.Host.Output.Contains($"screenshot {path} at", StringComparison.Ordinal), $"the shot of {shot.Name}");
        // The frame asked for and no later one, however many frames a busy machine left to catch up.
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"screenshot {path} at {shot.After:0.00} s"), play.Host.Output);
        if (shot.Promotions)
            Assert.False(play.Host.Output.Contains("promotions are not reachable", StringComparison.Ordinal),
                $"the promotion server was not reached:\n{play.Host.Output}");
        return path;
    }

    /// <summary>
    /// A first start of the scene, run two seconds past the shot, so the shot is of a second start: a picture first
    /// drawn at a new size (a particle growing, say) is shown from the nearest size there is until its own is made in
    /// the background, which a busy machine can leave for the shot's frame; the second start finds it in the cache.
    /// </summary>
    private void WarmUp(List<string> args, Dictionary<string, string?> env, double after)
    {
        // A folder of its own for the settings and the log, the shot's raster cache.
        var dir = Directory.CreateDirectory(Path.Combine(_dir.FullName, "first-start")).FullName;
        var first = args.Concat(new[] { "--screenshot", Path.Combine(dir, "shot.png"), "--after", (after + 2).ToString(CultureInfo.InvariantCulture) });
        using var host = new HostProcess(dir, new Dictionary<string, string?>(env) { ["XDG_CACHE_HOME"] = HostProcess.CacheHome(_dir.FullName) }, first.ToArray());
        Assert.True(host.WaitForExit(WindowSession.Deadline) == 0, $"the first start did not run to its end:\n{host.Output}");
    }

    // The menu's intro is over: its buttons stand where they stay.
    private static void MenuSettled(WindowSession play) => play.WaitForScene(0, "MainMenu", 5);

    // A screen reached by a tap has had time to open fully: a second of the window's time, then its next shot.
    private static string Settled(WindowSession play)
    {
        play.WatchWindow(1);
        return play.NextShot();
    }

    private static string OpenGate(WindowSession play)
    {
        MenuSettled(play);
        play.Tap(play.Canvas(CornerButton.X, CornerButton.Y));
        play.WaitForText("parents' corner: asking a grown-up");
        return Settled(play);
    }

    private static string OpenCorner(WindowSession play)
    {
        MenuSettled(play);
        play.Tap(play.Canvas(CornerButton.X, CornerButton.Y));
        play.AnswerGate(Seed);
        play.WaitForText("parents' corner: open");
        return Settled(play);
    }

    private static string OpenPrivacy(WindowSession play)
    {
        MenuSettled(play);
        play.Tap(play.Canvas(PrivacyButton.X, PrivacyButton.Y));
        return Settled(play);
    }

    // The run's first loading pass goes straight on to the menu; the second, after Play, holds the game under a
    // full-screen ad at half bar.
    private static string ShowInterstitial(WindowSession play)
    {
        MenuSettled(play);
        play.Tap(play.Canvas(PlayButton.X, PlayButton.Y));
        play.WaitUntilHeld(8);
        return Settled(play);
    }

    // Play on the menu: the run's first loading pass shows the medium rectangle, with its tag, in the lower-left
    // while the bar fills (an odd pass: no full-screen ad).
    private static string ShowRectangle(WindowSession play)
    {
        MenuSettled(play);
        play.Tap(play.Canvas(PlayButton.X, PlayButton.Y));
        play.WaitForScene(8, "Loading", 0.5);
        return play.NextShot();
    }

    /// <summary>The local promotion server of tools/promo-server on a free port of this machine, ended with the test.</summary>
    private sealed class PromoServerProcess : IDisposable
    {
        private readonly Process _process;
        public string Address { get; }

        private PromoServerProcess(Process process, string address)
        {
            _process = process;
            Address = address;
        }

        public static PromoServerProcess Start(ITestOutputHelper output)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            var psi = new ProcessStartInfo("python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add(PromoServer);
            psi.ArgumentList.Add("--port");
            psi.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
            var process = Process.Start(psi) ?? throw new InvalidOperationException("python3 did not start");
            var server = new PromoServerProcess(process, $"http://127.0.0.1:{port}");
            // It is ready once it says where it listens.
            var line = process.StandardOutput.ReadLine();
            output.WriteLine($"promotion server: {line}");
            Assert.True(line != null && line.Contains($"127.0.0.1:{port}", StringComparison.Ordinal), $"the promotion server did not start: {line}");
            return server;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
