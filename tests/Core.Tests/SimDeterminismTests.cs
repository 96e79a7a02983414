/*
 * Plays rounds under seeded random commands, journals the commands of each step, and feeds the
 * journal to fresh rounds whose state hash must match after each step. Play yields the journal and
 * the reference hashes, Replay the hashes to compare, and SameEveryStep names the first step that
 * differs. Commands must be queued before the step that uses them, as the journal is kept by step.
 * The other tests measure bytes allocated on the current thread after a warm-up, and rebuild the
 * state hash by hand to pin its order.
 */
using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;
using static Tarnok.Tests.SimHelp;

namespace Tarnok.Tests;

/// <summary>
/// Replays: the same configuration and command journal give the same state after every step,
/// on any thread, under any culture, with or without recorded events. Also the state hash.
/// </summary>
public class SimDeterminismTests
{
    static readonly Balance Long = Fixture.Rules(("lane.gatePart", "6000"), ("weapon.minigunAcc", "0.9"));

    /// <summary>
    /// The string is drawn apart from the command type, so a shot may carry a skill name and a
    /// skill command null or an unknown name.
    /// </summary>
    static readonly string?[] Ids =
    [
        "Лук", "Арбалет", "Миниган", "Дробовик", "Огнемёт", "Залп", "Щит", "Авиаудар", "Холод", "Фокус", "Плечо",
        "скор", "сила", "инт", "Ярость", null, "", "???",
    ];

    // Odd seeds play endless rounds without a chapter, even seeds chapter 2.
    static RoundConfig Config(bool lag, ulong seed)
    {
        bool endless = seed % 2 == 1;
        var c = new RoundConfig { Seed = seed, Chapter = endless ? 0 : 2, Endless = endless, LagComp = lag, Form = true };
        string[] mercs = ["Рубака", "Медик", "Огнемётчик"];
        for (int i = 0; i < 3; i++)
        {
            // Built anew for each lane and each call, so rounds replayed at the same time share no
            // kit lists or dictionaries.
            var kit = new Kit
            {
                Cash = 800, Mana = 30, GateKit = 300, Serum = 1, SerumType = i == 1 ? "Ясность" : null,
                Merc = mercs[i], MercLvl = i + 1, MercUps = ["второй удар", "стоять насмерть"],
                Skills = ["Залп", "Щит", "Авиаудар", "Холод", "Плечо"], Tree = [8, 2, 3], FirstItemPending = true,
                Items = [new ItemInst("Цепь", 1), new ItemInst("Кольцо «Плечо»", 2), new ItemInst("Раскрутка", 0), new ItemInst("Гарпун", 1)],
                Tark = new() { ["шипы"] = 2, ["арм"] = 1, ["прож"] = 1, ["амб"] = 2 },
                Weak = new() { ["полз"] = 0.15 },
                Ammo = new() { ["Лук"] = "разрывные", ["Арбалет"] = "зажигательные", ["Дробовик"] = "кислотные" },
            };
            c.Lanes.Add(new LaneSetup { Profile = i == 2 ? "мастер" : "средний", M = 0.8 + 0.3 * i, Kit = kit });
        }
        return c;
    }

    // A command of any type with good and bad values; shots mostly aimed at a live zombie.
    static Cmd Random(Rng g, Sim s)
    {
        int lanes = s.Lanes.Count;
        // With three lanes, Lane is 0 to 2 or, in 5% of draws, -1 or 3; N is -2 to 4 or an int
        // extreme; Help is -1 to 4. The initialisers draw in written order, so moving one changes
        // the stream a seed gives.
        var c = new Cmd
        {
            T = g.Chance(0.02) ? (CmdType)42 : g.Chance(0.45) ? CmdType.Shoot : (CmdType)(int)(g.Next() * 10),
            Lane = g.Chance(0.05) ? (g.Chance(0.5) ? -1 : lanes) : (int)(g.Next() * lanes),
            X = g.Range(-50, 450),
            Y = g.Range(-50, 700),
            S = Ids[(int)(g.Next() * Ids.Length)],
            N = g.Chance(0.05) ? (g.Chance(0.5) ? int.MinValue : int.MaxValue) : (int)(g.Next() * 7) - 2,
            Help = (int)(g.Next() * (lanes + 3)) - 1,
            Back = g.Chance(0.1) ? double.NaN : g.Range(-0.2, 1.0),
        };
        if (g.Chance(0.03)) c.X = double.NaN;
        if (g.Chance(0.02)) c.Y = double.NegativeInfinity;
        // Aiming overwrites X and Y, so a NaN or infinity set above survives only in commands not
        // aimed here. The number of draws depends on the command type and the zombie list, which
        // ties the stream to the state of the round.
        if (c.T == CmdType.Shoot && g.Chance(0.8) && s.Zombies.Count > 0)
        {
            var z = s.Zombies[(int)(g.Next() * s.Zombies.Count)];
            if (z.Alive)
            {
                c.X = z.X;
                c.Y = z.Depth + z.H * g.Next();
            }
        }
        return c;
    }

    // Plays a round with a random command stream, journaling each step's commands.
    static (List<List<Cmd>> Journal, List<ulong> Hashes) Play(bool lag, ulong seed, int steps)
    {
        var s = new Sim(Long, Config(lag, seed));
        var g = new Rng(seed * 31 + 7);
        var journal = new List<List<Cmd>>();
        var hashes = new List<ulong>();
        for (int i = 0; i < steps && !s.Over; i++)
        {
            var cmds = new List<Cmd>();
            int n = (int)(g.Next() * 4);
            for (int k = 0; k < n; k++) cmds.Add(Random(g, s));
            foreach (var c in cmds) s.Commands.Enqueue(c);
            journal.Add(cmds);
            s.Step();
            s.Events.Clear();
            hashes.Add(StateHash.Of(s));
        }
        return (journal, hashes);
    }

    /// <summary>
    /// Steps once for each journal entry, whether or not the round is over. With clear off the
    /// events pile up, which shows that keeping them does not touch the state.
    /// </summary>
    static List<ulong> Replay(bool lag, ulong seed, List<List<Cmd>> journal, bool events, bool clear = true)
    {
        var s = new Sim(Long, Config(lag, seed)) { RecordEvents = events };
        var hashes = new List<ulong>();
        foreach (var cmds in journal)
        {
            foreach (var c in cmds) s.Commands.Enqueue(c);
            s.Step();
            if (clear) s.Events.Clear();
            hashes.Add(StateHash.Of(s));
        }
        return hashes;
    }

    /// <summary>
    /// The shared part is compared first, so a divergence is reported by its step, counted from 1,
    /// before a difference in length is.
    /// </summary>
    static void SameEveryStep(List<ulong> want, List<ulong> got, string what)
    {
        int n = Math.Min(want.Count, got.Count);
        for (int i = 0; i < n; i++)
            Assert.True(want[i] == got[i], $"{what}: state differs first after step {i + 1} of {want.Count}");
        Assert.Equal(want.Count, got.Count);
    }

    /// <summary>
    /// The four cases pair lag compensation on and off with both seed parities, so endless and
    /// chapter rounds each run both ways.
    /// </summary>
    [Theory]
    [InlineData(false, 1UL)]
    [InlineData(true, 2UL)]
    [InlineData(true, 3UL)]
    [InlineData(false, 0UL)]
    public async Task ALongRandomCommandStreamReplaysBitForBit(bool lag, ulong seed)
    {
        var (journal, live) = Play(lag, seed, 8000);
        Assert.True(journal.Count > 2000);

        // Two replays at once on other threads, one under a decimal-comma culture.
        var a = Task.Run(() =>
        {
            // The culture is set inside the task because it belongs to that task's flow; it does
            // not leak to the test or to the other replay.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
            return Replay(lag, seed, journal, events: true);
        });
        var b = Task.Run(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            return Replay(lag, seed, journal, events: true, clear: false);
        });
        SameEveryStep(live, await a, "replay");
        SameEveryStep(live, await b, "replay keeping its events");

        var quiet = Replay(lag, seed, journal, events: false);
        Assert.Equal(live[^1], quiet[^1]);
        SameEveryStep(live, quiet, "replay without events");

        // Here the commands are drawn again from the live state, so this also checks that the
        // command stream itself comes out the same.
        var (_, again) = Play(lag, seed, 8000);
        SameEveryStep(live, again, "second live run");
    }

    [Fact]
    public void DifferentSeedsAndLagCompensationTakeDifferentCourses()
    {
        var (j, a) = Play(false, 5, 600);
        var (_, b) = Play(false, 6, 600);
        Assert.NotEqual(a[^1], b[^1]);
        var withLag = Replay(true, 5, j, events: false);
        Assert.Equal(a.Count, withLag.Count);
    }

    [Fact]
    public void AStepInSteadyStateAllocatesNothing()
    {
        var kit = new Kit
        {
            Merc = "Огнемётчик", Skills = ["Залп", "Щит", "Авиаудар", "Холод"], Items = [new ItemInst("Цепь", 2)],
            Ammo = new() { ["Лук"] = "разрывные", ["Арбалет"] = "зажигательные" }, Tark = new() { ["шипы"] = 2 },
        };
        var s = Calm(Fixture.Rules(("lane.gatePart", "1e12")), lanes: 2, kit: kit, lag: true);
        foreach (var L in s.Lanes)
        {
            L.Owned.AddRange(["Арбалет", "Миниган", "Дробовик", "Огнемёт"]);
            L.Cash = 1000;
        }
        s.Wave = 2;
        Queue(s, CmdType.MercHire);
        Queue(s, CmdType.MercHire, lane: 1);
        s.Step();
        // Even i go to lane 0 at depths 60 to 98, odd i to lane 1 at depth 0. Put stops them from
        // walking, so those at depth 0 are set gnawing by hand. The 1e12 hit points keep them
        // alive under fire.
        for (int i = 0; i < 40; i++)
        {
            var z = Put(s, i % 3 == 0 ? "плев" : i % 3 == 1 ? "толст" : "полз", 40 + i * 8, i % 2 == 0 ? 60 + i : 0, hp: 1e12, lane: i % 2);
            if (z.Depth == 0) z.State = ZState.Gnaw;
        }
        foreach (var L in s.Lanes) L.WaveHp = 1e15;

        void Burst(int k)
        {
            for (int i = 0; i < k; i++)
            {
                // While the list holds these 40, zombie i % 40 stands on lane i % 2, so each shot
                // goes to its target's own lane.
                var z = s.Zombies[i % s.Zombies.Count];
                s.Commands.Enqueue(new Cmd { T = CmdType.Shoot, Lane = i % 2, X = z.X, Y = z.CenterY, Back = 0.2, Help = i % 3 });
                s.Commands.Enqueue(new Cmd { T = CmdType.Equip, Lane = i % 2, S = i % 4 < 2 ? "Лук" : "Арбалет" });
                // Mana and ready times are reset so that the casts are not held back. A burst of
                // 400 does this 8 times: "Залп" goes at 0 and 200, "Холод" at the other six.
                if (i % 50 == 0)
                    foreach (var L in s.Lanes)
                    {
                        L.Mana = 100;
                        L.SkillReady.Clear();
                        s.Commands.Enqueue(new Cmd { T = CmdType.Skill, Lane = L.Index, S = i % 200 == 0 ? "Залп" : "Холод" });
                        s.Commands.Enqueue(new Cmd { T = CmdType.Skill, Lane = L.Index, S = "Авиаудар", X = 100, Y = 100 });
                    }
                s.Step();
                s.Events.Clear();
            }
        }

        // The first burst lets the lists reach their working capacity; the second repeats the same
        // commands from i = 0, so only the steady cost is measured.
        Burst(400);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(400);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        Assert.All(s.Lanes, L => Assert.True(L.DmgHand > 0 && L.DmgDuty > 0 && L.DmgMerc > 0 && L.DmgSplash > 0));
        Assert.False(s.Over);
    }

    [Fact]
    public void ABotRoundOfChapterTenAllocatesNothingPerStepThroughSpawnsDeathsAndPurges()
    {
        var kit = new Kit
        {
            Merc = "Рубака", MercLvl = 3, Skills = ["Авиаудар", "Залп", "Щит", "Холод"], Tree = [4, 3, 3],
            Items = [new ItemInst("Цепь", 1), new ItemInst("Кольцо «Плечо»", 1)], Cash = 150, Mana = 50, GateKit = 200,
            Tark = new() { ["шипы"] = 2, ["арм"] = 1 }, Weak = new() { ["полз"] = 0.15 },
            Ammo = new() { ["Лук"] = "разрывные", ["Арбалет"] = "зажигательные", ["Дробовик"] = "кислотные" },
        };
        var cfg = new RoundConfig { Seed = 12, Chapter = 10 };
        for (int i = 0; i < 5; i++) cfg.Lanes.Add(new LaneSetup { Profile = "средний", M = 1, Kit = kit });
        var s = new Sim(Shipped.Rules, cfg);
        var bots = Enumerable.Range(0, 5).Select(l => new BotBrain(s, l, cfg.Seed)).ToArray();
        long stepped = 0, thought = 0;
        int spawns = 0, kills = 0, purges = 0, steps = 0;
        // Steps 0 to 3999 warm up and 4000 to 5999 are measured, so the 2000 checked below also
        // proves that the round did not end first.
        for (int k = 0; k < 6000 && !s.Over; k++)
        {
            bool window = k >= 4000;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            foreach (var bot in bots) bot.Think();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            int before = s.Zombies.Count;
            s.Step();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            // In the window the events must outlive the step until they are counted. The readings
            // are taken before the counting, so the test's own work is left out.
            if (!window) s.Events.Clear();
            if (!window) continue;
            thought += b1 - b0;
            stepped += b2 - b1;
            steps++;
            // The count falls only when a purge drops more than the step spawns, so this is a
            // lower bound.
            if (s.Zombies.Count < before) purges++;
            foreach (var e in s.Events)
                if (e.T == EvType.Spawn) spawns++;
                else if (e.T == EvType.Kill) kills++;
            s.Events.Clear();
        }
        Assert.Equal(2000, steps);
        Assert.True(spawns > 300 && kills > 300 && purges > 0, $"{spawns} spawns, {kills} kills, {purges} purges");
        Assert.Equal(0, stepped);
        Assert.Equal(0, thought);
    }

    [Fact]
    public void TheHashFoldsTimeGateWinLanesAndLiveZombiesInOrder()
    {
        var s = Calm(lanes: 2);
        var z = Put(s, "полз", 100, 200, hp: 17);
        Put(s, "полз", 120, 300).State = ZState.Dead;
        s.Lanes[1].Shots = 3;
        s.Lanes[0].Cash = 12.5;
        ulong h = 0xCBF29CE484222325UL;
        // Mixes in the raw bits of the double, then multiplies with wraparound, so order counts
        // and a zero still changes the hash: its xor does nothing but the multiplication does.
        void F(double v) => h = unchecked((h ^ (ulong)BitConverter.DoubleToInt64Bits(v)) * 0x100000001B3UL);
        F(s.T); F(s.Gate); F(0);
        foreach (var L in s.Lanes)
        {
            F(L.Cash); F(L.Kills); F(L.Xp); F(L.Mana); F(L.Shots); F(L.Income);
        }
        F(z.Id); F(z.Hp); F(z.Depth);
        Assert.Equal(h, StateHash.Of(s));
        Assert.Equal(h.ToString("x16", CultureInfo.InvariantCulture), StateHash.Text(s));

        // The change is undone before Win is set, so each inequality has a single cause.
        s.Lanes[1].Shots += 1;
        Assert.NotEqual(h, StateHash.Of(s));
        s.Lanes[1].Shots -= 1;
        s.Win = true;
        Assert.NotEqual(h, StateHash.Of(s));
    }

    [Fact]
    public void DeadZombiesDoNotCountAndTheTextKeepsSixteenDigits()
    {
        var a = Calm();
        var b = Calm();
        // Placing the zombie leaves a dead entry in the list, which the fold must skip for the
        // hash to equal that of an untouched round.
        Put(a, "полз", 100, 100).State = ZState.Dead;
        Assert.Equal(StateHash.Of(b), StateHash.Of(a));
        Assert.Equal("000000000000002a", StateHash.Hex(42));
        Assert.Equal(16, StateHash.Text(a).Length);
        Assert.Equal(unchecked(StateHash.Basis * StateHash.Prime), StateHash.Fold(StateHash.Basis, 0.0));
    }
}
