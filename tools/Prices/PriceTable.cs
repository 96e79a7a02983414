using System.Globalization;
using System.Text;

namespace Tarnok.Core;

/// <summary>
/// Every price of the city economy as plain lines, each computed by the progress operations on a
/// fresh progress, so the table shows exactly what a player is charged. The lookups are not
/// guarded: a document that makes one fail stops the table with that error.
/// </summary>
public static class PriceTable
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>At most six decimals, no trailing zeros, '.' as the decimal point.</summary>
    public static string N(double x) => x.ToString("0.######", Inv);

    public static string Print(Balance b, Meta m)
    {
        var sb = new StringBuilder();
        void Line(string format, params object[] args) => sb.Append(string.Format(Inv, format, args)).Append('\n');
        int L = m.MaxLevel;

        foreach (var id in m.Buildings)
            for (int n = 1; n <= 5; n++)
                for (int l = 1; l <= L; l++)
                {
                    var p = Progress.New();
                    p.Levels[id] = l;
                    Line("build {0} l{1} n{2} {3}", id, l, n, p.BuildPrice(m, id, n));
                }

        foreach (var key in Sorted(b.TarkMax.Keys))
            for (int l = 0; l <= 6; l++)
                for (int w = 1; w <= L; w++)
                {
                    var p = Progress.New();
                    p.Tark[key] = l;
                    p.Levels[Progress.WorkshopId] = w;
                    Line("tark {0} l{1} w{2} {3}", key, l, w, p.TarkPrice(b, key));
                }

        for (int l = 0; l <= 11; l++)
            for (int k = 1; k <= L; k++)
            {
                var p = Progress.New();
                p.MercLvl = l;
                p.Levels[Progress.BarracksId] = k;
                Line("merc l{0} k{1} {2}", l, k, p.MercPrice(m));
            }

        foreach (var id in Sorted(m.MercUps.Keys)) Line("mercup {0} {1}", id, m.MercUps[id]);

        var lab = Progress.New().LabList(m);
        var labIds = new List<string>();
        foreach (var e in lab) labIds.Add(e.Id);
        foreach (var id in Sorted(labIds))
            foreach (var e in lab)
                if (string.Equals(e.Id, id, StringComparison.Ordinal))
                {
                    Line("lab {0} {1} {2} {3}", e.Id, e.Price, e.Rounds, e.Need);
                    break;
                }

        foreach (var it in m.Shop) Line("shop {0} {1} {2} {3} {4}", it.Id, it.Price, N(it.Cash), N(it.Mana), N(it.Gate));
        Line("shopmax {0}\nserum {1} {2}", m.ShopMax, m.SerumBrew, m.SerumMana);

        foreach (var id in Sorted(m.Opens.Keys)) Line("open {0} {1}", id, m.Opens[id]);

        for (int c = 1; c <= 11; c++)
        {
            var p = Progress.New();
            p.Chapter = c;
            p.Levels[Progress.ForgeId] = Math.Min(c, L);
            p.SyncForge(b, m);
            Line("slots ch{0} {1}", c, p.SlotCount(b));
        }

        foreach (var (win, income, kills, chapter, bosses, section) in Samples)
        {
            var lane = new Lane { Index = 0, Income = income, Kills = kills };
            lane.BossKills.AddRange(bosses);
            var p = Progress.New();
            p.Chapter = 5;
            p.AfterRound(b, lane, win, chapter, m, section);
            Line("round win{0} g{1} parts {2} oo {3} samples {4} chapter {5}",
                win ? "True" : "False", chapter, N(p.Parts), N(p.Oo), N(p.Samples), p.Chapter);
        }
        return sb.ToString();
    }

    /// <summary>The five sample rounds booked into a progress at chapter 5.</summary>
    static readonly (bool Win, double Income, int Kills, int Chapter, string[] Bosses, string Section)[] Samples =
    [
        (true, 500, 90, 3, ["Громила"], ""),
        (false, 19, 10, 1, [], ""),
        (true, 2000, 400, 10, ["Вожак", "Броненосец"], ""),
        (true, 300, 200, 0, [], "Депо"),
        (false, 90, 33, 7, ["Броненосец"], ""),
    ];

    /// <summary>Ids in ascending ordinal order (insertion sort: short lists of distinct ids).</summary>
    static List<string> Sorted(IEnumerable<string> ids)
    {
        var l = new List<string>(ids);
        for (int i = 1; i < l.Count; i++)
        {
            var v = l[i];
            int j = i - 1;
            while (j >= 0 && string.CompareOrdinal(l[j], v) > 0) { l[j + 1] = l[j]; j--; }
            l[j + 1] = v;
        }
        return l;
    }
}
