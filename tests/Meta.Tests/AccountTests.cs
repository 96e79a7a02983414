/*
 * Checks the client's account: finding or registering a token, caching the player document,
 * sending actions, and queuing round reports while no answer comes. Each test gives `Account` a
 * temporary folder and either a `FakeMeta` server or an address that refuses connections, then
 * compares memory, files and the requests the server saw. A restart is played by building a second
 * `Account` on the same folder, so files prepared by hand must be written before the constructor
 * that reads them. Network calls are awaited through `Bounded.Run`.
 */
using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

public class AccountTests
{
    /// <summary>
    /// Must be longer than 20 characters, since a token of exactly that length is turned down as
    /// too short.
    /// </summary>
    const string Good = "bak-token-0123456789abcdef";
    const string QueuedNote = "нет связи: раунд сохранён, отправится позже";

    /// <summary>
    /// Goes through the JSON writer so that quotes and backslashes in a token are escaped; the
    /// result is also compared with the whole text of the token files.
    /// </summary>
    static string TokenText(string t) => Json.Write(new OrderedDictionary<string, object?> { ["token"] = t });

    /// <summary>
    /// Reports are compared as exact text, in the queue and at the server, so the same number must
    /// give the same string.
    /// </summary>
    static string Rep(int i) => "{\"uid\":\"r" + i.ToString(CultureInfo.InvariantCulture) + "\",\"win\":true}";

    /// <summary>
    /// The journal is a JSON array whose elements are strings, each holding the text of one report.
    /// Any other element makes the cast throw, so this also checks the form of the file.
    /// </summary>
    static List<string> QueueOnDisk(TempDir t) =>
        ((List<object?>)Json.Parse(File.ReadAllText(t.File("journal.json")))!).ConvertAll(e => (string)e!);

    static void AssertOwnerOnly(string path)
    {
        // Unix file modes are not supported on Windows, where reading them throws.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    // ---- token files ----

    [Theory]
    [InlineData(null)]                                   // missing
    [InlineData("{")]                                    // not JSON
    [InlineData("{\"token\":\"abcdefghij0123456789\"}")] // exactly 20 characters: too short
    [InlineData("{\"token\":123456789012345678901234}")] // not text
    [InlineData("[\"abcdefghij0123456789xyz\"]")]        // not an object
    public async Task DamagedAccountJsonLogsInWithTheBackupToken(string? main)
    {
        using var t = new TempDir();
        using var srv = new FakeMeta();
        if (main != null) File.WriteAllText(t.File("account.json"), main);
        // Only the backup is usable here, so the token seen in the `/me` request must come from
        // it. No guest may be registered, or the player would go on under a new account.
        File.WriteAllText(t.File("account.bak"), TokenText(Good));

        var a = new Account(srv.Url, t.Dir);
        Assert.Equal(Good, a.LoadToken());
        Assert.True(await Bounded.Run(a.Login("игрок-500")));
        Assert.Empty(srv.Stub.On("/auth/guest"));
        Assert.Equal("Bearer " + Good, srv.Stub.On("/me")[0].Headers["Authorization"]);
        Assert.True(a.Online);
        Assert.Equal(3, a.P.Chapter);
    }

    [Fact]
    public async Task WithoutAUsableTokenAGuestIsRegisteredAndStoredOwnerOnly()
    {
        using var t = new TempDir();
        using var srv = new FakeMeta();
        // A quote and a backslash: text pasted between quotes would not read back.
        srv.GuestToken = "g\"uest\\0123456789abcdefgh";
        File.WriteAllText(t.File("account.json"), "{");
        File.WriteAllText(t.File("account.bak"), "");
        // The old file starts out readable by everyone (rw-r--r--), so the check below fails if
        // the new token is written into it with the old mode kept.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(t.File("account.json"), (UnixFileMode)0b110_100_100);

        var a = new Account(srv.Url, t.Dir);
        Assert.True(await Bounded.Run(a.Login("игрок-123")));
        Assert.Equal("{\"name\":\"игрок-123\"}", Assert.Single(srv.Stub.On("/auth/guest")).Body);
        Assert.Equal(srv.GuestToken, a.Net.Token);
        Assert.Equal("Bearer " + srv.GuestToken, srv.Stub.On("/me")[0].Headers["Authorization"]);
        // Main file and backup get the same text and the same mode, so either one is enough for a
        // later login.
        foreach (var f in new[] { "account.json", "account.bak" })
        {
            Assert.Equal(TokenText(srv.GuestToken), File.ReadAllText(t.File(f)));
            AssertOwnerOnly(t.File(f));
        }
        Assert.False(File.Exists(t.File("account.json.tmp")));

        // The next start logs in with it and registers nobody.
        var b = new Account(srv.Url, t.Dir);
        Assert.Equal(srv.GuestToken, b.LoadToken());
        Assert.True(await Bounded.Run(b.Login("игрок-124")));
        Assert.Single(srv.Stub.On("/auth/guest"));
    }

    [Fact]
    public async Task RefusedStoredTokenStaysAndTheCacheIsUsed()
    {
        using var t = new TempDir();
        using var srv = new FakeMeta();
        File.WriteAllText(t.File("account.json"), TokenText(Good));
        File.WriteAllText(t.File("me.json"), FakeMeta.Doc(5));
        // A 401 is still an answer: the account counts as online and shows the server's reason,
        // while the document comes from the cache, chapter 5.
        srv.OnMe = _ => HttpStub.Resp.Json("{\"error\":\"нет такого игрока\"}", 401);

        var a = new Account(srv.Url, t.Dir);
        Assert.True(await Bounded.Run(a.Login("игрок-777")));
        Assert.True(a.Online);
        Assert.Equal("нет такого игрока", a.Note);
        Assert.Equal(5, a.P.Chapter);
        // The refused token is kept and no guest is registered in its place, so the link to the
        // existing player is not lost.
        Assert.Empty(srv.Stub.On("/auth/guest"));
        Assert.Equal(TokenText(Good), File.ReadAllText(t.File("account.json")));
    }

    // ---- player document cache ----

    [Fact]
    public async Task OfflineLoginPlaysFromTheCacheOfTheLastSession()
    {
        using var t = new TempDir();
        string off = HttpStub.Refused();
        // No token, no server, no cache: nothing to play.
        var a0 = new Account(off, t.Dir);
        // With nothing to play from, login fails and leaves no token file behind, so a later start
        // can still register.
        Assert.False(await Bounded.Run(a0.Login("игрок-100")));
        Assert.False(a0.Online);
        Assert.StartsWith("нет связи: ", a0.Note, StringComparison.Ordinal);
        Assert.False(File.Exists(t.File("account.json")));

        using (var srv = new FakeMeta { Chapter = 4 })
        {
            var a = new Account(srv.Url, t.Dir);
            Assert.True(await Bounded.Run(a.Login("игрок-100")));
            // The cache is the document through the writer: parsed, it is the document received.
            Assert.Equal(FakeMeta.Doc(4), File.ReadAllText(t.File("me.json")));
            Assert.Equal(FakeMeta.Doc(4), Json.Write(a.Me));
        }

        // Same folder, but the address refuses: login succeeds from the cache, and `Online` stays
        // false to tell this apart from a real session.
        var b = new Account(off, t.Dir);
        Assert.True(await Bounded.Run(b.Login("игрок-100")));
        Assert.False(b.Online);
        Assert.Equal(4, b.P.Chapter);
        Assert.Equal("Вася", Json.S((OrderedDictionary<string, object?>)b.Me!, "name"));

        // Parsing is not enough for a cache to count: `null`, `{}` and `[]` are valid JSON but
        // hold no player document, so they fail like the broken text.
        foreach (var bad in new[] { "{", "null", "{}", "[]" })
        {
            File.WriteAllText(t.File("me.json"), bad);
            var c = new Account(off, t.Dir);
            Assert.False(await Bounded.Run(c.Login("игрок-100")));
            Assert.False(c.LoadCache());
        }
    }

    [Fact]
    public async Task ActionsReplaceTheDocumentOnlyWhenAccepted()
    {
        using var t = new TempDir();
        using var srv = new FakeMeta { Chapter = 2 };
        var a = new Account(srv.Url, t.Dir);
        Assert.True(await Bounded.Run(a.Login("игрок-200")));
        var before = a.Me;

        // The refusal comes with the default status, so it is the `error` field that marks it. The
        // document must stay the very same object, not an equal copy.
        srv.OnAct = _ => HttpStub.Resp.Json("{\"error\":\"мало деталей\"}");
        Assert.False(await Bounded.Run(a.Act("tarkUp", new() { ["id"] = "броня" })));
        Assert.Equal("мало деталей", a.Note);
        Assert.Same(before, a.Me);
        // The last request seen is the action itself, so a refusal is not followed by a refresh.
        var q = srv.Stub.Seen[^1];
        Assert.Equal("/act/tarkUp", q.Path);
        Assert.Equal("{\"id\":\"броня\"}", q.Body);

        srv.OnAct = null;
        srv.Chapter = 6;
        // `Do` takes the full path, where `Act` puts `/act/` before a name, and null arguments are
        // sent as an empty object. Success clears the earlier note and replaces both the document
        // and its cache file.
        Assert.True(await Bounded.Run(a.Do("/garrison/leave", null)));
        Assert.Equal("{}", srv.Stub.Seen[^1].Body);
        Assert.Equal("", a.Note);
        Assert.Equal(6, a.P.Chapter);
        Assert.Equal(FakeMeta.Doc(6), File.ReadAllText(t.File("me.json")));
    }

    [Fact]
    public async Task StartGivesTheTicketAndPostsItsArgumentsInOrder()
    {
        using var t = new TempDir();
        using var srv = new FakeMeta();
        var a = new Account(srv.Url, t.Dir);
        // No login comes first. The missing section is sent as an empty string and not left out,
        // and the kit is handed back as JSON text for the caller to parse.
        var k = await Bounded.Run(a.Start("chapter", 2, null, false));
        Assert.NotNull(k);
        Assert.Equal("t-1", k.Ticket);
        Assert.Equal(77UL, k.Seed);
        Assert.Equal("{\"guns\":[]}", k.Kit);
        Assert.Equal("{\"mode\":\"chapter\",\"chapter\":2,\"section\":\"\",\"coop\":false}", srv.Stub.Seen[^1].Body);

        var off = new Account(HttpStub.Refused(), t.Dir);
        // Without a connection there is no ticket: the result is null and the reason is in `Note`.
        Assert.Null(await Bounded.Run(off.Start("free", 0, "мост", false)));
        Assert.False(off.Online);
        Assert.StartsWith("нет связи: ", off.Note, StringComparison.Ordinal);
    }

    // ---- offline queue ----

    [Fact]
    public async Task QueueKeptAcrossARestartIsSentOnceOnReconnect()
    {
        using var t = new TempDir();
        var off = new Account(HttpStub.Refused(), t.Dir);
        // Null means that no answer came. The report is then in memory and on disk in the order it
        // was made, and `Sync` counts only reports that were answered, hence 0.
        Assert.Null(await Bounded.Run(off.Report(Rep(1))));
        Assert.Null(await Bounded.Run(off.Report(Rep(2))));
        Assert.Equal(QueuedNote, off.Note);
        Assert.False(off.Online);
        Assert.Equal([Rep(1), Rep(2)], off.Queue);
        Assert.Equal([Rep(1), Rep(2)], QueueOnDisk(t));
        Assert.Equal(0, await Bounded.Run(off.Sync()));

        using var srv = new FakeMeta();
        // A stored token keeps the login from registering a guest, so the queued rounds go out
        // under an existing account.
        File.WriteAllText(t.File("account.json"), TokenText(Good));
        var a = new Account(srv.Url, t.Dir);
        Assert.Equal([Rep(1), Rep(2)], a.Queue);
        // Login sends the queue by itself; the test does not call `Sync` before checking what the
        // server received.
        Assert.True(await Bounded.Run(a.Login("игрок-300")));
        Assert.Equal([Rep(1), Rep(2)], srv.Reports);
        Assert.Empty(a.Queue);
        Assert.Empty(QueueOnDisk(t));
        // One refresh for the login, one after the queue went out.
        Assert.Equal(2, srv.Stub.On("/me").Length);

        Assert.Equal(0, await Bounded.Run(a.Sync()));
        // Another start on the same folder must find the journal empty, so the server still has
        // two reports and not four.
        var b = new Account(srv.Url, t.Dir);
        Assert.True(await Bounded.Run(b.Login("игрок-300")));
        Assert.Equal(2, srv.Reports.Length);
    }

    /// <summary>
    /// Replies that do not settle a report: a 5xx status even with a readable error, or a 200 whose
    /// body is broken, empty or a bare string instead of an object.
    /// </summary>
    public static TheoryData<int, string> NoAnswers => new()
    {
        { 502, "<html>" + new string('x', 300) + "</html>" },
        { 500, "{\"error\":\"база недоступна\"}" },
        { 503, "" },
        { 200, "не json" },
        { 200, "" },
        { 200, "\"ok\"" },
    };

    [Theory]
    [MemberData(nameof(NoAnswers))]
    public async Task ServerFailureOrNonJsonKeepsTheReportQueued(int code, string body)
    {
        using var t = new TempDir();
        using var srv = new FakeMeta { OnReport = _ => HttpStub.Resp.Json(body, code) };
        var a = new Account(srv.Url, t.Dir);
        Assert.Null(await Bounded.Run(a.Report(Rep(1))));
        // The server did reply, so the account is online although the report stays queued. Being
        // online and having the report answered are separate things.
        Assert.True(a.Online);
        Assert.Equal(QueuedNote, a.Note);
        Assert.Equal([Rep(1)], a.Queue);
        Assert.Equal([Rep(1)], QueueOnDisk(t));
        Assert.Empty(srv.Stub.On("/me"));

        Assert.Equal(0, await Bounded.Run(a.Sync()));
        Assert.Equal([Rep(1)], a.Queue);
        Assert.Equal([Rep(1)], QueueOnDisk(t));

        // Once the server answers, the same report goes out again. It was sent three times in all,
        // by `Report` and by two `Sync` calls, so a server may meet the same uid more than once.
        srv.OnReport = null;
        Assert.Equal(1, await Bounded.Run(a.Sync()));
        Assert.Empty(a.Queue);
        Assert.Empty(QueueOnDisk(t));
        Assert.Equal([Rep(1), Rep(1), Rep(1)], srv.Reports);
    }

    /// <summary>
    /// Replies that settle a report for good, whether accepted, repeated, rejected or refused with
    /// a 400. Sending it again would change nothing, so it must not stay in the queue.
    /// </summary>
    public static TheoryData<int, string> Answers => new()
    {
        { 200, "{\"ok\":true}" },
        { 200, "{\"ok\":true,\"repeat\":true}" },
        { 200, "{\"rejected\":\"чужой билет\"}" },
        { 400, "{\"error\":\"отчёт без uid\"}" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AnsweredReportIsNotKeptAndTheDocumentIsRefreshed(int code, string body)
    {
        using var t = new TempDir();
        using var srv = new FakeMeta { OnReport = _ => HttpStub.Resp.Json(body, code) };
        var a = new Account(srv.Url, t.Dir);
        var r = await Bounded.Run(a.Report(Rep(1)));
        Assert.NotNull(r);
        // The caller gets status and body unchanged and can tell acceptance from refusal. No
        // journal file is ever made when the first attempt is answered.
        Assert.Equal(code, r.Code);
        Assert.Equal(body, r.Raw);
        Assert.Empty(a.Queue);
        Assert.False(File.Exists(t.File("journal.json")));
        // One refresh follows the answer, and it also loads the document here, since this account
        // never logged in.
        Assert.Single(srv.Stub.On("/me"));
        Assert.Equal(3, a.P.Chapter);
    }

    [Fact]
    public async Task SyncSendsOldestFirstAndStopsAtTheFirstUnanswered()
    {
        using var t = new TempDir();
        File.WriteAllText(t.File("journal.json"), Json.Write(new[] { Rep(1), Rep(2), Rep(3) }));
        using var srv = new FakeMeta();
        var a = new Account(srv.Url, t.Dir);

        // The server answers the first report and fails on the second. The third must not be
        // tried, or rounds would arrive out of order, so one is sent and two remain.
        srv.OnReport = q => q.Body == Rep(2) ? HttpStub.Resp.Json("bad gateway", 502) : HttpStub.Resp.Json("{\"ok\":true}");
        Assert.Equal(1, await Bounded.Run(a.Sync()));
        Assert.Equal([Rep(2), Rep(3)], a.Queue);
        Assert.Equal([Rep(2), Rep(3)], QueueOnDisk(t));
        Assert.Single(srv.Stub.On("/me"));

        // A refusal with a reason is an answer: it leaves the queue like an acceptance.
        srv.OnReport = q => HttpStub.Resp.Json(q.Body == Rep(2) ? "{\"rejected\":\"повтор\"}" : "{\"ok\":true}");
        Assert.Equal(2, await Bounded.Run(a.Sync()));
        Assert.Empty(a.Queue);
        // The second report appears twice because its first attempt got no answer; the third
        // appears only after the second was settled.
        Assert.Equal([Rep(1), Rep(2), Rep(2), Rep(3)], srv.Reports);
    }

    /// <summary>
    /// Reading stops at the first element that is not a string, so `c` after the null is not
    /// queued. It survives only in the file set aside.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",5]", new[] { "a" })]
    [InlineData("[\"a\",\"b\",null,\"c\"]", new[] { "a", "b" })]
    [InlineData("{", new string[0])]
    [InlineData("{\"a\":\"b\"}", new string[0])]
    public void DamagedQueueIsSetAsideKeepingWhatWasRead(string text, string[] kept)
    {
        using var t = new TempDir();
        File.WriteAllText(t.File("journal.json"), text);
        // The name of the set-aside file ends in local clock ticks. Taking the time on both sides
        // of the constructor gives exact bounds for that number.
        long before = DateTime.Now.Ticks;
        var a = new Account(HttpStub.Refused(), t.Dir);
        long after = DateTime.Now.Ticks;

        Assert.Equal(kept, a.Queue);
        Assert.Equal("журнал офлайн повреждён и отложен", a.Note);
        string aside = Assert.Single(Directory.GetFiles(t.Dir, "journal.broken.*"));
        long ticks = long.Parse(Path.GetFileName(aside)["journal.broken.".Length..], NumberStyles.None,
            CultureInfo.InvariantCulture);
        Assert.InRange(ticks, before, after);
        // The damaged text is kept unchanged, so what could not be read can still be recovered by
        // hand.
        Assert.Equal(text, File.ReadAllText(aside));
        // What was read is queued on disk again; nothing at all leaves no queue file.
        if (kept.Length > 0) Assert.Equal(kept, QueueOnDisk(t));
        else Assert.False(File.Exists(t.File("journal.json")));

        // Setting the file aside must not block later saves: a new entry goes after the ones that
        // were read.
        a.Queue.Add("z");
        a.SaveQueue();
        Assert.Equal([.. kept, "z"], QueueOnDisk(t));
    }

    [Fact]
    public async Task QueueThatCannotBeReadIsNeverWrittenOver()
    {
        using var t = new TempDir();
        File.WriteAllText(t.File("journal.json"), Json.Write(new[] { Rep(1) }));
        Account a;
        // `FileShare.None` makes the constructor's read fail while the file itself is sound. That
        // must not be taken for an empty queue, since saving would then wipe out round 1.
        using (new FileStream(t.File("journal.json"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            a = new Account(HttpStub.Refused(), t.Dir);
            Assert.Empty(a.Queue);
            Assert.Null(await Bounded.Run(a.Report(Rep(2))));
        }
        // The locked file kept its round; once readable, the new round is queued after it.
        Assert.Equal([Rep(1)], QueueOnDisk(t));
        // This report makes the account read the file again. Round 2 waited in memory during the
        // lock and now goes behind round 1 from disk, with round 3 last.
        Assert.Null(await Bounded.Run(a.Report(Rep(3))));
        Assert.Equal([Rep(1), Rep(2), Rep(3)], a.Queue);
        Assert.Equal([Rep(1), Rep(2), Rep(3)], QueueOnDisk(t));
    }

    // ---- files and threads ----

    [Fact]
    public void WriteReplacesWholeAndIgnoresErrors()
    {
        using var t = new TempDir();
        string p = t.File("me.json");
        Account.Write(p, "{\"a\":\"длинный текст\"}");
        // The second text is shorter on purpose: writing over the old file without cutting it
        // would leave the tail of the first text behind.
        Account.Write(p, "{}");
        Assert.Equal("{}", Account.Read(p));
        Assert.False(File.Exists(p + ".tmp"));
        Assert.Equal("", Account.Read(t.File("нет.json")));

        // A missing folder is not created, and a directory in the target's place is left alone. In
        // both cases `Write` returns without throwing, so a failed save does not stop the game.
        string nowhere = Path.Combine(t.Dir, "нет", "me.json");
        Account.Write(nowhere, "{}");
        Assert.False(File.Exists(nowhere));
        Directory.CreateDirectory(t.File("dir.json"));
        Account.Write(t.File("dir.json"), "{}");
        Assert.True(Directory.Exists(t.File("dir.json")));
    }

    // The game reads the account from its main thread: a reply that is in while that thread
    // is busy must not change the account until the thread gets to it.
    [Fact]
    public async Task FlowsChangeTheAccountOnlyOnTheCallersThread()
    {
        using var t = new TempDir();
        using var srv = new FakeMeta();
        using var main = new MainThread();
        var a = new Account(srv.Url, t.Dir);
        var off = new Account(HttpStub.Refused(), t.Dir);
        bool[] seen = await main.Run<bool[]>(async () =>
        {
            // Both flows start without being awaited, so their requests are under way while this
            // thread keeps running the test.
            var refresh = a.Refresh();
            var report = off.Report(Rep(1));
            // Blocking here is intended: it holds the main thread until the refresh request has
            // reached the server, and the sleep gives both outcomes time to arrive. An `await`
            // would free the thread and let the flows finish.
            Assert.True(SpinWait.SpinUntil(() => srv.Stub.Seen.Length == 1, Bounded.Limit));
            Thread.Sleep(300);
            // Read before the first `await`, while no continuation could run on this thread. A
            // change seen here would have been made by another thread.
            bool untouched = a.Me is null && !a.Online && off.Queue.Count == 0
                && !refresh.IsCompleted && !report.IsCompleted;
            await refresh;
            bool here1 = main.IsCurrent;
            await report;
            // The flags are, in order: nothing changed while blocked, the document arrived, the
            // report was queued, and the code was back on the main thread after each `await`.
            return [untouched, a.Me is not null, off.Queue.Count == 1, here1, main.IsCurrent];
        }).WaitAsync(Bounded.Limit);
        Assert.Equal([true, true, true, true, true], seen);
    }
}
