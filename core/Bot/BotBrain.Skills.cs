/*
 * Chooses and queues the bot's skill casts for its lane. Think calls UseSkills on its shop timer,
 * after BeginThink, because the kill times summed here come from the weapons and plans that call
 * prepares. One pass over the lane's zombies yields the pressure and counts, then the skills are
 * tried in the order of L.Skills and the first that passes its own test is queued. StrikePoint
 * supplies the airstrike's coordinates, working on a copy of the crowd in parallel arrays that are
 * reused between calls.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

public sealed partial class BotBrain
{
    /// <summary>
    /// Casts at most one skill per tick. Pressure compares the time the lane's crowd takes to
    /// kill with the time it takes to arrive; a smart bot keeps its mana while it is calm.
    /// </summary>
    void UseSkills(Lane L)
    {
        var sim = S;
        if (L.Skills.Count == 0) return;

        var zs = sim.ByLane[lane];
        double path = sim.B.Path;
        int n = 0, near = 0, gnawing = 0;
        double sumKill = 0, sumArrive = 0;
        for (int i = 0; i < zs.Count; i++)
        {
            var z = zs[i];
            if (!z.Alive || !(z.Depth < path)) continue;
            n++;
            sumKill += TimeToKill(L, z);
            // Speeds under 1 count as 1, so a standing zombie gives a long but finite arrival
            // time.
            sumArrive += z.Depth / Math.Max(1, z.Speed);
            if (z.Depth < NearDepth) near++;
            if (z.State == ZState.Gnaw) gnawing++;
        }
        if (n == 0) return;

        // Total kill time against mean arrival time, plus 2 seconds that keep the divisor from
        // nearing zero. Five zombies of 2 s each that arrive in 8 s on average give 10 / (8 + 2) =
        // 1, which is not calm.
        double pressure = sumKill / (sumArrive / n + 2);
        bool smart = L.P.SkillEff >= SmartEff && !Newbie;
        // Stays false for a plain bot, so the tests on calm below hold back only a smart one.
        bool calm = smart && pressure < CalmBelow;

        foreach (var id in L.Skills)
        {
            if (!sim.CanSkill(L, id)) continue;
            double x = 0, y = 0;
            int ally = -1;
            bool cast;
            switch (id)
            {
                case "Залп":
                    cast = !calm && L.Owned.Count >= 2;
                    break;
                case "Щит":
                    cast = gnawing > 0 && !(smart && pressure < ShieldPressure);
                    break;
                case "Холод":
                    cast = !calm && near > 0;
                    break;
                case "Авиаудар":
                    cast = !calm && StrikePoint(L, smart, out x, out y);
                    break;
                case "Плечо":
                    if (sim.Lanes.Count >= 2)
                    {
                        cast = !calm;
                        // The next lane, wrapping round: lane 2 of 3 helps lane 0. In a round of
                        // one lane ally stays -1, and a mercenary under 60% health justifies the
                        // cast even in calm.
                        ally = (lane + 1) % sim.Lanes.Count;
                    }
                    else cast = (L.Merc.Up && L.Merc.Hp < 0.6 * L.Merc.MaxHp) || !calm;
                    break;
                default:
                    cast = true;
                    break;
            }
            if (cast)
            {
                Queue(CmdType.Skill, id, ally, x, y);
                return;
            }
        }

        if (smart && pressure >= ShieldPressure && gnawing > 0 && L.Mana >= FocusMana && sim.CanSkill(L, "Фокус"))
            Queue(CmdType.Skill, "Фокус", -1);
    }

    /// <summary>
    /// Where to call the airstrike: a plain bot strikes the nearest zombie; a smart one the
    /// zombie with the heaviest group around it (bosses count 4), and only a group worth more
    /// than 2. The point leads each zombie by the strike's delay.
    /// </summary>
    internal bool StrikePoint(Lane L, bool smart, out double x, out double y)
    {
        x = y = 0;
        var sim = S;
        var B = sim.B;
        var zs = sim.ByLane[lane];
        int n = 0;
        for (int i = 0; i < zs.Count; i++)
        {
            var z = zs[i];
            if (!z.Alive) continue;
            if (n == cx.Length) GrowCrowd();
            cx[n] = z.X;
            cy[n] = z.CenterY;
            cDepth[n] = z.Depth;
            cAim[n] = Math.Max(0, z.CenterY - z.Speed * B.StrikeDelay);
            cWeight[n] = z.Def.Boss ? StrikeBoss : StrikeOther;
            // Zombies not yet on the path cannot be the strike's centre but still add weight to a
            // group.
            cCand[n] = z.Depth < B.Path;
            n++;
        }

        bool found = false;
        if (!smart)
        {
            double bestDepth = 0;
            for (int i = 0; i < n; i++)
            {
                // The first candidate is taken whatever its depth, so the starting bestDepth of 0
                // is never compared; equal depths keep the earlier zombie.
                if (!cCand[i] || found && !(cDepth[i] < bestDepth)) continue;
                found = true;
                bestDepth = cDepth[i];
                x = cx[i];
                y = cAim[i];
            }
            return found;
        }

        double radius = B.StrikeRadius;
        int best = 0;
        for (int i = 0; i < n; i++)
        {
            if (!cCand[i]) continue;
            double px = cx[i], py = cy[i];
            int weight = 0;
            // Distance is the sum of both offsets, measured between present positions: with radius
            // 100, offsets of 60 and 50 are out. The centre counts itself.
            for (int j = 0; j < n; j++)
                if (Math.Abs(cx[j] - px) + Math.Abs(cy[j] - py) <= radius) weight += cWeight[j];
            if (weight > best)
            {
                best = weight;
                found = true;
                x = px;
                y = cAim[i];
            }
        }
        // One boss (4) or three others pass, two others do not; x and y may be set even when the
        // result is false.
        return found && best > StrikeSmartMin;
    }
}
