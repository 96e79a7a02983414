namespace Tarnok.Core;

/// <summary>
/// The deterministic generator of rounds and bots: xoshiro128** over four 32-bit words,
/// seeded through the splitmix64 finaliser. Its exact output and the number of draws each
/// operation takes are part of the replay contract; change nothing here.
/// </summary>
public sealed class Rng
{
    const ulong G = 0x9E3779B97F4A7C15UL;
    const double TwoPi = 6.283185307179586;
    const double Step = 1.0 / 16777216.0; // 2^-24

    uint a, b, c, e;

    public Rng(ulong seed)
    {
        ulong z = seed + G;
        a = (uint)Mix(ref z);
        b = (uint)Mix(ref z);
        c = (uint)Mix(ref z);
        e = (uint)Mix(ref z);
        if (a == 0 && b == 0 && c == 0 && e == 0) a = 1;
    }

    static ulong Mix(ref ulong z)
    {
        unchecked
        {
            z += G;
            ulong x = z;
            x ^= x >> 30;
            x *= 0xBF58476D1CE4E5B9UL;
            x ^= x >> 27;
            x *= 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }
    }

    static uint Rotl(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>One raw 32-bit output. One draw.</summary>
    public uint NextU()
    {
        unchecked
        {
            uint r = Rotl(b * 5, 7) * 9;
            uint t = b << 9;
            c ^= a;
            e ^= b;
            b ^= c;
            a ^= e;
            c ^= t;
            e = Rotl(e, 11);
            return r;
        }
    }

    /// <summary>A double in [0, 1) with 24 random bits. One draw.</summary>
    public double Next() => (NextU() >> 8) * Step;

    /// <summary>Uniform in [lo, hi). One draw.</summary>
    public double Range(double lo, double hi) => (hi - lo) * Next() + lo;

    /// <summary>True with probability p. One draw.</summary>
    public bool Chance(double p) => Next() < p;

    /// <summary>Normal deviate by Box-Muller. Always two draws, also when sd is 0.</summary>
    public double Gauss(double mu, double sd)
    {
        double u1 = Next();
        double u2 = Next();
        return Math.Cos(u2 * TwoPi) * (Math.Sqrt(Math.Log(1 - u1) * -2) * sd) + mu;
    }

    /// <summary>
    /// Rounds x up with probability equal to its fraction, else down. One draw, also for a
    /// whole x (which then comes back unchanged).
    /// </summary>
    public int Round(double x)
    {
        int n = (int)Math.Floor(x);
        double f = x - n;
        return Next() < f ? n + 1 : n;
    }
}
