using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Platform;

/// <summary>
/// Which world drawables are made to move on the screen, read from the tree: what the drawer may keep in its still
/// layer and what it draws live. A drawable's own object and every one above it count, up to the main camera.
/// </summary>
public class MovesByDesignTests
{
    private sealed class Dragged : Script
    {
        protected override void OnDrag(Touch touch) { }
    }

    private sealed class Steering : Script
    {
        protected override void OnFrame() { }
    }

    public enum Setup
    {
        Plain,
        TweenOnParent,
        TweenFinished,
        ClipOnGrandparent,
        DragScriptOnSelf,
        FrameScriptOnSelf,
        BodyOnParent,
        CarriedByMovingCamera,
        Particles,
    }

    public static TheoryData<Setup, bool> Cases => new()
    {
        { Setup.Plain, false },
        { Setup.TweenOnParent, true },
        { Setup.TweenFinished, false },          // the tween is over: nothing moves it any more
        { Setup.ClipOnGrandparent, true },
        { Setup.DragScriptOnSelf, true },        // a piece the child drags
        { Setup.FrameScriptOnSelf, false },      // a controller's frame reaction: only seen when it moves something
        { Setup.BodyOnParent, true },
        { Setup.CarriedByMovingCamera, false },  // the sky the camera carries stays in its place on the screen
        { Setup.Particles, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drawable_moves_by_design_when_its_object_or_one_above_it_up_to_the_camera_is_made_to_move(Setup setup, bool moves)
    {
        WorldDrawable? drawable = null;
        var runner = HeadlessRunner.ForCode(rt =>
        {
            var rig = rt.Create("Rig");
            var camera = rt.Create("Main Camera", rig);
            camera.Add<Camera>();
            var grand = rt.Create("Grand");
            var parent = rt.Create("Parent", grand);
            var self = rt.Create("Self", parent);
            switch (setup)
            {
                case Setup.TweenOnParent:
                    parent.MoveTo(new Vector3(3, 0, 0), 5f);
                    break;
                case Setup.TweenFinished:
                    parent.MoveTo(new Vector3(3, 0, 0), 0.1f);
                    break;
                case Setup.ClipOnGrandparent:
                    grand.Add<ClipPlayer>();
                    break;
                case Setup.DragScriptOnSelf:
                    self.Add<Dragged>();
                    break;
                case Setup.FrameScriptOnSelf:
                    self.Add<Steering>();
                    break;
                case Setup.BodyOnParent:
                    parent.Add<Body>();
                    break;
                case Setup.CarriedByMovingCamera:
                    self.SetParent(camera);
                    rig.MoveTo(new Vector3(20, 0, 0), 5f);
                    break;
            }
            drawable = setup == Setup.Particles ? self.Add<Emitter>() : self.Add<SpriteView>();
        });
        runner.Seconds(0.5f);

        Assert.Equal(moves, drawable!.MovesByDesign);
    }
}
