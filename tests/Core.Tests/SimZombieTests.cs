/*
 * Checks how zombies enter a lane, move, attack the gate and die, by driving a `Sim` and reading
 * its state and events back. Tests build a simulation, place zombies with `Spawn` or `Put`, then
 * either advance time with `Step` and `Run` or call `HitGate` directly when only the damage split
 * matters. State such as `Wave`, `Cash` or `Births` is written by hand between steps, so the order
 * of writes and steps is part of each case. `Hired` prepares the mercenary cases: a mercenary
 * already up and a zombie gnawing at the gate.
 */
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>Spawning, walking, spitting, gnawing, births and calls, and damage to the gate.</summary>
public class SimZombieTests
{
    [Fact]
    public void ABossIsScaledToItsLane()
    {
        // The boss factor is the coop factor times the lane's own: 1.2 * 1.5 = 1.8, so 800 hit
        // points become 1440, and scrap and experience grow alike.
        var c = Cfg(1);
        c.N = 2;
        c.Lanes[0].M = 1.5;
        var s = new Sim(Fixture.Rules(("coop.kzA", "0.2")), c);
        Hold(s);
        Assert.Equal(1.2, s.Kz, 12);
        var z = s.Spawn(0, s.B.Z["Громила"], 1, 100, 300);
        Assert.Equal(800 * 1.8, z.Hp, 9);
        Assert.Equal(z.Hp, z.MaxHp);
        Assert.Equal((1.8, 1.8), (Math.Round(z.ScrapMul, 12), Math.Round(z.XpMul, 12)));
        // An ordinary zombie in the same lane keeps its 30 hit points and multipliers of 1.
        // `WaveHp` adds up both spawns after scaling, 1440 + 30.
        var plain = s.Spawn(0, s.B.Z["полз"], 1, 100, 300);
        Assert.Equal((30.0, 1.0, 1.0), (plain.Hp, plain.ScrapMul, plain.XpMul));
        Assert.Equal(z.Hp + 30, s.Lanes[0].WaveHp, 9);
    }

    [Fact]
    public void ASpawnAtAGivenPlaceDrawsNothingAndOneWithoutDrawsItsX()
    {
        // Twin simulations stand in for counting random draws: if the spawn in `a` had drawn
        // anything, the next number of `a` would no longer match that of the untouched `b`.
        var a = Calm();
        var b = Calm();
        var z = a.Spawn(0, a.B.Z["толст"], 2, 150, 320);
        Assert.Equal(b.R.Next(), a.R.Next());

        var e = Assert.Single(a.Events);
        Assert.Equal((EvType.Spawn, 0, z.Id, 2, 150.0, 320.0, "толст"), (e.T, e.Lane, e.Id, e.Wave, e.X, e.Y, e.S));
        Assert.Equal(a.BodyOf(a.B.Z["толст"], false, false), new BodySize(z.R, z.H));
        Assert.Equal((12.0, 12.0), (z.Speed, z.Gnaw));

        // Negative coordinates leave the place to `Spawn`. The twin repeats the expected draw by
        // hand, with 6 plus the body radius kept free at both walls, and the matching `Next`
        // afterwards shows that X was the only draw.
        var u = Calm();
        var v = Calm();
        var w = u.Spawn(0, u.B.Z["полз"], 1, -1, -1);
        double r = v.B.Body["обычный"].R;
        Assert.Equal(v.R.Range(r + 6, v.B.Width - r - 6), w.X);
        Assert.Equal(u.B.Path, w.Depth);
        Assert.Equal(v.R.Next(), u.R.Next());
    }

    [Fact]
    public void TheCallerTypeCallsRunnersAfterItsDelay()
    {
        // The two runs stop 0.1 before and 0.1 after the delay, so a call that comes early or late
        // fails. Afterwards `CallAt` is -1, and the event's `A` carries the number of runners
        // called.
        var s = Calm();
        s.Lanes[0].M_ = 1;
        var z = Put(s, "Вожак", 390, 500);
        Assert.Equal(s.B.CallDelay, z.CallAt);
        Run(s, s.B.CallDelay - 0.1);
        Assert.Empty(Of(s, EvType.Call));
        Run(s, 0.2);
        var call = Assert.Single(Of(s, EvType.Call));
        Assert.Equal(-1, z.CallAt);
        var runners = s.Zombies.Where(x => x.Def.Id == "бег").ToList();
        Assert.Equal((0, z.Id, 390.0, 500.0, (double)runners.Count), (call.Lane, call.Id, call.X, call.Y, call.A));
        Assert.Equal(4, runners.Count);
        double r = s.B.Body["обычный"].R;
        // The lower bound is 60 to the left of the caller at 390. The caller stands near the right
        // wall, so places past it are cut back to the wall limit, and the exact equality below
        // needs at least one runner to land there.
        Assert.All(runners, x => Assert.InRange(x.X, 330, s.B.Width - r - 6));
        Assert.Contains(runners, x => x.X == s.B.Width - r - 6);
        Assert.All(runners, x => Assert.Equal(s.Wave, x.Wave));
        // Called in the walk, they moved in the same step.
        Assert.All(runners, x => Assert.True(x.Depth < s.B.Path));
    }

    [Fact]
    public void ABroodMotherGivesBirthWhileWholeBirthsAreLeft()
    {
        // Each birth uses up one whole unit, so 2.5 gives two young and leaves 0.5, although the
        // run is long enough for three intervals.
        var s = Calm();
        s.StartFinal();
        var m = s.Zombies[0];
        m.Births = 2.5;
        // The mother is put outside the lane to show that the young are still placed inside it, at
        // X 20. Zero speed keeps her depth fixed for the comparison at the end.
        m.X = -50;
        m.Speed = 0;
        Run(s, s.B.BirthEvery * 3 + 1);
        var born = s.Zombies.Where(z => z.Born).ToList();
        Assert.Equal(2, born.Count);
        Assert.Equal(0.5, m.Births, 12);
        Assert.All(born, z => Assert.Equal(("полз", 20.0, s.B.BirthGnaw, s.MainW + 1), (z.Def.Id, z.X, z.Gnaw, z.Wave)));
        Assert.All(born, z => Assert.True(z.Depth < m.Depth));
    }

    [Fact]
    public void StillAndPinnedZombiesDoNotWalk()
    {
        var s = Calm();
        var still = Put(s, "полз", 100, 300);
        var pinned = s.Spawn(0, s.B.Z["полз"], 1, 200, 300);
        // The pin is a point in simulation time, not a duration: through the first second the
        // depth stays at 300, and half a second later the walk has begun.
        pinned.PinnedUntil = 1;
        Run(s, 1);
        Assert.Equal((300.0, ZState.Walk), (still.Depth, still.State));
        Assert.Equal(300, pinned.Depth);
        Run(s, 0.5);
        Assert.True(pinned.Depth < 300);
        // At speed 20 the walk of 300 takes about 15 s, so 100 s covers both the way to the gate
        // and the zombie's end there, while the still one has not moved.
        Run(s, 100);
        Assert.Equal((300.0, ZState.Walk), (still.Depth, still.State));
        Assert.Equal(ZState.Dead, pinned.State);
    }

    [Fact]
    public void AWalkerStopsAtTheGateAndGnaws()
    {
        var s = Calm();
        var z = s.Spawn(0, s.B.Z["полз"], 1, 100, 1);
        double gate = s.Gate;
        // The step that arrives only sets depth 0 and the gnawing state. Damage starts with the
        // following step, at 5 per second times `Dt`, which is why the gate is compared after each
        // step separately.
        s.Step();
        Assert.Equal((0.0, ZState.Gnaw), (z.Depth, z.State));
        Assert.Equal(gate, s.Gate);
        s.Step();
        Assert.Equal(gate - 5 * s.Cfg.Dt, s.Gate, 9);
        var e = Of(s, EvType.Gate).Last();
        Assert.Equal((0, z.Id), (e.Lane, e.Id));
        Assert.Equal(5 * s.Cfg.Dt, e.A, 12);
    }

    /// <summary>
    /// A life of 20 ends between the checks at 19.9 and 20.1 s of gnawing. Zero switches the limit
    /// off, and the boss type outlives it even when it is set.
    /// </summary>
    [Theory]
    [InlineData("полз", 20, true)]
    [InlineData("полз", 0, false)]
    [InlineData("Громила", 20, false)]
    public void OldAgeAtTheGateKillsOrdinaryZombiesOnly(string type, double life, bool dies)
    {
        var s = Calm(Fixture.Rules(("lane.gnawLife", life.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var z = s.Spawn(0, s.B.Z[type], 1, 100, 0);
        z.State = ZState.Gnaw;
        Run(s, 19.9);
        Assert.True(z.Alive);
        Run(s, 0.2);
        Assert.Equal(dies, !z.Alive);
        if (dies)
        {
            // Death by age takes the hit points to zero but is not a kill: no event, no count and
            // no cash for the lane.
            Assert.Equal(0, z.Hp);
            Assert.Empty(Of(s, EvType.Kill));
            Assert.Equal((0, 0.0), (s.Lanes[0].Kills, s.Lanes[0].Cash));
        }
    }

    [Fact]
    public void AFinalBossNeverDiesOfOldAge()
    {
        // The limit of 1 s is passed five times over. Births are set to zero so that the mother
        // gnaws without adding young to the lane.
        var s = Calm(Fixture.Rules(("lane.gnawLife", "1")));
        s.StartFinal();
        var m = s.Zombies[0];
        m.Depth = 0;
        m.State = ZState.Gnaw;
        m.Births = 0;
        Run(s, 5);
        Assert.True(m.Alive);
    }

    [Fact]
    public void ASpitterStopsAtItsStandAndSpitsWithoutMelee()
    {
        var kit = new Kit { Tark = new() { ["шипы"] = 2, ["прож"] = 3 }, Merc = "Рубака" };
        var s = Calm(kit: kit);
        var L = s.Lanes[0];
        L.Cash = 1000;
        s.Wave = 2;
        // Hiring goes through the command queue, so the mercenary is up only after the next
        // `Step`; cash and wave have to be set before it.
        Queue(s, CmdType.MercHire);
        s.Step();
        Assert.True(L.Merc.Up);
        // Starting 0.1 short of the stand, one step would carry the spitter past it, so the depth
        // must be cut to exactly `SpitStand`. The timer then starts with a full interval, longer
        // by `Prozh` for each of the three `прож` levels.
        var z = s.Spawn(0, s.B.Z["плев"], 1, 100, s.B.SpitStand + 0.1);
        s.Step();
        Assert.Equal((ZState.Spit, s.B.SpitStand), (z.State, z.Depth));
        Assert.Equal(s.B.SpitEvery + s.B.Prozh * 3, z.Timer, 12);

        double gate = s.Gate, hp = z.Hp, merc = L.Merc.Hp;
        Run(s, s.B.SpitEvery + s.B.Prozh * 3 + 0.01);
        var hit = Assert.Single(Of(s, EvType.Gate));
        // Two spike levels still cut the spit to 0.8 of its damage, but as it is no melee nothing
        // is thrown back at the spitter and the mercenary takes no share.
        Assert.Equal((1 - 0.1 * 2) * s.B.SpitDmg, hit.A, 12);
        Assert.Equal(gate - hit.A, s.Gate, 9);
        Assert.Equal((hp, merc), (z.Hp, L.Merc.Hp));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void SpikesArmourShieldAndStoicismCutGateDamage(bool shield, bool stoic)
    {
        var kit = new Kit { Tark = new() { ["шипы"] = 2, ["арм"] = 3 } };
        var s = Calm(kit: kit);
        var L = s.Lanes[0];
        var z = Put(s, "толст", 100, 0, hp: 1000);
        if (shield) (s.ShieldUntil, s.ShieldCut) = (1, 0.7);
        if (stoic) L.StoicUntil = 1;
        double gate = s.Gate;
        s.HitGate(L, 10, z, true);
        // The cuts multiply instead of adding up: 10 * 0.8 * 0.85 = 6.8, and the shield leaves 0.3
        // of that, 2.04, before stoicism.
        double c = (1 - 0.1 * 2) * (1 - 0.05 * 3) * 10;
        if (shield) c *= 1 - 0.7;
        if (stoic) c *= 1 - s.B.Lab.StoicCut;
        Assert.Equal(gate - c, s.Gate, 9);
        // Spikes give back 0.5 per level of the uncut hit, here 10, whatever armour, shield or
        // stoicism take off. It is booked to the lane as hand damage.
        Assert.Equal(1000 - 0.5 * 2 * 10, z.Hp, 9);
        Assert.Equal(10.0, Of(s, EvType.Hit).Single().A, 12);
        Assert.Equal(10.0, L.DmgHand, 12);
    }

    [Fact]
    public void TarkLevelsAndMercenaryUpgradesWrittenBetweenStepsCountFromTheNextStep()
    {
        var (s, L, z) = Hired();
        // With 0.1 hit points left the mercenary falls in this step, so later melee reaches the
        // gate undivided. The zombie's untouched hit points show that no spikes were active yet.
        L.Merc.Hp = 0.1;
        s.Step();
        Assert.Equal(1e9, z.Hp);
        Assert.Equal(MercState.Dead, L.Merc.State);

        // The lane's own profile: spikes and armour put in place after the round began.
        L.P.Tark["шипы"] = 2;
        L.P.Tark["арм"] = 3;
        double gate = s.Gate;
        s.Step();
        double melee = z.Gnaw * s.Cfg.Dt;
        Assert.Equal(1e9 - 0.5 * 2 * melee, z.Hp, 3);
        Assert.Equal(gate - (1 - 0.1 * 2) * (1 - 0.05 * 3) * melee, s.Gate, 9);

        L.MercUps.Add("стоять насмерть");
        L.Merc.State = MercState.Line;
        // The upgrade is added to a mercenary put back by hand, and the next step must already
        // honour it: a fatal share leaves 1 hit point and marks the stand as used.
        L.Merc.Hp = 1e-9;
        s.Step();
        Assert.True(L.Merc.Up);
        Assert.Equal(1, L.Merc.Hp, 9);
        Assert.True(L.StandUsed);
    }

    /// <summary>
    /// Returns a simulation whose mercenary is already in the line and a zombie set to gnaw at
    /// depth 0. The huge hit points keep the zombie alive through spikes and mercenary blows.
    /// </summary>
    static (Sim, Lane, Zombie) Hired(string merc = "Рубака", params string[] ups)
    {
        var s = Calm(kit: new Kit { Merc = merc, MercUps = ups });
        var L = s.Lanes[0];
        L.Cash = 1000;
        s.Wave = 2;
        Queue(s, CmdType.MercHire);
        s.Step();
        var z = Put(s, "толст", 100, 0, hp: 1e9);
        z.State = ZState.Gnaw;
        return (s, L, z);
    }

    [Fact]
    public void AMercenaryInTheLineHoldsItsShareAndARetreatingOneHalf()
    {
        var (s, L, z) = Hired();
        var m = L.Merc;
        double max = m.MaxHp;
        double gate = s.Gate;
        // In the line the mercenary takes 40 of 100 and the gate 60; in retreat the share halves
        // to 20 and 80. `Held` adds up over hits, and a hit whose last argument is false passes
        // the mercenary by.
        s.HitGate(L, 100, z, true);
        Assert.Equal(40, m.Held, 9);
        Assert.Equal(max - 40, m.Hp, 9);
        Assert.Equal(gate - 60, s.Gate, 9);

        m.State = MercState.Retreat;
        s.HitGate(L, 100, z, true);
        Assert.Equal(40 + 20, m.Held, 9);
        Assert.Equal(gate - 60 - 80, s.Gate, 9);

        s.HitGate(L, 100, z, false);
        Assert.Equal(60, m.Held, 9);
    }

    [Fact]
    public void AHurtMercenaryRetreatsAndAtNoHitPointsFalls()
    {
        var (s, L, z) = Hired();
        var m = L.Merc;
        m.Hp = m.MaxHp * 0.31;
        // Dividing by the 0.4 share makes the mercenary lose exactly a tenth of the maximum, from
        // 0.31 to 0.21, which crosses the retreat limit. In retreat the next share is 20, more
        // than the 1 hit point left.
        s.HitGate(L, 0.1 * m.MaxHp / 0.4, z, true);
        Assert.Equal(MercState.Retreat, m.State);
        m.Hp = 1;
        s.Events.Clear();
        s.HitGate(L, 100, z, true);
        Assert.Equal((MercState.Dead, 0.0, 1), (m.State, m.Hp, m.Deaths));
        var down = Assert.Single(Of(s, EvType.MercDown));
        Assert.Equal((0, "Рубака"), (down.Lane, down.S));
        double gate = s.Gate;
        s.HitGate(L, 100, z, true);
        Assert.Equal(gate - 100, s.Gate, 9);
    }

    [Fact]
    public void TheLastStandKeepsTheMercenaryOnceAndArmourCutsItsLoss()
    {
        var (s, L, z) = Hired("Рубака", "стоять насмерть");
        var m = L.Merc;
        m.Hp = 1;
        // A share of 40 against 1 hit point would kill, but the stand leaves 1 and sends the
        // mercenary into retreat. It works once, so the second hit is fatal.
        s.HitGate(L, 100, z, true);
        Assert.True(L.StandUsed);
        Assert.Equal((MercState.Retreat, 1.0), (m.State, m.Hp));
        s.HitGate(L, 100, z, true);
        Assert.Equal(MercState.Dead, m.State);

        var b = Fixture.Rules(("lab.mercUps.броня.cut", "0.5"));
        var t = new Sim(b, Cfg(1, kit: new Kit { Merc = "Рубака", MercUps = ["броня"] }));
        Hold(t);
        var A = t.Lanes[0];
        A.Cash = 1000;
        t.Wave = 2;
        Queue(t, CmdType.MercHire);
        t.Step();
        var y = Put(t, "толст", 100, 0, hp: 1e9);
        double max = A.Merc.MaxHp;
        // Armour of 0.5 halves what the mercenary loses, from 40 to 20, while `Held` still counts
        // the full 40 kept from the gate.
        t.HitGate(A, 100, y, true);
        Assert.Equal(max - 20, A.Merc.Hp, 9);
        Assert.Equal(40, A.Merc.Held, 9);
    }

    [Fact]
    public void ColdAndFocusSlowTheLane()
    {
        var s = Calm();
        var L = s.Lanes[0];
        // The factor multiplies speed: 1 is full pace, and cold or focus alone gives 0.5. A walker
        // of speed 20 then covers 10 per second, as the last check measures.
        Assert.Equal(1, s.SlowOf(L));
        L.ColdUntil = 1;
        Assert.Equal(0.5, s.SlowOf(L));
        L.ColdUntil = 0;
        L.FocusUntil = 1;
        Assert.Equal(0.5, s.SlowOf(L));
        var z = s.Spawn(0, s.B.Z["полз"], 1, 100, 300);
        s.Step();
        Assert.Equal(300 - 0.5 * 20 * s.Cfg.Dt, z.Depth, 9);
    }

    [Fact]
    public void BodiesFollowTheKindOfZombie()
    {
        // The flag must go into the raw rules before `Balance` is built from them. The checks run
        // from special to plain: the two arguments decide first, so even a boss type gets the
        // mother's body, then boss, heavy and ordinary.
        var raw = Fixture.Raw();
        ((OrderedDictionary<string, object?>)Fixture.At(raw, "zombies.2")!)["heavy"] = true;
        var s = Calm(new Balance(raw));
        var B = s.B;
        Assert.Equal(B.Body["Матка"], s.BodyOf(B.Z["Громила"], true, true));
        Assert.Equal(B.Body["Старший"], s.BodyOf(B.Z["полз"], true, false));
        Assert.Equal(B.Body["босс"], s.BodyOf(B.Z["Громила"], false, false));
        Assert.Equal(B.Body["толст"], s.BodyOf(B.Z["толст"], false, false));
        Assert.Equal(B.Body["обычный"], s.BodyOf(B.Z["бег"], false, false));
    }
}
