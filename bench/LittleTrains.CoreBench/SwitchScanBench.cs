using LittleTrains.State;
using LittleTrains.TestKit;

namespace LittleTrains.Bench;

/// <summary>A steady frame while one switch's highlight steps along the scene's things (what a press would reach, found anew each frame).</summary>
public static class SwitchScanBench
{
    public static void Run(BenchTable t)
    {
        static void OneSwitch(GameRig rig)
        {
            rig.Settings.Set(GameSettings.SwitchAccess, 1);
            rig.Settings.Set(GameSettings.ScanSpeed, 2);
        }
        SceneBench.Measure(t, 2, "workshop with one switch", OneSwitch, (_, _) => { });
        SceneBench.Measure(t, 7, "boarding with one switch", OneSwitch, (_, _) => { }, settle: 1f);
    }
}
