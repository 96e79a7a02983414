using System.Text;
using System.Text.RegularExpressions;
using Tarnok.Core;
using Tarnok.Net;
using static Tarnok.Tests.FrontCli;

namespace Tarnok.Tests;

/// <summary>The server front over real loopback UDP: joins and refusals, a round to its end
/// with the local check, the statistics line, and the largest start message a room can send.</summary>
[Collection(RoomCollection.Name)]
public class FrontTests
{
    static readonly Balance B = Fixture.Rules();

    public static TheoryData<string, string?> Versions => new()
    {
        { "create", "" }, { "create", null }, { "create", "ffffffff" },
        { "join", "" }, { "join", null }, { "rejoin", FrontRig.Hash.ToUpperInvariant() },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void AnotherVersionHashIsRefusedBeforeAnythingElse(string op, string? bal)
    {
        using var rig = new FrontRig(B);
        var a = rig.Up(1)[0];
        var m = op switch
        {
            "create" => Create(2, bal: bal),
            "join" => Join("abc123", bal: bal),
            _ => Rejoin("abc123", "0123456789abcdef0123456789abcdef", bal),
        };
        a.Send(m);
        rig.Until(() => a.Lobbies.Count == 1, "отказ");
        Assert.Equal(Refusal.Of(op == "create" ? "" : "abc123", "разные версии игры"), a.Last);
        Assert.Empty(rig.S.Rooms.Rooms);
        // Refused, the link stays: the player reads the reason.
        rig.For(TimeSpan.FromMilliseconds(50));
        Assert.Equal(0, a.Downs);
    }

    [Fact]
    public void ACreateJoinStartCommandsAndTheTableRefusalsTravelInTheFrontsForm()
    {
        using var rig = new FrontRig(B, speed: 16);
        var (a, b, c) = rig.Up(3) switch { var x => (x[0], x[1], x[2]) };
        a.Send(Create(3, chapter: 1, seed: 9));
        rig.Until(() => a.Lobbies.Count == 1, "лобби создателя");
        string code = a.Last.Code!;
        Assert.Matches("^[A-Z2-9]{6}$", code);
        Assert.Matches("^[0-9a-f]{32}$", a.Last.Token);
        Assert.Equal(("", 1, 3, 0), (a.Last.Error, a.Last.Players, a.Last.Need, a.Last.Lane));

        b.Send(Join(" " + code.ToLowerInvariant() + " "));
        rig.Until(() => b.Lobbies.Count == 1 && a.Lobbies.Count == 2, "лобби второго");
        Assert.Equal((code, "", 2, 3, 1), (b.Last.Code, b.Last.Error, b.Last.Players, b.Last.Need, b.Last.Lane));
        Assert.Equal((2, 0), (a.Last.Players, a.Last.Lane));
        var room = rig.RoomOf(a)!;
        Assert.Equal((9UL, 1), (room.Seed, room.Chapter));

        // Only the host starts.
        b.Send(new StartReq());
        rig.For(TimeSpan.FromMilliseconds(50));
        Assert.False(room.Started);
        a.Send(new StartReq());
        rig.Until(() => a.Starts.Count == 1 && b.Starts.Count == 1, "старт");
        Assert.Equal(new StartMsg { Cfg = room.CfgText, Lane = 0, M = room.Players[0].M }, a.Starts[0]);
        Assert.Equal(new StartMsg { Cfg = room.CfgText, Lane = 1, M = room.Players[1].M }, b.Starts[0]);

        // Commands reach the seat's inbox as the room widens them; a watched lane is set.
        for (uint s = 1; s <= 3; s++) a.Send(new CmdMsg { T = (byte)CmdType.Shoot, X = 10, Y = 50, ViewT = 0.5f, Seq = s });
        b.Send(new SubMsg { Lane = 0 });
        rig.Until(() => room.Players[0].Ack == 3 && room.Players[1].View == 0, "команды и наблюдение");
        Assert.Contains(room.Journal, e => e.C.Lane == 0 && e.C.T == CmdType.Shoot);
        rig.Until(() => a.Frames > 5 && b.Frames > 5, "кадры");

        c.Send(Join(code));
        rig.Until(() => c.Lobbies.Count == 1, "отказ занятой");
        Assert.Equal(Refusal.Of(code, "комната уже занята"), c.Last);
        c.Send(Join("nosuch"));
        rig.Until(() => c.Lobbies.Count == 2, "отказ без комнаты");
        Assert.Equal(Refusal.Of("NOSUCH", "комнаты с таким кодом нет"), c.Last);
        c.Send(Rejoin(code, "ffffffffffffffffffffffffffffffff"));
        rig.Until(() => c.Lobbies.Count == 3, "отказ возврата");
        Assert.Equal(Refusal.Of(code, "вернуться нельзя"), c.Last);

        // The second player's link is lost; past the 25 s window its token no longer brings it back.
        string tokenB = b.Lobbies[0].Token!;
        b.T.Client.Disconnect();
        rig.Until(() => room.Players[1].DropT >= 0, "выпал");
        double back = room.Players[1].DropT + Room.RejoinWindow + 1;
        rig.Until(() => room.S!.T > back, "окно возврата прошло");
        var d = rig.Up(1)[0];
        d.Send(Rejoin(code, tokenB));
        rig.Until(() => d.Lobbies.Count == 1, "поздний возврат");
        Assert.Equal(Refusal.Of(code, "поздно: полосу доигрывает бот"), d.Last);
        rig.NoSecrets(a.Lobbies[0].Token!, tokenB);
    }

    [Fact]
    public void TheNinthRoomIsRefusedAsTheServerIsFull()
    {
        using var rig = new FrontRig(B);
        var cs = rig.Up(9);
        for (int i = 0; i < 8; i++) cs[i].Send(Create(2));
        rig.Until(() => rig.S.Rooms.Rooms.Count == 8, "восемь комнат");
        cs[8].Send(Create(2));
        rig.Until(() => cs[8].Lobbies.Count == 1, "отказ");
        Assert.Equal(Refusal.Of("", "сервер полон"), cs[8].Last);
    }

    static readonly Regex RoomLine = new(
        @"^ROOM code=([A-Z2-9]{6}) n=(\d+) win=(True|False) t=\d+\.\d steps=(\d+) stepAvg=\d+\.\d{3} stepP99=\d+\.\d{3} stepMax=\d+\.\d{3}(.*)$");

    [Fact]
    public void ARoomOfTwoServerBotsEndsVerifiedForBothAndAgreesWithItsLocalRun()
    {
        using var rig = new FrontRig(B, speed: 16);
        var (a, b) = rig.Up(2) switch { var x => (x[0], x[1]) };
        a.Send(Create(2, chapter: 1, seed: 31, bot: true));
        rig.Until(() => a.Lobbies.Count == 1, "лобби");
        b.Send(Join(a.Last.Code!, bot: true));
        var room = rig.RoomOf(a) ?? throw new InvalidOperationException("нет комнаты");
        rig.Until(() => rig.S.RoomsDone == 1, "конец и проверка");

        Assert.Single(a.Ends);
        Assert.Single(b.Ends);
        var (ea, eb) = (a.Ends[0], b.Ends[0]);
        Assert.True(ea.Verified && eb.Verified);
        Assert.Equal(ea.Hash, eb.Hash);
        Assert.Equal(room.EndHash, ea.Hash);
        Assert.Equal((0, 1), (ea.Lane, eb.Lane));
        Assert.Equal((room.S!.Lanes[1].Kills, room.Players[1].M), (eb.Kills, eb.M));

        var line = Assert.Single(rig.Log, l => l.StartsWith("ROOM ", StringComparison.Ordinal));
        var g = RoomLine.Match(line);
        Assert.True(g.Success, line);
        Assert.Equal((room.Code, "2", room.S.Win.ToString(), room.StepMs.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (g.Groups[1].Value, g.Groups[2].Value, g.Groups[3].Value, g.Groups[4].Value));
        Assert.Equal(" localHash=" + ea.Hash + " sameAsLocal=True", g.Groups[5].Value);
        Assert.Equal((0, true), (rig.S.SyncBad, rig.S.LastSync));
        Assert.Empty(rig.S.Rooms.Rooms);
        // The room played its seats at the co-op multiplier, not at the joins' own 1: a local
        // run at that one would have disagreed.
        Assert.NotEqual(1, room.Players[0].M);
        Assert.NotEqual(ea.Hash, LocalRun.HashLocal(B, room.Seed, "средний", 1, room.Chapter, 2));
    }

    [Fact]
    public void ARoomWithAPlayerAndAServerBotGetsNoLocalCheck()
    {
        using var rig = new FrontRig(B, speed: 16);
        var (a, b) = rig.Up(2) switch { var x => (x[0], x[1]) };
        a.Send(Create(2, chapter: 1, seed: 4));
        rig.Until(() => a.Lobbies.Count == 1, "лобби");
        b.Send(Join(a.Last.Code!, bot: true));
        rig.Until(() => rig.S.RoomsDone == 1 && a.Ends.Count == 1, "конец");
        var line = Assert.Single(rig.Log, l => l.StartsWith("ROOM ", StringComparison.Ordinal));
        Assert.Equal("", RoomLine.Match(line).Groups[5].Value);
        Assert.True(a.Ends.Single().Verified);
    }

    [Fact]
    public void AServerBotRoomLeftBeforeItsEndIsCountedWithoutALocalCheck()
    {
        using var rig = new FrontRig(B);
        var a = rig.Up(1)[0];
        a.Send(Create(1, chapter: 1, seed: 6, bot: true));
        rig.Until(() => a.Frames > 3, "кадры");
        a.T.Client.Disconnect();
        rig.Until(() => rig.S.RoomsDone == 1, "комната убрана");
        // An unfinished round has nothing to agree with: no disagreement is counted.
        var line = Assert.Single(rig.Log, l => l.StartsWith("ROOM ", StringComparison.Ordinal));
        Assert.Equal("", RoomLine.Match(line).Groups[5].Value);
        Assert.Equal((0, true), (rig.S.SyncBad, rig.S.LastSync));
    }

    static readonly Regex StatLine = new(
        @"^STAT wall=\d+ cpuCores=\d+\.\d{3} memMB=\d+ peakMemMB=\d+ conns=(\d+) peakConns=(\d+) rooms=(\d+) done=(\d+) tickAvg=(\S+) tickP99=(\S+) tickMax=(\S+) syncBad=(\d+)$");

    [Fact]
    public void AStatisticsLineWithoutATickShowsZerosAndAfterOneCountsTheConnections()
    {
        using var rig = new FrontRig(B);
        rig.S.Stat("STAT");
        var g = StatLine.Match(rig.Log[^1]);
        Assert.True(g.Success, rig.Log[^1]);
        Assert.Equal(["0", "0", "0", "0", "0.000", "0.000", "0.000", "0"], g.Groups.Values.Skip(1).Select(x => x.Value));

        rig.Up(2);
        rig.S.Stat("STAT");
        g = StatLine.Match(rig.Log[^1]);
        Assert.True(g.Success, rig.Log[^1]);
        Assert.Equal(("2", "2"), (g.Groups[1].Value, g.Groups[2].Value));
        Assert.Empty(rig.S.TickMs);
    }

    [Theory]
    [InlineData(100, "tickAvg=50.500 tickP99=100.000 tickMax=100.000")]
    [InlineData(50, "tickAvg=25.500 tickP99=50.000 tickMax=50.000")]
    [InlineData(1, "tickAvg=1.000 tickP99=1.000 tickMax=1.000")]
    public void TheTickPercentileIsEntryNTimes99Over100OfTheSortedTicks(int n, string figures)
    {
        using var rig = new FrontRig(B);
        var v = Enumerable.Range(1, n).Select(i => (double)i).ToList();
        rig.S.TickMs.AddRange(v.OrderBy(x => (x * 7919) % 101));
        rig.S.Stat("FINAL");
        Assert.StartsWith("FINAL ", rig.Log[^1], StringComparison.Ordinal);
        Assert.Contains(" " + figures + " ", rig.Log[^1], StringComparison.Ordinal);
    }

    /// <summary>A kit text of exactly the cap whose gear is all quotes: it survives the room's
    /// cleaning, and every quote doubles again inside the configuration text.</summary>
    static string WorstKit()
    {
        const string head = "{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"gear\":\"", tail = "\"}";
        int quotes = (MsgCaps.Kit - head.Length - tail.Length) / 2;
        string kit = head + string.Concat(Enumerable.Repeat("\\\"", quotes)) + tail;
        if (kit.Length < MsgCaps.Kit) kit = kit.Insert(head.Length, "x");
        Assert.Equal(MsgCaps.Kit, Encoding.UTF8.GetByteCount(kit));
        return kit;
    }

    [Fact]
    public void TheStartOfFiveSeatsWithKitsAtTheCapArrivesWhole()
    {
        using var rig = new FrontRig(B);
        var cs = rig.Up(5);
        string kit = WorstKit();
        cs[0].Send(Create(5, kit: kit));
        rig.Until(() => cs[0].Lobbies.Count == 1, "лобби");
        foreach (var c in cs.Skip(1)) c.Send(Join(cs[0].Last.Code!, kit: kit));
        rig.Until(() => cs.All(c => c.Starts.Count == 1), "пять стартов");

        var room = rig.RoomOf(cs[0])!;
        string gear = CfgCodec.KitFrom(kit).Gear!;
        Assert.All(room.Cfg!.Lanes, l => Assert.Equal(gear, l.Kit!.Gear));
        int cfgBytes = Encoding.UTF8.GetByteCount(room.CfgText);
        Assert.True(cfgBytes > 5 * 2 * (MsgCaps.Kit - 100), "конфигурация " + cfgBytes);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(room.CfgText, cs[i].Starts[0].Cfg);
            Assert.Equal(room.Players.Single(p => p.Conn == cs[i].Id).Lane, cs[i].Starts[0].Lane);
        }
        // Far below the 65534-byte string and 64 fragments of LiteNetLib's first 1024-byte MTU.
        int msg = Assert.Single(cs[0].StartBytes);
        Assert.True(msg < 48 * 1024, "старт " + msg + " байт");
        Assert.Equal(2 + 2 + cfgBytes + 1 + 8, msg);
        Console.WriteLine("start of five seats with kits at the cap: " + msg + " bytes");
    }
}
