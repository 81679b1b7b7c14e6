/*
 * Checks three engine behaviours that the crane relies on, using entities built in code and no
 * scene. Two small scripts record what they are called with: Steer moves a Body on each physics
 * step, and Counter notes frames and entered boxes. The runner goes at 0.02 s a frame, so one
 * frame is one physics step and the counts can be compared exactly.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Yard;

/// <summary>What the claw crane asks of the engine: a body steered in physics steps, trigger contacts, one component switched off.</summary>
public class CraneEngineTests
{
    /// <summary>
    /// Needs a Body on the same entity. Steps and frames are counted apart, so a test can see that
    /// switching the script off stops both kinds of call.
    /// </summary>
    private sealed class Steer : Script
    {
        public Vector2 To;
        public int Steps, Frames;
        protected override void OnPhysicsStep()
        {
            Steps++;
            Entity.Require<Body>().MoveTo(To);
        }
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Sits beside Steer on the claw as the control: it must keep running while its neighbour is
    /// switched off. Entered keeps repeats, so a second entry would show as a second name.
    /// </summary>
    private sealed class Counter : Script
    {
        public int Frames;
        public List<string> Entered = new();
        protected override void OnFrame() => Frames++;
        protected override void OnOverlapEnter(BoxCollider other) => Entered.Add(other.Entity.Name);
    }

    [Fact]
    public void A_body_steered_in_a_physics_step_lands_in_that_step_and_its_contacts_are_tested_there()
    {
        Steer? steer = null;
        Counter? head = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            var claw = rt.Create("claw");
            claw.Add<Body>();
            var box = claw.Add<BoxCollider>();
            box.IsTrigger = true;
            steer = claw.Add<Steer>();
            head = claw.Add<Counter>();
            var crate = rt.Create("crate");
            crate.LocalPosition = new Vector3(5, 0, 0);
            crate.Add<BoxCollider>();
        });
        runner.FrameSeconds = 0.02f;
        // Set after the world is built; until then the target is the origin. The whole 5 units
        // must be covered in the single frame that follows.
        steer!.To = new Vector2(5, 0);
        runner.Frame();

        Assert.Equal(new Vector3(5, 0, 0), steer.Entity.Position);
        Assert.Equal(new[] { "crate" }, head!.Entered);
        runner.Frames(5);
        Assert.Equal(new[] { "crate" }, head.Entered); // staying is no new contact
    }

    [Fact]
    public void Switching_off_one_component_stops_only_its_reactions_and_switching_it_on_resumes_them()
    {
        Steer? steer = null;
        Counter? other = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            var claw = rt.Create("claw");
            claw.Add<Body>();
            steer = claw.Add<Steer>();
            other = claw.Add<Counter>();
        });
        runner.FrameSeconds = 0.02f;
        runner.Frames(3);
        steer!.Enabled = false;
        // Noted after the switch-off, so any later call shows up as a difference.
        var (steps, frames, others) = (steer.Steps, steer.Frames, other!.Frames);
        runner.Frames(10);

        Assert.Equal((steps, frames), (steer.Steps, steer.Frames));
        Assert.Equal(others + 10, other.Frames);
        Assert.True(steer.Entity.ActiveSelf);

        steer.Enabled = true;
        runner.Frames(2);
        // Exactly two more steps: the ten missed while it was off are not made up for.
        Assert.Equal(steps + 2, steer.Steps);
    }

    [Fact]
    public void A_box_switched_off_takes_no_contact_and_switched_on_inside_the_trigger_comes_in_anew()
    {
        Counter? head = null;
        BoxCollider? crate = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            var claw = rt.Create("claw");
            claw.Add<BoxCollider>().IsTrigger = true;
            head = claw.Add<Counter>();
            // Crate and claw both stand at the origin and so overlap from the start. Only the
            // switched-off box keeps the contact from being reported.
            crate = rt.Create("crate").Add<BoxCollider>();
            crate.Enabled = false;
        });
        runner.FrameSeconds = 0.02f;
        runner.Frames(3);
        Assert.Empty(head!.Entered);
        crate!.Enabled = true;
        runner.Frames(3);
        // Three steps inside give a single entry, made when the box came on.
        Assert.Equal(new[] { "crate" }, head.Entered);
    }
}
