using System.Globalization;
using LittleTrains.Platform;
using LittleTrains.TestKit;
using Xunit;

namespace LittleTrains.Tests.Platform;

/// <summary>
/// A stand-in font: every letter half the size wide (a Chinese character the whole size, an accent added to a letter
/// nothing), lines 1.25 times the size apart. It counts what it measures.
/// </summary>
internal sealed class BlockFont : ITextMetrics
{
    public int Measured;

    public float Width(string text, float size)
    {
        Measured++;
        var w = 0f;
        foreach (var c in text)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            w += c >= '\u2E80' && c <= '\u9FFF' ? size : size * 0.5f;
        }
        return w;
    }

    public float LineHeight(float size) => size * 1.25f;
}

public class TextLayoutTests
{
    private static LaidText Lay(string text, float w, float h, float size, float min, TextAlign align = TextAlign.Center) =>
        TextLayout.Lay(new TextRequest(text, w, h, size, min, align), new BlockFont());

    private static string[] Lines(LaidText t) => t.Lines.Select(l => l.Text).ToArray();

    public static TheoryData<string, string, float, float, float, float, string[]> Cases() => new()
    {
        // what, text, box width, box height, size, smallest size, lines
        { "short: one line", "Play", 100, 40, 10, 5, new[] { "Play" } },
        { "wrapped at spaces", "one two three four", 40, 100, 10, 10, new[] { "one two", "three", "four" } },
        { "a line break always starts a line", "a\nb c", 100, 100, 10, 10, new[] { "a", "b c" } },
        { "spaces around words do not make lines", "  big   train  ", 100, 100, 10, 10, new[] { "big train" } },
        { "a long word breaks only at the smallest size", "Eisenbahnwagen", 40, 100, 10, 10, new[] { "Eisenbah", "nwagen" } },
        { "a word broken keeps its accents on their letters", "e\u0301e\u0301e\u0301e\u0301e\u0301", 10, 100, 10, 10,
            new[] { "e\u0301e\u0301", "e\u0301e\u0301", "e\u0301" } },
        { "Chinese breaks between characters", "小火车真好玩", 30, 100, 10, 10, new[] { "小火车", "真好玩" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_wraps_at_spaces_and_breaks_a_word_longer_than_the_line(string what, string text, float w, float h, float size, float min, string[] lines)
    {
        var laid = Lay(text, w, h, size, min);
        Assert.True(lines.SequenceEqual(Lines(laid)), $"{what}: [{string.Join(" | ", Lines(laid))}]");
        Assert.Empty(TextFit.Problems(new TextRequest(text, w, h, size, min, TextAlign.Center), laid, new BlockFont()));
    }

    [Fact]
    public void A_text_too_big_shrinks_in_steps_of_094_before_it_breaks_a_word()
    {
        // 17 letters are 85 wide at size 10; on one line of a 60 x 13 box they fit from 10 x 0.94^6 = 6.90 down.
        var laid = Lay("Unlock all trains", 60, 13, 10, 5);
        Assert.Equal(new[] { "Unlock all trains" }, Lines(laid));
        Assert.Equal(6.8987f, laid.Size, 3);
        Assert.True(laid.Shrunk);
        Assert.False(laid.BrokeWord);

        // A long word shrinks rather than breaks while the smallest size allows: 14 letters fit 40 at 5.39 = 10 x 0.94^10.
        var word = Lay("Eisenbahnwagen", 40, 100, 10, 5);
        Assert.Equal(new[] { "Eisenbahnwagen" }, Lines(word));
        Assert.Equal(5.3862f, word.Size, 3);
        Assert.False(word.BrokeWord);

        // Where the smallest size is not small enough, the word breaks at the size asked for.
        var floor = Lay("Eisenbahnwagen", 40, 100, 10, 8);
        Assert.Equal(10f, floor.Size);
        Assert.Equal(new[] { "Eisenbah", "nwagen" }, Lines(floor));
        Assert.True(floor.BrokeWord);
    }

    [Fact]
    public void What_cannot_fit_at_the_smallest_size_is_cut_with_an_ellipsis()
    {
        // One line of 12 letters at size 10 fits a 60 x 13 box; the rest of the sentence is left out.
        var laid = Lay("It collects nothing else and nothing is sent", 60, 13, 10, 10);
        Assert.True(laid.Clipped);
        Assert.Equal(new[] { "It collects…" }, Lines(laid));

        // A box lower than one line even at the smallest size gets a smaller size still.
        var low = Lay("Ad", 40, 6, 10, 8);
        Assert.True(low.Size * 1.25f <= 6f);
        Assert.Equal(new[] { "Ad" }, Lines(low));
    }

    [Theory]
    [InlineData(TextAlign.Left, 0f, 0f)]
    [InlineData(TextAlign.Center, 30f, 35f)]
    [InlineData(TextAlign.Right, 60f, 70f)]
    public void Each_line_is_aligned_in_the_box_and_the_block_centred_from_top_to_bottom(TextAlign align, float firstX, float secondX)
    {
        // "four" is 20 wide and "go" 10 in a box 80 wide; two lines of 12.5 in a box 45 high start 10 from the top.
        var laid = Lay("four\ngo", 80, 45, 10, 10, align);
        Assert.Equal(firstX, laid.Lines[0].X, 3);
        Assert.Equal(secondX, laid.Lines[1].X, 3);
        Assert.Equal(10f, laid.Lines[0].Y, 3);
        Assert.Equal(22.5f, laid.Lines[1].Y, 3);
    }

    [Fact]
    public void An_outlined_text_keeps_room_for_its_outline()
    {
        // The outline reaches 1 (0.06 of 10, at least 1) on every side: "Start" (25 wide) no longer fits a box 26 wide at 10.
        var laid = TextLayout.Lay(new TextRequest("Start", 26, 40, 10, 5, TextAlign.Center, Outline: true), new BlockFont());
        Assert.True(laid.Size < 10f);
        Assert.True(laid.Lines[0].X >= 1f);
    }

    [Fact]
    public void No_text_of_any_language_or_length_leaves_its_box()
    {
        var font = new BlockFont();
        foreach (var (text, w, h, size, min) in TextFit.Samples(seed: 7, count: 400))
        foreach (var align in new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right })
        foreach (var outline in new[] { false, true })
        {
            var r = new TextRequest(text, w, h, size, min, align, outline);
            var laid = TextLayout.Lay(r, font);
            var problems = TextFit.Problems(r, laid, font);
            Assert.True(problems.Count == 0, $"\"{text}\" in {w} x {h} at {size} (min {min}, {align}, outline {outline}): {string.Join("; ", problems)}");
            if (!laid.Clipped) Assert.True(laid.Size >= min - 0.001f, $"\"{text}\" went below its smallest size without being cut");
        }
    }

    [Fact]
    public void A_text_that_does_not_change_is_measured_once()
    {
        var font = new BlockFont();
        var layouts = new TextLayouts(font);
        var r = new TextRequest("one two three four", 40, 100, 10, 5, TextAlign.Center);
        var first = layouts.Get(r);
        var measured = font.Measured;
        Assert.Same(first, layouts.Get(r with { Text = string.Concat("one two ", "three four") }));
        Assert.Equal(measured, font.Measured);
        Assert.NotSame(first, layouts.Get(r with { Width = 41 }));
    }
}
