/*
 * Times the engine on a scene built in code from a fixed random seed, so that runs stay
 * comparable. Run steps the scene unmeasured first, then times further steps together with
 * collecting the drawables, and adds one row to the table. The stepping stays on the calling
 * thread, the only one whose allocations are counted.
 */
using System.Diagnostics;
using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.Bench;

/// <summary>The engine alone: a scene of 500 objects with 50 running tweens and 100 colliders.</summary>
public static class EngineBench
{
    private const int Objects = 500, Tweens = 50, Colliders = 100, Warm = 600, Measured = 6000;

    public static void Run(BenchTable t)
    {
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
                    // Objects 0, 10, ... 90 get a body, the same ten whose colliders are triggers.
                    if (i % 10 == 0) e.Add<Body>().Velocity = new Vector2(0.5f, 0);
                }
                if (i % 25 == 0) e.Add<Spinner>();
            }
        });
        var rt = runner.Runtime;
        rt.StrictErrors = false;
        // The highest index is 49 * 7 = 343, below Objects; with more than 72 tweens Find would
        // look for an object that was not created.
        for (var i = 0; i < Tweens; i++) rt.Find("o" + (i * 7))!.MoveX(3f, 1f + i * 0.01f).Repeat(-1, yoyo: true);
        var drawables = new List<DrawItem>(Objects);
        for (var i = 0; i < Warm; i++) { rt.Step(1f / 60f); rt.CollectWorldDrawables(drawables); }

        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < Measured; i++)
        {
            rt.Step(1f / 60f);
            rt.CollectWorldDrawables(drawables); // the drawing order, as the window sorts it every frame
        }
        // Dividing as double keeps small leaks visible: 600 bytes over 6000 frames gives 0.1, so
        // the 0 B goal fails.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
        sw.Stop();
        var us = sw.Elapsed.TotalMilliseconds * 1000 / Measured;
        t.Row($"headless engine frame ({Objects} objects, {Tweens} tweens, {Colliders} colliders) + drawing order",
            $"{us:0.0} us, {BenchTable.Bytes(bytes)}/frame", "< 250 us, 0 B", us < 250 && bytes == 0);
    }

    private sealed class Spinner : Script
    {
        protected override void OnFrame() => Entity.LocalRotation += 1f;
    }
}
