// Headless figures of the engine and the real scenes; no display needed:
//   dotnet run -c Release --project bench/LittleTrains.CoreBench
// The desktop bench (bench/LittleTrains.Bench) prints these rows too, in its one table.
namespace LittleTrains.Bench;

public static class CoreBench
{
    /// <summary>Every headless figure. A scene's own bench file adds one line here: <c>MySceneBench.Run(t);</c></summary>
    public static void AddFigures(BenchTable t)
    {
        t.Section("headless (no window)");
        EngineBench.Run(t);
        MenuAndWorkshopBench.Run(t);
        PlayScenesBench.Run(t);
        SwitchScanBench.Run(t);
    }

    public static int Main()
    {
        var t = new BenchTable("Little Trains headless bench");
        AddFigures(t);
        t.Print();
        return 0;
    }
}
