/*
 * Drives a Room by hand, mostly without a table: Begun seats the players, starts the round and
 * returns the room with the Rec that recorded its output. Command puts a player's input into the
 * inbox, and StepOnce or Tick moves it from there to the journal, which Replay later plays again
 * to compare hashes. Room.NoRewind and Room.NetEvery are static, so a value left behind by one
 * test would reach the others; the shared collection also keeps its tests from running side by
 * side.
 */
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>One room driven directly: its clock, intake, rewind, kits, multipliers, time cap and return window.</summary>
[Collection(RoomCollection.Name)]
public class RoomTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>A begun room of the given seats, connections 1, 2, ... in seat order.</summary>
    static (Room R, Rec O) Begun(Balance? b = null, int chapter = 1, params JoinInfo[] seats)
    {
        var o = new Rec();
        var r = new Room(b ?? B, o, "ROOM01", seats.Length, chapter, 7);
        // Seats must be in place before Begin, which builds one lane for each of them in list
        // order.
        for (int i = 0; i < seats.Length; i++)
            r.Players.Add(new NetPlayer { Conn = i + 1, Token = "t" + i, Info = seats[i] });
        r.Begin();
        return (r, o);
    }

    static (Room R, Rec O) One() => Begun(null, 1, new JoinInfo { Profile = "средний" });

    /// <summary>
    /// The default view time of 0 lies far behind a running round, so tests that look at the rewind
    /// must pass their own.
    /// </summary>
    static NetCmd Shot(uint seq, double x = 100, double viewT = 0) => new() { T = CmdType.Shoot, X = x, Y = 300, ViewT = viewT, Seq = seq };

    /// <summary>
    /// Entries carry the number of steps done before they were taken, so commands of the first step
    /// are found under 0.
    /// </summary>
    static List<Cmd> JournalAt(Room r, int step) => r.Journal.Where(e => e.Step == step).Select(e => e.C).ToList();

    [Fact]
    public void TheClockRunsAtMost16StepsATickAndDropsABacklogOverASecond()
    {
        var (r, _) = One();
        // Two seconds are 40 steps of 0.05 s; 16 of them use up 0.8 s.
        r.Tick(2);
        Assert.Equal(16, r.Steps);
        // The 1.2 s left were dropped, not kept for later.
        r.Tick(0);
        Assert.Equal(16, r.Steps);

        var (q, _) = One();
        // 0.07 s gives one step and keeps 0.02; 0.03 more makes up the second step, and the last
        // 0.01 is not enough for a third.
        q.Tick(0.07);
        Assert.Equal(1, q.Steps);
        q.Tick(0.03);
        Assert.Equal(2, q.Steps);
        q.Tick(0.01);
        Assert.Equal(2, q.Steps);
    }

    [Fact]
    public void AnInboxDrainsEightCommandsAStepAndAcknowledgesTheLastTaken()
    {
        var (r, _) = One();
        var p = r.Players[0];
        for (uint i = 1; i <= 12; i++) r.Command(p, Shot(i));
        r.StepOnce();
        Assert.Equal(8, JournalAt(r, 0).Count);
        // Sequence numbers start at 1 here, so the acknowledgement equals the count of commands
        // taken: 8, then 12.
        Assert.Equal(8u, p.Ack);
        r.StepOnce();
        Assert.Equal(4, JournalAt(r, 1).Count);
        Assert.Equal(12u, p.Ack);
        Assert.All(r.Journal, e => Assert.Equal(0, e.C.Lane));
    }

    [Fact]
    public void ACommandIsRewoundByItsViewTimeUpToHalfASecondAndNeverForward()
    {
        var (r, _) = One();
        var p = r.Players[0];
        // The 16-step limit stops the clock at about 0.8 s, so the three view times below are
        // about 0, 1.1 and 0.6.
        r.Tick(1);
        double t = r.S!.T;
        r.Command(p, Shot(1, viewT: t - 0.8));
        r.Command(p, Shot(2, viewT: t + 0.3));
        r.Command(p, Shot(3, viewT: t - 0.2));
        int at = r.Steps;
        r.StepOnce();
        var back = JournalAt(r, at).Select(c => c.Back).ToList();
        // Back is the round time before the step minus the view time, kept between 0 and 0.5: 0.8
        // is cut to 0.5, -0.3 becomes 0 and 0.2 stays.
        Assert.Equal(0.5, back[0]);
        Assert.Equal(0, back[1]);
        Assert.Equal(0.2, back[2], 9);
        // The player keeps the rewind of the last command taken, not the largest.
        Assert.Equal(back[2], p.Back);

        // With the switch on, the journal gets no rewind while the player's Back still shows the
        // measured one. The finally block resets it because the field is static.
        Room.NoRewind = true;
        try
        {
            r.Command(p, Shot(4, viewT: t - 0.8));
            r.StepOnce();
            Assert.Equal(0, JournalAt(r, at + 1).Single().Back);
            Assert.Equal(0.5, p.Back, 9);
        }
        finally
        {
            Room.NoRewind = false;
        }
    }

    [Fact]
    public void WhileABotHoldsTheLaneNewCommandsAreDroppedAndWaitingOnesTakenButDiscarded()
    {
        var (r, _) = One();
        var p = r.Players[0];
        // X 12345 marks the player's shots, so they can be told from those the bot adds to the
        // same lane.
        r.Command(p, Shot(1, x: 12345));
        r.Command(p, Shot(2, x: 12345));
        p.Bot = r.Stand(0);
        r.Command(p, Shot(3, x: 12345));
        Assert.Equal(2, p.Inbox.Count);
        r.StepOnce();
        // Discarded commands are still acknowledged, so the sender is not left waiting for them.
        Assert.Equal(2u, p.Ack);
        Assert.Empty(p.Inbox);
        Assert.DoesNotContain(r.Journal, e => e.C.X == 12345);
    }

    /// <summary>
    /// Weapons and skills must be known to the rules, but a point needs no more than a stat name,
    /// so an unknown stat passes intake. Numbers must be finite, the view time included, and the
    /// type must be a defined one.
    /// </summary>
    public static TheoryData<string, NetCmd, bool> Commands => new()
    {
        { "выстрел", Shot(1), true },
        { "смена на оружие из правил", new NetCmd { T = CmdType.Equip, S = "Лук" }, true },
        { "очко без стата из правил", new NetCmd { T = CmdType.Point, S = "удача" }, true },
        { "смена на неизвестное оружие", new NetCmd { T = CmdType.Equip, S = "Базука" }, false },
        { "покупка неизвестного оружия", new NetCmd { T = CmdType.Buy, S = "Базука" }, false },
        { "покупка без оружия", new NetCmd { T = CmdType.Buy }, false },
        { "неизвестное умение", new NetCmd { T = CmdType.Skill, S = "Телепорт" }, false },
        { "очко без стата", new NetCmd { T = CmdType.Point }, false },
        { "тип 10", new NetCmd { T = (CmdType)10 }, false },
        { "бесконечный X", Shot(1, x: double.PositiveInfinity), false },
        { "Y не число", new NetCmd { T = CmdType.Shoot, X = 1, Y = double.NaN }, false },
        { "время вида не число", Shot(1, viewT: double.NaN), false },
        { "бесконечное время вида", Shot(1, viewT: double.NegativeInfinity), false },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void IntakeDropsWhatTheRoundCannotUse(string what, NetCmd c, bool taken)
    {
        var (r, _) = One();
        var p = r.Players[0];
        r.Command(p, c);
        // The inbox was empty and no step has run, so a count of 1 means the command was accepted.
        Assert.True(taken == (p.Inbox.Count == 1), what);
    }

    [Fact]
    public void IntakeTakesNothingBeforeTheStartAndAtMost64Waiting()
    {
        var r = new Room(B, new Rec(), "ROOM01", 1, 1, 7);
        var p = new NetPlayer { Conn = 1, Info = new JoinInfo() };
        r.Players.Add(p);
        r.Command(p, Shot(1));
        Assert.Empty(p.Inbox);
        r.Begin();
        // No step runs in between, so nothing is drained and the last 6 of the 70 are dropped.
        for (uint i = 1; i <= 70; i++) r.Command(p, Shot(i));
        Assert.Equal(Room.InboxMax, p.Inbox.Count);
    }

    /// <summary>
    /// Starts from a kit the rules accept in full and lets spoil change it, so a row's result can
    /// be put down to that one change.
    /// </summary>
    static string KitText(Action<Kit> spoil)
    {
        var k = new Kit
        {
            Items = [new ItemInst("Цепь", 1), new ItemInst("Гарпун", 0)],
            Tree = [1, 0, 0],
            Skills = ["Залп", "Холод"],
            Tark = new OrderedDictionary<string, int>(StringComparer.Ordinal),
            Merc = "Рубака",
            Ammo = new OrderedDictionary<string, string>(StringComparer.Ordinal) { ["Лук"] = "зажигательные", ["Арбалет"] = "разрывные" },
            Serum = 1,
            SerumType = "Ярость",
            MercUps = ["второй удар"],
        };
        spoil(k);
        return CfgCodec.KitJson(k);
    }

    /// <summary>
    /// Each row gives a label, the kit text, a reader that picks out the part to compare, and the
    /// expected value. Unknown entries are taken out one by one and the rest stays, and five serums
    /// are cut to 1. Empty or unreadable text, a missing items list or an unknown zombie type in
    /// Weak loses the whole kit and gives null.
    /// </summary>
    public static TheoryData<string, string, Func<Kit?, object?>, object?> Kits => new()
    {
        { "годный набор цел", KitText(_ => { }), k => (k!.Items.Count, k.Skills!.Length, k.Merc, k.Ammo!.Count, k.Serum, k.MercUps!.Length), (2, 2, "Рубака", 2, 1, 1) },
        { "редкость за таблицей", KitText(k => k.Items.Insert(1, new ItemInst("Цепь", 3))), k => string.Join(",", k!.Items.Select(i => i.Id + i.Rarity)), "Цепь1,Гарпун0" },
        { "неизвестный предмет", KitText(k => k.Items.Add(new ItemInst("Меч", 0))), k => k!.Items.Count, 2 },
        { "обычные патроны", KitText(k => k.Ammo!["Лук"] = "обычные"), k => string.Join(",", k!.Ammo!.Keys), "Арбалет" },
        { "патроны неизвестного оружия", KitText(k => k.Ammo!["Базука"] = "кислотные"), k => k!.Ammo!.Count, 2 },
        { "неизвестное умение", KitText(k => k.Skills = ["Залп", "Телепорт", "Холод"]), k => string.Join(",", k!.Skills!), "Залп,Холод" },
        { "неизвестный наёмник", KitText(k => k.Merc = "Дракон"), k => k!.Merc, "" },
        { "пять сывороток", KitText(k => k.Serum = 5), k => k!.Serum, 1 },
        { "сыворотка неизвестного типа", KitText(k => k.SerumType = "Живая вода"), k => k!.Serum, 0 },
        { "неработающее улучшение наёмника", KitText(k => k.MercUps = ["броня", "второй удар"]), k => string.Join(",", k!.MercUps!), "второй удар" },
        { "пустой текст", "", k => k, null },
        { "не читается", "{\"tree\":", k => k, null },
        { "без обязательного списка", "{\"skills\":[]}", k => k, null },
        { "неизвестный тип зомби в слабостях", KitText(k => k.Weak = new(StringComparer.Ordinal) { ["дракон"] = 0.1 }), k => k, null },
    };

    [Theory]
    [MemberData(nameof(Kits))]
    public void SafeKitKeepsOnlyWhatTheRulesKnow(string what, string text, Func<Kit?, object?> read, object? want)
    {
        // The room has not begun: SafeKit needs its rules but no running round.
        var r = new Room(B, new Rec(), "ROOM01", 1, 1, 7);
        // The static Equals accepts null on either side and compares boxed tuples by value.
        Assert.True(Equals(want, read(r.SafeKit(text))), what);
    }

    [Fact]
    public void TheStartTellsEveryOnlinePlayerAndServerBotsPlayTheirLanes()
    {
        var (r, o) = Begun(null, 1,
            new JoinInfo { Profile = "средний", MSolo = 1.2 },
            new JoinInfo { Profile = "мастер", ServerBot = true, MSolo = 1.2 },
            new JoinInfo { Profile = "нет такого", Auto = true, MSolo = 1.2, Kit = "{" });
        var cfg = r.Cfg!;
        // A profile the rules do not have falls back to новичок.
        Assert.Equal(["средний", "мастер", "новичок"], cfg.Lanes.Select(l => l.Profile));
        // The third seat's broken kit text ends as null, the same as no kit at all, and does not
        // stop the start.
        Assert.All(cfg.Lanes, l => Assert.Null(l.Kit));
        Assert.True(cfg.LagComp);
        Assert.Equal(3, cfg.N);
        Assert.Equal([false, true, true], r.S!.Lanes.Select(l => l.AutoPoints));
        // A seat with Auto has its points spent by the room but plays from its own side, so it
        // gets no Bot; ServerBot brings both.
        Assert.Equal([false, true, false], r.Players.Select(p => p.Bot != null));
        // Three lanes at the co-op rating of a solo 1.2 without a ladder value.
        double m = B.CoopM(1.2, false, 1, 3);
        Assert.Equal([(1, 0, m), (2, 1, m), (3, 2, m)], o.Starts.Select(s => (s.Conn, s.Lane, s.M)));
        // Every player gets the text of the room's own configuration, so all of them build the
        // round from the same settings.
        Assert.All(o.Starts, s => Assert.Equal(CfgCodec.ToJson(cfg), s.Cfg));
    }

    /// <summary>
    /// The floor is 0.3 in both modes, while the ceiling is 2.0 for a solo round and 1.5 for an
    /// endless one; values between pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, 9.0, 2.0)]
    [InlineData(false, 0.01, 0.3)]
    [InlineData(false, 1.1, 1.1)]
    [InlineData(true, 9.0, 1.5)]
    [InlineData(true, 0.0, 0.3)]
    [InlineData(true, 1.2, 1.2)]
    public void ASoloOrEndlessMultiplierIsClampedToTheLadder(bool endless, double m, double want)
    {
        // Both multiplier fields get the same m, so the expected values differ by the endless flag
        // alone.
        var (r, _) = Begun(null, 0, new JoinInfo { MSolo = m, MEndless = m, Endless = endless });
        Assert.Equal(endless, r.Cfg!.Endless);
        Assert.Equal(want, r.Players[0].M);
        Assert.Equal(want, r.Cfg.Lanes[0].M);
    }

    // A first wave that outlasts the cap: the round is still running when the cap comes.
    static Balance Long(double duration) => Fixture.Rules(("chapters.1.waves.0.duration", duration.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ("waves.0.duration", duration.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ARoundStillRunningAtTheCapEndsLostAtItsWaveAndVerifiesUnlessTheJournalChanges(bool endless, int chapter)
    {
        // The first wave must last longer than the mode's cap, or the round could end by itself
        // before reaching it.
        var b = Long(endless ? 20000 : 5000);
        var (r, o) = Begun(b, chapter, new JoinInfo { Profile = "мастер", ServerBot = true, Endless = endless });
        double cap = endless ? Room.MaxTimeEndless : Room.MaxTime;
        Assert.Equal(cap, r.TimeCap);
        while (!r.Checking) r.Tick(0.8);
        var s = r.S!;
        // The cap is noticed at a step, so the time may run over it, but by less than two steps of
        // 0.05 s.
        Assert.True(s.T > cap && s.T < cap + 0.1);
        Assert.True(s.Over);
        Assert.False(s.Win);
        Assert.Equal(s.Wave, s.LostWave);
        Assert.True(s.Wave >= 1);
        // Checking only means that the replay is under way; Verified and the end message are read
        // once the room is Done.
        Wait(r);
        Assert.True(r.Verified);
        var end = o.Ends.Single().E;
        Assert.True(end.Verified);
        Assert.Equal((false, s.Wave, r.EndHash), (end.Win, end.LostWave, end.Hash));

        // The replay compares for a capped round too: a changed command shows.
        var log = r.log;
        int i = log.FindIndex(e => e.C.T == CmdType.Shoot);
        // This edits the room's own list, so Replay sees it; moving one shot by 40 must change the
        // hash, or the check would prove nothing.
        log[i] = (log[i].Step, log[i].C with { X = log[i].C.X + 40 });
        Assert.NotEqual(r.EndHash, r.Replay());
    }

    /// <summary>
    /// Done comes some time after Checking, so this goes on ticking with short sleeps. The limit is
    /// in real time, so that a replay that never finishes fails the test instead of hanging it.
    /// </summary>
    static void Wait(Room r)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!r.Done)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(120), "повтор журнала не кончился");
            r.Tick(0.1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TheReturnWindowClosesAtTheFirstStepMoreThan25SecondsAfterTheDrop()
    {
        var rig = new TableRig(B, replicas: false);
        rig.T.Create(1, TableRig.Ji(), 2, 1, 7);
        rig.T.Join(2, rig.Room.Code, TableRig.Ji());
        var r = rig.Room;
        rig.Run(() => r.S!.T >= 3);
        rig.T.Drop(2);
        var p = r.Players[1];
        double drop = p.DropT;
        // The drop is stamped in round time, so the window stretches with the round's clock and
        // not with the wall clock.
        Assert.Equal(r.S!.T, drop);
        Assert.NotNull(p.Bot);
        Assert.True(r.S.Lanes[1].AutoPoints);
        double before = 0;
        // Single steps keep the time on both sides of the closing: before was still within 25 s of
        // the drop, and the step after it was the first beyond. DropT then turns from the drop
        // time to -2.
        while (p.DropT >= 0)
        {
            before = r.S.T;
            r.StepOnce();
        }
        Assert.Equal(-2, p.DropT);
        Assert.True(before - drop <= Room.RejoinWindow);
        Assert.True(r.S.T - drop > Room.RejoinWindow);
        Assert.Contains("комната " + r.Code + ": полоса 2: игрок не вернулся за 25 с, бот до конца раунда", rig.Log);
    }

    [Fact]
    public void NetEveryRefusesLessThanOne()
    {
        // The setter must throw before it stores anything, so the static value is still 2
        // afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => Room.NetEvery = 0);
        Assert.Equal(2, Room.NetEvery);
    }
}
