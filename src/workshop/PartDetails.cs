using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.Workshop;

/// <summary>
/// The wheels and windows that hang below a part of the workshop vehicle. They wait as shadows, on the loose piece
/// and on the vehicle alike, and come in their own colours with a little bounce when their part is painted: the
/// child paints the part, and its wheels come with it. A part's glowing outline (a <see cref="PartOutline"/> below
/// it) keeps its own look while the part waits and goes when the part is painted.
/// </summary>
public static class PartDetails
{
    public static readonly Rgba Shadow = new(0, 0, 0, 0.3f);
    public const float PopScale = 1.35f;
    public const float PopSeconds = 0.6f;

    /// <summary>Turns every picture below <paramref name="part"/> into a shadow.</summary>
    public static void Shade(Entity part)
    {
        for (var i = 0; i < part.ChildCount; i++)
            if (part.Child(i).Get<PartOutline>() == null) Paint(part.Child(i), Shadow, pop: false);
    }

    /// <summary>Brings every picture below <paramref name="part"/> to its own colours, each with a bounce.</summary>
    public static void Show(Entity part)
    {
        for (var i = 0; i < part.ChildCount; i++)
        {
            var child = part.Child(i);
            if (child.Get<PartOutline>() != null) child.SetActive(false);
            else Paint(child, Rgba.White, pop: true);
        }
    }

    private static void Paint(Entity e, Rgba colour, bool pop)
    {
        if (e.Get<SpriteView>() is { } view)
        {
            view.Color = colour;
            if (pop)
            {
                var s = e.LocalScale;
                e.LocalScale = s * PopScale;
                e.ScaleTo(s, PopSeconds).Easing(Ease.OutElastic);
            }
        }
        for (var i = 0; i < e.ChildCount; i++) Paint(e.Child(i), colour, pop: false);
    }
}

/// <summary>
/// The glowing outline round a part of the workshop vehicle, showing where its piece goes. It hangs below the part,
/// draws under the vehicle's parts, and is not a detail of the part: it is never shaded, and it goes once the part
/// is painted.
/// </summary>
public class PartOutline : Script
{
}
