/*
 * Plays the real game headlessly from the menu to the first celebration and back, then checks that
 * the second train has been won. One long test steers a GameHarness from scene to scene: it waits
 * for a scene by name, runs a frame, and only then touches anything. BuildAndPaint plays the
 * workshop, while YardBot, StationBot and JourneyBot play the later scenes. The part ids read
 * after painting tie the scenes together, since the train shown later must still match them.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Tests.Station;
using LittleTrains.Tests.Yard;
using Xunit;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.WholeGame;

/// <summary>A whole first run of the real game with the first train, from the menu to the celebration and back.</summary>
public class WholeRunTests
{
    [Fact]
    public void From_a_fresh_start_the_first_train_played_through_every_scene_unlocks_the_second_in_the_selection()
    {
        var game = new GameHarness().Start(0);
        var runner = game.Runner;
        game.Seconds(2.5f);
        game.Tap("Canvas/Play");
        Assert.True(game.RunUntilScene("Selection"));
        runner.Frame();
        game.Tap("Canvas/Train1");
        Assert.True(game.RunUntilScene("Workshop"));
        runner.Frame();
        BuildAndPaint(game);
        game.Tap("Canvas/FinalBtn");

        // Every later scene shows the train as it was painted in the workshop.
        var painted = game.Gm.TrainPartsSelection.Select(s => s.Id).ToArray();
        var yard = new YardBot(game);
        // The three yard scenes differ only in name and in how they are played, so one loop covers
        // them; their order is the order in which the game opens them.
        foreach (var (name, play) in new (string, Action)[] { ("Repair", yard.Repair), ("Coupling", yard.CoupleAll), ("Crane", yard.LoadAll) })
        {
            Assert.True(game.RunUntilScene(name), $"no {name}");
            runner.Frame();
            // Train1 may hold further children, so just the first painted.Length are compared, in
            // order: child n must show the sprite stored nth in the workshop.
            Assert.Equal(painted, game.Find("Train1").Children.Take(painted.Length).Select(c => c.Require<SpriteView>().Sprite!.Id));
            play();
            game.Tap("Canvas/FinalBtn");
        }

        Assert.True(game.RunUntilScene("StationDriveIn"));
        runner.Frame();
        Assert.Equal(painted, game.Find("Train1").Children.Take(painted.Length).Select(c => c.Require<SpriteView>().Sprite!.Id));
        runner.Press(new Vector3(0, 2, 0));
        // The finger stays down until the drive logs its time limit; the 30 s cap turns a drive
        // that never ends into a failed assertion.
        Assert.True(runner.Until(() => game.Log.Contains("timeLimit"), 30f));
        runner.Release();
        game.Seconds(1.5f);
        game.Tap("Canvas/FinalBtn");

        Assert.True(game.RunUntilScene("BoardingStation"));
        runner.Frame();
        var bot = new StationBot(game);
        foreach (var a in new[] { "Bear", "Rabbit", "Fox" }) bot.Serve(a);
        game.Tap("Canvas/FinalBtn");

        Assert.True(game.RunUntilScene("8.BoardingScene3"));
        runner.Frame();
        var journey = new JourneyBot(bot);
        foreach (var a in JourneyBot.Animals) { journey.DriveToStop(); journey.ServeStop(a); }
        // Reading the progress on both sides of the tap pins the moment of winning: the button
        // stores it, before the celebration has loaded.
        Assert.Equal(0, game.Settings.Get(GameSettings.Progress));
        game.Tap("Canvas/FinalBtn");
        Assert.Equal(1, game.Settings.Get(GameSettings.Progress));

        Assert.True(game.RunUntilScene("Celebration"));
        Assert.True(game.RunUntilScene("Selection"));
        runner.Frame();
        // The newly won train comes first, its lock springing open; then it can be played.
        Assert.Equal(1, game.Gm.lv);
        game.Runner.Seconds(4f);
        Assert.False(game.Path("Canvas/Lock").ActiveSelf); // the second train can be played now
        game.Tap("Canvas/Right");
        Assert.True(game.Path("Canvas/Lock").ActiveSelf); // the third not yet
    }

    /// <summary>Drags each part onto its slot, picks the first colour and rubs the brush over the part.</summary>
    private static void BuildAndPaint(GameHarness game)
    {
        var runner = game.Runner;
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var brush = game.Find("Paint");
        var paint = brush.Require<PaintDrag>();
        // Placing a part takes it out of Allparts, so index 0 is the next one each time round; the
        // bound on n stops the loop if a part never locks.
        for (var n = 0; bg.Allparts.Count > 0; n++)
        {
            Assert.True(n < 10, "the tray never empties");
            var piece = bg.Allparts[0];
            var slot = piece.Require<MoveAbleItems>().PositionToMoveObjectSecond;
            runner.Drag(piece.Position, slot.Position, frames: 24);
            runner.Seconds(0.3f);
            // Part n takes cell n % 8, so the first gets cell 0 and the second cell 1.
            runner.TapUi(bg.ColorGrid.Child(n % 8));
            runner.Seconds(0.6f);
            runner.Press(new Vector3(brush.Require<BoxCollider>().WorldBounds.Center, 0));
            runner.Frame();
            // Painting is over when the brush clears AllowToDrag. Until then the finger swings up
            // to 0.25 either side of the slot, and 600 frames is the most it will try.
            for (var f = 0; paint.AllowToDrag && f < 600; f++)
            {
                runner.DragTo(slot.Position + new Vector3(MathF.Sin(f * 0.4f) * 0.25f, 0, 0));
                runner.Frame();
            }
            runner.Release();
            runner.Seconds(0.7f);
        }
        Assert.True(bg.FinalBtn.ActiveInTree);
    }
}
