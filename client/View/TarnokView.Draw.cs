using System.Numerics;

namespace Tarnok.View;

// Drawing primitives: everything is the white texture or the disc, tinted.
public sealed partial class TarnokView
{
    const float Deg = 57.29578f;

    /// <summary>An n × n white disc with a one-pixel soft edge, as 8-bit RGBA.</summary>
    public static byte[] CirclePixels(int n)
    {
        var px = new byte[n * n * 4];
        float c = n / 2f;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float dx = i + 0.5f - c, dy = j + 0.5f - c;
                float a = Math.Clamp(c - MathF.Sqrt(dx * dx + dy * dy), 0, 1) * 255;
                int o = (j * n + i) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)a;
            }
        }
        return px;
    }

    public GuiTexture Circle(int n) => G.Back.MakeTexture(n, n, CirclePixels(n), true);

    public void Fill(Rect r, Rgba c)
    {
        G.Color = c;
        G.DrawTexture(r, box);
        G.Color = Rgba.White;
    }

    public void Disc(Vector2 c, float rx, float ry, Rgba col)
    {
        G.Color = col;
        G.DrawTexture(new Rect(c.X - rx, c.Y - ry, 2 * rx, 2 * ry), dot);
        G.Color = Rgba.White;
    }

    public void Line(Vector2 a, Vector2 b, Rgba c, float width)
    {
        float len = Vector2.Distance(a, b);
        if (!(len >= 1)) return;
        var saved = G.Matrix;
        G.RotateAround(MathF.Atan2(b.Y - a.Y, b.X - a.X) * Deg, a);
        Fill(new Rect(a.X, a.Y - width / 2, len, width), c);
        G.Matrix = saved;
    }

    /// <summary>Text in white over a black copy moved by one and a half pixels.</summary>
    public void Shadowed(Rect r, string text, Style s)
    {
        var keep = s.TextColor;
        s.TextColor = Rgba.Black;
        G.Label(new Rect(r.X + 1.5f, r.Y + 1.5f, r.W, r.H), text, s);
        s.TextColor = Rgba.White;
        G.Label(r, text, s);
        s.TextColor = keep;
    }

    /// <summary>A button tinted with the colour; true on its click.</summary>
    bool Tinted(Rect r, string text, Style s, Rgba tint)
    {
        G.Color = tint;
        bool click = G.Button(r, text, s);
        G.Color = Rgba.White;
        return click;
    }

    /// <summary>A label tinted with the colour.</summary>
    void Paint(Rect r, string text, Style s, Rgba tint)
    {
        G.Color = tint;
        G.Label(r, text, s);
        G.Color = Rgba.White;
    }

    void Text(Rect r, string text, Style? s = null) => G.Label(r, text, s ?? small);
}
