/*
 * Puts commands into a round's queue, advances the round with Step and checks what they did to the
 * lanes, the gate, the mercenary and the event list. Refusals are proven against a twin: two equal
 * rounds take one step, one of them with the command, and their Snapshot texts must match.
 * Accepted commands are checked by exact numbers that build on Round, Caster or Calm, so a change
 * to those helpers or to the rules shifts the expectations. A test that alters a modifier adds it
 * to Base and then assigns the result of Recalc to M. Times such as ReadyAt and ShieldUntil are
 * points on the round's clock, not seconds left.
 */
using System.Globalization;
using System.Text;
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>Each command's main path, its paired test, and the silent refusal of everything else.</summary>
public class SimCommandTests
{
    // Everything a command could touch, as text, so that "nothing changed" can be compared whole.
    static string Snapshot(Sim s)
    {
        var sb = new StringBuilder();
        // The invariant culture keeps the text independent of the machine's decimal separator, and
        // the R format writes doubles so that even a difference in the last bit shows.
        var inv = CultureInfo.InvariantCulture;
        sb.Append(StateHash.Text(s)).Append(inv, $"|{s.Gate:R}|{s.ShieldUntil:R}|{s.ShieldCut:R}|{s.strikes.Count}|{s.NetRejected}");
        foreach (var L in s.Lanes)
        {
            sb.Append(inv, $"|{L.InHand} {string.Join(",", L.Owned)} {string.Join(",", L.Ups)} {L.ReadyAt:R} {L.FireSince:R} {L.LastFire:R}");
            sb.Append(inv, $" {L.Cash:R} {L.Mana:R} {L.FreePoints} {string.Join(",", L.Pts)} {string.Join(",", L.SkillReady)}");
            sb.Append(inv, $" {string.Join(",", L.Casts)} {string.Join(",", L.Buys)} {L.VolleyUntil:R} {L.ColdUntil:R} {L.FocusUntil:R}");
            sb.Append(inv, $" {L.BuffUntil:R} {L.Buff:R} {L.Repaired:R} {L.TipWave:R} {L.Merc.State} {L.Merc.Hp:R} {L.SerumLeft}");
            sb.Append(inv, $" {L.SerumDrunk} {L.RageUntil:R} {L.ClarUntil:R} {L.StoicUntil:R} {L.Shots} {L.BowShots}");
            // The modifier set is written out entry by entry, so a refused command that still led
            // to a different Recalc result would be noticed.
            foreach (var e in L.M.All) sb.Append(inv, $" {e.Key}={e.Value:R}");
        }
        // Events belong to the text because a refusal has to be silent: a stray event fails the
        // comparison even when the state is equal.
        foreach (var e in s.Events) sb.Append('|').Append(e.ToString());
        return sb.ToString();
    }

    // Two lanes with a merc type, some cash and mana, in wave 1, the gate a little hurt.
    static Sim Round()
    {
        // With 500 in cash a refused purchase cannot be put down to lack of money: the crossbow
        // costs 75, so the "buy too early" case is decided by the wave. Serum = 0 is what the
        // "serum none" case relies on.
        var kit = new Kit { Merc = "Рубака", Skills = ["Щит", "Авиаудар"], Cash = 500, Serum = 0 };
        var s = Calm(lanes: 2, kit: kit);
        s.Gate = s.GateMax * 0.9;
        Put(s, "полз", 100, 100, hp: 1000);
        // Clearing the list last leaves in it just what the tested step itself emits.
        s.Events.Clear();
        return s;
    }

    /// <summary>
    /// The first value names the case for the test report; the test reads it for "repair full gate"
    /// alone, so renaming that row means changing the check there too. Rows that leave Lane out act
    /// for lane 0, which is why a tip with N = 0 is a tip to oneself.
    /// </summary>
    public static TheoryData<string, Cmd> Refused => new()
    {
        { "lane below", new Cmd { T = CmdType.Shoot, Lane = -1, X = 100, Y = 120 } },
        { "lane beyond", new Cmd { T = CmdType.Shoot, Lane = 2, X = 100, Y = 120 } },
        { "type unknown", new Cmd { T = (CmdType)42 } },
        { "shot NaN", new Cmd { T = CmdType.Shoot, X = double.NaN, Y = 120 } },
        { "shot infinite", new Cmd { T = CmdType.Shoot, X = 100, Y = double.PositiveInfinity } },
        { "equip in hand", new Cmd { T = CmdType.Equip, S = "Лук" } },
        { "equip not owned", new Cmd { T = CmdType.Equip, S = "Арбалет" } },
        { "equip null", new Cmd { T = CmdType.Equip } },
        { "equip empty", new Cmd { T = CmdType.Equip, S = "" } },
        { "buy unknown", new Cmd { T = CmdType.Buy, S = "Пушка", N = -1 } },
        { "buy null", new Cmd { T = CmdType.Buy, N = -1 } },
        { "buy owned", new Cmd { T = CmdType.Buy, S = "Лук", N = -1 } },
        { "buy too early", new Cmd { T = CmdType.Buy, S = "Арбалет", N = -1 } },
        { "buy skipped level", new Cmd { T = CmdType.Buy, S = "Лук", N = 2 } },
        { "buy upgrade not owned", new Cmd { T = CmdType.Buy, S = "Миниган", N = 1 } },
        { "buy extreme level", new Cmd { T = CmdType.Buy, S = "Лук", N = int.MaxValue } },
        { "point none free", new Cmd { T = CmdType.Point, S = "сила" } },
        { "skill not owned", new Cmd { T = CmdType.Skill, S = "Холод" } },
        { "skill unknown", new Cmd { T = CmdType.Skill, S = "Молния" } },
        { "skill null", new Cmd { T = CmdType.Skill } },
        { "skill NaN", new Cmd { T = CmdType.Skill, S = "Щит", X = double.NaN } },
        { "revive not dead", new Cmd { T = CmdType.MercRevive } },
        { "hire in wave 1", new Cmd { T = CmdType.MercHire } },
        { "tip self", new Cmd { T = CmdType.Tip, N = 0 } },
        { "tip below", new Cmd { T = CmdType.Tip, N = -1 } },
        { "tip beyond", new Cmd { T = CmdType.Tip, N = 2 } },
        { "serum none", new Cmd { T = CmdType.Serum, S = "Ярость" } },
        { "repair full gate", new Cmd { T = CmdType.Repair, Lane = 1, N = 1 } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedCommandChangesNothingAndEmitsNothing(string what, Cmd c)
    {
        // A snapshot taken before the step would not do, since a step changes the state by itself,
        // for example through mana regeneration. The second round takes the same step without the
        // command and shows what that change should be.
        var a = Round();
        var b = Round();
        // Both rounds get the full gate; setting it in one alone would make the snapshots differ
        // for a reason that has nothing to do with the command.
        if (what == "repair full gate") a.Gate = b.Gate = a.GateMax;
        a.Commands.Enqueue(c);
        a.Step();
        b.Step();
        Assert.Equal(Snapshot(b), Snapshot(a));
        // A refused command is still taken off the queue, so it cannot come back and succeed in a
        // later step.
        Assert.Empty(a.Commands);
    }

    [Fact]
    public void EquippingCostsTheSwapOverheadAndRestartsTheBurst()
    {
        // LastFire and FireSince are first set to 0 so that the swap's reset to -9 and -1 is
        // visible. The swap happens at T = 0, hence ReadyAt is 0 + 0.3.
        var s = Round();
        var L = s.Lanes[0];
        L.Owned.Add("Арбалет");
        L.LastFire = 0;
        L.FireSince = 0;
        Queue(s, CmdType.Equip, id: "Арбалет");
        s.Step();
        Assert.Equal(("Арбалет", 0.3, -1.0, -9.0), (L.InHand, L.ReadyAt, L.FireSince, L.LastFire));
        // No event of its own; the bow, now idle, fires on duty.
        Assert.All(s.Events, e => Assert.Equal(EvType.Hit, e.T));
        // A weapon that is busy for longer than the swap keeps its wait: the second swap would be
        // over well before 5, and ReadyAt stays 5. Changing weapons is therefore no way to shorten
        // a reload.
        L.ReadyAt = 5;
        Queue(s, CmdType.Equip, id: "Лук");
        s.Step();
        Assert.Equal(5, L.ReadyAt);
    }

    [Fact]
    public void BuyingAWeaponOrAnUpgradePaysLogsAndLeavesTheHandAlone()
    {
        // Commands of one step run in queue order, each seeing the result of the one before. The
        // crossbow's upgrade is accepted because the crossbow itself was bought just ahead of it;
        // swapped, the upgrade would meet a weapon not yet owned.
        var s = Round();
        var L = s.Lanes[0];
        s.Wave = 2;
        Assert.True(s.CanBuy(L, "Арбалет", -1, out int price));
        Assert.Equal(75, price);
        Queue(s, CmdType.Buy, id: "Арбалет", n: -1);
        Queue(s, CmdType.Buy, id: "Арбалет", n: 1);
        Queue(s, CmdType.Buy, id: "Лук", n: 1);
        s.Step();
        Assert.Equal(["Лук", "Арбалет"], L.Owned);
        Assert.Equal((1, 1), (L.Up("Арбалет"), L.Up("Лук")));
        Assert.Equal("Лук", L.InHand);
        // The crossbow takes 75, its first level 37 and the bow's first level 30, which leaves 358
        // of the 500.
        Assert.Equal(500 - 75 - 37 - 30, L.Cash);
        Assert.Equal(["в2:Арбалет", "в2:Арбалет+1", "в2:Лук+1"], L.Buys);
        var ev = Of(s, EvType.Bought).ToList();
        // In the event, A is -1 for the weapon itself and otherwise the level bought, the same
        // convention as N in the command.
        Assert.Equal([(-1.0, "Арбалет"), (1.0, "Арбалет"), (1.0, "Лук")], ev.Select(e => (e.A, e.S!)));
        Assert.All(ev, e => Assert.Equal((0, 2), (e.Lane, e.Wave)));

        // The price tells two refusals apart. In wave 2 the minigun is not on sale yet and the
        // price comes back as 0; in wave 3 it is on sale for 200, and 100 in cash is what stops
        // the purchase.
        L.Cash = 100;
        Assert.False(s.CanBuy(L, "Миниган", -1, out price));
        Assert.Equal(0, price);
        s.Wave = 3;
        Assert.False(s.CanBuy(L, "Миниган", -1, out price));
        Assert.Equal(200, price);
        // Levels 2 and 3 cost 60 together and bring the cash from 100 to 40. The fourth level is
        // refused, so neither the level nor the cash moves further.
        Queue(s, CmdType.Buy, id: "Лук", n: 2);
        Queue(s, CmdType.Buy, id: "Лук", n: 3);
        Queue(s, CmdType.Buy, id: "Лук", n: 4);
        s.Step();
        Assert.Equal(3, L.Up("Лук"));
        Assert.Equal(40, L.Cash);
    }

    [Fact]
    public void AfterTheFinalHasStartedEveryWeaponCanBeBought()
    {
        var s = Round();
        var L = s.Lanes[0];
        Assert.False(s.CanBuy(L, "Миниган", -1, out _));
        s.StartFinal();
        // The wave is put back to 1 after the final has begun, so that the final itself, and not a
        // high wave number, must be what opens the shop.
        s.Wave = 1;
        Assert.True(s.CanBuy(L, "Миниган", -1, out _));
    }

    [Fact]
    public void ARepairFillsTheGateAtMostAndStillCostsAWholeChunk()
    {
        var s = Round();
        var L = s.Lanes[0];
        // The gate stands exactly on the threshold, and that is not yet low enough: a repair needs
        // the gate strictly below it.
        s.Gate = s.B.RepairBelow * s.GateMax;
        Assert.False(s.CanRepair(L));
        // The modifier makes one repair worth 25 * (1 + 40) = 1025. The first of three commands
        // fills the gate and the other two are refused, so one chunk of 25 is paid. Repaired and
        // the event carry the full 1025, while the gate itself stops at GateMax.
        L.Base.Add("rep", 40);
        L.M = s.Recalc(L);
        s.Gate = s.GateMax * 0.6;
        for (int i = 0; i < 3; i++) Queue(s, CmdType.Repair);
        s.Step();
        Assert.Equal(s.GateMax, s.Gate);
        Assert.Equal(25 * 41, L.Repaired);
        Assert.Equal((475.0, 25.0), (L.Cash, L.RepairSpentWave));
        Assert.Equal(25 * 41, Assert.Single(Of(s, EvType.Repair)).A);
    }

    [Fact]
    public void RepairsStopAtTheWavesCapUntilTheNextWave()
    {
        var s = Round();
        var L = s.Lanes[0];
        // The gate starts very low so that it stays repairable throughout and the spending cap is
        // what ends the repairs. At 25 a chunk, eight of the ten commands reach the cap of 200,
        // and the gate rises from 10 to 210.
        s.Gate = 10;
        for (int i = 0; i < 10; i++) Queue(s, CmdType.Repair);
        s.Step();
        Assert.Equal(200, L.RepairSpentWave);
        Assert.Equal(500 - 200, L.Cash);
        Assert.Equal(8, Of(s, EvType.Repair).Count());
        Assert.All(Of(s, EvType.Repair), e => Assert.Equal((0, 25.0), (e.Lane, e.A)));
        Assert.Equal(210, s.Gate, 9);
        Assert.False(s.CanRepair(L));
        // Starting a wave resets what was spent on repairs, so the same lane may repair again
        // although nothing else about it changed.
        s.StartWave(2);
        Assert.True(s.CanRepair(L));
    }

    [Fact]
    public void AFreePointGoesToItsStatAndRecalculates()
    {
        var s = Round();
        var L = s.Lanes[0];
        // One free point meets three commands. The first names a stat that does not take it, so
        // the point is still there for the second; the third finds none left. The 0.05 in M shows
        // that the modifiers were recalculated within the step.
        L.FreePoints = 1;
        Queue(s, CmdType.Point, id: "удача");
        Queue(s, CmdType.Point, id: "сила");
        Queue(s, CmdType.Point, id: "сила");
        s.Step();
        Assert.Equal((0, 1), (L.FreePoints, L.Pts["сила"]));
        Assert.Equal(0.05, L.M["dm"], 12);
    }

    /// <summary>
    /// Gives both lanes 100 mana, enough for the casts below, so that a refused cast points to
    /// ownership, cooldown or wave.
    /// </summary>
    static Sim Caster(params string[] skills)
    {
        var s = Calm(lanes: 2, kit: new Kit { Skills = skills, Merc = "Рубака" });
        foreach (var L in s.Lanes) L.Mana = 100;
        return s;
    }

    [Fact]
    public void ACastPaysManaStartsItsCooldownAndCounts()
    {
        var s = Caster("Залп");
        var L = s.Lanes[0];
        Assert.True(s.CanSkill(L, "Залп"));
        Queue(s, CmdType.Skill, id: "Залп", x: 3, y: 4);
        s.Step();
        // The cast costs 40, and the same step regenerates 4 mana a second for its 0.05 s, so the
        // lane ends at 60.2.
        Assert.Equal(100 - 40 + s.Cfg.Dt * 4, L.Mana, 9);
        // The cooldown is stored as the time at which the skill is ready again: cast at 0 plus 30.
        // SkillCdLeft subtracts the present time, which has already moved on by one step.
        Assert.Equal(30, L.SkillReady["Залп"]);
        Assert.Equal(30 - s.T, s.SkillCdLeft(L, "Залп"), 9);
        Assert.Equal(1, L.Casts["Залп"]);
        Assert.Equal((4.0, 1.0), (L.VolleyUntil, L.VolleyPw));
        var e = Assert.Single(Of(s, EvType.Skill));
        Assert.Equal((0, 3.0, 4.0, 30.0, "Залп"), (e.Lane, e.X, e.Y, e.A, e.S));
        Assert.False(s.CanSkill(L, "Залп"));
        // A skill the lane does not own, and even null, reports 0 seconds left. A zero here does
        // not mean that the skill can be cast; CanSkill decides that.
        Assert.Equal(0, s.SkillCdLeft(L, "Щит"));
        Assert.Equal(0, s.SkillCdLeft(L, null));

        // Readiness allows for rounding: a cooldown ending 5e-10 after the present counts as over.
        // The allowance is tiny, as mana that is 2e-9 short of the price is already refused.
        L.SkillReady["Залп"] = s.T + 5e-10;
        Assert.True(s.CanSkill(L, "Залп"));
        L.Mana = 40 - 2e-9;
        Assert.False(s.CanSkill(L, "Залп"));
    }

    [Fact]
    public void CooldownCutsLeaveAFifthAndFocusComesWithAnySkill()
    {
        var s = Caster("Залп");
        var L = s.Lanes[0];
        // A cut of 0.9 would leave a tenth of each cooldown, but a fifth is the floor: 30 becomes
        // 6 and 20 becomes 4.
        L.Base.Add("cd", -0.9);
        L.M = s.Recalc(L);
        Assert.True(s.HasSkill(L, "Фокус"));
        Assert.False(s.HasSkill(L, "Щит"));
        Queue(s, CmdType.Skill, id: "Залп");
        Queue(s, CmdType.Skill, id: "Фокус");
        s.Step();
        Assert.Equal(30 * 0.2, L.SkillReady["Залп"], 12);
        Assert.Equal(20 * 0.2, L.SkillReady["Фокус"], 12);
        Assert.Equal(5, L.FocusUntil);

        var none = Caster();
        Assert.False(none.HasSkill(none.Lanes[0], "Фокус"));
        // Under this profile the focus has no cooldown at all: its ready time equals the moment of
        // the cast, which is 0.
        var free = Calm(profile: "мастер");
        free.Lanes[0].Mana = 100;
        Queue(free, CmdType.Skill, id: "Фокус");
        free.Step();
        Assert.Equal(0, free.Lanes[0].SkillReady["Фокус"]);
    }

    [Fact]
    public void SkillsWaitForTheKitsWaveUnlessTheFinalHasStarted()
    {
        var s = Calm(kit: new Kit { Skills = ["Щит"], SkillFromWave = 2 });
        var L = s.Lanes[0];
        Assert.False(s.CanSkill(L, "Щит"));
        s.Wave = 2;
        Assert.True(s.CanSkill(L, "Щит"));
        s.StartFinal();
        // With the wave back at 1, below the kit's SkillFromWave of 2, the running final is the
        // reason left for the skill to be allowed. The end of the round then overrides even that.
        s.Wave = 1;
        Assert.True(s.CanSkill(L, "Щит"));
        s.Over = true;
        Assert.False(s.CanSkill(L, "Щит"));
    }

    [Fact]
    public void AShieldNeverLowersARunningCut()
    {
        var s = Caster("Щит");
        var (a, b) = (s.Lanes[0], s.Lanes[1]);
        Queue(s, CmdType.Skill, id: "Щит");
        s.Step();
        Assert.Equal((8.0, 0.7), (s.ShieldUntil, s.ShieldCut));
        // Skill power of 0.5 makes the second lane's shield worth 0.7 * 0.5 = 0.35. Cast while the
        // stronger one runs, it renews the time to t + 8 but leaves the cut at 0.7.
        b.Base.Add("sp", -0.5);
        b.M = s.Recalc(b);
        Run(s, 1);
        Queue(s, CmdType.Skill, lane: 1, id: "Щит");
        // The time is read before the step because the cast counts from the step's start, and Step
        // moves the clock on.
        double t = s.T;
        s.Step();
        Assert.Equal((t + 8, 0.7), (s.ShieldUntil, s.ShieldCut));
        // Double power would give 1.4, which is more than all damage; the cut is limited to 0.8.
        // The cooldown and mana are reset by hand so that the lane can cast a second time.
        a.Base.Add("sp", 1);
        a.M = s.Recalc(a);
        a.SkillReady.Clear();
        a.Mana = 100;
        Queue(s, CmdType.Skill, id: "Щит");
        s.Step();
        Assert.Equal(0.8, s.ShieldCut);

        // Once the earlier shield has run out its cut no longer counts, so the weak shield now
        // sets its own 0.35.
        s.ShieldUntil = 0;
        b.SkillReady.Clear();
        b.Mana = 100;
        Queue(s, CmdType.Skill, lane: 1, id: "Щит");
        s.Step();
        Assert.Equal(0.35, s.ShieldCut, 12);
    }

    [Fact]
    public void AnAirstrikeFallsAfterItsDelayAndSharesItsDamageBeforeArmour()
    {
        var s = Caster("Авиаудар");
        var zs = new[] { Put(s, "полз", 100, 100, hp: 1e4), Put(s, "полз", 130, 100, hp: 1e4),
            Put(s, "Броненосец", 100, 150, hp: 1e4), Put(s, "полз", 100, 140, hp: 1e4) };
        var far = Put(s, "полз", 300, 400, hp: 1e4);
        var other = Put(s, "полз", 100, 100, hp: 1e4, lane: 1);
        Queue(s, CmdType.Skill, id: "Авиаудар", x: 100, y: 120);
        s.Step();
        Assert.Single(s.strikes);
        // The strike falls 2 s after the cast. One step and 1.9 s reach about 1.95, when nobody is
        // hurt yet; the further 0.2 s passes the moment.
        Run(s, 1.9);
        Assert.All(zs, z => Assert.Equal(1e4, z.Hp));
        s.Events.Clear();
        Run(s, 0.2);
        Assert.Empty(s.strikes);
        // The strike's own event precedes the hits it causes, and its A holds the number of
        // zombies struck.
        var strike = s.Events[0];
        Assert.Equal((EvType.Strike, 0, 100.0, 120.0, 4.0), (strike.T, strike.Lane, strike.X, strike.Y, strike.A));
        // Four zombies are in range and each gets an equal 75. Armour is applied afterwards, so
        // the armoured one loses 52.5 and the part it resisted is not handed to the others. The
        // distant zombie and the one in the other lane are spared.
        Assert.Equal([1e4 - 75, 1e4 - 75, 1e4 - 75 * 0.7, 1e4 - 75], zs.Select(z => z.Hp));
        Assert.Equal((1e4, 1e4), (far.Hp, other.Hp));
        Assert.Equal(75 * 3 + 52.5, s.Lanes[0].DmgSkill, 9);

        // A strike on empty ground still comes down and reports 0 targets.
        var empty = Caster("Авиаудар");
        Queue(empty, CmdType.Skill, id: "Авиаудар", x: 100, y: 120);
        Run(empty, 2.1);
        Assert.Equal(0.0, Assert.Single(Of(empty, EvType.Strike)).A);
    }

    [Fact]
    public void ColdLastsBySkillPower()
    {
        var s = Caster("Холод");
        var L = s.Lanes[0];
        L.Base.Add("sp", 0.5);
        L.M = s.Recalc(L);
        Assert.Equal(1.5, s.SkillPower(L));
        Queue(s, CmdType.Skill, id: "Холод");
        s.Step();
        Assert.Equal(1.5 * 6, L.ColdUntil, 12);
    }

    /// <summary>
    /// N names the lane to help. The caster's own lane, a negative number and a lane that does not
    /// exist all fall back to the caster. A wounded mercenary in the caster's lane comes before
    /// that fallback: it is healed in full and no buff is given.
    /// </summary>
    [Theory]
    [InlineData(1, "ally")]
    [InlineData(0, "self")]
    [InlineData(-1, "self")]
    [InlineData(7, "self")]
    [InlineData(-1, "heal")]
    public void TheShoulderHelpsAnAllyOrHealsOrBuffsTheCaster(int ally, string what)
    {
        var s = Caster("Плечо");
        var L = s.Lanes[0];
        if (what == "heal")
        {
            // Hiring needs a later wave than the first and takes effect in a step, so it has to be
            // finished before the mercenary's health can be halved.
            L.Cash = 1000;
            s.Wave = 2;
            Queue(s, CmdType.MercHire);
            s.Step();
            L.Merc.Hp = 0.5 * L.Merc.MaxHp;
        }
        Queue(s, CmdType.Skill, id: "Плечо", n: ally);
        double t = s.T;
        s.Step();
        switch (what)
        {
            case "ally":
                Assert.Equal((t + 8, 0.2), (s.Lanes[1].BuffUntil, s.Lanes[1].Buff));
                Assert.Equal(0, L.Buff);
                break;
            case "self":
                Assert.Equal((t + 8, 0.2), (L.BuffUntil, L.Buff));
                break;
            default:
                Assert.Equal(L.Merc.MaxHp, L.Merc.Hp);
                Assert.Equal(0, L.Buff);
                break;
        }
    }

    [Fact]
    public void AMercenaryIsHiredOnceFromItsWaveAndRevivedOnlyInAPause()
    {
        var s = Calm(kit: new Kit { Merc = "Рубака", MercLvl = 3 });
        var L = s.Lanes[0];
        L.Cash = 500;
        Assert.False(s.CanHire(L));
        s.Wave = 2;
        Assert.True(s.CanHire(L));
        // Two hire commands in one step cost 100 once, since the second finds the mercenary
        // already there. Level 3 gives 1 + 0.08 * 2 = 1.16, so the health is 600 * 1.16 = 696.
        Queue(s, CmdType.MercHire);
        Queue(s, CmdType.MercHire);
        s.Step();
        var m = L.Merc;
        Assert.Equal((MercState.Line, 3), (m.State, m.Lvl));
        Assert.Equal(1 + 0.08 * 2, m.Mul, 12);
        Assert.Equal(600 * m.Mul, m.MaxHp, 9);
        Assert.Equal(400, L.Cash);
        Assert.Equal(["в2:наёмник"], L.Buys);
        var hired = Assert.Single(Of(s, EvType.MercHired));
        Assert.Equal((0, m.MaxHp, "Рубака"), (hired.Lane, hired.A, hired.S));

        // A dead mercenary can be revived but not hired anew. Revival also needs a next wave that
        // is still to come, which setting NextWaveAt ahead of the clock provides; it costs 60 and
        // restores full health.
        m.State = MercState.Dead;
        m.Hp = 0;
        Assert.False(s.CanHire(L));
        Assert.False(s.CanRevive(L));
        s.NextWaveAt = s.T + 1;
        Assert.True(s.CanRevive(L));
        Queue(s, CmdType.MercRevive);
        s.Step();
        Assert.Equal((MercState.Line, m.MaxHp, 340.0), (m.State, m.Hp, L.Cash));
        Assert.Equal(m.MaxHp, Assert.Single(Of(s, EvType.MercUp)).A);
        m.State = MercState.Dead;
        s.StartFinal();
        Assert.False(s.CanRevive(L));

        var none = Calm();
        none.Wave = 2;
        none.Lanes[0].Cash = 500;
        Assert.False(none.CanHire(none.Lanes[0]));
    }

    [Fact]
    public void AFighterStrikesTheNearestWithinItsShareOfTheWave()
    {
        var s = Calm(kit: new Kit { Merc = "Огнемётчик" });
        var L = s.Lanes[0];
        L.Cash = 500;
        s.Wave = 2;
        Queue(s, CmdType.MercHire);
        s.Step();
        var zs = new[] { Put(s, "полз", 100, 50, hp: 1e4), Put(s, "полз", 100, 20, hp: 1e4),
            Put(s, "Броненосец", 100, 80, hp: 1e4), Put(s, "полз", 100, 110, hp: 1e4), Put(s, "полз", 100, 130, hp: 1e4) };
        // So large a WaveHp keeps the share limit out of the way, and RunUntil stops at the first
        // blow. The blow of 7 lands on the three zombies with the smallest Y. Dealt and MercWave
        // count 3 * 7 = 21 before armour, although the armoured one lost just 4.9.
        L.WaveHp = 1e6;
        L.MercWave = 0;
        RunUntil(s, x => L.Merc.Dealt > 0);
        double blow = 14 * 1 * 0.5;
        Assert.Equal([1e4 - blow, 1e4 - blow, 1e4 - blow * 0.7, 1e4, 1e4], zs.Select(z => z.Hp));
        Assert.Equal(3 * blow, L.Merc.Dealt, 9);
        Assert.Equal(3 * blow, L.MercWave, 9);

        // Now the share is 0.2 * 50 = 10, less than the 21 of a single blow, so the limit cuts in
        // during the first one and holds for the rest of the 10 s.
        L.WaveHp = 50;
        L.MercWave = 0;
        L.Merc.Dealt = 0;
        Run(s, 10);
        Assert.Equal(0.2 * 50, L.MercWave, 9);
        Assert.Equal(0.2 * 50, L.Merc.Dealt, 9);
    }

    [Fact]
    public void AMedicHealsTheGateInsteadOfFighting()
    {
        var s = Calm(kit: new Kit { Merc = "Медик" });
        var L = s.Lanes[0];
        L.Cash = 500;
        s.Wave = 2;
        Queue(s, CmdType.MercHire);
        s.Step();
        // The zombie stands where a fighter would strike it, so its untouched health shows that
        // the medic does not fight. The gate is at half to leave room for healing.
        var z = Put(s, "полз", 100, 50, hp: 1e4);
        s.Gate = s.GateMax * 0.5;
        Run(s, 2);
        Assert.Equal(1e4, z.Hp);
        Assert.Equal(0.5, L.MedicWave, 9);
        Assert.Equal(s.GateMax * 0.5 + 0.5, s.Gate, 9);
        Assert.Equal(0.5, L.Merc.Healed, 9);
    }

    [Theory]
    [InlineData("Ярость")]
    [InlineData("Ясность")]
    [InlineData("Стойкость")]
    [InlineData("Зелье")]
    public void ASerumIsDrunkOncePerRound(string type)
    {
        var s = Calm(kit: new Kit { Serum = 2, SerumType = type });
        var L = s.Lanes[0];
        L.Mana = 40;
        // A cooldown is set by hand so that the clarity serum's effect on it can be measured.
        L.SkillReady["Залп"] = 10;
        // The last type is not a working serum: nothing is drunk and the lane keeps its one dose.
        // That dose is one although the kit holds 2, as a round hands out a single one.
        bool works = type != "Зелье";
        Assert.Equal(works, s.CanSerum(L));
        Queue(s, CmdType.Serum);
        Queue(s, CmdType.Serum);
        s.Step();
        Assert.Equal(works, L.SerumDrunk);
        if (!works)
        {
            Assert.Equal(1, L.SerumLeft);
            return;
        }
        Assert.Equal(0, L.SerumLeft);
        // Drinking costs 25 mana. Clarity gives 50 back, so it ends at 65.2 and the others at
        // 15.2, regeneration of 0.2 included.
        double mana = 40 - 25 + (type == "Ясность" ? 50 : 0) + s.Cfg.Dt * 4;
        Assert.Equal(mana, L.Mana, 9);
        Assert.Equal(type == "Ярость" ? 10 : 0, L.RageUntil, 9);
        Assert.Equal(type == "Ясность" ? 4 : 0, L.ClarUntil, 9);
        Assert.Equal(type == "Стойкость" ? 30 : 0, L.StoicUntil, 9);
        // Clarity speeds every cooldown up while it lasts, already in the step of the drink.
        Assert.Equal(type == "Ясность" ? 10 - 0.05 * 2 : 10, L.SkillReady["Залп"], 9);
        Assert.False(s.CanSerum(L));
    }

    [Fact]
    public void TipsPayThePriceAndGiveTheBaseUpToTheWavesCap()
    {
        var s = Calm(lanes: 2);
        var (a, b) = (s.Lanes[0], s.Lanes[1]);
        a.Cash = 1000;
        // The modifier raises the giver's price from 20 to 25, yet the receiver still gets 20. The
        // cap of 300 counts what is received: 300 / 20 = 15 tips pass and five are refused, with
        // 625 in cash left over.
        a.Base.Add("tip", 5);
        a.M = s.Recalc(a);
        Assert.Equal(25, s.TipPrice(a));
        for (int i = 0; i < 20; i++) Queue(s, CmdType.Tip, n: 1);
        s.Step();
        Assert.Equal(15, Of(s, EvType.Tip).Count());
        Assert.Equal((1000 - 15 * 25.0, 300.0, 300.0, 300.0), (a.Cash, a.TipWave, b.Cash, b.Income));
        var e = Of(s, EvType.Tip).First();
        Assert.Equal((0, 1, 20.0), (e.Lane, e.Id, e.A));
        Assert.False(s.CanTip(a, 1));
        s.StartWave(2);
        Assert.True(s.CanTip(a, 1));
        s.Over = true;
        Assert.False(s.CanTip(a, 1));
        // A modifier that would push the price below zero is held at 0, so a tip cannot pay its
        // giver.
        a.Base.Add("tip", -100);
        a.M = s.Recalc(a);
        Assert.Equal(0, s.TipPrice(a));
    }

    [Fact]
    public void ItemsMayLowerTheAlarmThreshold()
    {
        // A base of 5.7 is rounded down to 5. The helmet's 2 replaces the base and is not
        // subtracted from it, which would have given 3.
        var b = Fixture.Rules(("items.alarmBase", "5.7"), ("items.list.Каска сапёра.flat.alarm", "2"));
        Assert.Equal(5, Calm(b).AlarmOf(Calm(b).Lanes[0]));
        var s = Calm(b, kit: new Kit { Items = [new ItemInst("Цепь", 0), new ItemInst("Каска сапёра", 0)] });
        Assert.Equal(2, s.AlarmOf(s.Lanes[0]));
    }

    [Fact]
    public void ManaRegeneratesAndKitTopUpsWaitUntilTheyFitWhole()
    {
        var kit = new Kit { GateKit = 200, Mana = 50 };
        var s = Calm(kit: kit);
        var L = s.Lanes[0];
        // Gate and mana are full at first, so both supplies stay untouched. Later the gate lacks
        // 250 and takes the whole 200, and mana has room for the whole 50 on top of its
        // regeneration.
        s.Step();
        Assert.Equal((200.0, 50.0), (L.GateKit, L.ManaKit));
        Assert.Equal(s.ManaMaxOf(L), L.Mana);
        s.Gate = s.GateMax - 250;
        L.Mana = 40;
        s.Step();
        Assert.Equal((0.0, 0.0), (L.GateKit, L.ManaKit));
        Assert.Equal(s.GateMax - 50, s.Gate);
        Assert.Equal(40 + 0.05 * 4 + 50, L.Mana, 9);
    }
}
