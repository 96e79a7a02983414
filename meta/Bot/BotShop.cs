namespace Tarnok.Core;

/// <summary>
/// How a simulated player spends between rounds: the campaign path's targets first, then the
/// cheapest useful purchase while parts last, then the laboratory, a serum and ammunition. It buys
/// only through the progress operations, so it obeys the same tests and prices as a player.
/// </summary>
public static class BotShop
{
    /// <summary>The bot's research order.</summary>
    public static readonly string[] LabOrder = ["досье:полз", "досье:толст", "зажигательные", "Ярость", "разрывные", "кислотные"];

    /// <summary>Ammunition by preference, lowest first: the last researched one wins.</summary>
    public static readonly string[] AmmoOrder = ["зажигательные", "кислотные", "разрывные"];

    const string Forge = Progress.ForgeId, Workshop = Progress.WorkshopId, Barracks = Progress.BarracksId;
    const string Shop = "лавка", Lab = "лаборатория", Rage = "Ярость";

    public static void Spend(Balance b, Meta m, Progress p, int g)
    {
        p.ApplyPath(b, g);
        p.SyncForge(b, m);

        // Chapters below 1 still aim at the first step.
        b.Path3.TryGetValue(Math.Min(Math.Max(1, g), 10), out var st);
        string[] builds = [Forge, Workshop, Barracks];
        int[] targets = st is null ? [0, 0, 0] : [st.Forge, MaxTark(st), (st.MercLvl + 1) / 2];
        for (int i = 0; i < builds.Length; i++)
            while (p.IsOpen(m, builds[i]) && p.Level(builds[i]) < targets[i] && p.Build(m, builds[i], 1)) { }
        // What is left goes to buildings, forge first.
        foreach (var id in builds)
            while (p.IsOpen(m, id) && p.Build(m, id, 1)) { }
        p.SyncForge(b, m);

        if (st is null || PathSpend(b, m, p, st)) FreeSpend(b, m, p);
        LabSpend(b, m, p);
    }

    static int MaxTark(PathStep st)
    {
        int max = 0;
        foreach (var v in st.Tark.Values) max = Math.Max(max, v);
        return max;
    }

    /// <summary>Buys the path step's tark levels and mercenary; false when the step could not be finished.</summary>
    static bool PathSpend(Balance b, Meta m, Progress p, PathStep st)
    {
        bool done = true;
        if (p.IsOpen(m, Workshop))
        {
            foreach (var (k, want) in st.Tark)
            {
                while (p.TarkOf(k) < want)
                {
                    if (p.TarkUp(b, k)) continue;
                    done = false;
                    break;
                }
            }
        }
        if (st.Merc.Length > 0 && p.IsOpen(m, Barracks))
        {
            if (p.Merc.Length == 0) p.PickMerc(b, st.Merc);
            while (p.MercLvl < st.MercLvl)
                if (!p.MercUp(m)) return false;
        }
        return done;
    }

    /// <summary>Spends the remaining parts, cheapest useful purchase first, until nothing more is bought.</summary>
    static void FreeSpend(Balance b, Meta m, Progress p)
    {
        while (true)
        {
            string? key = null;
            int best = -1;
            if (p.IsOpen(m, Workshop))
            {
                foreach (var k in b.TarkMax.Keys)
                {
                    int pr = p.TarkPrice(b, k);
                    if (pr < 0 || pr > p.Parts || (key is not null && pr >= best)) continue;
                    key = k;
                    best = pr;
                }
            }
            bool barracks = p.IsOpen(m, Barracks) && p.Merc.Length > 0;
            if (barracks)
            {
                int mp = p.MercPrice(m);
                // On equal prices the tark upgrade goes first.
                if (mp >= 0 && mp <= p.Parts && (key is null || mp < best) && p.MercUp(m)) continue;
            }
            if (key is not null && p.TarkUp(b, key)) continue;
            if (barracks && BuyMercUpgrade(b, m, p)) continue;
            if (p.IsOpen(m, Shop) && BuyShopItem(m, p)) continue;
            return;
        }
    }

    static bool BuyMercUpgrade(Balance b, Meta m, Progress p)
    {
        var ids = new List<string>(m.MercUps.Keys);
        // Insertion sort by price: equal prices keep document order.
        for (int i = 1; i < ids.Count; i++)
        {
            var v = ids[i];
            int j = i - 1;
            while (j >= 0 && m.MercUps[ids[j]] > m.MercUps[v])
            {
                ids[j + 1] = ids[j];
                j--;
            }
            ids[j + 1] = v;
        }
        foreach (var id in ids)
            if (p.MercUpgrade(b, m, id)) return true;
        return false;
    }

    static bool BuyShopItem(Meta m, Progress p)
    {
        foreach (var it in m.Shop)
            if (p.ShopBuy(m, it.Id)) return true;
        return false;
    }

    /// <summary>Laboratory, serum and ammunition choice.</summary>
    static void LabSpend(Balance b, Meta m, Progress p)
    {
        bool rage = b.Lab.RageWorks;
        if (p.IsOpen(m, Lab) && p.Research.Length == 0)
        {
            foreach (var id in LabOrder)
            {
                if (!rage && string.Equals(id, Rage, StringComparison.Ordinal)) continue;
                if (p.LabStart(m, id)) break;
            }
        }
        if (rage && p.SerumOf(Rage) == 0) p.Brew(m, Rage);

        p.Ammo.Clear();
        foreach (var a in AmmoOrder)
        {
            if (!p.LabDone.Contains(a)) continue;
            foreach (var w in b.Weapons) p.Ammo[w.Id] = a;
        }
    }
}
