/*
 * Checks, in scenes built in code and run headlessly, how a character's draw orders shift and how
 * a pose moves its bones. Each test fills its locals inside the ForCode callback, which has run by
 * the time ForCode returns, and then acts on those objects and reads the result back. The pose
 * test also steps the runner's time, and each of its steps starts from the state the last one
 * left.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Platform;

public class RigTests
{
    [Fact]
    public void Shifting_a_characters_draw_order_moves_every_skin_piece_below_it_even_hidden_ones_and_nothing_else()
    {
        SkinPiece head = null!, lids = null!;
        SpriteView plain = null!;
        Entity root = null!;
        HeadlessRunner.ForCode(rt =>
        {
            root = rt.Create("Bear");
            head = rt.Create("Head", root).Add<SkinPiece>();
            head.Order = 63;
            var l = rt.Create("Lids", head.Entity);
            lids = l.Add<SkinPiece>();
            lids.Order = 64;
            // Lids is switched off and lies two levels below root, so the shift has to reach
            // inactive and nested pieces. Shadow lies under root too but holds no SkinPiece, so
            // its 10 stays.
            l.SetActive(false);
            plain = rt.Create("Shadow", root).Add<SpriteView>();
            plain.Order = 10;
        });
        root.ShiftSkinOrders(-5);
        Assert.Equal((58, 59, 10), (head.Order, lids.Order, plain.Order));
        root.ShiftSkinOrders(15);
        Assert.Equal((73, 74, 10), (head.Order, lids.Order, plain.Order));
    }

    /// <summary>
    /// The clip's length is the time of its last key, so the keys must come in time order. With no
    /// keys at all, keys[^1] throws.
    /// </summary>
    private static ClipRef Clip(string id, bool loop, params ClipKey[] keys) => new(id, keys[^1].T, loop, keys);

    [Fact]
    public void A_pose_moves_each_bone_by_its_own_clip_on_one_clock_on_top_of_other_motion_and_pauses_when_disabled()
    {
        Entity head = null!, arm = null!;
        PosePlayer pose = null!;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            var rig = rt.Create("Rig");
            head = rt.Create("Head", rig);
            head.LocalPosition = new Vector3(0, 3, 0);
            arm = rt.Create("Arm", rig);
            arm.LocalRotation = -12;
            pose = rig.Add<PosePlayer>();
            pose.Bones = new List<Entity> { head, arm };
            // Clips pair with Bones by index: nod (2 s, up by 1 at its middle) drives the head,
            // tear (1 s, turning by 20) the arm.
            pose.Clips = new List<ClipRef>
            {
                Clip("nod", true, new ClipKey(0, 0, 0, 0, 1), new ClipKey(1, 0, 1, 0, 1), new ClipKey(2, 0, 0, 0, 1)),
                Clip("tear", false, new ClipKey(0, 0, 0, 0, 1), new ClipKey(1, 0, 0, 20, 1)),
            };
        });
        runner.FrameSeconds = 0.05f;
        runner.Seconds(0.5f);
        // Eased in and out between keys: half-way in time is half-way in place.
        Assert.Equal(3.5f, head.LocalPosition.Y, 1);
        // The resting -12 plus half of tear's 20.
        Assert.Equal(-2f, arm.LocalRotation, 0);
        head.LocalPosition += new Vector3(2, 0, 0); // someone else moves the bone: the pose adds to it
        runner.Seconds(0.5f);
        Assert.Equal(2f, head.LocalPosition.X, 4);
        Assert.Equal(4f, head.LocalPosition.Y, 4);
        Assert.Equal(8f, arm.LocalRotation, 3);

        // The half second spent disabled must not count on the pose's clock, or the values after
        // the next step would differ.
        pose.Enabled = false;
        runner.Seconds(0.5f);
        Assert.Equal(4f, head.LocalPosition.Y, 3);
        pose.Enabled = true;
        runner.Seconds(1.5f); // 2.5 s on its clock: the nod loops, the tear stays on its last key
        // 2.5 s wraps to 0.5 s in the 2 s nod, giving 3 + 0.5. The tear is past its end, giving
        // -12 + 20.
        Assert.Equal(3.5f, head.LocalPosition.Y, 1);
        Assert.Equal(8f, arm.LocalRotation, 3);
    }
}
