/*
 * Checks what a Sim looks like once its constructor has applied profile, kit and overrides to the
 * lanes, and how modifiers, experience and the event list behave afterwards. Setup tests compare
 * lane fields with the rules and prove the number of random draws by running a second Rng with the
 * same seed beside the simulation. Later tests change a lane's inputs and call Recalc, GainXp,
 * TeamXp, Emit or Post directly, without stepping the clock. Rule changes are made on a separate
 * rule set, and the shared Rules must come through unchanged.
 */
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

public class SimSetupTests
{
    /// <summary>
    /// A replica starts no wave, so the constructor's wave setup draws no random numbers. That
    /// leaves the generator exactly where the form draws left it, which the tests below compare.
    /// </summary>
    static RoundConfig Replica(int lanes, bool form, ulong seed = 7)
    {
        var c = Cfg(lanes, seed, form: form);
        c.Replica = true;
        return c;
    }

    [Fact]
    public void WithoutFormTheConstructorDrawsNothingAndKeepsTheProfileFigures()
    {
        var s = new Sim(Rules, Replica(2, form: false));
        var p = Rules.Profiles["новичок"];
        Assert.All(s.Lanes, L => Assert.Equal((p.Acc, p.Hsr), (L.Acc, L.Hsr)));
        Assert.Equal(new Rng(7).Next(), s.R.Next());
    }

    [Fact]
    public void FormDrawsTwoGaussPerLaneInLaneOrderBeforeAnythingElse()
    {
        var s = new Sim(Rules, Replica(2, form: true));
        // This generator repeats the constructor's draws: accuracy, then head share, lane by lane,
        // clamped to 0.4-0.97 and 0-0.8. The equal Next at the end shows that nothing else was
        // drawn.
        var r = new Rng(7);
        var p = Rules.Profiles["новичок"];
        foreach (var L in s.Lanes)
        {
            Assert.Equal(Math.Min(0.97, Math.Max(0.4, r.Gauss(p.Acc, Rules.FormSd))), L.Acc);
            Assert.Equal(Math.Min(0.8, Math.Max(0, r.Gauss(p.Hsr, Rules.FormSd))), L.Hsr);
        }
        Assert.Equal(r.Next(), s.R.Next());
    }

    [Fact]
    public void FarOutFormIsClamped()
    {
        // A spread of 5 is huge beside ranges less than 1 wide, so most draws land outside them.
        // Finding the exact limits among 60 seeds shows that values are clamped and not drawn
        // again.
        var b = Fixture.Rules(("player.formSd", "5"));
        var acc = new List<double>();
        var hsr = new List<double>();
        for (ulong seed = 0; seed < 60; seed++)
        {
            var c = Cfg(1, seed, form: true);
            c.Replica = true;
            var L = new Sim(b, c).Lanes[0];
            acc.Add(L.Acc);
            hsr.Add(L.Hsr);
        }
        Assert.All(acc, a => Assert.InRange(a, 0.4, 0.97));
        Assert.All(hsr, h => Assert.InRange(h, 0, 0.8));
        Assert.Contains(0.4, acc);
        Assert.Contains(0.97, acc);
        Assert.Contains(0.8, hsr);
    }

    [Fact]
    public void EverySeatAddsItsGateAndTheGateStartsFull()
    {
        var s = New(lanes: 2, profile: "средний");
        // One seat gives 1000 * (0.08 * 2 + 1) = 1160, so two seats make a gate of 2320.
        double one = Rules.GateOf(Rules.Profiles["средний"]);
        Assert.Equal(1000 * (0.08 * 2 + 1), one, 9);
        Assert.Equal(2 * one, s.GateMax, 9);
        Assert.Equal(s.GateMax, s.Gate);
        Assert.All(s.Lanes, L => Assert.Equal(["Лук"], L.Owned));
        Assert.All(s.Lanes, L => Assert.Equal("Лук", L.InHand));
        Assert.Equal(s.Lanes[0].M.d, s.Recalc(s.Lanes[0]).d);
        Assert.All(s.Lanes, L => Assert.Equal(s.ManaMaxOf(L), L.Mana));
    }

    [Fact]
    public void AnEmptyKitReplacesTheProfilesGearTreeSkillsAndMercenary()
    {
        var s = New(profile: "средний", kit: new Kit());
        var L = s.Lanes[0];
        // An empty kit is not the same as no kit: it clears gear, tree, skills and mercenary,
        // while accuracy still comes from the profile. The lane must not write these changes back
        // into the shared rules.
        Assert.Equal("нет", L.P.Gear);
        Assert.Equal([0, 0, 0], L.P.Tree);
        Assert.Empty(L.Skills);
        Assert.Empty(L.P.Tark);
        Assert.Equal("", L.MercType);
        Assert.Equal("Ярость", L.SerumType);
        Assert.Equal(Rules.Profiles["средний"].Acc, L.P.Acc);
        // The rules' profile is left as it was.
        Assert.Equal("снайпер", Rules.Profiles["средний"].Gear);
    }

    [Fact]
    public void AKitBringsCashTopUpsItemsSerumAndUpgrades()
    {
        var kit = new Kit
        {
            Cash = 150, Mana = 50, GateKit = 200, Serum = 3, SerumType = "Ясность", SkillFromWave = 2,
            FirstItemPending = true, MercUps = ["броня"], Merc = "Рубака", MercLvl = 2,
            Items = [new ItemInst("Цепь", 1)],
            Weak = new OrderedDictionary<string, double> { ["полз"] = 0.15 },
            Ammo = new OrderedDictionary<string, string> { ["Лук"] = "кислотные" },
            Tree = [8, 0, 0], Skills = ["Щит"], Tark = new OrderedDictionary<string, int> { ["арм"] = 1 },
        };
        var s = New(kit: kit);
        var L = s.Lanes[0];
        Assert.Equal(150, L.Cash);
        Assert.Equal((200.0, 50.0), (L.GateKit, L.ManaKit));
        // The kit asks for 3 serums but the lane gets 1, so the amount is capped at setup.
        Assert.Equal(1, L.SerumLeft);
        Assert.Equal("Ясность", L.SerumType);
        Assert.Equal(2, L.SkillFromWave);
        Assert.True(L.FirstItemPending);
        Assert.Contains("броня", L.MercUps);
        Assert.Equal(("Рубака", 2), (L.MercType, L.MercLvl));
        Assert.Equal(1.5, L.Base["chain"]);
        // Weak and Ammo are the kit's own objects, so a change through the lane would reach the
        // kit. The tree, checked at the end, is a separate array.
        Assert.Same(kit.Weak, L.Weak);
        Assert.Same(kit.Ammo, L.Ammo);
        Assert.Equal(["Щит"], L.Skills);
        Assert.True(L.FocusFree);
        Assert.Equal(1000 * (0.08 + 1), s.GateMax, 9);
        Assert.NotSame(kit.Tree, L.P.Tree);
    }

    [Fact]
    public void OverridesApplyInOrderAndIgnoreUnknownKeys()
    {
        var c = Cfg(1);
        c.Lanes[0].Over = new OrderedDictionary<string, string>
        {
            ["acc"] = "0.5", ["hsr"] = "0.25", ["skills"] = "Щит,Холод", ["tree"] = "1,2,3",
            ["tark"] = "шипы=2,арм=1", ["gear"] = "снайпер", ["merc"] = "Рубака", ["mercLvl"] = "2",
            ["build"] = "подрывник", ["что-то"] = "x",
        };
        var L = new Sim(Rules, c).Lanes[0];
        Assert.Equal((0.5, 0.25), (L.Acc, L.Hsr));
        Assert.Equal(["Щит", "Холод"], L.Skills);
        Assert.Equal([1, 2, 3], L.P.Tree);
        Assert.Equal((2, 1), (L.P.B("шипы"), L.P.B("арм")));
        Assert.Equal(("снайпер", "Рубака", 2, "подрывник"), (L.P.Gear, L.MercType, L.MercLvl, L.Build));
        Assert.Equal(0.6, Rules.Profiles["новичок"].Acc);

        // An empty text must give an empty list, not a list holding one empty name.
        c.Lanes[0].Over = new OrderedDictionary<string, string> { ["skills"] = "", ["tark"] = "" };
        c.Lanes[0].Profile = "мастер";
        L = new Sim(Rules, c).Lanes[0];
        Assert.Empty(L.Skills);
        Assert.Empty(L.P.Tark);
    }

    [Fact]
    public void StatPointsBeyondSoftCountHalfAndTakeThePerksTheRulesHave()
    {
        var raw = Fixture.Raw();
        var perks = (List<object?>)Fixture.At(raw, "player.perk")!;
        perks.Add(Json.Parse("{\"stat\":\"сила\",\"at\":8,\"mods\":[{\"k\":\"boss\",\"v\":0.5}]}"));
        var b = new Balance(raw);
        var s = Calm(b);
        var L = s.Lanes[0];
        L.Pts["сила"] = 10;
        L.Pts["скор"] = 3;
        var m = s.Recalc(L);
        // Ten points count as 8: 6 in full and the 4 beyond them at half. At 0.05 a point that
        // gives 0.4. The three points in the other stat stay below the soft limit and count in
        // full.
        Assert.Equal(0.05 * 8, m["dm"], 12);
        Assert.Equal(0.05, m["crit"], 12);
        Assert.Equal(0.5, m["boss"], 12);
        Assert.Equal(0.04 * 3, m["rm"], 12);
        Assert.False(m.Has("tg"));
    }

    [Fact]
    public void GearTargetsScaleWithSkillPowerAndRingsCountTwice()
    {
        var s = Calm(profile: "средний");
        var L = s.Lanes[0];
        L.Base.Add("sp", 0.5);
        Assert.Equal(1.5, s.Recalc(L)["tg"], 12);

        var kit = new Kit { Items = [new ItemInst("Кольцо «Плечо»", 1)] };
        L = Calm(kit: kit).Lanes[0];
        Assert.Equal(0.075, L.Base["sp"], 12);
        // The item puts 0.075 into the base. The ring is then counted again, scaled by that base
        // skill power: 1.5 * 0.05 * 0.075 = 0.005625 more, so 0.080625. The shoulder value grows
        // the same way, from 0.15 to 0.16125.
        Assert.Equal(0.075 + 1.5 * 0.05 * 0.075, L.M["sp"], 12);
        Assert.Equal(0.15 + 1.5 * 0.1 * 0.075, L.M["shoulder"], 12);
    }

    [Fact]
    public void ExperienceForThreeLevelsLevelsThreeTimes()
    {
        var s = Calm();
        var L = s.Lanes[0];
        // The three levels cost 60, 80 and 100, so one gain must pass through all of them, post an
        // event for each and carry the remaining 5 over.
        s.GainXp(L, 60 + 80 + 100 + 5);
        Assert.Equal(4, L.Lvl);
        Assert.Equal(5, L.Xp, 9);
        Assert.Equal(3, L.FreePoints);
        Assert.Equal([2.0, 3, 4], Of(s, EvType.Level).Select(e => e.A));
        Assert.All(Of(s, EvType.Level), e => Assert.Equal(0, e.Lane));

        var t = Calm();
        var A = t.Lanes[0];
        A.AutoPoints = true;
        t.GainXp(A, 240);
        // With AutoPoints the three points are spent at once in the build's order, and the
        // modifiers are refreshed as well: 2 points at 0.04 give 0.08.
        Assert.Equal((2, 1, 0), (A.Pts["скор"], A.Pts["сила"], A.Pts["инт"]));
        Assert.Equal(0, A.FreePoints);
        Assert.Equal(0.08, A.M["rm"], 12);
    }

    [Fact]
    public void AtTheLevelCapExperienceStillAccumulates()
    {
        var s = Calm();
        var L = s.Lanes[0];
        L.Lvl = Rules.LvlCap - 1;
        // One level below the cap, a huge gain may raise the level just once; the surplus still
        // goes into the round's total.
        s.GainXp(L, 1e6);
        Assert.Equal(Rules.LvlCap, L.Lvl);
        Assert.Single(Of(s, EvType.Level));
        s.GainXp(L, 10);
        Assert.Equal(Rules.LvlCap, L.Lvl);
        Assert.Single(Of(s, EvType.Level));
        Assert.Equal(1e6 + 10, L.XpRound);
    }

    [Fact]
    public void ABuildWithAnEmptyOrderLeavesThePointFree()
    {
        var raw = Fixture.Raw();
        ((List<object?>)Fixture.At(raw, "player.builds")!).Add(Json.Parse("{\"id\":\"пусто\",\"order\":[]}"));
        var c = Cfg(1);
        c.Lanes[0].Build = "пусто";
        var s = new Sim(new Balance(raw), c);
        var L = s.Lanes[0];
        L.AutoPoints = true;
        s.GainXp(L, 60);
        Assert.Equal((2, 1), (L.Lvl, L.FreePoints));
    }

    [Fact]
    public void TeamExperienceSharesWhatTheOthersEarned()
    {
        var b = Fixture.Rules(("coop.teamXp", "0.5"));
        var s = Calm(b, lanes: 3);
        s.Lanes[0].XpWave = 30;
        s.TeamXp();
        // Half of the 30 earned by lane 0 is split between the other two lanes: 30 * 0.5 / 2 =
        // 7.5. The earner gets nothing, as the others earned nothing. The wave counters are
        // emptied so that the next call does not share the same experience again.
        Assert.Equal([0.0, 7.5, 7.5], s.Lanes.Select(L => L.XpRound));
        Assert.All(s.Lanes, L => Assert.Equal(0, L.XpWave));

        var one = Calm(b);
        // A lone lane has nobody to share with, so its counter is left untouched.
        one.Lanes[0].XpWave = 30;
        one.TeamXp();
        Assert.Equal((0.0, 30.0), (one.Lanes[0].XpRound, one.Lanes[0].XpWave));
    }

    [Fact]
    public void TheEventListTrimsItsOldestHalfButPostNeverTrims()
    {
        var s = Calm();
        for (int i = 1; i <= 20001; i++) s.Emit(new Ev { T = EvType.Tip, Id = i });
        // The 20001st event pushes the list over 20000 and the oldest 10000 go, so 10001 remain
        // and the first has id 10001. An index kept into this list is wrong after a trim.
        Assert.Equal(10001, s.Events.Count);
        Assert.Equal(10001, s.Events[0].Id);
        Assert.All(s.Events, e => Assert.Equal(s.Wave, e.Wave));

        s.Events.Clear();
        for (int i = 0; i < 20005; i++) s.Post(new Ev { T = EvType.Alarm });
        Assert.Equal(20005, s.Events.Count);
        // Post adds the event as given, so the wave stays 0 where Emit would fill it in.
        Assert.Equal(0, s.Events[0].Wave);

        s.RecordEvents = false;
        s.Emit(new Ev { T = EvType.Tip });
        s.Post(new Ev { T = EvType.Tip });
        Assert.Equal(20005, s.Events.Count);
    }

    [Fact]
    public void EmitFillsOnlyAMissingWave()
    {
        var s = Calm();
        s.Wave = 3;
        s.Emit(new Ev { T = EvType.Tip });
        s.Emit(new Ev { T = EvType.Tip, Wave = 7 });
        Assert.Equal([3, 7], s.Events.Select(e => e.Wave));
    }

    [Fact]
    public void AReplicaStartsNoWave()
    {
        var s = new Sim(Rules, Replica(2, form: true));
        Assert.Equal(0, s.Wave);
        Assert.Empty(s.pending);
        Assert.Empty(s.Events);
        Assert.Equal(s.GateMax, s.Gate);
    }

    [Fact]
    public void WaveOneStartsAtConstruction()
    {
        var s = New();
        Assert.Equal(1, s.Wave);
        var e = Assert.Single(s.Events);
        Assert.Equal((EvType.WaveStart, 1, 30.0), (e.T, e.Wave, e.A));
        Assert.NotEmpty(s.pending);
        Assert.Equal(30 + Rules.Pause, s.NextWaveAt);
    }

    [Fact]
    public void TheStarterProfileHasNoFocusEndButAFullMarksmanBranchHas()
    {
        Assert.False(New().Lanes[0].FocusFree);
        Assert.True(New(profile: "мастер").Lanes[0].FocusFree);
    }

    /// <summary>
    /// Each row pairs a label with an action that spoils a valid configuration, so the test can
    /// build a fresh one per case and break just one thing in it.
    /// </summary>
    public static TheoryData<string, Action<RoundConfig>> BadSeats => new()
    {
        { "profile", c => c.Lanes[0].Profile = "никто" },
        { "chapter", c => c.Chapter = 99 },
        { "item", c => c.Lanes[0].Kit = new Kit { Items = [new ItemInst("Нечто", 0)] } },
        { "mercenary", c => c.Lanes[0].Kit = new Kit { Merc = "Призрак" } },
    };

    // A build whose order names a stat the lanes lack no longer reaches a round: the rules
    // that hold it are refused at load (the rules tests cover that).
    [Theory]
    [MemberData(nameof(BadSeats))]
    public void ASeatNamingWhatTheRulesLackFailsAtConstruction(string what, Action<RoundConfig> spoil)
    {
        var b = Fixture.Rules();
        var c = Cfg(1);
        spoil(c);
        Assert.NotNull(what);
        // The bad name must surface while the Sim is being built, not in the middle of a round.
        Assert.Throws<KeyNotFoundException>(() => new Sim(b, c));
    }
}
