using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>
/// The bot player of one lane. It only reads the round's public state and queues ordinary
/// commands, so its play goes through the same tests, journal and replay as a human's. It
/// draws only from a generator of its own, so the same round seed and lane give the same
/// commands on every run and the round's own streams are never disturbed. Its owner calls
/// <see cref="Think"/> once before every step.
/// </summary>
public sealed partial class BotBrain
{
    /// <summary>The round it plays.</summary>
    public readonly Sim S;
    internal readonly int lane;
    /// <summary>Its own generator; only the aim draws on it.</summary>
    public readonly Rng R;
    /// <summary>Id of the zombie it last aimed at; -1 when it has none.</summary>
    internal int target = -1;
    /// <summary>No shot at a newly chosen target before this time.</summary>
    internal double aimReadyAt;
    internal double nextShop;
    /// <summary>Position in the rules' purchase order; it only grows.</summary>
    internal int orderPos;

    /// <summary>Shopping, the mercenary included.</summary>
    public bool Shop = true;
    /// <summary>Gate repair.</summary>
    public bool Repair = true;
    public bool Skills = true;
    /// <summary>Tips and help shots for other lanes.</summary>
    public bool Help = true;
    /// <summary>Aims like the novice profile and never uses the careful skill rules.</summary>
    public bool Newbie;

    const double ShopEvery = 0.25;
    const double SerumBelow = 0.6;
    const double NoScore = 1e9;
    const double BossWeight = 0.7;
    const double FinalPenalty = 2;
    const double SmartEff = 0.7;
    const double CalmBelow = 0.85;
    const double ShieldPressure = 1;
    const double FocusMana = 60;
    const double TipCash = 300;
    const double NearDepth = 200;
    const double ClusterWindow = 160;
    const int StrikeBoss = 4, StrikeOther = 1, StrikeSmartMin = 2;
    const double Eps = 1e-9;
    const string Crossbow = "Арбалет";
    const string Novice = "новичок";

    /// <summary>
    /// A bot for lane laneIndex of the round. Its generator is seeded with
    /// seed × 7919 + lane × 104729 + 17 (wrapping); callers pass the round seed, or a derived
    /// seed for a bot that takes over a dropped player.
    /// </summary>
    public BotBrain(Sim sim, int laneIndex, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(sim);
        ArgumentOutOfRangeException.ThrowIfNegative(laneIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(laneIndex, sim.Lanes.Count);
        S = sim;
        lane = laneIndex;
        R = new Rng(unchecked(seed * 7919UL + (ulong)laneIndex * 104729UL + 17UL));
        planW = sim.B.W.Count;
        planZ = sim.B.Zombies.Count;
        plans = new Formula.KillPlan[2 * planW * planZ];
        planStamp = new int[plans.Length];
    }

    /// <summary>One decision round: queues zero or more commands for the next step.</summary>
    public void Think()
    {
        var sim = S;
        // Nothing more is applied once the round is over; queuing would only pile up commands.
        if (sim.Over) return;
        var L = sim.Lanes[lane];
        double t = sim.T;
        BeginThink(L);

        if (sim.CanSerum(L) && (sim.FinalStarted || sim.Gate < SerumBelow * sim.GateMax))
            Queue(CmdType.Serum);

        if (t >= nextShop)
        {
            nextShop = t + ShopEvery;
            if (Shop && Mercenary(L)) BuyNext(L);
            if (Skills) UseSkills(L);
            if (Repair && sim.CanRepair(L)) Queue(CmdType.Repair);
            if (Help && sim.Lanes.Count >= 2 && orderPos >= sim.B.Order.Count) TipNeighbour(L);
        }

        var z = PickTarget(L);
        if (z == null)
        {
            // The help shot keeps its target across thinks, or its aim delay would restart
            // at every think and it would never fire.
            int last = target;
            target = -1;
            if (Help && sim.Lanes.Count >= 2) HelpNeighbour(L, last);
            return;
        }

        var w = BestWeapon(L, z);
        if (w == null) return;
        if (!string.Equals(w.Id, L.InHand, StringComparison.Ordinal))
        {
            Queue(CmdType.Equip, w.Id);
            return;
        }

        if (z.Id != target) NewTarget(L, z);
        if (t + Eps < aimReadyAt || t + Eps < L.ReadyAt) return;

        Aim(L, w, z, out double x, out double y);
        Queue(CmdType.Shoot, null, 0, x, y);
    }

    // The most urgent zombie of the own lane that some owned weapon reaches: time to the gate,
    // less for gnawing and spitting ones and for bosses that take long to kill, more for a
    // final boss. Ties keep the earlier zombie.
    Zombie? PickTarget(Lane L)
    {
        var zs = S.ByLane[lane];
        double path = S.B.Path;
        Zombie? best = null;
        double bestScore = NoScore;
        for (int i = 0; i < zs.Count; i++)
        {
            var z = zs[i];
            if (!z.Alive || !(z.Depth < path) || z.PredDead) continue;
            // Some owned weapon reaches it.
            if (!(reach >= z.Depth)) continue;
            double score = z.Depth / Math.Max(1, z.Speed);
            if (z.State == ZState.Gnaw) score -= z.Gnaw / 40 + 4;
            else if (z.State == ZState.Spit) score -= 6;
            if (z.Def.Boss && !z.IsFinal) score += -BossWeight * TimeToKill(L, z);
            if (z.IsFinal) score += FinalPenalty;
            if (score < bestScore)
            {
                bestScore = score;
                best = z;
            }
        }
        return best;
    }

    // A new target costs the aim delay once, however ready the weapon is.
    void NewTarget(Lane L, Zombie z)
    {
        target = z.Id;
        aimReadyAt = S.T + S.B.Overhead * (1 + L.M[Mod.Ovh] + L.M[Mod.Aim]);
    }

    void Queue(CmdType type, string? s = null, int n = 0, double x = 0, double y = 0, int help = 0) =>
        S.Commands.Enqueue(new Cmd { T = type, Lane = lane, S = s, N = n, X = x, Y = y, Help = help });
}
