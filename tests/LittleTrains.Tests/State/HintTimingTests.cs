/*
 * Tests the timing of hints on tiny scenes built in code by HeadlessRunner, with no game content.
 * The table of cases feeds one test that plays a script of touches against the clock and notes
 * when the voice sounds. The others check the slide of the picture by itself and the stillness
 * clock that touches and scene loads reset. Times are in seconds at 60 frames a second.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.State;

/// <summary>
/// When a hint comes for a still child, on a small scene of its own: the wait, the spacing of its line, a touch that
/// starts the wait again, the quiet after a row of hints, and the slide of its picture.
/// </summary>
public class HintTimingTests
{
    /// <summary>What the child does at a given second: tap, press or let go (at the middle of the view), or the back key.</summary>
    public sealed record Act(double At, string What);

    /// <summary>
    /// Delay is the still time before a hint, SayEvery the least time between two lines, and InARow
    /// the number of hints before it falls quiet until a touch. SaidAt lists the complete set of
    /// expected times, so an extra line fails the case too.
    /// </summary>
    public sealed record Case(string Name, float Delay, float SayEvery, int InARow, bool Picture, Act[] Acts, double[] SaidAt, float RunSeconds = 40f)
    {
        /// <summary>
        /// Gives each case a readable name in the test list instead of the record's full printout.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// With a picture, a round lasts the delay plus the 3 s slide: 5, then 5 + 3 + 5 = 13, then 21.
    /// Without one and without spacing, the delay simply repeats, as in 3 and 6. In the last case
    /// the wait alone would allow a line at 7, but the spacing of 10 holds it until 12.
    /// </summary>
    public static IEnumerable<object[]> Cases => new Case[]
    {
        // The picture's slide takes 0.5 + 2 + 0.5 s; the next wait starts once it has gone.
        new("a still child: first after the delay, again after each slide, three in a row, then quiet",
            5f, 0f, 3, true, Array.Empty<Act>(), new[] { 5.0, 13.0, 21.0 }),
        new("a line alone is said no more often than its spacing",
            2f, 5f, 3, false, Array.Empty<Act>(), new[] { 2.0, 7.0, 12.0 }),
        new("a tap restarts the wait",
            5f, 0f, 3, false, new[] { new Act(3, "tap") }, new[] { 8.0, 13.0, 18.0 }, 20f),
        new("after two in a row it waits for a touch; the touch begins a new row",
            3f, 0f, 2, false, new[] { new Act(20, "tap") }, new[] { 3.0, 6.0, 23.0, 26.0 }),
        new("a finger held still (and its release) is play too",
            4f, 0f, 3, false, new[] { new Act(1, "press"), new Act(12, "release") }, new[] { 16.0 }, 17f),
        new("a finger that drags is play too",
            4f, 0f, 3, false, new[] { new Act(1, "press"), new Act(2, "drag"), new Act(9, "drag"), new Act(10, "release") }, new[] { 14.0 }, 15f),
        new("the back key is a touch",
            4f, 0f, 3, false, new[] { new Act(3, "back") }, new[] { 7.0 }, 8f),
        new("the spacing also holds back the line of a sliding picture",
            2f, 10f, 3, true, Array.Empty<Act>(), new[] { 2.0, 12.0, }, 13f),
    }.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_is_said_at_these_seconds(Case c)
    {
        Hint hint = null!;
        var run = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            var picture = rt.Create("Picture");
            picture.LocalPosition = new Vector3(0, -429f, 0);
            var voice = rt.Create("Voice").Add<SoundPlayer>();
            voice.Clip = SoundRef.Named("hint", 1f);
            hint = rt.Create("Hint").Add<Hint>();
            hint.Motion = HintMotion.Slide;
            hint.Hand = c.Picture ? picture : null;
            hint.Stay = 2f;
            hint.Delay = c.Delay;
            hint.SayEvery = c.SayEvery;
            hint.InARow = c.InARow;
            hint.Say = voice;
            hint.WhileShown.Add(picture);
        });
        var rt = run.Runtime;
        var voice = rt.Find("Voice")!.Require<SoundPlayer>();
        var said = new List<double>();
        var acts = new Queue<Act>(c.Acts);
        // Case times count from here, not from zero on the clock.
        var start = rt.Clock.Time;
        var middle = Vector3.Zero;
        while (rt.Clock.Time - start < c.RunSeconds)
        {
            // The tiny margin keeps rounding in the summed frame times from pushing an act one
            // frame late.
            if (acts.Count > 0 && rt.Clock.Time - start >= acts.Peek().At - 1e-6)
            {
                switch (acts.Dequeue().What)
                {
                    // A tap needs a frame between press and release; the release is then seen by
                    // the frame run below.
                    case "tap": run.Press(middle); run.Frame(); run.Release(); break;
                    case "press": run.Press(middle); break;
                    // The finger moves one unit and stays there. Between the drags at 2 and 9 it
                    // rests longer than the 4 s delay, and still no line may come, because it is
                    // down.
                    case "drag": middle += new Vector3(1, 0, 0); run.DragTo(middle); break;
                    case "release": run.Release(); break;
                    case "back": run.Back(); break;
                }
            }
            // Comparing the count around one frame catches the frame in which a line starts, even
            // if an earlier one is still sounding.
            var before = voice.PlayCount;
            run.Frame();
            if (voice.PlayCount > before) said.Add(rt.Clock.Time - start);
        }

        // Checked first, so the loop below can index both lists safely. Each time may then be off
        // by 2.5 frames, about 0.04 s.
        Assert.Equal(c.SaidAt.Length, said.Count);
        for (var i = 0; i < said.Count; i++)
            Assert.True(Math.Abs(said[i] - c.SaidAt[i]) <= 2.5 / 60, $"line {i + 1} at {said[i]:0.000} s, expected {c.SaidAt[i]} s ({string.Join(", ", said.Select(s => s.ToString("0.00")))})");
    }

    [Fact]
    public void The_picture_slides_in_with_out_quad_easing_and_out_after_its_stay()
    {
        Entity picture = null!;
        var run = HeadlessRunner.ForCode(rt =>
        {
            picture = rt.Create("Image");
            picture.LocalPosition = new Vector3(0, -429f, 0);
        });
        run.Frame();
        // The whole course takes 0.5 s in, 3 s of stay and 0.5 s out, so the picture is gone 4 s
        // from here.
        HintSlide.Play(picture, stay: 3f);
        float Y() => picture.LocalPosition.Y;
        run.Seconds(0.25f);
        // Out-quad at half time: 1 - (1 - 0.5)^2 = 0.75 of the way from -429 to 47.
        Assert.Equal(-429f + 0.75f * (47f + 429f), Y(), 2f);
        run.Seconds(0.25f);
        Assert.Equal(47f, Y(), 0.5f);
        // At 3.4 s, just before the stay ends at 3.5 s.
        run.Seconds(2.9f);
        Assert.Equal(47f, Y(), 0.5f); // stays 3 s
        run.Seconds(0.35f);           // 0.25 s into the way out
        Assert.Equal(47f - 0.75f * (47f + 429f), Y(), 2f);
        // At 4.05 s the way out is over and the picture is back where it began.
        run.Seconds(0.3f);
        Assert.Equal(-429f, Y(), 0.5f);
    }

    [Fact]
    public void A_press_that_a_modal_panel_takes_still_counts_as_a_touch()
    {
        var run = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            var canvas = rt.Create("Canvas");
            canvas.Add<Canvas>();
            var panel = rt.Create("Panel", canvas).Add<UiImage>();
            panel.Size = new Vector2(100, 100);
            // A modal panel takes presses outside its own 100 by 100 area too, so nothing beneath
            // it hears this tap. The stillness clock must reset all the same.
            panel.Modal = true;
        });
        var rt = run.Runtime;
        run.Seconds(5f);
        Assert.Equal(5.0, rt.Stillness.Seconds, 0.05);
        run.Tap(new Vector3(6, 4, 0)); // beside the panel, which takes it
        Assert.True(rt.Stillness.Seconds < 0.05);
        run.Seconds(2f);
        Assert.Equal(2.0, rt.Stillness.Seconds, 0.05);
    }

    [Fact]
    public void A_new_scene_starts_the_stillness_afresh()
    {
        var run = HeadlessRunner.ForCode(rt => rt.Create("Camera").Add<Camera>());
        var rt = run.Runtime;
        run.Seconds(6f);
        Assert.Equal(6.0, rt.Stillness.Seconds, 0.05);
        // No touch is made here: the load alone must bring the 6 s back to nearly zero, or a hint
        // could come at once in the new scene.
        rt.Scenes.Load(0);
        run.Frame();
        Assert.True(rt.Stillness.Seconds < 0.05, $"still for {rt.Stillness.Seconds} s in a scene just begun");
        run.Seconds(1.5f);
        Assert.Equal(1.5, rt.Stillness.Seconds, 0.05);
    }
}
