using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.Tests.State;

/// <summary>
/// The burst of the task-complete cue, seen as the child sees it: many big pieces, all still out well past a second,
/// and every one gone by 2.2 s so the scene's next step is clear again.
/// </summary>
public class TaskCueBurstTests
{
    /// <summary>
    /// Each variant: how many pieces it throws, one picture it throws, the size its pieces start at, and the sizes
    /// they have at 0.7 s (half the shortest life, on their way to 0.54 of their start).
    /// </summary>
    public static TheoryData<int, int, string, float, float, float> Bursts => new()
    {
        { 1, 44, "fx/star", 1.3f, 1.0f, 1.12f },
        { 2, 64, "fx/confetti@red", 1.3f, 1.0f, 1.12f },
        { 3, 38, "fx/bubble", 1.3f, 1.0f, 1.12f },
        { 4, 36, "fx/heart", 1.3f, 1.0f, 1.12f },
        { 5, 52, "fx/sparkle", 1.3f, 1.0f, 1.12f },
        { 6, 30, "fx/note", 1.3f, 1.0f, 1.12f },
        { 7, 22, "fx/balloon@yellow", 1.3f, 1.0f, 1.12f },
        { 8, 40, "fx/leaf", 1.3f, 1.0f, 1.12f },
        { 9, 70, "fx/dot", 0.9f, 0.69f, 0.78f },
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
    public void Each_burst_throws_its_pieces_at_their_size_shrinks_them_slowly_keeps_all_out_at_1_35_s_and_is_gone_by_2_2_s(
        int variant, int pieces, string picture, float start, float halfMin, float halfMax)
    {
        var (h, burst, scale) = PlayVariant(variant);
        Assert.Contains(burst.Sprites, s => s.Id == picture);

        h.Runner.Frame();
        Assert.Equal(pieces, burst.LiveCount);
        foreach (var p in burst.Live) Assert.InRange(burst.SizeOf(p) / scale, start - 0.01f, start);

        // Half-way through the shortest life the pieces have shrunk only a little.
        h.Runner.Seconds(0.7f - 1f / 60f);
        Assert.Equal(pieces, burst.LiveCount);
        foreach (var p in burst.Live) Assert.InRange(burst.SizeOf(p) / scale, halfMin, halfMax);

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
