using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// The frame meter tells steady frames from events by what the engine read of the child's touch: fed through the
/// runtime's own input path, no window needed. It logs every 10 steady frames here; a scene load waits 60 frames,
/// any other event 10, before counting again.
/// </summary>
public class FrameMeterTests
{
    private static readonly Vector2 At = new(300, 200);

    /// <summary>
    /// 160 frames of an empty scene, the meter ticked before each step; <paramref name="what"/> happens in frame 80
    /// (a hold lasts to the end, "hold, lift" lifts in frame 110). Expected: the frames whose tick logged, and how.
    /// </summary>
    [Theory]
    [InlineData("nothing", "71 idle, 81 idle, 91 idle, 101 idle, 111 idle, 121 idle, 131 idle, 141 idle, 151 idle")]
    [InlineData("tap", "71 idle, 101 idle, 111 idle, 121 idle, 131 idle, 141 idle, 151 idle")]
    [InlineData("back", "71 idle, 101 idle, 111 idle, 121 idle, 131 idle, 141 idle, 151 idle")]
    [InlineData("hold", "71 idle, 101 pointer held, 111 pointer held, 121 pointer held, 131 pointer held, 141 pointer held, 151 pointer held")]
    [InlineData("hold, lift", "71 idle, 101 pointer held, 131 idle, 141 idle, 151 idle")]
    [InlineData("new picture", "71 idle, 100 idle, 110 idle, 120 idle, 130 idle, 140 idle, 150 idle, 160 idle")]
    [InlineData("scene load", "71 idle, 151 idle")]
    public void Steady_frames_are_counted_between_the_touches_the_engine_read(string what, string expected)
    {
        var run = HeadlessRunner.ForCode(rt => rt.Create("Camera").Add<Camera>());
        var meter = new FrameMeter(run.Log, 10);
        var logged = new List<string>();
        var pictures = 0;
        for (var frame = 1; frame <= 160; frame++)
        {
            if (what == "new picture" && frame == 80) pictures++;
            var before = run.Log.Lines.Count;
            meter.Tick(run.Runtime, pictures);
            foreach (var line in run.Log.Lines.Skip(before))
            {
                Assert.Matches(@"^frame meter: \d+(\.\d)? bytes allocated per frame over 10 frames in scene 0, (idle|pointer held)$", line.Text);
                logged.Add($"{frame} {line.Text[(line.Text.LastIndexOf(", ", StringComparison.Ordinal) + 2)..]}");
            }

            if (frame == 80)
            {
                switch (what)
                {
                    case "tap": run.Input.Press(At); run.Input.Release(); break;
                    case "back": run.Input.Back(); break;
                    case "hold" or "hold, lift": run.Input.Press(At); break;
                    case "scene load": run.Runtime.Scenes.Load(0); break;
                }
            }
            // A hold drags the finger about a little every frame.
            if (what.StartsWith("hold", StringComparison.Ordinal) && frame > 80 && (what == "hold" || frame < 110)) run.Input.MoveTo(At + new Vector2(frame % 7, 0));
            if (what == "hold, lift" && frame == 110) run.Input.Release();
            run.Frame();
        }
        Assert.Equal(expected, string.Join(", ", logged));
    }
}
