using LittleTrains.Platform;
using LittleTrains.Platform.Ads;

namespace LittleTrains.Bench;

/// <summary>The real game on the headless runner: the real content, settings in memory, fakes for the device, downloads and ads.</summary>
public sealed class GameRig
{
    private static readonly Lazy<GameContent> SharedContent = new(() =>
        GameContent.Load(GameContent.FindContentDir(), new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly }));

    public static GameContent Content => SharedContent.Value;

    public GameRig(int seed = 1)
    {
        Runner = new HeadlessRunner(seed);
        var rt = Runner.Runtime;
        rt.StrictErrors = false;
        rt.Provide(SettingsStore.InMemory(Runner.Log, GameSettings.All));
        rt.Provide<IDevice>(new FakeDevice { Reachability = Reachability.NotReachable });
        rt.Provide<IHttp>(new FakeHttp(rt.MainThread));
        rt.Provide<IAdNetworkA>(new FakeAdNetworkA(rt.MainThread, new List<string>()));
        rt.Provide<IAdNetworkB>(new FakeAdNetworkB(new List<string>()));
        Content.Install(rt);
        GameBoot.Configure(rt);
    }

    public HeadlessRunner Runner { get; }
    public Runtime Rt => Runner.Runtime;

    /// <summary>Loads a scene: the first with <see cref="HeadlessRunner.LoadFirst"/>, later ones by a load and one frame.</summary>
    public void Load(int index)
    {
        if (Rt.Scenes.ActiveIndex < 0) Runner.LoadFirst(index);
        else
        {
            Rt.Scenes.Load(index);
            Runner.Frame();
        }
    }
}
