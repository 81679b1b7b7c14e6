using LittleTrains.Platform;
using Xunit;
using LittleTrains.Startup;
using LittleTrains.State;
using LittleTrains.Tests.Workshop;
using LittleTrains.Tests.Yard;
using LittleTrains.Workshop;
using LittleTrains.Yard;

namespace LittleTrains.Tests.Content;

/// <summary>
/// A fifth train made of content alone (Fixtures/FifthTrain: its piece, and the workshop and the repair yard with its
/// lines added), played as a child plays it: built and painted in the workshop, then on through the loading screen
/// into the repair yard, where it drives in wearing those colours and is repaired; and a scene added on the play frame
/// at the next free index of the table.
/// </summary>
public class FifthTrainTests
{
    /// <summary>The game's content with the fixture's files laid over it (copied beside the tests at build time).</summary>
    private static readonly Lazy<GameContent> Content = new(() =>
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content-train5"), GameBoot.ComponentAssemblies));

    /// <summary>The game's own build table, with the workshop and the repair yard that know train 5.</summary>
    private static void UseFixtureScenes(Runtime rt) =>
        rt.Scenes.Table = new BuildTable(rt.Scenes.Table!.Scenes.Select(s => s.Name switch
        {
            "Workshop" => s with { File = "scenes/workshop_train5.yaml" },
            "Repair" => s with { File = "scenes/repair_train5.yaml" },
            _ => s,
        }));

    [Fact]
    public void A_fifth_train_is_built_and_painted_in_the_workshop_and_driven_in_and_repaired_in_its_colours()
    {
        var game = new GameHarness(content: Content.Value, beforeStart: h =>
        {
            UseFixtureScenes(h.Rt);
            h.Gm.lv = 4;
        }).Start(2);
        var runner = game.Runner;
        var rt = game.Rt;
        runner.Frame();

        // The workshop shows train 5's vehicle and tray, and no other.
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        Assert.Same(game.Path("Truck5"), bg.TruckSpareParts1);
        Assert.Same(game.Path("Parts5"), bg.Truck1Parts);
        for (var k = 1; k <= 4; k++) Assert.False(game.Path($"Truck{k}").ActiveSelf || game.Path($"Parts{k}").ActiveSelf, $"train {k} shows");
        Assert.Equal(new[] { "Chassis", "Body", "Cab" }, bg.TruckSpareParts1.Children.Select(c => c.Name));

        // Out of the tray's order, each part placed and painted through the pointer: cab pink, chassis red, body green.
        foreach (var (part, colour) in new[] { ("Cab", 7), ("Chassis", 0), ("Body", 3) })
            WorkshopHand.PlaceAndPaint(runner, bg, bg.Allparts.Single(p => p.Name == part + " Piece"), colour);

        Assert.Empty(bg.Allparts);
        Assert.True(bg.FinalBtn.ActiveInTree);
        var painted = new[] { "train4/chassis@red", "train2/body@green", "train2/cab@pink" }; // in the train's child order
        Assert.Equal(painted, game.Gm.TrainPartsSelection.Select(s => s.Id));
        Assert.Contains(runner.Log.Lines, l => l.Text == "C,plepte3");

        // On through the loading screen into the repair yard.
        runner.TapUi(bg.FinalBtn);
        Assert.Equal(3, game.Gm.sceneNumber);
        Assert.Equal(NextSceneCalling.LoadingSceneIndex, rt.Scenes.ActiveIndex);
        Assert.True(game.RunUntilScene("Repair", 10f), "the loading screen never led on");
        runner.Frame();

        var logic = game.Find("YardLogic").Require<TrainAssembling>();
        var train = game.Path("Train5");
        Assert.Same(train, logic.SelectedTrain);
        Assert.Equal(new[] { false, false, false, false, true }, Enumerable.Range(1, 5).Select(k => game.Path($"Train{k}").ActiveSelf));
        Assert.Equal(painted, YardKit.Dress(train));
        Assert.Same(train, game.Find("Cart").Parent);

        // It drives in with its own wheels turning and its own chimney puffing.
        var wheel = game.Path("Train5/Chassis/Wheel1");
        var turned = wheel.LocalRotation;
        runner.Seconds(1f);
        Assert.True(wheel.LocalRotation < turned, "train 5's wheels do not turn");
        Assert.Same(game.Path("Train5/Body/Nozel/Smoke").Require<Emitter>(), logic.Smoke);
        Assert.True(logic.Smoke.IsPlaying);

        new YardBot(game).Repair();
        Expect.Near(TrainAssembling.Gone, train.Position);
        Assert.Equal(painted, YardKit.Dress(train));
        runner.TapUi(logic.FinalBtn);
        Assert.Equal(4, game.Gm.sceneNumber);
    }

    [Fact]
    public void A_scene_added_on_the_play_frame_at_the_next_index_stands_in_the_frame_gives_its_hint_and_leads_on()
    {
        var index = -1;
        var game = new GameHarness(content: Content.Value, beforeStart: h => index = h.Rt.Scenes.AddScene("Lookout", "scenes/lookout_train5.yaml"));
        Assert.Equal(GameHarness.Content.Table.Count, index); // the next free index, after every scene of the game
        game.Start(index);
        var runner = game.Runner;
        runner.Frame();

        // The frame brought what every play scene has.
        Assert.Equal(("MainCamera", 1.5f), (game.Find("Main Camera").Tag, game.Find("Main Camera").Require<Camera>().Aspect));
        Assert.NotNull(game.Path("HomeCanvas/HomeButton").Get<HomeButton>());
        Assert.NotNull(game.Find("TaskSoundParticle1").Get<sounding>());
        var button = game.Path("Canvas/FinalBtn");
        Assert.True(button.ActiveSelf);
        Assert.Equal(new[] { "Click/SoundPlayer.Play()", "Flow/NextSceneCalling.SceneCalling(4)" }, button.Require<UiButton>().Bindings);

        // Still for 3 s: the picture slides in (0.5 s, eased out: 3/4 of the way at half time) and the line is said.
        var look = game.Path("Canvas/Look");
        var voice = game.Find("LookVoice").Require<SoundPlayer>();
        runner.Seconds(2.9f);
        Assert.Equal((-429f, 0), (look.LocalPosition.Y, voice.PlayCount));
        Assert.True(runner.Until(() => voice.PlayCount == 1, 0.3f), "the hint never came");
        runner.Seconds(0.25f);
        Assert.Equal(-429f + (47f + 429f) * 0.75f, look.LocalPosition.Y, 16f); // within a frame
        runner.Seconds(0.5f);
        Assert.Equal(47f, look.LocalPosition.Y, 0.01f);

        runner.TapUi(button);
        Assert.Equal(4, game.Gm.sceneNumber);
        Assert.Equal(NextSceneCalling.LoadingSceneIndex, game.Rt.Scenes.ActiveIndex);
    }
}
