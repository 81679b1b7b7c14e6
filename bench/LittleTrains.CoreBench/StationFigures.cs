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
            // The drive-in and the journey are measured while the train rolls and the view scrolls (the first
            // seconds of driving, before the first stop); the boarding station while its animals pose and blink.
            var held = index != 7;
            var rt = runner.Runtime;
            if (index == 6) runner.Input.Press(new Vector2(600, 400));
            if (index == 9)
            {
                var button = rt.Find("bg")!.Get<BoardingScene2>()!.MovingTrainINd;
                runner.Input.Press(rt.MainCamera!.WorldToScreen(button.Position));
            }
            var warm = held ? 30 : Warm;
            var measured = held ? 240 : Measured;
            for (var i = 0; i < warm; i++) runner.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < measured; i++) runner.Frame();
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var moved = index == 7 ? "" : $", the train at x {rt.MainCamera!.Entity.Parent?.Position.X:F1}";
            Console.WriteLine($"{name} (scene {index}): built in {load:F1} ms; frame {sw.Elapsed.TotalMilliseconds * 1000 / measured:F1} us" +
                              $"{(held ? " while driving" : "")}, {(double)allocated / measured:F0} bytes per frame{moved}");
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
