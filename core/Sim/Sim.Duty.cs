namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>
    /// The weapons a lane owns but does not hold fire on their own: the strongest one or two at
    /// duty strength, or, during a volley, all of them at the volley's power.
    /// </summary>
    internal void DutyFire()
    {
        foreach (var L in Lanes)
        {
            if (L.Owned.Count < 2) continue;
            dutyLane = L.Index;
            dutyKnown = false;
            if (T < L.VolleyUntil)
            {
                // By index: a shot never changes what the lane owns, but stay safe against it.
                for (int i = 0; i < L.Owned.Count; i++)
                {
                    string id = L.Owned[i];
                    if (id != L.InHand) DutyShot(L, id, L.VolleyPw);
                }
                continue;
            }

            string? best = null, second = null;
            double bv = -1, sv = -1;
            foreach (var id in L.Owned)
            {
                if (id == L.InHand) continue;
                double v = Formula.BodyDps(B, B.W[id], L.Up(id), L.Acc, L.M);
                if (v > bv)
                {
                    second = best;
                    sv = bv;
                    best = id;
                    bv = v;
                }
                else if (v > sv)
                {
                    second = id;
                    sv = v;
                }
            }
            DutyShot(L, best, B.Duty);
            if (B.DutyCount >= 2) DutyShot(L, second, B.Duty);
        }
        dutyLane = -1;
    }

    /// <summary>One automatic shot of an owned weapon at the nearest zombie of the lane in its range.</summary>
    internal void DutyShot(Lane L, string? id, double share)
    {
        if (id == null) return;
        var w = B.W[id];
        int ri = L.DutyReady.IndexOf(id);
        double ready = ri >= 0 ? L.DutyReady.GetAt(ri).Value : 0;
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
        if (ri >= 0) L.DutyReady.SetAt(ri, T + cd);
        else L.DutyReady.Add(id, T + cd);

        if (!R.Chance(Formula.Eff(B, w.Kind, L.Acc))) return;

        bool flame = w.Kind == WeaponKind.Flame;
        double factor = w.TargetsSparse * share * (flame ? w.Rate * B.FlameTick : 1);
        double d = Dmg(L, w, target, factor, false);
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
