using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>
/// The most one lane of a solo chapter round can bring home under the rules, and the shortest
/// time the round can have taken: what a round report without a ticket is held to. Every count
/// takes the largest draw the wave rules allow (the full spread, rounding up), so an honest round
/// always fits.
/// </summary>
sealed class Yield
{
    /// <summary>Zombies of each type the round can put on the lane, and in all.</summary>
    public readonly Dictionary<string, int> By = new(StringComparer.Ordinal);
    public int Kills;
    public double Cash, Xp;
    /// <summary>Item drops at most, and the highest rarity index one can have.</summary>
    public int Drops, Rarity;

    /// <summary>
    /// When each wave of the chapter starts: entry i - 1 for wave i, the last entry for the final.
    /// Each main wave lasts its duration and the pause after it.
    /// </summary>
    public static double[] Starts(Balance b, ChapterDef ch)
    {
        var t = new double[ch.Waves.Count + 1];
        for (int i = 1; i < t.Length; i++) t[i] = t[i - 1] + ch.Waves[i - 1].Duration + b.Pause;
        return t;
    }

    /// <summary>The yield of a round that ran its first <paramref name="waves"/> main waves, and
    /// the final when <paramref name="final"/>, on a lane of multiplier m.</summary>
    public static Yield Of(Balance b, ChapterDef ch, double m, int waves, bool final)
    {
        var y = new Yield();
        double kz = b.KZombie(1);
        int mainW = ch.Waves.Count;
        var drops = new List<DropDef>();
        for (int i = 1; i <= waves; i++)
        {
            foreach (var c in ch.Waves[i - 1].Comp)
                y.Add(b, c.Z, Up((1 + b.Spread) * c.N * b.WaveMul(i, mainW) * kz * m), m * kz);
            foreach (var at in ch.Bosses)
                if (at.Wave == i)
                    foreach (var id in at.Ids) y.Add(b, id, 1, m * kz);
            // The bonus at the end of the wave.
            if (b.Bonus.Length > 0) y.Cash += b.BonusOf(i);
        }
        if (final)
        {
            if (ch.IsMatka)
            {
                // The brood mother is a "Громила" that brings nothing itself, and gives birth to crawlers.
                y.Add(b, "Громила", 1, 0);
                y.Add(b, "полз", Up(b.Births * kz * m * ch.Hive), m * kz);
                if (b.Drops.TryGetValue("Матка", out var rec))
                {
                    y.Drops += 2;
                    drops.Add(rec);
                }
            }
            else
            {
                y.Add(b, ch.FinalBoss, 1, 0);
                if (b.Drops.TryGetValue(ch.FinalBoss, out var rec))
                {
                    y.Drops += 1;
                    drops.Add(rec);
                }
            }
        }
        // The caller type brings runners, once each.
        if (y.By.TryGetValue(b.CallBoss, out int callers))
            y.Add(b, "бег", callers * Up(kz * b.CallRunners * m), m * kz);

        foreach (var (id, n) in y.By)
            if (b.Z.TryGetValue(id, out var z) && z.Boss && b.Drops.TryGetValue(id, out var rec))
            {
                y.Drops += n;
                drops.Add(rec);
            }
        foreach (var rec in drops) y.Rarity = Math.Max(y.Rarity, Highest(rec.Rarity));
        y.Rarity = Math.Min(y.Rarity, Math.Max(0, b.RarityMul.Length - 1));
        return y;
    }

    /// <summary>n zombies of a type with their rewards: a boss type's scaled by the lane's factor
    /// (0 for a final boss, which pays nothing), any other type's as they stand.</summary>
    void Add(Balance b, string id, int n, double bossMul)
    {
        if (n <= 0 || !b.Z.TryGetValue(id, out var z)) return;
        By[id] = (By.TryGetValue(id, out int had) ? had : 0) + n;
        Kills += n;
        double mul = z.Boss || bossMul == 0 ? bossMul : 1;
        Cash += n * z.Scrap * mul;
        Xp += n * z.Xp * mul;
    }

    /// <summary>The most a rounding draw of x can give, with room for the order of multiplication.</summary>
    static int Up(double x) => x <= 0 ? 0 : (int)Math.Min(int.MaxValue / 4, Math.Floor(x * (1 + 1e-9)) + 1);

    /// <summary>The highest rarity a drop record can give: the first whose weights up to it cover
    /// every draw, else the last.</summary>
    static int Highest(double[] w)
    {
        double s = 0;
        for (int k = 0; k < w.Length; k++)
        {
            s += w[k];
            if (s >= 1) return k;
        }
        return Math.Max(0, w.Length - 1);
    }
}
