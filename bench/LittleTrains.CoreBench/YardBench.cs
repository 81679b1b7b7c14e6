// Headless figures of the yard scenes on the real content: how long a scene takes to load (build its objects,
// no pictures) and what one frame costs while the scene plays (the train moving, its wheels and smoke, the
// tweens, and in the crane scene the physics steps with the trigger tests).
using System.Diagnostics;
using LittleTrains;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;

internal static class YardBench
{
    private static readonly (int Index, string Name)[] Scenes = { (3, "repair"), (4, "coupling"), (5, "crane") };

    public static void Run()
    {
        var content = GameContent.Load(GameContent.FindContentDir(), new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly });
        foreach (var (index, name) in Scenes)
        {
            const int Loads = 20, Warm = 120, Measured = 600;
            var load = TimeSpan.Zero;
            double frame = 0;
            for (var i = 0; i < Loads; i++)
            {
                var runner = new HeadlessRunner();
                var rt = runner.Runtime;
                rt.StrictErrors = false;
                rt.Provide(SettingsStore.InMemory(runner.Log));
                rt.Provide<IDevice>(new FakeDevice());
                rt.Provide<IHttp>(new FakeHttp(rt.MainThread));
                rt.Provide<IAdNetworkA>(new FakeAdNetworkA(rt.MainThread, new List<string>()));
                rt.Provide<IAdNetworkB>(new FakeAdNetworkB(new List<string>()));
                content.Install(rt);
                GameBoot.Configure(rt);
                var gm = GameManager.Instance;
                gm.lv = i % 4;
                var sw = Stopwatch.StartNew();
                rt.LoadFirstScene(index);
                load += sw.Elapsed;
                if (i != Loads - 1) continue;
                // The last load is played for a while: the drive-in and what follows; on the crane a finger
                // held down circles over the dock and the carriages, so the claw, trolley and cable keep moving.
                var finger = index == 5;
                if (finger) runner.Press(new System.Numerics.Vector3(0, 1, 0));
                void Step(int f)
                {
                    if (finger) runner.DragTo(new System.Numerics.Vector3(5f * MathF.Cos(f * 0.02f), -0.5f + 2.5f * MathF.Sin(f * 0.03f), 0));
                    rt.Step(1f / 60f);
                }
                for (var f = 0; f < Warm; f++) Step(f);
                sw.Restart();
                for (var f = 0; f < Measured; f++) Step(Warm + f);
                frame = sw.Elapsed.TotalMilliseconds * 1000 / Measured;
            }
            Console.WriteLine($"yard {name} (index {index}): load {load.TotalMilliseconds / Loads:F2} ms, frame {frame:F1} us");
        }
    }
}
