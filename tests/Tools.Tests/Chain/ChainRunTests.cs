using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>Whole chains: against the collection's meta server, against no server, and through the tool's entry.</summary>
[Collection(RoomCollection.Name)]
public sealed class ChainRunTests : IClassFixture<ChainServer>, IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    readonly ChainServer srv;
    readonly TempDir dir = new();
    readonly List<string> lines = [];

    public ChainRunTests(ChainServer srv) => this.srv = srv;

    public void Dispose() => dir.Dispose();

    static readonly string[] Headings =
    [
        "1. Новый аккаунт → глава 3", "2. Обрыв посреди раунда", "3. Битые сохранения", "4. Гарнизон из двух",
        "5. Кооп через комнату и билеты", "6. Конец кампании",
    ];

    // A chain run on a thread whose synchronization context never runs anything while the thread
    // waits, as a GUI thread blocked in the call: the flow must not need it.
    int RunBlocked(string url, string db, bool full = false, string key = ChainServer.Key)
    {
        int? code = BlockedContext.On(() => Chain.Run(srv.B, url, key, db, dir.Dir, full, lines.Add), Limit, out var ctx);
        Assert.True(code.HasValue, "the chain did not finish: " + string.Join("\n", lines));
        Assert.Empty(ctx.Posted);
        return code.Value;
    }

    [NodeTheory]
    [InlineData(false, 37)]
    [InlineData(true, 43)]
    public void TheChainPassesEveryCheckAgainstTheRealServer(bool full, int checks)
    {
        var (good, bad) = (Chain.good, Chain.bad);
        int code = RunBlocked(srv.Url, srv.Db, full);
        string all = string.Join("\n", lines);
        Assert.Equal(Headings[..(full ? 6 : 5)], lines.Where(l => l.Length > 0 && char.IsDigit(l[0])));
        Assert.Equal(checks, lines.Count(l => l.StartsWith("  да  ", StringComparison.Ordinal)));
        Assert.False(lines.Exists(l => l.StartsWith("  НЕТ ", StringComparison.Ordinal) || l.StartsWith("СБОЙ", StringComparison.Ordinal)), all);
        Assert.Equal((good + checks, bad), (Chain.good, Chain.bad));
        Assert.Equal("Итог цепочки: верно " + Chain.good + ", ошибок " + Chain.bad, lines[^1]);
        // The counters live as long as the process: the failures of earlier tests still count.
        Assert.Equal(Chain.bad > 0 ? 1 : 0, code);
        // The master link's lines, four spaces in: the two refused tickets and the two deliveries
        // of the co-op room, of which the repeat is accepted too.
        Assert.Equal(["    билет отклонён: билет уже использован", "    билет отклонён: билет не найден"],
            lines.Where(l => l.StartsWith("    билет ", StringComparison.Ordinal)));
        Assert.Equal(full ? 3 : 2, lines.Count(l => l.StartsWith("    итог комнаты ", StringComparison.Ordinal) && l.EndsWith(" принят мастером", StringComparison.Ordinal)));
        if (!full) Assert.Equal("  да  итог без ключа сервера: 403", lines[^2]);
        // The damaged queue was set aside once; the first account's save in the database reads again.
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Dir, "a"), "journal.broken.*"));
        string id = Tarnok.Core.Json.S((OrderedDictionary<string, object?>)Tarnok.Core.Json.Parse(File.ReadAllText(Path.Combine(dir.Dir, "a", "me.json")))!, "id");
        Tarnok.Core.Json.Parse(srv.State(id));
    }

    [NodeFact]
    public void AKeyTheMasterDoesNotKnowFailsTheTicketsAndEndsTheChain()
    {
        var (good, bad) = (Chain.good, Chain.bad);
        int code = RunBlocked(srv.Url, srv.Db, full: true, key: "not-the-key");
        int no = lines.FindIndex(l => l.StartsWith("  НЕТ ", StringComparison.Ordinal));
        Assert.True(no > 0, string.Join("\n", lines));
        Assert.Equal("  НЕТ оба билета приняты", lines[no]);
        Assert.StartsWith("СБОЙ: System.InvalidOperationException: мастер не подтвердил билеты комнаты", lines[no + 1], StringComparison.Ordinal);
        Assert.Equal(["    билет отклонён: нужен ключ сервера", "    билет отклонён: нужен ключ сервера"], lines[(no - 2)..no]);
        Assert.DoesNotContain(Headings[5], lines);
        Assert.Equal((good + 26, bad + 2), (Chain.good, Chain.bad));
        Assert.Equal(1, code);
    }

    [Fact]
    public void WithNoServerTheFirstCheckFailsAndTheChainEndsWithAFault()
    {
        var (good, bad) = (Chain.good, Chain.bad);
        int code = RunBlocked(Chain.Dead, dir.File("none.db"));
        Assert.Equal("1. Новый аккаунт → глава 3", lines[0]);
        Assert.Equal("  НЕТ гость создан, токен получен", lines[1]);
        int fault = lines.FindIndex(l => l.StartsWith("СБОЙ: System.Collections.Generic.KeyNotFoundException: json: нет поля «city»", StringComparison.Ordinal));
        Assert.True(fault > 0, string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("    30 раундов, побед 0, отказов 30; ", StringComparison.Ordinal));
        Assert.Equal("Итог цепочки: верно " + Chain.good + ", ошибок " + Chain.bad, lines[^1]);
        Assert.True(Chain.bad - bad >= 5 && Chain.good - good <= 1);
        Assert.Equal(1, code);
        Assert.False(File.Exists(dir.File("none.db")));
    }

    [Fact]
    public void TheToolSendsChainToTheChainWithItsOptionsAndPrintsNoRunTime()
    {
        using var work = new TempDir();
        work.Put("balance.json", File.ReadAllText(Repo.Resource("balance.json")));
        work.Put("meta.json", File.ReadAllText(Repo.Resource("meta.json")));
        int code = BotRunner.Run(["--chain", Chain.Dead + "/", "--key", "k", "--db", "base.db", "--dir", "run"],
            lines.Add, work.Dir, work.Dir);
        Assert.Equal(1, code);
        Assert.StartsWith("«Тарнок» бот · баланс balance.json", lines[0], StringComparison.Ordinal);
        Assert.Equal("1. Новый аккаунт → глава 3", lines[1]);
        Assert.StartsWith("Итог цепочки: ", lines[^1], StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.StartsWith("время прогона", StringComparison.Ordinal));
        // The account folders go under the given folder, taken from the working folder.
        Assert.True(Directory.Exists(work.File("run/a")));
    }
}
