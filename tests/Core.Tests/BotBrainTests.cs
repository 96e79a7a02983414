/*
 * Checks that a BotBrain turns a given position into the right commands. Tests seat lanes through
 * Round, place zombies with Put, set cash, gate or reload time directly, and then call Think,
 * which sets the clock, runs the bot once and empties the command queue. Commands are read but not
 * carried out, so a test that needs a purchase or a cooldown to have happened must change the lane
 * itself. The bot's target, order position and random stream last from one Think to the next, so
 * the sequence of calls and their times matter. StrikePoint and BestCluster are also called
 * directly.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// The bot's decisions on hand-made positions: a round without accuracy forms, never stepped,
/// with zombies placed where a test needs them (placing draws nothing).
/// </summary>
public class BotBrainTests
{
    /// <summary>
    /// These rules are shared by the tests and must not be changed; a test that needs other numbers
    /// builds its own Balance with overrides.
    /// </summary>
    static readonly Balance B = Fixture.Rules();

    static Sim Round(Balance b, params string[] profiles) => Round(b, null, profiles);

    /// <summary>
    /// The seat callback runs once for each profile before the Sim is created, so what it sets,
    /// such as a kit or a skill list, applies to every lane and is part of the configuration the
    /// constructor receives.
    /// </summary>
    static Sim Round(Balance b, Action<LaneSetup>? seat, params string[] profiles)
    {
        var cfg = new RoundConfig { Seed = 77, Form = false };
        foreach (var p in profiles)
        {
            var s = new LaneSetup { Profile = p };
            seat?.Invoke(s);
            cfg.Lanes.Add(s);
        }
        return new Sim(b, cfg);
    }

    /// <summary>
    /// The type is looked up in the round's own rules, so overrides count. Depth is the distance
    /// from the gate. Tests go on to change the returned zombie, for example its State or IsFinal.
    /// </summary>
    static Zombie Put(Sim sim, int lane, string type, double x, double depth) =>
        sim.Spawn(lane, sim.B.Z[type], 1, x, depth);

    /// <summary>
    /// ToList copies the queue before it is cleared; returning the queue itself would hand the test
    /// an empty list.
    /// </summary>
    static List<Cmd> Drain(Sim sim)
    {
        var l = sim.Commands.ToList();
        sim.Commands.Clear();
        return l;
    }

    /// <summary>
    /// Time is set, not stepped: zombies stay where they were put and reload times change only when
    /// a test writes them. Draining after each call keeps one step's commands out of the next
    /// step's result.
    /// </summary>
    static List<Cmd> Think(BotBrain bot, double t)
    {
        bot.S.T = t;
        bot.Think();
        return Drain(bot.S);
    }

    static List<Cmd> Of(List<Cmd> cmds, CmdType t) => cmds.Where(c => c.T == t).ToList();

    [Fact]
    public void EmptyLaneWithoutNeighboursQueuesNoShotAndDropsTheTarget()
    {
        var sim = Round(B, "новичок");
        // The bot starts with a target id that no zombie on the lane has, so the test sees it
        // being cleared. A value of -1 means no target.
        var bot = new BotBrain(sim, 0, 77) { target = 12 };
        var cmds = Think(bot, 1);
        Assert.Empty(Of(cmds, CmdType.Shoot));
        Assert.Equal(-1, bot.target);
    }

    [Fact]
    public void ZombieBeyondEveryRangeIsNeverTheTarget()
    {
        var b = Fixture.Rules(("weapons.Лук.range", "300"));
        var sim = Round(b, "новичок");
        var bot = new BotBrain(sim, 0, 77);
        // The runner is the more urgent one (500 / 45 against 290 / 12) but out of reach.
        Put(sim, 0, "бег", 200, 500);
        Assert.Empty(Think(bot, 0));
        Assert.Equal(-1, bot.target);

        // The fat one stands inside the range of 300, about 24 seconds from the gate against the
        // runner's 11. Choosing it proves that range is tested before urgency.
        var fat = Put(sim, 0, "толст", 100, 290);
        Think(bot, 0.25);
        Assert.Equal(fat.Id, bot.target);
    }

    /// <summary>
    /// Both zombies have the same type and depth, so only the state or the final flag can separate
    /// them. With nothing to separate them the first placed wins. Gnawing or spitting moves the
    /// choice to the second, and so does marking the first as final, which makes it less urgent.
    /// </summary>
    [Theory]
    [InlineData(ZState.Walk, false, 0)]
    [InlineData(ZState.Gnaw, false, 1)]
    [InlineData(ZState.Spit, false, 1)]
    [InlineData(ZState.Walk, true, 1)]
    public void UrgencyRanksGnawingSpittingAndFinal(ZState second, bool firstIsFinal, int expected)
    {
        var sim = Round(B, "новичок");
        var bot = new BotBrain(sim, 0, 77);
        var z = new[] { Put(sim, 0, "полз", 100, 300), Put(sim, 0, "полз", 300, 300) };
        z[1].State = second;
        z[0].IsFinal = firstIsFinal;
        Think(bot, 0);
        Assert.Equal(z[expected].Id, bot.target);
    }

    [Fact]
    public void NewTargetWaitsForTheAimDelayAndTheWeapon()
    {
        var sim = Round(B, "новичок");
        var L = sim.Lanes[0];
        var bot = new BotBrain(sim, 0, 77);
        var z = Put(sim, 0, "полз", 200, 300);
        L.M.Add("aim", 1);
        // Delay = Overhead × (1 + ovh + aim) = 0.3 × 2.
        Assert.Empty(Of(Think(bot, 0), CmdType.Shoot));
        Assert.Equal(z.Id, bot.target);
        Assert.Empty(Of(Think(bot, 0.59), CmdType.Shoot));
        // At 0.7 the aim delay of 0.6 is over, so only the reload time can hold the shot back. At
        // 0.8 both conditions are met, which also shows that a weapon may fire exactly at ReadyAt.
        L.ReadyAt = 0.8;
        Assert.Empty(Of(Think(bot, 0.7), CmdType.Shoot));
        var shot = Assert.Single(Of(Think(bot, 0.8), CmdType.Shoot));
        Assert.Equal(0, shot.Lane);
        Assert.Equal(0, shot.Help);

        // A second zombie that becomes more urgent restarts the delay.
        var z2 = Put(sim, 0, "полз", 100, 50);
        Assert.Empty(Of(Think(bot, 1), CmdType.Shoot));
        Assert.Equal(z2.Id, bot.target);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0.72", false)]
    public void AWeaponOutOfHandMustBeBetterByHalfTheOverhead(string crossbowRate, bool swaps)
    {
        var b = Fixture.Rules(("weapons.Арбалет.rate", crossbowRate));
        var sim = Round(b, "новичок");
        var L = sim.Lanes[0];
        L.Owned.Add("Арбалет");
        var bot = new BotBrain(sim, 0, 77);
        var z = Put(sim, 0, "полз", 200, 300);
        double bow = Formula.KillTime(b, b.W["Лук"], z.Def, z.Hp, false, 0, L.Acc, L.Hsr, L.M)!.Value;
        double xbow = Formula.KillTime(b, b.W["Арбалет"], z.Def, z.Hp, false, 0, L.Acc, L.Hsr, L.M)!.Value;
        // The crossbow kills faster in both rows. In the row without a swap it is therefore turned
        // down for its small lead, not for being slower.
        Assert.True(xbow < bow);
        // The row's expected answer is checked against the rule itself: half the overhead of 0.3,
        // thus 0.15, is added to the crossbow's time, and the sum must still beat the bow. If the
        // fixture's weapon numbers change, this line fails before the bot is asked.
        Assert.Equal(swaps, xbow + 0.5 * b.Overhead < bow);

        var cmds = Think(bot, 0);
        if (swaps)
        {
            // The swap is all this step does: no shot with the weapon still in hand.
            Assert.Empty(Of(cmds, CmdType.Shoot));
            var eq = Assert.Single(Of(cmds, CmdType.Equip));
            Assert.Equal("Арбалет", eq.S);
            // No target is kept on a swap, so aiming starts only at a later step with the new
            // weapon in hand.
            Assert.Equal(-1, bot.target);
        }
        else
        {
            Assert.Empty(Of(cmds, CmdType.Equip));
            Assert.Equal(z.Id, bot.target);
        }
    }

    // Shot scatter: the case, the lane's accuracy and head-shot rate, and rules overrides that
    // force a branch (a sure hit or a near-sure miss, a sure sack or flank of the brood mother;
    // an accuracy of 0 would leave no finite kill time, so no weapon and no shot).
    public static TheoryData<string, double, double, string[]> AimCases => new()
    {
        { "head", 1, 1, [] },
        { "miss", 1e-6, 0.5, [] },
        { "newbie", 1e-6, 1, [] },
        { "sack", 1, 0.5, [] },
        { "flank", 1, 0.5, ["matka.sackHit", "0"] },
        { "flank miss", 1e-6, 0.5, ["matka.sackHit", "0"] },
        { "cone", 1e-6, 0.5, ["weapon.areaAccBase", "0"] },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void ShotScatterDrawsInTheFixedOrder(string kind, double acc, double hsr, string[] over)
    {
        var b = over.Length == 0 ? B : Fixture.Rules((over[0], over[1]));
        var sim = Round(b, "средний");
        var L = sim.Lanes[0];
        L.Acc = acc;
        L.Hsr = hsr;
        var bot = new BotBrain(sim, 0, 77) { Newbie = kind == "newbie" };
        bool matka = kind is "sack" or "flank" or "flank miss", cone = kind == "cone";
        if (cone)
        {
            // The shotgun has to be the only weapon owned as well as the one in hand, or the bot
            // could spend the step on a swap instead of a shot.
            L.Owned.Clear();
            L.Owned.Add("Дробовик");
            L.InHand = "Дробовик";
        }
        var z = Put(sim, 0, matka ? "Громила" : "полз", 200, cone ? 150 : 300);
        // The flag is set on an ordinary Громила, since the flag and not the type selects the
        // brood mother's aim points.
        z.IsMatka = matka;
        // The first step only picks the target and the second, past the aim delay, fires. The
        // first may not draw from the generator, because the comparison below starts from a fresh
        // one.
        Think(bot, 0);
        var shot = Assert.Single(Of(Think(bot, 1), CmdType.Shoot));

        // The same draws, one by one, on a generator seeded as the bot's own.
        var m = new Rng(77UL * 7919 + 17);
        var w = b.W[L.InHand];
        var novice = b.Profiles["новичок"];
        // A newbie uses the novice profile's accuracy, not the lane's. In its row the lane's value
        // is nearly zero, so reading the wrong one would show up in the draws.
        bool hit = m.Chance(Formula.Eff(b, w.Kind, kind == "newbie" ? novice.Acc : acc));
        double x, y;
        if (matka)
        {
            bool sack = m.Chance(b.SackHit);
            // This x is replaced in both branches below, but its draw still has to be made,
            // because it moves the stream on for the draws that follow.
            x = z.X + m.Range(-0.3, 0.3) * z.R;
            if (sack)
            {
                y = z.Depth + z.H * m.Range(0.35, 0.65);
                x = z.X + m.Range(-0.5, 0.5) * z.R;
            }
            else
            {
                // A flank shot goes to the bottom 2 to 20 percent of the height or the top 80 to
                // 98 percent, then to one side at 0.75 to 0.98 of the radius. The height is drawn
                // before the side.
                bool low = m.Chance(0.5);
                y = z.Depth + z.H * (low ? m.Range(0.02, 0.2) : m.Range(0.8, 0.98));
                bool left = m.Chance(0.5);
                double d = z.R * m.Range(0.75, 0.98);
                x = left ? z.X - d : z.X + d;
            }
        }
        else if (cone)
        {
            // A cone is aimed at the zombie's middle without any draw, so a hit with it uses only
            // the hit roll.
            x = z.X;
            y = z.CenterY;
        }
        else
        {
            // The head roll comes before both coordinates. Head shots land between 0.8 and 0.97 of
            // the height and body shots between 0.1 and 0.7, which leaves a gap between the two.
            bool head = m.Chance(kind == "newbie" ? novice.Hsr : hsr);
            x = z.X + m.Range(-0.6, 0.6) * z.R;
            y = z.Depth + z.H * (head ? m.Range(0.8, 0.97) : m.Range(0.1, 0.7));
        }
        // The newbie row is left out because the novice's accuracy does not force the result. In
        // the others the accuracy is 1 or nearly 0, so this confirms that the row reached the
        // branch it is meant for.
        if (kind != "newbie") Assert.Equal(acc == 1, hit);
        // A miss makes its draws after all those of the aim point and then moves the point
        // sideways past the zombie's edge: by 4 to 30, or for a cone by its size plus 5 to 30. The
        // brood mother's miss also goes above her top, with that height drawn last.
        if (!hit)
        {
            bool left = m.Chance(0.5);
            double off = cone ? w.Size + z.R + m.Range(5, 30) : z.R + m.Range(4, 30);
            x = left ? z.X - off : z.X + off;
            if (matka) y = z.H + z.Depth + m.Range(5, 40);
        }

        // Exact equality of doubles is intended: the same draws go through the same arithmetic, so
        // no tolerance is needed.
        Assert.Equal((x, y), (shot.X, shot.Y));
        // No draw more or less than the shot's own.
        Assert.Equal(m.NextU(), bot.R.NextU());
    }

    [Fact]
    public void SavingForTheMercenaryBlocksPurchasesAndReviveIsAlwaysQueued()
    {
        var sim = Round(B, "средний");
        var L = sim.Lanes[0];
        L.Owned.Add("Арбалет");
        sim.Wave = 2;
        var bot = new BotBrain(sim, 0, 77);

        // Hire wave reached, crossbow owned, hire (100) not affordable: the bow upgrade (30) waits.
        L.Cash = 50;
        Assert.Empty(Think(bot, 0));

        // The hire at 100 is the only command, although the 50 left over would cover the bow
        // upgrade at 30.
        L.Cash = 150;
        var hire = Assert.Single(Think(bot, 0.25));
        Assert.Equal(CmdType.MercHire, hire.T);

        // A fallen mercenary is revived in the pause, and shopping goes on.
        L.Merc.State = MercState.Dead;
        L.Cash = 100;
        // The clock is set to the moment the pause before the next wave begins. The check below
        // also fixes the order: the revive is queued ahead of the purchase.
        var cmds = Think(bot, sim.NextWaveAt - B.Pause);
        Assert.Equal([CmdType.MercRevive, CmdType.Buy], cmds.Select(c => c.T));
        Assert.Equal("Лук", cmds[1].S);
        Assert.Equal(1, cmds[1].N);
    }

    [Fact]
    public void PurchaseOrderIsFollowedStrictly()
    {
        var sim = Round(B, "новичок");
        var L = sim.Lanes[0];
        sim.Wave = 2;
        var bot = new BotBrain(sim, 0, 77);

        // The crossbow (75) comes first: the cheaper bow upgrade (30) must wait for it.
        L.Cash = 60;
        Assert.Empty(Think(bot, 0));
        Assert.Equal(0, bot.orderPos);

        // The crossbow is affordable now and is queued, but nothing carries the order out. The
        // test has to add the weapon to Owned before the bot can see it as bought.
        L.Cash = 80;
        var buy = Assert.Single(Think(bot, 0.25));
        Assert.Equal((CmdType.Buy, "Арбалет", -1, 0), (buy.T, buy.S, buy.N, buy.Lane));

        L.Owned.Add("Арбалет");
        buy = Assert.Single(Think(bot, 0.5));
        Assert.Equal((CmdType.Buy, "Лук", 1), (buy.T, buy.S, buy.N));
        // Entry 0 was passed because the lane owns the crossbow. Entry 1, the bow upgrade, is
        // queued but the lane does not have it yet, so the position stays there. It follows what
        // is owned, not what was ordered.
        Assert.Equal(1, bot.orderPos);

        // Between shopping ticks nothing is bought.
        Assert.Empty(Think(bot, 0.6));
    }

    [Fact]
    public void NewbieAimsWithTheNoviceProfile()
    {
        static (int Misses, int Heads) Shots(bool newbie)
        {
            var sim = Round(B, s => s.Over = new(StringComparer.Ordinal) { ["skills"] = "" }, "мастер");
            var L = sim.Lanes[0];
            L.Acc = 1;
            L.Hsr = 1;
            var bot = new BotBrain(sim, 0, 77) { Newbie = newbie };
            var z = Put(sim, 0, "полз", 200, 300);
            int misses = 0, heads = 0;
            for (int i = 0; i < 300; i++)
                foreach (var c in Of(Think(bot, i), CmdType.Shoot))
                {
                    // The two limits lie in gaps of the scatter. A hit stays within 0.6 of the
                    // radius while a miss lands at least 4 beyond it, and 0.75 of the height
                    // separates body shots, up to 0.7, from head shots, from 0.8.
                    if (Math.Abs(c.X - z.X) > z.R) misses++;
                    else if (c.Y >= z.Depth + 0.75 * z.H) heads++;
                }
            return (misses, heads);
        }

        var sure = Shots(false);
        // There are 299 shots from 300 steps because the first step only picks the target. No shot
        // is carried out, so no reload delays the others.
        Assert.Equal((0, 299), sure);
        // The novice hits 0.6 of its shots and aims at the head 0.1 of the time.
        var newbie = Shots(true);
        // About 299 × 0.4 ≈ 120 misses and 299 × 0.6 × 0.1 ≈ 18 head shots are expected. The
        // bounds are wide enough to take normal spread, yet far from the 0 and 299 of the lane's
        // own accuracy.
        Assert.InRange(newbie.Misses, 80, 160);
        Assert.InRange(newbie.Heads, 5, 40);
    }

    [Fact]
    public void NewbieNeverUsesTheCarefulSkillRules()
    {
        // Both casts use the same position and the single skill Холод, so the Newbie flag alone
        // explains the different result.
        List<Cmd> Cast(bool newbie)
        {
            var sim = Round(B, s => s.Over = new(StringComparer.Ordinal) { ["skills"] = "Холод" }, "средний");
            var bot = new BotBrain(sim, 0, 77) { Newbie = newbie };
            // One crawler near the gate: an easy kill, so a smart bot is calm and keeps its mana.
            Put(sim, 0, "полз", 200, 150);
            return Of(Think(bot, 0), CmdType.Skill);
        }

        Assert.Empty(Cast(false));
        var cold = Assert.Single(Cast(true));
        Assert.Equal(("Холод", -1, 0.0, 0.0), (cold.S, cold.N, cold.X, cold.Y));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void SmartStrikeNeedsAGroupWorthMoreThanTwo(int crawlers, bool found)
    {
        var sim = Round(B, "мастер");
        var bot = new BotBrain(sim, 0, 77);
        var first = Put(sim, 0, "полз", 200, 300);
        for (int i = 1; i < crawlers; i++) Put(sim, 0, "полз", 200 + 10 * i, 300);
        // The stray brings the first row to three zombies on the lane, but only two stand
        // together. A count of the whole lane instead of the group would wrongly find a point
        // there.
        Put(sim, 0, "полз", 20, 500);

        Assert.Equal(found, bot.StrikePoint(sim.Lanes[0], true, out double x, out double y));
        if (found)
        {
            // All three weigh the same: the first candidate keeps the point.
            Assert.Equal(first.X, x);
            // The point leads the zombie: it is lowered by the distance walked during the strike's
            // delay, and stops at 0, the gate line.
            Assert.Equal(Math.Max(0, first.CenterY - first.Speed * B.StrikeDelay), y);
        }
    }

    [Fact]
    public void SmartStrikeTakesOneBossAndAPlainStrikeTheNearestZombie()
    {
        var sim = Round(B, "мастер");
        var bot = new BotBrain(sim, 0, 77);
        var boss = Put(sim, 0, "Вожак", 300, 400);
        var near = Put(sim, 0, "полз", 50, 10);
        Put(sim, 0, "полз", 150, 10);

        // The boss alone is worth a careful strike and is chosen over two crawlers that are much
        // closer to the gate.
        Assert.True(bot.StrikePoint(sim.Lanes[0], true, out double x, out double y));
        Assert.Equal((boss.X, boss.CenterY - boss.Speed * B.StrikeDelay), (x, y));

        // Without the careful rules the nearest zombie is taken. Both crawlers are at depth 10, so
        // the one placed first wins the tie.
        Assert.True(bot.StrikePoint(sim.Lanes[0], false, out x, out y));
        // The lead never goes below the gate line.
        Assert.Equal((near.X, Math.Max(0, near.CenterY - near.Speed * B.StrikeDelay)), (x, y));
        // The Max above would pass whether or not the limit was reached; this line makes sure the
        // lead really was cut off at the gate.
        Assert.Equal(0, y);
    }

    [Fact]
    public void ConeClusterMovesOffTheTargetOnlyForMoreZombies()
    {
        var sim = Round(B, "новичок");
        var bot = new BotBrain(sim, 0, 77);
        var w = B.W["Дробовик"];
        var t = Put(sim, 0, "полз", 100, 100);
        // Alone, the target's own point.
        bot.BestCluster(w, t, out double x, out double y);
        Assert.Equal((t.X, t.CenterY), (x, y));

        // Three crawlers out of the cone from the target: two more covered minus the missed
        // target is still better; the first of equal scores is the nearest point.
        var a = Put(sim, 0, "полз", 180, 110);
        Put(sim, 0, "полз", 190, 120);
        Put(sim, 0, "полз", 200, 130);
        bot.BestCluster(w, t, out x, out y);
        Assert.Equal((a.X, a.CenterY), (x, y));

        // A group beyond the depth window is never tried.
        var far = Round(B, "новичок");
        var bot2 = new BotBrain(far, 0, 77);
        var t2 = Put(far, 0, "полз", 100, 10);
        // These three would outweigh the lone target just as before. They stand about 170 deeper
        // than it, so keeping the target's own point shows that the depth window shut them out.
        for (int i = 0; i < 3; i++) Put(far, 0, "полз", 190, 180 + i);
        bot2.BestCluster(w, t2, out x, out y);
        Assert.Equal((t2.X, t2.CenterY), (x, y));
    }

    [Fact]
    public void BlastClusterTriesTheMidpoint()
    {
        // The override changes only the weapon's shape. A blast also tries the point halfway
        // between target and neighbour, where no zombie stands, so the result cannot be mistaken
        // for either one's own position.
        var b = Fixture.Rules(("weapons.Дробовик.shape", "blast"));
        var sim = Round(b, "новичок");
        var bot = new BotBrain(sim, 0, 77);
        var t = Put(sim, 0, "полз", 100, 100);
        var o = Put(sim, 0, "полз", 200, 100);
        bot.BestCluster(b.W["Дробовик"], t, out double x, out double y);
        Assert.Equal(((t.X + o.X) / 2, (t.CenterY + o.CenterY) / 2), (x, y));
    }

    /// <summary>
    /// With two lanes the ally is the other one, so lane 1 wraps round to lane 0. A lone lane has
    /// nobody to buff and still casts, with -1 as the ally.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 0, -1)]
    public void ShoulderBuffsTheNextLane(int lanes, int me, int ally)
    {
        var profiles = Enumerable.Repeat("новичок", lanes).ToArray();
        var sim = Round(B, s => s.Over = new(StringComparer.Ordinal) { ["skills"] = "Плечо" }, profiles);
        // Help is switched off and the skill is still cast on the neighbour, so that flag does not
        // govern it.
        var bot = new BotBrain(sim, me, 77) { Help = false };
        Put(sim, me, "полз", 200, 300);
        var cast = Assert.Single(Of(Think(bot, 0), CmdType.Skill));
        Assert.Equal(("Плечо", ally, me), (cast.S, cast.N, cast.Lane));
    }

    [Theory]
    [InlineData(1.0, false, false)]
    [InlineData(0.59, false, true)]
    [InlineData(1.0, true, true)]
    public void SerumWhenTheGateIsLowOrTheFinalHasStarted(double gate, bool final, bool drinks)
    {
        var sim = Round(B, s => s.Kit = new Kit { Serum = 1 }, "новичок");
        var bot = new BotBrain(sim, 0, 77);
        // Gate is an absolute value, so the row's fraction is scaled by GateMax. The lane has no
        // zombies, which shows that drinking does not depend on having a target.
        sim.Gate = gate * sim.GateMax;
        if (final) sim.FinalStartedAt = 0;
        Assert.Equal(drinks, Think(bot, 0).Any(c => c.T == CmdType.Serum));
    }

    [Theory]
    [InlineData(300, true, true)]
    [InlineData(299, true, false)]
    [InlineData(300, false, false)]
    public void TipsABusyNeighbourOnceEverythingIsBought(double cash, bool help, bool tips)
    {
        var sim = Round(B, "новичок", "новичок");
        // An order position equal to the list's length means nothing is left to buy. The rows then
        // change one condition each: cash of 300 is just enough, 299 is not, and Help must be on.
        var bot = new BotBrain(sim, 0, 77) { Help = help, orderPos = B.Order.Count };
        sim.Lanes[0].Cash = cash;
        Put(sim, 1, "полз", 200, 300);
        var tip = Of(Think(bot, 0), CmdType.Tip);
        Assert.Equal(tips, tip.Count == 1);
        // In a tip, N is the lane that receives the money and Lane the one that pays.
        if (tips) Assert.Equal((0, 1), (tip[0].Lane, tip[0].N));
    }

    [Fact]
    public void EmptyLaneHelpsTheBusiestNeighbourAfterTheAimDelay()
    {
        var sim = Round(B, "новичок", "новичок", "новичок");
        var bot = new BotBrain(sim, 0, 77);
        Put(sim, 1, "полз", 200, 300);
        // Lane 2 has two zombies against one in lane 1, so it is the busier. Within it the nearer
        // one, at 250, becomes the target rather than the one at 400.
        var z = Put(sim, 2, "полз", 200, 250);
        Put(sim, 2, "полз", 100, 400);

        Assert.Empty(Of(Think(bot, 0), CmdType.Shoot));
        Assert.Equal(z.Id, bot.target);
        Assert.Empty(Of(Think(bot, 0.2), CmdType.Shoot));
        var shot = Assert.Single(Of(Think(bot, 0.31), CmdType.Shoot));
        // Help holds the helped lane's index plus one, so lane 2 gives 3. Zero is kept for a shot
        // on the bot's own lane.
        Assert.Equal((0, 3), (shot.Lane, shot.Help));

        // The same position gives no command at all with Help off, so the shots above came from
        // helping alone.
        var quiet = new BotBrain(sim, 0, 77) { Help = false };
        Assert.Empty(Think(quiet, 1));
    }

    [Fact]
    public void HelpTargetKeepsItsAimWhileTheWeaponReloads()
    {
        var sim = Round(B, "новичок", "новичок");
        var L = sim.Lanes[0];
        var bot = new BotBrain(sim, 0, 77);
        var z = Put(sim, 1, "полз", 200, 250);

        Assert.Empty(Of(Think(bot, 0), CmdType.Shoot));
        Assert.Single(Of(Think(bot, 0.31), CmdType.Shoot));
        // The shot's cooldown: thinks while reloading keep the target, so the next shot at the
        // same zombie comes as soon as the weapon is ready, without a second aim delay.
        L.ReadyAt = 0.8;
        Assert.Empty(Of(Think(bot, 0.5), CmdType.Shoot));
        Assert.Equal(z.Id, bot.target);
        var shot = Assert.Single(Of(Think(bot, 0.8), CmdType.Shoot));
        Assert.Equal(2, shot.Help);

        // Another zombie of that lane coming nearer is a new target and waits again.
        L.ReadyAt = 1.2;
        // This step falls within the reload and keeps the old target. The nearer zombie is placed
        // only afterwards, so at 1.2 the weapon is ready and only the new aim delay can stop the
        // shot.
        Think(bot, 1);
        var z2 = Put(sim, 1, "полз", 100, 100);
        Assert.Empty(Of(Think(bot, 1.2), CmdType.Shoot));
        Assert.Equal(z2.Id, bot.target);
    }

    [Fact]
    public void NothingIsQueuedOnceTheRoundIsOver()
    {
        var sim = Round(B, s => s.Kit = new Kit { Serum = 1 }, "мастер");
        var bot = new BotBrain(sim, 0, 77);
        Put(sim, 0, "полз", 200, 300);
        // A nearly broken gate, a serum in the kit and a zombie in range would each give the bot
        // something to do. The empty result shows that Over takes precedence over them.
        sim.Gate = 1;
        sim.Over = true;
        Assert.Empty(Think(bot, 5));
    }

    [Theory]
    [InlineData(0UL, 0)]
    [InlineData(123UL, 2)]
    [InlineData(ulong.MaxValue, 4)]
    public void OwnStreamIsSeededFromRoundSeedAndLane(ulong seed, int lane)
    {
        var sim = Round(B, Enumerable.Repeat("новичок", 5).ToArray());
        var bot = new BotBrain(sim, lane, seed);
        // The sum is taken modulo 2^64, and unchecked lets it wrap without an exception. Seed 123
        // on lane 2 gives 974037 + 209458 + 17 = 1183512; the largest seed on lane 4 wraps round
        // to 411014.
        var expected = new Rng(unchecked(seed * 7919 + (ulong)lane * 104729 + 17));
        for (int i = 0; i < 4; i++) Assert.Equal(expected.NextU(), bot.R.NextU());

        // Another lane with the same round seed must get a different stream, while a second bot
        // for the same seed and lane must repeat the first. Replaying a round depends on both.
        var other = new BotBrain(sim, (lane + 1) % 5, seed);
        var again = new BotBrain(sim, lane, seed);
        Assert.NotEqual(new BotBrain(sim, lane, seed).R.NextU(), other.R.NextU());
        Assert.Equal(new Rng(unchecked(seed * 7919 + (ulong)lane * 104729 + 17)).NextU(), again.R.NextU());
    }

    [Fact]
    public void LaneOutsideTheRoundIsRefused()
    {
        // With one lane only index 0 is valid, so 1 and -1 test the nearest wrong value on either
        // side.
        var sim = Round(B, "новичок");
        Assert.Throws<ArgumentOutOfRangeException>(() => new BotBrain(sim, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BotBrain(sim, -1, 1));
    }
}
