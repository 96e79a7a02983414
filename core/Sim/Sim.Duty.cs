namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>
    /// The lane's owned weapons as resolved records, rebuilt first when anything they were
    /// resolved from changed (also by a direct write to the lane's fields).
    /// </summary>
    internal Arms ArmsOf(Lane L)
    {
        var a = L.arms;
        if (!a.Fresh(L)) a.Build(B, L);
        return a;
    }

    /// <summary>The lane's upgrade level of w.</summary>
    int UpOf(Lane L, WeaponDef w)
    {
        var a = ArmsOf(L);
        int i = a.IndexOf(w);
        return i >= 0 ? a.Up[i] : L.Up(w.Id);
    }

    /// <summary>
    /// The weapons a lane owns but does not hold fire on their own: the strongest one or two at
    /// duty strength, or, during a volley, all of them at the volley's power.
    /// </summary>
    internal void DutyFire()
    {
        foreach (var L in Lanes)
        {
            if (L.Owned.Count < 2) continue;
            // Positions stay valid through the lane's shots: a shot never changes what it owns.
            var a = ArmsOf(L);
            dutyLane = L.Index;
            dutyKnown = false;
            if (T < L.VolleyUntil)
            {
                for (int i = 0; i < a.N; i++)
                    if (!a.InHand[i]) DutyShot(L, a, i, L.VolleyPw);
                continue;
            }
            // Chosen before either shot, as a kill may level the lane up and change its set.
            int best = a.Best, second = a.Second;
            DutyShot(L, a, best, B.Duty);
            if (B.DutyCount >= 2) DutyShot(L, a, second, B.Duty);
        }
        dutyLane = -1;
    }

    /// <summary>One automatic shot of the owned weapon at position i at the nearest zombie of the lane in its range.</summary>
    internal void DutyShot(Lane L, Arms a, int i, double share)
    {
        if (i < 0) return;
        var w = a.W[i];
        var dr = L.DutyReady;
        int ri = a.Ready[i];
        if (ri < 0 || ri >= dr.Count || !ReferenceEquals(dr.GetAt(ri).Key, a.Ids[i])) a.Ready[i] = ri = dr.IndexOf(a.Ids[i]);
        double ready = ri >= 0 ? dr.GetAt(ri).Value : 0;
        if (T + 1e-9 < ready) return;

        // The nearest zombie of the lane is the target of every duty weapon that reaches it, and
        // when it is out of one's range so is every other: one walk of the lane serves all its
        // duty shots of the step, again only once a shot has killed it.
        Zombie? target;
        if (dutyLane == L.Index)
        {
            if (!dutyKnown || dutyNear != null && !dutyNear.Alive)
            {
                dutyNear = Nearest(ByLane[L.Index]);
                dutyKnown = true;
            }
            target = dutyNear;
        }
        else target = Nearest(ByLane[L.Index]);
        if (target == null || !InRange(w, target)) return;

        double cd = w.Kind == WeaponKind.Flame ? B.FlameTick : 1 / (w.Rate * (1 + L.M[Mod.Rm]));
        if (ri >= 0) dr.SetAt(ri, T + cd);
        else
        {
            dr.Add(a.Ids[i], T + cd);
            a.Ready[i] = dr.Count - 1;
        }

        if (!R.Chance(Formula.Eff(B, w.Kind, L.Acc))) return;

        bool flame = w.Kind == WeaponKind.Flame;
        double factor = w.TargetsSparse * share * (flame ? w.Rate * B.FlameTick : 1);
        double d = Dmg(L, w, a.Up[i], target, factor, false);
        Hit(L, w, target, d, false, share > B.Duty ? SrcSkill : SrcDuty);
    }

    // While DutyFire serves lane dutyLane: its nearest zombie, once looked up (dutyKnown).
    int dutyLane = -1;
    bool dutyKnown;
    Zombie? dutyNear;

    // The duty target for weapons of any range, or null: the live zombie with the smallest
    // depth, the earlier in the list on equal depths.
    static Zombie? Nearest(List<Zombie> zs)
    {
        Zombie? best = null;
        foreach (var z in zs)
            if (z.Alive && (best == null || z.Depth < best.Depth)) best = z;
        return best;
    }
}
