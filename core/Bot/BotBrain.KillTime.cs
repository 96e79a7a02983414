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

    // The weapon choice of the current think for zombies of one type and hit points at depths
    // that the same owned weapons reach (Mask: bit i for own[i]): the best weapon's position
    // (-1 for none) and, once asked, the kill time with it.
    struct PickSlot
    {
        public int Stamp;
        public ZombieDef Z;
        public long Hp;
        public uint Mask;
        public int Best;
        public bool HasTime;
        public double Time;
    }

    const int PickSize = 256;
    readonly PickSlot[] picks = new PickSlot[PickSize];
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
        // A weapon owned twice, or a type of other rules, is simply asked of the formula.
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
        ref var p = ref Pick(L, z);
        if (p.HasTime) return p.Time;
        double t = p.Best < 0 ? 0 : KillTime(L, p.Best, z, false) ?? 0;
        p.HasTime = true;
        p.Time = t;
        return t;
    }

    /// <summary>Which owned weapons reach z's depth: bit i for the i-th of Owned.</summary>
    uint ReachMask(Zombie z)
    {
        uint m = 0;
        double d = z.Depth;
        for (int i = 0; i < ownN; i++)
            if (own[i].Range >= d) m |= 1u << i;
        return m;
    }

    /// <summary>
    /// The owned weapon that kills z soonest; one out of hand must be better by half the swap
    /// overhead. Ties keep the earlier weapon.
    /// </summary>
    WeaponDef? BestWeapon(Lane L, Zombie z)
    {
        int b = Pick(L, z).Best;
        return b < 0 ? null : own[b];
    }

    // The slot of this think's weapon choice for z, filled on first use.
    ref PickSlot Pick(Lane L, Zombie z)
    {
        // More weapons than mask bits never happens in play; such a lane is simply not remembered.
        uint mask = ownN <= 32 ? ReachMask(z) : 0;
        var def = z.Def;
        long hp = BitConverter.DoubleToInt64Bits(z.Hp);
        uint h = unchecked((uint)(def.Index * 19349663) ^ (uint)hp ^ (uint)(hp >> 32) * 83492791u ^ mask * 2654435761u);
        ref var s = ref picks[(h ^ (h >> 13)) & (PickSize - 1)];
        if (ownN <= 32 && s.Stamp == stamp && s.Z == def && s.Hp == hp && s.Mask == mask) return ref s;

        int best = -1;
        double bestV = 1e18;
        for (int i = 0; i < ownN; i++)
        {
            var w = own[i];
            if (!(w.Range >= z.Depth)) continue;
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
        s.Stamp = ownN <= 32 ? stamp : 0;
        s.Z = def;
        s.Hp = hp;
        s.Mask = mask;
        s.Best = best;
        s.HasTime = false;
        return ref s;
    }
}
