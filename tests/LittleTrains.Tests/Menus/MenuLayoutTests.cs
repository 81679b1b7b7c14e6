using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.TestKit;

namespace LittleTrains.Tests.Menus;

/// <summary>Where the menu's intro comes to rest, its buttons stand clear of the pictures around them.</summary>
public class MenuLayoutTests
{
    private static GameHarness Rested()
    {
        var game = new GameHarness().Start(0);
        game.Seconds(6f); // the train's 5 s drive and the 2 s chain of title, play and rate are over
        return game;
    }

    /// <summary>A world picture's rectangle on the screen, in pixels.</summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(GameHarness g, Entity e)
    {
        var drawn = WorldBoxes.Drawn(e);
        return (g.Runner.WorldToScreen(new Vector3(drawn.MinX, drawn.MinY, 0)), g.Runner.WorldToScreen(new Vector3(drawn.MaxX, drawn.MaxY, 0)));
    }

    /// <summary>A button's or a panel's rectangle on the screen, in pixels.</summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(GameHarness g, UiElement look)
    {
        var r = look.Rect;
        return (g.Runner.CanvasToScreen(new Vector2(r.MinX, r.MinY)), g.Runner.CanvasToScreen(new Vector2(r.MaxX, r.MaxY)));
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void The_cog_stands_clear_of_the_title_ribbon()
    {
        var g = Rested();
        var cog = OnScreen(g, g.Path("Canvas/CornerButton").Require<UiImage>());
        var ribbon = OnScreen(g, g.Find("Text"));
        Assert.False(Overlap(cog, ribbon), $"the cog {cog} lies on the title ribbon {ribbon}");
    }

    [Fact]
    public void The_play_button_stands_clear_of_the_trains_wheels()
    {
        var g = Rested();
        var play = OnScreen(g, g.Path("Canvas/Play").Require<UiImage>());
        // The round button against each round wheel: their circles must not meet.
        var centre = (play.Min + play.Max) / 2f;
        var radius = (play.Max.X - play.Min.X) / 2f;
        for (var i = 1; i <= 4; i++)
        {
            var wheel = OnScreen(g, g.Path($"MenuTrain/chassis/Wheel{i}"));
            var c = (wheel.Min + wheel.Max) / 2f;
            var r = (wheel.Max.X - wheel.Min.X) / 2f;
            Assert.True(Vector2.Distance(centre, c) > radius + r, $"the play button touches Wheel{i}");
        }
    }

    [Fact]
    public void The_promotion_panels_cover_no_part_of_the_train_the_buttons_or_the_title()
    {
        var g = Rested();
        var panels = new[] { "Canvas/Promo1", "Canvas/Promo2" }
            .Select(p => (Name: p, Rect: OnScreen(g, g.Path(p).Require<UiRawImage>()))).ToList();
        var covered = new List<(string Name, (Vector2 Min, Vector2 Max) Rect)>();
        // Every picture of the train where it stopped: its parts, wheels and window.
        foreach (var part in g.Find("MenuTrain").InTree<SpriteView>(true))
            covered.Add(("the train's " + part.Entity.Name, OnScreen(g, part.Entity)));
        covered.Add(("the title", OnScreen(g, g.Find("Text"))));
        foreach (var button in new[] { "Canvas/Play", "Canvas/Rate", "Canvas/CornerButton", "Canvas/PrivacyButton" })
            covered.Add((button, OnScreen(g, g.Path(button).Require<UiImage>())));

        var screen = (Min: Vector2.Zero, Max: g.Runner.CanvasToScreen(Canvas.DefaultSize));
        foreach (var panel in panels)
        {
            Assert.True(panel.Rect.Min.X >= screen.Min.X && panel.Rect.Min.Y >= screen.Min.Y &&
                        panel.Rect.Max.X <= screen.Max.X && panel.Rect.Max.Y <= screen.Max.Y, $"{panel.Name} {panel.Rect} leaves the screen");
            foreach (var thing in covered)
                Assert.False(Overlap(panel.Rect, thing.Rect), $"{panel.Name} {panel.Rect} covers {thing.Name} {thing.Rect}");
        }
        Assert.False(Overlap(panels[0].Rect, panels[1].Rect), "the two panels lie on each other");
    }
}
