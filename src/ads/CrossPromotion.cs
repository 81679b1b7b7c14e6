using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Ads;

/// <summary>Shows one of several prepared promotion objects, chosen at random, on request.</summary>
public class CrossPromotion : Script
{
    public Entity[] AdsArray = Array.Empty<Entity>();

    public void CallCrossPromoAd()
    {
        if (AdsArray.Length == 0) return;
        AdsArray[Runtime.Random.Range(0, AdsArray.Length)].SetActive(true);
    }
}
