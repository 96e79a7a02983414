namespace Tarnok.Core;

// Derived lookups; all pure. n is a lane count, m a player rating, i a wave number.
public sealed partial class Balance
{
    /// <summary>The rating a lane plays at: the co-op rating, or the solo one lowered per extra lane; clamped.</summary>
    public double CoopM(double mSolo, bool hasCoop, double mCoop, int n)
    {
        double m = hasCoop ? mCoop : mSolo - CoopStart * (n - 1);
        return Math.Min(MMax, Math.Max(MMin, m));
    }

    /// <summary>Zombie amount and boss factor for n lanes.</summary>
    public double KZombie(int n) => KzA * Math.Min(1, n - 1) + 1 + KzB * Math.Max(0, n - 2);

    /// <summary>Brood-mother hit points factor for n lanes.</summary>
    public double KMatkaN(int n) => KMatka * (n - 1) + 1;

    public double Share(double m) => Math.Max(ShareMin, m);

    public double WaveMul(int i, int cap) => WaveK * (WaveS * (Math.Min(i, cap) - 1) + 1);

    /// <summary>Cash bonus of a 1-based wave; waves past the list take its last entry.</summary>
    public double BonusOf(int wave) => Bonus[Math.Min(wave, Bonus.Length) - 1];

    /// <summary>Campaign-wide number of chapter g's first wave; missing chapters add nothing.</summary>
    public int ChapterFirst(int g)
    {
        int n = 1;
        for (int id = 1; id < g; id++)
            if (Chapters.TryGetValue(id, out var c)) n += c.Waves.Count;
        return n;
    }

    public int TotalWaves => ChapterFirst(Chapters.Count + 1) - 1;

    /// <summary>Experience needed to leave level lvl.</summary>
    public double XpNext(int lvl) => XpBase + XpPer * lvl;

    /// <summary>Price of buying a weapon (Lvl below 0) or of one upgrade of it.</summary>
    public int PriceOf(Purchase p)
    {
        int price = W[p.W].Price;
        return p.Lvl < 0 ? price : (int)Math.Max(UpPriceMin, price / 2);
    }

    /// <summary>The gate points a lane contributes.</summary>
    public double GateOf(Profile p) => GatePart * (ArmGate * p.B("арм") + 1);

    /// <summary>Hit-point factor of a chapter's final boss.</summary>
    public double HiveHp(ChapterDef? ch, double m)
    {
        if (ch == null) return 1;
        if (ch.Hive <= 1 || !HiveByM) return ch.FinalHpMult;
        return HiveK * Math.Min(1, Math.Max(0, (m - HiveM0) / HiveSpan)) + 1;
    }
}
