/*
 * Computes each texture by calling a colour function once per texel. Tex owns the loop and the
 * byte layout, while Skin and Cloth supply functions that take u and v, find the body part from
 * them and mix flat colours with Noise. The band limits repeat the texture coordinates set in
 * Mesh, so the two must change together. Noise grids are filled before the loop, so a texel's
 * colour does not depend on the order of visits.
 */
using Tarnok.View;

namespace Tarnok.Bake;

/// <summary>
/// Paints the skins and the cloth textures (RGBA8, 128 × 128) on the atlas of <see cref="Mesh"/>.
/// A cloth texel's alpha says whether cloth covers the skin there (torn holes are 0). All noise
/// comes from the baker's own seeded generator.
/// </summary>
static class Paint
{
    public const int Size = 128;

    /// <summary>Value noise on a grid of <paramref name="cells"/>, smoothly interpolated; in [0, 1).</summary>
    sealed class Noise
    {
        readonly double[] g;
        readonly int n;

        public Noise(ulong seed, int cells)
        {
            n = cells;
            var r = new Rand(seed);
            g = new double[n * n];
            for (int i = 0; i < g.Length; i++) g[i] = r.U();
        }

        public double At(double u, double v)
        {
            double x = Dm.Frac(u) * n, y = Dm.Frac(v) * n;
            // The far neighbour wraps, so the pattern tiles without an edge: with 8 cells, u =
            // 0.95 gives x = 7.6 and blends column 7 with column 0.
            int x0 = (int)x, y0 = (int)y, x1 = (x0 + 1) % n, y1 = (y0 + 1) % n;
            double fx = Dm.Smooth(x - x0), fy = Dm.Smooth(y - y0);
            double a = Dm.Lerp(g[y0 * n + x0], g[y0 * n + x1], fx), b = Dm.Lerp(g[y1 * n + x0], g[y1 * n + x1], fx);
            return Dm.Lerp(a, b, fy);
        }
    }

    /// <summary>
    /// Clamping comes first because patterns and dirt can push a channel above 1, which the cast
    /// would otherwise not hold.
    /// </summary>
    static byte B(double c) => (byte)Math.Round(Dm.Clamp01(c) * 255);

    static TexData Tex(string name, Func<double, double, (double r, double g, double b, double a)> f)
    {
        var t = new TexData { Name = name, W = Size, H = Size, Format = TexFormat.Rgba8, Bytes = new byte[Size * Size * 4] };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples at texel centres, so u and v stay strictly between 0 and 1.
                var (r, g, b, a) = f((x + 0.5) / Size, (y + 0.5) / Size);
                int o = 4 * (y * Size + x);
                t.Bytes[o] = B(r); t.Bytes[o + 1] = B(g); t.Bytes[o + 2] = B(b); t.Bytes[o + 3] = B(a);
            }
        return t;
    }

    /// <summary>Where a head texel lies: angle round the head (0 at the front) and height (0 crown … 1 jaw).</summary>
    static (double ang, double hv) HeadAt(double u, double v) => ((u - 0.625) * 2, v / 0.22);

    public static TexData Skin(bool female)
    {
        ulong seed = female ? 202UL : 101UL;
        var mottle = new Noise(seed, 16);
        var fine = new Noise(seed + 1, 48);
        var rot = new Noise(seed + 2, 8);
        var (br, bg, bb) = female ? (0.66, 0.66, 0.6) : (0.55, 0.6, 0.5);
        return Tex(female ? "skinFemale" : "skinMale", (u, v) =>
        {
            double m = mottle.At(u, v) - 0.5, f = fine.At(u, v) - 0.5, wound = rot.At(u, v);
            double r = br + 0.12 * m + 0.06 * f, g = bg + 0.1 * m + 0.05 * f, b = bb + 0.08 * m + 0.04 * f;
            if (wound > 0.72)
            {
                double k = Dm.Smooth((wound - 0.72) / 0.1);
                r = Dm.Lerp(r, 0.38, k); g = Dm.Lerp(g, 0.06, k); b = Dm.Lerp(b, 0.07, k);
            }
            else if (wound < 0.22)
            {
                double k = Dm.Smooth((0.22 - wound) / 0.12) * 0.6;
                r = Dm.Lerp(r, 0.35, k); g = Dm.Lerp(g, 0.3, k); b = Dm.Lerp(b, 0.4, k);
            }
            if (u >= 0.5 && v < 0.25)
            {
                // The face, at the front of the head band.
                var (ang, hv) = HeadAt(u, v);
                for (int e = -1; e <= 1; e += 2)
                {
                    double dx = (ang - 0.09 * e) / 0.05, dy = (hv - 0.5) / 0.09;
                    double d = dx * dx + dy * dy;
                    // The wider ellipse paints the dark socket, then the smaller test overwrites
                    // its middle with the pale eye, so this order matters.
                    if (d < 1) { r = 0.08; g = 0.05; b = 0.05; }
                    if (d < 0.12) { r = 0.85; g = 0.82; b = 0.55; }
                }
                double mx = ang / 0.1, my = (hv - 0.82) / 0.08;
                if (mx * mx + my * my < 1)
                {
                    // Teeth need both a column of the repeating pattern and a height away from the
                    // mouth's middle, which leaves a dark gap between two rows.
                    bool tooth = Dm.Frac(ang * 60) < 0.45 && Math.Abs(my) > 0.35;
                    (r, g, b) = tooth ? (0.75, 0.7, 0.5) : (0.25, 0.03, 0.03);
                }
            }
            return (r, g, b, 1);
        });
    }

    public static TexData Cloth(Shape s)
    {
        var c = s.Cloth;
        var dirt = new Noise(s.Seed * 31 + 1, 20);
        // Tears acts twice: here it makes the grid finer, so holes get smaller, and below it
        // lowers the threshold, so there are more of them.
        var tear = new Noise(s.Seed * 31 + 2, 12 + c.Tears);
        var blood = new Noise(s.Seed * 31 + 3, 10);
        // Nine tears give 0.752 and fourteen give 0.692; noise above this value becomes a hole.
        double holes = 0.86 - 0.012 * c.Tears;
        return Tex("cloth " + s.Name, (u, v) =>
        {
            (double r, double g, double b)? col = null;
            // The bands do not overlap. A texel in none of them keeps a null colour and ends up
            // transparent.
            bool torso = u < 0.5 && v < 0.5, head = u >= 0.5 && v < 0.25, arm = u >= 0.5 && v >= 0.25 && v < 0.5;
            bool leg = u < 0.5 && v >= 0.5 && v < 0.88, foot = v >= 0.88;
            // The torso's u runs from 0 to 0.5 for a full turn and a quarter turn is the front, so
            // u = 0.125 gives 0 and the back, u = 0.375, gives 0.5.
            double front = Math.Abs(Dm.Frac(u * 2) - 0.25);      // 0 at the front of the torso or a leg
            if (torso && v > 0.03)
            {
                if (c.Short && v > 0.27 && front < 0.22) col = null;
                else if (c.Vest && front < 0.05) col = null;
                else col = c.Shirt;
                // This pattern matches only a non-null colour, so bare texels skip the patterns. A
                // later pattern replaces an earlier factor rather than multiplying it.
                if (col is var (r0, g0, b0))
                {
                    double k = 1;
                    if (c.Stripes && Dm.Frac(v * 14) < 0.35) k = 0.6;
                    if (c.Check && (Dm.Frac(v * 10) < 0.25 || Dm.Frac(u * 20) < 0.25)) k = 0.7;
                    if (c.Spikes && Dm.Frac(v * 12) < 0.2) k = 1.6;
                    col = (r0 * k, g0 * k, b0 * k);
                }
            }
            else if (arm)
            {
                // 0 at the shoulder ring, 0.75 at the wrist ring (v = 0.44) and 1 at the
                // fingertip.
                double along = (v - 0.26) / 0.24;
                if (along < c.Sleeve) col = c.Shirt;
            }
            else if (leg)
            {
                double along = (v - 0.5) / 0.38;
                // Skirt is tested first and so wins over Short; it ends at v = 0.633, above the
                // knee ring at 0.68.
                if (c.Skirt) col = along < 0.35 ? c.Pants : null;
                else if (c.Short) col = along < 0.45 ? c.Pants : null;
                else col = c.Pants;
            }
            else if (foot) col = (0.12, 0.1, 0.09);
            else if (head)
            {
                var (ang, hv) = HeadAt(u, v);
                double back = Math.Abs(ang) > 0.5 ? 1 - Math.Abs(ang) : Math.Abs(ang);   // 0 front … 0.5 back
                // Hair reaches lower towards the back: short hair goes from 0.32 of the head's
                // height at the front to 0.62, long hair from 0.25 to 1.05, past the jaw.
                double hair = c.LongHair ? 0.25 + 0.8 * back * 2 : 0.32 + 0.3 * back * 2;
                if (hv < hair) col = c.Hair;
            }
            if (col is not var (r, g, b)) return (0, 0, 0, 0);
            // Shoes and hair are exempt from tearing.
            if (!foot && !head && tear.At(u, v) > holes) return (0, 0, 0, 0);
            double d = 0.75 + 0.4 * dirt.At(u, v);
            r *= d; g *= d; b *= d;
            double bl = blood.At(u * 1.3, v);
            if (bl > 0.7 && !head)
            {
                double k = Dm.Smooth((bl - 0.7) / 0.12) * 0.85;
                r = Dm.Lerp(r, 0.3, k); g = Dm.Lerp(g, 0.03, k); b = Dm.Lerp(b, 0.03, k);
            }
            return (r, g, b, 1);
        });
    }
}
