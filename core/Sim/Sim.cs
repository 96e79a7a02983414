namespace Tarnok.Core;

/// <summary>
/// One round of lane defence, advanced in fixed steps. Deterministic: the state after a step
/// depends only on the state before it and the commands queued for it, so a round replays
/// bit for bit from its configuration and command journal. Owned by one thread at a time.
/// </summary>
public sealed partial class Sim
{
    public readonly Balance B;
    public readonly RoundConfig Cfg;
    /// <summary>The chapter; null without one.</summary>
    public readonly ChapterDef? Ch;
    public readonly List<Lane> Lanes = new();
    /// <summary>
    /// In spawn order, dead ones included until purged (when it holds more than 400 after a
    /// step). Read it freely; add and remove only through <see cref="AddZombie"/>,
    /// <see cref="RemoveZombie"/>, <see cref="RemoveLane"/> and <see cref="RemoveDead"/>, which
    /// keep <see cref="ByLane"/> in step.
    /// </summary>
    public readonly List<Zombie> Zombies = new();
    /// <summary>
    /// Per lane, the zombies of that lane in spawn order: the order they have in
    /// <see cref="Zombies"/>, so a walk of one lane's list meets them as a filtered walk of
    /// <see cref="Zombies"/> would. The dead leave at the end of a step in which the round
    /// killed, at the purge and at <see cref="RemoveDead"/>, so a walk tests
    /// <see cref="Zombie.Alive"/>. Read only: change it through the calls named at Zombies.
    /// </summary>
    public readonly List<Zombie>[] ByLane;
    /// <summary>Events not yet consumed; whoever drives the simulation reads and clears it.</summary>
    public readonly List<Ev> Events = new();
    /// <summary>First in, first out; emptied at the start of each step.</summary>
    public readonly Queue<Cmd> Commands = new();
    /// <summary>The round generator.</summary>
    public readonly Rng R;
    /// <summary>Lane count for scaling.</summary>
    public readonly int N;
    public readonly double Kz;
    public double T;
    public double Gate, GateMax;
    public int Wave;
    public bool Over, Win;
    public int LostWave;
    public double WaveStart, NextWaveAt;
    public double FinalStartedAt = -1;
    public double ShieldUntil, ShieldCut;
    internal int nextId = 1;
    internal bool chaining;
    /// <summary>The drop generator: item drops only, so that drops never shift the round's draws.</summary>
    public readonly Rng DR;
    internal readonly List<(double T, int Lane, double X, double Y, double Dmg)> strikes = new();
    public const int SrcHand = 0, SrcDuty = 1, SrcMerc = 2, SrcSkill = 3;
    /// <summary>Spawns waiting for their time, ascending, from <see cref="pendHead"/> on.</summary>
    internal readonly List<PendingSpawn> pending = new();
    public int EndlessW;
    public int EndlessMatkas;
    public const double BurnEvery = 0.5;
    internal bool burns;
    internal double burnT;
    internal bool splashing;
    public const double MaxBack = 0.5;
    public const double TipCap = 300;
    public bool SharedMatka;
    internal int aimLane = -1;
    internal double aimMul = 1;
    internal readonly List<(Zombie Z, double Depth)> rewound = new();
    public const double ShotGrace = 0.1;
    public int NetRejected;
    /// <summary>Per-lane live counts handed to a client replica; null otherwise.</summary>
    public int[]? AliveNet;
    /// <summary>When false, <see cref="Emit"/> and <see cref="Post"/> record nothing; the state is the same either way.</summary>
    public bool RecordEvents = true;

    // Derived at construction.
    readonly List<WaveDef> waveList;
    readonly List<Count>[] comps;
    readonly List<BossAt> bossList;
    readonly int histLen;

    // Due spawns are consumed by advancing this head instead of shifting the list each time;
    // the consumed prefix is dropped in one block when the next wave queues its spawns.
    internal int pendHead;
    long pendSeq;

    // The zombies that were alive at the end of the last step, and those spawned since, in
    // the order of Zombies: what the round-wide walks (moves, burns, history) go over.
    internal readonly List<Zombie> live = new();

    // Scratch, reused every step so that a step in steady state allocates nothing. Each
    // context that can run while another is in progress has its own.
    readonly Pick shotPick = new();
    readonly Pick chainPick = new();
    readonly Pick mercPick = new();
    readonly List<Zombie> splashList = new();
    readonly List<Zombie> strikeList = new();
    readonly double[] shares;

    internal readonly struct PendingSpawn
    {
        public readonly double T;
        public readonly int Lane;
        public readonly ZombieDef Def;
        public readonly int Wave;
        /// <summary>Order of addition: breaks ties in time so that the sort is stable.</summary>
        public readonly long Seq;

        public PendingSpawn(double t, int lane, ZombieDef def, int wave, long seq)
        {
            T = t;
            Lane = lane;
            Def = def;
            Wave = wave;
            Seq = seq;
        }
    }

    // A delegate made once: sorting through an IComparer makes one at every sort.
    static readonly Comparison<PendingSpawn> PendingOrder = static (a, b) =>
    {
        int c = a.T.CompareTo(b.T);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };
}
