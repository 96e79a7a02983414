using System.Globalization;

namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>A mercenary is hired once per round, from the hire wave on.</summary>
    public bool CanHire(Lane L) =>
        L.MercType.Length > 0 && L.Merc.State == MercState.None
        && L.Cash >= B.MercHire && Wave >= B.MercHireWave;

    /// <summary>A fallen mercenary is revived only in the pause before the next wave.</summary>
    public bool CanRevive(Lane L) =>
        L.Merc.State == MercState.Dead && L.Cash >= B.MercRevive && !FinalStarted && T >= NextWaveAt - B.Pause;

    // Shared by hire and revive: full strength at the lane's level and command bonus.
    internal void MercUp(Lane L)
    {
        var m = L.Merc;
        m.Def = B.Mercs[L.MercType];
        m.Lvl = Math.Max(1, L.MercLvl);
        m.Mul = (B.MercLvlK * (m.Lvl - 1) + 1) * (1 + L.M[Mod.Cmd]);
        m.State = MercState.Line;
        m.Hp = m.MaxHp = m.Mul * m.Def.Hp;
        m.Tick = B.MercTick;
    }

    internal void MercHire(Lane L)
    {
        if (!CanHire(L)) return;
        L.Cash -= B.MercHire;
        MercUp(L);
        L.Buys.Add(B.HireText(Wave));
        Emit(new Ev { T = EvType.MercHired, Lane = L.Index, A = L.Merc.MaxHp, S = L.MercType });
    }

    internal void MercRevive(Lane L)
    {
        if (!CanRevive(L)) return;
        L.Cash -= B.MercRevive;
        MercUp(L);
        Emit(new Ev { T = EvType.MercUp, Lane = L.Index, A = L.Merc.MaxHp, S = L.MercType });
    }

    /// <summary>
    /// The mercenaries act once per tick period: a medic heals the gate, a fighter strikes the
    /// nearest zombies, within its share of the hit points spawned this wave.
    /// </summary>
    internal void MercStep(double dt)
    {
        foreach (var L in Lanes)
        {
            var m = L.Merc;
            if (!m.Up || m.Def == null) continue;
            m.Tick -= dt;
            if (m.Tick > 0) continue;
            m.Tick += B.MercTick;
            var def = m.Def;

            if (def.Heal > 0)
            {
                if (Gate < B.MedicBelow * GateMax && L.MedicWave < B.MedicCap)
                {
                    double h = Math.Min(B.MercTick * def.Heal * m.Mul, B.MedicCap - L.MedicWave);
                    Gate = Math.Min(GateMax, Gate + h);
                    L.MedicWave += h;
                    m.Healed += h;
                }
                continue;
            }

            double budget = B.MercCap * L.WaveHp - L.MercWave;
            if (budget <= 0) continue;

            double whole = Math.Floor(def.Tg);
            // At most whole + 1 strikes; a picked target beyond that is never used.
            var zs = ByLane[L.Index];
            mercPick.Reset((int)Math.Min(whole + 1, zs.Count));
            foreach (var z in zs)
                if (z.Alive && z.Depth <= B.MercReach) mercPick.Offer(z, z.Depth);
            if (mercPick.Count == 0) continue;

            int k = (int)whole + (R.Chance(def.Tg - whole) ? 1 : 0);
            bool second = def.Dps > 0 && B.Lab.MercSecond > 0 && L.MercUps.Contains("второй удар");
            for (int i = 0; i < k && i < mercPick.Count && budget > 0; i++)
            {
                var t = mercPick[i];
                double v = Math.Min(def.Dps * m.Mul * B.MercTick, budget);
                budget -= MercStrike(L, m, t, v);
                if (second && R.Chance(B.Lab.MercSecond) && t.Alive && budget > 0)
                {
                    v = Math.Min(v, budget);
                    budget -= MercStrike(L, m, t, v);
                }
            }
        }
    }

    // One blow of v; returns what it took off the target, which the wave budget counts.
    double MercStrike(Lane L, Merc m, Zombie t, double v)
    {
        double dealt = Math.Min(v, t.Hp);
        L.MercWave += dealt;
        m.Dealt += dealt;
        Damage(L, t, v * (1 - t.Def.Armor), false, SrcMerc);
        return dealt;
    }
}
