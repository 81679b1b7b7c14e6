using System.Numerics;
using LittleTrains.Ads.House;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using Xunit;
using LittleTrains.Ads;

namespace LittleTrains.Tests.Ads;

/// <summary>No banner ever lies over a button of the game, in any scene of the build, at either banner anchor.</summary>
public class BannerClearanceTests
{
    public static IEnumerable<object[]> EveryScene() =>
        GameHarness.Content.Table.Scenes.Select(s => new object[] { s.Index, s.Name });

    /// <summary>The two banner places the ad manager is set up with (both, even when the second is switched off).</summary>
    private static List<(AdPosition Anchor, Box Rect)> BannerPlaces()
    {
        var game = new GameHarness().Start(0);
        var m = AdCalls.instance!;
        var size = HouseAdStage.BannerSize(m._bannerType == AdSizes.Banner ? AdSize.Banner : AdSize.SmartBanner);
        var half = Canvas.DefaultSize / 2f;
        return new[] { m._bannerPosition1, m._bannerPosition2 }.Select(anchor =>
        {
            var c = HouseAdStage.BannerCentre(size, anchor) + half;
            return (anchor, new Box(c.X - size.X / 2f, c.Y - size.Y / 2f, c.X + size.X / 2f, c.Y + size.Y / 2f));
        }).ToList();
    }

    private static bool Overlap(Box a, Box b) => a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinY < b.MaxY && b.MinY < a.MaxY;

    /// <summary>Runs the scene's first seconds (its intro slides buttons in); hidden buttons (panels, final buttons) count too.</summary>
    private static (SortedSet<string> Checked, SortedSet<string> Hits) Walk(int index, string name)
    {
        var places = BannerPlaces();
        var game = new GameHarness().Start(index);
        var hits = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var buttons = new List<UiButton>();
        for (var frame = 0; frame < 8 * 60 && game.Rt.Scenes.ActiveName == name; frame += 10)
        {
            buttons.Clear();
            foreach (var root in game.Rt.Roots)
                if (!root.KeptAcrossLoads) root.CollectInTree(buttons, includeInactive: true);
            foreach (var b in buttons)
            {
                var look = b.Entity.Get<UiImage>();
                if (b.IsDestroyed || look == null) continue;
                seen.Add(b.Entity.Path);
                // A layer drawn above the ads (the parents' corner) is never covered by a banner.
                if (CanvasOf(b.Entity) is { Order: > HouseAdStage.CanvasOrder }) continue;
                foreach (var (anchor, banner) in places)
                    if (Overlap(look.Rect, banner)) hits.Add($"{b.Entity.Path} under the {anchor} banner");
            }
            game.Runner.Frames(10);
        }
        return (seen, hits);
    }

    private static Canvas? CanvasOf(Entity e)
    {
        for (var at = e; at != null; at = at.Parent)
            if (at.Get<Canvas>() is { } c) return c;
        return null;
    }

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void NoBannerCoversAButton(int index, string name) => Assert.Empty(Walk(index, name).Hits);

    [Fact]
    public void TheWalkSeesHiddenButtonsLikeThePrivacyPanelsClose()
    {
        var menu = GameHarness.Content.Table.Scenes[0];
        var (seen, _) = Walk(menu.Index, menu.Name);
        Assert.Contains("Canvas/PrivacyClose", seen);
        Assert.Contains("Canvas/Play", seen);
    }
}
