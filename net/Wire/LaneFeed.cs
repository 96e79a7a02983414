using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnok.Core;

/// <summary>
/// Turns the zombies of one lane of the room's round into lane record bodies. It remembers what
/// the clients were last told about each zombie and dead-reckons the depth they show, so a
/// zombie walking as predicted costs nothing on the wire; a depth goes out again only when the
/// guess is more than <see cref="Wire.CorrectAt"/> off. Every receiver that got each
/// <see cref="Delta"/> since its last <see cref="Full"/> holds exactly the feed's picture.
/// </summary>
public sealed class LaneFeed
{
    /// <summary>What the clients were last told about one zombie.</summary>
    public struct Sent
    {
        /// <summary>Hit-point quantum last sent.</summary>
        public int Q;
        /// <summary>The build in which the zombie was last seen alive.</summary>
        public int Stamp;
        /// <summary>The depth the clients are taken to show.</summary>
        public double Depth;
        /// <summary>Round time of the last depth sent.</summary>
        public double T;
        /// <summary>State last sent.</summary>
        public ZState St;
    }

    readonly Dictionary<int, Sent> sent = new();
    readonly List<int> gone = new();
    int stamp;
    readonly int lane;
    readonly IReadOnlyDictionary<string, int> ids;
    readonly Buf sp = new(), up = new();
    double lastT = -1;

    /// <summary>This build's lane body: Var spawn count, spawn records, Var update count, update records.</summary>
    public readonly Buf Delta = new();
    /// <summary>Wrapping sum of <see cref="Wire.Mix"/> over the lane's living zombies, with the quanta as told in this build.</summary>
    public uint Check;
    /// <summary>The lane's slow factor at this build.</summary>
    public double K = 1;

    /// <param name="laneIndex">The lane it feeds.</param>
    /// <param name="ids">Type id to type code, shared by the room's feeds (<see cref="Balance.ZCode"/>).</param>
    public LaneFeed(int laneIndex, IReadOnlyDictionary<string, int> ids)
    {
        lane = laneIndex;
        this.ids = ids;
    }

    /// <summary>Zombies the clients hold for this lane.</summary>
    public int Known => sent.Count;

    /// <summary>What the clients were told, by zombie id.</summary>
    internal IReadOnlyDictionary<int, Sent> Told => sent;

    /// <summary>
    /// Makes this broadcast's <see cref="Delta"/> and <see cref="Check"/>: spawn records for the
    /// zombies not told yet, an update where the quantum, the state or the reckoned depth has
    /// drifted, and a removal for every zombie told but no longer alive on the lane.
    /// </summary>
    public void Build(Sim S)
    {
        sp.Clear();
        up.Clear();
        Check = 0;
        stamp += 1;
        K = S.SlowOf(S.Lanes[lane]);
        double dt = lastT < 0 ? 0 : S.T - lastT;
        lastT = S.T;
        int spawns = 0, updates = 0, seen = 0;

        foreach (var z in S.ByLane[lane])
        {
            ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(sent, z.Id);
            if (Unsafe.IsNullRef(ref e))
            {
                if (!z.Alive) continue;
                Wire.Spawn(sp, z, ids);
                spawns++;
                int q0 = Wire.Q(z);
                sent[z.Id] = new Sent { Q = q0, Stamp = stamp, Depth = Wire.Dq(z.Depth) / (double)Wire.DepthK, T = S.T, St = z.State };
                seen++;
                Check += Wire.Mix(z.Id, q0);
                continue;
            }
            if (!z.Alive) continue;

            e.Stamp = stamp;
            seen++;
            int q = Wire.Q(z);
            if (e.St == ZState.Walk) e.Depth = Math.Max(0, e.Depth - dt * (K * z.Speed));
            int f;
            if (z.State != e.St) f = Wire.UDepth | Wire.UState;
            else if (Math.Abs(e.Depth - z.Depth) > Wire.CorrectAt) f = Wire.UDepth;
            else f = 0;
            if (q != e.Q) f |= Wire.UHp;

            if (f != 0)
            {
                up.Var((uint)z.Id);
                up.U8(f);
                if ((f & Wire.UHp) != 0)
                {
                    up.U16(q);
                    e.Q = q;
                }
                if ((f & Wire.UDepth) != 0)
                {
                    int d = Wire.Dq(z.Depth);
                    up.U16(d);
                    e.Depth = d / (double)Wire.DepthK;
                    e.T = S.T;
                }
                if ((f & Wire.UState) != 0)
                {
                    up.U8((int)z.State);
                    e.St = z.State;
                }
                updates++;
            }
            Check += Wire.Mix(z.Id, e.Q);
        }

        // Whatever was told and not seen alive now died, left the list or was never on this lane.
        if (seen < sent.Count)
        {
            gone.Clear();
            foreach (var kv in sent)
                if (kv.Value.Stamp != stamp) gone.Add(kv.Key);
            foreach (int id in gone)
            {
                up.Var((uint)id);
                up.U8(Wire.UGone);
                sent.Remove(id);
                updates++;
            }
        }

        Delta.Clear();
        Delta.Var((uint)spawns);
        Delta.Add(sp);
        Delta.Var((uint)updates);
        Delta.Add(up);
    }

    /// <summary>
    /// Appends a full snapshot body to b: every living zombie of the lane that the feed has told
    /// about, as spawn records in the round's order, then an update count of 0. Call it after
    /// this broadcast's <see cref="Build"/>, whose picture it repeats.
    /// </summary>
    public void Full(Sim S, Buf b)
    {
        var zs = S.ByLane[lane];
        uint n = 0;
        foreach (var z in zs)
            if (z.Alive && sent.ContainsKey(z.Id)) n++;
        b.Var(n);
        foreach (var z in zs)
            if (z.Alive && sent.ContainsKey(z.Id)) Wire.Spawn(b, z, ids);
        b.U8(0);
    }
}
