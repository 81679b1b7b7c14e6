using LittleTrains.Ads;
using LittleTrains.Ads.House;
using LittleTrains.Platform;

namespace LittleTrains.TestKit;

/// <summary>
/// The real game on its menu with every kind of house ad up and the small tag each ad wears: the banner along the
/// top, the medium rectangle the loading screen shows, a full-screen ad, and the promotion panels (whose tags come
/// with their pictures).
/// </summary>
public static class AdTags
{
    /// <summary>The menu with its banner, the medium rectangle and a full-screen ad on show, in a language of the "language" setting.</summary>
    public static GameRig MenuWithEveryAd(int language)
    {
        var rig = new GameRig(houseAds: new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0, Seed = 1 },
            commandLine: new Dictionary<string, int> { ["language"] = language }).Start(0);
        var stage = rig.Stage!;
        // Network A starts on a thread of its own, as on a phone: its answer comes when it comes.
        Pump.Until(rig.Runner, () => AdCalls.instance is { isBigBannerLoaded: true, interstitial3: not null } && Owners(rig).Contains("HouseBanner"));
        MorvekAdHandler.showMREC();
        MorvekAdHandler.showSuccessInterstitial();
        Pump.Until(rig.Runner, () => stage.FullScreenUp);
        return rig;
    }

    /// <summary>The word of every ad tag there is, shown or hidden, with the name of the ad or panel that wears it.</summary>
    public static IEnumerable<(string Owner, UiText Word)> Words(GameRig rig)
    {
        foreach (var root in rig.Rt.Roots.ToArray())
        foreach (var t in root.InTree<UiText>(includeInactive: true))
            if (t.Entity.Parent is { Name: "AdTag" } tag)
                yield return (tag.Parent?.Name ?? "", t);
    }

    private static List<string> Owners(GameRig rig) => Words(rig).Select(w => w.Owner).ToList();
}
