using System.Numerics;

namespace LittleTrains.Desktop;

/// <summary>
/// One straight band of a drawn line piece, in window pixels: a quad laid from <see cref="Start"/> along the turn
/// <see cref="Radians"/> for <see cref="Length"/> pixels, <see cref="Height"/> pixels across, its middle on the start
/// point. A feather band is drawn with the two-row edge texture (opaque row first, clear row second), whose linear
/// filtering gives the line's edge a one-pixel ramp from full to nothing; the core band is solid.
/// </summary>
public readonly record struct StrokeBand(Vector2 Start, float Radians, float Length, float Height, bool Feather);

/// <summary>
/// How a line piece is laid out so that it looks smooth at any slant: a solid core and, along each long edge, a
/// feather band two pixels across centred on the edge, so a pixel half covered by the line gets half its colour and a
/// near-vertical cable has no stair steps. The width is the same all along the piece (no rounding per pixel).
/// </summary>
public static class LineStroke
{
    /// <summary>Pixels across a feather band: one inside the edge, one outside.</summary>
    public const float FeatherSpan = 2f;
    /// <summary>The thinnest line drawn, in pixels, so a hair-thin line still shows as a soft line.</summary>
    public const float MinWidth = 1.5f;

    /// <summary>The three bands of the piece from a to b: the core, then the feather on each side.</summary>
    public static (StrokeBand Core, StrokeBand Right, StrokeBand Left) Piece(Vector2 a, Vector2 b, float width)
    {
        width = MathF.Max(MinWidth, width);
        var d = b - a;
        var length = d.Length();
        var turn = MathF.Atan2(d.Y, d.X);
        var along = length > 0f ? d / length : Vector2.UnitX;
        // The texture's rows run along the quad's own down direction, which the turn carries to this normal.
        var normal = new Vector2(-along.Y, along.X);
        var half = width / 2f;
        // The core stops a quarter pixel inside where the feathers turn opaque, so its hard edges never show.
        var core = new StrokeBand(a, turn, length, MathF.Max(0f, width - 1.5f), false);
        var right = new StrokeBand(a + normal * half, turn, length, FeatherSpan, true);
        // The left feather is the right one turned half round from the other end: its opaque row faces inwards too.
        var left = new StrokeBand(b - normal * half, turn + MathF.PI, length, FeatherSpan, true);
        return (core, right, left);
    }
}
