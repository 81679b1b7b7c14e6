using LittleTrains.HouseAds;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;

namespace LittleTrains;

/// <summary>The game's own start-up, run once by the desktop host after it has provided its services.</summary>
public static class GameBoot
{
    public static void Configure(Runtime runtime)
    {
        // On the desktop both ad networks are house ads drawn in the game window; a host or test that brings its
        // own networks keeps them.
        HouseAdStage? stage = null;
        HouseAdStage Stage() => stage ??= new HouseAdStage(runtime, HouseAdOptions.FromEnvironment(runtime.Log));
        if (runtime.TryService<IAdNetworkA>() == null) runtime.Provide<IAdNetworkA>(new HouseNetworkA(Stage()));
        if (runtime.TryService<IAdNetworkB>() == null) runtime.Provide<IAdNetworkB>(new HouseNetworkB(Stage()));
        if (stage != null)
        {
            runtime.Provide(stage);
            runtime.Log.Info($"house ads: {stage.Options}");
        }

        runtime.RunAfterFirstScene(MorvekAdHandler.RunOnStart);
    }
}
