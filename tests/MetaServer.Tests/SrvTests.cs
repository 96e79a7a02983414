/*
 * Exercises the calls a room server makes, /srv/hello, /srv/ticket and /srv/result, over a live
 * test server, and checks their effect through what the players then see. Srv posts with the
 * server key, while player calls carry a guest or player token. A co-op round runs in a fixed
 * order: each player draws a ticket, the room confirms it once, and one result names the tickets
 * with the multiplier used. Seat and Result build that last body. The tests share one Live, so
 * each makes its own accounts and every result that should be judged afresh has its own uid.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

public class SrvTests : IClassFixture<Live>
{
    readonly Live s;

    public SrvTests(Live s) => this.s = s;

    Task<Resp> Srv(string path, Obj body) => s.Post(path, body, key: Live.Key);

    /// <summary>
    /// Starts from the journal fields of a lane and lays the ticket and multiplier on top, so a
    /// seat is one flat object. The multiplier is given by the caller, which lets a test report a
    /// wrong one.
    /// </summary>
    static Obj Seat(RoundTicket t, double mUsed, Lane? lane = null)
    {
        var o = Journal.Fields(lane ?? Live.Lane());
        o["ticket"] = t.Ticket;
        o["mUsed"] = mUsed;
        return o;
    }

    /// <summary>
    /// The count n is passed apart from the seats because a bot takes a place but has no ticket: a
    /// room of three can list two players. The cast gives the list the List of object form that the
    /// other bodies here use for arrays.
    /// </summary>
    static Obj Result(string uid, int chapter, bool win, int wave, int n, params Obj[] seats) => new()
    {
        ["uid"] = uid, ["chapter"] = chapter, ["section"] = "", ["win"] = win, ["wave"] = wave, ["t"] = 300.0,
        ["n"] = n, ["players"] = seats.Cast<object?>().ToList(),
    };

    [Theory]
    [InlineData("/srv/hello", null)]
    [InlineData("/srv/hello", "wrong-key")]
    [InlineData("/srv/ticket", null)]
    [InlineData("/srv/ticket", "")]
    [InlineData("/srv/result", "wrong-key")]
    [InlineData("/srv/result", "test-srv-key-6a1f0")]
    public async Task RoomServerCallsWithoutTheKeyGet403(string path, string? key)
    {
        var r = await s.Post(path, "{}", key: key);
        Assert.Equal(403, r.Code);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public async Task AServerStartedWithoutAKeyRefusesEveryRoomServerCall()
    {
        // The key is set before InitializeAsync, and this server needs its own instance because
        // the shared one runs with a key. xUnit disposes only the fixture, hence the finally.
        var open = new Live { SrvKey = "" };
        await open.InitializeAsync();
        try
        {
            foreach (var path in new[] { "/srv/hello", "/srv/ticket", "/srv/result" })
            {
                // An empty key equals the configured one, so a plain comparison would let it in.
                // It must get 403, just like the key the other tests use.
                Assert.Equal(403, (await open.Post(path, "{}", key: "")).Code);
                Assert.Equal(403, (await open.Post(path, "{}", key: Live.Key)).Code);
            }
        }
        finally
        {
            await open.DisposeAsync();
        }
    }

    [Fact]
    public async Task ARoomTicketIsConfirmedOnceWithTheNameAndTheMastersValues()
    {
        string token = await s.Guest("Первый");
        var t = await s.Ticket(token, "chapter", 1, coop: true);

        var r = await Srv("/srv/ticket", new Obj { ["ticket"] = t.Ticket });
        Assert.True(r.Ok, r.Raw);
        Assert.Equal("Первый", r["name"]);
        var got = RoundTicket.From(r.Data);
        Assert.Equal(t.M, got.M);
        Assert.Equal(t.MEndless, got.MEndless);
        Assert.Equal(t.Kit, got.Kit);
        Assert.Equal(t.Seed, got.Seed);
        Assert.Equal(t.Chapter, got.Chapter);

        // The first confirmation uses the ticket up, so the same string is refused the second
        // time.
        var again = await Srv("/srv/ticket", new Obj { ["ticket"] = t.Ticket });
        Assert.NotEqual("", again.Error);
        var forged = await Srv("/srv/ticket", new Obj { ["ticket"] = "вор-без-билета" });
        Assert.NotEqual("", forged.Error);
        // This ticket is genuine and unused, but it was drawn without coop, so a room may not
        // confirm it.
        var solo = await s.Ticket(token, "chapter", 1);
        Assert.NotEqual("", (await Srv("/srv/ticket", new Obj { ["ticket"] = solo.Ticket })).Error);
        // A number where the ticket string belongs is a malformed request and gets 400. The
        // refusals above are checked only by their error text.
        Assert.Equal(400, (await Srv("/srv/ticket", new Obj { ["ticket"] = 5.0 })).Code);
    }

    [Fact]
    public async Task ARoomResultIsBookedOnceForEverySeatWithAConfirmedTicket()
    {
        string ta = await s.Guest("Первый"), tb = await s.Guest("Второй");
        var a = await s.Ticket(ta, "chapter", 1, coop: true);
        var b = await s.Ticket(tb, "chapter", 1, coop: true);
        Assert.True((await Srv("/srv/ticket", new Obj { ["ticket"] = a.Ticket })).Ok);
        Assert.True((await Srv("/srv/ticket", new Obj { ["ticket"] = b.Ticket })).Ok);
        // Three seats, one filled by a bot.
        double m = s.B.CoopM(a.M, a.HasCoop, a.MCoop, 3);
        // Both seats must carry the multiplier worked out for three places, bot included, because
        // a seat with another multiplier is not counted.
        var result = Result("ABCDEF-42", 1, true, 3, 3, Seat(a, m), Seat(b, m));

        var r = await Srv("/srv/result", result);
        Assert.True(r.Ok, r.Raw);
        // Two are counted although n is 3: only seats that bring a confirmed ticket are booked.
        Assert.Equal(2, Json.I(r.Data!, "counted"));
        foreach (var token in new[] { ta, tb })
        {
            var me = await s.Me(token);
            Assert.Equal(1, D.I(me, "rounds"));
            Assert.Equal(1, D.I(me, "coopRounds"));
            // Winning chapter 1 moves a new player on to chapter 2.
            Assert.Equal(2, D.I(me, "chapter"));
            // A win raises the co-op multiplier from the one used in the round, not from the one
            // before it, by MWin and no further than MMax.
            Assert.Equal(Math.Min(s.B.MMax, m + s.B.MWin), D.N(me, "mCoop"), 9);
            Assert.Equal(1, Json.I(D.A(D.O(me, "garrison"), "members")[0] as Obj ?? new Obj(), "rounds"));
        }

        // Repeating a uid is not an error: the answer is Ok with the repeat flag, so a server that
        // missed the first answer can send again. The player's round count stays at 1.
        var again = await Srv("/srv/result", result);
        Assert.True(again.Ok, again.Raw);
        Assert.Equal(true, again["repeat"]);
        Assert.Equal(1, D.I(await s.Me(ta), "rounds"));

        // Another room that names the same, already booked tickets counts nothing.
        var replay = await Srv("/srv/result", Result("ABCDEF-43", 1, true, 3, 3, Seat(a, m), Seat(b, m)));
        Assert.NotEqual("", replay.Error);
        Assert.Equal(1, D.I(await s.Me(tb), "rounds"));
    }

    [Fact]
    public async Task SeatsWithUnconfirmedTicketsOrAnotherMultiplierAreLeftOut()
    {
        string ta = await s.Guest("Первый"), tb = await s.Guest("Второй");
        var a = await s.Ticket(ta, "chapter", 1, coop: true);
        var b = await s.Ticket(tb, "chapter", 1, coop: true);
        Assert.True((await Srv("/srv/ticket", new Obj { ["ticket"] = a.Ticket })).Ok);
        double m = s.B.CoopM(a.M, a.HasCoop, a.MCoop, 2);

        // Each seat fails for its own reason: the first has a confirmed ticket but a multiplier
        // off by 0.5, the second the right multiplier but a ticket nobody confirmed. With no seat
        // left to count, the whole result is an error.
        var none = await Srv("/srv/result", Result("QWERTY-1", 1, true, 3, 2, Seat(a, m + 0.5), Seat(b, m)));
        Assert.NotEqual("", none.Error);
        Assert.Equal(0, D.I(await s.Me(ta), "rounds"));

        // The refused result did not spend the first ticket: with the right multiplier and a new
        // uid it now counts. The unconfirmed seat is dropped without spoiling the result for the
        // other.
        var one = await Srv("/srv/result", Result("QWERTY-2", 1, true, 3, 2, Seat(a, m), Seat(b, m)));
        Assert.True(one.Ok, one.Raw);
        Assert.Equal(1, Json.I(one.Data!, "counted"));
        Assert.Equal(1, D.I(await s.Me(ta), "rounds"));
        Assert.Equal(0, D.I(await s.Me(tb), "rounds"));
    }

    [Fact]
    public async Task AnEndlessResultSetsTheRecordAndTheRatingShowsTheNameUnescaped()
    {
        string token = await s.Player("Рекордсмен", 11);
        // No coop flag is given here, yet the room may confirm the ticket below, unlike a chapter
        // ticket drawn the same way.
        var t = await s.Ticket(token, "endless", 0);
        Assert.Equal("endless", t.Mode);
        Assert.True(t.MEndless > 0);
        Assert.True((await Srv("/srv/ticket", new Obj { ["ticket"] = t.Ticket })).Ok);
        // The multiplier is held between MMin and MEndlessMax, so a ticket value above the maximum
        // is played at the maximum.
        double m = Math.Min(s.B.MEndlessMax, Math.Max(s.B.MMin, t.MEndless));

        Assert.True((await Srv("/srv/result", Result("ENDLES-7", 0, false, 12, 1, Seat(t, m)))).Ok);
        var me = await s.Me(token);
        // The record is wave times multiplier, so wave 12 at 1.5 would give 18. A lost round still
        // sets it, and the chapter stays where it was.
        Assert.Equal(12 * m, D.N(me, "best"), 9);
        Assert.Equal(12, D.I(me, "bestWave"));
        Assert.Equal(11, D.I(me, "chapter"));

        var rating = await s.Post("/rating", "{}", token);
        Assert.True(rating.Ok, rating.Raw);
        Assert.Contains("Рекордсмен", rating.Raw, StringComparison.Ordinal);
        // This looks at the raw text because parsing would turn an escape back into the letter and
        // hide it.
        Assert.DoesNotContain("\\u", rating.Raw, StringComparison.Ordinal);
        var first = (Obj)D.A(rating.Data!, "players")[0]!;
        Assert.Equal("Рекордсмен", first["name"]);
        Assert.Equal(12, Json.I(first, "wave"));
        var garrison = (string)D.O(me, "garrison")["code"]!;
        Assert.Contains(D.A(rating.Data!, "garrisons"), g => string.Equals((string)((Obj)g!)["code"]!, garrison, StringComparison.Ordinal));
    }

    [Fact]
    public async Task MatchMakingFindsTheRoomsThatServersAnnounce()
    {
        string token = await s.Guest("x");
        var hello = new Obj
        {
            ["addr"] = "127.0.0.1", ["port"] = 7777.0,
            ["rooms"] = new List<object?>
            {
                new Obj { ["code"] = "AAAAAA", ["players"] = 2.0, ["need"] = 2.0, ["open"] = true },
                new Obj { ["code"] = "BBBBBB", ["players"] = 1.0, ["need"] = 3.0, ["open"] = true },
                new Obj { ["code"] = "CCCCCC", ["players"] = 2.0, ["need"] = 4.0, ["open"] = false },
            },
        };
        Assert.True((await Srv("/srv/hello", hello)).Ok);

        // Only BBBBBB qualifies: AAAAAA already has as many players as it needs (2 of 2), and
        // CCCCCC has room (2 of 4) but is not open.
        var quick = await s.Post("/match/quick", "{}", token);
        Assert.True(quick.Ok, quick.Raw);
        Assert.Equal("BBBBBB", quick["code"]);
        Assert.Equal("127.0.0.1", quick["addr"]);
        Assert.Equal(7777, Json.I(quick.Data!, "port"));

        // Asking by code finds a room that quick matching passes over because it is not open.
        var byCode = await s.Post("/match/code", new Obj { ["code"] = "CCCCCC" }, token);
        Assert.True(byCode.Ok, byCode.Raw);
        Assert.Equal(7777, Json.I(byCode.Data!, "port"));
        Assert.NotEqual("", (await s.Post("/match/code", new Obj { ["code"] = "ZZZZZZ" }, token)).Error);

        // The next hello replaces the rooms: nothing open is left.
        hello["rooms"] = new List<object?>();
        Assert.True((await Srv("/srv/hello", hello)).Ok);
        Assert.NotEqual("", (await s.Post("/match/quick", "{}", token)).Error);
        // Port 70000 is above 65535, the highest a port can be, so the hello is malformed.
        Assert.Equal(400, (await Srv("/srv/hello", new Obj { ["addr"] = "127.0.0.1", ["port"] = 70000.0, ["rooms"] = new List<object?>() })).Code);
    }
}
