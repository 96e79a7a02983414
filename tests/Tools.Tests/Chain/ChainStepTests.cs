/*
 * Tests the pieces a chain run is built from: the stub that records room callbacks, the ticket
 * check through the master link, and the steps that play rounds and build the city. The class
 * shares one meta server, so a test that needs an account logs in a new guest in its own temporary
 * folder. Chain keeps its printer, its check counters and its uid counter in static fields. The
 * constructor therefore redirects the printer for each test, and the counters are compared with
 * values read just before. The shared collection keeps these tests from running beside others that
 * use the same fields.
 */
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The chain's harness and shared steps, against the collection's meta server.</summary>
[Collection(RoomCollection.Name)]
public sealed class ChainStepTests : IClassFixture<ChainServer>, IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    readonly ChainServer srv;
    readonly TempDir dir = new();
    readonly List<string> lines = [];

    public ChainStepTests(ChainServer srv)
    {
        this.srv = srv;
        // The printer is static, so without this the steps would go on writing to the list of an
        // earlier test.
        Chain.P = lines.Add;
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Logs in a new guest whose local files go under the given name in the test's folder. A failed
    /// login shows the account's own note as the message.
    /// </summary>
    async Task<Account> Guest(string name)
    {
        var a = new Account(srv.Url, dir.File(name));
        Assert.True(await a.Login(name).WaitAsync(Limit), a.Note);
        return a;
    }

    /// <summary>
    /// The rows fix two rules. An empty code leaves the stored one, as in the second row, while a
    /// later non-empty code replaces it. The last error wins, and an empty string clears it:
    /// "сервер полон" followed by "" ends as "". A code that arrives together with an error is
    /// still kept.
    /// </summary>
    public static TheoryData<(string Code, string? Error)[], string, string> Lobbies => new()
    {
        // the lobby calls in order, then the code and the error the stub holds
        { [("K7PQ2M", null)], "K7PQ2M", "" },
        { [("K7PQ2M", null), ("", "комната уже занята")], "K7PQ2M", "комната уже занята" },
        { [("K7PQ2M", "сервер полон"), ("", "")], "K7PQ2M", "" },
        { [("K7PQ2M", null), ("ZZ9X4A", null)], "ZZ9X4A", "" },
        { [("", "нужен вход в аккаунт")], "", "нужен вход в аккаунт" },
    };

    [Theory]
    [MemberData(nameof(Lobbies))]
    public void TheStubKeepsTheLastCodeAndTheLastError((string Code, string? Error)[] calls, string code, string err)
    {
        var o = new Chain.Stub();
        foreach (var (c, e) in calls)
        {
            // Frames and starts are mixed in before each lobby call to show that they disturb
            // neither the code nor the error.
            o.Frame(1, new byte[8], 8);
            o.Start(1, "{}", 0, 1);
            o.Lobby(1, c, e is null ? "a1b2" : "", e is null ? 1 : 0, e is null ? 2 : 0, e is null ? 0 : -1, e);
        }
        Assert.Equal(code, o.Code);
        Assert.Equal(err, o.Err);
    }

    [Fact]
    public void TheStubKeepsEveryEndInCallOrderWhateverElseComes()
    {
        var o = new Chain.Stub();
        // The expected ends are built anew with the same helper, so the comparison below rests on
        // their contents and not on their identity.
        NetEnd E(int lane, bool verified) => new() { Lane = lane, Verified = verified, Hash = "000000000000000" + lane, M = 1 };
        o.End(2, E(1, true));
        o.Lobby(1, "K7PQ2M", "", 0, 0, -1, "комната уже занята");
        o.End(1, E(0, false));
        o.Frame(1, new byte[4], 4);
        // This end repeats the first one, and it must appear twice: the stub drops no duplicates.
        o.End(2, E(1, true));
        Assert.Equal([E(1, true), E(0, false), E(1, true)], o.Ends);
        Assert.Equal(("K7PQ2M", "комната уже занята"), (o.Code, o.Err));
    }

    /// <summary>
    /// Log lines get four spaces in front, which is why the refusals expected below are indented.
    /// The key can be replaced to play a server the master does not know.
    /// </summary>
    MasterLink Link(string key = ChainServer.Key) =>
        new(srv.Url, key, "127.0.0.1", 7777, srv.B) { Log = l => lines.Add("    " + l) };

    [Fact]
    public async Task AConfirmedTicketFillsTheJoinRecordFromTheMasterOnce()
    {
        var a = await Guest("Билет");
        // The last argument asks for a co-op ticket; the refusal table below shows that a solo one
        // is not accepted for a room.
        var t = await a.Start("chapter", 1, null, true).WaitAsync(Limit);
        Assert.NotNull(t);
        var l = Link();
        var ji = await Chain.Ticket(l, t, "Гость").WaitAsync(Limit);
        Assert.NotNull(ji);
        // The name is the account's; the multipliers and the kit the ticket's, never the 99s.
        Assert.Equal(("Билет", t.Ticket, t.M, t.MCoop, t.MEndless, t.Kit, t.HasCoop, false),
            (ji.Name, ji.Ticket, ji.MSolo, ji.MCoop, ji.MEndless, ji.Kit, ji.HasCoop, ji.Endless));
        Assert.Equal(("средний", true, true), (ji.Profile, ji.Auto, ji.ServerBot));
        // The first confirmation used the ticket up, so the same ticket now gives null. The single
        // log line belongs to this second try; the successful one logged nothing.
        Assert.Null(await Chain.Ticket(l, t, "вор").WaitAsync(Limit));
        Assert.Equal(["    билет отклонён: билет уже использован"], lines);
    }

    /// <summary>
    /// The last row has two faults, a wrong key and a solo ticket, and the reason names the key:
    /// that is the refusal reported first.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // the ticket word (or "solo": a solo round's ticket), the key, the master's reason
        { "поддельный-билет-0000", ChainServer.Key, "билет не найден" },
        { "", ChainServer.Key, "билет не найден" },
        { "solo", ChainServer.Key, "билет не для комнаты" },
        { "solo", "not-the-key", "нужен ключ сервера" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task ATicketTheMasterRefusesGivesNoJoinRecord(string word, string key, string reason)
    {
        // A bare ticket with just its word set stands for one the server never issued; for "solo"
        // it is replaced by a real ticket from a started round.
        var t = new RoundTicket { Ticket = word };
        if (word == "solo")
        {
            var a = await Guest("Соло-билет");
            t = await a.Start("chapter", 1, null, false).WaitAsync(Limit);
            Assert.NotNull(t);
        }
        Assert.Null(await Chain.Ticket(Link(key), t, "вор").WaitAsync(Limit));
        Assert.Equal(["    билет отклонён: " + reason], lines);
    }

    [Fact]
    public async Task ATicketWithNoMasterListeningGivesNoJoinRecord()
    {
        // This link logs without the indent, so the expected line starts at the first column. Only
        // its beginning is compared, as the rest is the text of the connection error.
        var l = new MasterLink(Chain.Dead, ChainServer.Key, "127.0.0.1", 7777, srv.B) { Log = lines.Add };
        Assert.Null(await Chain.Ticket(l, new RoundTicket { Ticket = "t" }, "вор").WaitAsync(Limit));
        Assert.StartsWith("билет отклонён: нет связи: ", Assert.Single(lines), StringComparison.Ordinal);
    }

    [Fact]
    public void ACheckPrintsItsLineAndCountsOnce()
    {
        // The counters are never reset between tests, so the test checks how far they move: two up
        // for good, one for bad.
        var (good, bad) = (Chain.good, Chain.bad);
        Chain.Ok(true, "правильно");
        Chain.Ok(false, "неправильно");
        Chain.Ok(true, "");
        Assert.Equal(["  да  правильно", "  НЕТ неправильно", "  да  "], lines);
        Assert.Equal((good + 2, bad + 1), (Chain.good, Chain.bad));
    }

    [Theory]
    [InlineData("chapter", 4, "", false)]
    [InlineData("free", 0, "Депо", false)]
    [InlineData("endless", 0, "", true)]
    public void TheRoundOfATicketIsOneLaneOfTheChainsProfile(string mode, int chapter, string section, bool endless)
    {
        // The seed is close to the top of the unsigned 64-bit range, so passing it through a
        // signed long or a double would change it. The kit is given as JSON and must come back
        // decoded, with 40 cash and mercenary level 2.
        var t = new RoundTicket
        {
            Ticket = "t-1", Mode = mode, Chapter = chapter, Section = section, Seed = 18446744073709551557,
            M = 1.25, FatMul = 1.5, Kit = CfgCodec.KitJson(new Kit { Cash = 40, MercLvl = 2 }),
        };
        var cfg = Chain.Cfg(t);
        Assert.Equal((chapter, t.Seed, section, endless, 1.5), (cfg.Chapter, cfg.Seed, cfg.Section, cfg.Endless, cfg.FatMul));
        var lane = Assert.Single(cfg.Lanes);
        Assert.Equal(("средний", 1.25, 40.0, 2), (lane.Profile, lane.M, lane.Kit!.Cash, lane.Kit.MercLvl));
    }

    [Fact]
    public async Task EachFightReportsItsRoundUnderAUidOfItsOwn()
    {
        var a = await Guest("Бой");
        var t = await a.Start("chapter", 1, null, false).WaitAsync(Limit);
        Assert.NotNull(t);
        // The uid counter is shared by the whole process, so the expected uids are counted from
        // its present value: n + 1 for the first fight and n + 2 for the second.
        int n = Chain.uidN;
        var (r1, j1) = Chain.Fight(srv.B, a, t);
        var (r2, j2) = Chain.Fight(srv.B, a, t);
        var o1 = (Obj)Json.Parse(j1)!;
        var o2 = (Obj)Json.Parse(j2)!;
        Assert.Equal("chain-" + (n + 1) + "-" + t.Seed, o1["uid"]);
        Assert.Equal("chain-" + (n + 2) + "-" + t.Seed, o2["uid"]);
        // The same ticket, the same seed: the same round, told twice.
        Assert.Equal(j1.Replace((string)o1["uid"]!, "", StringComparison.Ordinal), j2.Replace((string)o2["uid"]!, "", StringComparison.Ordinal));
        // The seed travels as a string, which keeps its digits exact, whereas the chapter is a
        // JSON number and is read back as a double.
        Assert.Equal((t.Ticket, "chapter", 1.0, t.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ((string)o1["ticket"]!, (string)o1["mode"]!, (double)o1["chapter"]!, (string)o1["seed"]!));
        Assert.Equal(r1.Win, (bool)o1["win"]!);
        Assert.Equal(r1.Win, r2.Win);
    }

    [Theory]
    [InlineData("chapter", 9, null, "нет билета: глава 9 ещё закрыта")]
    [InlineData("free", 0, "Копи", "нет билета: вольная оборона ещё закрыта")]
    [InlineData("endless", 0, null, "нет билета: бесконечный режим ещё закрыт")]
    public async Task ASoloRoundTheServerRefusesIsLostWithTheRefusal(string mode, int ch, string? sec, string verdict)
    {
        var a = await Guest("Отказ");
        // The count is read before the refused round and again after a refresh from the server, so
        // a round booked there despite the refusal would show.
        int rounds = Chain.I(a, "rounds");
        Assert.Equal((false, verdict), await Chain.Solo(srv.B, a, mode, ch, sec).WaitAsync(Limit));
        Assert.True(await a.Refresh());
        Assert.Equal(rounds, Chain.I(a, "rounds"));
    }

    [Fact]
    public async Task ASoloRoundTheServerAcceptsCountsOnce()
    {
        var a = await Guest("Соло");
        // The win flag is ignored because the verdict "ok" speaks of the server taking the report,
        // not of the round's outcome.
        var (_, verdict) = await Chain.Solo(srv.B, a, "chapter", 1, null).WaitAsync(Limit);
        Assert.Equal("ok", verdict);
        Assert.Equal(1, Chain.I(a, "rounds"));
        Assert.Empty(a.Queue);
    }

    [Fact]
    public async Task AClimbWithCapZeroPlaysNothingAndSaysSo()
    {
        var a = await Guest("Ноль");
        // Chapter 3 is the goal and 0 the most rounds allowed, so the climb ends before its first
        // round but still prints the tally.
        Assert.Equal(0, await Chain.Climb(srv.B, a, 3, 0).WaitAsync(Limit));
        Assert.Equal("    0 раундов, побед 0, отказов 0; глава 1, m=1, деталей 0, город ОО 0", Assert.Single(lines));
        Assert.Equal(0, Chain.I(a, "rounds"));
    }

    [Fact]
    public async Task AClimbCountsWhatTheServerBooked()
    {
        var a = await Guest("Подъём");
        Assert.Equal(0, await Chain.Climb(srv.B, a, 2, 6).WaitAsync(Limit));
        var tally = Assert.Single(lines);
        // "отказов 0" is a fixed part of the pattern, so a refused round makes the match fail. The
        // captured rounds and chapter are then compared with the account's own figures.
        var m = System.Text.RegularExpressions.Regex.Match(tally, @"^    (\d+) раундов, побед (\d+), отказов 0; глава (\d+), ");
        Assert.True(m.Success, tally);
        int rounds = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(rounds, Chain.I(a, "rounds"));
        Assert.Equal(Chain.I(a, "chapter"), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The climb has two ways to end: chapter 2 is reached, or the cap of 6 rounds is used up.
        Assert.True(Chain.I(a, "chapter") >= 2 || rounds == 6, tally);
    }

    [Fact]
    public async Task TheUpkeepBuildsInDocumentOrderWhileThePointsLast()
    {
        var a = await Guest("Стройка");
        // Prices and levels are taken before the city is edited. The levels must remain a separate
        // object from those read after the upkeep, or the "+ 1" comparisons could not hold.
        var city = (Obj)((Obj)a.Me!)["city"]!;
        var prices = (Obj)city["prices"]!;
        var levels = (Obj)city["levels"]!;
        // Every building open, points for the first two of the list and not for the third.
        var cost = prices.Values.Select(v => Json.D(new Obj { ["v"] = v }, "v")).ToList();
        // With prices of 10, 20 and 30, for example, this gives 45 points: the first two buildings
        // take 30, and the 15 left do not pay for the third.
        double oo = cost[0] + cost[1] + cost[2] / 2;
        srv.SetCity(Chain.S(a, "id"), 8, oo);
        // The edit goes straight into the database, so the account has to be refreshed before the
        // upkeep can see the new points and chapter.
        Assert.True(await a.Refresh());
        await Chain.City(a).WaitAsync(Limit);
        var after = (Obj)((Obj)((Obj)a.Me!)["city"]!)["levels"]!;
        var keys = prices.Keys.ToList();
        Assert.Equal(Json.D(levels, keys[0]) + 1, Json.D(after, keys[0]));
        Assert.Equal(Json.D(levels, keys[1]) + 1, Json.D(after, keys[1]));
        Assert.Equal(Json.D(levels, keys[2]), Json.D(after, keys[2]));
        // The remainder must be exactly what the first two prices leave, so buying some later,
        // cheaper building would fail here. Six decimals allow for rounding in the sums.
        Assert.Equal(oo - cost[0] - cost[1], Chain.Oo(a), 6);
    }
}
