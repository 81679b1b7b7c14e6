using System.Diagnostics;
using System.Numerics;
using LittleTrains;
using LittleTrains.Platform;

/// <summary>
/// The station scenes on the headless runner: how long each takes to build, and the cost of a frame of the
/// boarding station (three rigged animals posing and blinking) and of the drive-in while the train rolls.
/// </summary>
internal static class StationFigures
{
    private const int Warm = 300, Measured = 3000;

    public static void Run()
    {
        var content = GameContent.Load(GameContent.FindContentDir(), new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly });
        foreach (var (index, name) in new[] { (6, "drive-in"), (7, "boarding station"), (9, "journey") })
        {
            var load = Start(content, index, out var runner);
            var held = index == 6;
            if (held) runner.Input.Press(new Vector2(600, 400));
            for (var i = 0; i < Warm; i++) runner.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Measured; i++) runner.Frame();
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{name} (scene {index}): built in {load:F1} ms; frame {sw.Elapsed.TotalMilliseconds * 1000 / Measured:F1} us" +
                              $"{(held ? " with the finger held" : "")}, {(double)allocated / Measured:F0} bytes per frame");
        }
    }

    private static double Start(GameContent content, int index, out HeadlessRunner runner)
    {
        runner = new HeadlessRunner();
        var rt = runner.Runtime;
        rt.StrictErrors = false;
        rt.Provide(SettingsStore.InMemory(runner.Log));
        content.Install(rt);
        PlayStart.Choose(rt, 0, new[] { "green" }, out _);
        var sw = Stopwatch.StartNew();
        rt.LoadFirstScene(index);
        runner.Frame();
        return sw.Elapsed.TotalMilliseconds;
    }
}
