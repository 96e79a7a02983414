using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bot;

// Scenario 5: co-op through a room and tickets. Both accounts take co-op tickets, the master
// link confirms them as a room server would, a room on the tool's own room table plays them with
// bots, and the link delivers the result, twice: the repeat must not count.
public static partial class Chain
{
    /// <summary>A ticket word the meta server never issued.</summary>
    internal const string Forged = "поддельный-билет-0000";

    /// <summary>Wall seconds the co-op room may take.</summary>
    const double CoopCap = 120;

    static async Task<MasterLink> Coop(Balance B, string url, string key, Account a, Account b)
    {
        P("5. Кооп через комнату и билеты");
        var l = new MasterLink(url, key, "127.0.0.1", 7777, B) { Log = s => P("    " + s) };
        int chapter = Math.Min(I(a, "chapter"), I(b, "chapter"));
        double oo0 = Oo(a);
        int ra = I(a, "rounds"), rb = I(b, "rounds");
        var ta = await a.Start("chapter", chapter, null, true) ?? throw NoTicket(a);
        var tb = await b.Start("chapter", chapter, null, true) ?? throw NoTicket(b);
        var ja = await Ticket(l, ta, "Первый");
        var jb = await Ticket(l, tb, "Второй");
        Ok(ja is not null && jb is not null, "оба билета приняты");
        if (ja is null || jb is null) throw new InvalidOperationException("мастер не подтвердил билеты комнаты");
        Ok(ja.MSolo != Placeholder && ja.MSolo == ta.M && ja.Kit == ta.Kit && ja.MEndless != Placeholder,
            F("m клиента (99) и набор заменены значениями мастера: m={0:0.##}", ja.MSolo));
        Ok(await Ticket(l, ta, "вор") is null, "второй вход по тому же билету отклонён");
        Ok(await Ticket(l, new RoundTicket { Ticket = Forged }, "вор") is null, "поддельный билет отклонён");

        var stub = new Stub();
        var room = await PlayRoom(B, stub, [ja, jb], ta.Chapter, ta.Seed, CoopCap);
        Ok(room is not null, room is { S: { } s }
            ? F("комната сыграна: {0}, волна {1}", s.Win ? "победа" : "поражение", s.Wave)
            : "комната не закончилась");
        if (room is null) throw new InvalidOperationException(F("кооп-комната не закончилась за {0:0} с", CoopCap));
        Ok(stub.Ends.Count == 2 && stub.Ends.TrueForAll(e => e.Verified), "итог ушёл обоим, сверочный повтор (в фоне) совпал");
        Ok(Math.Abs(room.Players[0].M - B.CoopM(ta.M, ta.HasCoop, ta.MCoop, 2)) < 1e-9, "m в бою — по билету, формула коопа");

        await Deliver(l, room);
        await a.Refresh();
        await b.Refresh();
        Ok(l.Sent == 1 && I(a, "rounds") == ra + 1 && I(b, "rounds") == rb + 1, "итог принят мастером, раунд засчитан обоим");
        Ok(Oo(a) > oo0, F("ОО в общем городе: {0:0} → {1:0}", oo0, Oo(a)));
        await Deliver(l, room);
        await a.Refresh();
        Ok(I(a, "rounds") == ra + 1, "повтор итога комнаты: без двойного начисления");

        // An ASCII key: the HTTP client refuses a header value it cannot send before any request
        // goes out, which would give no answer instead of the server's 403.
        var foreign = new MetaClient(url) { SrvKey = "chain-foreign-key-0" };
        var r = await foreign.Post("/srv/result", "{}");
        Ok(r.Code == 403, "итог без ключа сервера: 403");
        return l;
    }
}
