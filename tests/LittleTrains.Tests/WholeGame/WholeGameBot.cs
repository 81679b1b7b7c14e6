using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.WholeGame;

/// <summary>
/// Plays the whole game, scene after scene, with one <see cref="IScenePlayer"/> per scene. After each scene it checks
/// the scene's log texts, that nothing went wrong, and (after the workshop) that the scene dresses the chosen train in
/// the painted parts.
/// </summary>
public sealed class WholeGameBot
{
    /// <summary>Error lines the game writes when an ad network has no ad to give: expected, not a fault.</summary>
    public static readonly string[] ExpectedErrorPrefixes =
    {
        "interstitial ad1 failed to load an ad with error : ",
        "interstitial ad2 failed to load an ad with error : ",
        "interstitial ad3 failed to load an ad with error : ",
        "Rewarded ad failed to load an ad with error : ",
    };

    public WholeGameBot(WholeGameRig rig, Dictionary<string, IScenePlayer>? players = null)
    {
        Rig = rig;
        Players = players ?? ScenePlayers.Default();
    }

    public WholeGameRig Rig { get; }
    public HeadlessRunner Runner => Rig.Runner;
    public Dictionary<string, IScenePlayer> Players { get; }

    /// <summary>The train of this pass, 0 to 3.</summary>
    public int Train { get; private set; }

    /// <summary>Whether this pass has been through the main menu yet.</summary>
    public bool MenuSeen { get; set; }

    /// <summary>The sprites painted in the workshop of this pass, in the vehicle's child order.</summary>
    public List<string>? Painted { get; set; }

    /// <summary>The sprites painted in the workshop of the train before, if there was one.</summary>
    public List<string>? PaintedBefore { get; private set; }

    /// <summary>The scenes played, in order, over the whole run.</summary>
    public List<string> Visited { get; } = new();

    public AdStats Stats { get; } = new();

    /// <summary>The unlocked count in the settings file at the moment each train was chosen.</summary>
    public List<int> ProgressAtChoice { get; } = new();

    public void Frame() => Runner.Frame();
    public void Seconds(float s) => Runner.Seconds(s);
    public void TapUi(string path) => Runner.TapUi(Rig.Require(path));

    /// <summary>Starts the game at the main menu, as a first launch does.</summary>
    public void Launch()
    {
        Rig.Rt.LoadFirstScene(0);
        MenuSeen = false;
    }

    /// <summary>
    /// Starts the game at the main menu and plays the four trains one after another, as a child does from a fresh
    /// install; gives the progress stored on disk after each of them.
    /// </summary>
    public List<int> PlayEveryTrain()
    {
        Launch();
        var stored = new List<int>();
        for (var lv = 0; lv < 4; lv++)
        {
            PlayTrain(lv);
            stored.Add(Rig.StoredProgress());
        }
        return stored;
    }

    /// <summary>Plays one train from wherever the game is (the menu, or the selection after a celebration) to the end of its celebration.</summary>
    public void PlayTrain(int lv)
    {
        Train = lv;
        PaintedBefore = Painted ?? PaintedBefore;
        Painted = null;
        // A train ends with its celebration; the fourth, which wins nothing more, goes home from the journey's end.
        var done = false;
        var last = "";
        for (var scenes = 0; !done; scenes++)
        {
            Assert.True(scenes < 40, $"train {lv + 1} never reached the end: {string.Join(" > ", Visited)}");
            var name = Rig.Rt.Scenes.ActiveName;
            done = name == "Celebration" || (name == "Loading" && last == "8.BoardingScene3" && lv == 3);
            PlayScene(name);
            last = name;
        }
        Assert.Equal("Selection", Rig.Rt.Scenes.ActiveName);
    }

    private void PlayScene(string name)
    {
        Assert.True(Players.TryGetValue(name, out var player), $"no player for the scene \"{name}\"");
        Visited.Add(name);
        var loads = Rig.Rt.Scenes.LoadsDone;

        if (Painted != null && player!.DressesTrain)
        {
            Frame();
            var train = Rig.Rt.Find($"Train{Train + 1}") ?? throw new Xunit.Sdk.XunitException($"\"{name}\" does not show Train{Train + 1}");
            Assert.Equal(Painted, train.Children.Take(Painted.Count).Select(c => c.Get<SpriteView>()?.Sprite?.Id));
        }

        player!.Play(this);
        Assert.True(Runner.Until(() => Rig.Rt.Scenes.LoadsDone != loads, 30f), $"\"{name}\" never led on");
        // The painted parts ride along in the game state through every later scene.
        if (Painted != null) Assert.Equal(Painted, Rig.Gm.TrainPartsSelection.Select(p => p.Id));

        var lines = Rig.Log.Lines;
        Rig.Log.Clear();
        var unexpected = lines.Where(l => l.Level == LogLevel.Error && !ExpectedErrorPrefixes.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, $"in \"{name}\": {string.Join("\n", unexpected.Select(l => l.Text))}");
        Stats.Misses += lines.Count(l => l.Level == LogLevel.Error);
        AssertInOrder(name, player.ExpectedLog(this), lines.Select(l => l.Text).ToList());
    }

    /// <summary>Every expected text appears, in this order, among the lines (others may come between).</summary>
    public static void AssertInOrder(string scene, IReadOnlyList<string> expected, IReadOnlyList<string> lines)
    {
        var at = 0;
        foreach (var text in expected)
        {
            while (at < lines.Count && lines[at] != text) at++;
            if (at == lines.Count)
                throw new Xunit.Sdk.XunitException($"in \"{scene}\" the log lacks \"{text}\" (in order: {string.Join(" | ", expected)}); it has: {string.Join(" | ", lines)}");
            at++;
        }
    }

    public sealed class AdStats
    {
        public int OddPasses, InterstitialsA, InterstitialsB, NoInterstitial, Misses;
        public override string ToString() => $"odd {OddPasses}, A {InterstitialsA}, B {InterstitialsB}, none {NoInterstitial}, misses {Misses}";
    }
}
