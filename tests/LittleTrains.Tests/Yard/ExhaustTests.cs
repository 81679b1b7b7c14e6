/*
 * Starts a yard scene with one chosen train and checks what the emitter under that train's Nozel
 * gives off over 90 frames. The table of cases feeds a single theory, which samples the live
 * particles after each frame and judges the collected samples once the run is over. The sprite is
 * compared for every look, colour only for white and grey, while sparks are held to a small count
 * and a place on the train.
 */
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Yard;
using Xunit;
using static LittleTrains.TestKit.WorldBoxes;

namespace LittleTrains.Tests.Yard;

/// <summary>What comes out of each kind of train as it drives, in every scene where trains puff.</summary>
public class ExhaustTests
{
    private const int LoadingIndex = 8;

    /// <summary>A scene, the train chosen, and what its exhaust should look like.</summary>
    public sealed record Puffing(string Scene, int Index, int Lv, string Sprite, string Look)
    {
        /// <summary>
        /// Lv counts from zero but the trains are named from one, so Lv 1 reads as "train 2" and is
        /// found as Train2.
        /// </summary>
        public override string ToString() => $"{Scene}, train {Lv + 1}";
    }

    public static IEnumerable<object[]> Cases => new Puffing[]
    {
        new("repair", YardBot.RepairIndex, 0, "fx/puff", "white"),
        new("repair", YardBot.RepairIndex, 1, "fx/puff", "grey"),
        new("repair", YardBot.RepairIndex, 2, "fx/spark", "sparks"),
        new("repair", YardBot.RepairIndex, 3, "fx/spark", "sparks"),
        new("coupling", YardBot.CouplingIndex, 0, "fx/puff", "white"),
        new("coupling", YardBot.CouplingIndex, 1, "fx/puff", "grey"),
        new("coupling", YardBot.CouplingIndex, 2, "fx/spark", "sparks"),
        new("loading", LoadingIndex, 1, "fx/puff", "grey"),
        new("loading", LoadingIndex, 2, "fx/spark", "sparks"),
    }.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_train_puffs_its_own_exhaust_while_it_drives(Puffing c)
    {
        var game = YardKit.Start(c.Index, c.Lv);
        var train = game.Rt.Find($"Train{c.Lv + 1}")!;
        var smoke = FindIn(train, "Nozel")!.Child(0).Require<Emitter>();
        // Ties the emitter found by name to the one the repair logic holds.
        if (c.Scene == "repair") Assert.Same(game.Find("YardLogic").Require<TrainAssembling>().Smoke, smoke);

        // Watch one and a half seconds of the drive, frame by frame.
        var seen = new List<(string Sprite, Rgba Color)>();
        // Peak of live particles in one frame; seen cannot give it, as a particle is added again
        // each frame it lives.
        var most = 0;
        for (var f = 0; f < 90; f++)
        {
            game.Runner.Frame();
            most = Math.Max(most, smoke.LiveCount);
            foreach (var p in smoke.Live) seen.Add((smoke.Sprites[p.SpriteIndex].Id, p.Color));
        }
        Assert.True(smoke.IsPlaying, "it does not puff while driving");
        // Assert.All passes on an empty list, so this keeps the checks below from succeeding on
        // nothing.
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.Equal(c.Sprite, s.Sprite));
        switch (c.Look)
        {
            case "white":
                Assert.All(seen, s => Assert.Equal(Rgba.White, s.Color));
                break;
            case "grey":
                Assert.All(seen, s => Assert.True(s.Color.R == s.Color.G && s.Color.G == s.Color.B && s.Color.R is > 0.45f and < 0.75f,
                    $"{s.Color} is not a grey puff"));
                break;
            case "sparks":
                Assert.InRange(most, 1, 6); // a few at a time, never a cloud
                var bar = Drawn(FindIn(train, "Pantograph") ?? FindIn(train, "Roof")!);
                // With a bar 0.4 high topping out at 3.0, Y may run from 2.9 to 3.05.
                Assert.InRange(smoke.Entity.Position.Y, bar.MaxY - 0.25f * bar.Size.Y, bar.MaxY + 0.05f);
                Assert.InRange(smoke.Entity.Position.X, bar.MinX, bar.MaxX);
                break;
        }
    }

    /// <summary>
    /// Searches depth first, starting with the entity itself; the first match wins, and null means
    /// none.
    /// </summary>
    private static Entity? FindIn(Entity e, string name)
    {
        if (e.Name == name) return e;
        for (var i = 0; i < e.ChildCount; i++)
            if (FindIn(e.Child(i), name) is { } f) return f;
        return null;
    }
}
