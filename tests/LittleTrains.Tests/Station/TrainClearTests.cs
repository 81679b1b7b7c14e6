using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.TestKit;
using Xunit;

namespace LittleTrains.Tests.Station;

/// <summary>Nothing the game puts on the screen covers the train the child plays with, for every train.</summary>
public class TrainClearTests
{
    public static IEnumerable<object[]> Trains => Enumerable.Range(0, 4).Select(lv => new object[] { lv });

    [Theory]
    [MemberData(nameof(Trains))]
    public void At_the_end_of_the_journey_the_beckoning_next_button_covers_no_part_of_the_train(int lv)
    {
        var j = JourneyBot.Start(lv, "red");
        foreach (var animal in JourneyBot.Animals) j.ServeStopAfterDriving(animal);
        var game = j.Game;
        var button = game.Path("Canvas/FinalBtn");
        Assert.Equal(lv <= 2, button.ActiveSelf); // the last train has no way on from here
        button.SetActive(true); // where it would stand, for every train
        var train = game.Find($"Train{lv + 1}");
        for (var f = 0; f < 100; f++) // a whole beckon (out by 8 and up to 1.1) and more
        {
            game.Runner.Frame();
            var b = ScreenBoxes.World(game.Rt, button.Require<UiImage>());
            var t = ScreenBoxes.Pictures(train);
            Assert.False(b.Overlaps(t), $"train {lv + 1}: the next button {b} covers the train {t}");
        }
    }

    /// <summary>
    /// The end card of the journey (the three passengers' faces, home and rate) stands clear of every part the child
    /// painted, and of the coach they rode in, while the next button beckons beside it: the child sees the whole
    /// train it drove.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trains))]
    public void At_the_end_of_the_journey_the_end_card_covers_no_painted_part_of_the_train(int lv)
    {
        var j = JourneyBot.Start(lv, "red");
        foreach (var animal in JourneyBot.Animals) j.ServeStopAfterDriving(animal);
        var game = j.Game;
        var card = game.Path("Canvas/Temcs");
        Assert.True(card.ActiveSelf, "the end card is not up after the third passenger");
        var train = game.Find($"Train{lv + 1}");
        var painted = train.InTree<SpriteView>().Where(v => v.Sprite?.Id.Contains('@') == true).Select(v => v.Entity).ToList();
        Assert.True(painted.Count >= 3, $"train {lv + 1} shows only {painted.Count} painted parts");
        var view = WorldBoxes.View(game.Rt);
        for (var f = 0; f < 100; f++) // the card and the next button have settled, the train stands still
        {
            game.Runner.Frame();
            foreach (var picture in card.InTree<UiImage>())
            {
                var c = ScreenBoxes.World(game.Rt, picture);
                foreach (var part in painted)
                {
                    var p = WorldBoxes.Drawn(part);
                    Assert.False(c.Overlaps(p), $"train {lv + 1}: {picture.Entity.Name} of the end card {c} covers its painted {part.Name} {p}");
                }
                var coach = ScreenBoxes.Pictures(game.Find("Cart"));
                Assert.False(c.Overlaps(coach), $"train {lv + 1}: {picture.Entity.Name} of the end card {c} covers the coach {coach}");
                Assert.True(c.MinX >= view.MinX && c.MaxX <= view.MaxX && c.MinY >= view.MinY && c.MaxY <= view.MaxY,
                    $"train {lv + 1}: {picture.Entity.Name} of the end card {c} is not wholly in the view {view}");
            }
            // The next button beckons beside the card, never under it.
            var next = ScreenBoxes.World(game.Rt, game.Path("Canvas/FinalBtn").Require<UiImage>());
            var whole = ScreenBoxes.World(game.Rt, card.Require<UiImage>());
            Assert.False(whole.Overlaps(next), $"train {lv + 1}: the end card {whole} covers the next button {next}");
        }
    }

    /// <summary>Every train, with each of the three hint cards of the boarding station.</summary>
    public static IEnumerable<object[]> TrainsAndCards =>
        from lv in Enumerable.Range(0, 4) from card in new[] { "Image", "Image2", "Image3" } select new object[] { lv, card };

    [Theory]
    [MemberData(nameof(TrainsAndCards))]
    public void A_hint_card_of_the_boarding_station_covers_no_part_of_the_train_or_a_passenger_coming_in_staying_or_going(int lv, string name)
    {
        var bot = StationBot.Start(StationBot.BoardingIndex, lv, "blue");
        var game = bot.Game;
        var card = game.Find(name);
        if (name != "Image") HintSlide.Play(card, 3f); // the bag card comes by itself when the scene starts
        var covered = new[] { game.Find($"Train{lv + 1}"), game.Find("Cart") }
            .Concat(JourneyBot.Animals.Select(a => game.Find(a))).ToList();
        var up = 0;
        for (var f = 0; f < 5 * 60; f++) // in over 0.5 s, 3 s on show, out over 0.5 s
        {
            game.Runner.Frame();
            var c = ScreenBoxes.World(game.Rt, card.Require<UiImage>());
            if (c.MinY > -5f) up++; // on the screen
            foreach (var e in covered)
            {
                var t = ScreenBoxes.Pictures(e);
                Assert.False(c.Overlaps(t), $"train {lv + 1}: the card {name} {c} covers {e.Name} {t} at frame {f}");
            }
        }
        Assert.True(up > 3 * 60, $"the card {name} was never on the screen");
    }
}
