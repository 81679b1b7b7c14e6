using System.Numerics;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.State;

/// <summary>The go-on button every play scene shows when its play is done: how it beckons, and where it stands.</summary>
public class NextButtonTests
{
    /// <summary>The top of the screen where a banner may stand (50 canvas units high).</summary>
    private const float BannerStrip = 50f;

    [Fact]
    public void Shown_the_next_button_swells_to_1_1_and_nudges_forward_8_at_0_4_s_then_rests_by_0_8_s_and_beckons_again()
    {
        var h = new GameHarness().Start(6);
        h.Runner.Frame();
        var button = h.Path("Canvas/FinalBtn");
        var rest = button.LocalPosition;
        var size = button.LocalScale.X;
        button.SetActive(true);
        (float X, float Scale) At() => (button.LocalPosition.X - rest.X, button.LocalScale.X / size);

        h.Runner.Seconds(0.2f);
        var (x, scale) = At();
        Assert.InRange(x, 2f, 6f); // on its way forward
        Assert.InRange(scale, 1.02f, 1.08f);
        h.Runner.Seconds(0.2f);
        (x, scale) = At();
        Assert.Equal(8f, x, 0);
        Assert.Equal(1.1f, scale, 2);
        h.Runner.Seconds(0.4f);
        (x, scale) = At();
        Assert.Equal(0f, x, 0);
        Assert.Equal(1f, scale, 2);
        h.Runner.Seconds(0.8f); // a rest, and the next beckon begins
        h.Runner.Seconds(0.4f);
        Assert.Equal(1.1f, At().Scale, 2);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    public void Beckoning_the_next_button_stays_on_screen_below_the_banners_and_clear_of_every_other_button_and_panel(int scene)
    {
        var h = new GameHarness().Start(scene);
        h.Runner.Frame();
        var button = h.Path("Canvas/FinalBtn");
        button.SetActive(true);
        if (scene == 9) h.Path("Canvas/Temcs").SetActive(true); // the journey's end panel comes with it
        var canvas = Canvas.DefaultSize;
        for (var f = 0; f < 100; f++) // over a whole beckon and more
        {
            h.Runner.Frame();
            var r = button.Require<UiImage>().Rect;
            Assert.True(r.MinX >= 0 && r.MinY >= 0 && r.MaxX <= canvas.X && r.MaxY <= canvas.Y - BannerStrip,
                $"scene {scene}: the next button leaves the screen or meets the banner strip: {r}");
            foreach (var other in Others(h.Rt, button))
                Assert.False(r.Overlaps(other.Rect), $"scene {scene}: the next button {r} meets {other.Entity.Path} {other.Rect}");
        }
    }

    /// <summary>The buttons and panels on show besides this one (and what it holds).</summary>
    private static IEnumerable<UiElement> Others(Runtime rt, Entity button)
    {
        var all = new List<UiElement>();
        foreach (var c in rt.Canvases)
        {
            if (!c.Entity.IsLive) continue;
            c.Entity.CollectInTree(all);
        }
        return all.Where(e => e.IsLive && !Under(e.Entity, button) && (e.BlocksPointer || e.Entity.Get<UiButton>() != null));
    }

    private static bool Under(Entity e, Entity top)
    {
        for (var p = e; p != null; p = p.Parent) if (p == top) return true;
        return false;
    }
}
