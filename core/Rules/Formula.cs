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
        double acc, double hsr, Mods M)
    {
        if (z.Spitter && w.Range < B.SpitStand) return null;
        double a = (w.Dmg * PowI(B.Up, up)) * DamageMul(w.Kind, M);
        if (!z.Flyer) a *= M[Mod.Dot] + 1;
        double rate = w.Rate * (M[Mod.Rm] + 1);
        double c = M[Mod.Crit] + 1;
        bool pm = IsPm(w.Kind);
        double t;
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
        if (pm)
        {
            double accP = w.Kind == WeaponKind.Minigun ? B.MinigunAcc * acc : acc;
            double nb = Math.Ceiling(hp / (a * (1 - z.Armor)));
            double nh = Math.Ceiling(hp / (a * w.Headshot));
            return (B.Overhead * (M[Mod.Ovh] + 1) + ((1 - hsr) * nb + nh * hsr) / accP / c / rate) / t;
        }
        if (w.Kind == WeaponKind.Area)
        {
            double s = Math.Ceiling(hp / (a * (1 - z.Armor))) / (B.AreaAccBase + (1 - B.AreaAccBase) * acc) / rate;
            return s / t / c;
        }
        double sf = hp / (a * (1 - z.Armor));
        return sf / t / c;
    }
}
