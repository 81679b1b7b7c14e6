using System.Numerics;
using LittleTrains.Platform;
using Xunit;

using LittleTrains.Tests.Station;
using LittleTrains.Tests.Workshop;
using LittleTrains.Tests.Yard;
using LittleTrains.Ads;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.WholeGame;

/// <summary>
/// Plays one scene of the game the way a child does: only through the pointer (press, hold, move, release) and the
/// back key, never by moving objects or calling the scene's scripts. A player may read the scene to decide where to
/// touch next and may check what it sees.
/// </summary>
public interface IScenePlayer
{
    /// <summary>Plays the scene on show until the child's last touch has asked for the next scene.</summary>
    void Play(WholeGameBot bot);

    /// <summary>The texts the scene writes to the log, in order, in this pass (other lines may come between).</summary>
    IReadOnlyList<string> ExpectedLog(WholeGameBot bot);

    /// <summary>Whether the scene shows the chosen train, dressed in the parts painted in the workshop.</summary>
    bool DressesTrain { get; }
}

/// <summary>
/// The player of each scene, by the scene's name in the build table. A scene that gets built replaces its entry here
/// with its own player, e.g. <c>["Repair"] = new RepairPlayer()</c>, or wraps an existing scene bot in one line:
/// <c>["Repair"] = new DelegatePlayer(bot => RepairBot.Play(bot.Runner), dressesTrain: true, "some text", "another")</c>.
/// </summary>
public static class ScenePlayers
{
    public static Dictionary<string, IScenePlayer> Default() => new(StringComparer.Ordinal)
    {
        ["MainMenu"] = new MenuPlayer(),
        ["Selection"] = new SelectionPlayer(),
        ["Workshop"] = new WorkshopPlayer(),
        ["Loading"] = new LoadingPlayer(),
        ["Celebration"] = new CelebrationPlayer(),
        // The day's play time is used up: a grown-up answers the question and play goes on.
        ["Goodnight"] = new DelegatePlayer(bot => { bot.Seconds(1f); bot.TapUi("Canvas/GrownUps"); }, dressesTrain: true),
        ["Repair"] = new DelegatePlayer(bot => { new YardBot(bot.Rig).Repair(); bot.TapUi("Canvas/FinalBtn"); }, dressesTrain: true),
        ["Coupling"] = new DelegatePlayer(bot => { new YardBot(bot.Rig).CoupleAll(); bot.TapUi("Canvas/FinalBtn"); }, dressesTrain: true),
        ["Crane"] = new DelegatePlayer(bot => { new YardBot(bot.Rig).LoadAll(); bot.TapUi("Canvas/FinalBtn"); }, dressesTrain: true),
        ["StationDriveIn"] = new DelegatePlayer(DriveIn, dressesTrain: true, "timeLimit"),
        ["BoardingStation"] = new DelegatePlayer(bot =>
        {
            var station = new StationBot(bot.Rig);
            foreach (var animal in JourneyBot.Animals) station.Serve(animal);
            bot.TapUi("Canvas/FinalBtn");
        }, dressesTrain: true, "cheks", "1", "cheks", "2", "cheks", "3"),
        ["8.BoardingScene3"] = new DelegatePlayer(Journey, dressesTrain: true,
            "timeLimit", "chekf", "chekg", "timeLimit", "chekf", "chekg", "timeLimit", "chekf", "chekg", "scemecompolerte"),
    };

    /// <summary>Holds a finger down until the train halts at the station, then taps on.</summary>
    private static void DriveIn(WholeGameBot bot)
    {
        bot.Runner.Press(new Vector3(0, 2, 0));
        Assert.True(bot.Runner.Until(() => bot.Rig.Log.Contains("timeLimit"), 30f), "the train never reached the station");
        bot.Runner.Release();
        bot.Seconds(1.5f);
        bot.TapUi("Canvas/FinalBtn");
    }

    /// <summary>Drives from stop to stop serving each passenger; the last train, which wins nothing more, goes home from the end panel.</summary>
    private static void Journey(WholeGameBot bot)
    {
        var journey = new JourneyBot(new StationBot(bot.Rig));
        foreach (var animal in JourneyBot.Animals)
        {
            journey.DriveToStop();
            journey.ServeStop(animal);
        }
        bot.Seconds(1f);
        bot.TapUi(bot.Train <= 2 ? "Canvas/FinalBtn" : "Canvas/Temcs/Home");
    }
}

/// <summary>A player made of a method that plays the scene, and the log texts the scene writes in order.</summary>
public sealed class DelegatePlayer : IScenePlayer
{
    private readonly Action<WholeGameBot> _play;
    private readonly string[] _log;

    public DelegatePlayer(Action<WholeGameBot> play, bool dressesTrain, params string[] log)
    {
        _play = play;
        DressesTrain = dressesTrain;
        _log = log;
    }

    public bool DressesTrain { get; }

    public IReadOnlyList<string> ExpectedLog(WholeGameBot bot) => _log;

    public void Play(WholeGameBot bot) => _play(bot);
}

/// <summary>A scene that is a picture and a next button: the child taps the button.</summary>
public sealed class NextButtonPlayer : IScenePlayer
{
    public bool DressesTrain => false;

    public IReadOnlyList<string> ExpectedLog(WholeGameBot bot) => Array.Empty<string>();

    public void Play(WholeGameBot bot)
    {
        bot.Seconds(0.5f);
        bot.TapUi("Canvas/FinalBtn");
    }
}

/// <summary>The main menu: the intro plays, then the play button.</summary>
public sealed class MenuPlayer : IScenePlayer
{
    public bool DressesTrain => false;

    public IReadOnlyList<string> ExpectedLog(WholeGameBot bot) => new[] { "Initialise", "loadscene" };

    public void Play(WholeGameBot bot)
    {
        bot.MenuSeen = true;
        bot.Seconds(2.5f); // the title has dropped in and the play button popped up
        bot.TapUi("Canvas/Play");
    }
}

/// <summary>
/// The train selection: on the way back from a finished journey the child goes home to the menu first; coming from
/// the menu, the child steps the carousel to the train of this pass, checks the train after it is still locked, and
/// taps the train.
/// </summary>
public sealed class SelectionPlayer : IScenePlayer
{
    public bool DressesTrain => false;

    public IReadOnlyList<string> ExpectedLog(WholeGameBot bot) => Array.Empty<string>();

    public void Play(WholeGameBot bot)
    {
        bot.Frame();
        if (!bot.MenuSeen)
        {
            bot.TapUi("Canvas/Home");
            return;
        }

        var rig = bot.Rig;
        var lv = bot.Train;
        Assert.Equal(lv, rig.Gm.Coins); // every train played so far has unlocked the next
        bot.ProgressAtChoice.Add(rig.StoredProgress());
        var lockObj = rig.Require("Canvas/Lock");
        for (var i = 1; i <= lv; i++)
        {
            bot.TapUi("Canvas/Right");
            bot.Seconds(0.6f);
            Assert.False(lockObj.ActiveSelf, $"train {i + 1} is unlocked");
        }
        if (lv < 3)
        {
            bot.TapUi("Canvas/Right");
            bot.Seconds(0.6f);
            Assert.True(lockObj.ActiveSelf, $"train {lv + 2} is still locked");
            Assert.False(rig.Require("Canvas/Train1").Require<UiButton>().Interactable);
            bot.TapUi("Canvas/Left");
            bot.Seconds(0.6f);
        }
        Assert.Equal(lv, rig.Gm.lv);
        Assert.True(rig.Require("Canvas/Train1").Require<UiButton>().Interactable, $"train {lv + 1} can be chosen");
        bot.TapUi("Canvas/Train1");
        Assert.Equal(2, rig.Gm.sceneNumber);
    }
}

/// <summary>
/// The loading screen: the medium rectangle is up while the bar fills; on every second pass of the run an
/// interstitial is offered at half bar, from the first ready slot of network A, else from network B; a full-screen ad
/// that comes up is closed with its close button.
/// </summary>
public sealed class LoadingPlayer : IScenePlayer
{
    private readonly List<string> _expected = new();

    public bool DressesTrain => false;

    public IReadOnlyList<string> ExpectedLog(WholeGameBot bot) => _expected.ToList();

    public void Play(WholeGameBot bot)
    {
        _expected.Clear();
        var rig = bot.Rig;
        var manager = AdCalls.instance ?? throw new InvalidOperationException("no ad manager");
        var pass = rig.Gm.currentaddnumber + 1;
        bot.Frame(); // the screen starts
        if (manager.isBigBannerLoaded) Assert.True(manager.BigBannerView!.Visible(), "the medium rectangle is up while the bar fills");

        // Just before half bar: what the manager will find when it asks for an interstitial.
        Assert.True(bot.Runner.Until(() => rig.Require("Canvas/Bar/Fill").Require<UiImage>().FillAmount >= 0.49f, 3f));
        var readySlot = Enumerable.Range(1, 3).FirstOrDefault(i => Slot(manager, i) is { } ad && ad.CanShow());
        var networkB = rig.Rt.Service<LittleTrains.Platform.Ads.IAdNetworkB>() as LittleTrains.Ads.House.HouseNetworkB;
        var bReady = networkB is { IsInitialized: true } && networkB.IsReady(manager.myIntPlacementId);
        Assert.True(bot.Runner.Until(() => rig.Gm.currentaddnumber == pass, 1f));
        bot.Frame();

        if (pass % 2 == 1)
        {
            Assert.Null(rig.Stage.Current);
            bot.Stats.OddPasses++;
            return;
        }

        if (readySlot > 0)
        {
            bot.Stats.InterstitialsA++;
            CloseAd(bot);
            _expected.Add($"Interstitial ad{readySlot} full screen content closed.");
            _expected.Add($"Loading the interstitial ad{readySlot}.");
        }
        else if (bReady)
        {
            bot.Stats.InterstitialsB++;
            _expected.AddRange(new[] { "NimboAds OnNimboAdsShowStart", "Loading the interstitial ad1.", "Loading the interstitial ad2.",
                "Loading the interstitial ad3.", "Admob not Loaded" });
            CloseAd(bot);
            _expected.AddRange(new[] { "Nimbo Int completed", "NimboAds OnNimboAdsShowComplete" });
        }
        else
        {
            bot.Stats.NoInterstitial++;
            Assert.Null(rig.Stage.Current);
            _expected.AddRange(new[] { "Loading the interstitial ad1.", "Loading the interstitial ad2.", "Loading the interstitial ad3.", "Admob not Loaded",
                "NimboAds OnNimboAdsShowFailure" });
        }
    }

    private static void CloseAd(WholeGameBot bot)
    {
        var close = bot.Rig.AdClose();
        Assert.True(close != null, "an interstitial came up at half bar");
        bot.Seconds(0.3f);
        bot.Runner.TapUi(close!);
        Assert.Null(bot.Rig.Stage.Current);
    }

    private static LittleTrains.Platform.Ads.IInterstitialAd? Slot(AdCalls m, int i) => i switch
    {
        1 => m.interstitial1,
        2 => m.interstitial2,
        _ => m.interstitial3,
    };
}

/// <summary>The celebration after the last journey: the child watches; it goes on to the selection by itself.</summary>
public sealed class CelebrationPlayer : IScenePlayer
{
    // The child's own painted train stands in the middle of the balloons.
    public bool DressesTrain => true;

    public IReadOnlyList<string> ExpectedLog(WholeGameBot bot) => Array.Empty<string>();

    public void Play(WholeGameBot bot)
    {
        bot.Frame();
        bot.MenuSeen = false; // the next pass starts from the menu again
    }
}

/// <summary>
/// The workshop: the child drags each part from the tray onto its silhouette (in a different order for each train),
/// taps a colour, and rubs the brush to and fro over the part until it is painted; then taps the next button.
/// </summary>
public sealed class WorkshopPlayer : IScenePlayer
{
    private int _before;
    private int _after;

    public bool DressesTrain => false;

    public IReadOnlyList<string> ExpectedLog(WholeGameBot bot) => new[] { "C,plepte" + _before, "C,plepte" + _after };

    public void Play(WholeGameBot bot)
    {
        var rig = bot.Rig;
        var runner = bot.Runner;
        _before = bot.PaintedBefore?.Count ?? 0; // the scene names what the last vehicle left behind
        bot.Frame();
        var bg = rig.Require("bg").Require<AssemblingOfTruck>();
        var palette = rig.Rt.Service<SpriteCatalog>().PaletteNames;
        var k = bot.Train + 1;
        bot.Seconds(3f); // the hint has come and gone

        for (var n = 0; bg.Allparts.Count > 0; n++)
        {
            Assert.True(n < 12, "the tray never empties");
            WorkshopHand.PlaceAndPaint(runner, bg, bg.Allparts[(k + n) % bg.Allparts.Count], (k * 3 + n) % palette.Count);
        }

        Assert.True(bg.FinalBtn.ActiveInTree);
        _after = bg.TruckSpareParts1.ChildCount;
        bot.Painted = rig.Gm.TrainPartsSelection.Select(s => s.Id).ToList();
        Assert.Equal(bg.TruckSpareParts1.Children.Select(c => c.Require<SpriteView>().Sprite!.Id), bot.Painted);
        runner.TapUi(bg.FinalBtn);
        Assert.Equal(3, rig.Gm.sceneNumber);
    }
}

internal static class BannerViews
{
    public static bool Visible(this LittleTrains.Platform.Ads.IBannerView view) =>
        view is LittleTrains.Ads.House.HouseBanner h ? h.Visible : throw new InvalidOperationException("not a house banner");
}
