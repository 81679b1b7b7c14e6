using System.Globalization;
using LittleTrains.Platform;

namespace LittleTrains.Ads.House;

/// <summary>
/// How the desktop's house ads behave: how long the networks take to start and to load an ad, how often a load
/// finds an ad, and how long a rewarded ad runs. Each can be set from the environment:
/// <list type="bullet">
/// <item>LITTLETRAINS_ADS_INIT_SECONDS: start-up time of each network (default 0.3);</item>
/// <item>LITTLETRAINS_ADS_LOAD_SECONDS: time an ad load takes (default 0.5);</item>
/// <item>LITTLETRAINS_ADS_FILL_PERCENT: share of loads that find an ad, 0 to 100 (default 100);</item>
/// <item>LITTLETRAINS_ADS_REWARD_SECONDS: countdown of a rewarded ad (default 5);</item>
/// <item>LITTLETRAINS_ADS_SEED: seed of the fill draws (default: a new one every run).</item>
/// </list>
/// </summary>
public sealed record HouseAdOptions
{
    public const string InitVariable = "LITTLETRAINS_ADS_INIT_SECONDS";
    public const string LoadVariable = "LITTLETRAINS_ADS_LOAD_SECONDS";
    public const string FillVariable = "LITTLETRAINS_ADS_FILL_PERCENT";
    public const string RewardVariable = "LITTLETRAINS_ADS_REWARD_SECONDS";
    public const string SeedVariable = "LITTLETRAINS_ADS_SEED";

    public double InitSeconds { get; init; } = 0.3;
    public double LoadSeconds { get; init; } = 0.5;
    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;
    public double RewardedSeconds { get; init; } = 5.0;
    public int? Seed { get; init; }

    /// <summary>The options from the environment; a value that does not read is logged and the default kept.</summary>
    public static HouseAdOptions FromEnvironment(GameLog? log = null, Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var o = new HouseAdOptions();
        o = o with { InitSeconds = Seconds(read, InitVariable, o.InitSeconds, log) };
        o = o with { LoadSeconds = Seconds(read, LoadVariable, o.LoadSeconds, log) };
        o = o with { RewardedSeconds = Seconds(read, RewardVariable, o.RewardedSeconds, log) };
        var fill = read(FillVariable);
        if (!string.IsNullOrWhiteSpace(fill))
        {
            if (double.TryParse(fill.Trim().TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out var percent)
                && percent is >= 0 and <= 100)
                o = o with { FillRate = percent / 100.0 };
            else
                log?.Info($"{FillVariable}=\"{fill}\" is not a percentage from 0 to 100; keeping {o.FillRate * 100:0.#}");
        }
        var seed = read(SeedVariable);
        if (!string.IsNullOrWhiteSpace(seed))
        {
            if (int.TryParse(seed.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) o = o with { Seed = s };
            else log?.Info($"{SeedVariable}=\"{seed}\" is not a whole number; the fill draws are not seeded");
        }
        return o;
    }

    private static double Seconds(Func<string, string?> read, string name, double fallback, GameLog? log)
    {
        var text = read(name);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 600)
            return v;
        log?.Info($"{name}=\"{text}\" is not a number of seconds from 0 to 600; keeping {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"start {InitSeconds} s, load {LoadSeconds} s, fill {FillRate * 100:0.#} %, rewarded {RewardedSeconds} s");
}
