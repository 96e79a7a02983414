/*
 * Checks how damage is computed, booked and rewarded, mostly by calling DmgOf, Damage or Hit on a
 * round directly, and by stepping it for duty fire, volleys and burning. DmgOf works out a number,
 * Damage applies one to a zombie and settles a kill, and Hit adds the effects of special
 * ammunition. Randomness comes from two generators, R for criticals and DR for drops; tests replay
 * them on twins, so an added, removed or reordered draw breaks them. Mod changes a lane's
 * modifiers, and events are cleared before the tested action where their order or number matters.
 */
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>Damage, kills and their rewards, drops, special ammunition and duty fire.</summary>
public class SimDamageTests
{
    /// <summary>
    /// Adding to Base has no effect on M until Recalc builds a new set from it, so both steps
    /// belong together. Calls add up: a second one keeps the modifiers of the first.
    /// </summary>
    static void Mod(Sim s, string key, double v, int lane = 0)
    {
        var L = s.Lanes[lane];
        L.Base.Add(key, v);
        L.M = s.Recalc(L);
    }

    // Minigun shots always land, so that duty fire is certain.
    static readonly Balance Sure = Fixture.Rules(("weapon.minigunAcc", "1"));

    /// <summary>
    /// Loads the bow, the weapon in hand at the start, with the given ammunition; other weapons
    /// stay without.
    /// </summary>
    static Kit Ammo(string type) => new() { Ammo = new OrderedDictionary<string, string> { ["Лук"] = type } };

    [Fact]
    public void NoDamageOrADeadTargetChangesNothing()
    {
        var s = Calm();
        var L = s.Lanes[0];
        var z = Put(s, "полз", 100, 100);
        var dead = Put(s, "полз", 100, 100);
        // The state is set after Put, while its health is still full, so the target is ignored
        // because of its state and not for lack of health.
        dead.State = ZState.Dead;
        s.Events.Clear();
        string before = StateHash.Text(s);
        s.Damage(L, z, 0, false, Sim.SrcHand);
        s.Damage(L, z, -5, false, Sim.SrcHand);
        // NaN needs its own case because comparisons such as NaN <= 0 are false; a plain check for
        // non-positive damage would let it through and spoil the health for good.
        s.Damage(L, z, double.NaN, false, Sim.SrcHand);
        s.Damage(L, dead, 50, false, Sim.SrcHand);
        Assert.Equal(before, StateHash.Text(s));
        Assert.Empty(s.Events);
        Assert.Equal(0, L.DmgHand);
    }

    /// <summary>
    /// The last row uses a source number with no meaning of its own and expects it to be booked as
    /// hand damage.
    /// </summary>
    [Theory]
    [InlineData(Sim.SrcHand, "hand")]
    [InlineData(Sim.SrcDuty, "duty")]
    [InlineData(Sim.SrcMerc, "merc")]
    [InlineData(Sim.SrcSkill, "skill")]
    [InlineData(9, "hand")]
    public void OverkillCountsWhatWasDealtButReportsTheFullHit(int src, string sum)
    {
        var s = Calm();
        var L = s.Lanes[0];
        var z = Put(s, "полз", 100, 100);
        s.Events.Clear();
        s.Damage(L, z, 100, true, src);
        var got = sum switch { "hand" => L.DmgHand, "duty" => L.DmgDuty, "merc" => L.DmgMerc, _ => L.DmgSkill };
        // The crawler has 30 health, so a hit of 100 books 30. The sum over all four counters
        // shows that it is booked once, while the event keeps the full 100.
        Assert.Equal(30, got);
        Assert.Equal(30, L.DmgHand + L.DmgDuty + L.DmgMerc + L.DmgSkill);
        var hit = s.Events[0];
        Assert.Equal((EvType.Hit, 0, z.Id, 100.0, 100.0, 100.0, true), (hit.T, hit.Lane, hit.Id, hit.X, hit.Y, hit.A, hit.Head));
        var kill = s.Events[1];
        Assert.Equal((EvType.Kill, z.Id, 4.0, "полз", 1), (kill.T, kill.Id, kill.A, kill.S, kill.Wave));
        Assert.Equal((ZState.Dead, 0.0), (z.State, z.Hp));
    }

    [Fact]
    public void AKillPaysScrapExperienceAndMana()
    {
        var s = Calm();
        var L = s.Lanes[0];
        L.Mana = 10;
        Mod(s, "mkill", 2);
        var boss = Put(s, "Громила", 100, 100, hp: 5);
        // Both factors of 1.5 apply to the reward: 60 scrap become 90 and 40 experience become 60.
        boss.ScrapMul = boss.XpMul = 1.5;
        s.Damage(L, boss, 10, false, Sim.SrcSkill);
        Assert.Equal((90.0, 90.0, 60.0, 1), (L.Cash, L.Income, L.XpRound, L.Kills));
        // A kill gives 1 mana by itself, and the modifier adds 2 to it.
        Assert.Equal(10 + 1 + 2, L.Mana, 12);
        Assert.Equal(1, L.KillsBy["Громила"]);
        Assert.Equal(["Громила"], L.BossKills);
        // At full mana the kill's gain is cut off at the maximum.
        L.Mana = s.ManaMaxOf(L);
        s.Damage(L, Put(s, "полз", 100, 100), 100, false, Sim.SrcHand);
        Assert.Equal(s.ManaMaxOf(L), L.Mana);
        Assert.Equal((1, 1), (L.KillsBy["Громила"], L.KillsBy["полз"]));
    }

    [Fact]
    public void EveryDamageComputationTakesOneCriticalDraw()
    {
        var a = Calm();
        var b = Calm();
        var z = Put(a, "полз", 100, 100);
        Assert.Equal(10, a.DmgOf(a.Lanes[0], "Лук", z));
        // The twin starts with the same seed and makes one draw by hand in place of the critical
        // roll. Equal next values then prove that DmgOf drew exactly once, even though the result
        // of 10 was no critical.
        b.R.Next();
        Assert.Equal(b.R.Next(), a.R.Next());

        // With the critical chance raised by 1 the roll must succeed, and the damage doubles to
        // 20.
        Mod(a, "crit", 1);
        Assert.Equal(20, a.DmgOf(a.Lanes[0], "Лук", z));
    }

    [Fact]
    public void DamageFactorsApplyInTheirOrder()
    {
        var s = Calm();
        var L = s.Lanes[0];
        Mod(s, "dm", 0.5);
        Mod(s, "dot", 0.2);
        Mod(s, "boss", 1);
        L.Ups["Лук"] = 2;
        // The clock is still at 0, so buff and rage, both lasting until 1, are in force.
        L.BuffUntil = 1;
        L.Buff = 0.1;
        L.RageUntil = 1;
        var crawler = Put(s, "полз", 100, 100);
        var boss = Put(s, "Броненосец", 100, 100);
        // Two levels give 1.25 twice, then come the modifier, the buff and the rage: 10 * 1.25 *
        // 1.25 * 1.5 * 1.1 * 1.3, about 33.5. The boss then adds a doubling and its armour factor
        // of 0.7.
        double a = 10 * 1.25 * 1.25 * 1.5 * 1.1 * 1.3;
        Assert.Equal(a * 1.2, s.DmgOf(L, "Лук", crawler), 9);
        Assert.Equal(a * 0.7 * 1.2 * 2, s.DmgOf(L, "Лук", boss), 9);
        // The last argument makes the shot ignore armour, so the factor of 0.7 is missing here.
        Assert.Equal(a * 1.2 * 2, s.Dmg(L, s.B.W["Лук"], boss, 1, true), 9);
        // Being marked as final is enough for the boss bonus, even on an ordinary crawler.
        crawler.IsFinal = true;
        Assert.Equal(a * 1.2 * 2, s.DmgOf(L, "Лук", crawler), 9);
    }

    [Fact]
    public void AcidCutsArmourOfItsTargetsAndDoublesOnFat()
    {
        // The crawler is given armour on purpose. Without any, its ratio of 1 would hold even if
        // acid wrongly worked on it.
        var b = Fixture.Rules(("zombies.полз.armor", "0.2"));
        var acid = Calm(b, kit: Ammo("кислотные"));
        var none = Calm(b);
        // Divides the damage with acid by the damage without it, each round drawing from its own
        // generator, so the other factors cancel out.
        double Ratio(string type) =>
            acid.DmgOf(acid.Lanes[0], "Лук", Put(acid, type, 100, 100)) / none.DmgOf(none.Lanes[0], "Лук", Put(none, type, 100, 100));
        // Acid takes 30 % off the armour: 0.3 becomes 0.21, so 0.79 of the damage passes where 0.7
        // did. On the fat one 0.1 becomes 0.07 and the result is doubled as well.
        Assert.Equal((1 - 0.3 * 0.7) / 0.7, Ratio("Броненосец"), 12);
        Assert.Equal((1 - 0.1 * 0.7) * 2 / 0.9, Ratio("толст"), 12);
        Assert.Equal(1, Ratio("полз"), 12);
    }

    [Fact]
    public void TheKitsWeaknessMapRaisesDamageAgainstItsTypes()
    {
        var kit = new Kit { Weak = new OrderedDictionary<string, double> { ["полз"] = 0.15 } };
        var s = Calm(kit: kit);
        var z = Put(s, "полз", 100, 100, hp: 1000);
        var y = Put(s, "бег", 100, 100, hp: 1000);
        s.Damage(s.Lanes[0], z, 10, false, Sim.SrcDuty);
        s.Damage(s.Lanes[0], y, 10, false, Sim.SrcDuty);
        // The map's 0.15 is a bonus on top of the damage: 10 * 1.15 = 11.5. It is applied inside
        // Damage, so it reaches duty fire too.
        Assert.Equal(1000 - 11.5, z.Hp, 12);
        Assert.Equal(990, y.Hp);
    }

    [Theory]
    [InlineData(Sim.SrcHand, 5)]
    [InlineData(Sim.SrcDuty, 10)]
    [InlineData(Sim.SrcMerc, 10)]
    [InlineData(Sim.SrcSkill, 10)]
    public void OnlyHandDamageTakesTheHelpFactor(int src, double want)
    {
        var s = Calm(lanes: 2);
        var z = Put(s, "полз", 100, 100, hp: 1000, lane: 1);
        // These two fields are set directly: shots from lane 0 at a zombie of lane 1 are to count
        // half. Hand damage falls from 10 to 5, while the other sources keep their full 10.
        s.aimLane = 1;
        s.aimMul = 0.5;
        s.Damage(s.Lanes[0], z, 10, false, src);
        Assert.Equal(1000 - want, z.Hp, 12);
    }

    [Fact]
    public void KillingOneSharedBroodMotherEndsThemAllButPaysOnlyOnce()
    {
        var s = Calm(Fixture.Rules(("drops.boss.0.chance", "0")), lanes: 3);
        s.StartFinal();
        s.Events.Clear();
        // The final puts one mother into each lane, and they share their health: a hit on the one
        // in lane 1 lowers all three alike.
        var m1 = s.Zombies[1];
        s.Damage(s.Lanes[1], m1, 1000, false, Sim.SrcHand);
        Assert.All(s.Zombies, z => Assert.Equal(m1.Hp, z.Hp));
        s.Damage(s.Lanes[1], m1, 1e9, false, Sim.SrcHand);
        Assert.All(s.Zombies, z => Assert.False(z.Alive));
        Assert.Equal(3, Of(s, EvType.Kill).Count());
        // All three deaths are reported, each under its own lane, but the kill is credited to the
        // shooter's lane alone. The shared mother is not entered in that lane's BossKills.
        Assert.Equal([0, 1, 0], s.Lanes.Select(L => L.Kills));
        Assert.Empty(s.Lanes[1].BossKills);
        var others = Of(s, EvType.Kill).Where(e => e.Id != m1.Id).ToList();
        Assert.Equal([0, 2], others.Select(e => e.Lane));
        Assert.All(others, e => Assert.Equal("Громила", e.S));
        // The victory is noticed by the following step, not by the damage call itself.
        s.Step();
        Assert.True(s.Win);
    }

    [Fact]
    public void EveryChainEveryThKillDischargesOnTheNearest()
    {
        var b = Fixture.Rules(("items.chainEvery", "3"));
        var s = Calm(b, kit: new Kit { Items = [new ItemInst("Цепь", 0)] });
        var L = s.Lanes[0];
        Assert.Equal(1, L.M["chain"]);
        var victims = Enumerable.Range(0, 3).Select(_ => Put(s, "полз", 100, 100, hp: 1)).ToList();
        var near = Put(s, "полз", 110, 100, hp: 1);
        var next = Put(s, "полз", 100, 130, hp: 10);
        var far = Put(s, "полз", 300, 300, hp: 10);
        // Two kills raise the streak to 2. The third discharges 1 damage on the nearest, which
        // kills the one with 1 health and leaves the next at 9.
        s.Damage(L, victims[0], 5, false, Sim.SrcDuty);
        s.Damage(L, victims[1], 5, false, Sim.SrcDuty);
        Assert.Equal(2, L.KillStreak);
        Assert.True(near.Alive);
        s.Damage(L, victims[2], 5, false, Sim.SrcDuty);
        // The zombie killed by the discharge does not start a new streak, or the counter would
        // stand at 1; it still counts among the four kills.
        Assert.Equal(0, L.KillStreak);
        Assert.False(near.Alive);
        Assert.Equal((9.0, 10.0), (next.Hp, far.Hp));
        Assert.Equal(4, L.Kills);
        // The discharge is booked as hand damage, 1 for each zombie struck, although duty fire set
        // it off.
        Assert.Equal(1 + 1, L.DmgHand);
    }

    [Fact]
    public void DutyFireTakesTheStrongestIdleWeaponAtTheNearestZombie()
    {
        var s = Calm(Sure);
        var L = s.Lanes[0];
        L.Owned.AddRange(["Арбалет", "Миниган"]);
        L.Acc = 1;
        var near = Put(s, "полз", 100, 100, hp: 1e6);
        Put(s, "полз", 100, 200, hp: 1e6);
        var w = s.B.W["Миниган"];
        // Makes sure that the minigun really is the stronger one by BodyDps, since the second half
        // of the test depends on that order.
        Assert.True(Formula.BodyDps(s.B, w, 0, 1, L.M) > Formula.BodyDps(s.B, s.B.W["Арбалет"], 0, 1, L.M));
        s.Events.Clear();
        s.Step();
        var hits = Of(s, EvType.Hit).ToList();
        Assert.Equal(2, hits.Count);
        Assert.All(hits, h => Assert.Equal(near.Id, h.Id));
        // The bow is in hand and so takes no part. The other two fire at 0.15 of their strength: 4
        // * 0.15 + 30 * 0.15 = 5.1. Shots stays 0, as duty fire is not counted there.
        Assert.Equal(4 * 1 * 0.15 + 30 * 1 * 0.15, L.DmgDuty, 9);
        Assert.Equal(1 / 12.0, L.DutyReady["Миниган"], 12);
        Assert.Equal(0, L.Shots);

        // With one duty place the minigun takes it, and the crossbow does not even get a cooldown
        // entry.
        var two = Calm(Fixture.Rules(("weapon.minigunAcc", "1"), ("weapon.dutyCount", "1")));
        two.Lanes[0].Owned.AddRange(["Арбалет", "Миниган"]);
        Put(two, "полз", 100, 100, hp: 1e6);
        two.Events.Clear();
        two.Step();
        Assert.Single(Of(two, EvType.Hit));
        Assert.False(two.Lanes[0].DutyReady.ContainsKey("Арбалет"));
    }

    [Fact]
    public void ADutyWeaponWithoutATargetStaysReadyAndAMissWaitsItsCooldown()
    {
        var s = Calm();
        var L = s.Lanes[0];
        L.Owned.Add("Арбалет");
        // Zero accuracy makes the shots miss, so the cooldown can be watched without any hits.
        L.Acc = 0;
        // This zombie is out of reach. The weapon does not spend its cooldown on it and can
        // therefore fire in the very step in which a near one appears.
        Put(s, "полз", 100, 700, hp: 1e6);
        Run(s, 1);
        Assert.False(L.DutyReady.ContainsKey("Арбалет"));
        Put(s, "полз", 100, 100, hp: 1e6);
        double t = s.T;
        s.Events.Clear();
        s.Step();
        Assert.Equal(t + 1, L.DutyReady["Арбалет"], 9);
        Run(s, 0.9);
        Assert.Empty(Of(s, EvType.Hit));
        Assert.Equal(t + 1, L.DutyReady["Арбалет"], 9);
        // The clock passes t + 1, the weapon shoots and misses again, and the next ready time
        // follows one second after the last.
        Run(s, 0.15);
        Assert.Equal(t + 2, L.DutyReady["Арбалет"], 9);
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.15, false)]
    public void AVolleyFiresEveryIdleWeaponAndCountsAsSkillAboveDutyStrength(double power, bool skill)
    {
        var s = Calm(Sure);
        var L = s.Lanes[0];
        L.Owned.AddRange(["Арбалет", "Миниган", "Огнемёт"]);
        L.Acc = 1;
        L.VolleyUntil = 10;
        L.VolleyPw = power;
        var z = Put(s, "полз", 100, 100, hp: 1e6);
        s.Events.Clear();
        s.Step();
        Assert.Equal(3, Of(s, EvType.Hit).Count());
        // The volley's power takes the place of the usual 0.15. At full power the three weapons
        // deal 30 + 4 + 6 = 40, booked as skill damage; at 0.15 they deal 6, which is no more than
        // duty fire and is booked as such.
        double total = 30 * power + 4 * power + 20 * 3 * power * 1 * 0.1;
        Assert.Equal(total, skill ? L.DmgSkill : L.DmgDuty, 9);
        Assert.Equal(0, skill ? L.DmgDuty : L.DmgSkill);
        Assert.Equal(1e6 - total, z.Hp, 6);
    }

    [Fact]
    public void AReplicaOnlyCollectsPredictedDamage()
    {
        var c = Cfg(1, kit: Ammo("зажигательные"));
        c.Replica = true;
        var s = new Sim(Rules, c);
        var L = s.Lanes[0];
        var z = Put(s, "полз", 100, 100);
        s.T = 3;
        s.Hit(L, s.B.W["Лук"], z, 50, true, Sim.SrcHand);
        // A replica adds the hit to Pend with its time and leaves health, state and burning alone.
        // Since 50 pending exceeds the 30 health, PredDead is already true while Alive still
        // holds. The event is emitted, but nothing is paid.
        Assert.Equal((50.0, 3.0, 30.0, true, 0), (z.Pend, z.PendT, z.Hp, z.Alive, z.BurnTicks));
        Assert.True(z.PredDead);
        var hit = Assert.Single(Of(s, EvType.Hit));
        Assert.Equal((50.0, true), (hit.A, hit.Head));
        Assert.Equal((0, 0.0, 0.0), (L.Kills, L.DmgHand, L.Cash));
    }

    [Fact]
    public void IncendiaryAmmunitionBurnsOnTheSharedClock()
    {
        var s = Calm(kit: Ammo("зажигательные"));
        var L = s.Lanes[0];
        var bow = s.B.W["Лук"];
        var z = Put(s, "полз", 150, 300, hp: 500);
        var spit = Put(s, "плев", 150, 300, hp: 500);
        s.Hit(L, bow, z, 1, false, Sim.SrcHand);
        s.Hit(L, bow, spit, 1, false, Sim.SrcHand);
        // The spitter is no target for this ammunition and loses just the 1 of the hit itself.
        Assert.Equal((6, 8.0, 0), (z.BurnTicks, z.BurnDps, z.BurnLane));
        Assert.Equal(0, spit.BurnTicks);
        // Ticks come every half second and take 8 * 0.5 = 4. Three have passed when the second hit
        // sets the count back to 6 and does not add to the 3 left. Nine ticks and two hits leave
        // 500 - 2 - 36 = 462.
        Run(s, 1.5);
        s.Hit(L, bow, z, 1, false, Sim.SrcHand);
        Assert.Equal(6, z.BurnTicks);
        Run(s, 3.5);
        Assert.Equal(500 - 2 - 4 * (3 + 6), z.Hp, 9);
        Assert.Equal((0, 499.0), (z.BurnTicks, spit.Hp));
    }

    [Fact]
    public void ExplosiveAmmunitionSplashesOnlyItsTargetTypesNearby()
    {
        var s = Calm(kit: Ammo("разрывные"));
        var L = s.Lanes[0];
        var z = Put(s, "полз", 100, 300, hp: 500);
        var fat = Put(s, "толст", 130, 300, hp: 500);
        // The two edge cases of the radius: 41 away is spared, whereas the spitter 40 away is
        // still caught and dies. The crawler is close by but not of a type this splash affects.
        var farFat = Put(s, "толст", 100, 341, hp: 500);
        var edge = Put(s, "плев", 100, 260, hp: 4);
        var crawler = Put(s, "полз", 110, 300, hp: 500);
        var other = Put(s, "толст", 130, 300, hp: 500, lane: 0);
        s.Hit(L, s.B.W["Лук"], z, 10, false, Sim.SrcHand);
        Assert.Equal((490.0, 496.0, 500.0, 500.0, 496.0), (z.Hp, fat.Hp, farFat.Hp, crawler.Hp, other.Hp));
        Assert.False(edge.Alive);
        Assert.Equal(1, L.SplashKills);
        // The splash is 4 for a hit of 10. Three victims make 12, which appears in DmgSplash and
        // again within DmgHand, so the two must not be added together.
        Assert.Equal(4 + 4 + 4, L.DmgSplash, 12);
        Assert.Equal(10 + 12, L.DmgHand, 12);

        // The splash also follows a hit that killed its target.
        var dead = Put(s, "полз", 300, 100, hp: 1);
        var by = Put(s, "толст", 310, 100, hp: 500);
        s.Hit(L, s.B.W["Лук"], dead, 10, false, Sim.SrcHand);
        // The splash follows the full hit of 10, not the 1 health the dead target had left.
        Assert.Equal(496, by.Hp);
    }

    [Fact]
    public void TheFirstLeaderOfAKitWithAPendingItemGivesAnOrdinaryItemWithOneDraw()
    {
        var s = Calm(kit: new Kit { FirstItemPending = true });
        var L = s.Lanes[0];
        var z = Put(s, "Громила", 100, 100, hp: 1);
        s.Events.Clear();
        s.Damage(L, z, 5, false, Sim.SrcHand);
        var drop = Assert.Single(L.Drops);
        Assert.Equal(0, drop.Rarity);
        Assert.NotEqual("модуль", s.B.Item[drop.Id].Slot);
        Assert.False(L.FirstItemPending);
        // The twin is seeded as the round seeds its drop generator. One draw picks from the list
        // without modules, and the equal next values show that neither a chance nor a rarity was
        // rolled.
        var dr = new Rng(s.Cfg.Seed ^ 0x5BD1);
        var plain = s.B.Items.Where(i => i.Slot != "модуль").ToList();
        Assert.Equal(plain[(int)Math.Floor(dr.Next() * plain.Count)].Id, drop.Id);
        Assert.Equal(dr.Next(), s.DR.Next());
        var e = Assert.Single(Of(s, EvType.Drop));
        Assert.Equal((0, 0.0, drop.Id), (e.Lane, e.A, e.S));
    }

    // Replays the drop rolls on a twin of the drop generator.
    static List<ItemInst> Expected(Sim s, Rng dr, double chance, int tries, DropDef rec)
    {
        // The order of draws must match the round's: the chance, then the rarity, then the item. A
        // failed chance uses up one draw and no more.
        var got = new List<ItemInst>();
        for (int t = 0; t < tries; t++)
        {
            if (!dr.Chance(chance)) continue;
            double r = dr.Next();
            int k = 0;
            // The rarity is found by adding up weights until r lies below the sum. With weights
            // 0.5, 0.3, 0.2 and r = 0.6 the sum goes from 0.5 to 0.8 and k is 1. The last index is
            // the stop, even if the weights fall short of r.
            double sum = rec.Rarity[0];
            while (k < rec.Rarity.Length - 1 && r >= sum) sum += rec.Rarity[++k];
            var item = s.B.Items[(int)Math.Floor(dr.Next() * s.B.Items.Count)];
            got.Add(new ItemInst(item.Id, Math.Min(k, s.B.RarityMul.Length - 1)));
        }
        return got;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void BossDropsAreRolledOnTheDropGeneratorOnly(ulong seed)
    {
        var c = Cfg(1, seed);
        var s = new Sim(Rules, c);
        Hold(s);
        var L = s.Lanes[0];
        var dr = new Rng(seed ^ 0x5BD1);
        var want = new List<ItemInst>();

        s.StartFinal();
        s.Damage(L, s.Zombies[0], 1e9, false, Sim.SrcSkill);
        // The mother first rolls for a second try, before any item is rolled. Moving this line
        // below Expected would shift the twin's later draws.
        int tries = dr.Chance(s.B.MatkaSecond) ? 2 : 1;
        var matka = s.B.Drops["Матка"];
        want.AddRange(Expected(s, dr, matka.Chance, tries, matka));

        s.Damage(L, Put(s, "Вожак", 100, 100, hp: 1), 5, false, Sim.SrcSkill);
        want.AddRange(Expected(s, dr, s.B.Drops["Вожак"].Chance, 1, s.B.Drops["Вожак"]));

        var elder = Put(s, "Вожак", 100, 100, hp: 1);
        // A final leader drops by the chance StarshiyDrop but keeps the rarity table of the
        // ordinary one.
        elder.IsFinal = true;
        s.Damage(L, elder, 5, false, Sim.SrcSkill);
        want.AddRange(Expected(s, dr, s.B.StarshiyDrop, 1, s.B.Drops["Вожак"]));

        // These two kills add nothing to the expected list, and the comparison of the next draw
        // below shows that they do not touch the drop generator either.
        s.Damage(L, Put(s, "Броненосец", 100, 100, hp: 1), 5, false, Sim.SrcSkill);
        s.Damage(L, Put(s, "полз", 100, 100, hp: 1), 5, false, Sim.SrcSkill);

        Assert.Equal(want, L.Drops);
        // Guards against an empty success: with no drop at all, the two lists would agree without
        // proving anything.
        Assert.True(want.Count >= 1);
        Assert.Equal(dr.Next(), s.DR.Next());
        Assert.Equal(want.Select(d => ((double)d.Rarity, d.Id)), Of(s, EvType.Drop).Select(e => (e.A, e.S!)));
    }
}
