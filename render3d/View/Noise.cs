namespace Tarnok.View;

/// <summary>
/// 2D gradient noise of our own: a lattice of pseudo-random unit gradients, blended with the
/// quintic fade, smooth and continuous, 0.5 at every lattice point and clamped to [0, 1]. It
/// drives the camera shake and the flickering lamp, so only its smoothness and range matter.
/// </summary>
public static class Noise
{
    static readonly byte[] Perm = MakePerm();
    static readonly float[] Gx = new float[16], Gy = new float[16];

    static Noise()
    {
        for (int i = 0; i < 16; i++)
        {
            float a = (i + 0.5f) * (2 * MathF.PI / 16);
            Gx[i] = MathF.Cos(a);
            Gy[i] = MathF.Sin(a);
        }
    }

    // A fixed shuffle of 0..255 (xorshift32 from a fixed seed), doubled so that lookups need no wrap.
    static byte[] MakePerm()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint s = 0x9E3779B9;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>The noise at (x, y), in [0, 1].</summary>
    public static float At(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)((long)fx & 255), iy = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        float n00 = Dot(ix, iy, dx, dy), n10 = Dot(ix + 1, iy, dx - 1, dy);
        float n01 = Dot(ix, iy + 1, dx, dy - 1), n11 = Dot(ix + 1, iy + 1, dx - 1, dy - 1);
        float u = Fade(dx), v = Fade(dy);
        float a = n00 + u * (n10 - n00), b = n01 + u * (n11 - n01);
        float n = a + v * (b - a);
        // Two unit gradients reach at most √½ in the middle of a cell.
        return Math.Clamp(0.5f + 0.7f * n, 0, 1);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Dot(int ix, int iy, float dx, float dy)
    {
        int h = Perm[Perm[ix & 255] + (iy & 255)] & 15;
        return Gx[h] * dx + Gy[h] * dy;
    }
}
