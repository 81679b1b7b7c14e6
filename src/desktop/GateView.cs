using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using NVec2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace LittleTrains.Desktop;

/// <summary>Draws the grown-ups' question above the game: the game dimmed, a panel, the sum, the answer box, the number pad, a close button; or a notice in the same panel.</summary>
internal static class GateView
{
    private static readonly XColor Dim = new XColor(0, 0, 0) * 0.55f;
    private static readonly XColor Panel = new(0xF7, 0xF4, 0xEC);
    private static readonly XColor Edge = new(0x3A, 0x4A, 0x5C);
    private static readonly XColor Ink = new(0x22, 0x2A, 0x35);
    private static readonly XColor CloseColour = new(0xD9, 0x55, 0x4A);

    private static readonly XColor Key = new(0x4F, 0x8F, 0xD8);
    private static readonly XColor KeyPressed = new(0x3A, 0x72, 0xB5);
    private static readonly XColor KeyResting = new(0xA9, 0xB4, 0xC2);
    private static readonly XColor Tick = new(0x3C, 0xA5, 0x5C);
    private static readonly XColor Box = XColor.White;
    private static readonly XColor Wrong = new(0xD9, 0x55, 0x4A);

    public static void Draw(SceneDrawer d, ParentGate gate, ViewLayout layout)
    {
        if (!gate.IsOpen) return;
        var v = layout.View;
        d.FillRect(v.X, v.Y, v.Width, v.Height, Dim);
        var l = ParentGate.Layout(layout.ScreenSize);
        var s = l.Scale;

        var panel = ToWindow(layout, l.Panel);
        var edge = MathF.Max(2f, 4f * s);
        d.FillRect(panel.X - edge, panel.Y - edge, panel.Width + 2 * edge, panel.Height + 2 * edge, Edge);
        d.FillRect(panel.X, panel.Y, panel.Width, panel.Height, Panel);

        if (gate.Notice is { } lines) DrawNotice(d, lines, ToWindow(layout, l.Notice), s);
        else DrawQuestion(d, gate, layout, l, s);

        var c = ToWindow(layout, l.Close);
        if (gate.PressedTarget == ParentGate.CloseTarget) c = Shrink(c, 0.9f);
        var centre = new XVec2(c.X + c.Width / 2f, c.Y + c.Height / 2f);
        d.Disc(centre, c.Width, CloseColour);
        var arm = c.Width * 0.22f;
        var thick = MathF.Max(2f, c.Width * 0.12f);
        d.Stroke(centre + new XVec2(-arm, -arm), centre + new XVec2(arm, arm), thick, XColor.White);
        d.Stroke(centre + new XVec2(-arm, arm), centre + new XVec2(arm, -arm), thick, XColor.White);
    }

    /// <summary>What the panel asks, for a grown-up who reads (drawn only when there is a font).</summary>
    public const string Title = "For grown-ups: type the answer";
    public const string NotQuite = "Not quite: try this one in a moment";

    private static void DrawQuestion(SceneDrawer d, ParentGate gate, ViewLayout layout, GateLayout l, float s)
    {
        var title = ToWindow(layout, l.Title);
        d.DrawBoxed(gate.Locked ? NotQuite : Title, title.X, title.Y, title.Width, title.Height, 22f * s, 14f * s, TextAlign.Center,
            gate.Locked ? Wrong : Edge);

        var q = ToWindow(layout, l.Question);
        Label(d, gate.Question, new XVec2(q.X + q.Width / 2f, q.Y + q.Height / 2f), 60f * s, Ink);

        // The answer box: "=" and the figures typed, red and shrinking while the pad rests after a wrong answer.
        var a = ToWindow(layout, l.Answer);
        var locked = gate.Locked;
        var line = MathF.Max(2f, 3f * s);
        d.FillRect(a.X - line, a.Y - line, a.Width + 2 * line, a.Height + 2 * line, locked ? Wrong : Edge);
        d.FillRect(a.X, a.Y, a.Width, a.Height, Box);
        if (locked)
        {
            var left = 1f - gate.LockProgress;
            d.FillRect(a.X, a.Y + a.Height - 8f * s, a.Width * left, 8f * s, Wrong);
        }
        var shown = "= " + (gate.Typed.Length > 0 ? gate.Typed : "?");
        Label(d, shown, new XVec2(a.X + a.Width / 2f, a.Y + a.Height / 2f), 56f * s, Ink);

        for (var k = 0; k < l.Keys.Length; k++)
        {
            var r = ToWindow(layout, l.Keys[k]);
            var pressed = gate.PressedTarget == k && !locked;
            if (pressed) r = Shrink(r, 0.92f);
            var colour = locked ? KeyResting : k == ParentGate.OkKey ? Tick : pressed ? KeyPressed : Key;
            d.FillRect(r.X, r.Y, r.Width, r.Height, colour);
            var mid = new XVec2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            var t = MathF.Max(2f, r.Height * 0.1f);
            if (k == ParentGate.OkKey)
            {
                // A tick.
                var u = r.Height * 0.22f;
                d.Stroke(mid + new XVec2(-1.3f * u, 0), mid + new XVec2(-0.3f * u, u), t, XColor.White);
                d.Stroke(mid + new XVec2(-0.3f * u, u), mid + new XVec2(1.4f * u, -u), t, XColor.White);
            }
            else if (k == ParentGate.EraseKey)
            {
                // An arrow pointing left: rub out the last figure.
                var u = r.Height * 0.22f;
                d.Stroke(mid + new XVec2(-1.4f * u, 0), mid + new XVec2(1.4f * u, 0), t, XColor.White);
                d.Stroke(mid + new XVec2(-1.4f * u, 0), mid + new XVec2(-0.5f * u, -0.8f * u), t, XColor.White);
                d.Stroke(mid + new XVec2(-1.4f * u, 0), mid + new XVec2(-0.5f * u, 0.8f * u), t, XColor.White);
            }
            else
            {
                Label(d, k.ToString(System.Globalization.CultureInfo.InvariantCulture), mid, 48f * s, XColor.White);
            }
        }
    }

    private static void DrawNotice(SceneDrawer d, string[] lines, WRect box, float s)
    {
        if (lines.Length == 0) return;
        // One band of the panel for each line: the first a heading, the others smaller (an address wraps or shrinks).
        var band = box.Height / lines.Length;
        for (var i = 0; i < lines.Length; i++)
            d.DrawBoxed(lines[i], box.X, box.Y + band * i, box.Width, band, (i == 0 ? 34f : 24f) * s, 14f * s, TextAlign.Center, Ink);
    }

    private readonly record struct WRect(float X, float Y, float Width, float Height);

    private static WRect ToWindow(ViewLayout layout, ViewRect r)
    {
        var topLeft = layout.GameToWindow(new NVec2(r.X, r.Y + r.Height));
        return new WRect(topLeft.X, topLeft.Y, r.Width, r.Height);
    }

    private static WRect Shrink(WRect r, float k) =>
        new(r.X + r.Width * (1 - k) / 2f, r.Y + r.Height * (1 - k) / 2f, r.Width * k, r.Height * k);

    // Text with the game's font, or plain seven-segment figures when the machine has no font at all.
    private static void Label(SceneDrawer d, string text, XVec2 centre, float px, XColor colour)
    {
        if (d.Fonts.Available)
        {
            d.DrawLaid(d.Lay(TextRequest.Unboxed(text, px)), centre, 0f, colour, new Rgba(0, 0, 0, 0));
            return;
        }
        SevenSegment.Draw(d, text, centre, px, colour);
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
