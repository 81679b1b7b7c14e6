using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Ads;

/// <summary>The loading screen's ads, passed on to the ad facade.</summary>
public sealed class LoadingAds : ILoadingAds
{
    public void showMREC() => MorvekAdHandler.showMREC();
    public void showSuccessInterstitial() => MorvekAdHandler.showSuccessInterstitial();
    public void hideMREC() => MorvekAdHandler.hideMREC();
}
