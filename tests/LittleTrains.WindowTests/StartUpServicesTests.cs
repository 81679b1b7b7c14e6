using LittleTrains.Desktop;
using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.TestKit;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// The test rig and the desktop start the game with the same services, so a service the game gains is in every test
/// at once (no window needed: the host's start-up before its window opens, and the devices its window gives after).
/// </summary>
public class StartUpServicesTests
{
    private static HashSet<string> DesktopServices()
    {
        var folder = Path.Combine(Path.GetTempPath(), "littletrains-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var options = HostOptions.Parse(new[]
            {
                "--settings", Path.Combine(folder, "settings.json"), "--system-settings", Path.Combine(folder, "system.json"),
            }, out var error)!;
            Assert.Null(error);
            var runtime = new Runtime(GameLog.Quiet(), 1);
            Assert.True(Boot.Prepare(runtime, options, out _, out var problem), problem);
            // Given by the window once it is up (the device, the question, the keys and gamepads), as the slots of the
            // game's devices that the start leaves empty.
            return Names(runtime.ServiceTypes.Append(typeof(IDevice)).Append(typeof(IGrownUpsGate)).Append(typeof(IKeyInput)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static HashSet<string> Names(IEnumerable<Type> types) => types.Select(t => t.FullName!).ToHashSet();

    [Fact]
    public void The_rig_provides_what_the_desktop_start_provides()
    {
        var desktop = DesktopServices();
        Assert.Contains(typeof(SettingsStore).FullName!, desktop);

        // With house ads, exactly the desktop's set.
        var house = new GameRig(houseAds: new HouseAdOptions { InitSeconds = 0, LoadSeconds = 0 });
        Assert.Equal(desktop.Order(), Names(house.Rt.ServiceTypes).Order());

        // With the scriptable networks in their place, the same but for the house ads' own layer.
        var fakes = new GameRig();
        desktop.Remove(typeof(HouseAdStage).FullName!);
        Assert.Equal(desktop.Order(), Names(fakes.Rt.ServiceTypes).Order());
    }
}
