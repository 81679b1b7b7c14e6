using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using NVec2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace LittleTrains.Desktop;

/// <summary>Draws the grown-ups' question above the game: the game dimmed, a panel, the sum, three answers, a close button.</summary>
internal static class GateView
{
    private static readonly XColor Dim = new XColor(0, 0, 0) * 0.55f;
    private static readonly XColor Panel = new(0xF7, 0xF4, 0xEC);
    private static readonly XColor Edge = new(0x3A, 0x4A, 0x5C);
    private static readonly XColor Answer = new(0x4F, 0x8F, 0xD8);
    private static readonly XColor AnswerPressed = new(0x3A, 0x72, 0xB5);
    private static readonly XColor Ink = new(0x22, 0x2A, 0x35);
    private static readonly XColor CloseColour = new(0xD9, 0x55, 0x4A);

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

        var q = ToWindow(layout, l.Question);
        Label(d, gate.Question, new XVec2(q.X + q.Width / 2f, q.Y + q.Height / 2f), 56f * s, Ink);

        for (var i = 0; i < 3; i++)
        {
            var r = ToWindow(layout, l.Answers[i]);
            if (gate.PressedTarget == i) r = Shrink(r, 0.92f);
            d.FillRect(r.X, r.Y, r.Width, r.Height, gate.PressedTarget == i ? AnswerPressed : Answer);
            Label(d, gate.Answers[i].ToString(System.Globalization.CultureInfo.InvariantCulture), new XVec2(r.X + r.Width / 2f, r.Y + r.Height / 2f), 60f * s, XColor.White);
        }

        var c = ToWindow(layout, l.Close);
        if (gate.PressedTarget == ParentGate.CloseTarget) c = Shrink(c, 0.9f);
        var centre = new XVec2(c.X + c.Width / 2f, c.Y + c.Height / 2f);
        d.Disc(centre, c.Width, CloseColour);
        var arm = c.Width * 0.22f;
        var thick = MathF.Max(2f, c.Width * 0.12f);
        d.Stroke(centre + new XVec2(-arm, -arm), centre + new XVec2(arm, arm), thick, XColor.White);
        d.Stroke(centre + new XVec2(-arm, arm), centre + new XVec2(arm, -arm), thick, XColor.White);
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
        var font = d.Fonts.At(px);
        if (font != null)
        {
            d.DrawText(font, text, centre, 0.5f, 0f, colour, new Rgba(0, 0, 0, 0), px);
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
