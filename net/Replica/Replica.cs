using System.Globalization;

namespace Tarnok.Core;

/// <summary>
/// A client's copy of a co-op round: a simulation in replica mode, fed only by the room's sync
/// frames and never stepped. Between frames <see cref="Tick"/> walks the zombies on and eases in
/// the corrections the frames bring (a large error snaps); what the frames tell becomes the
/// events the screens expect: spawns, hits and kills from lane records, alarms from the global
/// record, the rest from the events record.
/// Frames come from the network. <see cref="Apply"/> raises only
/// <see cref="WireFormatException"/>, for a field past the payload, a length or count larger
/// than the bytes left, a lane, type, id or state the round does not have, or a number that is
/// not finite; the caller drops the link and resynchronises with full snapshots, so what a
/// refused frame applied before its fault does no lasting harm.
/// </summary>
public sealed partial class Replica
{
    public readonly Sim S;
    /// <summary>The player's own lane.</summary>
    public readonly int Me;
    /// <summary>Sequence number of the player's last command the room took.</summary>
    public uint Ack;
    /// <summary>Seconds for which locally predicted damage stays pending.</summary>
    public double Life = 0.5;
    /// <summary>Alarm bits of the last global record.</summary>
    public int AlarmMask;
    public int Frames;
    /// <summary>Check records whose checksum differed from the replica's.</summary>
    public int Mismatch;
    public int Checks;
    /// <summary>Depth updates received for zombies the replica holds, and their errors.</summary>
    public int Corrections;
    public double ErrSum, ErrMax;

    // By type code: the type and its plain body, looked up once instead of per spawn.
    readonly ZombieDef[] defs;
    readonly BodySize[] bodies;
    readonly Dictionary<int, Zombie> byId = new();
    readonly double[] laneK;
    // Checksums received in the frame being applied, per lane.
    readonly uint[] check;
    readonly bool[] checkHas;
    double frameT;
    bool removed;
    readonly Rd rd = new([], 0, 0);
    readonly IdSet weapons, skills, items;

    /// <summary>
    /// A replica of the round cfg describes (cfg becomes a replica configuration) for the
    /// player of lane me. The configuration comes from the room: one the rules cannot play is
    /// refused as <see cref="CfgCodec.Check"/> refuses it.
    /// </summary>
    public Replica(Balance b, RoundConfig cfg, int me)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(cfg);
        ArgumentOutOfRangeException.ThrowIfNegative(me);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(me, cfg.Lanes.Count);
        CfgCodec.Check(b, cfg);
        cfg.Replica = true;
        var names = Wire.Names(b);
        S = new Sim(b, cfg);
        Me = me;
        defs = Array.ConvertAll(names, id => b.Z[id]);
        bodies = Array.ConvertAll(defs, d => S.BodyOf(d, false, false));
        int n = S.Lanes.Count;
        S.AliveNet = new int[n];
        laneK = new double[n];
        Array.Fill(laneK, 1.0);
        check = new uint[n];
        checkHas = new bool[n];
        weapons = new IdSet(b.W.Keys, "оружие");
        skills = new IdSet(b.Skills.Keys, "умение");
        items = new IdSet(b.Item.Keys, "предмет");
    }

    /// <summary>The replica's zombie of that id, or null.</summary>
    public Zombie? ById(int id) => byId.GetValueOrDefault(id);

    /// <summary>Applies one frame: the n bytes of data from off.</summary>
    public void Apply(byte[] data, int off, int n)
    {
        Frames += 1;
        var r = rd;
        r.Reset(data, off, n);
        removed = false;
        bool whole = false;
        try
        {
            while (r.More)
            {
                switch (r.U8())
                {
                    case Wire.TGlobal: Global(r); break;
                    case Wire.TFast: Fast(r); break;
                    case Wire.TSlow: Slow(r); break;
                    case Wire.TLane: Lane(r); break;
                    case Wire.TEvents: Events(r); break;
                    case Wire.TCheck:
                    {
                        int l = LaneOf(r, "проверке");
                        check[l] = r.U32();
                        checkHas[l] = true;
                        break;
                    }
                    // An unknown tag is skipped as its own byte.
                }
            }
            whole = true;
        }
        finally
        {
            // Even a refused frame leaves the lists in step with byId, and its checks unused.
            if (removed) S.RemoveDead();
            if (!whole) Array.Clear(checkHas);
        }

        for (int l = 0; l < check.Length; l++)
        {
            if (!checkHas[l]) continue;
            checkHas[l] = false;
            Checks += 1;
            if (SumOf(l) != check[l]) Mismatch += 1;
        }
    }

    /// <summary>The replica's checksum of a lane: the wrapping sum of <see cref="Wire.Mix"/> of id and received quantum.</summary>
    public uint SumOf(int lane)
    {
        uint sum = 0;
        foreach (var z in S.ByLane[lane]) sum += Wire.Mix(z.Id, z.NetQ);
        return sum;
    }

    int LaneOf(Rd r, string where)
    {
        int l = r.U8();
        if (l >= S.Lanes.Count)
            throw new WireFormatException(string.Format(CultureInfo.InvariantCulture,
                "полоса {0} в {1}, а в раунде полос {2}", l, where, S.Lanes.Count));
        return l;
    }
}
