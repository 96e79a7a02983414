using Tarnok.Core;

namespace Tarnok.Bot;

public sealed partial class BotBrain
{
    // The lane's owned weapons as the simulation resolved them (records, levels, which is in
    // hand), taken at every think.
    WeaponDef[] own = [];
    int[] ownUp = [];
    bool[] ownInHand = [];
    int ownN;
    // The longest range among them: a zombie deeper than it is out of every weapon's reach.
    double reach;
    // Whether this think's wave is the last main one (crowds count as dense), and the swap cost.
    bool dense;
    double swapCost;

    // Kill-time plans of the current think, by (dense, owned weapon, zombie type): the skills
    // and the target choice ask for the same weapon and type over and over, with hit points
    // that differ from zombie to zombie; within one think nothing else they depend on changes.
    // A new think invalidates every plan by moving the stamp.
    readonly Formula.KillPlan[] plans;
    readonly int[] planStamp;
    readonly int planW, planZ;

    int stamp;

    void BeginThink(Lane L)
    {
        stamp++;
        var a = S.ArmsOf(L);
        own = a.W;
        ownUp = a.Up;
        ownInHand = a.InHand;
        ownN = a.N;
        reach = double.NegativeInfinity;
        for (int i = 0; i < ownN; i++)
            if (own[i].Range > reach) reach = own[i].Range;
        dense = S.Wave == S.MainW;
        swapCost = 0.5 * S.B.Overhead;
    }

    double? KillTime(Lane L, int wi, Zombie z, bool dense)
    {
        var def = z.Def;
        int zi = def.Index;
        var B = S.B;
        // Past the rules' weapon count (an id owned twice) or for a type of other rules, the
        // formula is asked directly.
        if (wi >= planW || zi < 0 || zi >= planZ || B.Zombies[zi] != def)
            return Formula.KillTime(B, own[wi], def, z.Hp, dense, ownUp[wi], L.Acc, L.Hsr, L.M);
        int k = ((dense ? planW : 0) + wi) * planZ + zi;
        if (planStamp[k] != stamp)
        {
            plans[k] = Formula.KillPlan.Of(B, own[wi], def, dense, ownUp[wi], L.Acc, L.Hsr, L.M);
            planStamp[k] = stamp;
        }
        return plans[k].Time(z.Hp);
    }

    /// <summary>Estimated seconds to kill z with the best weapon for it; 0 when none serves.</summary>
    internal double TimeToKill(Lane L, Zombie z)
    {
        int b = Best(L, z);
        return b < 0 ? 0 : KillTime(L, b, z, false) ?? 0;
    }

    /// <summary>
    /// The owned weapon that kills z soonest; one out of hand must be better by half the swap
    /// overhead. Ties keep the earlier weapon.
    /// </summary>
    WeaponDef? BestWeapon(Lane L, Zombie z)
    {
        int b = Best(L, z);
        return b < 0 ? null : own[b];
    }

    // The position of BestWeapon among the owned weapons, or -1.
    int Best(Lane L, Zombie z)
    {
        int best = -1;
        double bestV = 1e18, depth = z.Depth;
        for (int i = 0; i < ownN; i++)
        {
            if (!(own[i].Range >= depth)) continue;
            var time = KillTime(L, i, z, dense);
            if (time == null) continue;
            double v = time.Value;
            if (!ownInHand[i]) v += swapCost;
            if (v < bestV)
            {
                bestV = v;
                best = i;
            }
        }
        return best;
    }
}
