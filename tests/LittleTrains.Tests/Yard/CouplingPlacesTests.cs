/*
 * Plays the coupling scene with each train and checks the screen boxes of the three slot outlines
 * against the camera's view. While the train rolls in, an outline may be hidden, wholly outside or
 * wholly inside, but never across the edge. Once the carriages wait, all three must show and lie
 * wholly inside.
 */
using LittleTrains.Platform;
using LittleTrains.Tests.Station;
using Xunit;

namespace LittleTrains.Tests.Yard;

/// <summary>The glowing outlines of the carriage places: never half in the view, and whole in it once the train has stopped.</summary>
public class CouplingPlacesTests
{
    public static IEnumerable<object[]> Trains => Enumerable.Range(0, 4).Select(lv => new object[] { lv });

    private static readonly string[] Places = { "Slot1", "Slot2", "Slot3" };

    [Theory]
    [MemberData(nameof(Trains))]
    public void No_outline_shows_cut_by_the_edge_while_the_train_rolls_in_and_all_three_stand_whole_in_view_once_the_carriages_wait(int lv)
    {
        var g = StationBot.Start(YardBot.CouplingIndex, lv).Game;
        // Taken once at the start, so all later checks rely on the camera keeping its place and
        // size.
        var view = View(g.Rt);
        void NoneCut(string when)
        {
            foreach (var name in Places)
            {
                var slot = g.Rt.FindAny(name)!;
                // A hidden outline cannot look cut, so it is passed over here; the final loop
                // asserts that each one shows.
                if (!Shows(slot)) continue;
                var b = ScreenBoxes.Pictures(slot);
                Assert.False(b.Overlaps(view) && !Inside(b, view), $"train {lv + 1}, {when}: {name} {b} is cut by the edge of the view {view}");
            }
        }
        for (var f = 0; f < 6 * 60; f++) // the 0.5 s wait and the 5 s drive in, and the tray popping up
        {
            g.Runner.Frame();
            NoneCut($"{f} frames in");
        }
        new YardBot(g).WaitForCarriages();
        foreach (var name in Places)
        {
            var slot = g.Rt.FindAny(name)!;
            Assert.True(Shows(slot), $"{name} does not show when the carriages wait");
            var b = ScreenBoxes.Pictures(slot);
            Assert.True(Inside(b, view), $"train {lv + 1}: {name} {b} is not whole in the view {view}");
        }
    }

    /// <summary>
    /// An outline scaled to almost nothing counts as hidden. The absolute value lets a mirrored
    /// one, with a negative X scale, still count as showing.
    /// </summary>
    private static bool Shows(Entity e) => e.IsLive && MathF.Abs(e.WorldScale.X) > 0.01f;

    /// <summary>
    /// Touching the edge still counts as inside.
    /// </summary>
    private static bool Inside(Box b, Box view) =>
        b.MinX >= view.MinX && b.MaxX <= view.MaxX && b.MinY >= view.MinY && b.MaxY <= view.MaxY;

    private static Box View(Runtime rt)
    {
        var cam = rt.MainCamera!;
        var c = cam.Entity.Position;
        return new Box(c.X - cam.HalfWidth, c.Y - cam.HalfHeight, c.X + cam.HalfWidth, c.Y + cam.HalfHeight);
    }
}
