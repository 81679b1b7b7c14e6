using LittleTrains.Platform;

namespace LittleTrains.Tests;

/// <summary>Where things are drawn, as world boxes, so a test can ask whether a card or a button covers a train.</summary>
public static class ScreenBoxes
{
    /// <summary>
    /// The box around every picture of the object and its children that shows (on, and not see-through); a camera
    /// riding along, with what it carries (the sky, a drive button), is not part of the object.
    /// </summary>
    public static Box Pictures(Entity e)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in e.InTree<SpriteView>())
        {
            if (v.Sprite == null || v.Color.A <= 0f || !v.IsLive || OnCamera(v.Entity, e)) continue;
            var s = v.Entity.WorldScale;
            var w = v.Sprite.Width * MathF.Abs(s.X);
            var h = v.Sprite.Height * MathF.Abs(s.Y);
            var p = v.Entity.Position;
            var left = p.X - v.Sprite.Pivot.X * w;
            var bottom = p.Y - v.Sprite.Pivot.Y * h;
            minX = MathF.Min(minX, left);
            minY = MathF.Min(minY, bottom);
            maxX = MathF.Max(maxX, left + w);
            maxY = MathF.Max(maxY, bottom + h);
        }
        if (minX > maxX) throw new InvalidOperationException($"{e.Path} shows no picture");
        return new Box(minX, minY, maxX, maxY);
    }

    private static bool OnCamera(Entity e, Entity top)
    {
        for (var p = e; p != null && p != top; p = p.Parent) if (p.Get<Camera>() != null) return true;
        return false;
    }

    /// <summary>An interface rectangle (canvas units) as the world box it covers in the main camera's view.</summary>
    public static Box World(Runtime rt, UiElement ui)
    {
        var cam = rt.MainCamera ?? throw new InvalidOperationException("no camera");
        var r = ui.Rect;
        var c = cam.Entity.Position;
        var size = Canvas.DefaultSize;
        float X(float u) => c.X + (u / size.X - 0.5f) * 2f * cam.HalfWidth;
        float Y(float u) => c.Y + (u / size.Y - 0.5f) * 2f * cam.HalfHeight;
        return new Box(X(r.MinX), Y(r.MinY), X(r.MaxX), Y(r.MaxY));
    }
}
