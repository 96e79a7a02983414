namespace Tarnok.Bake;

/// <summary>
/// The baker's arithmetic. A bake must give the same bytes on every machine, so it uses only
/// + − × ÷ and √ on doubles (each exactly rounded by IEEE 754) and its own sine; the platform's
/// Sin, Pow and Exp may differ in the last bit between machines and are never called.
/// </summary>
static class Dm
{
    public const double Pi = 3.14159265358979323846;
    public const double Deg = Pi / 180;

    /// <summary>Sine by reduction to [−π/2, π/2] and an odd Taylor polynomial to x^17.</summary>
    public static double Sin(double x)
    {
        double k = Math.Floor(x / (2 * Pi) + 0.5);
        double r = x - k * (2 * Pi);            // [−π, π]
        if (r > Pi / 2) r = Pi - r;
        else if (r < -Pi / 2) r = -Pi - r;
        double r2 = r * r, term = r, sum = r;
        for (int n = 1; n <= 8; n++)
        {
            term = -term * r2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;

    /// <summary>3s² − 2s³ on s clamped to [0, 1].</summary>
    public static double Smooth(double s)
    {
        s = Clamp01(s);
        return s * s * (3 - 2 * s);
    }

    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>A bump that rises from 0 at <paramref name="a"/> to 1 at <paramref name="b"/> and back to 0 at <paramref name="c"/>.</summary>
    public static double Bump(double t, double a, double b, double c) =>
        t <= b ? Smooth((t - a) / (b - a)) : 1 - Smooth((t - b) / (c - b));

    /// <summary>sin(2π·phase).</summary>
    public static double Wave(double phase) => Sin(2 * Pi * phase);

    /// <summary>The fractional part, in [0, 1).</summary>
    public static double Frac(double x) => x - Math.Floor(x);
}

/// <summary>A point or direction in model space.</summary>
readonly record struct V3(double X, double Y, double Z)
{
    public static readonly V3 Zero = new(0, 0, 0);
    public static V3 operator +(V3 a, V3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V3 operator -(V3 a, V3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static V3 operator -(V3 a) => new(-a.X, -a.Y, -a.Z);
    public static V3 operator *(V3 a, double k) => new(a.X * k, a.Y * k, a.Z * k);
    public static double Dot(V3 a, V3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static V3 Cross(V3 a, V3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double Len => Math.Sqrt(Dot(this, this));

    public V3 Norm()
    {
        double l = Len;
        return l > 1e-12 ? this * (1 / l) : Zero;
    }
}

/// <summary>A rotation as three columns (the images of the x, y and z axes).</summary>
readonly record struct M3(V3 X, V3 Y, V3 Z)
{
    public static readonly M3 Id = new(new(1, 0, 0), new(0, 1, 0), new(0, 0, 1));

    public V3 Mul(V3 v) => X * v.X + Y * v.Y + Z * v.Z;
    public static M3 operator *(M3 a, M3 b) => new(a.Mul(b.X), a.Mul(b.Y), a.Mul(b.Z));

    /// <summary>About x: +y turns toward +z (a spine leans forward, a hanging limb swings back).</summary>
    public static M3 Rx(double a)
    {
        double c = Dm.Cos(a), s = Dm.Sin(a);
        return new(new(1, 0, 0), new(0, c, s), new(0, -s, c));
    }

    /// <summary>About y: +z turns toward +x (a heading to the right).</summary>
    public static M3 Ry(double a)
    {
        double c = Dm.Cos(a), s = Dm.Sin(a);
        return new(new(c, 0, -s), new(0, 1, 0), new(s, 0, c));
    }

    /// <summary>About z: +x turns toward +y.</summary>
    public static M3 Rz(double a)
    {
        double c = Dm.Cos(a), s = Dm.Sin(a);
        return new(new(c, s, 0), new(-s, c, 0), new(0, 0, 1));
    }

    /// <summary>Yaw, then pitch, then roll, applied to the bone: Ry·Rx·Rz.</summary>
    public static M3 Euler(V3 e) => Ry(e.Y) * Rx(e.X) * Rz(e.Z);

    /// <summary>The rotation whose y column is <paramref name="y"/> and whose z column lies toward <paramref name="hint"/>.</summary>
    public static M3 Frame(V3 y, V3 hint)
    {
        y = y.Norm();
        var z = hint - y * V3.Dot(y, hint);
        if (z.Len < 1e-6) z = new V3(0, 1, 0) - y * y.Y;   // hint along the bone: any other side will do
        z = z.Norm();
        return new(V3.Cross(y, z), y, z);
    }
}

/// <summary>A seeded generator of its own (splitmix64), so textures come out the same everywhere.</summary>
sealed class Rand(ulong seed)
{
    ulong s = seed;

    public ulong Next()
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double U() => (Next() >> 11) * (1.0 / 9007199254740992.0);

    public double Range(double a, double b) => a + (b - a) * U();
}
