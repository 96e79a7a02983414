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
            var byId = s.Zombies.ToDictionary(z => z.Id);
            if (model.Count > 400)
            {
                int before = model.Count;
                model.RemoveAll(id => !byId.TryGetValue(id, out var z) || !z.Alive);
                if (model.Count < before) purges++;
            }
            Assert.Equal(model, s.Zombies.Select(z => z.Id));

            for (int l = 0; l < lanes; l++)
            {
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

        zs[0].State = ZState.Dead;
        zs[5].State = ZState.Dead;
        Assert.Equal(1, s.AliveOn(0));
        s.RemoveDead();
        Holds(s, [11, 12, 14, 16], [14], [11, 16], [12]);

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
        Assert.Throws<ArgumentOutOfRangeException>(() => s.AddZombie(Made(s, 1, lane)));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.RemoveLane(lane));
        Assert.Empty(s.Zombies);
        Assert.All(s.ByLane, Assert.Empty);
        Assert.Equal(0, s.AliveOn(lane));
    }

    [Fact]
    public void TheDeadStayInZombiesUpTo400AndLeaveTheLaneListsAtTheEndOfTheStep()
    {
        var s = Calm(lanes: 2);
        var a = Put(s, "полз", 100, 300);
        var b = Put(s, "полз", 120, 300, lane: 1);
        s.Step();
        a.State = ZState.Dead;
        // Killed between steps: the lane list still holds it, and walks skip it.
        Assert.Contains(a, s.ByLane[0]);
        Assert.Equal(0, s.AliveOn(0));
        s.Step();
        Assert.Empty(s.ByLane[0]);
        Assert.Equal([a, b], s.Zombies);

        for (int i = 0; i < 398; i++) Put(s, "полз", 100, 300).State = ZState.Dead;
        s.Step();
        Assert.Equal(400, s.Zombies.Count);
        Put(s, "полз", 100, 300).State = ZState.Dead;
        s.Step();
        Assert.Equal([b], s.Zombies);
        Assert.Equal([b], s.ByLane[1]);
    }
}
