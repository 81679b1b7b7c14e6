using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.State;

/// <summary>
/// The help of the real workshop for a child who has stopped: at every step (a piece to drag, a pot to pick, the brush
/// to take, the part to rub) a hand comes on what to touch after 8 still seconds, and its own line is said.
/// </summary>
public class WorkshopHintTests
{
    public enum Step { DragPiece, PickPot, TakeBrush, RubPart }

    private static GameHarness Workshop(int lv)
    {
        var game = new GameHarness(beforeStart: h => h.Gm.lv = lv).Start(2);
        game.Runner.Frame();
        return game;
    }

    private static AssemblingOfTruck Bg(GameHarness g) => g.Find("bg").Require<AssemblingOfTruck>();

    private static int Said(GameHarness g, string voice) => g.Find(voice).Require<SoundPlayer>().PlayCount;

    private static readonly string[] Voices = { "HintVoice", "PotVoice", "BrushVoice", "RubVoice" };

    /// <summary>Plays up to <paramref name="step"/> and lets the child's last touch be the one that brought it.</summary>
    private static void PlayTo(GameHarness g, Step step)
    {
        if (step == Step.DragPiece) return;
        var bg = Bg(g);
        var piece = bg.Allparts[0];
        g.Runner.Drag(piece.Position, piece.Require<MoveAbleItems>().PositionToMoveObjectSecond.Position, frames: 20);
        g.Seconds(0.5f);
        Assert.True(bg.ColorGrid.ActiveInTree);
        if (step == Step.PickPot) return;
        g.Tap("Canvas/ColorGrid/Pot3");
        g.Seconds(0.6f);
        Assert.True(g.Find("Paint").Require<PaintDrag>().AllowToDrag);
        if (step == Step.TakeBrush) return;
        // Taken, rubbed a little beside the part and let go: the part starts again from black.
        var bristles = g.Find("Paint").Require<BoxCollider>().WorldBounds.Center;
        var at = new Vector3(bristles.X, bristles.Y, 0f);
        g.Runner.Drag(at, at + new Vector3(-1.5f, 2.5f, 0f), frames: 10);
        g.Runner.Frame();
        Assert.Equal(0.7f, Bg(g).SelectedObject.Require<SpriteView>().Color.A, 3);
    }

    [Theory]
    [InlineData(Step.DragPiece, 0, "HintVoice")]
    [InlineData(Step.DragPiece, 3, "HintVoice")]
    [InlineData(Step.PickPot, 0, "PotVoice")]
    [InlineData(Step.PickPot, 3, "PotVoice")]
    [InlineData(Step.TakeBrush, 1, "BrushVoice")]
    [InlineData(Step.RubPart, 2, "RubVoice")]
    public void After_eight_still_seconds_every_step_gets_its_hand_and_its_line(Step step, int lv, string voice)
    {
        var g = Workshop(lv);
        PlayTo(g, step);
        var hand = g.Path(step == Step.PickPot ? "Canvas/PotHand" : "DragHand");

        // Still since the last touch, which brought this step.
        g.Seconds(7.8f - (float)(g.Rt.Clock.Time - g.Rt.Stillness.Since));
        Assert.False(hand.ActiveSelf, "the hand came before 8 still seconds");
        Assert.All(Voices, v => Assert.Equal(0, Said(g, v)));

        g.Seconds(0.4f);
        Assert.True(hand.ActiveSelf, $"no hand at {step}");
        Assert.All(Voices, v => Assert.Equal(v == voice ? 1 : 0, Said(g, v)));
        // The other hand stays away.
        Assert.False(g.Path(step == Step.PickPot ? "DragHand" : "Canvas/PotHand").ActiveSelf);

        if (step == Step.PickPot)
        {
            // On the pot, fingertip up, bobbing: the hand's top is on the pot.
            var pot = g.Path("Canvas/ColorGrid/Pot2").Position;
            var seen = Track(g, hand, 1f);
            Assert.Contains(seen, p => Vector2.Distance(new(p.X, p.Y), new(pot.X, pot.Y - 48f)) < 3f);
            Assert.All(seen, p => Assert.Equal(pot.X, p.X, 1));
            return;
        }

        // The hand takes the thing to its place, again and again: it is on the thing, then on the place.
        var shown = g.Rt.Find("Hint")!.Require<Hint>().Shown!;
        // It takes it where a finger can take it: on its touch box (the brush by its bristles).
        var box = shown.Require<BoxCollider>().WorldBounds;
        var from = new Vector3(box.Center, 0f);
        var place = shown.Get<IHintDraggable>()!.Place!.Position;
        Assert.Same(step == Step.DragPiece ? Bg(g).Allparts[0] : g.Find("Paint"), shown);
        var track = Track(g, hand, 2f);
        Assert.Contains(track, p => Vector2.Distance(new(p.X, p.Y), new(from.X, from.Y)) < 0.05f);
        Assert.Contains(track, p => box.Contains(new Vector2(p.X, p.Y)));
        Assert.Contains(track, p => Vector2.Distance(new(p.X, p.Y), new(place.X, place.Y)) < 0.05f);
        // ... and passes half-way between them on its way.
        var mid = (from + place) / 2f;
        Assert.Contains(track, p => Vector2.Distance(new(p.X, p.Y), new(mid.X, mid.Y)) < 0.5f);

        // A touch sends the hand away.
        g.Runner.Tap(new Vector3(0f, 4.5f, 0f));
        g.Runner.Frame();
        Assert.False(hand.ActiveSelf);
    }

    private static List<Vector3> Track(GameHarness g, Entity hand, float seconds)
    {
        var seen = new List<Vector3>();
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            g.Runner.Frame();
            seen.Add(hand.Position);
        }
        return seen;
    }

    [Fact]
    public void While_the_child_plays_no_reminder_comes()
    {
        var g = Workshop(0);
        var empty = new Vector3(0f, 4.5f, 0f); // the wall above the workbench
        for (var i = 0; i < 8; i++)
        {
            g.Seconds(6f);
            g.Runner.Tap(empty);
        }
        Assert.Equal(0, Said(g, "HintVoice"));
        // A finger held still is play too.
        g.Runner.Press(empty);
        g.Seconds(12f);
        g.Runner.Release();
        Assert.Equal(0, Said(g, "HintVoice"));
        Assert.False(g.Path("DragHand").ActiveSelf);
    }

    [Fact]
    public void The_opening_card_slides_in_and_away_on_its_own_and_the_hand_comes_after()
    {
        var g = Workshop(0);
        var card = g.Path("Canvas/Image");
        g.Seconds(1.5f);
        Assert.Equal(47f, card.LocalPosition.Y, 1);
        Assert.False(g.Path("DragHand").ActiveSelf);
        g.Seconds(6.2f); // 7.7 s
        Assert.Equal(-429f, card.LocalPosition.Y, 1);
        Assert.False(g.Path("DragHand").ActiveSelf);
        g.Seconds(0.5f);
        Assert.True(g.Path("DragHand").ActiveSelf);
        // The card does not come back: the hand is the reminder.
        g.Seconds(30f);
        Assert.Equal(-429f, card.LocalPosition.Y, 1);
        Assert.Equal(1, Said(g, "HintVoice"));
    }
}
