using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using LittleTrains.TestKit;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// A child tapping at random may get past the grown-ups' question; the tap that follows lands where the pad's keys
/// were, so nothing there may end the game or lose its progress.
/// </summary>
public class CornerUnderPadTests
{
    [Theory]
    [InlineData("StartOver")]
    [InlineData("QuitGame")]
    public void What_cannot_be_undone_stands_clear_of_every_key_of_the_pad(string button)
    {
        var rig = new GameRig().Start(0);
        var look = rig.Rt.FindPath($"CornerCanvas/Corner/{button}")!.Require<UiImage>();
        // The canvas and the pad are both laid out on the same 800 x 533 view, from its bottom-left, y up.
        var r = look.Rect;
        var (minX, minY, maxX, maxY) = (r.MinX, r.MinY, r.MaxX, r.MaxY);
        var pad = ParentGate.Layout(Canvas.DefaultSize);
        foreach (var key in pad.Keys)
            Assert.False(minX < key.X + key.Width && key.X < maxX && minY < key.Y + key.Height && key.Y < maxY,
                $"{button} ({minX:0}..{maxX:0}, {minY:0}..{maxY:0}) lies under a key of the pad ({key.X:0}..{key.X + key.Width:0}, {key.Y:0}..{key.Y + key.Height:0})");
    }
}
