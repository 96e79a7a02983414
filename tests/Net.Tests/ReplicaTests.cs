/*
 * Checks a replica by writing its input byte by byte: a test fills a Buf with records, hands it to
 * Apply, then compares the replica's clock, zombies, events and counters with values worked out
 * from the same input. Z makes a zombie from the rules, LaneFrame writes it as a lane record, and
 * New supplies the replica. State carries over from frame to frame, so the order of the Apply and
 * Tick calls matters. Events pile up in S.Events too, which is why several tests clear it just
 * before the step they judge.
 */
using Tarnok.Bot;
using Tarnok.Core;
using static Tarnok.Tests.FrameKit;

namespace Tarnok.Tests;

/// <summary>The replica fed by hand-made frames: clock, easing, snapping, predicted damage, snapshots, alarms, checks.</summary>
public class ReplicaTests
{
    /// <summary>
    /// One rule set shared by the tests, which read it and do not change it; the bot test at the
    /// end runs on Shipped instead.
    /// </summary>
    static readonly Balance B = Fixture.Rules();

    static Replica New(int lanes = 1, int me = 0) => new(B, SimHelp.Cfg(lanes), me);

    /// <summary>
    /// A speed below zero means the type's own speed. Zero is kept as given, so a test can pin a
    /// zombie in place and see its depth change by corrections alone.
    /// </summary>
    static Zombie Z(int id, string type = "полз", double depth = 100, double x = 100, int lane = 0, double speed = -1)
    {
        var d = B.Z[type];
        // Boss is tested first, so a type that is both boss and heavy gets the boss body.
        var body = B.Body[d.Boss ? "босс" : d.Heavy ? "толст" : "обычный"];
        return new Zombie
        {
            Id = id, Def = d, Lane = lane, X = x, Depth = depth, Hp = d.Hp, MaxHp = d.Hp,
            Speed = speed >= 0 ? speed : d.Speed, Gnaw = d.Gnaw, R = body.R, H = body.H,
        };
    }

    /// <summary>A frame of one lane record: spawns, then update records given as (id, flags, value...).</summary>
    static Buf LaneFrame(int lane, Zombie[] spawns, (int Id, int Flags, int Q, int D, int St)[]? ups = null, bool full = false, int k = 255)
    {
        // The record does not state its length, so the fields must go out in the order the reader
        // takes them, and each count must match the entries after it.
        var b = new Buf();
        b.U8(Wire.TLane);
        b.U8(lane);
        b.U8(full ? 1 : 0);
        // The lane's walking factor in 255ths: 255 is full speed, 51 gives 51 / 255 = 0.2 of it.
        b.U8(k);
        b.Var((uint)spawns.Length);
        foreach (var z in spawns) Wire.Spawn(b, z, B.ZCode);
        ups ??= [];
        b.Var((uint)ups.Length);
        foreach (var u in ups)
        {
            b.Var((uint)u.Id);
            b.U8(u.Flags);
            // A removal has no values after its flags; writing one here would shift every update
            // behind it.
            if ((u.Flags & Wire.UGone) != 0) continue;
            // Q is the share of full health out of 65535 and D is the depth in sixteenths, so
            // depth 103 travels as 1648.
            if ((u.Flags & Wire.UHp) != 0) b.U16(u.Q);
            if ((u.Flags & Wire.UDepth) != 0) b.U16(u.D);
            if ((u.Flags & Wire.UState) != 0) b.U8(u.St);
        }
        return b;
    }

    // Zombies 1 and 2 on lane 0, 3 on lane 1, their spawn events cleared.
    static Replica ThreeOnTwoLanes()
    {
        var r = New(2);
        Apply(r, LaneFrame(0, [Z(1), Z(2)]));
        Apply(r, LaneFrame(1, [Z(3, lane: 1)]));
        r.S.Events.Clear();
        return r;
    }

    /// <summary>
    /// The lane count must equal the replica's, because the record holds one alive count per lane
    /// without saying how many there are.
    /// </summary>
    static Buf GlobalFrame(double t, int alarm = 0, int lanes = 1) => Bare(t, lanes, alarm: alarm);

    /// <summary>
    /// Profile and lane index are both checked in the constructor, so a bad start fails there and
    /// not at the first frame. With two lanes the valid indices are 0 and 1; the test tries the
    /// nearest value on either side.
    /// </summary>
    [Fact]
    public void AConfigurationTheRulesCannotPlayOrALaneOutsideItIsRefusedAtTheStart()
    {
        var bad = SimHelp.Cfg(2);
        bad.Lanes[1].Profile = "чужой";
        Assert.Contains("чужой", Assert.Throws<FormatException>(() => new Replica(B, bad, 0)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Replica(B, SimHelp.Cfg(2), 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Replica(B, SimHelp.Cfg(2), -1));
        var ok = SimHelp.Cfg(2);
        var r = new Replica(B, ok, 1);
        // The constructor writes to the configuration it is given, marking it as a replica's.
        Assert.True(ok.Replica);
        Assert.Empty(r.S.Zombies);
        Assert.Equal([0, 0], r.S.AliveNet!);
    }

    /// <summary>
    /// The rows place the limit between 0.25 and 0.31 s on either side. A gap of 0.2 from 10 moves
    /// the clock to 10.02, while a gap of 0.4 moves it straight to 10.4.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0.02)]     // near: a tenth of the gap
    [InlineData(-0.25, -0.025)]
    [InlineData(0.4, 0.4)]      // far: a jump
    [InlineData(-0.31, -0.31)]
    public void TheClockClosesATenthOfASmallGapAndJumpsAcrossALargeOne(double ahead, double moved)
    {
        var r = New();
        r.S.T = 10;
        Apply(r, GlobalFrame(10 + ahead));
        // The frame carries its time in single precision, so 10.2 arrives slightly off and five
        // decimals are compared.
        Assert.Equal(10 + moved, r.S.T, 5);
    }

    /// <summary>
    /// The zombie stands still at 100 and is told 103. The difference goes into NetErr first and
    /// Depth stays put; ticks then move it over: 0.6, 0.48, 0.384 and so on.
    /// </summary>
    [Fact]
    public void ACorrectionEasesInAFifthOfTheRestPerTickAndTakesTheLastBitWhole()
    {
        var r = New();
        Apply(r, LaneFrame(0, [Z(1, speed: 0)]));
        var z = r.ById(1)!;
        Apply(r, LaneFrame(0, [], [(1, Wire.UDepth, 0, 103 * 16, 0)]));
        Assert.Equal(3, z.NetErr, 12);
        Assert.Equal(100, z.Depth);

        r.Tick(0.02);
        Assert.Equal(100.6, z.Depth, 12);
        double prev = z.Depth;
        int ticks = 1;
        while (z.NetErr != 0)
        {
            // What is left before this tick decides which rule applies: from 0.05 up a fifth is
            // taken, below that the whole rest, without which NetErr would shrink for ever and not
            // reach zero.
            double rest = 103 - prev;
            r.Tick(0.02);
            double step = z.Depth - prev;
            if (rest >= 0.05) Assert.Equal(0.2 * rest, step, 9);
            else Assert.Equal(rest, step, 9);
            prev = z.Depth;
            // After 19 ticks 3 * 0.8^19 = 0.043 is left, so the 20th ends the easing; the bound
            // stops a loop that does not converge.
            Assert.True(++ticks < 40);
        }
        Assert.Equal(103, z.Depth, 9);
        // A correction is counted once when it arrives, not again for each tick that eases it.
        Assert.Equal((1, 3.0, 3.0), (r.Corrections, r.ErrSum, r.ErrMax));
    }

    /// <summary>
    /// Zombie 1 is 50 off and is moved at once, with nothing left to ease. Zombie 2 is 40 off and
    /// keeps its depth for now.
    /// </summary>
    [Fact]
    public void AnErrorOverFortySnapsAndCountsInTheMaximum()
    {
        var r = New();
        Apply(r, LaneFrame(0, [Z(1, speed: 0), Z(2, speed: 0)]));
        Apply(r, LaneFrame(0, [], [(1, Wire.UDepth, 0, 150 * 16, 0), (2, Wire.UDepth, 0, 140 * 16, 0)]));
        Assert.Equal((150.0, 0.0), (r.ById(1)!.Depth, r.ById(1)!.NetErr));
        Assert.Equal((100.0, 40.0), (r.ById(2)!.Depth, r.ById(2)!.NetErr));   // 40 itself still eases
        // Snapped and eased errors enter the totals alike: 50 + 40 = 90.
        Assert.Equal((2, 90.0, 50.0), (r.Corrections, r.ErrSum, r.ErrMax));
    }

    [Fact]
    public void ADropThePlayerPredictedPostsNoHitAndEatsThePendingDamage()
    {
        var r = New();
        Apply(r, LaneFrame(0, [Z(1, "толст")]));   // 120 hit points
        var z = r.ById(1)!;
        // On a replica, damage gathers in Pend and leaves Hp alone until the room reports a drop.
        r.S.Damage(r.S.Lanes[0], z, 30, false, Sim.SrcHand);   // the local prediction
        Assert.Equal((30.0, 120.0), (z.Pend, z.Hp));
        r.S.Events.Clear();

        // 90 / 120 * 65535 = 49151.25 is sent as 49151, which reads back as 89.9995. The drop is
        // thus 30.0005, a hair more than the 30 pending, and that rounding excess must not show up
        // as a hit.
        int q90 = (int)Math.Round(90.0 / 120 * 65535, MidpointRounding.ToEven);
        Apply(r, LaneFrame(0, [], [(1, Wire.UHp, q90, 0, 0)]));
        Assert.Empty(r.S.Events);
        Assert.Equal(0, z.Pend, 9);
        Assert.Equal(120.0 * q90 / 65535, z.Hp);
        Assert.Equal(q90, z.NetQ);

        // Unpredicted damage is the room's: a hit of the drop.
        int q60 = 32768;
        Apply(r, LaneFrame(0, [], [(1, Wire.UHp, q60, 0, 0)]));
        var hit = Assert.Single(r.S.Events);
        Assert.Equal((EvType.Hit, 0, 1, false), (hit.T, hit.Lane, hit.Id, hit.Head));
        // With Pend at zero the whole drop becomes the hit's amount: 89.9995 - 60.0009 = 29.9986.
        Assert.Equal(120.0 * q90 / 65535 - 120.0 * q60 / 65535, hit.A, 9);

        // Pending damage larger than the drop is only reduced.
        r.S.Events.Clear();
        // The next drop is about 30, so some 20 of the 50 stays pending for later reports to use
        // up.
        z.Pend = 50;
        Apply(r, LaneFrame(0, [], [(1, Wire.UHp, q60 / 2, 0, 0)]));
        Assert.Empty(r.S.Events);
        Assert.Equal(50 - (120.0 * q60 / 65535 - 120.0 * (q60 / 2) / 65535), z.Pend, 9);
    }

    /// <summary>
    /// Zombies 1 and 2 are missing from the snapshot and go without a Kill event, unlike a removal
    /// by UGone. Zombie 3 stays because the snapshot speaks for lane 0 alone.
    /// </summary>
    [Fact]
    public void AFullSnapshotReplacesTheLaneWithASpawnPerListedZombieAndNothingForTheOthers()
    {
        var r = ThreeOnTwoLanes();
        Apply(r, LaneFrame(0, [Z(4), Z(5, "толст")], full: true));
        Assert.Equal([(EvType.Spawn, 4), (EvType.Spawn, 5)], r.S.Events.Select(e => (e.T, e.Id)));
        Assert.Equal([3, 4, 5], r.S.Zombies.Select(z => z.Id).Order());
        Assert.Equal([4, 5], r.S.ByLane[0].Select(z => z.Id));
        Assert.Null(r.ById(1));
        Assert.NotNull(r.ById(3));
        // An update for a replaced zombie is read past.
        Apply(r, LaneFrame(0, [], [(2, Wire.UHp | Wire.UDepth, 5, 5, 0), (4, Wire.UGone, 0, 0, 0)]));
        // The update for the unknown id 2 carries two values that must still be read; otherwise
        // the removal of 4 behind it would be taken from the wrong bytes.
        Assert.Equal([5], r.S.ByLane[0].Select(z => z.Id));
    }

    [Fact]
    public void ASpawnTakesItsStatsFromTheTypeOrTheRecordAndWalksOnByTheLag()
    {
        var r = New();
        r.S.T = 5.2;
        // These values are set by hand so that the record has to carry them; zombie 8 is left on
        // its type's stats.
        var boss = Z(9, "Громила", depth: 500);
        boss.IsFinal = true;
        boss.MaxHp = 3000;
        boss.Hp = 1500;
        boss.R = 30;
        boss.H = 80;
        boss.Speed = 8;
        var gnawer = Z(10, depth: 0);
        gnawer.State = ZState.Gnaw;
        // The global record goes first, so the clock is already corrected when the spawns are
        // placed by it.
        var f = GlobalFrame(5);
        f.Add(LaneFrame(0, [Z(8, depth: 300), boss, gnawer], k: 128));
        Apply(r, f);
        // The clock closes a tenth of the 0.2 s gap, from 5.2 to 5.18, so the lag is 0.18 s.
        // Zombie 8 then walks 0.18 * 20 * 0.502, about 1.81, and appears near 298.19.
        double lag = r.S.T - (float)5.0, k = 128 / 255.0;
        Assert.True(lag > 0.15);

        var plain = r.ById(8)!;
        Assert.Equal((30.0, 30.0, 20.0, 5.0, 12.0, 50.0, Wire.QFull), (plain.Hp, plain.MaxHp, plain.Speed, plain.Gnaw, plain.R, plain.H, plain.NetQ));
        Assert.Equal(300 - lag * (20 * k), plain.Depth, 12);
        Assert.Equal(1, plain.Wave);

        var z = r.ById(9)!;
        Assert.Equal((3000.0, 8.0, 30.0, 80.0, true, false), (z.MaxHp, z.Speed, z.R, z.H, z.IsFinal, z.IsMatka));
        // Half health is 32767.5 of 65535 and is rounded to 32768, so Hp comes back as about
        // 1500.02.
        Assert.Equal(32768, z.NetQ);
        Assert.Equal(3000.0 * 32768 / 65535, z.Hp);
        Assert.Equal(500 - lag * (8 * k), z.Depth, 12);

        Assert.Equal((ZState.Gnaw, 0.0), (r.ById(10)!.State, r.ById(10)!.Depth));
        var ev = r.S.Events.Where(e => e.T == EvType.Spawn).ToList();
        Assert.Equal([8, 9, 10], ev.Select(e => e.Id));
        // The event's Y is the depth after the walk for the lag, not the depth that was sent.
        Assert.Equal(("Громила", z.Depth, 100.0), (ev[1].S, ev[1].Y, ev[1].X));
    }

    [Fact]
    public void ARemovalKillsTheZombieAndTakesItOutOfEveryList()
    {
        var r = ThreeOnTwoLanes();
        Apply(r, LaneFrame(0, [], [(1, Wire.UGone, 0, 0, 0), (3, Wire.UGone, 0, 0, 0)]));   // 3 is not lane 0's
        // The removal of 3 inside lane 0's record neither posts an event nor touches lane 1.
        var kill = Assert.Single(r.S.Events);
        Assert.Equal((EvType.Kill, 0, 1, "полз"), (kill.T, kill.Lane, kill.Id, kill.S));
        Assert.Equal([2, 3], r.S.Zombies.Select(z => z.Id));
        Assert.Equal([2], r.S.ByLane[0].Select(z => z.Id));
        Assert.Null(r.ById(1));
    }

    /// <summary>
    /// Each mask is compared with the one before: lane 1 rises, stays, lane 2 joins it, both fall,
    /// and lane 1 rises again, which gives 1, 2, 1.
    /// </summary>
    [Fact]
    public void AnAlarmBitPostsOneAlarmWhenItRises()
    {
        var r = New(3);
        int[] bits = [0b010, 0b010, 0b110, 0, 0b010];
        var seen = new List<int>();
        foreach (int a in bits)
        {
            Apply(r, GlobalFrame(0, a, 3));
            seen.AddRange(r.S.Events.Where(e => e.T == EvType.Alarm).Select(e => e.Lane));
            r.S.Events.Clear();
        }
        Assert.Equal([1, 2, 1], seen);
        Assert.Equal(0b010, r.AlarmMask);
    }

    /// <summary>
    /// The later of the two ready times wins: 5 against 3 stays 5, then 7 replaces it. Cash and
    /// kills are taken from the record as they are.
    /// </summary>
    [Fact]
    public void AReceivedReadyTimeNeverMovesTheLocalOneBack()
    {
        var r = New();
        var L = r.S.Lanes[0];
        L.ReadyAt = 5;
        var server = SimHelp.Calm().Lanes[0];
        server.ReadyAt = 3;
        server.Cash = 77;
        server.Kills = 4;
        var b = new Buf();
        Fast(b, server);
        Apply(r, b);
        Assert.Equal((5.0, 77.0, 4), (L.ReadyAt, L.Cash, L.Kills));
        server.ReadyAt = 7;
        b.Clear();
        // Mask 4 selects the ready time, so this second record needs no other field.
        Fast(b, server, mask: 4);
        Apply(r, b);
        Assert.Equal(7.0, L.ReadyAt);
    }

    [Fact]
    public void AMatchingCheckCountsWithoutAMismatchAndAWrongOneCountsOne()
    {
        var r = New(2);
        Apply(r, LaneFrame(0, [Z(1), Z(2, "толст")]));
        int q = 40000;
        Apply(r, LaneFrame(0, [], [(2, Wire.UHp, q, 0, 0)]));
        var b = new Buf();
        // A lane's check is the sum of Mix(id, health as last sent) over its zombies. It uses the
        // 16-bit health, which both sides hold exactly, and as a sum it does not depend on their
        // order.
        Check(b, 0, Wire.Mix(1, Wire.QFull) + Wire.Mix(2, q));
        Check(b, 1, 0);   // an empty lane
        Apply(r, b);
        Assert.Equal((2, 0), (r.Checks, r.Mismatch));
        b.Clear();
        // Zombie 2 is left out of the sum, so the replica's own sum differs; the check still
        // counts, making three.
        Check(b, 0, Wire.Mix(1, Wire.QFull));
        Apply(r, b);
        Assert.Equal((3, 1), (r.Checks, r.Mismatch));
    }

    /// <summary>
    /// Zombie 2 would walk 20 * 0.05 = 1 but has 0.5 left, so it stops at 0 and gnaws. Zombie 3
    /// walks the full 1, and zombie 4, at factor 0.2, walks 0.2.
    /// </summary>
    [Fact]
    public void TickWalksEachZombieByItsLaneFactorAndStopsSpittersAndGnawers()
    {
        var r = New(2);
        var spit = Z(1, "плев", depth: B.SpitStand + 0.5);
        Apply(r, LaneFrame(0, [Z(2, depth: 0.5), spit, Z(3, depth: 300)]));
        Apply(r, LaneFrame(1, [Z(4, depth: 300, lane: 1)], k: 51));
        r.Tick(0.05);
        Assert.Equal((ZState.Gnaw, 0.0), (r.ById(2)!.State, r.ById(2)!.Depth));
        Assert.Equal((ZState.Spit, B.SpitStand), (r.ById(1)!.State, r.ById(1)!.Depth));
        Assert.Equal(300 - 20 * 0.05, r.ById(3)!.Depth, 12);
        Assert.Equal(300 - 20 * 0.05 * 0.2, r.ById(4)!.Depth, 12);
        Assert.Equal(0.05, r.S.T, 12);
    }

    /// <summary>
    /// At exactly 0.3 s the damage is still pending; it goes on the first tick past that age.
    /// </summary>
    [Fact]
    public void PredictedDamageExpiresAfterItsLifeAndTheReplicaStandsStillOnceOver()
    {
        var r = New();
        Apply(r, LaneFrame(0, [Z(1, speed: 0)]));
        var z = r.ById(1)!;
        r.S.Damage(r.S.Lanes[0], z, 10, false, Sim.SrcHand);
        r.Life = 0.3;
        r.Tick(0.3);
        Assert.Equal(10, z.Pend);
        r.Tick(0.01);
        Assert.Equal(0, z.Pend);

        // Once Over is set even a one-second tick leaves the clock untouched.
        r.S.Over = true;
        double t = r.S.T;
        r.Tick(1);
        Assert.Equal(t, r.S.T);
    }

    [Fact]
    public void TheSlowRecordRebuildsTheOwnLaneAndItsModifiers()
    {
        var server = SimHelp.Calm(profile: "средний");
        var L = server.Lanes[0];
        L.Owned.Add("Арбалет");
        L.Ups["Лук"] = 3;
        L.InHand = "Арбалет";
        L.Pts["сила"] = 5;
        L.Lvl = 6;
        L.FreePoints = 2;
        // Halves such as 12.5 and 30.5 are exact in single precision, so they can be compared
        // below without a tolerance.
        L.ColdUntil = 12.5;
        L.SerumDrunk = true;
        L.SkillReady["Залп"] = 30.5;
        L.Merc.State = MercState.Line;
        L.Merc.Lvl = 2;
        L.Merc.MaxHp = 400;
        L.Drops.Add(new ItemInst(B.Items[0].Id, 1));
        var b = new Buf();
        Slow(b, L);

        var r = new Replica(B, SimHelp.Cfg(1, profile: "средний"), 0);
        Apply(r, b);
        var M = r.S.Lanes[0];
        Assert.Equal("Арбалет", M.InHand);
        Assert.Same(B.W["Арбалет"].Id, M.InHand);   // the rules' own string
        Assert.Equal(L.Owned, M.Owned);
        Assert.Equal(3, M.Up("Лук"));
        Assert.Equal((5, 6, 2, 12.5, true), (M.Pts["сила"], M.Lvl, M.FreePoints, M.ColdUntil, M.SerumDrunk));
        Assert.Equal(30.5, M.SkillReady["Залп"]);
        Assert.Equal((MercState.Line, 2, 400.0), (M.Merc.State, M.Merc.Lvl, M.Merc.MaxHp));
        Assert.Same(B.Mercs[M.MercType], M.Merc.Def);
        Assert.Equal(L.Drops, M.Drops);
        // The server lane was filled in directly, so its modifiers are recalculated here before
        // the two are compared.
        Assert.Equal(server.Recalc(L)["sp"], M.M["sp"]);
    }

    [Fact]
    public void TheEventsRecordPostsTheRoomEventsAsTheyCameAndNeverAsHeadHits()
    {
        var r = New(2);
        var b = new Buf();
        // The second event has a negative id and a head flag: the id arrives as 0 and the flag as
        // false, while the other fields and the order survive.
        Events(b,
            new Ev { T = EvType.WaveStart, Wave = 3, S = "" },
            new Ev { T = EvType.Bought, Lane = 1, Id = -5, Wave = 3, A = 150, X = 1, Y = 2, S = "Арбалет", Head = true });
        Apply(r, b);
        Assert.Equal(
            [new Ev { T = EvType.WaveStart, Wave = 3, S = "" },
             new Ev { T = EvType.Bought, Lane = 1, Id = 0, Wave = 3, A = 150, X = 1, Y = 2, S = "Арбалет" }],
            r.S.Events);
    }

    [Fact]
    public void ABotThinkingOnTheReplicaSeesAndShootsItsLaneZombies()
    {
        var b = Shipped;
        var rep = new Replica(b, BotPlay.Config(3, 1, "средний", "средний"), 1);
        // Written out by hand because LaneFrame takes its type codes from B, and this replica
        // decodes with those of b.
        var frame = new Buf();
        frame.U8(Wire.TLane);
        frame.U8(1);
        frame.U8(0);
        frame.U8(255);
        var zs = new List<Zombie>();
        var type = b.Z[b.Chapters[1].Types[0]];
        for (int i = 0; i < 3; i++)
        {
            var body = b.Body["обычный"];
            zs.Add(new Zombie
            {
                Id = 10 + i, Def = type, Lane = 1, X = 120 + 80 * i, Depth = 150 + 40 * i, Hp = type.Hp, MaxHp = type.Hp,
                Speed = type.Speed, Gnaw = type.Gnaw, R = body.R, H = body.H,
            });
        }
        // Must equal the number of zombies made in the loop above.
        frame.Var(3);
        foreach (var z in zs) Wire.Spawn(frame, z, b.ZCode);
        frame.Var(0);
        Apply(rep, frame);
        Assert.Equal(3, rep.S.ByLane[1].Count);

        // As the network game does: the bot queues commands, each is predicted on the replica.
        var bot = new BotBrain(rep.S, 1, 3);
        int shots = 0;
        var hits = new HashSet<int>();
        // At 0.05 s a round this allows 10 s of play, and it stops at the first hit.
        for (int k = 0; k < 200 && hits.Count == 0; k++)
        {
            bot.Think();
            while (rep.S.Commands.Count > 0)
            {
                var c = rep.S.Commands.Dequeue();
                if (c.T == CmdType.Shoot) shots++;
                rep.S.Predict(rep.S.Lanes[1], c);
            }
            // Hits are gathered before the clearing below, which keeps old events from being
            // counted again next round.
            foreach (var e in rep.S.Events)
                if (e.T == EvType.Hit) hits.Add(e.Id);
            rep.S.Events.Clear();
            rep.Tick(0.05);
        }
        Assert.True(shots > 0);
        Assert.NotEmpty(hits);
        Assert.Subset(zs.Select(z => z.Id).ToHashSet(), hits);
        // No frame has confirmed the hit and one short tick has passed since, so its damage is
        // still pending.
        Assert.Contains(rep.S.ByLane[1], z => z.Pend > 0);
    }
}
