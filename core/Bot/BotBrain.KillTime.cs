using Tarnok.Core;

namespace Tarnok.Bot;

public sealed partial class BotBrain
{
    // The owned weapons' records, in the order of Lane.Owned, refreshed at every think.
    WeaponDef[] own = new WeaponDef[8];
    int ownN;

    // Kill-time estimates of the current think. The skills and the target choice ask for the
    // same weapon, type and hit points over and over (a wave is mostly untouched zombies of a
    // few types); within one think nothing they depend on changes, so a hit returns exactly
    // what the formula would. A new think invalidates every slot by moving the stamp.
    struct KtSlot
    {
        public int Stamp;
        public WeaponDef W;
        public ZombieDef Z;
        public long Hp;
        public bool Dense, Has;
        public double Value;
    }

    const int KtSize = 512;
    readonly KtSlot[] kt = new KtSlot[KtSize];
    int stamp;

    void BeginThink(Lane L)
    {
        stamp++;
        var owned = L.Owned;
        if (own.Length < owned.Count) Array.Resize(ref own, owned.Count * 2);
        for (int i = 0; i < owned.Count; i++)
        {
            var id = owned[i];
            var w = own[i];
            if (w == null || !string.Equals(w.Id, id, StringComparison.Ordinal)) own[i] = S.B.W[id];
        }
        ownN = owned.Count;
    }

    double? KillTime(Lane L, WeaponDef w, Zombie z, bool dense)
    {
        var def = z.Def;
        long hp = BitConverter.DoubleToInt64Bits(z.Hp);
        uint h = unchecked((uint)(w.Index * 73856093) ^ (uint)(def.Index * 19349663) ^ (uint)hp
            ^ (uint)(hp >> 32) * 83492791u ^ (dense ? 0x9E3779B9u : 0u));
        ref var s = ref kt[(h ^ (h >> 15)) & (KtSize - 1)];
        if (s.Stamp == stamp && s.W == w && s.Z == def && s.Hp == hp && s.Dense == dense)
            return s.Has ? s.Value : null;
        var v = Formula.KillTime(S.B, w, def, z.Hp, dense, L.Up(w.Id), L.Acc, L.Hsr, L.M);
        s.Stamp = stamp;
        s.W = w;
        s.Z = def;
        s.Hp = hp;
        s.Dense = dense;
        s.Has = v.HasValue;
        s.Value = v.GetValueOrDefault();
        return v;
    }

    /// <summary>Estimated seconds to kill z with the best weapon for it; 0 when none serves.</summary>
    internal double TimeToKill(Lane L, Zombie z)
    {
        var w = BestWeapon(L, z);
        if (w == null) return 0;
        return KillTime(L, w, z, false) ?? 0;
    }

    /// <summary>The first owned weapon that reaches z's depth.</summary>
    WeaponDef? Reach(Lane L, Zombie z)
    {
        for (int i = 0; i < ownN; i++)
            if (own[i].Range >= z.Depth) return own[i];
        return null;
    }

    /// <summary>
    /// The owned weapon that kills z soonest; one out of hand must be better by half the swap
    /// overhead. Ties keep the earlier weapon.
    /// </summary>
    WeaponDef? BestWeapon(Lane L, Zombie z)
    {
        bool dense = S.Wave == S.MainW;
        double swap = 0.5 * S.B.Overhead;
        WeaponDef? best = null;
        double bestV = 1e18;
        for (int i = 0; i < ownN; i++)
        {
            var w = own[i];
            if (!(w.Range >= z.Depth)) continue;
            var time = KillTime(L, w, z, dense);
            if (time == null) continue;
            double v = time.Value;
            if (!string.Equals(w.Id, L.InHand, StringComparison.Ordinal)) v += swap;
            if (v < bestV)
            {
                bestV = v;
                best = w;
            }
        }
        return best;
    }
}
