using Tarnok.Core;

namespace Tarnok.Net;

// The broadcast: one sync frame per online player after every NetEvery-th step and after the
// step that ends the round. What every receiver shares (the lane feeds' deltas, the events
// block, the global slow block) is encoded once per broadcast; per player only the global,
// fast and slow records are built. The four buffers are the room's own, reused for every frame.
public sealed partial class Room
{
    // The frame of the player being served, the events block, the global slow block, the slow
    // record body of the player being served.
    readonly Buf f = new(), ev = new(), gs = new(), sl = new();
    int evN;
    // Living zombies per lane at this broadcast.
    int[] alive = [];

    /// <summary>
    /// Brings every lane feed up to date, encodes the events since the last broadcast and the
    /// global slow block, and sends every online player its frame: the global record, its fast
    /// and slow records when they changed for it (everything after a resync), the events, its
    /// own lane, the lane it watches, and on every (20 / NetEvery)-th frame the check records.
    /// </summary>
    public void Broadcast()
    {
        var s = S!;
        foreach (var fd in feeds) fd.Build(s);
        EncodeEvents();
        gs.Clear();
        gs.F32(s.GateMax);
        gs.F32(s.NextWaveAt);
        gs.F32(s.WaveStart);
        gs.F32(s.FinalStartedAt);
        gs.F32(s.ShieldUntil);
        gs.F32(s.ShieldCut);
        gs.U8(s.LostWave);
        int n = alive.Length;
        for (int l = 0; l < n; l++) alive[l] = s.AliveOn(l);
        // At least every frame: a NetEvery above 20 must not make the period 0.
        int checkEvery = Math.Max(1, 20 / NetEvery);

        foreach (var p in Players)
        {
            if (!p.Online || p.Conn < 0) continue;
            f.Clear();
            p.Frames += 1;
            var L = s.Lanes[p.Lane];
            int at = s.AlarmOf(L), alarm = 0;
            for (int l = 0; l < n; l++)
                if (l != p.Lane && alive[l] > at) alarm |= 1 << l;
            bool gsOut = p.All || !gs.Same(p.Gs, p.GsN);

            f.U8(Wire.TGlobal);
            f.F32(s.T);
            f.F32(s.Gate);
            f.U8(s.Wave);
            f.U8((gsOut ? 4 : 0) | (s.Win ? 2 : 0) | (s.Over ? 1 : 0));
            f.Var(p.Ack);
            for (int l = 0; l < n; l++) f.U8(Math.Min(255, alive[l]));
            f.U8(alarm);
            if (gsOut)
            {
                f.Add(gs);
                Keep(ref p.Gs, ref p.GsN, gs);
            }
            Fast(p, L);
            Slow(p, L);
            if (evN > 0)
            {
                f.U8(Wire.TEvents);
                f.U8(evN);
                f.Add(ev);
            }
            LaneOut(p.Lane, p.All);
            bool watch = p.View >= 0 && p.View != p.Lane;
            if (watch) LaneOut(p.View, p.ViewAll);
            if (p.Frames % checkEvery == 0)
            {
                CheckOut(p.Lane);
                if (watch) CheckOut(p.View);
            }
            p.All = p.ViewAll = false;
            Out.Frame(p.Conn, f.A, f.N);
        }
    }

    /// <summary>
    /// The events block: every event since the last broadcast but the five kinds a receiver
    /// makes from lane records, the first 255 of them; the simulation's list is then cleared,
    /// so whatever was skipped is gone.
    /// </summary>
    public void EncodeEvents()
    {
        var s = S!;
        ev.Clear();
        evN = 0;
        foreach (var e in s.Events)
        {
            if (e.T is >= EvType.Spawn and <= EvType.Gate) continue;
            if (evN == Wire.MaxListed) break;
            Wire.Event(ev, e);
            evN++;
        }
        s.Events.Clear();
    }

    /// <summary>
    /// The fast record of the player's own lane: each value whose single-precision form differs
    /// from the one last sent, the shot counts only on every 10th frame; all nine after a resync.
    /// </summary>
    public void Fast(NetPlayer p, Lane L)
    {
        Span<double> v = stackalloc double[8];
        v[0] = L.Cash;
        v[1] = L.Mana;
        v[2] = L.ReadyAt - p.Back;
        v[3] = L.Xp;
        v[4] = L.XpRound;
        v[5] = L.Income;
        v[6] = L.Merc.Hp;
        v[7] = L.Kills;
        var sent = p.Fast;
        int mask = 0;
        if (p.All) mask = 511;
        else
        {
            for (int i = 0; i < 8; i++)
                if ((float)v[i] != (float)sent[i]) mask |= 1 << i;
            if (L.Shots != sent[8] && p.Frames % 10 == 0) mask |= 256;
        }
        if (mask == 0) return;

        f.U8(Wire.TFast);
        f.U16(mask);
        for (int i = 0; i < 7; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            f.F32(v[i]);
            sent[i] = v[i];
        }
        if ((mask & 128) != 0)
        {
            f.Var((uint)L.Kills);
            sent[7] = L.Kills;
        }
        if ((mask & 256) != 0)
        {
            f.Var((uint)L.Shots);
            f.Var((uint)L.Hits);
            sent[8] = L.Shots;
            sent[9] = L.Hits;
        }
    }

    /// <summary>
    /// The slow record of the player's own lane, written whole and sent when its bytes differ
    /// from the copy last sent (always after a resync).
    /// </summary>
    public void Slow(NetPlayer p, Lane L)
    {
        sl.Clear();
        Wire.SlowBody(sl, L);
        if (!p.All && sl.Same(p.Slow, p.SlowN)) return;
        Keep(ref p.Slow, ref p.SlowN, sl);
        f.U8(Wire.TSlow);
        f.Add(sl);
    }

    /// <summary>A lane record: the feed's full snapshot, or its delta of this broadcast.</summary>
    public void LaneOut(int lane, bool full)
    {
        var fd = feeds[lane];
        f.U8(Wire.TLane);
        f.U8(lane);
        f.U8(full ? 1 : 0);
        f.U8((int)Math.Round(fd.K * 255, MidpointRounding.ToEven));
        if (full) fd.Full(S!, f);
        else f.Add(fd.Delta);
    }

    void CheckOut(int lane)
    {
        f.U8(Wire.TCheck);
        f.U8(lane);
        f.U32(feeds[lane].Check);
    }

    // The player's copy of what was sent; it grows only when the bytes outgrow it.
    static void Keep(ref byte[]? copy, ref int n, Buf b)
    {
        if (copy == null || copy.Length < b.N) copy = new byte[Math.Max(b.N, 2 * (copy?.Length ?? 32))];
        Buffer.BlockCopy(b.A, 0, copy, 0, b.N);
        n = b.N;
    }
}
