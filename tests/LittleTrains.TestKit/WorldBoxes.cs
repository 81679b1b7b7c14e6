using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.TestKit;

/// <summary>Where things are drawn in the world, as boxes: a test checks a picture stands clear of another, or in view.</summary>
public static class WorldBoxes
{
    /// <summary>The rectangle a world picture covers, from its sprite's size and pivot, turned and scaled with its object (a mirrored one too).</summary>
    public static Box Drawn(Entity e)
    {
        var sprite = e.Require<SpriteView>().Sprite!;
        float x0 = -sprite.Pivot.X * sprite.Width, y0 = -sprite.Pivot.Y * sprite.Height;
        float x1 = x0 + sprite.Width, y1 = y0 + sprite.Height;
        var corners = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0) }
            .Select(e.PointToWorld).ToArray();
        return new Box(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>What the scene's camera shows, in world units.</summary>
    public static Box View(Runtime rt)
    {
        var camera = rt.FindAny("Main Camera")!;
        var c = camera.Require<Camera>();
        var at = camera.Position;
        return new Box(at.X - c.HalfWidth, at.Y - c.HalfHeight, at.X + c.HalfWidth, at.Y + c.HalfHeight);
    }
}
