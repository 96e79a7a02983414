/*
 * Steps a simulated round forward and checks its schedule and its endings: wave starts and
 * bonuses, the boss final, the endless cycle behind it and the result summary. Tests build a Sim
 * through the SimHelp helpers, then advance it with Step or RunUntil, or jump ahead with
 * StartFinal, StartWave or by setting fields. They compare the state with the event list. Events
 * pile up across steps, so a test that needs one step's events clears the list before calling
 * Step. Damage dealt between steps changes the round's outcome in the following Step.
 */
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>Whole rounds: the clock, the wave schedule, the finals, the endless cycle and the result.</summary>
public class SimRoundTests
{
    // A gate that outlasts every wave, so that the schedule runs to its end.
    static readonly Balance Strong = Fixture.Rules(("lane.gatePart", "1e9"));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void ARoundWithoutCommandsRunsToALossAndStops(int chapter, int lanes)
    {
        var s = New(seed: 3, chapter: chapter, lanes: lanes, form: true);
        RunUntil(s, _ => false, 5000);
        Assert.True(s.Over);
        Assert.False(s.Win);
        Assert.True(s.Gate <= 0);
        Assert.Equal(s.Wave, s.LostWave);
        var lose = Assert.Single(Of(s, EvType.Lose));
        Assert.Equal(s.LostWave, lose.Wave);
        Assert.Empty(Of(s, EvType.Win));

        // A finished round must be inert: a shot is queued and Step is called, yet the clock
        // stands still and the emptied event list stays empty.
        double t = s.T;
        s.Events.Clear();
        Shoot(s, 200, 300);
        s.Step();
        Assert.Equal(t, s.T);
        Assert.Empty(s.Events);

        // The gate may have ended below zero, but the summary reports 0. EndlessWave counts the
        // waves outlived: a loss in wave 5 gives 4, and the lower bound keeps it from going
        // negative.
        var r = s.Result();
        Assert.False(r.Win);
        Assert.Equal(s.LostWave, r.LostWave);
        Assert.Equal(0, r.Gate);
        Assert.Equal(t, r.Time);
        Assert.Equal(Math.Max(0, s.LostWave - 1), r.EndlessWave);
    }

    // Aims at the middle of the live zombie nearest the gate on lane 0.
    static void AimAtNearest(Sim s)
    {
        Zombie? best = null;
        foreach (var z in s.Zombies)
            if (z.Alive && z.Lane == 0 && z.Depth <= 600 && (best == null || z.Depth < best.Depth)) best = z;
        if (best != null) Shoot(s, best.X, best.CenterY);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AScriptedRoundIsWonOnAWeakenedFinalBoss(int chapter)
    {
        // One rule set serves all three chapters: the gate is too large to fall, and both kinds of
        // final boss get a tiny hit point figure, so the simple aiming loop can finish either.
        var b = Fixture.Rules(("lane.gatePart", "1e6"), ("matka.hp", "0.01"), ("starshiy.hp.0.v", "0.01"));
        var s = New(b, chapter: chapter, seed: 11);
        while (!s.Over && s.T < 5000)
        {
            AimAtNearest(s);
            s.Step();
        }
        Assert.True(s.Over);
        Assert.True(s.Win);
        var win = Assert.Single(Of(s, EvType.Win));
        Assert.Equal(s.Gate, win.A);
        Assert.Empty(Of(s, EvType.Lose));
        var r = s.Result();
        Assert.True(r.Win);
        Assert.Equal(0, r.LostWave);
        Assert.True(r.FinalTime > 0);
        Assert.True(r.Kills > 0);
        Assert.Equal(s.Lanes[0].Income, r.Scrap);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.07)]
    [InlineData(0.3)]
    public void TheMainWavesRunInOrderAndEachPaysItsBonusOnce(double dt)
    {
        var c = Cfg(2, seed: 5);
        c.Dt = dt;
        var s = new Sim(Strong, c);
        var starts = new List<(int Wave, double A, double T)>();
        var ends = new List<(int Wave, double Cash)>();
        double cash = 0;
        while (!s.FinalStarted && s.T < 1000)
        {
            s.Events.Clear();
            // Step advances the clock, so the time is read before it; the range check on the first
            // start below relies on that.
            double before = s.T;
            s.Step();
            foreach (var e in s.Events)
            {
                if (e.T == EvType.WaveStart) starts.Add((e.Wave, e.A, before));
                // Cash is compared with its value after the previous step, so the difference is
                // what this single step paid. Scrap from a kill in the same step would push it
                // above the bare bonus.
                if (e.T == EvType.WaveEnd) ends.Add((e.Wave, s.Lanes[0].Cash - cash));
            }
            cash = s.Lanes[0].Cash;
        }
        Assert.Equal([(2, 35.0), (3, 40.0)], starts.Select(x => (x.Wave, x.A)));
        Assert.Equal([(1, 20.0), (2, 30.0), (3, 40.0)], ends);
        // Each wave starts in the first step at or after its duration plus the pause.
        Assert.InRange(starts[0].T, 36 - 1e-6, 36 + dt + 1e-6);
        Assert.All(s.Lanes, L => Assert.Equal((90.0, 90.0), (L.Cash, L.Income)));
        Assert.Equal(s.MainW + 1, s.Wave);
        Assert.Single(Of(s, EvType.FinalStart));
    }

    [Fact]
    public void WaveBonusesPastTheListRepeatTheLastEntry()
    {
        var raw = Fixture.Raw();
        ((List<object?>)raw["bonus"]!).RemoveAt(2);
        var s = Calm(new Balance(raw));
        s.Wave = 3;
        // A wave's bonus falls due one pause before the next wave. Setting NextWaveAt to now plus
        // the pause therefore makes wave 3 pay in the very next step.
        s.NextWaveAt = s.T + s.B.Pause;
        s.Step();
        Assert.Equal(30, s.Lanes[0].Cash);
    }

    [Fact]
    public void TheBroodMotherFinalPutsOneMotherOnEveryLane()
    {
        var s = Calm(Strong, lanes: 1);
        s.Lanes[0].M_ = 1.3;
        s.StartFinal();
        Assert.Equal(s.MainW + 1, s.Wave);
        Assert.True(s.FinalStarted);
        var z = Assert.Single(s.Zombies);
        Assert.True(z.IsFinal && z.IsMatka);
        Assert.Equal(Strong.MatkaHp * Strong.KMatkaN(1) * 1.3, z.Hp, 9);
        Assert.Equal(z.Hp, z.MaxHp);
        Assert.Equal(Strong.Births * 1 * 1.3, z.Births, 12);
        Assert.Equal((Strong.MatkaSpeed, Strong.MatkaHit, 0.0, 0.0), (z.Speed, z.Gnaw, z.ScrapMul, z.XpMul));
        Assert.Equal((Strong.Body["Матка"].R, Strong.Body["Матка"].H), (z.R, z.H));
        Assert.Equal((Strong.Width * 0.5, Strong.Path), (z.X, z.Depth));
        Assert.Equal(z.Hp, s.Lanes[0].WaveHp);
        var e = Assert.Single(Of(s, EvType.FinalStart));
        Assert.Equal((s.MainW + 1, "Матка"), (e.Wave, e.S));
        Assert.False(s.SharedMatka);
    }

    [Fact]
    public void AnElderFinalTakesTheChaptersBossWithItsOwnHitPoints()
    {
        var s = Calm(Strong, lanes: 1, chapter: 1);
        // The expected hit points are 1500 times ShareMin, not 1500 times this 0.3, so a lane
        // value this low does not scale the elder directly.
        s.Lanes[0].M_ = 0.3;
        s.StartFinal();
        var z = Assert.Single(s.Zombies);
        Assert.True(z.IsFinal);
        Assert.False(z.IsMatka);
        Assert.Equal("Вожак", z.Def.Id);
        Assert.Equal(1500 * Strong.ShareMin, z.Hp, 9);
        Assert.Equal((Strong.StarshiyHit, 0.0), (z.Gnaw, z.ScrapMul));
        Assert.Equal((Strong.Body["Старший"].R, Strong.Body["Старший"].H), (z.R, z.H));
        Assert.Equal("Старший Вожак", Assert.Single(Of(s, EvType.FinalStart)).S);
        Assert.Equal(s.MainW + 1, Assert.Single(Of(s, EvType.Spawn)).Wave);
    }

    [Fact]
    public void CoOpBroodMothersShareOnePool()
    {
        var s = Calm(Strong, lanes: 2, chapter: 2);
        s.Lanes[0].M_ = 1;
        s.Lanes[1].M_ = 1.6;
        s.StartFinal();
        var ch = Strong.Chapters[2];
        // Each lane adds its own mother's hit points, scaled by 1 or 1.6, and both mothers then
        // carry the whole sum. Births are not pooled; they follow the mother's own lane.
        double a0 = Strong.HiveHp(ch, 1) * (Strong.MatkaHp * Strong.KMatkaN(2) * 1);
        double a1 = Strong.HiveHp(ch, 1.6) * (Strong.MatkaHp * Strong.KMatkaN(2) * 1.6);
        Assert.True(s.SharedMatka);
        Assert.All(s.Zombies, z => Assert.Equal((a0 + a1, a0 + a1), (z.Hp, z.MaxHp)));
        Assert.All(s.Zombies, z => Assert.Equal(Strong.Births * s.Kz * s.Lanes[z.Lane].M_ * ch.Hive, z.Births, 9));
    }

    [Fact]
    public void TheFinalEndsWhenEveryFinalBossIsDead()
    {
        var s = Calm(Strong, lanes: 2, chapter: 1);
        s.StartFinal();
        s.Damage(s.Lanes[0], s.Zombies[0], 1e9, false, Sim.SrcSkill);
        s.Step();
        Assert.False(s.Over);
        s.Damage(s.Lanes[1], s.Zombies[1], 1e9, false, Sim.SrcSkill);
        s.Step();
        Assert.True(s.Over && s.Win);
    }

    [Fact]
    public void AGateFallingInTheTickOfTheLastKillLosesTheRound()
    {
        var s = Calm(Strong);
        s.StartFinal();
        s.Damage(s.Lanes[0], s.Zombies[0], 1e12, false, Sim.SrcSkill);
        // Both endings are now due in one Step: the last boss is dead and the gate is at zero. The
        // loss must take precedence over the win.
        s.Gate = 0;
        s.Step();
        Assert.True(s.Over);
        Assert.False(s.Win);
        Assert.Empty(Of(s, EvType.Win));
        Assert.True(s.Result().LostFinal);
    }

    static void KillFinals(Sim s)
    {
        foreach (var z in s.Zombies)
            if (z.IsFinal && z.Alive) s.Damage(s.Lanes[z.Lane], z, 1e15, false, Sim.SrcSkill);
    }

    [Fact]
    public void TheEndlessCycleRunsItsWavesBetweenBroodMothers()
    {
        // With three main waves and matkaEvery at 4, the endless waves 4 to 7 run between the
        // first mother and the second.
        var b = Fixture.Rules(("lane.gatePart", "1e9"), ("endless.matkaEvery", "4"));
        var c = Cfg(1, seed: 9);
        c.Endless = true;
        var s = new Sim(b, c);
        int main = s.MainW;
        RunUntil(s, x => x.FinalStarted);
        double matka0 = s.Zombies.First(z => z.IsMatka).MaxHp;
        s.Gate = s.GateMax * 0.5;
        KillFinals(s);
        s.Events.Clear();
        s.Step();

        Assert.False(s.Over);
        Assert.False(s.FinalStarted);
        Assert.Equal((main + 1, main + 1, 1), (s.EndlessW, s.Wave, s.EndlessMatkas));
        // Healed after this step's gnawing, which takes next to nothing from so large a gate.
        Assert.InRange(s.Gate, s.GateMax * (0.5 + b.EndlessHeal) - 1e4, s.GateMax * (0.5 + b.EndlessHeal));
        Assert.Equal(main + 1, Assert.Single(Of(s, EvType.WaveStart)).Wave);
        Assert.Equal(b.Waves[main - 2].Duration, Of(s, EvType.WaveStart).Single().A);

        // The running wave was announced before the loop starts clearing events, so it has to be
        // entered by hand.
        var waves = new List<int> { s.Wave };
        var bosses = new List<(int Wave, string Id)>();
        while (!s.FinalStarted && s.T < 5000)
        {
            s.Events.Clear();
            s.Step();
            foreach (var e in s.Events)
            {
                if (e.T == EvType.WaveStart) waves.Add(e.Wave);
                // A final boss is announced by a Spawn event too, so the zombie is looked up by id
                // to leave it out. The lookup follows the step directly, while the newcomer is
                // still in the list.
                if (e.T == EvType.Spawn && s.B.Z[e.S!].Boss && !s.Zombies.First(z => z.Id == e.Id).IsFinal)
                    bosses.Add((e.Wave, e.S!));
            }
        }
        Assert.Equal(Enumerable.Range(main + 1, 4), waves);
        Assert.Equal([(main + 3, "Броненосец")], bosses);
        Assert.Equal(main + 4, s.EndlessW);
        var mother = s.Zombies.Last(z => z.IsMatka);
        Assert.Equal(matka0 * b.EndlessMatkaGrow, mother.MaxHp, 6);
        // The second mother keeps the number of the wave before her, 7. Killing her starts wave 8,
        // which the result does not count yet, since it is not outlived.
        Assert.Equal(main + 4, s.Wave);

        KillFinals(s);
        s.Step();
        Assert.False(s.Over);
        Assert.Equal((main + 5, 2), (s.EndlessW, s.EndlessMatkas));
        Assert.Equal(main + 4, s.Result().EndlessWave);
        Assert.Equal(b.TotalWaves + 5, s.ThroughWave);
    }

    [Fact]
    public void AnEndlessChapterRoundIsWonLikeAnyOther()
    {
        var c = Cfg(1, chapter: 1);
        c.Endless = true;
        var s = new Sim(Strong, c);
        Hold(s);
        s.StartFinal();
        KillFinals(s);
        s.Step();
        Assert.True(s.Over && s.Win);
    }

    [Fact]
    public void EndlessWavesReuseTheSecondToLastMainWaveAndGrow()
    {
        var s = Calm(Fixture.Rules(("endless.matkaEvery", "4")), chapter: 2);
        // This chapter has four main waves, so wave 5 is the first endless one and borrows index
        // 2. Bosses depend on the place in the cycle: the third place (wave 7) has one, the fourth
        // (wave 8) has none.
        Assert.Same(s.B.Chapters[2].Waves[2], s.WaveDefOf(5));
        Assert.Same(s.B.Chapters[2].Waves[0], s.WaveDefOf(1));
        Assert.Equal(["Броненосец"], s.BossesOf(4 + 3));
        Assert.Empty(s.BossesOf(4 + 4));
        Assert.Equal(["Громила", "Вожак"], s.BossesOf(4));
        Assert.Equal(["Вожак"], s.BossesOf(3));
        Assert.Empty(s.BossesOf(1));
    }

    [Fact]
    public void BossesOfOneWaveQueueAtOneTimeInListOrder()
    {
        var s = Calm(Strong, chapter: 2);
        s.StartWave(4);
        // 40 * 0.3 puts both bosses 12 after the wave's start. As they share one moment, ordering
        // the queue by time must leave ties in list order.
        double at = s.T + 40 * 0.3;
        var b = s.pending.Where(p => p.Def.Boss).ToList();
        Assert.Equal(["Громила", "Вожак"], b.Select(p => p.Def.Id));
        Assert.All(b, p => Assert.Equal(at, p.T));
        for (int i = 1; i < s.pending.Count; i++) Assert.True(s.pending[i - 1].T <= s.pending[i].T);

        RunUntil(s, x => x.T > at + 0.1);
        var spawned = Of(s, EvType.Spawn).Where(e => s.B.Z[e.S!].Boss).Select(e => e.S);
        Assert.Equal(["Громила", "Вожак"], spawned);
    }

    [Fact]
    public void DueSpawnsLeaveTheQueueAndAppearInTimeOrder()
    {
        var s = New(Strong, lanes: 2, seed: 4);
        int queued = s.pending.Count;
        // At 30.5 wave 1 is over, but wave 2 waits until 36, so the queue can still be compared
        // with the count taken at construction.
        RunUntil(s, x => x.T >= 30.5);
        int spawned = Of(s, EvType.Spawn).Count();
        Assert.Equal(queued, spawned);
        Assert.Equal(queued, s.pendHead);
        Assert.Equal(spawned, s.Zombies.Count);
        Assert.All(s.Zombies, z => Assert.Equal(1, z.Wave));
        // Ids follow the spawn order from 1.
        Assert.Equal(Enumerable.Range(1, spawned), s.Zombies.Select(z => z.Id));

        RunUntil(s, x => x.Wave == 2);
        Assert.Equal(0, s.pendHead);
        Assert.All(s.pending, p => Assert.Equal(2, p.Wave));
    }

    [Fact]
    public void AnEmptyCompositionEntryStillTakesItsTwoDraws()
    {
        var zero = new Sim(Fixture.Rules(("waves.0.comp.1.n", "0")), Cfg(1, seed: 21));
        var raw = Fixture.Raw();
        ((List<object?>)Fixture.At(raw, "waves.0.comp")!).RemoveAt(1);
        var gone = new Sim(new Balance(raw), Cfg(1, seed: 21));
        Assert.Equal(gone.pending.Count, zero.pending.Count);
        // Both simulations use seed 21. The entry with n = 0 queues nothing but uses up two random
        // numbers, so the simulation without it must draw twice before the streams meet. Skipping
        // those draws would shift later random results.
        gone.R.Next();
        gone.R.Next();
        Assert.Equal(gone.R.Next(), zero.R.Next());
    }

    [Fact]
    public void MoreFatReplacesCrawlersOfTheSameHitPoints()
    {
        var c = Cfg(1);
        c.FatMul = 2;
        var s = new Sim(Strong, c);
        var wd = Strong.Waves[1];
        var fat = s.FatOf(wd);
        // Doubling adds 2 fat ones of 120 hit points, 240 in all. At 30 apiece that replaces 8
        // crawlers, leaving 10 - 8 = 2.
        Assert.Equal([("полз", 10 - 2.0 * 120 / 30), ("толст", 4.0), ("плев", 2.0)], fat.Select(x => (x.Z, x.N)));
        Assert.Same(Strong.Waves[0].Comp, s.FatOf(Strong.Waves[0]));
        Assert.Same(wd.Comp, New(Strong).FatOf(wd));
    }

    [Fact]
    public void CampaignWaveNumbersCountFromTheChapter()
    {
        var s = Calm(Strong, chapter: 2);
        Assert.Equal(4, s.MainW);
        // Wave 1 here is campaign wave 4, an offset of 3. Wave 6 would give 9, but the number is
        // held at the chapter's last, 7.
        Assert.Equal((4, 7), (s.ThroughWave, s.ThroughLast));
        s.Wave = 6;
        Assert.Equal(7, s.ThroughWave);
        var free = Calm(Strong);
        Assert.Equal((1, 3), (free.ThroughWave, free.ThroughLast));
    }

    [Fact]
    public void ThePauseAndTheLiveCountsAreQueries()
    {
        var s = New(Strong, lanes: 2);
        Assert.False(s.InPause);
        RunUntil(s, x => x.T >= 30.2);
        Assert.True(s.InPause);
        Assert.Equal(s.Zombies.Count(z => z.Alive && z.Lane == 1), s.AliveOn(1));
        Assert.Equal(0, s.AliveOn(5));
        // Counts placed in AliveNet replace counting the zombie list, and a lane beyond them gives
        // 0 instead of an exception.
        s.AliveNet = [3, 4];
        Assert.Equal((3, 4, 0), (s.AliveOn(0), s.AliveOn(1), s.AliveOn(2)));
        s.StartFinal();
        Assert.False(s.InPause);
    }

    [Fact]
    public void TheResultOfARunningRoundSumsTheLanes()
    {
        var s = Calm(lanes: 2);
        var (a, b) = (s.Lanes[0], s.Lanes[1]);
        a.Casts["Щит"] = 2;
        b.Casts["Залп"] = 1;
        b.Casts["Щит"] = 1;
        (a.Kills, b.Kills, a.Income, b.Income, b.Lvl) = (3, 4, 10, 5, 6);
        (a.DmgHand, a.DmgDuty, a.DmgMerc, b.DmgSkill) = (50, 10, 25, 15);
        // The four damage figures total 100, so 25 and 15 give shares of 0.25 and 0.15. Kills,
        // scrap and casts are summed over the lanes, while the level is the highest one. A round
        // without damage must give shares of 0 and not NaN.
        var r = s.Result();
        Assert.False(r.Win);
        Assert.Equal(0, r.LostWave);
        Assert.False(r.LostFinal);
        Assert.Equal("Залп:1 Щит:3 ", r.Casts);
        Assert.Equal((7, 15.0, 6), (r.Kills, r.Scrap, r.Level));
        Assert.Equal((0.25, 0.15), (r.MercShare, r.SkillShare));
        Assert.Equal(0, r.FinalTime);
        Assert.Equal("", Calm().Result().Casts);
        Assert.Equal((0.0, 0.0), (Calm().Result().MercShare, Calm().Result().SkillShare));
    }
}
