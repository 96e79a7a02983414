/*
 * Runs real rooms and examines the frames they send from two sides. Rec keeps each frame's bytes
 * and also applies them to a replica per connection, so Scan can show which records went out while
 * the replica shows what the receiver made of them. Most tests take a room from Begun and step or
 * broadcast it directly; the reconnect test goes through TableRig's room table. Room.NetEvery is
 * static, so the tests that change it restore 2 in a finally block, and the collection keeps rooms
 * from running in parallel.
 */
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The room's own frames, read record by record and decoded by the replica of each receiver.</summary>
[Collection(RoomCollection.Name)]
public class RoomFrameTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>A begun room of n seats (connections 1..n) whose receivers hold replicas.</summary>
    static (Room R, Rec O) Begun(int n = 1, int chapter = 1)
    {
        var o = new Rec(B);
        var r = new Room(B, o, "ROOM01", n, chapter, 11);
        for (int i = 0; i < n; i++)
            r.Players.Add(new NetPlayer { Conn = i + 1, Token = "t" + i, Info = new JoinInfo { Profile = "средний", Auto = true } });
        // The seats must be filled before this, since starting the room sends each receiver the
        // configuration from which Rec builds its replica.
        r.Begin();
        return (r, o);
    }

    /// <summary>
    /// The lane count must be the room's, because Scan reads that many alive counts from the global
    /// record.
    /// </summary>
    static Scan Last(Rec o, int conn, int lanes) => Scan.Of(o.FramesOf(conn)[^1], lanes);

    static void Broadcasts(Room r, int k)
    {
        // Counts frames and not steps, so it works for whatever Room.NetEvery is set to.
        int at = r.Players[0].Frames + k;
        while (r.Players[0].Frames < at) r.StepOnce();
    }

    [Fact]
    public void TheFirstFrameAndTheFrameAfterAReturnResynchroniseEverything()
    {
        var rig = new TableRig(B);
        rig.T.Create(1, TableRig.Ji(), 2, 1, 7);
        string code = rig.Room.Code;
        rig.T.Join(2, code, TableRig.Ji(auto: true));
        var r = rig.Room;
        rig.Run(() => r.S!.T >= 12);

        var first = Scan.Of(rig.Out.FramesOf(2)[0], 2);
        Assert.Equal(Wire.TGlobal, first.Tags[0]);
        Assert.True(first.GlobalSlow);
        // 511 has all nine bits of the mask set, so every fast field is sent.
        Assert.Equal(511, first.FastMask);
        Assert.True(first.Slow);
        Assert.Equal((1, true, 0), (first.Lanes[0].Lane, first.Lanes[0].Full, first.Lanes[0].Updates));
        var later = Scan.Of(rig.Out.FramesOf(2)[^1], 2);
        Assert.False(later.Lanes.Single().Full);
        Assert.NotEqual(511, later.FastMask);

        string token = r.Players[1].Token;
        // The seat outlives its connection: the token brings the player back under connection 3,
        // with a fresh start and the acknowledged command number at 0.
        rig.T.Drop(2);
        rig.Run(() => r.S!.T >= 15);
        rig.T.Rejoin(3, code, token);
        Assert.Equal(0u, r.Players[1].Ack);
        Assert.Equal(3, rig.Out.Starts[^1].Conn);
        // With a check on every 10th frame, any 12 frames in a row hold at least one.
        rig.Run(() => rig.Out.FramesOf(3).Count >= 12);
        var back = Scan.Of(rig.Out.FramesOf(3)[0], 2);
        Assert.True(back.GlobalSlow);
        Assert.Equal(511, back.FastMask);
        Assert.True(back.Slow);
        var own = back.Lanes.Single();
        Assert.Equal((1, true), (own.Lane, own.Full));
        // The snapshot must list as many zombies as the same frame's global record says are alive
        // on the lane.
        Assert.Equal(back.Alive[1], own.Spawns);
        var rep = rig.Out.Reps[3];
        Assert.True(rep.Checks > 0);
        Assert.Equal(0, rep.Mismatch);
        Assert.Equal(r.S!.Lanes[1].Lvl, rep.S.Lanes[1].Lvl);
    }

    /// <summary>
    /// Seat 1 gets 3 + 10 frames of its own lane, then 10 with lane 1 watched as well. Checks fall
    /// on frames 10 and 20: one lane, then two, hence the 3 at the end.
    /// </summary>
    [Fact]
    public void AWatchedLaneComesWithAFullSnapshotFirstAndItsOwnChecks()
    {
        var (r, o) = Begun(2);
        var p = r.Players[0];
        Broadcasts(r, 3);
        p.View = 0;
        Broadcasts(r, 10);
        var own = o.FramesOf(1).Skip(3).Select(d => Scan.Of(d, 2)).ToList();
        Assert.All(own, s => Assert.Single(s.Lanes));
        Assert.Equal([0], own.Single(s => s.Checks.Count > 0).Checks);

        p.View = 1;
        p.ViewAll = true;
        Broadcasts(r, 10);
        var watch = o.FramesOf(1).Skip(13).Select(d => Scan.Of(d, 2)).ToList();
        Assert.Equal([(0, false), (1, true)], watch[0].Lanes.Select(l => (l.Lane, l.Full)));
        Assert.All(watch.Skip(1), s => Assert.Equal([(0, false), (1, false)], s.Lanes.Select(l => (l.Lane, l.Full))));
        Assert.Equal([0, 1], watch.Single(s => s.Checks.Count > 0).Checks);
        Assert.Equal(0, o.Reps[1].Mismatch);
        Assert.Equal(3, o.Reps[1].Checks);
    }

    /// <summary>
    /// The period is 20 / every in whole numbers, but at least 1. So 2 gives 10 frames, 3 gives 6
    /// (18 steps), and 25 or 40 gives a check on each frame.
    /// </summary>
    [Theory]
    [InlineData(2, 10)]
    [InlineData(1, 20)]
    [InlineData(3, 6)]
    [InlineData(25, 1)]
    [InlineData(40, 1)]
    public void ChecksGoOutOnEveryTwentiethStepsFrame(int every, int period)
    {
        Room.NetEvery = every;
        try
        {
            var (r, o) = Begun();
            Broadcasts(r, 2 * period);
            var frames = o.FramesOf(1).Select(d => Scan.Of(d, 1)).ToList();
            for (int i = 0; i < frames.Count; i++)
                Assert.Equal((i + 1) % period == 0 ? [0] : [], frames[i].Checks);
            Assert.Equal(2 * period * every, r.Steps);
            // The shot counts ride only on every 10th frame.
            for (int i = 0; i < frames.Count; i++)
                if (i > 0 && (i + 1) % 10 != 0) Assert.Equal(0, frames[i].FastMask & 256);
        }
        finally
        {
            // The value is shared with the other room tests, so it is put back even when an
            // assertion fails.
            Room.NetEvery = 2;
        }
    }

    [Fact]
    public void ABroadcastTellsTheFirst255SendableEventsAndNoneOfTheKindsLaneRecordsMake()
    {
        var (r, o) = Begun();
        var s = r.S!;
        // Events left from the start would take up places among the 255.
        s.Events.Clear();
        for (int i = 0; i < 300; i++)
        {
            s.Post(new Ev { T = EvType.Hit, Lane = 0, Id = 1000 + i });
            s.Post(new Ev { T = EvType.Tip, Lane = 0, Id = i, S = "чай" });
        }
        var rep = o.Reps[1];
        // Rec clears a replica's events after each frame. Taking the replica out and applying the
        // frame by hand below keeps them for inspection.
        o.Reps.Clear();
        r.Broadcast();
        Assert.Equal(255, Last(o, 1, 1).Events);
        // The 45 tips past the limit are dropped and not held for the next frame.
        Assert.Empty(s.Events);
        rep.Apply(o.FramesOf(1)[^1], 0, o.FramesOf(1)[^1].Length);
        var tips = rep.S.Events.Where(e => e.T == EvType.Tip).ToList();
        Assert.Equal(Enumerable.Range(0, 255), tips.Select(e => e.Id));
        Assert.All(tips, e => Assert.Equal("чай", e.S));
        // Ids from 1000 up mark the posted hits, so a hit the replica makes from a lane record
        // cannot be mistaken for one.
        Assert.DoesNotContain(rep.S.Events, e => e.T == EvType.Hit && e.Id >= 1000);
    }

    [Fact]
    public void ACashChangeSinglePrecisionCannotShowSendsNoFastRecord()
    {
        var (r, o) = Begun();
        var L = r.S!.Lanes[0];
        L.Cash = 100000;
        r.Broadcast();
        // The first broadcast carries the new cash; the second has nothing left to tell.
        r.Broadcast();
        Assert.DoesNotContain(Wire.TFast, Last(o, 1, 1).Tags);
        // Near 100000 single-precision values lie 1/128 apart, so adding 0.001 rounds back to the
        // value already sent.
        L.Cash += 0.001;
        r.Broadcast();
        Assert.DoesNotContain(Wire.TFast, Last(o, 1, 1).Tags);
        L.Cash += 1;
        r.Broadcast();
        Assert.Equal(1, Last(o, 1, 1).FastMask);
        Assert.Equal(100001, o.Reps[1].S.Lanes[0].Cash, 2);
    }

    [Fact]
    public void TheEndFrameGoesOutOffTheGrid()
    {
        Room.NetEvery = 7;
        try
        {
            var b = Fixture.Rules(("chapters.1.waves.0.comp.0.n", "400"));
            var o = new Rec(b);
            var r = new Room(b, o, "ROOM01", 1, 1, 5);
            r.Players.Add(new NetPlayer { Conn = 1, Info = new JoinInfo() });
            r.Begin();
            while (!r.Checking) r.Tick(0.5);
            Assert.NotEqual(0, r.Steps % Room.NetEvery);
            var end = Last(o, 1, 1);
            Assert.Equal(1, end.Flags & 1);
            // One frame per full 7 steps and one more for the end: a round of 100 steps would give
            // 14 + 1 = 15.
            Assert.Equal(r.Steps / Room.NetEvery + 1, o.FramesOf(1).Count);
            Assert.True(o.Reps[1].S.Over);
        }
        finally
        {
            Room.NetEvery = 2;
        }
    }

    [Fact]
    public void ALaneHolding300DropsStillDecodesWithTheFirst255()
    {
        var (r, o) = Begun();
        var L = r.S!.Lanes[0];
        for (int i = 0; i < 300; i++) L.Drops.Add(new ItemInst(i % 2 == 0 ? "Цепь" : "Гарпун", i % 3));
        r.Broadcast();
        var s = Last(o, 1, 1);
        // The count travels in one byte. 300 would wrap to 44, and the remaining drops would be
        // read as further records.
        Assert.Equal(255, s.SlowDrops);
        var drops = o.Reps[1].S.Lanes[0].Drops;
        Assert.Equal(L.Drops.Take(255), drops);
        // The records after the slow one decode too.
        Assert.Equal(Wire.TLane, s.Tags[^1]);
    }
}
