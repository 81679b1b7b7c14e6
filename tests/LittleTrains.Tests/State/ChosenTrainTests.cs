using LittleTrains.Platform;
using LittleTrains.Tests.Yard;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.State;

public class ChosenTrainTests
{
    /// <summary>Records the looks of its train's parts when its scene starts, as a scene's controller would see them.</summary>
    private sealed class StartProbe : Script
    {
        public Entity Train = null!;
        public List<string>? Seen;

        protected override void OnSceneStart() => Seen = Train.Children.Select(c => c.Require<SpriteView>().Sprite!.Id).ToList();
    }

    private static Entity Part(Runtime rt, Entity train, string name, string look)
    {
        var part = rt.Create(name, train);
        part.Add<SpriteView>().Sprite = SpriteRef.Named(look);
        return part;
    }

    [Fact]
    public void The_chosen_train_wears_each_painted_part_on_the_part_of_that_name_whatever_the_order_of_its_children()
    {
        // The workshop painted chassis, body, roof in that order; this train holds them as roof, lamp, chassis, body.
        var painted = new[] { "toy/chassis@red", "toy/body@green", "toy/roof@pink" };
        StartProbe probe = null!;
        var runner = new HeadlessRunner();
        runner.Runtime.Shared<GameManager>().lv = 1;
        runner.Runtime.Shared<GameManager>().TrainPartsSelection.AddRange(painted.Select(id => SpriteRef.Named(id)));
        runner.WithScenes(new BuildTable(new[] { new SceneEntry(0, "Trains", "") }), new CodeScenes().Add("Trains", rt =>
        {
            // A controller placed before the trains starts before them: it still finds its train ready.
            probe = rt.Create("Controller").Add<StartProbe>();
            var trains = new List<Entity>();
            for (var k = 1; k <= 2; k++)
            {
                var train = rt.Create($"Train{k}");
                train.SetActive(false);
                Part(rt, train, "Roof", "toy/roof@blue");
                Part(rt, train, "Lamp", "toy/lamp");
                Part(rt, train, "Chassis", "toy/chassis@blue");
                Part(rt, train, "Body", "toy/body@blue");
                trains.Add(train);
            }
            var holder = rt.Create("Trains");
            holder.SetActive(false);
            holder.Add<PaintedTrain>().AllTrains = trains;
            probe.Train = trains[1];
            holder.SetActive(true);
        }));
        runner.LoadFirst(0);
        runner.Frame();

        var expected = new[] { "toy/roof@pink", "toy/lamp", "toy/chassis@red", "toy/body@green" };
        var chosen = runner.Runtime.FindAny("Train2")!;
        Assert.True(chosen.ActiveInTree);
        Assert.Equal(expected, chosen.Children.Select(c => c.Require<SpriteView>().Sprite!.Id));
        // Ready before anything in the scene starts.
        Assert.Equal(expected, probe.Seen);
        var other = runner.Runtime.FindAny("Train1")!;
        Assert.False(other.ActiveInTree);
        Assert.Equal(new[] { "toy/roof@blue", "toy/lamp", "toy/chassis@blue", "toy/body@blue" },
            other.Children.Select(c => c.Require<SpriteView>().Sprite!.Id));
    }

    [Theory]
    [InlineData("train1/chassis@red", "chassis")]
    [InlineData("train3/pantograph@sky", "pantograph")]
    [InlineData("Part0@red", "Part0")]
    [InlineData("train2/roof", "roof")]
    public void A_painted_sprite_names_its_part(string id, string part) => Assert.Equal(part, PaintedPart.PartOf(id));

    public static IEnumerable<object[]> ScenesAndTrains =>
        new[] { 3, 4, 5, 6, 7, 9, 10, 11 }.SelectMany(scene => Enumerable.Range(0, 4).Select(lv => new object[] { scene, lv }));

    [Theory]
    [MemberData(nameof(ScenesAndTrains))]
    public void Every_scene_with_a_train_shows_the_chosen_one_in_its_painted_parts(int scene, int lv)
    {
        // Painted as the workshop leaves it, but listed back to front: the parts find their places by name.
        var painted = YardKit.Painted(lv);
        var game = new GameHarness(beforeStart: h =>
        {
            h.Gm.lv = lv;
            h.Gm.TrainPartsSelection.AddRange(Enumerable.Reverse(painted));
        }).Start(scene);
        game.Runner.Frame();

        var train = game.Rt.FindAny($"Train{lv + 1}")!;
        Assert.True(train.ActiveInTree, $"scene {scene} does not show train {lv + 1}");
        var looks = train.Children.Where(c => c.Get<SpriteView>() != null && c.Name.Length > 0 && char.IsUpper(c.Name[0]))
            .Select(c => c.Require<SpriteView>().Sprite!.Id).Where(id => id.StartsWith($"train{lv + 1}/", StringComparison.Ordinal));
        Assert.Equal(painted.Select(s => s.Id), looks);
        // The coupling siding keeps all four trains puffing out of sight; elsewhere only the chosen one is there.
        for (var k = 0; k < 4; k++)
            if (k != lv) Assert.Equal(scene == 4, game.Rt.FindAny($"Train{k + 1}")!.ActiveInTree);
    }
}
