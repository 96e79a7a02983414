using Tarnok.Net;
using static Tarnok.Tests.FrontCli;

namespace Tarnok.Tests;

/// <summary>The server front with a master link to the real meta server, started in-process
/// on a free port: tickets decide who enters and with what, and a finished room is reported.</summary>
[Collection(RoomCollection.Name)]
public class FrontMasterTests : IClassFixture<Live>
{
    readonly Live s;

    public FrontMasterTests(Live s) => this.s = s;

    FrontRig Rig(double speed = 1) => new(s.B, new MasterLink(s.Url, Live.Key, "127.0.0.1", 7777, s.B), speed: speed);

    [Fact]
    public async Task WithoutATicketOrWithOneTheMasterRefusesNobodyEnters()
    {
        string token = await s.Guest("Без билета");
        var used = await s.Ticket(token, "chapter", 1, coop: true);
        using var rig = Rig();
        var c = rig.Up(1)[0];
        // Confirmed once elsewhere, the ticket is spent.
        var first = new LinkRig(s.Url, Live.Key, s.B);
        bool ok = false;
        first.L.Resolve(used.Ticket, new JoinInfo(), (o, _, _, _) => ok = o);
        first.Until(() => ok, "первое подтверждение");

        (JoinMsg Send, LobbyMsg Get)[] cases =
        [
            (Create(2), Refusal.Of("", "нужен вход в аккаунт")),
            (Create(2, ticket: ""), Refusal.Of("", "нужен вход в аккаунт")),
            (Join("abc123"), Refusal.Of("abc123", "нужен вход в аккаунт")),
            // The version is checked before the ticket.
            (Create(2, bal: "00000000"), Refusal.Of("", "разные версии игры")),
            (Create(2, ticket: "no-such-ticket"), Refusal.Of("", "билет не найден")),
            (Join("abc123", ticket: used.Ticket), Refusal.Of("abc123", "билет уже использован")),
        ];
        // One connection sends at most four joins: a second client takes the master's refusals.
        var d = rig.Up(1)[0];
        for (int i = 0; i < cases.Length; i++)
        {
            var (cli, (send, get)) = (i < 4 ? c : d, cases[i]);
            cli.Send(send);
            rig.Until(() => cli.Lobbies.Count > 0, "отказ " + i);
            Assert.Equal(get, cli.Last);
            cli.Lobbies.Clear();
        }
        Assert.Empty(rig.S.Rooms.Rooms);
        Assert.Equal(0, c.Downs + d.Downs);
        rig.NoSecrets(used.Ticket, Live.Key, token);
    }

    [Fact]
    public async Task ARejoinGoesToTheTableWithoutATicketAndATicketedCreateTakesTheMastersRound()
    {
        string token = await s.Guest("Вожатый");
        var t = await s.Ticket(token, "chapter", 1, coop: true);
        using var rig = Rig();
        var (a, b) = rig.Up(2) switch { var x => (x[0], x[1]) };

        b.Send(Rejoin("ABC123", "0123456789abcdef0123456789abcdef"));
        rig.Until(() => b.Lobbies.Count == 1, "отказ возврата");
        Assert.Equal(Refusal.Of("ABC123", "вернуться нельзя"), b.Last);

        // The message's chapter and seed give way to the ticket's.
        a.Send(Create(2, chapter: 2, seed: 99, ticket: t.Ticket));
        rig.Until(() => a.Lobbies.Count == 1, "лобби");
        Assert.Equal("", a.Last.Error);
        var room = rig.RoomOf(a)!;
        Assert.Equal((1, t.Seed), (room.Chapter, room.Seed));
        var ji = room.Players[0].Info;
        Assert.Equal((t.Ticket, "Вожатый", t.M, t.Kit), (ji.Ticket, ji.Name, ji.MSolo, ji.Kit));

        // After 10 s of server time the hello has announced the lobby: a player finds it by code.
        for (int i = 0; i < (int)(NetServer.HelloEvery / rig.Dt!.Value); i++) rig.Frame();
        Resp found = null!;
        for (int i = 0; i < 200; i++)
        {
            found = await s.Post("/match/code", new OrderedDictionary<string, object?> { ["code"] = room.Code }, token);
            if (found.Ok) break;
            await Task.Delay(10);
        }
        Assert.True(found.Ok, found.Raw);
        Assert.Equal(7777.0, found["port"]);
        rig.NoSecrets(t.Ticket, Live.Key, token, a.Last.Token!);
    }

    [Fact]
    public async Task AQuickRoomOfOnePlayerIsFilledPlaysOutAndIsAcceptedByTheMaster()
    {
        string token = await s.Guest("Быстрый");
        var t = await s.Ticket(token, "quick", 1);
        int rounds = D.I(await s.Me(token), "coopRounds");
        using var rig = Rig(speed: 16);
        var a = rig.Up(1)[0];
        a.Send(Create(1, ticket: t.Ticket));
        rig.Until(() => a.Lobbies.Count == 1, "лобби");
        var room = rig.RoomOf(a)!;
        Assert.Equal(3, room.Need);
        Assert.True(room.Players[0].Info.Quick);

        var master = rig.S.Master!;
        rig.Until(() => rig.S.RoomsDone == 1 && master.Delivering == 0 && a.Ends.Count == 1, "конец и итог");
        Assert.Equal(["боец 2", "боец 3"], room.Players.Skip(1).Select(p => p.Info.Name));
        // A player among the seats: no local check.
        Assert.DoesNotContain(rig.Log, l => l.Contains("localHash", StringComparison.Ordinal));
        Assert.Equal((1, 0), (master.Sent, master.Failed));
        Assert.Contains("мастер: итог комнаты " + room.Code + " принят мастером", rig.Log);
        Assert.Equal(rounds + 1, D.I(await s.Me(token), "coopRounds"));
        rig.NoSecrets(t.Ticket, Live.Key, token, a.Lobbies[0].Token!);
    }
}
