using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// The test side of the wire: a writer of the records a room puts into one receiver's frame
/// (laid out as the frame format gives them), and a parser of lane bodies for asserting on
/// what a feed wrote.
/// </summary>
static class FrameKit
{
    public static readonly Balance Shipped = Balance.FromJson(File.ReadAllText(Repo.Resource("balance.json")));

    /// <summary>The global record; the slow block when slow is set.</summary>
    public static void Global(Buf b, Sim s, int me, uint ack = 0, bool slow = true)
    {
        b.U8(Wire.TGlobal);
        b.F32(s.T);
        b.F32(s.Gate);
        b.U8(s.Wave);
        b.U8((s.Over ? 1 : 0) | (s.Win ? 2 : 0) | (slow ? 4 : 0));
        b.Var(ack);
        int at = s.AlarmOf(s.Lanes[me]), alarm = 0;
        for (int l = 0; l < s.Lanes.Count; l++)
        {
            int n = s.AliveOn(l);
            b.U8(Math.Min(255, n));
            if (l != me && n > at) alarm |= 1 << l;
        }
        b.U8(alarm);
        if (!slow) return;
        b.F32(s.GateMax);
        b.F32(s.NextWaveAt);
        b.F32(s.WaveStart);
        b.F32(s.FinalStartedAt);
        b.F32(s.ShieldUntil);
        b.F32(s.ShieldCut);
        b.U8(s.LostWave);
    }

    /// <summary>A global record without the slow block, of nothing but the numbers given: gate
    /// 1000, wave 1, no flags, the acknowledgement, the living zombies of each of the lanes, the alarm bits.</summary>
    public static Buf Bare(double t, int lanes, uint ack = 0, int alarm = 0, int[]? alive = null)
    {
        var b = new Buf();
        b.U8(Wire.TGlobal);
        b.F32(t);
        b.F32(1000);
        b.U8(1);
        b.U8(0);
        b.Var(ack);
        for (int l = 0; l < lanes; l++) b.U8(alive != null && l < alive.Length ? alive[l] : 0);
        b.U8(alarm);
        return b;
    }

    /// <summary>A lane record: the feed's delta of its last build, or its full snapshot.</summary>
    public static void Lane(Buf b, LaneFeed f, int lane, Sim s, bool full = false)
    {
        b.U8(Wire.TLane);
        b.U8(lane);
        b.U8(full ? 1 : 0);
        b.U8((int)Math.Round(f.K * 255, MidpointRounding.ToEven));
        if (full) f.Full(s, b);
        else b.Add(f.Delta);
    }

    public static void Check(Buf b, int lane, uint sum)
    {
        b.U8(Wire.TCheck);
        b.U8(lane);
        b.U32(sum);
    }

    /// <summary>The fast record with every value.</summary>
    public static void Fast(Buf b, Lane L, double back = 0, int mask = 511)
    {
        b.U8(Wire.TFast);
        b.U16(mask);
        double[] v = [L.Cash, L.Mana, L.ReadyAt - back, L.Xp, L.XpRound, L.Income, L.Merc.Hp];
        for (int i = 0; i < 7; i++)
            if ((mask & (1 << i)) != 0) b.F32(v[i]);
        if ((mask & 128) != 0) b.Var((uint)L.Kills);
        if ((mask & 256) != 0)
        {
            b.Var((uint)L.Shots);
            b.Var((uint)L.Hits);
        }
    }

    /// <summary>The slow record of a lane.</summary>
    public static void Slow(Buf b, Lane L)
    {
        b.U8(Wire.TSlow);
        Wire.SlowBody(b, L);
    }

    /// <summary>An events record.</summary>
    public static void Events(Buf b, params Ev[] evs)
    {
        b.U8(Wire.TEvents);
        b.U8(evs.Length);
        foreach (var e in evs) Wire.Event(b, e);
    }

    public static byte[] Bytes(Buf b) => b.A.AsSpan(0, b.N).ToArray();

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static void Apply(Replica r, Buf b) => r.Apply(b.A, 0, b.N);

    public record SpawnRec(int Id, int Code, int Flags, int X, int Depth, double[]? Stats, int Q, int State);

    public record UpdateRec(int Id, int Flags, int Q, int Depth, int State);

    /// <summary>A lane body as a feed writes it.</summary>
    public static (List<SpawnRec> Spawns, List<UpdateRec> Updates) Body(Buf b)
    {
        var r = new Rd(b.A, 0, b.N);
        var sp = new List<SpawnRec>();
        var up = new List<UpdateRec>();
        for (uint n = r.Var(); n > 0; n--)
        {
            int id = (int)r.Var(), code = r.U8(), f = r.U8(), x = r.U16(), d = r.U16();
            double[]? st = (f & Wire.SCustom) != 0 ? [r.F32(), r.F32(), r.F32(), r.F32(), r.F32()] : null;
            int q = (f & Wire.SHp) != 0 ? r.U16() : Wire.QFull;
            int s = (f & Wire.SState) != 0 ? r.U8() : 0;
            sp.Add(new SpawnRec(id, code, f, x, d, st, q, s));
        }
        for (uint n = r.Var(); n > 0; n--)
        {
            int id = (int)r.Var(), f = r.U8();
            if ((f & Wire.UGone) != 0)
            {
                up.Add(new UpdateRec(id, f, -1, -1, -1));
                continue;
            }
            int q = (f & Wire.UHp) != 0 ? r.U16() : -1;
            int d = (f & Wire.UDepth) != 0 ? r.U16() : -1;
            int s = (f & Wire.UState) != 0 ? r.U8() : -1;
            up.Add(new UpdateRec(id, f, q, d, s));
        }
        Assert.False(r.More);
        return (sp, up);
    }
}
