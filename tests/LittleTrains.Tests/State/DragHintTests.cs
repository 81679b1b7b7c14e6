using System.Numerics;
using LittleTrains.Platform;
using Xunit;

using LittleTrains.Tests.Yard;
using LittleTrains.State;
using LittleTrains.Yard;

namespace LittleTrains.Tests.State;

/// <summary>The helping hand of the yard scenes: it comes when a child has stopped, and goes at a touch.</summary>
public class DragHintTests
{
    public static IEnumerable<object[]> Scenes => new[] { new object[] { 3 }, new object[] { 4 }, new object[] { 5 } };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void After_four_or_five_still_seconds_with_something_to_drag_the_hand_glides_it_to_its_place_and_a_touch_sends_it_away(int scene)
    {
        var game = YardKit.Start(scene, 1);
        var runner = game.Runner;
        var rt = game.Rt;
        var hint = game.Find("Hint").Require<Hint>();
        var hand = hint.Hand!;

        if (scene == 3)
        {
            var logic = game.Find("YardLogic").Require<TrainAssembling>();
            Assert.True(runner.Until(() => logic.Indication.ActiveSelf, 5f));
            runner.Tap(new Vector3(logic.SelectedTrain.Require<BoxCollider>().WorldBounds.Center, 0));
        }
        // Nothing to drag yet (the panel opening, the carriages popping up): no hand, however long it is.
        var piece = hint.Targets[0];
        var ready = rt.Clock.Time;
        Assert.True(runner.Until(() =>
        {
            // Ready once it is touchable at full size, and has stayed so through its bouncing pop.
            if (piece.Get<BoxCollider>()!.Enabled && piece.LocalScale.X >= 0.99f && (piece.Parent?.WorldScale.X ?? 1) >= 0.99f)
                return rt.Clock.Time - ready > 1.0;
            ready = rt.Clock.Time;
            Assert.False(hand.ActiveSelf);
            return false;
        }, 14f));

        var wait = scene == 5 ? 5f : 4f;
        Assert.True(runner.Until(() => hand.ActiveSelf, wait + 1f));
        Assert.Equal(wait, rt.Clock.Time - ready, 0.05);
        Expect.Near(piece.Position + hint.TargetOffset, hand.Position, 0.05f); // it takes the first piece still waiting
        runner.Seconds(0.3f + 0.55f);
        var place = hint.Places[0].Position + hint.PlaceOffset;
        Expect.Near(Vector3.Lerp(piece.Position + hint.TargetOffset, place, 0.5f), hand.Position, 0.15f); // half-way in the glide
        runner.Seconds(0.6f);
        Expect.Near(place, hand.Position, 0.05f);

        runner.Press(new Vector3(-6, -4, 0));
        runner.Frame();
        Assert.False(hand.ActiveSelf);
        runner.Release();
        runner.Seconds(wait - 0.5f);
        Assert.False(hand.ActiveSelf); // the still time starts again from the touch
    }
}
