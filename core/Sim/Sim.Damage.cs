/*
 * Turns shots into damage and damage into its consequences. Dmg computes the strength of a shot;
 * Hit hands it to Damage and then adds the burn or splash of the ammunition. Damage lowers Hp and
 * settles a kill, and it calls itself for the chain discharge, so the shared flags splashing and
 * chaining tell nested calls what set them off. BurnStep later feeds the burns that Hit stored on
 * a zombie back through Damage. Dead zombies are only marked here, with died set, and stay in the
 * lists until Sweep.
 */
namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>Damage of one shot of w on z; takes one critical draw on every call.</summary>
    internal double Dmg(Lane L, WeaponDef w, Zombie z, double baseMul, bool weak) =>
        Dmg(L, w, UpOf(L, w), z, baseMul, weak);

    // The same with the lane's upgrade level of w given: a shot and a duty shot know it.
    double Dmg(Lane L, WeaponDef w, int up, Zombie z, double baseMul, bool weak)
    {
        var M = L.M;
        double a = w.Dmg * Formula.PowI(B.Up, up) * Formula.DamageMul(w.Kind, M) * baseMul;
        string? ammo = AmmoOf(L, w);
        bool acid = ammo == "кислотные";
        var def = z.Def;
        if (!weak)
        {
            // Armour is the fraction taken off: 0.5 with an AcidCut of 0.4 becomes 0.3, so 70% of
            // the damage passes. A weak hit skips this step altogether.
            double armour = def.Armor;
            if (armour > 0 && acid && B.Lab.AcidOn.Contains(def.Id)) armour *= 1 - B.Lab.AcidCut;
            a *= 1 - armour;
        }
        if (acid && def.Id == "толст") a *= 1 + B.Lab.FatDmg;
        if (T < L.BuffUntil) a *= 1 + L.Buff;
        if (T < L.RageUntil) a *= 1 + B.Lab.RageDmg;
        if (!def.Flyer) a *= 1 + M[Mod.Dot];
        if (def.Heavy || z.IsFinal) a *= 1 + M[Mod.Boss];
        return R.Chance(M[Mod.Crit]) ? 2 * a : a;
    }

    /// <summary>The damage of one plain body hit of the named weapon on z (draws like a shot).</summary>
    public double DmgOf(Lane L, string gun, Zombie z) => Dmg(L, B.W[gun], z, 1, false);

    /// <summary>Applies damage, then the after-effect of the lane's ammunition for w.</summary>
    public void Hit(Lane L, WeaponDef w, Zombie z, double d, bool head, int src)
    {
        Damage(L, z, d, head, src);
        if (Cfg.Replica) return;
        string? ammo = AmmoOf(L, w);
        if (ammo == "зажигательные")
        {
            if (B.Lab.BurnOn.Contains(z.Def.Id) && z.Alive)
            {
                // Two ticks a second, so a BurnTime of 3 gives 6 ticks. A new hit restarts the
                // count instead of adding to it.
                z.BurnTicks = (int)Math.Round(B.Lab.BurnTime * 2, MidpointRounding.ToEven);
                z.BurnDps = B.Lab.BurnDps;
                // BurnStep credits the damage and the kill to this lane, the last one to ignite z.
                z.BurnLane = L.Index;
                burns = true;
            }
        }
        else if (ammo == "разрывные")
        {
            splashList.Clear();
            double r2 = B.Lab.SplashR * B.Lab.SplashR;
            foreach (var o in ByLane[z.Lane])
            {
                if (o == z || !o.Alive || !B.Lab.SplashOn.Contains(o.Def.Id)) continue;
                double dx = o.X - z.X, dy = o.Depth - z.Depth;
                if (dx * dx + dy * dy <= r2) splashList.Add(o);
            }
            if (splashList.Count == 0) return;
            splashing = true;
            // d is the value before Damage's own multipliers, which Damage applies for each
            // neighbour by itself.
            double part = B.Lab.SplashShare * d;
            foreach (var o in splashList)
            {
                // A chain discharge set off by an earlier neighbour's death may already have
                // killed o; that is no splash kill.
                bool was = o.Alive;
                Damage(L, o, part, false, src);
                if (was && o.Hp <= 0) L.SplashKills += 1;
            }
            splashing = false;
        }
    }

    /// <summary>
    /// Applies damage to z with its statistics, events and, on a kill, rewards, mana, drops and
    /// the chain discharge. A client replica only collects the damage as predicted.
    /// </summary>
    public void Damage(Lane L, Zombie z, double d, bool head, int src)
    {
        // The negated test also rejects NaN, which would otherwise spoil Hp and the totals.
        if (!(d > 0) || !z.Alive) return;
        // Burn ticks and chain discharges also come as SrcHand, so the aim multiplier reaches them
        // too.
        if (src == SrcHand && aimLane >= 0) d *= aimMul;
        if (L.Weak != null && L.Weak.TryGetValue(z.Def.Id, out var v)) d *= 1 + v;

        if (Cfg.Replica)
        {
            z.Pend += d;
            z.PendT = T;
            Emit(new Ev { T = EvType.Hit, Lane = L.Index, Id = z.Id, X = z.X, Y = z.Depth, A = d, Head = head });
            return;
        }

        // Statistics count only what z had left: 50 on 30 Hp adds 30, while the Hit event carries
        // the full 50.
        double dealt = Math.Min(d, z.Hp);
        z.Hp -= d;

        if (SharedMatka && z.IsMatka)
        {
            // One pool: the other mothers follow; they fall with it but earn nothing.
            foreach (var o in live)
            {
                if (o == z || !o.IsMatka || !o.Alive) continue;
                o.Hp = z.Hp;
                if (o.Hp <= 0)
                {
                    o.Hp = 0;
                    o.State = ZState.Dead;
                    died = true;
                    Emit(new Ev { T = EvType.Kill, Lane = o.Lane, Id = o.Id, X = o.X, Y = o.Depth, S = o.Def.Id });
                }
            }
        }

        // Counted on top of the source total below, so DmgSplash is a part of those totals and
        // must not be added to them.
        if (splashing) L.DmgSplash += dealt;
        switch (src)
        {
            case SrcSkill: L.DmgSkill += dealt; break;
            case SrcMerc: L.DmgMerc += dealt; break;
            case SrcDuty: L.DmgDuty += dealt; break;
            default: L.DmgHand += dealt; break;
        }
        Emit(new Ev { T = EvType.Hit, Lane = L.Index, Id = z.Id, X = z.X, Y = z.Depth, A = d, Head = head });

        if (z.Hp > 0) return;

        var def = z.Def;
        // z is marked dead before the rewards and the discharge, so the search for chain targets
        // passes over it.
        z.Hp = 0;
        z.State = ZState.Dead;
        died = true;
        L.Kills += 1;
        int ki = L.KillsBy.IndexOf(def.Id);
        if (ki < 0) L.KillsBy.Add(def.Id, 1);
        else L.KillsBy.SetAt(ki, L.KillsBy.GetAt(ki).Value + 1);
        if (def.Boss && !z.IsMatka) L.BossKills.Add(def.Id);

        double m = def.Scrap * z.ScrapMul;
        L.Cash += m;
        L.Income += m;
        GainXp(L, def.Xp * z.XpMul);
        Emit(new Ev { T = EvType.Kill, Lane = L.Index, Id = z.Id, X = z.X, Y = z.Depth, A = m, S = def.Id });

        L.Mana = Math.Min(ManaMaxOf(L), L.Mana + B.ManaKill + L.M[Mod.Mkill]);
        RollDrop(L, z);

        double chain = L.M[Mod.Chain];
        // Kills made by a discharge neither advance the streak nor start another discharge, which
        // bounds the recursion.
        if (chain > 0 && !chaining)
        {
            L.KillStreak += 1;
            if (L.KillStreak >= B.ChainEvery)
            {
                L.KillStreak = 0;
                chaining = true;
                chainPick.Reset(B.ChainTargets);
                foreach (var o in ByLane[z.Lane])
                    if (o.Alive)
                        chainPick.Offer(o, Math.Abs(o.X - z.X) + Math.Abs(o.Depth - z.Depth));
                // The bonus itself is the damage of each discharge; the targets were all picked
                // before the first one is struck.
                for (int k = 0; k < chainPick.Count; k++) Damage(L, chainPick[k], chain, false, SrcHand);
                chaining = false;
            }
        }
    }

    /// <summary>The lane's ammunition for w; null without one.</summary>
    internal static string? AmmoOf(Lane L, WeaponDef w) =>
        L.Ammo != null && L.Ammo.TryGetValue(w.Id, out var a) ? a : null;

    /// <summary>One burn tick every half second of the round's shared burn clock.</summary>
    internal void BurnStep()
    {
        if (Cfg.Replica || !burns) return;
        burnT += Cfg.Dt;
        // The tolerance absorbs rounding in the summed steps, which could otherwise delay a tick
        // by one step.
        if (burnT < BurnEvery - 1e-9) return;
        burnT = 0;
        var zs = live;
        for (int i = 0; i < zs.Count; i++)
        {
            var z = zs[i];
            if (z.BurnTicks <= 0 || !z.Alive) continue;
            z.BurnTicks -= 1;
            // Half a second's worth: a BurnDps of 8 takes 4 per tick before Damage's multipliers.
            Damage(Lanes[z.BurnLane], z, z.BurnDps * 0.5, false, SrcHand);
        }
    }

    /// <summary>Item drops of a killed boss or brood mother, all drawn on the drop generator.</summary>
    internal void RollDrop(Lane L, Zombie z)
    {
        DropDef? rec;
        double chance;
        int tries = 1;
        if (z.IsMatka)
        {
            // This entry must exist, as the indexer throws without it; the other cases just drop
            // nothing.
            rec = B.Drops["Матка"];
            chance = rec.Chance;
            if (DR.Chance(B.MatkaSecond)) tries = 2;
        }
        else if (z.IsFinal)
        {
            if (!B.Drops.TryGetValue(z.Def.Id, out rec)) return;
            // A final zombie uses the common chance, but still the rarity table of its own record.
            chance = B.StarshiyDrop;
        }
        else
        {
            if (!z.Def.Boss || !B.Drops.TryGetValue(z.Def.Id, out rec)) return;
            chance = rec.Chance;
            // The lane's first such kill replaces the usual roll with a certain item of rarity 0,
            // never a module.
            if (L.FirstItemPending && z.Def.Id == "Громила")
            {
                L.FirstItemPending = false;
                int count = 0;
                foreach (var it in B.Items)
                    if (it.Slot != "модуль") count++;
                int pick = (int)Math.Floor(DR.Next() * count);
                foreach (var it in B.Items)
                {
                    if (it.Slot == "модуль") continue;
                    // pick counts down over the non-module items only: 2 selects the third of
                    // them.
                    if (pick-- == 0)
                    {
                        Give(L, new ItemInst(it.Id, 0));
                        break;
                    }
                }
                return;
            }
        }

        for (int t = 0; t < tries; t++)
        {
            if (!DR.Chance(chance)) continue;
            double r = DR.Next();
            var w = rec.Rarity;
            int k = 0;
            // Walks the cumulative weights: with 0.6, 0.3, 0.1 and r = 0.7, s goes from 0.6 to 0.9
            // and k stops at 1. The last index also takes any r beyond the sum, and an empty table
            // gives 0.
            double s = w.Length > 0 ? w[0] : 0;
            while (k < w.Length - 1 && r >= s)
            {
                k += 1;
                s += w[k];
            }
            var item = B.Items[(int)Math.Floor(DR.Next() * B.Items.Count)];
            // Capped so that the rarity stays a valid index into RarityMul.
            Give(L, new ItemInst(item.Id, Math.Min(k, B.RarityMul.Length - 1)));
        }
    }

    internal void Give(Lane L, ItemInst it)
    {
        L.Drops.Add(it);
        Emit(new Ev { T = EvType.Drop, Lane = L.Index, A = it.Rarity, S = it.Id });
    }
}
