using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Yard;

/// <summary>The end of the repair yard: the bursts that cheer the leaving train keep away from the next button.</summary>
public class RepairFinaleTests
{
    /// <summary>Each of the nine variants of the cue, ending the scene.</summary>
    public static IEnumerable<object[]> Variants => Enumerable.Range(1, 9).Select(v => new object[] { v });

    [Theory]
    [MemberData(nameof(Variants))]
    public void No_piece_of_the_cue_or_the_finale_passes_over_the_beckoning_next_button_in_the_bursts_first_second(int variant)
    {
        var g = new GameHarness(seed: variant).Start(YardBot.RepairIndex);
        g.Runner.Frame();
        var bot = new YardBot(g);
        bot.TapParkedTrain();
        var rocks = Enumerable.Range(1, 3).Select(n => g.Find("Rock" + n)).ToArray();
        Assert.True(g.Runner.Until(() => rocks.All(r => r.Require<BoxCollider>().Enabled), 4f));
        foreach (var rock in rocks) bot.PlaceRock(rock);
        g.Gm.snd = variant - 1;
        bot.TapParkedTrain();
        var button = g.Path("Canvas/FinalBtn");
        Assert.True(g.Runner.Until(() => button.ActiveSelf, 4f));

        var cue = g.Find("pr" + variant).Require<Emitter>();
        var bursts = new[] { cue }.Concat(g.Find("Finale").InTree<Emitter>()).ToList();
        Assert.True(cue.LiveCount > 0);
        for (var f = 0; f < 60; f++) // the burst at its thickest; later the few pieces left fade behind the button
        {
            var b = ScreenBoxes.World(g.Rt, button.Require<UiImage>());
            foreach (var em in bursts)
                foreach (var p in em.Live)
                {
                    var half = em.SizeOf(p) / 2f;
                    var piece = new Box(p.Position.X - half, p.Position.Y - half, p.Position.X + half, p.Position.Y + half);
                    Assert.False(piece.Overlaps(b), $"a piece of {em.Entity.Name} at {p.Position} passes over the next button {b}, {f} frames in");
                }
            g.Runner.Frame();
        }
    }
}
