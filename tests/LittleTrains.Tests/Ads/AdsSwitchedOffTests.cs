/*
 * Checks the level at which house ads log a failed load. With a fill rate of 0 a missing ad is
 * expected and must be logged as Normal, while with 0.5 it counts as an Error. The test starts the
 * ads, pumps frames until failures appear in the log and compares their levels.
 */
using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Tests.Ads;
using Xunit;
using LittleTrains.Ads;
using LittleTrains.TestKit;

namespace LittleTrains.Tests.Ads;

/// <summary>House ads told to serve none: every "no ad" is the expected state, logged as information.</summary>
public class AdsSwitchedOffTests
{
    [Theory]
    [InlineData(0.0, LogLevel.Normal)]
    [InlineData(0.5, LogLevel.Error)]
    public void A_network_set_to_serve_no_ads_logs_its_no_ad_as_information(double fill, LogLevel expected)
    {
        var rig = new HouseRig(new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, FillRate = fill, Seed = 11 });
        MorvekAdHandler.initializeSDK(true);
        Pump.Until(rig.Runner, () => rig.Lines.Any(l => l.Contains("failed to load an ad", StringComparison.Ordinal)));
        // At fill 0 it waits for four failures, so the check for errors covers more than the
        // first; at 0.5 some loads may succeed, so one failure is enough.
        if (fill == 0) Pump.Until(rig.Runner, () => rig.Lines.Count(l => l.Contains("failed to load an ad", StringComparison.Ordinal)) == 4);

        var failures = rig.Runner.Log.Lines.Where(l => l.Text.Contains("failed to load an ad", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(failures);
        Assert.All(failures, l => Assert.Equal(expected, l.Level));
        if (fill == 0) Assert.DoesNotContain(rig.Runner.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
