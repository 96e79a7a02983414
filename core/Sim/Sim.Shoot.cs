namespace Tarnok.Core;

public sealed partial class Sim
{
    /// <summary>Length of every zombie's depth ring: half a second of steps, plus one.</summary>
    internal int HistLen => histLen;

    // A 1-based help lane other than the shooter's own aims the shot there at help strength.
    void SetHelp(Lane L, Cmd c)
    {
        if (c.Help >= 1 && c.Help <= Lanes.Count && c.Help != L.Index + 1)
        {
            aimLane = c.Help - 1;
            aimMul = B.HelpEff + L.M[Mod.Help];
        }
        else
        {
            aimLane = -1;
            aimMul = 1;
        }
    }

    void ClearHelp()
    {
        aimLane = -1;
        aimMul = 1;
    }

    /// <summary>
    /// A shot command. Under lag compensation the target lane is wound back by the sender's lag
    /// for the time of the shot, and a shot slightly early is let through on credit.
    /// </summary>
    internal void ShootCmd(Lane L, Cmd c)
    {
        SetHelp(L, c);
        int tl = Tgt(L);

        if (Cfg.LagComp)
        {
            double a = Math.Min(c.Back, MaxBack);
            if (a > 0)
            {
                int b = (int)Math.Round(a / Cfg.Dt, MidpointRounding.ToEven);
                foreach (var z in ByLane[tl])
                {
                    if (!z.Alive || z.Hist == null) continue;
                    int len = z.Hist.Length;
                    int d = Math.Min(b, Math.Min(z.HistN, len) - 1);
                    if (d <= 0) continue;
                    rewound.Add((z, z.Depth));
                    z.Depth = z.Hist[(z.HistN - 1 - d) % len];
                }
            }
        }

        double g = 0;
        int shots = L.Shots;
        if (Cfg.LagComp)
        {
            g = L.ReadyAt - T;
            if (g > 0 && g <= ShotGrace) L.ReadyAt = T;
            else g = 0;
            if (L.ReadyAt > T + 1e-9) NetRejected += 1;
        }

        Shoot(L, c.X, c.Y);

        if (g > 0 && L.Shots > shots) L.ReadyAt += g;

        foreach (var (z, depth) in rewound) z.Depth = depth;
        rewound.Clear();
        ClearHelp();
    }

    /// <summary>
    /// Applies the local player's shot or weapon swap to a client replica at once. False when
    /// the shot or swap was not possible.
    /// </summary>
    public bool Predict(Lane L, Cmd c)
    {
        switch (c.T)
        {
            case CmdType.Shoot:
                if (!double.IsFinite(c.X) || !double.IsFinite(c.Y)) return false;
                if (T + 1e-9 < L.ReadyAt) return false;
                SetHelp(L, c);
                Shoot(L, c.X, c.Y);
                ClearHelp();
                return true;
            case CmdType.Equip:
                if (c.S == L.InHand || c.S == null || !L.Owned.Contains(c.S)) return false;
                Equip(L, c.S);
                return true;
            default:
                return true;
        }
    }

    /// <summary>One trigger pull of the weapon in hand.</summary>
    internal void Shoot(Lane L, double x, double y)
    {
        if (T + 1e-9 < L.ReadyAt) return;
        var a = ArmsOf(L);
        var w = a.Hand >= 0 ? a.W[a.Hand] : B.W[L.InHand];
        // No purchase happens during a shot, so its level holds for every hit of it.
        int up = a.Hand >= 0 ? a.Up[a.Hand] : L.Up(w.Id);

        if (T - L.LastFire > B.SpinGap)
        {
            L.FireSince = L.LastFire = T;
            if (w.Id == "Миниган")
            {
                // The first pull of a burst only spins the barrels up.
                L.ReadyAt = T + Math.Max(0, B.Spin + L.M[Mod.Spin]);
                return;
            }
        }
        else L.LastFire = T;

        L.Shots += 1;
        L.ReadyAt = T + Cooldown(L, w);
        Emit(new Ev { T = EvType.Shot, Lane = L.Index, X = x, Y = y, S = w.Id });

        bool hit;
        switch (w.Shape)
        {
            case "bullet": hit = Bullet(L, w, up, x, y, 1); break;
            case "cone":
                hit = w.Kind == WeaponKind.Flame
                    ? Area(L, w, up, x, y, w.Size, w.Cap, w.Rate * B.FlameTick, true)
                    : Area(L, w, up, x, y, w.Size, w.Cap, 1, false);
                break;
            case "blast": hit = Area(L, w, up, x, y, w.Size, w.Cap, 1, false); break;
            case "line": hit = Line(L, w, up, x, y); break;
            default: hit = false; break;
        }
        if (hit) L.Hits += 1;

        double triple = L.M[Mod.Triple];
        if (w.Id == "Лук" && triple > 0)
        {
            L.BowShots += 1;
            if (B.TripleEvery != 0 && L.BowShots % B.TripleEvery == 0)
            {
                Bullet(L, w, up, x - B.FanWidth, y, triple);
                Bullet(L, w, up, x + B.FanWidth, y, triple);
            }
        }
    }

    /// <summary>Seconds between two shots of w.</summary>
    public double Cooldown(Lane L, WeaponDef w)
    {
        if (w.Kind == WeaponKind.Flame) return B.FlameTick;
        double s = Spun(L, w) ? L.M[Mod.Spinup] : 0;
        return 1 / (w.Rate * (1 + L.M[Mod.Rm] + s));
    }

    internal bool Spun(Lane L, WeaponDef w) =>
        L.M[Mod.Spinup] > 0 && L.FireSince >= 0 && T - L.FireSince >= B.SpinupAfter
        && Array.IndexOf(B.Item["Раскрутка"].Weapons, w.Id) >= 0;

    internal static bool InRange(WeaponDef w, Zombie z) => z.Depth <= w.Range;

    /// <summary>The lane the current shot searches: the helped lane, else the shooter's.</summary>
    internal int Tgt(Lane L) => aimLane >= 0 ? aimLane : L.Index;

    /// <summary>Records every live zombie's depth at the end of a step, for lag rewind.</summary>
    internal void PushHistory()
    {
        foreach (var z in live)
        {
            if (!z.Alive) continue;
            z.Hist ??= new double[histLen];
            z.Hist[z.HistN % z.Hist.Length] = z.Depth;
            z.HistN += 1;
        }
    }

    /// <summary>The nearest live zombie of the lane under the point, up to maxDepth.</summary>
    internal Zombie? Front(int lane, double x, double y, double maxDepth)
    {
        Zombie? best = null;
        foreach (var z in ByLane[lane])
        {
            if (!z.Alive || z.Depth > maxDepth || !z.Contains(x, y)) continue;
            if (best == null || z.Depth < best.Depth) best = z;
        }
        return best;
    }

    /// <summary>A bullet: the front zombie under the point, then crowd targets behind it.</summary>
    internal bool Bullet(Lane L, WeaponDef w, int up, double x, double y, double mul)
    {
        int tl = Tgt(L);
        var z = Front(tl, x, y, w.Range);
        if (z == null) return false;

        bool weak = z.InWeak(x, y);
        double dmg = Dmg(L, w, up, z, mul, weak);
        if (weak)
        {
            L.Heads += 1;
            dmg *= w.Headshot;
        }
        Hit(L, w, z, dmg, weak, SrcHand);

        double harpoon = L.M[Mod.Harpoon];
        if (w.Id == "Арбалет" && z.Alive && !z.IsFinal && harpoon > 0) z.PinnedUntil = T + harpoon;

        double ric = L.M[Mod.Ricochet];
        if (!z.Alive && ric > 0)
        {
            Zombie? next = null;
            double bestKey = 0;
            foreach (var o in ByLane[tl])
            {
                if (!o.Alive) continue;
                double key = Math.Abs(o.X - z.X) + Math.Abs(o.Depth - z.Depth);
                if (!(key < B.RicochetReach)) continue;
                if (next == null || key < bestKey)
                {
                    next = o;
                    bestKey = key;
                }
            }
            if (next != null) Damage(L, next, dmg * ric, false, SrcHand);
        }

        int n = R.Round(Math.Max(0, w.TargetsDense - 1));
        bool half = R.Chance(Math.Min(1, L.M[Mod.Tg]));
        if (n == 0 && !half) return true;

        shotPick.Reset(half ? n + 1 : n);
        foreach (var c in ByLane[tl])
        {
            if (!c.Alive || c == z || !(c.Depth > z.Depth) || !InRange(w, c)) continue;
            if (!(c.R >= Math.Abs(c.X - x))) continue;
            shotPick.Offer(c, c.Depth);
        }
        int cnt = shotPick.Count;
        for (int k = 0; k < n && k < cnt; k++)
        {
            var c = shotPick[k];
            Hit(L, w, c, Dmg(L, w, up, c, mul, false), false, SrcHand);
        }
        if (half && cnt > n)
        {
            var c = shotPick[n];
            Hit(L, w, c, Dmg(L, w, up, c, mul, false) * 0.5, false, SrcHand);
        }
        return true;
    }

    /// <summary>A blast, or a cone (a column across the lane), hitting up to cap zombies nearest the point.</summary>
    internal bool Area(Lane L, WeaponDef w, int up, double x, double y, double rad, int cap, double mul, bool cone)
    {
        int tl = Tgt(L);
        bool any = false;
        shotPick.Reset(cap);
        foreach (var c in ByLane[tl])
        {
            if (!c.Alive || !InRange(w, c)) continue;
            double dx = Math.Max(0, Math.Abs(c.X - x) - c.R);
            if (cone)
            {
                if (!(dx <= rad)) continue;
            }
            else
            {
                double dy = Math.Max(0, Math.Abs(c.CenterY - y) - c.H / 2);
                if (!(dx * dx + dy * dy <= rad * rad)) continue;
            }
            any = true;
            shotPick.Offer(c, Math.Abs(c.X - x) + Math.Abs(c.CenterY - y));
        }
        if (!any) return false;
        for (int k = 0; k < shotPick.Count; k++)
        {
            var c = shotPick[k];
            Hit(L, w, c, Dmg(L, w, up, c, mul, false), false, SrcHand);
        }
        return true;
    }

    /// <summary>A line across the depth of the lane at x, nearest zombies first.</summary>
    internal bool Line(Lane L, WeaponDef w, int up, double x, double y)
    {
        int tl = Tgt(L);
        bool any = false;
        shotPick.Reset(w.Cap);
        foreach (var c in ByLane[tl])
        {
            if (!c.Alive || !(Math.Abs(c.X - x) <= c.R + w.Size) || !InRange(w, c)) continue;
            any = true;
            shotPick.Offer(c, c.Depth);
        }
        if (!any) return false;
        for (int k = 0; k < shotPick.Count; k++)
        {
            var c = shotPick[k];
            Hit(L, w, c, Dmg(L, w, up, c, 1, false), false, SrcHand);
        }
        return true;
    }
}
