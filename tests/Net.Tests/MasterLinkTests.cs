/*
 * Checks a MasterLink against a running meta server: rooms announced with Hello, tickets confirmed
 * with Resolve, finished rounds sent with Result. A test takes a guest token and usually a ticket
 * from the shared server, drives the link through a LinkRig, then compares callback values,
 * JoinInfo, counters and log. Answers arrive in the background and their callbacks wait for Pump,
 * so a test must go through Until, Delivered or Pump before it asserts on them. A ticket has to be
 * resolved before a result naming it can be booked.
 */
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The master link against the real meta server, started in-process on a free port
/// with a database of its own.</summary>
public class MasterLinkTests : IClassFixture<Live>
{
    /// <summary>
    /// xUnit builds a new test object per test but shares this one server and database among them,
    /// so tests take guests of their own and compare totals with a value read beforehand.
    /// </summary>
    readonly Live s;

    public MasterLinkTests(Live s) => this.s = s;

    LinkRig Rig() => new(s.Url, Live.Key, s.B);

    /// <summary>
    /// Live.Key is checked besides the given secrets, so callers pass only their tickets. An empty
    /// log passes unchecked, so the call means something only where log lines were expected.
    /// </summary>
    static void NoSecrets(LinkRig r, params string[] secrets)
    {
        foreach (var line in r.Log)
            foreach (var x in secrets.Append(Live.Key))
                Assert.DoesNotContain(x, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHelloAnnouncesTheRoomsSoPlayersFindThemByCode()
    {
        var r = new LinkRig(s.Url, Live.Key, s.B, port: 7001);
        r.L.Hello([new RoomNote("HELLO1", 1, 3, true), new RoomNote("HELLO2", 2, 2, false)]);
        string token = await s.Guest("Искатель");
        Resp found = null!;
        // Hello gives the test nothing to wait on, so the lookup repeats until the announcement
        // has landed: up to 1000 tries with 10 ms between them, roughly ten seconds at least.
        for (int i = 0; i < 1000; i++)
        {
            found = await s.Post("/match/code", new Obj { ["code"] = "HELLO1" }, token);
            if (found.Ok) break;
            await Task.Delay(10);
        }
        Assert.True(found.Ok, found.Raw);
        Assert.Equal("127.0.0.1", found["addr"]);
        // Parsed JSON numbers are doubles, and a boxed int 7001 would not equal one.
        Assert.Equal(7001.0, found["port"]);
        Assert.Empty(r.Log);
    }

    [Fact]
    public async Task AQuickRoomTicketFillsTheJoinInfoAndDoneWaitsForThePump()
    {
        string token = await s.Guest("Быстрая");
        var t = await s.Ticket(token, "quick", 1);
        var r = Rig();
        var ji = new JoinInfo();
        (bool Ok, int Ch, ulong Seed, string Why)? got = null;
        r.L.Resolve(t.Ticket, ji, (ok, ch, seed, why) => got = (ok, ch, seed, why));

        // Waits for the queued completion without pumping, so the next two checks prove that
        // neither the callback nor the JoinInfo is touched before Pump.
        r.Answered();
        Assert.Null(got);
        Assert.Equal("", ji.Ticket);
        r.L.Pump();

        Assert.Equal((true, 1, t.Seed, ""), got);
        Assert.Equal(t.Ticket, ji.Ticket);
        Assert.Equal("Быстрая", ji.Name);
        Assert.True(ji.Quick);
        Assert.False(ji.Endless);
        Assert.Equal(t.M, ji.MSolo);
        Assert.Equal(t.MCoop, ji.MCoop);
        Assert.Equal(t.MEndless, ji.MEndless);
        Assert.Equal(t.HasCoop, ji.HasCoop);
        Assert.Equal(t.Kit, ji.Kit);
        Assert.Equal(1, ji.FatMul);
        Assert.Equal("", ji.Section);
        Assert.Equal("новичок", ji.Profile);   // the master does not say; the join's value stays
        Assert.Empty(r.Log);
    }

    [Fact]
    public async Task ARefusedTicketGivesTheMastersReasonAndLeavesTheJoinInfoAlone()
    {
        string token = await s.Guest("Дважды");
        var t = await s.Ticket(token, "chapter", 1, coop: true);
        var r = Rig();
        var results = new List<(bool, string)>();
        r.L.Resolve(t.Ticket, new JoinInfo(), (ok, _, _, why) => results.Add((ok, why)));
        // The second try may start only once the first was accepted; otherwise the two could race
        // and either might get the refusal.
        r.Until(() => results.Count == 1, "первое подтверждение");
        var again = new JoinInfo();
        // Folds three values into one flag: false means not accepted, with chapter and seed both
        // 0.
        r.L.Resolve(t.Ticket, again, (ok, ch, seed, why) => results.Add((ok || ch != 0 || seed != 0, why)));
        r.Until(() => results.Count == 2, "повтор");
        r.L.Resolve("no-such-ticket", new JoinInfo(), (ok, _, _, why) => results.Add((ok, why)));
        r.Until(() => results.Count == 3, "чужой билет");

        Assert.Equal([(true, ""), (false, "билет уже использован"), (false, "билет не найден")], results);
        Assert.Equal("", again.Ticket);
        Assert.Equal("игрок", again.Name);
        Assert.Equal(["билет отклонён: билет уже использован", "билет отклонён: билет не найден"], r.Log);
        NoSecrets(r, t.Ticket);
    }

    [Fact]
    public void AMasterThatCannotBeReachedRefusesTheTicketAsUnavailable()
    {
        var r = new LinkRig(HttpStub.Refused(), Live.Key, s.B);
        string? why = null;
        // An acceptance ends the wait too, and then fails the comparison instead of running into
        // the time limit.
        r.L.Resolve("t-1", new JoinInfo(), (ok, _, _, w) => why = ok ? "принят" : w);
        r.Until(() => why is not null, "отказ");
        Assert.Equal("мастер-сервер недоступен", why);
        // The caller gets a general reason while the log keeps the connection error, whose tail is
        // left unchecked.
        Assert.StartsWith("билет отклонён: нет связи: ", Assert.Single(r.Log), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFinishedRoomIsAcceptedOnceAndARepeatDeliveryAlsoCounts()
    {
        string token = await s.Guest("Итоговая");
        var t = await s.Ticket(token, "quick", 1);
        var r = Rig();
        bool ok = false;
        r.L.Resolve(t.Ticket, new JoinInfo(), (o, _, _, _) => ok = o);
        r.Until(() => ok, "билет");
        // Read before the result is sent, so the later checks measure just this round.
        int rounds = D.I(await s.Me(token), "coopRounds");

        // One player and two bot-filled seats, at the multiplier the room rules give three seats.
        double m = s.B.CoopM(t.M, t.HasCoop, t.MCoop, 3);
        // The bots carry no ticket, so n counts three seats while players lists one.
        var end = Rooms.End(s.B, "ROOM01", t.Seed, 1, new SeatEnd(false, t.Ticket, m, 0), new SeatEnd(true, "", 1, 1), new SeatEnd(true, "", 1, 2));
        var body = (Obj)Json.Parse(MasterLink.ResultJson(end))!;
        Assert.Equal(3.0, body["n"]);
        Assert.Single((List<object?>)body["players"]!);

        r.L.Result(end);
        Assert.Equal(1, r.L.Delivering);
        r.Delivered();
        Assert.Equal(1, r.L.Sent);
        Assert.Equal(["итог комнаты ROOM01 принят мастером"], r.Log);
        Assert.Equal(rounds + 1, D.I(await s.Me(token), "coopRounds"));

        // The uid comes from room code and seed, so the second delivery repeats it: the master
        // accepts again and Sent reaches 2, yet coopRounds stays at rounds + 1.
        r.L.Result(end);
        r.Delivered();
        Assert.Equal(2, r.L.Sent);
        Assert.Equal(0, r.L.Failed);
        Assert.Equal(2, r.Log.Count(l => l == "итог комнаты ROOM01 принят мастером"));
        Assert.Equal(rounds + 1, D.I(await s.Me(token), "coopRounds"));
        Assert.Empty(r.Waits);
        NoSecrets(r, t.Ticket);
    }

    [Fact]
    public async Task AResultTheMasterRefusesIsLoggedWithItsReasonAndCountedFailed()
    {
        // A ticket never confirmed by a room server: the master books nothing.
        string token = await s.Guest("Неподтверждённый");
        var t = await s.Ticket(token, "quick", 1);
        var r = Rig();
        r.L.Result(Rooms.End(s.B, "ROOM02", t.Seed, 1, new SeatEnd(false, t.Ticket, t.M, 0)));
        r.Delivered();
        Assert.Equal(1, r.L.Failed);
        Assert.Equal(0, r.L.Sent);
        Assert.Equal(2, r.Log.Count);
        // The reason is logged before the line that gives up on the room, and only its prefix is
        // compared.
        Assert.StartsWith("итог отклонён: итог не принят: ", r.Log[0], StringComparison.Ordinal);
        Assert.Equal("итог комнаты ROOM02 не доставлен", r.Log[1]);
        NoSecrets(r, t.Ticket);
    }

    [Fact]
    public async Task UserFieldsAreTheClientsUntilTheTicketSaysOtherwise()
    {
        string token = await s.Guest("Гость");
        var t = await s.Ticket(token, "chapter", 1, coop: true);
        var r = Rig();
        // These values differ from the ticket's or from the defaults, so the checks can tell a
        // replaced field (MSolo 9 becomes t.M) from one left alone (Profile, Auto, ServerBot).
        var ji = new JoinInfo { Name = "Прозвище", Profile = "ветеран", Kit = "{\"x\":1}", MSolo = 9, Auto = true, ServerBot = true };
        bool done = false;
        r.L.Resolve(t.Ticket, ji, (_, _, _, _) => done = true);
        r.Until(() => done, "билет");
        // The ticket's values replace what the client said; what the ticket does not carry stays.
        Assert.Equal("Гость", ji.Name);
        Assert.Equal(t.Kit, ji.Kit);
        Assert.Equal(t.M, ji.MSolo);
        Assert.Equal("ветеран", ji.Profile);
        Assert.True(ji.Auto);
        Assert.True(ji.ServerBot);
        Assert.False(ji.Quick);
        Assert.False(ji.Endless);
    }
}
