using Microsoft.Xna.Framework;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace LittleTrains.Desktop;

/// <summary>
/// What the window shows when not even the menu could be built: a plain panel and one big close button. Any press
/// or the back key ends the game; what went wrong is in the log.
/// </summary>
internal static class BrokenSceneView
{
    private static readonly XColor Panel = new(0x3A, 0x4A, 0x5C);
    private static readonly XColor CloseColour = new(0xD9, 0x55, 0x4A);

    public static void Draw(SceneDrawer d, ViewLayout layout)
    {
        var v = layout.View;
        d.FillRect(v.X, v.Y, v.Width, v.Height, Panel);
        var size = MathF.Min(v.Width, v.Height) * 0.3f;
        var centre = new XVec2(v.X + v.Width / 2f, v.Y + v.Height / 2f);
        d.Disc(centre, size, CloseColour);
        var arm = size * 0.22f;
        var thick = MathF.Max(3f, size * 0.12f);
        d.Stroke(centre + new XVec2(-arm, -arm), centre + new XVec2(arm, arm), thick, XColor.White);
        d.Stroke(centre + new XVec2(-arm, arm), centre + new XVec2(arm, -arm), thick, XColor.White);
    }
}
