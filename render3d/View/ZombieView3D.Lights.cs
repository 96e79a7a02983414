using System.Numerics;

namespace Tarnok.View;

// The lighting globals: a cold moon, sky and ground ambient, fog, rim light, the eight street
// lamps (one cold, one flickering) and the muzzle flash. They are not engine lights: every
// shader of the view lights itself from these uniforms, set each frame on every material.
public sealed partial class ZombieView3D
{
    static readonly Vector4 SunDir = new(-0.3522082f, 0.7547319f, 0.5534701f, 0), SunCol = new(0.2f, 0.24f, 0.34f, 0),
        AmbSky = new(0.13f, 0.15f, 0.21f, 0), AmbGround = new(0.22f, 0.23f, 0.27f, 0), FogCol = new(0.25f, 0.25f, 0.29f, 1),
        FogP = new(24, 62, 0.88f, 1.4f), Rim = new(0.75f, 0.62f, 0.5f, 0.28f);
    static readonly Vector3 Warm = new(2.0f, 1.1f, 0.4f), Cold = new(1.25f, 1.45f, 1.55f);

    /// <summary>Every material whose shader reads the globals.</summary>
    readonly List<Mat> lit = [];
    internal readonly Vector4[] lampPos = new Vector4[8], lampCol = new Vector4[8];

    /// <summary>Adds a material to those that get the globals; the lamp arrays are shared, so it sees their updates.</summary>
    void Lit(Mat m)
    {
        m.Set("_TZ_LampPos", lampPos);
        m.Set("_TZ_LampCol", lampCol);
        lit.Add(m);
    }

    void Global(string name, Vector4 v)
    {
        foreach (var m in lit) m.Set(name, v);
    }

    void Global(string name, float v)
    {
        foreach (var m in lit) m.Set(name, v);
    }

    /// <summary>
    /// The street lamps' light at a point, as the shaders work it out for a face turned to each
    /// lamp. The zombies take it per instance: lighting each of their pixels by eight lamps costs
    /// the software renderer more than the rest of a zombie's shading.
    /// </summary>
    internal Vector3 LampLight(Vector3 p)
    {
        var c = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            var l = lampPos[i];
            float dx = l.X - p.X, dy = l.Y - p.Y, dz = l.Z - p.Z;
            float d2 = dx * dx + dy * dy + dz * dz;
            float win = 1 - d2 * l.W * 0.111f;
            if (win <= 0) continue;          // beyond the lamp's reach
            var col = lampCol[i];
            float k = MathF.Min(win, 1);
            c += new Vector3(col.X, col.Y, col.Z) * (1.6f * col.W / (d2 + col.W) * k * k);
        }
        return c;
    }

    /// <summary>This frame's lighting globals; the muzzle flash's light dies out in 0.06 s.</summary>
    void Lights(float now, float dt)
    {
        Global("_TZ_SunDir", SunDir);
        Global("_TZ_SunCol", SunCol);
        Global("_TZ_AmbSky", AmbSky);
        Global("_TZ_AmbGround", AmbGround);
        Global("_TZ_FogCol", FogCol);
        Global("_TZ_FogP", FogP);
        Global("_TZ_Rim", Rim);
        Global("_TZ_Time", now);
        float hw = HalfW;
        for (int i = 0; i < 8; i++)
        {
            float r = LampR[i];
            lampPos[i] = new Vector4(LampSide(i) * (hw - 1.55f), 5.6f, LampZ(i), 1 / (r * r));
            float power = LampPow[i] * (i == 5 ? 0.6f + 0.4f * Noise.At(7 * now, 3) : 1);
            var c = (i == 3 ? Cold : Warm) * power;
            lampCol[i] = new Vector4(c, 0.22f * r * r);
        }
        Global("_TZ_LampN", 8);
        Global("_TZ_Flash", new Vector4(0, 1.9f, -1.2f, 0.9f * flashW));
        flashW = MathF.Max(0, flashW - dt / 0.06f);
        gpu.Clear(FogCol.X, FogCol.Y, FogCol.Z);
    }
}
