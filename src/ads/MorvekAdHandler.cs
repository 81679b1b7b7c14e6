using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.State;

namespace LittleTrains.Ads;

/// <summary>
/// The only door from the scenes to advertising. Its operations are named after moments of play (play button,
/// success, failure, pause, exit), so a scene says when an ad may appear, not which one; each forwards to the ad
/// manager and does nothing while there is none. It also sends the player's consent to network B, once, just before
/// the networks start.
/// </summary>
public static class MorvekAdHandler
{
    /// <summary>Consent record of network B: category, key.</summary>
    public const string ConsentCategory = "gdpr";
    public const string ConsentKey = "consent";

    /// <summary>Starts both networks at most once per run, sending the consent record to network B first.</summary>
    public static void initializeSDK(bool consent)
    {
        if (Game.Settings.Get(GameSettings.AdsOff))
        {
            GameConstants.firstTimeCheck = true;
            return;
        }
        if (GameConstants.firstTimeCheck) return;
        GameConstants.firstTimeCheck = true;
        Runtime.Current.TryService<IAdNetworkB>()?.SetConsent(ConsentCategory, ConsentKey, consent);
        AdCalls.instance?.initializeSDK();
    }

    /// <summary>Runs once after the first scene has loaded (hooked up at boot): listens for the game quitting.</summary>
    public static void RunOnStart()
    {
        var device = Runtime.Current.TryService<IDevice>();
        if (device != null) device.Quitting += Quit;
    }

    /// <summary>Nothing to tidy up when the game quits.</summary>
    public static void Quit()
    {
    }

    public static void showPlayButtonInterstitial() => Interstitial();

    public static void showExitInterstitial() => Interstitial();

    public static void showSuccessInterstitial() => Interstitial();

    public static void showFailureInterstitial() => Interstitial();

    public static void showPauseInterstitial() => Interstitial();

    private static void Interstitial()
    {
        var manager = AdCalls.instance;
        if (manager == null || Game.Settings.Get(GameSettings.AdsOff)) return;
        manager.showInterstitial();
    }

    /// <summary>Puts the banners up; this one does not look at the remove-ads flag.</summary>
    public static void showBanner() => AdCalls.instance?.ShowBanner();

    public static void hideBanner() => AdCalls.instance?.RemoveBanner();

    /// <summary>The medium rectangle; the manager checks the remove-ads flag and whether it has loaded.</summary>
    public static void showMREC() => AdCalls.instance?.showBigBanner();

    public static void hideMREC() => AdCalls.instance?.hideBigBanner();

    /// <summary>Rewarded ads are not offered through the scenes' door.</summary>
    public static void loadRewaredVideo()
    {
    }

    public static void showRewardedVideo()
    {
    }
}
