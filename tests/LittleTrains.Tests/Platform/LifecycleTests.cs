/*
 * Checks when scripts receive their reactions, how activation, destruction and re-parenting change
 * the tree, and what survives a scene load. The lifecycle tests build a scene through Scene, which
 * hands back the runner and the journal that the probes write to. They then run frames and compare
 * the journal's entries in order. Clearing the journal between phases limits a comparison to what
 * the next frames cause. Some changes act at once and others wait for the end of the frame, so
 * where an assertion stands relative to a frame is part of what it tests.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Platform;

public class LifecycleTests
{
    /// <summary>
    /// By the time this returns, active objects have already written their create and activate
    /// entries, so a test that cares only about later frames clears the journal first.
    /// </summary>
    private static (HeadlessRunner runner, List<string> journal) Scene(Action<Runtime, List<string>> build)
    {
        var journal = new List<string>();
        var runner = HeadlessRunner.ForCode(rt => build(rt, journal));
        return (runner, journal);
    }

    /// <summary>
    /// Label and journal are assigned after Add, yet the create entry carries them, because
    /// creation is not run inside Add while the scene is being built.
    /// </summary>
    private static Probe AddProbe(Entity e, List<string> journal, string label)
    {
        var p = e.Add<Probe>();
        p.Journal = journal;
        p.Label = label;
        return p;
    }

    [Fact]
    public void One_frame_runs_in_the_documented_order()
    {
        Probe? probe = null;
        var (runner, journal) = Scene((rt, j) =>
        {
            rt.Create("Camera").Add<Camera>();
            var a = rt.Create("a");
            a.Add<BoxCollider>().IsTrigger = true;
            probe = AddProbe(a, j, "a");
            var b = rt.Create("b");
            // The default boxes are one unit wide: "a" spans -0.5 to 0.5 and "b" 0.3 to 1.3. They
            // overlap from the first physics step.
            b.LocalPosition = new Vector3(0.8f, 0, 0);
            b.Add<BoxCollider>();
        });
        Assert.Equal(new[] { "a.create", "a.activate" }, journal);
        journal.Clear();

        // A timed call, a sequence and a tween that all fall due in the frame with a press.
        probe!.CallLater(nameof(Probe.Ping), 0f);
        probe.Entity.MoveTo(new Vector3(0, 0, 0), 0f).Then(() => journal.Add("tween.done"));
        // At x = -0.3 the press is inside "a" only.
        runner.Press(new Vector3(-0.3f, 0, 0));
        // A step of 0.02 s contains exactly one physics step, which is why the list below has a
        // single "a.step".
        runner.Runtime.Step(0.02f);

        // The order is start, physics with its overlaps, frame reactions, touches, timed calls and
        // then tweens. A change to the runtime's loop that swaps two of these phases fails here.
        Assert.Equal(new[] { "a.start", "a.step", "a.enter:b", "a.stay:b", "a.frame", "a.press", "a.drag", "a.ping", "tween.done" }, journal);
    }

    [Fact]
    public void Objects_created_inactive_get_created_when_they_first_activate_and_start_the_next_frame()
    {
        Entity? hidden = null;
        var (runner, journal) = Scene((rt, j) =>
        {
            hidden = rt.Create("hidden");
            // Deactivated before the probe is added, so its creation is withheld for as long as
            // the object stays inactive.
            hidden.SetActive(false);
            AddProbe(hidden, j, "h");
        });
        runner.Frames(3);
        Assert.Empty(journal);

        hidden!.SetActive(true);
        // Create and activate run inside SetActive itself, without waiting for a frame. Start
        // waits for the next one.
        Assert.Equal(new[] { "h.create", "h.activate" }, journal);
        runner.Frame();
        // Step entries are left out because the number of physics steps in a frame depends on the
        // accumulator, which is not the subject here.
        Assert.Equal(new[] { "h.create", "h.activate", "h.start", "h.frame" }, journal.Where(j => j != "h.step"));

        // Switching off and on again repeats only deactivate and activate. Create and start happen
        // once in the object's life.
        hidden.SetActive(false);
        hidden.SetActive(true);
        runner.Frame();
        Assert.Equal(new[] { "h.create", "h.activate", "h.start", "h.frame", "h.deactivate", "h.activate", "h.frame" }, journal.Where(j => j != "h.step"));
    }

    [Fact]
    public void A_child_under_an_inactive_parent_is_inactive_in_the_tree_and_not_found()
    {
        Entity? parent = null, child = null;
        var (runner, _) = Scene((rt, _) =>
        {
            parent = rt.Create("parent");
            child = rt.Create("child", parent);
        });
        parent!.SetActive(false);
        // The child's own flag is untouched; its state in the tree also depends on the parent.
        // Find skips inactive objects, while FindAny and FindPath still reach them.
        Assert.True(child!.ActiveSelf);
        Assert.False(child.ActiveInTree);
        Assert.Null(runner.Runtime.Find("child"));
        Assert.Same(child, runner.Runtime.FindAny("child"));
        Assert.Same(child, runner.Runtime.FindPath("parent/child"));
        parent.SetActive(true);
        Assert.Same(child, runner.Runtime.Find("child"));
    }

    [Fact]
    public void Destruction_is_flagged_at_once_skipped_by_later_reactions_and_removed_at_the_end_of_the_frame()
    {
        Probe? first = null, second = null;
        var (runner, journal) = Scene((rt, j) =>
        {
            first = AddProbe(rt.Create("first"), j, "first");
            second = AddProbe(rt.Create("second"), j, "second");
        });
        runner.Frame();
        journal.Clear();

        var secondEntity = second!.Entity;
        // Runs inside the first object's frame reaction, before the second has had its turn. The
        // inner assertion shows that the destroyed object is still among the roots at that moment,
        // so code walking the roots can meet it.
        first!.OnFrameDo = p => { p.Runtime.Destroy(secondEntity); Assert.Contains(secondEntity, p.Runtime.Roots); };
        runner.Frame();

        // There is no "second.frame": the flag alone is enough to skip an object later in the same
        // frame.
        Assert.Equal(new[] { "first.frame", "second.deactivate" }, journal.Where(j => !j.EndsWith(".step")));
        Assert.True(secondEntity.IsDestroyed);
        Assert.DoesNotContain(secondEntity, runner.Runtime.Roots);
        Assert.Null(runner.Runtime.Find("second"));
    }

    [Fact]
    public void A_destroyed_component_stops_reacting_while_its_object_lives()
    {
        Probe? p = null;
        var (runner, journal) = Scene((rt, j) => p = AddProbe(rt.Create("x"), j, "x"));
        runner.Frame();
        p!.Destroy();
        // Cleared after Destroy, so anything the destruction writes at once is not checked, only
        // the silence of the frames that follow.
        journal.Clear();
        runner.Frames(2);
        Assert.Empty(journal);
        Assert.Null(p.Entity.Get<Probe>());
        Assert.Empty(p.Entity.Components);
    }

    /// <summary>
    /// Parent position, rotation in degrees and scale. The last row scales x and y differently
    /// under a rotation.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Parents => new()
    {
        { new Vector3(3, -2, 0), 0f, Vector3.One },
        { new Vector3(1, 1, 0), 90f, Vector3.One },
        { new Vector3(-4, 2, 0), 30f, new Vector3(2, 2, 1) },
        { new Vector3(0.5f, 0, 0), -45f, new Vector3(0.5f, 0.25f, 1) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise(Vector3 parentPos, float parentRot, Vector3 parentScale)
    {
        Entity? parent = null, item = null;
        HeadlessRunner.ForCode(rt =>
        {
            parent = rt.Create("parent");
            parent.LocalPosition = parentPos;
            parent.LocalRotation = parentRot;
            parent.LocalScale = parentScale;
            item = rt.Create("item");
            item.LocalPosition = new Vector3(2, 1, 0);
            item.LocalRotation = 10;
            item.LocalScale = new Vector3(2, 2, 1);
        });

        // Keeping the world placement means new local values. In the second row the parent is at
        // (1, 1) turned by 90 degrees, so the item at world (2, 1) gets the local position (0,
        // -1).
        item!.SetParent(parent);
        AssertNear(new Vector3(2, 1, 0), item.Position);
        Assert.Equal(10f, item.Rotation, 3);
        Assert.Equal(parent, item.Parent);
        Assert.Same(item, parent!.Children[^1]);

        item.SetParent(null);
        AssertNear(new Vector3(2, 1, 0), item.Position);
        AssertNear(new Vector3(2, 2, 1), item.WorldScale);

        // Here the local values stay and the world placement changes. In the second row, local (2,
        // 1) ends up at world (0, 3).
        item.SetParent(parent, keepWorld: false);
        AssertNear(new Vector3(2, 1, 0), item.LocalPosition);
        AssertNear(parent.PointToWorld(new Vector3(2, 1, 0)), item.Position);
    }

    [Fact]
    public void An_object_cannot_be_put_under_its_own_descendant()
    {
        Entity? a = null, b = null;
        HeadlessRunner.ForCode(rt => { a = rt.Create("a"); b = rt.Create("b", a); });
        // The child "b" is already under "a", so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a!.SetParent(b));
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_others_go()
    {
        var table = new BuildTable(new[] { new SceneEntry(0, "One", ""), new SceneEntry(1, "Two", "") });
        // Scene names here must match those in the table. "music" is marked to be kept while scene
        // One is being built; "tree" is not, and serves as the contrast.
        var scenes = new CodeScenes()
            .Add("One", rt => { rt.Scenes.KeepAcrossLoads(rt.Create("music")); rt.Create("tree"); })
            .Add("Two", rt => rt.Create("rock"));
        var runner = new HeadlessRunner().WithScenes(table, scenes);
        runner.LoadFirst(0);

        runner.Runtime.Scenes.Load("Two");
        Assert.NotNull(runner.Runtime.Find("tree")); // deferred to the end of the frame
        runner.Frame();

        Assert.Equal("Two", runner.Runtime.Scenes.ActiveName);
        Assert.Equal(1, runner.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(runner.Runtime.Find("music"));
        Assert.NotNull(runner.Runtime.Find("rock"));
        Assert.Null(runner.Runtime.Find("tree"));
        // Bad requests fail at the call instead of at the end of the frame. Names are
        // case-sensitive: "two" does not find "Two".
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Runtime.Scenes.Load(7));
        Assert.Throws<ArgumentException>(() => runner.Runtime.Scenes.Load("two"));
    }

    /// <summary>
    /// Compares by distance because rotation and scaling leave rounding errors that exact equality
    /// would reject. A NaN coordinate also fails, since no comparison with NaN is true.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }
}
