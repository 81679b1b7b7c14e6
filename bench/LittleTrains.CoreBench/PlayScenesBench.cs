using System.Numerics;
using LittleTrains.Station;

namespace LittleTrains.Bench;

/// <summary>
/// The yard and station scenes on the headless runner: their loads, and a frame while each plays: the trains
/// rolling with their wheels and smoke, the crane's claw circling (physics steps and trigger tests), the boarding
/// station's three rigged animals posing and blinking, the journey's view scrolling while the drive button is held.
/// </summary>
public static class PlayScenesBench
{
    public static void Run(BenchTable t)
    {
        SceneBench.Measure(t, 3, "repair");
        SceneBench.Measure(t, 4, "coupling");
        SceneBench.Measure(t, 5, "crane, finger circling", play: (rig, f) =>
        {
            if (f == -120) rig.Runner.Press(new Vector3(0, 1, 0));
            rig.Runner.DragTo(new Vector3(5f * MathF.Cos(f * 0.02f), -0.5f + 2.5f * MathF.Sin(f * 0.03f), 0));
        });
        SceneBench.Measure(t, 6, "drive-in, driving", play: (rig, f) =>
        {
            if (f == -120) rig.Runner.Input.Press(new Vector2(600, 400));
        }, frames: 240);
        SceneBench.Measure(t, 7, "boarding station");
        SceneBench.Measure(t, 8, "loading screen", frames: 120, settle: 0.3f); // it moves on after 4 s
        SceneBench.Measure(t, 9, "journey, view scrolling", play: (rig, f) =>
        {
            if (f != -120) return;
            var button = rig.Rt.Find("bg")!.Get<BoardingScene2>()!.MovingTrainINd;
            rig.Runner.Input.Press(rig.Rt.MainCamera!.WorldToScreen(button.Position));
        }, frames: 240);
        SceneBench.Measure(t, 10, "celebration", frames: 60, settle: 0.3f); // back to the selection within seconds
    }
}
