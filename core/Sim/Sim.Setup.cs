using System.Globalization;

namespace Tarnok.Core;

public sealed partial class Sim
{
    static readonly string[] Branches = ["стрелок", "подрывник", "инженер"];

    /// <summary>
    /// Builds the round from the rules and the configuration and, unless it is a client replica,
    /// starts wave 1. Everything a seat names (profile, chapter, tree branches, kit items,
    /// build stats, mercenary type) is looked up here, so that a bad seat fails now and never
    /// in the middle of the round.
    /// </summary>
    public Sim(Balance b, RoundConfig cfg)
    {
        B = b;
        Cfg = cfg;
        R = new Rng(cfg.Seed);
        DR = new Rng(cfg.Seed ^ 0x5BD1UL);
        Ch = cfg.Chapter > 0 ? b.Chapters[cfg.Chapter] : null;
        waveList = Ch != null ? Ch.Waves : b.Waves;
        bossList = Ch != null ? Ch.Bosses : b.BossesStandard;
        comps = new List<Count>[waveList.Count];
        for (int w = 0; w < comps.Length; w++) comps[w] = FatOf(waveList[w]);
        N = cfg.N > 0 ? cfg.N : cfg.Lanes.Count;
        Kz = b.KZombie(N);
        histLen = (int)Math.Ceiling(MaxBack / cfg.Dt) + 1;
        Reserve(cfg);
        shares = new double[cfg.Lanes.Count];
        ByLane = new List<Zombie>[cfg.Lanes.Count];
        for (int i = 0; i < ByLane.Length; i++) ByLane[i] = new List<Zombie>(LaneRoom);

        for (int i = 0; i < cfg.Lanes.Count; i++)
        {
            var seat = cfg.Lanes[i];
            var p = b.Profiles[seat.Profile];
            if (seat.Kit != null) p = WithKit(p, seat.Kit);
            if (seat.Over != null) p = Override(p, seat.Over);

            var L = new Lane
            {
                P = p,
                Index = i,
                M_ = seat.M,
                Build = seat.Build ?? p.Build,
                Acc = p.Acc,
                Hsr = p.Hsr,
            };
            if (cfg.Form)
            {
                L.Acc = Math.Min(0.97, Math.Max(0.4, R.Gauss(p.Acc, b.FormSd)));
                L.Hsr = Math.Min(0.8, Math.Max(0, R.Gauss(p.Hsr, b.FormSd)));
            }
            Reserve(L);
            L.Owned.Add("Лук");
            L.InHand = "Лук";

            L.Base = StaticMods(p);
            var kit = seat.Kit;
            if (kit != null)
            {
                L.Items.AddRange(kit.Items);
                L.SkillFromWave = kit.SkillFromWave;
                L.FirstItemPending = kit.FirstItemPending;
                foreach (var it in kit.Items) ItemMods(L.Base, it.Id, it.Rarity, 1);
            }
            Refresh(L);
            L.Mana = ManaMaxOf(L);

            if (kit != null)
            {
                L.Cash += kit.Cash;
                L.GateKit = kit.GateKit;
                L.ManaKit = kit.Mana;
                L.Weak = kit.Weak;
                L.Ammo = kit.Ammo;
                L.SerumLeft = Math.Min(1, kit.Serum);
                L.SerumType = kit.SerumType ?? "Ярость";
                if (kit.MercUps != null)
                    foreach (var u in kit.MercUps) L.MercUps.Add(u);
            }

            L.Skills.AddRange(p.Skills);
            L.MercType = p.Merc ?? "";
            L.MercLvl = p.MercLvl;
            // Hiring looks the type up mid-round; an unknown one must fail here instead.
            if (L.MercType.Length > 0 && !b.Mercs.ContainsKey(L.MercType))
                throw new KeyNotFoundException("наёмник «" + L.MercType + "» не найден");
            // Level-ups put points on the build's stats mid-round; check them now.
            if (b.Builds.TryGetValue(L.Build, out var order))
                foreach (var st in order)
                    if (!L.Pts.ContainsKey(st))
                        throw new KeyNotFoundException("сборка «" + L.Build + "»: нет характеристики «" + st + "»");

            for (int k = 0; k < 3; k++)
                if (p.Tree[k] >= b.TreePerBranch && b.TreeEnds.TryGetValue(Branches[k], out var end) && end == "focusFree")
                    L.FocusFree = true;

            Lanes.Add(L);
            GateMax += b.GateOf(p);
        }

        Gate = GateMax;
        if (!cfg.Replica) StartWave(1);
    }

    /// <summary>A new profile: the player's figures from p, everything brought from the kit.</summary>
    public static Profile WithKit(Profile p, Kit kit)
    {
        var q = new Profile
        {
            Id = p.Id,
            Acc = p.Acc,
            Hsr = p.Hsr,
            SkillEff = p.SkillEff,
            Build = p.Build,
            Gear = kit.Gear ?? "нет",
            Merc = kit.Merc ?? "",
            MercLvl = kit.MercLvl,
            Tree = kit.Tree != null ? (int[])kit.Tree.Clone() : new int[3],
            Skills = kit.Skills ?? [],
        };
        if (kit.Tark != null)
            foreach (var e in kit.Tark) q.Tark[e.Key] = e.Value;
        return q;
    }

    /// <summary>A copy of p with the overrides applied in their order; unknown keys are ignored.</summary>
    public static Profile Override(Profile p, OrderedDictionary<string, string> over)
    {
        var q = new Profile
        {
            Id = p.Id,
            Acc = p.Acc,
            Hsr = p.Hsr,
            SkillEff = p.SkillEff,
            Gear = p.Gear,
            Build = p.Build,
            Merc = p.Merc,
            MercLvl = p.MercLvl,
            Tree = (int[])p.Tree.Clone(),
            Skills = p.Skills,
        };
        foreach (var e in p.Tark) q.Tark[e.Key] = e.Value;

        var inv = CultureInfo.InvariantCulture;
        foreach (var e in over)
        {
            string v = e.Value ?? "";
            switch (e.Key)
            {
                case "acc": q.Acc = double.Parse(v, NumberStyles.Float, inv); break;
                case "hsr": q.Hsr = double.Parse(v, NumberStyles.Float, inv); break;
                case "skills": q.Skills = v.Length == 0 ? [] : v.Split(','); break;
                case "tree":
                {
                    var parts = v.Split(',');
                    var t = new int[3];
                    for (int k = 0; k < 3; k++) t[k] = int.Parse(parts[k], NumberStyles.Integer, inv);
                    q.Tree = t;
                    break;
                }
                case "tark":
                    q.Tark.Clear();
                    if (v.Length > 0)
                        foreach (var piece in v.Split(','))
                        {
                            var kv = piece.Split('=');
                            q.Tark[kv[0]] = int.Parse(kv[1], NumberStyles.Integer, inv);
                        }
                    break;
                case "gear": q.Gear = v; break;
                case "merc": q.Merc = v; break;
                case "build": q.Build = v; break;
                case "mercLvl": q.MercLvl = int.Parse(v, NumberStyles.Integer, inv); break;
            }
        }
        return q;
    }

    /// <summary>Modifiers that do not change during a round: gear, tree branches, tark help.</summary>
    public Mods StaticMods(Profile p)
    {
        var m = new Mods();
        if (p.Gear != null && B.Gear.TryGetValue(p.Gear, out var g)) m.AddAll(g, 1);
        for (int k = 0; k < 3; k++)
            if (p.Tree[k] > 0) m.AddAll(B.Tree[Branches[k]], p.Tree[k]);
        m.Add("help", p.B("амб") * 0.05);
        return m;
    }

    /// <summary>Adds item id's modifiers at the given rarity, times k, into m.</summary>
    public void ItemMods(Mods m, string id, int rarity, double k)
    {
        var item = B.Item[id];
        double rm = B.RarityMul[rarity];
        foreach (var e in item.Mods.All) m.Add(e.Key, rm * e.Value * k);
    }

    /// <summary>The lane's current modifiers; callers store the result in <see cref="Lane.M"/>.</summary>
    public Mods Recalc(Lane L)
    {
        var m = new Mods();
        RecalcInto(L, m);
        return m;
    }

    /// <summary>
    /// Recalculates the lane's modifiers into the one of its own two sets that is not current
    /// and makes that one <see cref="Lane.M"/>: a level-up or a point in the step allocates
    /// nothing. A set put in <see cref="Lane.M"/> from outside is never written into.
    /// </summary>
    internal void Refresh(Lane L)
    {
        var m = ReferenceEquals(L.M, L.setA) ? L.setB : L.setA;
        RecalcInto(L, m);
        L.M = m;
    }

    void RecalcInto(Lane L, Mods m)
    {
        m.Clear();
        m.AddAll(L.Base, 1);
        foreach (var e in L.Pts)
        {
            int pts = e.Value;
            m.AddAll(B.Stat[e.Key], Math.Min(pts, B.Soft) + Math.Max(0, pts - B.Soft) * 0.5);
            if (pts >= 4 && B.Perk.TryGetValue(PerkKey(e.Key, 4), out var p4)) m.AddAll(p4, 1);
            if (pts >= 8 && B.Perk.TryGetValue(PerkKey(e.Key, 8), out var p8)) m.AddAll(p8, 1);
        }
        if (L.P.Gear != null && B.Gear.TryGetValue(L.P.Gear, out var g))
        {
            if (g.Has("tg")) m.Add("tg", g["tg"] * m[Mod.Sp]);
            if (g.Has("dot")) m.Add("dot", g["dot"] * m[Mod.Sp]);
            if (g.Has("help")) m.Add("help", g["help"] * m[Mod.Sp]);
        }
        double sp = m[Mod.Sp];
        foreach (var it in L.Items)
            if (B.Item[it.Id].Slot == "кольцо") ItemMods(m, it.Id, it.Rarity, sp);
    }

    // Perk keys are the stat, a colon and the threshold; built once per stat, not per recalculation.
    readonly Dictionary<string, string[]> perkKeys = new(StringComparer.Ordinal);

    string PerkKey(string stat, int at)
    {
        if (!perkKeys.TryGetValue(stat, out var ks))
        {
            ks = [stat + ":4", stat + ":8"];
            perkKeys[stat] = ks;
        }
        return at == 4 ? ks[0] : ks[1];
    }

    public double ManaMaxOf(Lane L) => B.ManaMax + L.M[Mod.Mana];

    /// <summary>Adds experience; levels up while it suffices, up to the level cap.</summary>
    public void GainXp(Lane L, double x)
    {
        L.Xp += x;
        L.XpRound += x;
        L.XpWave += x;
        if (L.Lvl >= B.LvlCap) return;
        bool up = false;
        while (L.Xp >= B.XpNext(L.Lvl))
        {
            L.Xp -= B.XpNext(L.Lvl);
            L.Lvl += 1;
            up = true;
            // A build with an empty order cannot take points: the point stays free to spend.
            if (L.AutoPoints && B.Builds.TryGetValue(L.Build, out var order) && order.Length > 0)
            {
                string st = order[(L.Lvl - 2) % order.Length];
                L.Pts[st] = L.Pts[st] + 1;
            }
            else L.FreePoints += 1;
            Emit(new Ev { T = EvType.Level, Lane = L.Index, A = L.Lvl });
            if (L.Lvl >= B.LvlCap) break;
        }
        if (up) Refresh(L);
    }

    /// <summary>At a wave end, each lane gets a share of what the other lanes earned in the wave.</summary>
    public void TeamXp()
    {
        int n = Lanes.Count;
        if (n < 2) return;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += Lanes[i].XpWave;
        for (int i = 0; i < n; i++) shares[i] = B.TeamXp * (sum - Lanes[i].XpWave) / (n - 1);
        for (int i = 0; i < n; i++)
        {
            GainXp(Lanes[i], shares[i]);
            Lanes[i].XpWave = 0;
        }
    }
}
