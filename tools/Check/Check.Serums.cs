/*
 * Checks the three serums by giving lane 0 mana, queuing a serum order and reading the lane after
 * the step that handles it. Rage is judged by DmgOf, clarity by mana and cooldowns, stoicism by
 * its end time and by gate damage. GateLoss supplies that damage from a separate round for each
 * combination, so only the ratios between its results matter.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Items 36-41: the serums: rage, clarity and stoicism.
public static partial class Check
{
    /// <summary>
    /// A null type leaves the serum unnamed, and the checks below expect it to act as rage.
    /// </summary>
    static Kit SerumKit(string? type = null) => new() { Serum = 1, SerumType = type };

    static void Serums(Balance B)
    {
        // A copy of the loaded tree, overrides included; the run's own rules stay as loaded.
        var doc = Json.Parse(Json.Write(B.Raw));
        // Both numbers are zeroed in the copy, so the order must leave the serum undrunk and the
        // mana unspent.
        Json.Set(doc, "lab.rage.dmg", "0");
        Json.Set(doc, "lab.rage.time", "0");
        var s = Sim1(new Balance(doc), SerumKit());
        var L = L0(s);
        L.Mana = 100;
        Order(s, CmdType.Serum);
        s.Step();
        T("сыворотка без чисел Ярости не пьётся", !L.SerumDrunk && L.Mana >= 100);

        s = Sim1(B, SerumKit());
        L = L0(s);
        L.Mana = 100;
        var z = Spawn(s, "полз", 1, 150, 300);
        // The damage before drinking is the base of the ratio 1.3 checked below.
        double dmg = s.DmgOf(L, "Лук", z);
        Order(s, CmdType.Serum);
        s.Step();
        double m1 = L.Mana;
        // The second order must be ignored: 100 − 25 leaves about 75, and mana may not fall from
        // there.
        Order(s, CmdType.Serum);
        s.Step();
        T("сыворотка: 25 маны, один раз, урон на время Ярости",
            L.SerumDrunk && L.SerumLeft == 0 && m1 < 76 && m1 <= L.Mana
            && Math.Abs(s.DmgOf(L, "Лук", z) / dmg - 1.3) < 1e-9);

        s = Sim1(B, SerumKit("Ясность"));
        L = L0(s);
        L.Mana = 40;
        // A cooldown of 100 s cannot run out during the measurement; at triple speed, 3 s take
        // about 9 off it.
        L.SkillReady["Залп"] = s.T + 100;
        Order(s, CmdType.Serum);
        s.Step();
        // Taken after the drinking step, when mana is 40 − 25 + 50 = 65 plus a little
        // regeneration.
        double t1 = s.T, c1 = s.SkillCdLeft(L, "Залп");
        m1 = L.Mana;
        Run(s, 3);
        double c2 = s.SkillCdLeft(L, "Залп");
        T("Ясность: −25, потом +50 маны, откаты ×3",
            L.SerumDrunk && s.T >= L.RageUntil && 65 <= m1 && m1 < 66 && Math.Abs((c1 - c2) / (s.T - t1) - 3) < 0.01,
            F("{0} {1} {2}", m1, c1, c2));

        s = Sim1(B, SerumKit("Ясность"));
        L = L0(s);
        // From a full pool, −25 and +50 would end 25 above the maximum, so the clamp has to act.
        L.Mana = s.ManaMaxOf(L);
        Order(s, CmdType.Serum);
        s.Step();
        T("Ясность: не выше запаса маны", L.Mana <= s.ManaMaxOf(L));

        s = Sim1(B, SerumKit("Стойкость"));
        L = L0(s);
        L.Mana = 100;
        Order(s, CmdType.Serum);
        s.Step();
        T("Стойкость: 30 с", Math.Abs(L.StoicUntil - s.T - 30) < 0.1 && s.T >= L.RageUntil);

        // Dividing by the unprotected loss cancels the zombie's own strength. A shield cut of 0.7
        // leaves 0.3, and 0.3 × 0.65 = 0.195.
        double plain = GateLoss(B, false, false);
        double stoic = GateLoss(B, false, true) / plain, both = GateLoss(B, true, true) / plain;
        T("Стойкость: одна 0,65; со Щитом 0,3 × 0,65 = 19,5 %",
            plain > 0 && Math.Abs(stoic - 0.65) < 1e-6 && Math.Abs(both - 0.195) < 1e-6, F("{0} {1}", stoic, both));
    }

    /// <summary>What a fat zombie gnaws off a gate that cannot fall in 3 s, under the shield and stoicism as asked.</summary>
    static double GateLoss(Balance B, bool shield, bool stoic)
    {
        var s = Sim1(B, new Kit());
        var z = Gnawing(s, "толст", 2, 200);
        z.Hp = z.MaxHp = BigGate;
        s.Gate = BigGate;
        if (shield)
        {
            // The effects are written straight into the round with an end time far beyond its 3 s,
            // so neither mana nor expiry plays a part.
            s.ShieldUntil = 1e9;
            s.ShieldCut = 0.7;
        }
        if (stoic) L0(s).StoicUntil = 1e9;
        Run(s, 3);
        return BigGate - s.Gate;
    }
}
