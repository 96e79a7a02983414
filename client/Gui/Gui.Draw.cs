/*
 * Paints what the widgets share: filled boxes, framed faces and aligned text. Rectangles arrive in
 * the caller's local coordinates; Box and DrawText add the scroll offset and pass Matrix on,
 * mirroring how Local undoes both for hit testing.
 */
using System.Numerics;

namespace Tarnok.View;

public sealed partial class Gui
{
    /// <summary>A colour as drawn now: times the global tint, and dimmed while disabled.</summary>
    Rgba Tint(Rgba c)
    {
        var t = c * Color;
        return Enabled ? t : t.WithA(t.A * Skin.DisabledAlpha);
    }

    void Box(Rect r, Rgba c) => Back.DrawTexture(Back.White, r.Offset(offset), Tint(c), Matrix);

    void Framed(Rect r, Rgba face, Rgba edge)
    {
        // The edge fills the whole rectangle first, then the face covers all but a one-unit rim.
        Box(r, edge);
        Box(r.Inset(1, 1, 1, 1), face);
    }

    void DrawLook(Rect r, Style s, bool over, bool down, bool focused, bool on)
    {
        // A look without a case paints no background.
        switch (s.Look)
        {
            case Look.Button:
                Framed(r, down ? Skin.FaceDown : over ? Skin.FaceHover : Skin.Face, Skin.Edge);
                break;
            case Look.Field:
                Framed(r, Skin.Well, focused ? Skin.EdgeFocus : Skin.Edge);
                break;
            case Look.Toggle:
                var box = new Rect(r.X + 2, r.Y + (r.H - 16) / 2, 16, 16);
                Framed(box, over ? Skin.FaceHover : Skin.Face, Skin.Edge);
                if (on) Box(box.Inset(4, 4, 4, 4), Skin.Check);
                break;
        }
    }

    /// <summary>The style's text inside the rectangle's padding, aligned and (with word wrap) wrapped.</summary>
    void DrawText(Rect r, string text, Style s)
    {
        if (text.Length == 0) return;
        var inner = r.Inset(s.PadL, s.PadT, s.PadR, s.PadB);
        var lines = layout.Lines(text, inner.W, s.FontSize, s.Bold, s.WordWrap);
        float lh = Back.LineHeight(s.FontSize, s.Bold);
        float total = lh * lines.Length;
        // Relies on Anchor's order, three columns per row: LowerCenter is 7, giving column 1, row
        // 2.
        int col = (int)s.Align % 3, row = (int)s.Align / 3;
        // Text taller than the padded area overflows: centred, 30 in 20 starts 5 above it.
        float y = row == 0 ? inner.Y : row == 1 ? inner.Y + (inner.H - total) / 2 : inner.YMax - total;
        var c = Tint(s.TextColor);
        foreach (var line in lines)
        {
            float x = col == 0 ? inner.X : col == 1 ? inner.X + (inner.W - line.Width) / 2 : inner.XMax - line.Width;
            // Blank lines draw nothing but still advance y.
            if (line.Text.Length > 0) Back.DrawText(line.Text, new Vector2(x, y) + offset, s.FontSize, s.Bold, c, Matrix);
            y += lh;
        }
    }
}
