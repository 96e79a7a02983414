using Tarnok.Core;

namespace Tarnok.Bot;

public sealed partial class BotBrain
{
    Profile? novice;

    Profile NoviceProfile => novice ??= S.B.Profiles[Novice];

    /// <summary>
    /// The shot point at z, scattered like a player's hand: a hit lands on the body (a brood
    /// mother's sack or flank, a head or body), an area shot on the best cluster around z, and
    /// a miss beside the body. Every draw is on the bot's own generator, in a fixed order.
    /// </summary>
    void Aim(Lane L, WeaponDef w, Zombie z, out double x, out double y)
    {
        var B = S.B;
        double acc = Newbie ? NoviceProfile.Acc : L.Acc;
        bool hit = R.Chance(Formula.Eff(B, w.Kind, acc));
        bool area = w.Kind == WeaponKind.Area || w.Kind == WeaponKind.Flame;

        if (z.IsMatka)
        {
            bool sack = R.Chance(B.SackHit);
            // Drawn and then replaced: the draw keeps its place in the sequence.
            x = z.X + R.Range(-0.3, 0.3) * z.R;
            if (sack)
            {
                y = z.Depth + z.H * R.Range(0.35, 0.65);
                x = z.X + R.Range(-0.5, 0.5) * z.R;
            }
            else
            {
                bool low = R.Chance(0.5);
                y = z.Depth + z.H * (low ? R.Range(0.02, 0.2) : R.Range(0.8, 0.98));
                bool flank = R.Chance(0.5);
                double d = z.R * R.Range(0.75, 0.98);
                x = flank ? z.X - d : z.X + d;
            }
        }
        else if (area) BestCluster(w, z, out x, out y);
        else
        {
            double hsr = Newbie ? NoviceProfile.Hsr : L.Hsr;
            bool head = R.Chance(hsr);
            x = z.X + R.Range(-0.6, 0.6) * z.R;
            y = z.Depth + z.H * (head ? R.Range(0.8, 0.97) : R.Range(0.1, 0.7));
        }

        if (hit) return;
        bool left = R.Chance(0.5);
        double off = area ? w.Size + z.R + R.Range(5, 30) : z.R + R.Range(4, 30);
        x = left ? z.X - off : z.X + off;
        if (z.IsMatka) y = z.H + z.Depth + R.Range(5, 40);
    }

    /// <summary>
    /// Shoots at the nearest zombie of the busiest other lane with the weapon in hand (no swap
    /// for help), after the same aim delay as for an own target.
    /// </summary>
    void HelpNeighbour(Lane L, int last)
    {
        var sim = S;
        int other = -1, most = 0;
        for (int i = 0; i < sim.Lanes.Count; i++)
        {
            if (i == lane) continue;
            int a = sim.AliveOn(i);
            if (a > most)
            {
                most = a;
                other = i;
            }
        }
        if (other < 0) return;
        // Reloading is no change of target: the aim it has taken holds for the next shot.
        if (sim.T + Eps < L.ReadyAt)
        {
            target = last;
            return;
        }

        var w = InHand(L);
        double path = sim.B.Path;
        Zombie? z = null;
        var zs = sim.ByLane[other];
        for (int i = 0; i < zs.Count; i++)
        {
            var o = zs[i];
            if (!o.Alive || !(o.Depth < path) || !(o.Depth <= w.Range)) continue;
            if (z == null || o.Depth < z.Depth) z = o;
        }
        if (z == null) return;

        if (z.Id != last) NewTarget(L, z);
        else target = last;
        if (sim.T + Eps < aimReadyAt) return;
        Aim(L, w, z, out double x, out double y);
        Queue(CmdType.Shoot, null, 0, x, y, other + 1);
    }

    WeaponDef InHand(Lane L)
    {
        for (int i = 0; i < ownN; i++)
            if (ownInHand[i]) return own[i];
        return S.B.W[L.InHand];
    }
}
