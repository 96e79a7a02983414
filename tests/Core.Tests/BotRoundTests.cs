/*
 * Plays rounds with bots on the fixture's rules and checks that they finish, that they are
 * deterministic and that bot switches take effect. Most tests go through BotPlay: Play lets the
 * bots think, journals the queued commands and then steps the simulation, and Replay feeds that
 * journal to a new Sim without bots. Equal StateHash texts then show that the commands, the
 * configuration and the rules alone decide the outcome. The kill-time and allocation tests drive
 * Think and Step themselves, because they must look between the two calls.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Whole rounds played by bots: they end, they repeat, and their journal replays.</summary>
public class BotRoundTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>
    /// The rows run from one lane to five and include both ends of the seed range, 0 and
    /// ulong.MaxValue.
    /// </summary>
    public static TheoryData<ulong, int, string[]> Rounds => new()
    {
        { 1, 0, ["новичок"] },
        { 7, 1, ["средний"] },
        { 3, 2, ["мастер", "средний", "новичок"] },
        { 0, 2, ["новичок", "новичок"] },
        { ulong.MaxValue, 1, ["мастер", "новичок", "средний", "мастер", "новичок"] },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void BotRoundPlaysToAnEndAndItsJournalReplays(ulong seed, int chapter, string[] profiles)
    {
        var cfg = BotPlay.Config(seed, chapter, profiles);
        var run = BotPlay.Play(B, cfg);

        // Play also stops at its step limit, so this tells a finished round from one that was cut
        // off.
        Assert.True(run.Sim.Over);
        Assert.All(run.Sim.Lanes, L => Assert.True(L.Shots > 0));
        Assert.All(run.Journal, e => Assert.InRange(e.C.Lane, 0, profiles.Length - 1));

        // Replay does not stop at Over, so it must get the exact step count; one step more or
        // fewer could leave a different state to hash.
        var replay = BotPlay.Replay(B, cfg, run.Journal, run.Steps);
        Assert.True(replay.Over);
        Assert.Equal(StateHash.Text(run.Sim), StateHash.Text(replay));
        Assert.Equal(run.Sim.Win, replay.Win);
    }

    [Fact]
    public void EndlessRoundWithLagCompensationReplays()
    {
        var cfg = BotPlay.Config(11, 0, "мастер", "средний");
        cfg.Endless = true;
        cfg.LagComp = true;
        // The cap bounds the run whether or not the round ends, so Over is not asserted here; the
        // states are compared after the same number of steps.
        var run = BotPlay.Play(B, cfg, maxSteps: 8000);
        var replay = BotPlay.Replay(B, cfg, run.Journal, run.Steps);
        Assert.Equal(StateHash.Text(run.Sim), StateHash.Text(replay));
    }

    [Fact]
    public void SameSeedGivesTheSameCommandsAndStateTwice()
    {
        var cfg = BotPlay.Config(42, 2, "мастер", "средний", "новичок");
        var a = BotPlay.Play(B, cfg);
        // A second configuration is built from the same values, so the match cannot come from
        // sharing the object used by the first run.
        var b = BotPlay.Play(B, BotPlay.Config(42, 2, "мастер", "средний", "новичок"));

        Assert.Equal(a.Steps, b.Steps);
        Assert.Equal(a.Journal, b.Journal);
        Assert.Equal(StateHash.Text(a.Sim), StateHash.Text(b.Sim));

        // The neighbouring seed must change the hash; otherwise a hash that ignored the state
        // would satisfy the equality checks above.
        var c = BotPlay.Play(B, BotPlay.Config(43, 2, "мастер", "средний", "новичок"));
        Assert.NotEqual(StateHash.Text(a.Sim), StateHash.Text(c.Sim));
    }

    [Fact]
    public void ShopOffBuysNothingAndShopOnBuys()
    {
        // Play calls the setup once for each bot, after its construction and before its first
        // Think, so the switch covers the whole round.
        var off = BotPlay.Play(B, BotPlay.Config(5, 2, "средний", "новичок"), bot => bot.Shop = false);
        Assert.Equal(0, BotPlay.CountOf(off, CmdType.Buy));
        Assert.Equal(0, BotPlay.CountOf(off, CmdType.MercHire));
        Assert.All(off.Sim.Lanes, L => Assert.Empty(L.Buys));
        Assert.All(off.Sim.Lanes, L => Assert.Equal(["Лук"], L.Owned));

        var on = BotPlay.Play(B, BotPlay.Config(5, 2, "средний", "новичок"));
        Assert.All(on.Sim.Lanes, L => Assert.Contains("Арбалет", L.Owned));
        // Only the lane whose profile has a mercenary hires one.
        Assert.NotEqual(MercState.None, on.Sim.Lanes[0].Merc.State);
        Assert.Equal(MercState.None, on.Sim.Lanes[1].Merc.State);
    }

    [Fact]
    public void RepairOffNeverRepairs()
    {
        // Chapter 2 with three lanes wears the gate down below the repair line.
        var on = BotPlay.Play(B, BotPlay.Config(3, 2, "мастер", "средний", "новичок"));
        // The run with repairs on proves that this seed and these profiles call for them, which
        // gives the zero count below its meaning.
        Assert.True(BotPlay.CountOf(on, CmdType.Repair) > 0);
        Assert.Contains(on.Sim.Lanes, L => L.Repaired > 0);

        var off = BotPlay.Play(B, BotPlay.Config(3, 2, "мастер", "средний", "новичок"), bot => bot.Repair = false);
        Assert.Equal(0, BotPlay.CountOf(off, CmdType.Repair));
        Assert.All(off.Sim.Lanes, L => Assert.Equal(0, L.Repaired));
    }

    [Fact]
    public void SkillsOffCastsNothing()
    {
        var on = BotPlay.Play(B, BotPlay.Config(3, 2, "мастер", "средний", "новичок"));
        Assert.True(BotPlay.CountOf(on, CmdType.Skill) > 0);

        var off = BotPlay.Play(B, BotPlay.Config(3, 2, "мастер", "средний", "новичок"), bot => bot.Skills = false);
        Assert.Equal(0, BotPlay.CountOf(off, CmdType.Skill));
        Assert.All(off.Sim.Lanes, L => Assert.Empty(L.Casts));
    }

    [Fact]
    public void HelpOffNeverTipsNorShootsIntoAnotherLane()
    {
        // A rich bot that has bought everything tips; a bot with an empty lane helps.
        static void Rich(BotBrain bot)
        {
            // The setup runs for all three bots, but the cash is set only on lane 0's call, once,
            // before the first step.
            if (bot.lane == 0) bot.S.Lanes[0].Cash = 5000;
        }
        var on = BotPlay.Play(B, BotPlay.Config(9, 2, "мастер", "новичок", "новичок"), Rich);
        Assert.True(BotPlay.CountOf(on, CmdType.Tip) > 0);
        Assert.Contains(on.Journal, e => e.C.T == CmdType.Shoot && e.C.Help != 0);
        // Help counts lanes from one and 0 means no help, while Lane counts from zero. A bot on
        // lane 0 must therefore never send Help 1, which would name its own lane.
        Assert.All(on.Journal, e => Assert.NotEqual(e.C.Lane + 1, e.C.Help));

        var off = BotPlay.Play(B, BotPlay.Config(9, 2, "мастер", "новичок", "новичок"), bot =>
        {
            Rich(bot);
            bot.Help = false;
        });
        Assert.Equal(0, BotPlay.CountOf(off, CmdType.Tip));
        Assert.DoesNotContain(off.Journal, e => e.C.Help != 0);
    }

    [Fact]
    public void RememberedKillTimesMatchTheFormula()
    {
        // The estimates a think reuses must be exactly the formula's, for every zombie.
        var cfg = BotPlay.Config(3, 2, "мастер", "средний", "новичок");
        var sim = new Sim(B, cfg);
        var bots = new BotBrain[3];
        for (int i = 0; i < 3; i++) bots[i] = new BotBrain(sim, i, cfg.Seed);
        int checkedZombies = 0;
        for (int k = 0; !sim.Over; k++)
        {
            foreach (var bot in bots) bot.Think();
            // Samples steps 0, 7, 14 and so on. The comparison has to sit between Think and Step,
            // because Step moves the round past the state the estimates were made for.
            if (k % 7 == 0)
                foreach (var bot in bots)
                {
                    var L = sim.Lanes[bot.lane];
                    foreach (var z in sim.Zombies)
                    {
                        if (!z.Alive || z.Lane != bot.lane) continue;
                        // No tolerance is given: the bot's estimate has to equal the formula's
                        // double exactly.
                        Assert.Equal(Expected(sim, L, z), bot.TimeToKill(L, z));
                        checkedZombies++;
                    }
                }
            sim.Step();
            sim.Events.Clear();
        }
        // Guards against a pass in which the filters above left next to nothing to compare.
        Assert.True(checkedZombies > 1000);

        // Recomputes the estimate from scratch in two passes: first it ranks the owned weapons
        // that reach the zombie, then it returns the winner's plain kill time. The result is not
        // the ranking value, since the second call leaves out the switching cost and passes false
        // for the crowd flag.
        static double Expected(Sim sim, Lane L, Zombie z)
        {
            WeaponDef? best = null;
            double bestV = 1e18;
            foreach (var id in L.Owned)
            {
                var w = sim.B.W[id];
                if (w.Range < z.Depth) continue;
                var t = Formula.KillTime(sim.B, w, z.Def, z.Hp, sim.Wave == sim.MainW, L.Up(id), L.Acc, L.Hsr, L.M);
                if (t == null) continue;
                // A weapon not in hand carries half the overhead as a switching cost. With the
                // fixture's 0.3 that is 0.15, so 1.9 seconds on another weapon ranks as 2.05 and
                // loses to 2.0 in hand.
                double v = t.Value + (id == L.InHand ? 0 : 0.5 * sim.B.Overhead);
                // The strict comparison keeps the earlier weapon in Owned on a tie.
                if (v < bestV)
                {
                    bestV = v;
                    best = w;
                }
            }
            // With no usable weapon in range the estimate is 0, not a large number.
            if (best == null) return 0;
            return Formula.KillTime(sim.B, best, z.Def, z.Hp, false, L.Up(best.Id), L.Acc, L.Hsr, L.M) ?? 0;
        }
    }

    [Fact]
    public void ThinkAllocatesNothingPerCall()
    {
        var cfg = BotPlay.Config(3, 2, "мастер", "средний", "новичок");
        BotPlay.Play(B, cfg); // compiles everything first
        var sim = new Sim(B, cfg);
        var bots = new BotBrain[3];
        for (int i = 0; i < 3; i++) bots[i] = new BotBrain(sim, i, cfg.Seed);
        long thinking = 0;
        int thinks = 0;
        while (!sim.Over)
        {
            // The counter is cumulative for this thread, so reading it on both sides of the Think
            // calls keeps what Step allocates out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var bot in bots) bot.Think();
            thinking += GC.GetAllocatedBytesForCurrentThread() - before;
            thinks += bots.Length;
            sim.Step();
            sim.Events.Clear();
        }
        // Only the scratch buffers' growth to the round's largest crowd, the command queue's
        // growth and the runtime's own first calls allocate: a few kilobytes a round, where a
        // single small object per think would come to a quarter of a megabyte.
        Assert.True(thinks > 10000);
        Assert.True(thinking < 32768, thinking + " bytes in " + thinks + " thinks");
    }
}
