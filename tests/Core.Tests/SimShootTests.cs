/*
 * Fires the hand weapon under controlled conditions and checks who is hit, for how much and in
 * what order, for single shots, fans, cones, blasts and lines. Tests place zombies, queue a shot
 * with Shoot and call Step, which carries it out; the Hit events and the lane's counters then show
 * the outcome. Mod and Hold prepare the lane first, since a shot uses its current modifiers,
 * weapon and ready time. The lag tests let zombies walk to build a depth history, then fire with a
 * time offset. Predict is tested apart from Step, on a replica.
 */
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>The hand weapon's shot, its shapes and specials, and lag compensation.</summary>
public class SimShootTests
{
    /// <summary>
    /// The base value alone does not reach a shot; the modifiers have to be recalculated from it.
    /// </summary>
    static void Mod(Sim s, string key, double v, int lane = 0)
    {
        var L = s.Lanes[lane];
        L.Base.Add(key, v);
        L.M = s.Recalc(L);
    }

    // Takes a weapon in hand; alone (no duty fire beside it) unless told otherwise.
    static void Hold(Sim s, string weapon, int lane = 0, bool only = true)
    {
        var L = s.Lanes[lane];
        if (only) L.Owned.Clear();
        if (!L.Owned.Contains(weapon)) L.Owned.Add(weapon);
        L.InHand = weapon;
        // Clears any cooldown left over, so the weapon can fire in the next step.
        L.ReadyAt = 0;
    }

    static List<Ev> Hits(Sim s) => Of(s, EvType.Hit).ToList();

    // A crawler walking one unit per step from depth 300, with a ring of its past depths.
    static (Sim, Zombie) Walker(int steps, bool lag = true)
    {
        var s = Calm(lag: lag);
        var z = s.Spawn(0, s.B.Z["полз"], 1, 100, 300);
        for (int i = 0; i < steps; i++) s.Step();
        s.Events.Clear();
        return (s, z);
    }

    [Fact]
    public void ARewoundShotHitsWhereTheShooterSawTheZombie()
    {
        var (s, z) = Walker(12);
        Assert.Equal(288, z.Depth, 9);
        // Only the depth of ten steps ago (298) covers this point.
        Shoot(s, 100, 347, back: 0.8);
        s.Step();
        var hit = Assert.Single(Hits(s));
        // Twelve steps brought the crawler to 288. The shot asks for 0.8 back, but the history is
        // limited to ten steps, so it is judged at 298. The zombie is then restored and walks on
        // to 287.
        Assert.Equal(298, hit.Y, 9);
        Assert.Equal(287, z.Depth, 9);
        Assert.Empty(s.rewound);

        // No offset, a negative one, NaN, or lag compensation switched off must all leave the
        // zombie where it is. The shot then misses but still counts as fired.
        foreach (var (back, lag) in new[] { (0.0, true), (-1.0, true), (0.8, false), (double.NaN, true) })
        {
            var (t, _) = Walker(12, lag);
            Shoot(t, 100, 347, back: back);
            t.Step();
            Assert.Empty(Hits(t));
            Assert.Equal(1, t.Lanes[0].Shots);
        }
    }

    [Theory]
    [InlineData(1, 0)]   // one push: never wound back
    [InlineData(2, 1)]   // two pushes: at most one step
    [InlineData(5, 4)]
    [InlineData(30, 10)] // the ring holds half a second
    public void TheRewindIsLimitedByTheHistory(int pushes, int stepsBack)
    {
        var (s, z) = Walker(pushes);
        double now = z.Depth;
        // A point 25 above the present depth lies on the body both now and ten steps ago, so the
        // shot hits either way, and the hit's Y tells which depth was used.
        Shoot(s, 100, now + 25, back: 0.8);
        s.Step();
        Assert.Equal(now + stepsBack, Assert.Single(Hits(s)).Y, 9);
    }

    [Fact]
    public void OnlyTheAimedLaneIsWoundBackAndEveryDepthIsRestored()
    {
        var s = Calm(lanes: 2, lag: true);
        var mine = s.Spawn(0, s.B.Z["полз"], 1, 100, 300);
        var other = s.Spawn(1, s.B.Z["полз"], 1, 100, 300);
        mine.Hp = 1;
        for (int i = 0; i < 12; i++) s.Step();
        s.Events.Clear();
        Shoot(s, 100, 347, back: 0.5);
        s.Step();
        Assert.False(mine.Alive);
        // The crawler dies while wound back, yet its depth returns to 288 and not to the earlier
        // one. The living zombie on the other lane has walked on to 287.
        Assert.Equal(288, mine.Depth, 9);
        Assert.True(other.Alive);
        Assert.Equal(287, other.Depth, 9);
        Assert.Single(Hits(s));
    }

    [Fact]
    public void UnderLagCompensationASlightlyEarlyShotFiresOnCredit()
    {
        var s = Calm(lag: true);
        var L = s.Lanes[0];
        s.Step();
        double t = s.T;
        L.ReadyAt = t + 0.05;
        Shoot(s, 100, 100);
        s.Step();
        Assert.Equal(1, L.Shots);
        // The early shot is a loan: the 0.05 is added to the next wait, so the average rate of
        // fire does not rise.
        Assert.Equal(t + 0.5 + 0.05, L.ReadyAt, 9);
        Assert.Equal(0, s.NetRejected);

        t = s.T;
        // Being 0.15 early is beyond the credit. The shot is refused, the ready time stays as it
        // was and the refusal is counted.
        L.ReadyAt = t + 0.15;
        Shoot(s, 100, 100);
        s.Step();
        Assert.Equal(1, L.Shots);
        Assert.Equal(t + 0.15, L.ReadyAt, 12);
        Assert.Equal(1, s.NetRejected);

        var plain = Calm();
        plain.Lanes[0].ReadyAt = plain.T + 0.05;
        Shoot(plain, 100, 100);
        plain.Step();
        Assert.Equal((0, 0), (plain.Lanes[0].Shots, plain.NetRejected));
    }

    [Fact]
    public void TheMinigunSpinsUpBeforeItsFirstShotOfABurst()
    {
        var s = Calm();
        var L = s.Lanes[0];
        Hold(s, "Миниган", only: false);
        var shots = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            double t = s.T;
            Shoot(s, 100, 100);
            s.Events.Clear();
            s.Step();
            if (Of(s, EvType.Shot).Any()) shots.Add(t);
        }
        // The trigger is held from time 0, so the first shot comes after half a second of spin-up.
        Assert.Equal(0.5, shots[0], 9);
        Assert.Equal(shots.Count, L.Shots);
        Assert.True(shots.Count >= 5);

        Queue(s, CmdType.Equip, id: "Лук");
        s.Step();
        Queue(s, CmdType.Equip, id: "Миниган");
        s.Step();
        Assert.Equal((-1.0, -9.0), (L.FireSince, L.LastFire));
        // Waiting until the weapon is ready again makes sure that the refusal below comes from the
        // new spin-up and not from a cooldown still running.
        RunUntil(s, x => x.T + 1e-9 >= L.ReadyAt);
        int before = L.Shots;
        s.Events.Clear();
        Shoot(s, 100, 100);
        s.Step();
        Assert.Equal(before, L.Shots);
        Assert.Empty(Of(s, EvType.Shot));
    }

    [Fact]
    public void AShotAtNothingCountsAndDrawsNothing()
    {
        var a = Calm();
        var b = Calm();
        Put(a, "полз", 300, 300);
        Put(b, "полз", 300, 300);
        a.Events.Clear();
        Shoot(a, 50, 100);
        a.Step();
        b.Step();
        var e = Assert.Single(Of(a, EvType.Shot));
        Assert.Equal((0, 50.0, 100.0, "Лук", 1), (e.Lane, e.X, e.Y, e.S, e.Wave));
        Assert.Equal((1, 0), (a.Lanes[0].Shots, a.Lanes[0].Hits));
        // Both simulations took one step from the same start and differ just in the shot. Equal
        // next random numbers show that a miss draws none.
        Assert.Equal(b.R.Next(), a.R.Next());
    }

    [Theory]
    [InlineData(2, 1, 0.5)]  // help the other lane
    [InlineData(1, 0, 1)]    // own lane number
    [InlineData(3, 0, 1)]    // above the lane count
    [InlineData(-4, 0, 1)]
    [InlineData(0, 0, 1)]
    public void AHelpShotAimsAtTheNeighbourAtHelpStrength(int help, int lane, double factor)
    {
        // Help holds a lane number counted from 1, so 2 means index 1. Zero, a negative number,
        // the shooter's own number or one above the lane count falls back to the own lane at full
        // strength. Damage is credited to the shooter in either case.
        var s = Calm(lanes: 2);
        var z0 = Put(s, "полз", 100, 100, hp: 1000);
        var z1 = Put(s, "полз", 100, 100, hp: 1000, lane: 1);
        s.Events.Clear();
        Shoot(s, 100, 120, help: help);
        s.Step();
        var hit = Assert.Single(Hits(s));
        Assert.Equal((0, lane == 0 ? z0.Id : z1.Id), (hit.Lane, hit.Id));
        Assert.Equal(10 * factor, hit.A, 12);
        Assert.Equal(10 * factor, s.Lanes[0].DmgHand, 12);
        Assert.Equal((-1, 1.0), (s.aimLane, s.aimMul));
    }

    [Fact]
    public void AHeadHitIgnoresArmourAndCountsAsAHead()
    {
        var s = Calm();
        var z = Put(s, "Броненосец", 100, 100, hp: 1e6);
        Shoot(s, 100, 100 + 0.5 * z.H);
        s.Step();
        s.Lanes[0].ReadyAt = 0;
        Shoot(s, 100, 100 + 0.9 * z.H);
        s.Step();
        var hits = Hits(s);
        // The body shot loses 30 percent to armour, 10 * 0.7 = 7. The head shot doubles to 20 and
        // skips that reduction.
        Assert.Equal(10 * 0.7, hits[0].A, 12);
        Assert.False(hits[0].Head);
        Assert.Equal(10 * 2, hits[1].A, 12);
        Assert.True(hits[1].Head);
        Assert.Equal((2, 2, 1), (s.Lanes[0].Shots, s.Lanes[0].Hits, s.Lanes[0].Heads));
    }

    [Fact]
    public void TheFrontZombieIsTheNearestAndTiesGoToTheEarlier()
    {
        var s = Calm();
        var far = Put(s, "полз", 100, 110, hp: 1000);
        var a = Put(s, "полз", 100, 100, hp: 1000);
        var b = Put(s, "полз", 100, 100, hp: 1000);
        // At height 120 three zombies cover the point: the two at depth 100 beat the one at 110,
        // and the first placed wins the tie. At 155 just the deeper one still reaches up to the
        // point.
        Assert.Same(a, s.Front(0, 100, 120, 600));
        Assert.Null(s.Front(0, 100, 120, 99));
        Assert.Same(far, s.Front(0, 100, 155, 600));
        Assert.NotSame(b, s.Front(0, 100, 120, 600));
    }

    [Fact]
    public void ABulletReachesACrowdBehindItsFrontTarget()
    {
        var s = Calm(Fixture.Rules(("weapons.Лук.targetsDense", "3")));
        Put(s, "полз", 100, 100, hp: 1000);
        // The fourth zombie is the closest in depth, 120, but stands 30 to the side and must be
        // passed over. The others are hit by depth: 130, 140, 150.
        var zs = new[] { Put(s, "полз", 105, 140, hp: 1000), Put(s, "полз", 95, 130, hp: 1000),
            Put(s, "полз", 100, 150, hp: 1000), Put(s, "полз", 130, 120, hp: 1000) };
        Mod(s, "tg", 1);
        s.Events.Clear();
        Shoot(s, 100, 120);
        s.Step();
        var hits = Hits(s);
        // Front, then the two nearest behind it in full, then one more at half; the one too far aside is missed.
        Assert.Equal([s.Zombies[0].Id, zs[1].Id, zs[0].Id, zs[2].Id], hits.Select(h => h.Id));
        Assert.Equal([10.0, 10, 10, 5], hits.Select(h => h.A));
        // One shot adds one to the hit counter, however many zombies it strikes.
        Assert.Equal(1, s.Lanes[0].Hits);
    }

    [Fact]
    public void TheBowsFanFiresOnEveryTripleEveryThShotThatFired()
    {
        var s = Calm();
        Mod(s, "triple", 0.5);
        var left = Put(s, "полз", 75, 100, hp: 1e6);
        var right = Put(s, "полз", 125, 100, hp: 1e6);
        s.Events.Clear();
        // The bow fires once in ten steps, so this lasts for several shots. The middle arrow
        // passes between the two zombies; just the fan's side arrows strike, at 10 * 0.5 = 5, and
        // they leave the hit counter at 0.
        for (int i = 0; i < 8 * 10 + 5; i++)
        {
            Shoot(s, 100, 120);
            s.Step();
        }
        var L = s.Lanes[0];
        Assert.Equal(L.Shots, L.BowShots);
        int fans = L.Shots / s.B.TripleEvery;
        Assert.Equal(fans, Hits(s).Count(h => h.Id == left.Id));
        Assert.Equal(fans, Hits(s).Count(h => h.Id == right.Id));
        Assert.All(Hits(s), h => Assert.Equal(5, h.A, 12));
        Assert.Equal(0, L.Hits);
    }

    [Fact]
    public void TheHarpoonPinsAndTheRicochetJumps()
    {
        var s = Calm();
        Hold(s, "Арбалет");
        Mod(s, "harpoon", 1.5);
        var z = s.Spawn(0, s.B.Z["толст"], 1, 100, 200);
        z.Hp = 1000;
        Shoot(s, 100, 210);
        s.Step();
        Assert.Equal(1.5, z.PinnedUntil, 9);
        // The pin takes hold within the step of the hit, so the zombie does not walk at all.
        Assert.Equal(200, z.Depth);

        var t = Calm();
        Mod(t, "ricochet", 0.5);
        // With 1 hit point the first target dies, and the shot still jumps on. The zombie at (140,
        // 110) is about 41 away, the other 70, so the nearer one takes 10 * 0.5 = 5.
        Put(t, "полз", 100, 100, hp: 1);
        var near = Put(t, "полз", 140, 110, hp: 1000);
        Put(t, "полз", 100, 170, hp: 1000);
        t.Events.Clear();
        Shoot(t, 100, 120);
        t.Step();
        var hits = Hits(t);
        Assert.Equal(2, hits.Count);
        Assert.Equal((near.Id, 5.0), (hits[1].Id, hits[1].A));
    }

    [Fact]
    public void AConeOfAnyOtherKindIsABlastCappedAtItsNearest()
    {
        var s = Calm();
        Hold(s, "Дробовик");
        var zs = Enumerable.Range(0, 7).Select(i => Put(s, "полз", 100 + i * 10, 60, hp: 1000)).ToList();
        var behind = Put(s, "полз", 100, 200, hp: 1000);
        s.Events.Clear();
        Shoot(s, 100, 60);
        s.Step();
        var hits = Hits(s);
        // Seven stand in a row 10 apart, but the cap of 5 keeps the nearest five; the zombie at
        // depth 200 stays unhurt.
        Assert.Equal(zs.Take(5).Select(z => z.Id), hits.Select(h => h.Id));
        Assert.All(hits, h => Assert.Equal(8, h.A, 12));
        Assert.Equal(1, s.Lanes[0].Hits);
    }

    [Fact]
    public void AFlameConeBurnsAColumnAtItsRateOverTicks()
    {
        var s = Calm();
        Hold(s, "Огнемёт");
        var zs = new[] { 100.0, 20, 60, 150, 200 }.Select(d => Put(s, "полз", 130, d, hp: 1000)).ToList();
        var aside = Put(s, "полз", 300, 60, hp: 1000);
        s.Events.Clear();
        Shoot(s, 100, 60);
        s.Step();
        var hits = Hits(s);
        // Every depth within range, nearest to the point first; beyond range or aside: none.
        Assert.Equal([zs[1].Id, zs[2].Id, zs[0].Id, zs[3].Id], hits.Select(h => h.Id));
        // A flame deals its damage as a rate: 20 per second over a tick of 0.1 is 2 a hit. The
        // shot was fired at the step's start, so the next tick is counted from s.T - Dt.
        Assert.All(hits, h => Assert.Equal(20 * 1 * 0.1, h.A, 12));
        Assert.Equal(s.T - s.Cfg.Dt + 0.1, s.Lanes[0].ReadyAt, 9);
        Assert.Equal(0.1, s.Cooldown(s.Lanes[0], s.B.W["Огнемёт"]));
    }

    [Theory]
    [InlineData("blast")]
    [InlineData("line")]
    [InlineData("spray")]
    public void OtherShapesFindTheirOwnTargets(string shape)
    {
        var s = Calm(Fixture.Rules(("weapons.Дробовик.shape", shape), ("weapons.Дробовик.cap", "2")));
        Hold(s, "Дробовик");
        var a = Put(s, "полз", 100, 60, hp: 1000);
        var b = Put(s, "полз", 100, 100, hp: 1000);
        var c = Put(s, "полз", 170, 60, hp: 1000);
        s.Events.Clear();
        Shoot(s, 100, 80);
        s.Step();
        var ids = Hits(s).Select(h => h.Id).ToList();
        // All shapes share a cap of 2. The blast picks by distance from the point (100, 80), while
        // the line goes by depth and takes the zombie 70 to the side before the deeper one. An
        // unknown shape finds no targets but still uses up a shot.
        switch (shape)
        {
            case "blast": Assert.Equal([a.Id, b.Id], ids); break;   // nearest to the point
            case "line": Assert.Equal([a.Id, c.Id], ids); break;    // nearest to the gate
            default: Assert.Empty(ids); break;
        }
        Assert.Equal(1, s.Lanes[0].Shots);
    }

    [Fact]
    public void CooldownsFollowRateAndSpinUpAfterABurstHasRun()
    {
        var kit = new Kit { Items = [new ItemInst("Раскрутка", 0)] };
        var s = Calm(kit: kit);
        var L = s.Lanes[0];
        Hold(s, "Миниган");
        var w = s.B.W["Миниган"];
        Assert.Equal(1 / 12.0, s.Cooldown(L, w), 12);
        // Sixty steps hold the trigger for about three seconds, longer than SpinupAfter. From then
        // on the item raises the rate from 12 to 12 * 1.3 shots per second, while the bow keeps
        // its half second.
        for (int i = 0; i < 60; i++)
        {
            Shoot(s, 100, 100);
            s.Step();
        }
        Assert.True(s.T - L.FireSince >= s.B.SpinupAfter);
        Assert.Equal(1 / (12 * 1.3), s.Cooldown(L, w), 12);
        Assert.Equal(0.5, s.Cooldown(L, s.B.W["Лук"]), 12);
    }

    [Fact]
    public void PredictShowsTheLocalShotAndSwapOnAReplica()
    {
        var c = Cfg(1);
        c.Replica = true;
        var s = new Sim(Rules, c);
        var L = s.Lanes[0];
        var z = Put(s, "полз", 100, 100);
        Assert.True(s.Predict(L, new Cmd { T = CmdType.Shoot, X = 100, Y = 120 }));
        // A predicted hit is booked as pending and leaves the real hit points at 30. The second
        // call fails because no time has passed since the first shot.
        Assert.Equal((10.0, 30.0), (z.Pend, z.Hp));
        Assert.False(s.Predict(L, new Cmd { T = CmdType.Shoot, X = 100, Y = 120 }));
        Assert.Equal(1, L.Shots);

        L.Owned.Add("Арбалет");
        // A swap is refused for the weapon already in hand, for one not owned and for a missing
        // name. A command such as Repair is let through.
        Assert.False(s.Predict(L, new Cmd { T = CmdType.Equip, S = "Лук" }));
        Assert.False(s.Predict(L, new Cmd { T = CmdType.Equip, S = "Миниган" }));
        Assert.False(s.Predict(L, new Cmd { T = CmdType.Equip }));
        Assert.True(s.Predict(L, new Cmd { T = CmdType.Equip, S = "Арбалет" }));
        Assert.Equal(("Арбалет", -1.0, -9.0), (L.InHand, L.FireSince, L.LastFire));
        Assert.True(s.Predict(L, new Cmd { T = CmdType.Repair }));
        Assert.False(s.Predict(L, new Cmd { T = CmdType.Shoot, X = double.NaN }));
    }
}
