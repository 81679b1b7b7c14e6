using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// The slide of a hint picture on the interface layer: up to local y 47 in half a second, a stay there, then down
/// to local y -429 (below the view) in half a second. The scenes' opening hints and a hint that comes back for a
/// still child all move this way; only the stay differs from scene to scene.
/// </summary>
public static class HintSlide
{
    public const float ShownY = 47f;
    public const float HiddenY = -429f;
    public const float SlideSeconds = 0.5f;

    /// <summary>
    /// Slides <paramref name="picture"/> in, and out again after <paramref name="stay"/> seconds; <paramref name="shown"/>
    /// runs once it is in, as the way out begins.
    /// </summary>
    public static void Play(Entity picture, float stay, Action? shown = null) =>
        picture.MoveLocalY(ShownY, SlideSeconds).Then(() =>
        {
            picture.MoveLocalY(HiddenY, SlideSeconds).After(stay);
            shown?.Invoke();
        });

    /// <summary>How long a slide with this stay takes, from the start of the way in to the end of the way out.</summary>
    public static float Seconds(float stay) => SlideSeconds + stay + SlideSeconds;
}
