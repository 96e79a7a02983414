using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// The flat battlefield: lane, gate, spit line, turret and zombies.
public sealed partial class TarnokView
{
    /// <summary>
    /// The field, then the live zombies of the viewed lane: all their discs first, then the
    /// health bars of the hurt ones, so that the zombies go to the renderer as one batch per
    /// texture instead of two texture changes per zombie.
    /// </summary>
    public void Flat2D()
    {
        FieldBack();
        var zs = S!.Zombies;
        foreach (var z in zs)
            if (Shown(z)) DrawZombie(z);
        foreach (var z in zs)
            if (Shown(z) && z.Hp < z.MaxHp) DrawBar(z);
    }

    bool Shown(Zombie z) => z.Alive && (!online || z.Lane == look);

    /// <summary>Lane, gate, spit line and turret.</summary>
    internal void FieldBack()
    {
        var s = S!;
        Fill(laneR, new Rgba(0.05f, 0.055f, 0.045f, 1));

        var g0 = ToGui(0, 0);
        var g1 = ToGui(B.Width, 0);
        float d = (float)Math.Clamp(s.Gate / s.GateMax, 0, 1);
        if (!float.IsFinite(d)) d = 0;
        Fill(new Rect(g0.X, g0.Y, g1.X - g0.X, 8), new Rgba(0.8f - 0.25f * d, 0.15f + 0.3f * d, 0.1f + 0.2f * d, 1));

        var sp = ToGui(0, B.SpitStand);
        Fill(new Rect(sp.X, sp.Y, laneR.W, 1), new Rgba(1, 1, 1, 0.08f));

        Turret();
    }

    void Turret()
    {
        var p = ToGui(B.Width / 2, -40);
        Fill(new Rect(p.X - 60, p.Y - 14, 120, 40), new Rgba(0.3f, 0.32f, 0.3f, 1));
        var q = G.Pointer;
        if (!P.In.HasPointer || float.IsNaN(q.X)) q = new Vector2(0, Scr.Height);
        var saved = G.Matrix;
        G.RotateAround(MathF.Atan2(q.Y - p.Y, q.X - p.X) * Deg + 90, p);
        Fill(new Rect(p.X - 4, p.Y - 34, 8, 34), new Rgba(0.75f, 0.6f, 0.35f, 1));
        G.Matrix = saved;
    }

    /// <summary>Body colour by the first matching kind, redder while it gnaws at the gate.</summary>
    public static Rgba ZombieColor(Zombie z)
    {
        var c = z.IsMatka ? new Rgba(0.55f, 0.2f, 0.45f)
            : z.IsFinal ? new Rgba(0.7f, 0.25f, 0.2f)
            : z.Def.Boss ? new Rgba(0.65f, 0.35f, 0.2f)
            : z.Def.Spitter ? new Rgba(0.45f, 0.65f, 0.2f)
            : z.Def.Flyer ? new Rgba(0.4f, 0.5f, 0.75f)
            : z.Def.Heavy ? new Rgba(0.5f, 0.55f, 0.35f)
            : new Rgba(0.45f, 0.6f, 0.45f);
        if (z.State == ZState.Gnaw) c = new Rgba(c.R + 0.35f * (1 - c.R), c.G * 0.65f, c.B * 0.65f);
        return c;
    }

    void DrawZombie(Zombie z)
    {
        var c = ToGui(z.X, z.CenterY);
        float rx = k * (float)z.R, ry = k * (float)z.H / 2;
        Disc(c, rx, ry, ZombieColor(z));
        if (z.IsMatka) Disc(c, 0.71f * rx, 0.5f * ry, new Rgba(0.9f, 0.6f, 0.75f, 0.8f));
        else Disc(ToGui(z.X, z.Depth + 0.875 * z.H), 0.65f * rx, k * 0.125f * (float)z.H, new Rgba(0.85f, 0.8f, 0.65f, 0.9f));
    }

    void DrawBar(Zombie z)
    {
        float w = 2 * k * (float)z.R;
        var b = ToGui(z.X - z.R, z.Depth + z.H + 6);
        Fill(new Rect(b.X, b.Y, w, 3), new Rgba(0, 0, 0, 1));
        Fill(new Rect(b.X, b.Y, w * (float)Math.Max(0, z.Hp / z.MaxHp), 3), new Rgba(1, 0, 0, 1));
    }
}
