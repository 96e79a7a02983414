using System.Numerics;

namespace Tarnok.View;

// Hit effects and the blob batch. Pools, sparks and bursts are small records; their particles are
// computed each frame from the birth time, so at a given game time the batch holds the same
// blobs whatever frame rate led there. Every flat effect and every zombie shadow is one instance
// of the blob quad, drawn in one instanced draw: sparks, bursts, shadows, then pools, so pools are
// the first to be cut when the 1023 instances run out.
public sealed partial class ZombieView3D
{
    /// <summary>Pools kept at the most; the oldest go first.</summary>
    public const int MaxPools = 220;
    public const int MaxSparks = 80, MaxBursts = 40;

    /// <summary>A spark or a head-shot burst: where, how large, born when (game time).</summary>
    internal record struct Fx(Vector3 pos, float scale, float born);

    internal readonly List<Fx> sparks = new(MaxSparks + 1), bursts = new(MaxBursts + 1);
    /// <summary>This frame's camera-facing rotation: the world up turned onto the camera's backward axis.</summary>
    Quaternion face = Quaternion.Identity;

    static float Frac(double x) => (float)(x - Math.Floor(x));

    /// <summary>The blood, spark and burst of a hit on a zombie that has a visual state (dying and bosses included).</summary>
    void HitFx(ZS v, bool head)
    {
        float now = Now;
        long fc = host.Frame;
        float h = D!.bodies[v.body].height;
        float c = Math.Clamp(Frac(fc * 0.618 + v.seed), 0, 1) - 0.5f;
        pools.Add(new Pool(new Vector3(v.pos.X + 0.5f * c * v.scale, 0, v.pos.Z - 0.2f * v.scale), v.scale * (head ? 0.5f : 0.13f),
            (float)(v.seed * 13 + fc * 0.37), now));
        if (Mode < 2 && !Close && sparks.Count < MaxSparks)
            sparks.Add(new Fx(new Vector3(v.pos.X + 0.25f * c * v.scale, v.pos.Y + h * v.scale * (head ? 0.88f : 0.62f), v.pos.Z), v.scale, now));
        if (head)
        {
            bursts.Add(new Fx(new Vector3(v.pos.X, v.pos.Y + 0.86f * h * v.scale, v.pos.Z), v.scale, now));
            if (bursts.Count > MaxBursts) bursts.RemoveAt(0);
            for (int i = -1; i <= 1; i++)
            {
                int m = i + 1;
                pools.Add(new Pool(new Vector3(v.pos.X + 0.45f * i * v.scale, 0, v.pos.Z + (0.7f + 0.35f * m) * v.scale),
                    (0.16f - 0.03f * m) * v.scale, (float)(3.1 * m + 7 * v.seed + fc), now));
            }
        }
        TrimPools();
    }

    /// <summary>Drops the oldest pools while more than <see cref="MaxPools"/> are kept.</summary>
    internal void TrimPools()
    {
        int over = pools.Count - MaxPools;
        if (over > 0) pools.RemoveRange(0, over);
    }

    /// <summary>Ages the sparks and bursts and adds theirs to the batch, newest first.</summary>
    void SparksAndBursts(float now, ref int n)
    {
        for (int i = sparks.Count - 1; i >= 0; i--)
        {
            var s = sparks[i];
            float age = now - s.born;
            if (age > 0.24f) sparks.RemoveAt(i);
            else Spark(s, age, ref n);
        }
        for (int i = bursts.Count - 1; i >= 0; i--)
        {
            var b = bursts[i];
            float age = now - b.born;
            if (age > 0.45f) bursts.RemoveAt(i);
            else if (n <= InstBuf.Max - 1) Burst(b, age, ref n);
        }
    }

    void Spark(Fx e, float age, ref int n)
    {
        float s = e.scale;
        float f = Math.Clamp(Vector3.Distance(cam.Eye, e.pos) / 14, 1, 2.6f);
        if (age < 0.06f && n < InstBuf.Max)
        {
            float w = f * 0.32f * s * (1 - age / 0.12f);
            BlobAt(n++, e.pos, face, new Vector3(w, 1, w), new Vector4(2.2f, 1.5f, 0.7f, 1 - age / 0.06f), 0, 0, 0);
        }
        for (int k = 0; k < 6 && n < InstBuf.Max; k++)
        {
            bool hot = k < 3;
            if (age > (hot ? 0.11f : 0.24f)) continue;
            float th = (float)((e.born * 613.0 + 67 * k) % 360) * Rot3.Rad;
            float v = s * (hot ? 4.5f : 1.6f), vy = s * (hot ? 1.6f : 1.2f), t = age;
            var p = e.pos + new Vector3(MathF.Cos(th) * v * t, vy * t - 4.9f * t * t, (0.4f * MathF.Sin(th) - 0.6f) * v * t);
            float w = (hot ? 0.05f : 0.08f) * s * f;
            var col = hot ? new Vector4(2.4f, 1.8f, 0.8f, 1 - age / 0.11f) : new Vector4(0.5f, 0.03f, 0.03f, 0.95f - 2 * age);
            BlobAt(n++, p, face, new Vector3(w, 1, w), col, 0, 0, 0);
        }
    }

    void Burst(Fx e, float age, ref int n)
    {
        float s = e.scale;
        double A = e.born * 977.0;
        for (int j = 0; j < 7; j++)
        {
            float r = Math.Clamp(Frac(0.13 * A + 0.37 * j), 0, 1);
            float v = 1.4f * s * (1 + r), vy = s * (1.1f + 0.3f * (j % 3));
            float th = (float)((A + 51 * j) % 360) * Rot3.Rad;
            float spin = (float)((A + 40 * j) % 360);
            float size = j < 2 ? s * 0.15f : s * (0.065f + 0.015f * (j % 3));
            float variant = Frac(A + j);
            float life = j < 2 ? 0.1f : 0.26f;
            for (int p = 0; p < 2 && n < InstBuf.Max; p++)
            {
                float t = MathF.Max(0, age - 0.02f * p);
                if (t > life) continue;
                var at = e.pos + new Vector3(MathF.Cos(th) * v * t, vy * t - 4.9f * t * t, MathF.Sin(th) * v * t);
                float k = 1 - 0.3f * p;
                var col = j < 2 ? new Vector4(0.74f, 0.52f, 0.46f, 1) : new Vector4(0.52f, 0.035f, 0.03f, 0.95f - 0.28f * p);
                BlobAt(n++, at, face * Rot3.About(Vector3.UnitY, spin), new Vector3(2 * size * k, 1, 2.3f * size * k), col, 1, variant, 0.14f);
            }
        }
    }

    /// <summary>The pools, oldest first: they grow in their first 0.67 s and fade between 20 s and 26 s.</summary>
    void Pools(float now, ref int n)
    {
        foreach (var p in pools)
        {
            if (n >= InstBuf.Max) break;
            float age = now - p.born;
            float a = Math.Clamp(1.5f * age, 0, 1) * Math.Clamp(1 - (age - 20) / 6, 0, 1);
            if (a <= 0) continue;
            float r = p.size * (0.4f + 0.6f * Math.Clamp(0.8f * age, 0, 1));
            blob.Put(n, p.pos.X, p.pos.Y + 0.012f, p.pos.Z, 40 * p.variant, 2 * r, 1, 2.6f * r);
            blob.SetA(n, 0.26f, 0.02f, 0.02f, 0.9f * a);
            blob.SetB(n, 1, p.variant, 0.05f, 0);
            n++;
        }
    }

    void BlobAt(int i, Vector3 pos, Quaternion rot, Vector3 scale, Vector4 col, float shape, float variant, float param)
    {
        blob.Put(i, pos, rot, scale);
        blob.SetA(i, col.X, col.Y, col.Z, col.W);
        blob.SetB(i, shape, variant, param, 0);
    }
}
