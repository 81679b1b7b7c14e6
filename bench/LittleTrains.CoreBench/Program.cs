// Cost of one headless frame of the engine: a scene of 500 objects with 50 running tweens and 100 colliders,
// and the bytes allocated per steady-state frame. Run: dotnet run -c Release --project bench/LittleTrains.CoreBench
using System.Diagnostics;
using System.Numerics;
using LittleTrains.Platform;

const int Objects = 500, Tweens = 50, Colliders = 100, Warm = 600, Measured = 6000;

var runner = HeadlessRunner.ForCode(rt =>
{
    rt.Create("Camera").Add<Camera>();
    var rnd = new Random(3);
    for (var i = 0; i < Objects; i++)
    {
        var e = rt.Create("o" + i);
        e.LocalPosition = new Vector3(rnd.NextSingle() * 14 - 7, rnd.NextSingle() * 9 - 4.5f, 0);
        e.Add<SpriteView>().Order = i % 7;
        if (i < Colliders)
        {
            var c = e.Add<BoxCollider>();
            c.Size = new Vector2(0.3f, 0.3f);
            c.IsTrigger = i % 10 == 0;
            if (i % 10 == 0) e.Add<Body>().Velocity = new Vector2(0.5f, 0);
        }
        if (i % 25 == 0) e.Add<Spinner>();
    }
});
var rt = runner.Runtime;
rt.StrictErrors = false;

// Tweens that loop forever, so the count stays at 50.
for (var i = 0; i < Tweens; i++)
    rt.Find("o" + (i * 7))!.MoveX(3f, 1f + i * 0.01f).Repeat(-1, yoyo: true);

for (var i = 0; i < Warm; i++) rt.Step(1f / 60f);

var before = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (var i = 0; i < Measured; i++) rt.Step(1f / 60f);
sw.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

Console.WriteLine($"objects {Objects}, running tweens {rt.Tweens.Count}, colliders {Colliders}");
Console.WriteLine($"frame cost: {sw.Elapsed.TotalMilliseconds * 1000 / Measured:F1} us per frame (goal: under 250 us)");
Console.WriteLine($"allocated: {(double)allocated / Measured:F1} bytes per frame once warm (goal: 0)");
StationFigures.Run();
YardBench.Run();

sealed class Spinner : Script
{
    protected override void OnFrame() => Entity.LocalRotation += 1f;
}
