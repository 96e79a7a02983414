/*
 * Pins how a MasterLink reacts to answers scripted in an HttpStub: which failures of a result are
 * tried again, what is logged and counted, and what the request bodies hold. A test builds the
 * stub, points a LinkRig at its Url, calls Result or Resolve, and pumps until the delivery count
 * is zero or the callback has run. The rig records the waits between tries instead of sleeping, so
 * a full run of retries takes little time. The reported wave is checked on the JSON alone, with no
 * stub.
 */
using System.Text;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The master link against a loopback stub, for the answers the real master never
/// gives: a refusal status, a failing server, silence. The waits between tries are injected.</summary>
public class MasterStubTests
{
    static readonly Balance B = Fixture.Rules();
    const string Key = "stub-key-77aa", Ticket = "ticket-4f1e";

    /// <summary>
    /// Seed 42 and chapter 1 are fixed here, which is why the uid expected further down is the room
    /// code followed by -42.
    /// </summary>
    static RoomEnd End(string code, params SeatEnd[] seats) => Rooms.End(B, code, 42, 1, seats);

    /// <summary>
    /// One human with a ticket at multiplier 0.7 and one bot: the smallest room that shows the two
    /// are reported differently.
    /// </summary>
    static RoomEnd Played(string code) => End(code, new SeatEnd(false, Ticket, 0.7, 0), new SeatEnd(true, "", 1, 1));

    [Fact]
    public void A403IsTriedOnceThenLoggedRefusedAndUndelivered()
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{\"error\":\"нужен ключ сервера\"}", 403));
        var r = new LinkRig(stub.Url, Key, B);
        r.L.Result(Played("R403"));
        r.Delivered();
        Assert.Single(stub.On("/srv/result"));
        Assert.Equal(["итог отклонён: нужен ключ сервера", "итог комнаты R403 не доставлен"], r.Log);
        Assert.Equal((0, 1), (r.L.Sent, r.L.Failed));
        // No recorded wait means the 403 was taken as final, unlike the 5xx answers below.
        Assert.Empty(r.Waits);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(0)]   // nothing listens: no answer at all
    public void NoAnswerOrAServerFailureIsTriedSixTimesWithDoublingWaits(int status)
    {
        // With status 0 the stub still runs but the link is given another address, so the stub
        // must count no requests.
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{\"error\":\"внутренняя ошибка сервера\"}", status));
        var r = new LinkRig(status == 0 ? HttpStub.Refused() : stub.Url, Key, B);
        r.L.Result(Played("R" + status.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        r.Delivered();
        // A wait follows each failed try, the sixth included, so six tries leave six waits; slept
        // for real they would add up to 63 seconds.
        Assert.Equal([1000, 2000, 4000, 8000, 16000, 32000], r.Waits);
        Assert.Equal(status == 0 ? 0 : 6, stub.On("/srv/result").Length);
        Assert.Equal((0, 1), (r.L.Sent, r.L.Failed));
        Assert.EndsWith(" не доставлен", Assert.Single(r.Log), StringComparison.Ordinal);
    }

    [Fact]
    public void AWaitThatFailsEndsTheDeliveryAsUndeliveredNotSilently()
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{}", 500));
        var r = new LinkRig(stub.Url, Key, B);
        // Replaces the rig's recorder. The exception leaves the call itself, not a returned task,
        // and the delivery must still be counted down or Delivered would time out.
        r.L.Wait = _ => throw new TimeoutException("ожидание сорвано");
        r.L.Result(Played("RWAIT"));
        r.Delivered();
        Assert.Equal((0, 1), (r.L.Sent, r.L.Failed));
        Assert.Equal("итог комнаты RWAIT не доставлен: TimeoutException: ожидание сорвано", Assert.Single(r.Log));
    }

    [Fact]
    public void AFailureThenASuccessCountsOnceSent()
    {
        int n = 0;
        // Requests 1 and 2 get 502 and the third succeeds, hence two waits, one Sent and no
        // Failed. The increment is atomic because the stub may answer on other threads.
        using var stub = new HttpStub(_ => Interlocked.Increment(ref n) < 3
            ? HttpStub.Resp.Json("{}", 502) : HttpStub.Resp.Json("{\"ok\":true}"));
        var r = new LinkRig(stub.Url, Key, B);
        r.L.Result(Played("RLATE"));
        r.Delivered();
        Assert.Equal([1000, 2000], r.Waits);
        Assert.Equal((1, 0), (r.L.Sent, r.L.Failed));
        Assert.Equal(["итог комнаты RLATE принят мастером"], r.Log);
    }

    [Fact]
    public void EveryCallCarriesTheKeyInItsHeaderAndTheBodyTheMasterExpects()
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{\"ok\":true}"));
        var r = new LinkRig(stub.Url, Key, B, port: 7010);
        r.L.Hello([new RoomNote("AAA111", 2, 3, true)]);
        r.L.Result(Played("RBODY"));
        r.Delivered();
        // Delivered covers only the result; the hello has no counter to wait on, so its arrival is
        // polled up to the same limit.
        var deadline = DateTime.UtcNow + NetRig.Limit;
        while (stub.On("/srv/hello").Length == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);

        var hello = Assert.Single(stub.On("/srv/hello"));
        Assert.Equal("{\"addr\":\"127.0.0.1\",\"port\":7010,\"rooms\":[{\"code\":\"AAA111\",\"players\":2,\"need\":3,\"open\":true}]}", hello.Body);
        var result = Assert.Single(stub.On("/srv/result"));
        foreach (var q in stub.Seen) Assert.Equal(Key, q.Headers["X-Srv-Key"]);
        var o = (OrderedDictionary<string, object?>)Json.Parse(result.Body)!;
        // The parsed object keeps the order of its keys, so this pins the order as well as the
        // names.
        Assert.Equal(["uid", "chapter", "section", "win", "wave", "t", "n", "players"], o.Keys);
        Assert.Equal("RBODY-42", o["uid"]);
        // The bot counts in n but has no entry in players, so two seats give a single one.
        Assert.Equal(2.0, o["n"]);
        var seat = (OrderedDictionary<string, object?>)Assert.Single((List<object?>)o["players"]!)!;
        Assert.Equal(["kills", "xp", "cash", "drops", "killsBy", "bosses", "serum", "ticket", "mUsed"], seat.Keys);
        Assert.Equal(Ticket, seat["ticket"]);
        Assert.Equal(0.7, seat["mUsed"]);
    }

    [Fact]
    public void ARoomWithATicketlessHumanSendsNothing()
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{\"ok\":true}"));
        var r = new LinkRig(stub.Url, Key, B);
        r.L.Result(End("RNONE", new SeatEnd(false, Ticket, 0.7, 0), new SeatEnd(false, "", 0.7, 1)));
        // The refusal to send is decided inside Result, so nothing is in delivery when it returns.
        Assert.Equal(0, r.L.Delivering);
        // Gives a request sent by mistake time to reach the stub before Seen is checked.
        Thread.Sleep(100);
        r.L.Pump();
        Assert.Empty(stub.Seen);
        Assert.Empty(r.Log);
        Assert.Equal((0, 0), (r.L.Sent, r.L.Failed));
    }

    [Theory]
    [InlineData(403, "{\"error\":\"нужен ключ сервера\"}", "нужен ключ сервера")]
    [InlineData(500, "{}", "мастер-сервер: ответ 500")]
    [InlineData(200, "{\"ticket\":\"x\"}", "мастер-сервер: билет не читается: json: нет поля «kit»")]
    [InlineData(200, "[1]", "мастер-сервер: билет не читается: ticket: ответ не объект")]
    public void ATicketAnswerThatIsNoTicketIsARefusalThatSaysWhy(int status, string body, string why)
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json(body, status));
        var r = new LinkRig(stub.Url, Key, B);
        var ji = new JoinInfo();
        string? got = null;
        r.L.Resolve(Ticket, ji, (ok, _, _, w) => got = ok ? "принят" : w);
        r.Until(() => got is not null, "ответ");
        Assert.Equal(why, got);
        Assert.Equal("", ji.Ticket);
        // A ticket is asked for once even after a 500, where a result would be tried again.
        Assert.Single(stub.On("/srv/ticket"));
        Assert.Equal("{\"ticket\":\"" + Ticket + "\"}", stub.Seen[0].Body);
        foreach (var line in r.Log)
        {
            Assert.DoesNotContain(Ticket, line, StringComparison.Ordinal);
            Assert.DoesNotContain(Key, line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// An endless round reports EndlessW, or Wave when EndlessW is 0, less one and not below zero:
    /// (0, 5) gives 4, (0, 0) gives 0, (3, 7) gives 2. Other rounds report Wave unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 4, 4)]
    [InlineData(true, 0, 5, 4)]
    [InlineData(true, 0, 0, 0)]
    [InlineData(true, 3, 7, 2)]
    [InlineData(true, 1, 7, 0)]
    public void TheReportedWaveOfAnEndlessRoundIsTheLastOneCleared(bool endless, int endlessW, int wave, int want)
    {
        // The bot run only supplies a valid room; the three fields that decide the wave are then
        // set by hand.
        var end = Played("RWAVE");
        end.S.Cfg.Endless = endless;
        end.S.EndlessW = endlessW;
        end.S.Wave = wave;
        var o = (OrderedDictionary<string, object?>)Json.Parse(MasterLink.ResultJson(end))!;
        Assert.Equal((double)want, o["wave"]);
    }

    [Fact]
    public void ACompletionThatThrowsIsLoggedAndThePumpGoesOn()
    {
        using var stub = new HttpStub(_ => HttpStub.Resp.Json("{\"error\":\"нет\"}"));
        var r = new LinkRig(stub.Url, Key, B);
        int later = 0;
        r.L.Resolve(Ticket, new JoinInfo(), (_, _, _, _) => throw new InvalidOperationException("сбой"));
        // Two lines are due: the refused ticket, and the exception from its callback.
        r.Until(() => r.Log.Count == 2, "первый ответ");
        // A second ticket on the same link shows that its completions still run after the throw.
        r.L.Resolve(Ticket, new JoinInfo(), (_, _, _, _) => later++);
        r.Until(() => later == 1, "второй ответ");
        Assert.Contains(r.Log, l => l.Contains("сбой", StringComparison.Ordinal));
    }
}
