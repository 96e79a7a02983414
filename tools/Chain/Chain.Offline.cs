using Tarnok.Core;

namespace Tarnok.Bot;

using Obj = OrderedDictionary<string, object?>;

// Scenario 2: the connection is lost in the middle of a round; the report waits in the offline
// queue, survives a restart without a connection and is counted once when the server is back.
public static partial class Chain
{
    static async Task<Account> Offline(Balance B, string url, string dir, Account a)
    {
        P("2. Обрыв посреди раунда");
        string folder = Path.Combine(dir, "a");
        var t = await a.Start("chapter", I(a, "chapter"), null, false) ?? throw NoTicket(a);
        var (_, j0) = Fight(B, a, t);
        int r0 = I(a, "rounds");
        a.Net.Url = Dead;   // the token stays: only the connection is gone
        var lost = await a.Report(j0);
        Ok(lost is null && a.Queue.Count == 1 && !a.Online, "связи нет: журнал лёг в очередь");
        var none = await a.Start("chapter", 1, null, false);
        Ok(none is null, "без связи билета нет, город недоступен: " + a.Note);

        var off = new Account(Dead, folder);
        bool offLogin = await off.Login("x");
        Ok(offLogin && !off.Online && off.Queue.Count == 1 && I(off, "chapter") == I(a, "chapter"),
            "перезапуск без связи: прогресс из копии, очередь на месте");

        var a2 = new Account(url, folder);
        bool back = await a2.Login("x");
        Ok(back && a2.Queue.Count == 0 && I(a2, "rounds") == r0 + 1, "связь вернулась: очередь ушла, раунд засчитан один раз");

        var again = await a2.Net.Post("/round/report", j0);
        await a2.Refresh();
        Ok(again.Data is Obj o && Json.B(o, "repeat") && I(a2, "rounds") == r0 + 1, "повтор того же журнала: без двойного начисления");
        return a2;
    }

    /// <summary>A ticket the flow cannot go on without did not come.</summary>
    static InvalidOperationException NoTicket(Account a) => new("нет билета: " + a.Note);
}
