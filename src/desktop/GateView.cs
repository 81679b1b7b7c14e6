using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using NVec2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace LittleTrains.Desktop;

/// <summary>
/// Draws the grown-ups' question above the game in the game's own look: the game dimmed, a cream panel with rounded
/// corners and the red of the title ribbon round it, the sum, the answer box, rounded glossy keys like the game's
/// buttons (blue figures, an orange rub-out, the green tick), a red close button; or a notice in the same panel. The
/// text stays dark on light and large, plain to read for a grown-up.
/// </summary>
internal static class GateView
{
    private static readonly XColor Dim = new XColor(0, 0, 0) * 0.55f;
    private static readonly XColor Panel = new(0xFF, 0xF7, 0xE6);
    private static readonly XColor Ribbon = new(0xD8, 0x35, 0x2E);
    private static readonly XColor RibbonShade = new(0xA8, 0x22, 0x1E);
    private static readonly XColor Ink = new(0x26, 0x32, 0x38);
    private static readonly XColor Title = new(0x1E, 0x4E, 0x8C);

    // Each key colour: body, the glossy top, the shade below it.
    private static readonly (XColor Body, XColor Gloss, XColor Shade) Figure = (new(0x2F, 0x80, 0xED), new(0x55, 0x9A, 0xF2), new(0x1A, 0x4F, 0xA3));
    private static readonly (XColor Body, XColor Gloss, XColor Shade) Pressed = (new(0x1F, 0x62, 0xC4), new(0x3A, 0x78, 0xD2), new(0x15, 0x3F, 0x82));
    private static readonly (XColor Body, XColor Gloss, XColor Shade) Rubout = (new(0xF3, 0x9C, 0x12), new(0xF6, 0xB2, 0x45), new(0xB9, 0x6E, 0x05));
    private static readonly (XColor Body, XColor Gloss, XColor Shade) Tick = (new(0x3F, 0xA8, 0x46), new(0x62, 0xBD, 0x68), new(0x27, 0x75, 0x2C));
    private static readonly (XColor Body, XColor Gloss, XColor Shade) Resting = (new(0xB4, 0xBE, 0xC6), new(0xCF, 0xD6, 0xDB), new(0x8A, 0x96, 0x9E));
    private static readonly (XColor Body, XColor Gloss, XColor Shade) Close = (new(0xE5, 0x48, 0x3F), new(0xF2, 0x86, 0x7E), new(0xA8, 0x22, 0x1E));

    private static readonly XColor Box = XColor.White;
    private static readonly XColor BoxEdge = new(0x2F, 0x80, 0xED);
    private static readonly XColor Wrong = new(0xD8, 0x35, 0x2E);

    /// <param name="words">The grown-ups' texts in the reader's language (none: in English).</param>
    public static void Draw(SceneDrawer d, ParentGate gate, ViewLayout layout, ITextLanguage? words = null)
    {
        if (!gate.IsOpen) return;
        var v = layout.View;
        d.FillRect(v.X, v.Y, v.Width, v.Height, Dim);
        var l = ParentGate.Layout(layout.ScreenSize);
        var s = l.Scale;

        var panel = ToWindow(layout, l.Panel);
        var edge = MathF.Max(3f, 7f * s);
        var radius = 30f * s;
        Rounded(d, Grow(panel, edge), radius + edge, RibbonShade);
        Rounded(d, Grow(panel, edge * 0.6f), radius + edge * 0.6f, Ribbon);
        Rounded(d, panel, radius, Panel);

        if (gate.Notice is { } lines) DrawNotice(d, lines, ToWindow(layout, l.Notice), s, words);
        else DrawQuestion(d, gate, layout, l, s, words);

        var c = ToWindow(layout, l.Close);
        if (gate.PressedTarget == ParentGate.CloseTarget) c = Shrink(c, 0.9f);
        var centre = new XVec2(c.X + c.Width / 2f, c.Y + c.Height / 2f);
        d.Disc(centre + new XVec2(0, c.Width * 0.06f), c.Width, Close.Shade);
        d.Disc(centre, c.Width, XColor.White);
        d.Disc(centre, c.Width * 0.86f, Close.Body);
        d.Disc(centre - new XVec2(0, c.Width * 0.12f), c.Width * 0.56f, Close.Gloss);
        d.Disc(centre + new XVec2(0, c.Width * 0.05f), c.Width * 0.6f, Close.Body);
        var arm = c.Width * 0.2f;
        var thick = MathF.Max(2f, c.Width * 0.12f);
        d.Stroke(centre + new XVec2(-arm, -arm), centre + new XVec2(arm, arm), thick, XColor.White);
        d.Stroke(centre + new XVec2(-arm, arm), centre + new XVec2(arm, -arm), thick, XColor.White);
    }

    /// <summary>What the panel asks, for a grown-up who reads (drawn only when there is a font).</summary>
    public const string TitleText = "For grown-ups: type the answer";
    public const string NotQuite = "Not quite: a new sum in {0} s";

    /// <summary>The panel's heading in the reader's language: the question, or how long the pad rests (<paramref name="restLeft"/> seconds).</summary>
    public static string Heading(bool locked, double restLeft, ITextLanguage? words) => locked
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Say(words, NotQuite), Math.Ceiling(restLeft))
        : Say(words, TitleText);

    private static string Say(ITextLanguage? words, string english) => words?.Say(english) ?? english;

    private static void DrawQuestion(SceneDrawer d, ParentGate gate, ViewLayout layout, GateLayout l, float s, ITextLanguage? words)
    {
        var locked = gate.Locked;
        var title = ToWindow(layout, l.Title);
        var heading = Heading(locked, gate.RestLeft, words);
        d.DrawBoxed(heading, title.X, title.Y, title.Width, title.Height, 24f * s, 14f * s, TextAlign.Center, locked ? Wrong : Title);

        var q = ToWindow(layout, l.Question);
        Label(d, gate.Question, new XVec2(q.X + q.Width / 2f, q.Y + q.Height / 2f), 56f * s, q.Width, Ink);

        // The answer box: "=", the figures typed and a dot for each still to come; red, with a bar running down,
        // while the pad rests after a wrong answer.
        var a = ToWindow(layout, l.Answer);
        var line = MathF.Max(2f, 4f * s);
        var r = 16f * s;
        Rounded(d, Grow(a, line), r + line, locked ? Wrong : BoxEdge);
        Rounded(d, a, r, Box);
        if (locked)
        {
            var left = 1f - gate.LockProgress;
            d.FillRect(a.X + r, a.Y + a.Height - 9f * s, (a.Width - 2 * r) * left, 6f * s, Wrong);
        }
        var shown = "= " + gate.Typed + new string('\u00B7', ParentGate.AnswerFigures - gate.Typed.Length);
        Label(d, shown, new XVec2(a.X + a.Width / 2f, a.Y + a.Height / 2f), 52f * s, a.Width - 2 * r, Ink);

        for (var k = 0; k < l.Keys.Length; k++)
        {
            var key = ToWindow(layout, l.Keys[k]);
            var pressed = gate.PressedTarget == k && !locked;
            var look = locked ? Resting : k == ParentGate.OkKey ? Tick : k == ParentGate.EraseKey ? Rubout : pressed ? Pressed : Figure;
            // A pressed key sinks onto its shade.
            var sink = pressed ? 4f * s : 0f;
            DrawKey(d, key, 18f * s, 6f * s, sink, look);
            var mid = new XVec2(key.X + key.Width / 2f, key.Y + key.Height / 2f + sink);
            var t = MathF.Max(2f, key.Height * 0.1f);
            if (k == ParentGate.OkKey)
            {
                var u = key.Height * 0.22f;
                d.Stroke(mid + new XVec2(-1.3f * u, 0), mid + new XVec2(-0.3f * u, u), t, XColor.White);
                d.Stroke(mid + new XVec2(-0.3f * u, u), mid + new XVec2(1.4f * u, -u), t, XColor.White);
            }
            else if (k == ParentGate.EraseKey)
            {
                // An arrow pointing left: rub out the last figure.
                var u = key.Height * 0.22f;
                d.Stroke(mid + new XVec2(-1.4f * u, 0), mid + new XVec2(1.4f * u, 0), t, XColor.White);
                d.Stroke(mid + new XVec2(-1.4f * u, 0), mid + new XVec2(-0.5f * u, -0.8f * u), t, XColor.White);
                d.Stroke(mid + new XVec2(-1.4f * u, 0), mid + new XVec2(-0.5f * u, 0.8f * u), t, XColor.White);
            }
            else
            {
                Label(d, k.ToString(System.Globalization.CultureInfo.InvariantCulture), mid, 46f * s, key.Width, XColor.White);
            }
        }
    }

    // A key like the game's buttons: its shade below, the body, a glossy band across its top.
    private static void DrawKey(SceneDrawer d, WRect key, float radius, float depth, float sink, (XColor Body, XColor Gloss, XColor Shade) look)
    {
        Rounded(d, key with { Y = key.Y + depth }, radius, look.Shade);
        var body = key with { Y = key.Y + sink };
        Rounded(d, body, radius, look.Body);
        var inset = body.Height * 0.1f;
        Rounded(d, new WRect(body.X + inset, body.Y + inset * 0.6f, body.Width - 2 * inset, body.Height * 0.3f), radius * 0.6f, look.Gloss);
    }

    // A rectangle with round corners, from two bars and four discs (every colour here is opaque, so the overlaps
    // do not show).
    private static void Rounded(SceneDrawer d, WRect r, float radius, XColor colour)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        d.FillRect(r.X + radius, r.Y, r.Width - 2 * radius, r.Height, colour);
        d.FillRect(r.X, r.Y + radius, r.Width, r.Height - 2 * radius, colour);
        var dia = 2 * radius;
        d.Disc(new XVec2(r.X + radius, r.Y + radius), dia, colour);
        d.Disc(new XVec2(r.X + r.Width - radius, r.Y + radius), dia, colour);
        d.Disc(new XVec2(r.X + radius, r.Y + r.Height - radius), dia, colour);
        d.Disc(new XVec2(r.X + r.Width - radius, r.Y + r.Height - radius), dia, colour);
    }

    private static void DrawNotice(SceneDrawer d, string[] lines, WRect box, float s, ITextLanguage? words)
    {
        if (lines.Length == 0) return;
        // One band of the panel for each line: the first a heading, the others smaller (an address wraps or shrinks).
        var band = box.Height / lines.Length;
        for (var i = 0; i < lines.Length; i++)
            d.DrawBoxed(Say(words, lines[i]), box.X, box.Y + band * i, box.Width, band, (i == 0 ? 34f : 24f) * s, 14f * s, TextAlign.Center, i == 0 ? Title : Ink);
    }

    // The text's size, made smaller when it would be wider than the room it has.
    private static float Fit(SceneDrawer d, string text, float px, float width)
    {
        if (d.Fonts.At(px) is not { } f) return px;
        var w = f.MeasureString(text).X;
        return w > width ? px * width / w : px;
    }

    private readonly record struct WRect(float X, float Y, float Width, float Height);

    private static WRect ToWindow(ViewLayout layout, ViewRect r)
    {
        var topLeft = layout.GameToWindow(new NVec2(r.X, r.Y + r.Height));
        return new WRect(topLeft.X, topLeft.Y, r.Width, r.Height);
    }

    private static WRect Shrink(WRect r, float k) =>
        new(r.X + r.Width * (1 - k) / 2f, r.Y + r.Height * (1 - k) / 2f, r.Width * k, r.Height * k);

    private static WRect Grow(WRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // Text with the game's font, or plain seven-segment figures when the machine has no font at all.
    private static void Label(SceneDrawer d, string text, XVec2 centre, float px, float width, XColor colour)
    {
        if (d.Fonts.Available)
        {
            // A long answer is drawn smaller until it fits its room.
            px = Fit(d, text, px, width);
            d.DrawLaid(d.Lay(TextRequest.Unboxed(text, px)), centre, 0f, colour, new Rgba(0, 0, 0, 0));
            return;
        }
        // A figure and its gap take about 0.58 of the size across.
        SevenSegment.Draw(d, text, centre, MathF.Min(px, width / MathF.Max(1, text.Length * 0.58f)), colour);
    }
}

/// <summary>Figures, "+", "=" and "?" from thick strokes: the grown-ups' question stays answerable without any font.</summary>
internal static class SevenSegment
{
    // Segments a..g: top, top-right, bottom-right, bottom, bottom-left, top-left, middle.
    private static readonly int[] Digits = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };

    public static void Draw(SceneDrawer d, string text, XVec2 centre, float px, XColor colour)
    {
        var h = px * 0.8f;
        var w = h * 0.5f;
        var gap = w * 0.45f;
        var thick = MathF.Max(2f, h * 0.11f);
        var total = text.Length * w + (text.Length - 1) * gap;
        var x = centre.X - total / 2f;
        var top = centre.Y - h / 2f;
        foreach (var ch in text)
        {
            Glyph(d, ch, x, top, w, h, thick, colour);
            x += w + gap;
        }
    }

    private static void Glyph(SceneDrawer d, char ch, float x, float y, float w, float h, float t, XColor c)
    {
        XVec2 P(float fx, float fy) => new(x + fx * w, y + fy * h);
        if (ch is >= '0' and <= '9')
        {
            var m = Digits[ch - '0'];
            if ((m & 1) != 0) d.Stroke(P(0, 0), P(1, 0), t, c);
            if ((m & 2) != 0) d.Stroke(P(1, 0), P(1, 0.5f), t, c);
            if ((m & 4) != 0) d.Stroke(P(1, 0.5f), P(1, 1), t, c);
            if ((m & 8) != 0) d.Stroke(P(0, 1), P(1, 1), t, c);
            if ((m & 16) != 0) d.Stroke(P(0, 0.5f), P(0, 1), t, c);
            if ((m & 32) != 0) d.Stroke(P(0, 0), P(0, 0.5f), t, c);
            if ((m & 64) != 0) d.Stroke(P(0, 0.5f), P(1, 0.5f), t, c);
            return;
        }
        switch (ch)
        {
            case '+':
                d.Stroke(P(0, 0.5f), P(1, 0.5f), t, c);
                d.Stroke(P(0.5f, 0.25f), P(0.5f, 0.75f), t, c);
                break;
            case '\u00B7':
                d.Disc(P(0.5f, 0.5f), t * 1.4f, c);
                break;
            case '=':
                d.Stroke(P(0, 0.38f), P(1, 0.38f), t, c);
                d.Stroke(P(0, 0.62f), P(1, 0.62f), t, c);
                break;
            case '?':
                d.Stroke(P(0, 0), P(1, 0), t, c);
                d.Stroke(P(1, 0), P(1, 0.45f), t, c);
                d.Stroke(P(1, 0.45f), P(0.5f, 0.45f), t, c);
                d.Stroke(P(0.5f, 0.45f), P(0.5f, 0.7f), t, c);
                d.Disc(P(0.5f, 0.95f), t * 1.2f, c);
                break;
        }
    }
}
