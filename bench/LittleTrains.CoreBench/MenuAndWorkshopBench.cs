using System.Numerics;
using LittleTrains.Workshop;

namespace LittleTrains.Bench;

/// <summary>The menu, the selection and the workshop headless: idle, and a workshop part dragged to and fro.</summary>
public static class MenuAndWorkshopBench
{
    public static void Run(BenchTable t)
    {
        SceneBench.Measure(t, 0, "menu");
        SceneBench.Measure(t, 1, "selection");
        SceneBench.Measure(t, 2, "workshop");

        // Held by a finger that sweeps low across the room (clear of its slot), crossing the tray's edge both ways.
        Vector3 low = default;
        SceneBench.Measure(t, 2, "workshop, a part dragged", setUp: rig =>
        {
            var bg = rig.Rt.Find("bg")!.Require<AssemblingOfTruck>();
            var piece = bg.Allparts[0];
            low = new Vector3(0, piece.Require<MoveAbleItems>().PositionToMoveObjectSecond.Position.Y - 2.5f, 0);
            rig.Runner.Press(piece.Position);
            rig.Runner.Frame();
        }, play: (rig, i) => rig.Runner.DragTo(low + new Vector3(-6f + 5f * (1f + MathF.Sin(i * 0.05f)), 0, 0)));
    }
}
