using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.State;

/// <summary>The spoken reminder of the real workshop: its drag hint and line come back when a child has stopped.</summary>
public class WorkshopHintTests
{
    private static GameHarness Workshop()
    {
        var game = new GameHarness().Start(2);
        game.Runner.Frame();
        return game;
    }

    private static float HintY(GameHarness g) => g.Path("Canvas/Image").LocalPosition.Y;

    private static int Said(GameHarness g) => g.Find("HintVoice").Require<SoundPlayer>().PlayCount;

    [Fact]
    public void After_eight_idle_seconds_the_hint_slides_in_again_with_its_voice_line()
    {
        var g = Workshop();
        g.Seconds(7.5f);
        Assert.Equal(-429f, HintY(g), 1); // the opening hint has gone
        Assert.Equal(0, Said(g));

        g.Seconds(0.75f); // 8.25 s: half-way into the slide
        Assert.Equal(1, Said(g));
        Assert.True(HintY(g) > -429f + 10f && HintY(g) < 47f - 10f, $"hint at {HintY(g)}");
        g.Seconds(0.5f);
        Assert.Equal(47f, HintY(g), 1);
        g.Seconds(3f);
        Assert.Equal(-429f, HintY(g), 1);
        Assert.True(g.Find("HintVoice").Require<SoundPlayer>().IsVoice);
    }

    [Fact]
    public void While_the_child_plays_no_reminder_comes()
    {
        var g = Workshop();
        var empty = new Vector3(0f, 4.5f, 0f); // the wall above the workbench
        for (var i = 0; i < 8; i++)
        {
            g.Seconds(6f);
            g.Runner.Tap(empty);
        }
        Assert.Equal(0, Said(g));
        // A finger held still is play too.
        g.Runner.Press(empty);
        g.Seconds(12f);
        g.Runner.Release();
        Assert.Equal(0, Said(g));
    }

    [Fact]
    public void Three_reminders_in_a_row_at_most_and_none_while_the_tray_is_away()
    {
        var g = Workshop();
        g.Seconds(60f);
        Assert.Equal(3, Said(g));

        // A touch starts the count again; with the tray put away for painting the drag hint would be wrong.
        var bg = g.Find("bg").Require<AssemblingOfTruck>();
        var piece = bg.Allparts[0];
        g.Runner.Drag(piece.Position, piece.Require<MoveAbleItems>().PositionToMoveObjectSecond.Position, frames: 20);
        g.Seconds(0.5f);
        Assert.True(bg.ColorGrid.ActiveInTree);
        g.Seconds(20f);
        Assert.Equal(3, Said(g));
    }
}
