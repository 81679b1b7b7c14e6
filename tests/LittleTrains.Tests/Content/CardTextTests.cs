using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Content;

/// <summary>
/// Text on a card (the rounded panel of the privacy note, the parents' corner and the dialogs) keeps its box inside
/// the card's inner frame, from side to side: laid out in its box, it then never runs over the frame.
/// </summary>
public class CardTextTests
{
    // The card's picture is 600 wide; the inner edge of its frame's line is 32 from either side (art/ui/panel.svg).
    private const string CardFile = "art/ui/panel.svg";
    private const float FrameInset = 32f / 600f;

    [Fact]
    public void Every_text_on_a_card_stays_inside_the_cards_frame()
    {
        var content = GameHarness.Content;
        var misfits = new List<string>();
        var seen = 0;
        for (var i = 0; i < content.Table.Count; i++)
        {
            var game = new GameHarness().Start(i);
            foreach (var root in game.Rt.Roots.ToArray())
            foreach (var text in root.InTree<UiText>(includeInactive: true))
            {
                if (CardOf(text.Entity) is not { } card) continue;
                seen++;
                var c = card.Rect;
                var inset = (c.MaxX - c.MinX) * FrameInset;
                var t = text.Rect;
                if (t.MinX < c.MinX + inset - 0.01f || t.MaxX > c.MaxX - inset + 0.01f)
                    misfits.Add($"{game.Rt.Scenes.ActiveName}: {text.Entity.Name} spans x {t.MinX:0.#}..{t.MaxX:0.#} on {card.Entity.Name}, " +
                                $"whose frame spans {c.MinX + inset:0.#}..{c.MaxX - inset:0.#}");
            }
        }
        Assert.True(seen >= 20, $"only {seen} texts on cards were found");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>
    /// The card the text sits on: the nearest picture above it, or a card drawn before it among the children of one
    /// above it. A text on a button sits on the button, not on the card.
    /// </summary>
    private static UiImage? CardOf(Entity e)
    {
        for (var at = e; at.Parent != null; at = at.Parent)
        {
            var parent = at.Parent;
            for (var k = 0; k < parent.ChildCount && parent.Child(k) != at; k++)
                if (parent.Child(k).Get<UiImage>() is { Sprite.File: CardFile } sibling) return sibling;
            if (parent.Get<UiImage>() is { Sprite: { } sprite } picture) return sprite.File == CardFile ? picture : null;
        }
        return null;
    }
}
