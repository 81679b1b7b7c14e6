using System.Diagnostics;
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.Tests.WholeGame;

/// <summary>
/// Random fingers on every scene of the game. In the suite twenty seeds play a quarter of an hour of game time each; the long run is
/// an hour of game time:
///   LITTLETRAINS_MONKEY_MINUTES=60 dotnet test tests/LittleTrains.Tests --filter FullyQualifiedName~Monkey
/// and a failing seed is replayed with LITTLETRAINS_MONKEY_SEED=n (and the same minutes), as the failure prints.
/// </summary>
public class MonkeyTests
{
    private const double SuiteMinutes = 15;
    // Twenty seeds, each long enough to enter every scene: a fault that shows on one seed in two is all but sure to show.
    private static readonly int[] SuiteSeeds = Enumerable.Range(1, 20).ToArray();

    private readonly ITestOutputHelper _out;

    public MonkeyTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Random_taps_drags_holds_idles_and_back_keys_in_every_scene_break_nothing_and_leave_nothing_behind()
    {
        var minutes = Number(Monkey.MinutesVariable) ?? SuiteMinutes;
        var seeds = Number(Monkey.SeedVariable) is { } one ? new[] { (int)one } : SuiteSeeds;
        foreach (var seed in seeds)
        {
            var monkey = new Monkey(seed, minutes);
            var clock = Stopwatch.StartNew();
            monkey.Run();
            _out.WriteLine($"seed {seed}: {minutes} game minutes in {clock.Elapsed.TotalSeconds:0.0} s, {monkey.FramesPlayed} frames, {monkey.Actions} actions, " +
                           $"{monkey.LedOn} scene changes by the fingers; entered {string.Join(", ", monkey.Entered.Select(e => $"{e.Key} {e.Value}"))}");
            if (Environment.GetEnvironmentVariable(Monkey.SeedVariable) != null)
                foreach (var (text, n) in monkey.Said) _out.WriteLine($"  {n,6} {text}");
            var table = GameHarness.Content.Table;
            if (minutes * 60 >= table.Count * monkey.SliceSeconds)
                Assert.All(table.Scenes, s => Assert.True(monkey.Entered.ContainsKey(s.Name), $"the monkey never entered \"{s.Name}\""));
        }
    }

    [Fact]
    public void A_seed_replays_the_same_run()
    {
        string Run()
        {
            var m = new Monkey(seed: 11, gameMinutes: 4);
            m.Run();
            return $"{m.FramesPlayed} {m.Actions} {m.LedOn} {string.Join(",", m.Entered)} {string.Join(",", m.Said)}";
        }
        Assert.Equal(Run(), Run());
    }

    private static double? Number(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text
            ? double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : null;
}
