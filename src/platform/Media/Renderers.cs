using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>The orthographic camera of the world. Screen coordinates are game-view pixels from the bottom-left.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float HalfHeight = 5f;

    /// <summary>Width over height of the view.</summary>
    public float Aspect = 1.5f;

    /// <summary>Colour behind everything.</summary>
    public Rgba Background = new(0.53f, 0.81f, 0.98f, 1f);

    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>Turns a screen point (pixels, z = depth from the camera) into a world point.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var size = Runtime.ScreenSize;
        var c = Entity.Position;
        var x = c.X + (screen.X / size.X - 0.5f) * 2f * HalfWidth;
        var y = c.Y + (screen.Y / size.Y - 0.5f) * 2f * HalfHeight;
        return new Vector3(x, y, c.Z + screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var size = Runtime.ScreenSize;
        var c = Entity.Position;
        return new Vector2(((world.X - c.X) / (2f * HalfWidth) + 0.5f) * size.X, ((world.Y - c.Y) / (2f * HalfHeight) + 0.5f) * size.Y);
    }

    internal override void Created() => Runtime.Cameras.Add(this);
}

/// <summary>Anything drawn in the world, sorted by layer, then order, then place in the tree.</summary>
public abstract class WorldDrawable : Component
{
    private string _layer = SortingLayers.Default;

    /// <summary>Name of the sorting layer ("Default", "Grid_Layer", "Drag_Layer" ...).</summary>
    public string Layer
    {
        get => _layer;
        set { _layer = value; LayerIndex = SortingLayers.IndexOf(value); }
    }

    public int LayerIndex { get; private set; } = SortingLayers.IndexOf(SortingLayers.Default);

    /// <summary>Order within the layer; higher draws on top.</summary>
    public int Order;

    /// <summary>
    /// Whether this drawable is made to move on the screen: it is particles, or its object or one above it (up to the
    /// main camera: what the camera carries along stays in its place on the screen) has a tween running now, an
    /// animation clip, a pose player, a physics body, or a script that reacts to the finger or to overlaps (a piece the
    /// child drags, cargo on a claw). Anything else may still be moved by a frame reaction elsewhere (a controller
    /// turning the wheels it holds); that cannot be read from the tree, only seen when it happens.
    /// </summary>
    public bool MovesByDesign
    {
        get
        {
            if (this is Emitter) return true;
            var tweens = Runtime.Tweens;
            var camera = Runtime.MainCamera?.Entity;
            for (var e = Entity; e != null && e != camera; e = e.Parent)
            {
                if (tweens.AnyOn(e)) return true;
                var comps = e.Components;
                for (var i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (!c.IsLive) continue;
                    if (c is ClipPlayer or Body or PosePlayer) return true;
                    if (c is Script s && ScriptTraits.Of(s.GetType()) is { } t && (t.HasPointer || t.HasOverlap || t.HasStep)) return true;
                }
            }
            return false;
        }
    }
}

/// <summary>Draws a sprite at its object's placement, tinted by <see cref="Color"/>.</summary>
public class SpriteView : WorldDrawable
{
    public SpriteRef? Sprite;
    public Rgba Color = Rgba.White;
    public bool FlipX;
}

/// <summary>A sprite piece of a jointed character; each piece keeps its own draw order.</summary>
public sealed class SkinPiece : SpriteView
{
}

/// <summary>A line through world points (the crane's cable).</summary>
public sealed class LineView : WorldDrawable
{
    public List<Vector3> Points = new();
    public float Width = 0.08f;
    public Rgba Color = new(0.2f, 0.2f, 0.25f, 1f);

    public void SetPoint(int index, Vector3 p)
    {
        while (Points.Count <= index) Points.Add(default);
        Points[index] = p;
    }
}

/// <summary>Text drawn in the world.</summary>
public sealed class WorldText : WorldDrawable
{
    public string Text = "";
    /// <summary>Height of a line in world units.</summary>
    public float Size = 0.5f;
    public Rgba Color = Rgba.White;
    public Rgba Outline = new(0, 0, 0, 0);
}

/// <summary>Names and order of the sorting layers; the build table may set them.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    private static string[] _names = { "Back", Default, "Grid_Layer", "Drag_Layer", "Front" };

    public static IReadOnlyList<string> Names => _names;

    public static void Set(IEnumerable<string> names)
    {
        var list = names.ToArray();
        if (!list.Contains(Default)) throw new ArgumentException("the sorting layers must include \"Default\"");
        _names = list;
    }

    public static int IndexOf(string name)
    {
        var i = Array.IndexOf(_names, name);
        if (i < 0) throw new ArgumentException($"unknown sorting layer \"{name}\" (known: {string.Join(", ", _names)})");
        return i;
    }
}
