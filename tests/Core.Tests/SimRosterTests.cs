/*
 * Compares the round's zombie list with its per-lane lists through spawns, kills, purges, outside
 * adds and the removal of a lane. A bot round is checked against a model rebuilt from spawn
 * events. Replica rounds are never stepped and take hand-made zombies from Made, with Holds
 * checking ids and order. Calm rounds place zombies one by one to show when the dead leave which
 * list, and that a purged record reused for a new zombie is known by its id and not by its
 * reference.
 */
using Tarnok.Bot;
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>
/// The zombie lists: Zombies in spawn order, purged only past 400 entries, and the per-lane
/// lists that every lane-filtered walk uses, kept in step by the add and removal calls.
/// </summary>
public class SimRosterTests
{
    [Theory]
    [InlineData(5, 10, 7UL)]
    [InlineData(3, 8, 2UL)]
    public void LaneListsFollowZombiesAndThePurgeKeepsItsRuleThroughABotRound(int lanes, int chapter, ulong seed)
    {
        var cfg = BotPlay.Config(seed, chapter, Enumerable.Repeat("средний", lanes).ToArray());
        var s = new Sim(Shipped.Rules, cfg);
        var bots = Enumerable.Range(0, lanes).Select(l => new BotBrain(s, l, seed)).ToArray();
        // What Zombies must hold: every spawn in order, the dead dropped only past 400 entries.
        var model = new List<int>();
        int purges = 0, maxAlive = 0;
        while (!s.Over && s.T < 3600)
        {
            foreach (var bot in bots) bot.Think();
            s.Step();
            foreach (var e in s.Events)
                if (e.T == EvType.Spawn) model.Add(e.Id);
            s.Events.Clear();
            // Throws on a repeated id, so it also checks that ids in the list are unique.
            var byId = s.Zombies.ToDictionary(z => z.Id);
            // Spawns of this step count towards the 400. At 400 or fewer nothing leaves the model,
            // so a purge that came too early shows up as a mismatch below.
            if (model.Count > 400)
            {
                int before = model.Count;
                model.RemoveAll(id => !byId.TryGetValue(id, out var z) || !z.Alive);
                if (model.Count < before) purges++;
            }
            Assert.Equal(model, s.Zombies.Select(z => z.Id));

            for (int l = 0; l < lanes; l++)
            {
                // Filtering keeps spawn order, so the lane list must match in order too and hold
                // no dead after a step.
                var want = s.Zombies.Where(z => z.Lane == l && z.Alive).ToList();
                Assert.Equal(want, s.ByLane[l]);
                Assert.Equal(want.Count, s.AliveOn(l));
                maxAlive = Math.Max(maxAlive, want.Count);
            }
        }
        Assert.True(purges > 3, purges + " purges");
        Assert.True(maxAlive > 20, maxAlive + " alive at most on a lane");
    }

    static Sim Replica(int lanes = 3)
    {
        var cfg = Cfg(lanes);
        cfg.Replica = true;
        return new Sim(Rules, cfg);
    }

    static Zombie Made(Sim s, int id, int lane) =>
        new() { Id = id, Lane = lane, Def = s.B.Z["полз"], Hp = 10, MaxHp = 10 };

    /// <summary>
    /// Order matters, and lanes beyond the arrays given are not checked.
    /// </summary>
    static void Holds(Sim s, int[] all, params int[][] lanes)
    {
        Assert.Equal(all, s.Zombies.Select(z => z.Id));
        for (int l = 0; l < lanes.Length; l++) Assert.Equal(lanes[l], s.ByLane[l].Select(z => z.Id));
    }

    [Fact]
    public void AddsAndRemovalsFromOutsideKeepEveryListInStep()
    {
        var s = Replica();
        var zs = new List<Zombie>();
        // Ids run from 10, so lane 1 gets 11, 13 and 16.
        int[] lanes = [0, 1, 2, 1, 0, 2, 1];
        for (int i = 0; i < lanes.Length; i++)
        {
            zs.Add(Made(s, 10 + i, lanes[i]));
            s.AddZombie(zs[^1]);
        }
        Holds(s, [10, 11, 12, 13, 14, 15, 16], [10, 14], [11, 13, 16], [12, 15]);
        Assert.Equal(3, s.AliveOn(1));

        Assert.True(s.RemoveZombie(zs[3]));
        Assert.False(s.RemoveZombie(zs[3]));
        Holds(s, [10, 11, 12, 14, 15, 16], [10, 14], [11, 16], [12, 15]);

        // Entries 0 and 5 are ids 10 and 15, on lanes 0 and 2. AliveOn skips the dead at once,
        // while the lists drop them at RemoveDead, which does not wait for 400 entries.
        zs[0].State = ZState.Dead;
        zs[5].State = ZState.Dead;
        Assert.Equal(1, s.AliveOn(0));
        s.RemoveDead();
        Holds(s, [11, 12, 14, 16], [14], [11, 16], [12]);

        // Removing lane 1 empties it but shifts no index: lane 2 is still lane 2, and lane 1 can
        // take a zombie again.
        s.RemoveLane(1);
        Holds(s, [12, 14], [14], [], [12]);
        s.AddZombie(Made(s, 20, 1));
        Holds(s, [12, 14, 20], [14], [20], [12]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void AZombieOfNoLaneOfTheRoundIsRefusedAndNothingChanges(int lane)
    {
        var s = Replica();
        // The refusal must come before either list is touched. AliveOn, by contrast, answers 0 for
        // such a lane instead of throwing.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.AddZombie(Made(s, 1, lane)));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.RemoveLane(lane));
        Assert.Empty(s.Zombies);
        Assert.All(s.ByLane, Assert.Empty);
        Assert.Equal(0, s.AliveOn(lane));
    }

    [Fact]
    public void TheDeadStayInZombiesUpTo400AndLeaveTheLaneListsAfterTheStepOfAKill()
    {
        var s = Calm(lanes: 2);
        var a = Put(s, "полз", 100, 300);
        var b = Put(s, "полз", 120, 300, lane: 1);
        var c = Put(s, "полз", 140, 300);
        s.Step();
        // Dead from outside: the lane list still holds it, and walks skip it.
        a.State = ZState.Dead;
        Assert.Contains(a, s.ByLane[0]);
        Assert.Equal(1, s.AliveOn(0));
        s.Step();
        Assert.Equal([a, c], s.ByLane[0]);
        // A kill by the round clears its lane lists at the end of the step.
        s.Damage(s.Lanes[0], c, 1e9, false, Sim.SrcHand);
        s.Step();
        Assert.Empty(s.ByLane[0]);
        Assert.Equal([a, b, c], s.Zombies);

        // 3 + 397 = 400 entries, which stay; the next one makes 401, and the step then purges the
        // dead and leaves b.
        for (int i = 0; i < 397; i++) Put(s, "полз", 100, 300).State = ZState.Dead;
        s.Step();
        Assert.Equal(400, s.Zombies.Count);
        Put(s, "полз", 100, 300).State = ZState.Dead;
        s.Step();
        Assert.Equal([b], s.Zombies);
        Assert.Equal([b], s.ByLane[1]);
        Assert.Empty(s.ByLane[0]);
    }

    [Fact]
    public void AResetRecordHoldsWhatANewOneHoldsButItsRing()
    {
        var z = new Zombie();
        // Gives each public field a value other than its default, so one that Reset forgets is
        // caught. A field of a type not listed falls through to ZombieDef and SetValue throws if
        // it cannot hold one, so a new type needs its own branch.
        foreach (var f in typeof(Zombie).GetFields())
            f.SetValue(z, f.FieldType == typeof(double) ? 7.5 : f.FieldType == typeof(int) ? 7
                : f.FieldType == typeof(bool) ? true : f.FieldType == typeof(ZState) ? ZState.Dead
                : f.FieldType == typeof(double[]) ? new double[3] : (object)new ZombieDef());
        z.Reset();
        var fresh = new Zombie();
        foreach (var f in typeof(Zombie).GetFields())
            if (f.Name != nameof(Zombie.Hist)) Assert.True(Equals(f.GetValue(fresh), f.GetValue(z)), f.Name);
        Assert.Equal(3, z.Hist!.Length);
    }

    [Fact]
    public void AReusedRecordIsANewZombieToTheBotThatAimedAtItsOldOneAndToTheMercenaryThatKilledIt()
    {
        var s = Calm(lanes: 2, kit: new Kit { Merc = "Рубака", Cash = 1000 });
        s.Wave = 2;
        var bot = new BotBrain(s, 0, 5) { Shop = false, Skills = false, Repair = false, Help = false };
        var L1 = s.Lanes[1];
        Queue(s, CmdType.MercHire, lane: 1);
        s.Step();
        L1.WaveHp = 1e9;
        Assert.Equal(MercState.Line, L1.Merc.State);

        // The bot's target on lane 0, the mercenary's on lane 1 at the gate.
        var a = Put(s, "полз", 200, 300, lane: 0);
        var b = Put(s, "полз", 200, 5, lane: 1);
        // The ids are saved now because the records are reused below, and a.Id then reads the new
        // zombie's id.
        int aId = a.Id, bId = b.Id;
        bot.Think();
        s.Commands.Clear();
        Assert.Equal(aId, bot.target);
        s.Damage(s.Lanes[0], a, 1e9, false, Sim.SrcHand);
        // The 30 is a point in round time, not a duration, so this wait and the later one share
        // the same limit.
        RunUntil(s, _ => !b.Alive, 30);
        Assert.False(b.Alive);
        Assert.True(L1.DmgMerc > 0);

        // Past 400 entries the dead leave and their records go back, last purged first reused.
        for (int i = 0; i < 400; i++) Put(s, "бег", 300, 550, lane: 1).State = ZState.Dead;
        s.Step();
        Assert.Empty(s.Zombies);
        // These take up the 400 records freed last. The record of b comes next and then that of a,
        // which is why d is b and c is a.
        for (int i = 0; i < 400; i++) Put(s, "бег", 300, 550, lane: 1).State = ZState.Dead;
        s.Events.Clear();
        var d = Put(s, "полз", 200, 5, lane: 1);
        var c = Put(s, "полз", 200, 300, lane: 0);
        Assert.Same(b, d);
        Assert.Same(a, c);
        Assert.True(c.Id > bId && d.Id > bId && c.Id != d.Id);
        Assert.Equal([d.Id, c.Id], s.Events.Where(e => e.T == EvType.Spawn).Select(e => e.Id).TakeLast(2));
        Assert.True(c.Alive && d.Alive && c.Hp == c.MaxHp && d.Hp == d.MaxHp);

        // The bot still holds the old id: the zombie in the old record is a new target and
        // costs the aim delay before any shot, ready as the bow is.
        Assert.Equal(aId, bot.target);
        Assert.True(s.Lanes[0].ReadyAt <= s.T);
        bot.Think();
        Assert.Equal(c.Id, bot.target);
        Assert.True(bot.aimReadyAt > s.T);
        Assert.DoesNotContain(s.Commands, cmd => cmd.T == CmdType.Shoot);
        s.Commands.Clear();

        // The mercenary strikes the newcomer in full, under its new id.
        s.Events.Clear();
        RunUntil(s, _ => d.Hp < d.MaxHp, 30);
        var hit = s.Events.First(e => e.T == EvType.Hit && e.Lane == 1);
        Assert.Equal(d.Id, hit.Id);
        Assert.Equal(d.MaxHp - hit.A, d.Hp);
        Assert.DoesNotContain(s.Events, e => e.Id == aId || e.Id == bId);
    }
}
