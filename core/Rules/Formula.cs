namespace Tarnok.Core;

/// <summary>
/// Damage formulas shared by duty fire and the bot player. Products and quotients run in the
/// order written: the results must match bit for bit on every machine.
/// </summary>
public static class Formula
{
    /// <summary>Point weapons: precise and minigun.</summary>
    public static bool IsPm(WeaponKind k) => k == WeaponKind.Precise || k == WeaponKind.Minigun;

    public static double DamageMul(WeaponKind k, Mods M) => (M[Mod.Dm] + 1) + M[IsPm(k) ? Mod.Dmp : Mod.Dma];

    /// <summary>Share of shots that land, by weapon kind.</summary>
    public static double Eff(Balance B, WeaponKind k, double acc) => k switch
    {
        WeaponKind.Precise => acc,
        WeaponKind.Minigun => B.MinigunAcc * acc,
        WeaponKind.Area => B.AreaAccBase + (1 - B.AreaAccBase) * acc,
        _ => 1,
    };

    /// <summary>
    /// x to the whole power n by repeated multiplication: unlike Math.Pow, which comes from the
    /// platform's maths library, it gives the same bits everywhere.
    /// </summary>
    public static double PowI(double x, int n)
    {
        double r = 1;
        for (int i = n < 0 ? -n : n; i > 0; i--) r *= x;
        return n < 0 ? 1 / r : r;
    }

    /// <summary>Damage per second of an idle weapon at upgrade level up.</summary>
    public static double BodyDps(Balance B, WeaponDef w, int up, double acc, Mods M)
    {
        // A flame weapon's damage is a rate already: the rate bonus does not apply to it.
        double r = w.Kind == WeaponKind.Flame ? 1 : M[Mod.Rm] + 1;
        return r * (w.Dmg * PowI(B.Up, up) * w.Rate * w.TargetsSparse * Eff(B, w.Kind, acc)
            * DamageMul(w.Kind, M) * (M[Mod.Crit] + 1));
    }

    /// <summary>
    /// Estimated seconds for weapon w at upgrade level up to kill a zombie of type z with hp
    /// hit points; null when the weapon cannot reach it (a spitter beyond its range).
    /// </summary>
    public static double? KillTime(Balance B, WeaponDef w, ZombieDef z, double hp, bool dense, int up,
        double acc, double hsr, Mods M) => KillPlan.Of(B, w, z, dense, up, acc, hsr, M).Time(hp);

    /// <summary>
    /// <see cref="KillTime"/> with everything but the hit points worked out: for many zombies of
    /// one type against one weapon (the bot asks for a whole lane at every think), each then
    /// costs a few divisions. The operations and their order are the formula's, so the result
    /// is the same to the bit.
    /// </summary>
    public readonly struct KillPlan
    {
        readonly WeaponKind kind;
        readonly bool none;
        // Damage of a body hit through armour, and of a head hit.
        readonly double body, head;
        readonly double ovh, miss, hsr, accP, c, rate, t, areaAcc;

        KillPlan(Balance B, WeaponDef w, ZombieDef z, bool dense, int up, double acc, double hsr, Mods M)
        {
            kind = w.Kind;
            none = z.Spitter && w.Range < B.SpitStand;
            double a = (w.Dmg * PowI(B.Up, up)) * DamageMul(w.Kind, M);
            if (!z.Flyer) a *= M[Mod.Dot] + 1;
            rate = w.Rate * (M[Mod.Rm] + 1);
            c = M[Mod.Crit] + 1;
            bool pm = IsPm(w.Kind);
            if (z.Heavy)
            {
                a *= M[Mod.Boss] + 1;
                t = 1;
            }
            else
            {
                t = dense ? w.TargetsDense : w.TargetsSparse;
                if (pm) t += M[Mod.Tg] * 0.5;
            }
            body = a * (1 - z.Armor);
            head = a * w.Headshot;
            accP = w.Kind == WeaponKind.Minigun ? B.MinigunAcc * acc : acc;
            ovh = B.Overhead * (M[Mod.Ovh] + 1);
            miss = 1 - hsr;
            this.hsr = hsr;
            areaAcc = B.AreaAccBase + (1 - B.AreaAccBase) * acc;
        }

        public static KillPlan Of(Balance B, WeaponDef w, ZombieDef z, bool dense, int up, double acc, double hsr,
            Mods M) => new(B, w, z, dense, up, acc, hsr, M);

        /// <summary>Seconds to kill hp hit points; null when the weapon cannot reach the type.</summary>
        public double? Time(double hp)
        {
            if (none) return null;
            if (IsPm(kind))
            {
                double nb = Math.Ceiling(hp / body);
                double nh = Math.Ceiling(hp / head);
                return (ovh + (miss * nb + nh * hsr) / accP / c / rate) / t;
            }
            if (kind == WeaponKind.Area)
            {
                double s = Math.Ceiling(hp / body) / areaAcc / rate;
                return s / t / c;
            }
            double sf = hp / body;
            return sf / t / c;
        }
    }
}
