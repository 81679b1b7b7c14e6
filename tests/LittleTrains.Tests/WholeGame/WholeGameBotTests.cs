using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.Tests.WholeGame;

public class WholeGameBotTests
{
    private readonly ITestOutputHelper _out;

    public WholeGameBotTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_child_plays_all_four_trains_from_a_fresh_install_and_each_journey_unlocks_the_next()
    {
        using var rig = new WholeGameRig(seed: 5);
        Assert.False(File.Exists(rig.SettingsPath)); // a fresh install
        var bot = new WholeGameBot(rig);
        var stored = bot.PlayEveryTrain();
        _out.WriteLine(string.Join(" > ", bot.Visited));
        _out.WriteLine(bot.Stats.ToString());

        Assert.Equal(new[] { 1, 2, 3, 3 }, stored); // and after each celebration
        var oneTrain = new[]
        {
            "MainMenu", "Loading", "Selection", "Loading", "Workshop", "Loading", "Repair", "Loading", "Coupling", "Loading", "Crane",
            "Loading", "StationDriveIn", "Loading", "BoardingStation", "Loading", "8.BoardingScene3", "Loading", "Celebration",
        };
        var whole = oneTrain.ToList();
        for (var k = 2; k <= 4; k++) whole.AddRange(new[] { "Selection", "Loading" }.Concat(oneTrain));
        whole.RemoveAt(whole.Count - 1); // the fourth train gets no celebration: it goes home from the journey's end
        Assert.Equal(whole, bot.Visited);
        Assert.Equal(new[] { 0, 1, 2, 3 }, bot.ProgressAtChoice); // "Button" as stored on disk when each train was chosen
        // The seeded networks both filled and missed over the run: network A served interstitials, and some passes
        // fell back to network B or found nothing ready.
        Assert.True(bot.Stats.Misses > 0 && bot.Stats.InterstitialsA > 0 && bot.Stats.InterstitialsB + bot.Stats.NoInterstitial > 0, bot.Stats.ToString());
    }
}
