using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.Tests.State;

/// <summary>
/// The burst of the task-complete cue, seen as the child sees it: many big pieces, still all out well past a second,
/// and every one gone by 2.2 s so the scene's next step is clear again.
/// </summary>
public class TaskCueBurstTests
{
    /// <summary>Each variant: how many pieces it throws, and one picture it throws.</summary>
    public static TheoryData<int, int, string> Bursts => new()
    {
        { 1, 44, "fx/star" },
        { 2, 64, "fx/confetti@red" },
        { 3, 38, "fx/bubble" },
        { 4, 36, "fx/heart" },
        { 5, 52, "fx/sparkle" },
        { 6, 30, "fx/note" },
        { 7, 22, "fx/balloon@yellow" },
        { 8, 40, "fx/leaf" },
        { 9, 70, "fx/dot" },
    };

    private static (GameHarness Game, Emitter Burst, float Scale) PlayVariant(int variant)
    {
        var h = new GameHarness().Start(3);
        h.Runner.Frame();
        h.Gm.snd = variant - 1;
        h.Find(sounding.CueObject).Require<sounding>().all_sound();
        var burst = h.Find("pr" + variant).Require<Emitter>();
        return (h, burst, MathF.Abs(burst.Entity.WorldScale.X));
    }

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Each_burst_throws_its_pieces_at_size_1_5_shrinks_them_slowly_keeps_all_out_at_1_35_s_and_is_gone_by_2_2_s(int variant, int pieces, string picture)
    {
        var (h, burst, scale) = PlayVariant(variant);
        Assert.Contains(burst.Sprites, s => s.Id == picture);

        h.Runner.Frame();
        Assert.Equal(pieces, burst.LiveCount);
        foreach (var p in burst.Live) Assert.InRange(burst.SizeOf(p) / scale, 1.45f, 1.5f);

        // Half-way through the shortest life the pieces have shrunk only a little (from 1.5 towards 0.8).
        h.Runner.Seconds(0.7f - 1f / 60f);
        Assert.Equal(pieces, burst.LiveCount);
        foreach (var p in burst.Live) Assert.InRange(burst.SizeOf(p) / scale, 1.1f, 1.3f);

        h.Runner.Seconds(0.65f);
        Assert.Equal(pieces, burst.LiveCount);

        h.Runner.Seconds(0.9f);
        Assert.Equal(0, burst.LiveCount);
    }

    [Fact]
    public void Every_burst_is_coloured_in_white_or_the_workshop_palette_and_pictures_from_the_effects()
    {
        var allowed = new HashSet<string> { "#FFFFFF" };
        foreach (var line in File.ReadLines(Path.Combine(GameHarness.Content.Root, "sprites.yaml")))
        {
            if (!line.TrimStart().StartsWith("- { name:", StringComparison.Ordinal)) continue;
            foreach (var part in line.Split('"'))
                if (part.StartsWith('#')) allowed.Add(part.ToUpperInvariant());
        }
        var h = new GameHarness().Start(3);
        h.Runner.Frame();
        for (var n = 1; n <= 9; n++)
        {
            var burst = h.Find("pr" + n).Require<Emitter>();
            foreach (var c in burst.Colors)
                Assert.Contains(Hex(c), allowed);
            Assert.All(burst.Sprites, s => Assert.StartsWith("fx/", s.Id));
        }
    }

    private static string Hex(Rgba c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
