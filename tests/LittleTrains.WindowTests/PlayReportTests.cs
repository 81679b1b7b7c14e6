/*
 * Checks the lines PlayReport writes to the log, by stepping a HeadlessRunner one frame at a time
 * and handing the report the pointer of that frame. Each test gets its runner, report and line
 * reader from one helper, and compares the collected lines with the whole expected list, so an
 * extra line fails as surely as a missing one. The order within a frame matters: the runner steps
 * first, then AfterStep looks at the runtime.
 */
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>What the window tests wait on: the play report's lines, for frames stepped without a window.</summary>
public sealed class PlayReportTests
{
    /// <summary>
    /// Two empty scenes are enough, as only their index shows in the report. Lines is a function
    /// and not a list, so each call reads the log as it stands then.
    /// </summary>
    private static (HeadlessRunner Runner, PlayReport Report, Func<List<string>> Lines) Rig()
    {
        var runner = new HeadlessRunner();
        runner.WithScenes(new BuildTable(new[] { new SceneEntry(0, "One", ""), new SceneEntry(1, "Two", "") }),
            new CodeScenes().Add("One", _ => { }).Add("Two", _ => { }));
        runner.LoadFirst(0);
        return (runner, new PlayReport(runner.Log),
            () => runner.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("play report: ", StringComparison.Ordinal)).ToList());
    }

    private static LatchedPointer P(bool held, bool pressed, bool released, float x, float y) => new(held, pressed, released, new Vector2(x, y));

    [Fact]
    public void A_press_each_move_while_held_and_the_release_are_reported_and_a_still_or_free_pointer_is_not()
    {
        var (runner, report, lines) = Rig();
        // Eight frames are also enough for one clock line, at the sixth; the comparison below
        // filters it out by its "scene " prefix. The y of 100.4 must come out as 100.
        var frames = new[]
        {
            P(false, false, false, 50, 50),      // a free pointer moving
            P(false, false, false, 60, 50),
            P(true, true, false, 100, 100),      // pressed
            P(true, false, false, 200, 100.4f),  // moved while held
            P(true, false, false, 200, 100.4f),  // held still
            P(true, false, false, 300, 150),
            P(false, false, true, 300, 150),     // released
            P(false, true, true, 410, 20),       // a quick tap inside one frame
        };
        foreach (var f in frames)
        {
            runner.Frame();
            report.AfterStep(runner.Runtime, f);
        }

        Assert.Equal(new[]
        {
            "play report: pointer down at 100,100",
            "play report: pointer at 200,100",
            "play report: pointer at 300,150",
            "play report: pointer up at 300,150",
            "play report: pointer down at 410,20",
            "play report: pointer up at 410,20",
        }, lines().Where(l => !l.StartsWith("play report: scene ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_clock_is_reported_every_sixth_frame_with_the_time_since_the_scene_began()
    {
        var (runner, report, lines) = Rig();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                runner.Frame();
                report.AfterStep(runner.Runtime, default);
            }
        }
        // Five frames stay silent, and seven more make twelve, so lines fall at frames 6 and 12.
        // Six frames are 0.10 s. After the load, scene time starts again at 0.10 while game time
        // goes on from 0.20 to 0.30.
        Frames(5);
        Assert.Empty(lines());
        Frames(7);
        runner.Runtime.Scenes.Load(1);
        Frames(6);

        Assert.Equal(new[]
        {
            "play report: scene 0 for 0.10 s, game time 0.10 s",
            "play report: scene 0 for 0.20 s, game time 0.20 s",
            "play report: scene 1 for 0.10 s, game time 0.30 s",
        }, lines());
    }
}
