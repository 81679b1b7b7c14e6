/*
 * Runs the four trains through WholeGameBot once per input way, with SwitchPlayers in place of the
 * finger players, then checks the stored progress and the order of scenes visited.
 */
using LittleTrains.State;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.Tests.WholeGame;

/// <summary>The whole game from a fresh install, played without a finger: one switch only, and a gamepad only.</summary>
public class SwitchGameTests
{
    private readonly ITestOutputHelper _out;

    public SwitchGameTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(SwitchWay.OneSwitchTap, 1, 2)]
    [InlineData(SwitchWay.OneSwitchKey, 1, 1)]
    [InlineData(SwitchWay.Gamepad, 0, 0)]
    public void A_child_plays_all_four_trains_without_touching_a_thing(SwitchWay way, int switches, int speed)
    {
        using var rig = new WholeGameRig(seed: 5);
        rig.Settings.Set(GameSettings.SwitchAccess, switches);
        rig.Settings.Set(GameSettings.ScanSpeed, speed);
        // These players expect no log texts, so per scene the bot checks only for unexpected error
        // lines, the painted parts and that the scene leads on.
        var bot = new WholeGameBot(rig, SwitchPlayers.For(way, rig.Rig.Keys));
        var stored = bot.PlayEveryTrain();
        _out.WriteLine(string.Join(" > ", bot.Visited));

        // Progress is read after each train; the fourth unlocks nothing, so 3 repeats.
        Assert.Equal(new[] { 1, 2, 3, 3 }, stored);
        // Take(7) keeps the first train's scenes only.
        Assert.Equal(new[] { "Workshop", "Repair", "Coupling", "Crane", "StationDriveIn", "BoardingStation", "8.BoardingScene3" },
            bot.Visited.Where(v => v is not ("MainMenu" or "Loading" or "Selection" or "Celebration")).Take(7));
        Assert.Equal(4, bot.Visited.Count(v => v == "8.BoardingScene3"));
    }
}
