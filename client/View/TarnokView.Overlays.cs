using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// What the battle screen draws over the 3D view: health bars, the gate bar, and in first person
// the crosshair with the bot's target brackets, the hit marker and the off-screen wedges.
public sealed partial class TarnokView
{
    // The overlays' texts, made anew only when they read differently.
    readonly TextSlot gateText = new();
    readonly TextSlot[] wedgeTexts = [new(), new()];

    /// <summary>Health bars of the viewed lane's hurt zombies the view shows, then the gate bar.</summary>
    public void Bars3D()
    {
        var s = S!;
        var v = v3!;
        float W = Scr.Width;
        bool fp = v.FP;
        int lane = online ? look : me;
        foreach (var z in s.Zombies)
        {
            if (!z.Alive || z.Lane != lane || !(z.Hp < z.MaxHp) || !v.ShowBar(z.Id)) continue;
            var a = GuiH(z.X - 0.6 * z.R, z.Depth, z.H + 4);
            float right = GuiH(z.X + 0.6 * z.R, z.Depth, z.H + 4).X;
            float w = Math.Max(14, right - a.X);
            if (fp && (w > 140 || a.X < 0.07f * W || a.X + w > 0.93f * W || a.Y < 86)) continue;
            Fill(new Rect(a.X, a.Y, w, 4), new Rgba(0, 0, 0, 0.7f));
            Fill(new Rect(a.X, a.Y, w * (float)Math.Clamp(z.Hp / z.MaxHp, 0, 1), 4), new Rgba(0.85f, 0.1f, 0.08f, 1));
        }

        double g = s.GateMax > 0 ? s.Gate / s.GateMax : 0;
        float h = (float)Math.Clamp(g, 0, 1);
        Rect bar;
        if (fp)
        {
            Text(new Rect(0.65f * W + 10, 64, 200, 24), gateText.Of($"ворота {Shown(s.Gate):0}/{Shown(s.GateMax):0}"));
            bar = new Rect(0.35f * W, 70, 0.3f * W, 12);
        }
        else
        {
            var p = GuiH(0, -14, 26);
            bar = new Rect(p.X, p.Y, GuiH(B.Width, -14, 26).X - p.X, 6);
        }
        Fill(bar, new Rgba(0, 0, 0, 0.6f));
        Fill(bar with { W = bar.W * h }, new Rgba(0.85f - 0.1f * h, 0.15f + 0.47f * h, 0.1f + 0.3f * h, 1));
    }

    /// <summary>The bot's target brackets, the crosshair (red over a zombie) and the hit marker, at the view's aim.</summary>
    public void Crosshair()
    {
        var v = v3!;
        var c = v.Aim;
        if (v.TargetBox() is Vector4 box)
        {
            float L = Math.Max(24, 0.3f * box.Z);
            ReadOnlySpan<(float sx, float sy)> corners = [(1, 1), (-1, 1), (1, -1), (-1, -1)];
            foreach (var (sx, sy) in corners)
            {
                float px = sx > 0 ? box.X : box.X + box.Z, py = sy > 0 ? box.Y : box.Y + box.W;
                float x0 = sx < 0 ? px - L : px, y0 = sy < 0 ? py - 3 : py;
                float x1 = sx < 0 ? px - 3 : px, y1 = sy < 0 ? py - L : py;
                var shade = new Rgba(0, 0, 0, 0.6f);
                Fill(new Rect(x0 - 1, y0 - 1, L + 2, 5), shade);
                Fill(new Rect(x1 - 1, y1 - 1, 5, L + 2), shade);
                var gold = new Rgba(1, 0.85f, 0.2f, 0.95f);
                Fill(new Rect(x0, y0, L, 3), gold);
                Fill(new Rect(x1, y1, 3, L), gold);
            }
        }
        Cross(c, 9, 25, 7, new Rgba(0, 0, 0, 0.7f));
        Cross(c, 10, 23, 4, v.AimOnZombie() ? new Rgba(1, 0.25f, 0.2f, 0.95f) : new Rgba(1, 1, 1, 0.9f));
        if (hitT > 0)
        {
            var col = new Rgba(1, 1, 1, hitT / 0.2f);
            ReadOnlySpan<(float dx, float dy)> arms = [(1, 1), (1, -1), (-1, 1), (-1, -1)];
            foreach (var (dx, dy) in arms)
                Line(c + 9 * new Vector2(dx, dy), c + 20 * new Vector2(dx, dy), col, 3);
        }
    }

    /// <summary>A cross of gap g, arm length l and thickness t: four arms and a centre square.</summary>
    void Cross(Vector2 c, float g, float l, float t, Rgba col)
    {
        Fill(new Rect(c.X - g - l, c.Y - t / 2, l, t), col);
        Fill(new Rect(c.X + g, c.Y - t / 2, l, t), col);
        Fill(new Rect(c.X - t / 2, c.Y - g - l, t, l), col);
        Fill(new Rect(c.X - t / 2, c.Y + g, t, l), col);
        Fill(new Rect(c.X - t / 2, c.Y - t / 2, t, t), col);
    }

    /// <summary>The wedge of side 0 (left) or 1 (right): 40 % of the band between the bars, at the screen's edge.</summary>
    public Rect WedgeR(int side)
    {
        float dpi = Scr.Dpi > 0 ? Scr.Dpi : 160;
        float w = Math.Max(56, dpi * 24 / 160);
        float a = Scr.Height - Top - Panel;
        return new Rect(side == 0 ? 0 : Scr.Width - w, Top + (a - 0.4f * a) / 2, w, 0.4f * a);
    }

    /// <summary>Red wedges at the sides where zombies are off the first-person view, stronger and pulsing as they come near.</summary>
    public void Wedges()
    {
        var v = v3!;
        for (int side = 0; side < 2; side++)
        {
            int n = v.OffN[side];
            if (n <= 0) continue;
            var r = WedgeR(side);
            float d = v.OffD[side];
            float alpha = 0.9f - 0.65f * Math.Clamp((d - 4) * 0.125f, 0, 1);
            if (d <= 6) alpha *= 0.7f + 0.3f * MathF.Sin(4 * MathF.PI * (float)P.Clock.Time);
            float mid = r.Y + r.H / 2;
            for (int i = 0; i < 6; i++)
            {
                float w = r.W * (1 - i / 6f), h = r.H * (1 - 0.55f * i / 6f);
                Fill(new Rect(side == 0 ? 0 : Scr.Width - w, mid - h / 2, w, h), new Rgba(0.9f, 0.08f, 0.05f, 0.28f * alpha));
            }
            var keep = stat!.Align;
            stat.Align = Anchor.MiddleCenter;
            Shadowed(new Rect(r.X, mid - 30, r.W, 60), wedgeTexts[side].Of($"{(side == 0 ? "◀" : "▶")}\n{n}"), stat);
            stat.Align = keep;
        }
    }
}
