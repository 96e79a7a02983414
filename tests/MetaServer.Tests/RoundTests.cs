/*
 * Follows solo rounds from the request for a ticket to the booking of the report. A test registers
 * a player, usually gets a ticket from /round/start, builds a report from it with Live.Report,
 * posts that to /round/report and reads the account back to see what was booked. Refusals come in
 * two kinds: malformed input gets a 400, while a well-formed request that the rules turn down gets
 * a 200 with an error or a rejected reason. Ticketless reports need time spent offline, which the
 * fixture's Away grants first.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

public class RoundTests : IClassFixture<Live>
{
    /// <summary>
    /// One server and database serve all tests of the class, so each registers its own players and
    /// checks only their accounts.
    /// </summary>
    readonly Live s;

    public RoundTests(Live s) => this.s = s;

    [Fact]
    public async Task StartRefusesAClosedChapterAndTicketsAnOpenOneWithItsKit()
    {
        string token = await s.Guest("Первый");
        // A new account has only chapter 1 open. The refusal is an ordinary answer with an error
        // text, and the missing ticket field shows nothing was issued.
        var closed = await s.Post("/round/start", Live.Start("chapter", 2), token);
        Assert.Equal(200, closed.Code);
        Assert.Contains("закрыта", closed.Error, StringComparison.Ordinal);
        Assert.False(closed.Data!.ContainsKey("ticket"));

        var me = await s.Me(token);
        var t = await s.Ticket(token, "chapter", 1);
        Assert.True(t.Ticket.Length > 20);
        Assert.Equal("chapter", t.Mode);
        Assert.Equal(1, t.Chapter);
        Assert.NotEqual(0UL, t.Seed);
        // Integers below 2^53 have an exact double, so the seed survives a JSON reader that keeps
        // numbers as doubles.
        Assert.True(t.Seed < 1UL << 53);
        Assert.Equal(s.B.MStart, t.M, 9);
        var kit = CfgCodec.KitFrom(t.Kit);
        // The kit must hold the account's picked skills in the same order, as the comparison goes
        // element by element.
        Assert.Equal(D.A(me.Data!, "picked").Cast<string>(), kit.Skills!);
        // This account has played no round, so whether a first item is still owed depends on the
        // balance rule alone.
        Assert.True(kit.FirstItemPending == s.B.GuaranteeFirst);
    }

    [Theory]
    [InlineData("chapter", 0, "")]
    [InlineData("chapter", 9, "")]
    [InlineData("free", 0, "Депо")]
    [InlineData("endless", 0, "")]
    [InlineData("quick", 2, "")]
    public async Task ModesAndChaptersNotYetOpenAreRefused(string mode, int chapter, string section)
    {
        string token = await s.Guest("x");
        var r = await s.Post("/round/start", Live.Start(mode, chapter, section), token);
        Assert.Equal(200, r.Code);
        Assert.NotEqual("", r.Error);
        // The count is limited to this account because other tests issue tickets in the same
        // database.
        Assert.Equal(0L, (long)s.Sql("SELECT COUNT(*) FROM tickets WHERE account = $a", ("$a", (string)(await s.Me(token))["id"]!))!);
    }

    [Theory]
    [InlineData("{\"mode\":\"flying\",\"chapter\":1}")]
    [InlineData("{\"mode\":\"chapter\",\"chapter\":\"1\"}")]
    [InlineData("{\"mode\":\"chapter\",\"chapter\":1.5}")]
    [InlineData("{\"mode\":\"chapter\",\"chapter\":1e300}")]
    [InlineData("{\"mode\":\"free\",\"chapter\":0,\"section\":\"Луна\"}")]
    [InlineData("{\"mode\":\"chapter\",\"chapter\":1,\"coop\":1}")]
    public async Task MalformedStartArgumentsAre400(string body)
    {
        string token = await s.Guest("x");
        var r = await s.Post("/round/start", body, token);
        // Wrong types, a fraction, a number out of range and unknown names are faults of the
        // request, unlike a closed chapter, which is answered with 200.
        Assert.Equal(400, r.Code);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public async Task ReportIsCountedOnceAndAnsweredRepeatTheSecondTime()
    {
        string token = await s.Guest("Первый");
        var t = await s.Ticket(token, "chapter", 1);
        // The uid identifies the round across repeated sendings; the same text is posted twice
        // below.
        string report = Live.Report(t, win: true, uid: "r-once");

        var first = await s.Post("/round/report", report, token);
        Assert.True(first.Ok, first.Raw);
        Assert.Equal(true, first["ok"]);
        Assert.Null(first["repeat"]);
        var after = await s.Me(token);
        Assert.Equal(1, D.I(after, "rounds"));
        Assert.Equal(2, D.I(after, "chapter"));
        Assert.Equal(s.B.MStart + s.B.MWin, D.N(after, "m"), 9);
        Assert.Equal(s.M.OoWin, Json.D(D.O(after, "city"), "oo"), 9);
        // The scrap share is rounded down and capped before it joins the parts for the win: a
        // ScrapRate of 50 would give floor(120 / 50) = 2, if the cap allows it.
        Assert.Equal(s.M.PartsWin + Math.Min(s.M.ScrapCap, Math.Floor(120.0 / s.M.ScrapRate)), D.N(after, "parts"), 9);
        var journal = D.A(after.Data!, "journal");
        Assert.Contains(journal, j => Json.I((Obj)j!, "n") == 1 && ((Obj)j!)["fresh"] is true);

        // The same uid is answered ok with repeat, although its ticket is spent, so a device that
        // missed the first answer can send again. A spent ticket under a new uid is rejected
        // instead, as the next test shows.
        var again = await s.Post("/round/report", report, token);
        Assert.True(again.Ok, again.Raw);
        Assert.Equal(true, again["repeat"]);
        var still = await s.Me(token);
        Assert.Equal(1, D.I(still, "rounds"));
        // Compared without a tolerance: a repeat must leave the stored number untouched.
        Assert.Equal(D.N(after, "parts"), D.N(still, "parts"));

        // The chapter it opened is now ticketed.
        Assert.Equal(2, (await s.Ticket(token, "chapter", 2)).Chapter);
    }

    [Fact]
    public async Task ForgedReusedForeignAndMissingTicketsAreRejected()
    {
        string token = await s.Guest("Первый");
        string other = await s.Guest("Второй");
        var t = await s.Ticket(token, "chapter", 1);
        // This loss spends the ticket for the reused case below. It books one round and opens no
        // chapter, which is the state expected at the end.
        Assert.True((await s.Post("/round/report", Live.Report(t, false, "r-a"), token)).Ok);

        // Seed and multiplier are copied from a real ticket, so only the ticket text is false.
        var forged = new RoundTicket { Ticket = "подделка-не-билет-0123456789", Mode = "chapter", Chapter = 1, Seed = t.Seed, M = t.M };
        var theirs = await s.Ticket(other, "chapter", 1);
        var cases = new (string What, string Report)[]
        {
            ("forged", Live.Report(forged, true, "r-b")),
            ("reused", Live.Report(t, true, "r-c")),
            ("foreign", Live.Report(theirs, true, "r-d")),
        };
        // Each report has a uid of its own, so none can pass as a repeat of r-a and be answered
        // ok.
        foreach (var (what, report) in cases)
        {
            var r = await s.Post("/round/report", report, token);
            Assert.Equal(200, r.Code);
            Assert.True(r["ok"] is false, what + ": " + r.Raw);
            Assert.IsType<string>(r["rejected"]);
        }
        var me = await s.Me(token);
        Assert.Equal(1, D.I(me, "rounds"));
        // All three rejected reports claim a win, so booking any of them would have opened chapter
        // 2.
        Assert.Equal(1, D.I(me, "chapter"));
        // The other player's ticket was not spent by the attempt.
        Assert.True((await s.Post("/round/report", Live.Report(theirs, true, "r-f"), other)).Ok);
    }

    [Fact]
    public async Task OfflineChapterReportsCountOnceForOpenChaptersOnly()
    {
        string token = await s.Guest("Без связи");
        // Without time away a ticketless report is rejected for not fitting in. At eight times the
        // speed, 600 s hold up to 4800 s of rounds.
        s.Away(token, 600);
        // The order matters: the win of chapter 1 comes last, because it opens chapter 2 and the
        // first case needs that closed.
        var cases = new (string Mode, int Chapter, string Section, bool Counts)[]
        {
            ("chapter", 2, "", false), // not open yet
            ("free", 0, "Депо", false), // only campaign rounds are played offline
            ("chapter", 1, "", true),
        };
        int n = 0;
        foreach (var (mode, ch, sec, counts) in cases)
        {
            // A RoundTicket with no Ticket text gives a ticketless report, and the counter gives
            // each one a new uid.
            var report = Live.Report(new RoundTicket { Mode = mode, Chapter = ch, Section = sec, M = 0.7 }, true, "off-" + n++);
            var r = await s.Post("/round/report", report, token);
            Assert.Equal(200, r.Code);
            // An answer with no ok field fails here too, instead of passing as a refusal.
            Assert.True(r["ok"] is bool b && b == counts, mode + " " + ch + ": " + r.Raw);
            Assert.Equal(counts ? 1 : 0, D.I(await s.Me(token), "rounds"));
        }
        // The win opened chapter 2, so the next queued offline report of chapter 2 counts, once.
        var next = Live.Report(new RoundTicket { Mode = "chapter", Chapter = 2, M = 0.7 }, false, "off-next");
        Assert.True((await s.Post("/round/report", next, token))["ok"] is true);
        // Repeats are recognised by uid without a ticket as well, so the total below is two: the
        // win and this loss.
        Assert.True((await s.Post("/round/report", next, token))["repeat"] is true);
        Assert.Equal(2, D.I(await s.Me(token), "rounds"));
    }

    public static TheoryData<string> Mismatches => new() { "mode", "chapter", "section", "seed", "m" };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public async Task AReportMustCarryItsTicketsModeChapterSectionSeedAndMultiplier(string field)
    {
        string token = await s.Guest("x");
        var t = await s.Ticket(token, "chapter", 1);
        // The true report is parsed and one field replaced, so that field alone can cause the
        // rejection.
        var o = (Obj)Json.Parse(Live.Report(t, true, "r-" + field))!;
        // Values take the form the parsed report uses: numbers as doubles, the seed as a decimal
        // string.
        o[field] = field switch
        {
            "mode" => "free",
            "chapter" => 2.0,
            "section" => "Депо",
            "seed" => (t.Seed + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => t.M + 0.1,
        };
        var r = await s.Post("/round/report", o, token);
        Assert.True(r["ok"] is false, r.Raw);
        Assert.Equal(0, D.I(await s.Me(token), "rounds"));
        // The ticket stays unused: its true report still counts.
        Assert.True((await s.Post("/round/report", Live.Report(t, true, "r-true"), token)).Ok);
        // One round, not two: the refused report left nothing behind, and the true one went in
        // under another uid.
        Assert.Equal(1, D.I(await s.Me(token), "rounds"));
    }

    [Theory]
    [InlineData("drops", "[{\"id\":\"Меч-кладенец\",\"r\":0}]")]
    [InlineData("drops", "[{\"id\":\"Кольцо «Плечо»\",\"r\":99}]")]
    [InlineData("kills", "-1")]
    [InlineData("xp", "1e308")]
    [InlineData("killsBy", "{\"дракон\":1}")]
    [InlineData("bosses", "[5]")]
    [InlineData("serum", "\"да\"")]
    [InlineData("uid", "\"\"")]
    public async Task ReportsWithValuesTheRulesDoNotKnowAre400AndCountNothing(string field, string json)
    {
        string token = await s.Guest("x");
        var t = await s.Ticket(token, "chapter", 1);
        var o = (Obj)Json.Parse(Live.Report(t, true, "r-bad"))!;
        // The rest of the report stays true to its ticket. A value outside the rules makes the
        // whole request a 400, whereas a known value that contradicts the ticket gets a 200 with
        // ok false.
        o[field] = Json.Parse(json);
        var r = await s.Post("/round/report", o, token);
        Assert.Equal(400, r.Code);
        Assert.NotEqual("", r.Error);
        Assert.Equal(0, D.I(await s.Me(token), "rounds"));
    }

    [Fact]
    public async Task ARoomTicketIsNotBookedFromASoloReport()
    {
        string token = await s.Guest("x");
        // The report agrees with its ticket in every field; only the coop flag given at the start
        // sets it apart from a solo round.
        var t = await s.Ticket(token, "chapter", 1, coop: true);
        var r = await s.Post("/round/report", Live.Report(t, true, "r-room"), token);
        Assert.True(r["ok"] is false, r.Raw);
        Assert.Equal(0, D.I(await s.Me(token), "rounds"));
    }

    [Fact]
    public async Task FreeDefenceOpensBySectionAndEarnsScaledSamples()
    {
        // The player starts at chapter 3, where the section Депо is open and Копи is still closed,
        // so one account shows both answers.
        string token = await s.Player("Вольный", 3);
        var closed = await s.Post("/round/start", Live.Start("free", 0, "Копи"), token);
        Assert.Contains("Копи", closed.Error, StringComparison.Ordinal);

        var t = await s.Ticket(token, "free", 0, "Депо");
        Assert.Equal("Депо", t.Section);
        Assert.Equal(0, t.Chapter);
        // The same lane goes into the report and into the expected value, so both rest on the same
        // kills.
        var lane = Live.Lane(kills: 30);
        Assert.True((await s.Post("/round/report", Live.Report(t, false, "r-free", lane), token)).Ok);
        var me = await s.Me(token);
        // Loss, chapter 0 and the section repeat what the report says; a difference in any of them
        // could change the expected samples.
        double want = s.M.SamplesOf(s.B, lane, false, 0, "Депо");
        Assert.Equal(want, Json.D(D.O(me, "city"), "samples"), 6);
        // A free round carries chapter 0, and booking it must leave the campaign chapter where it
        // was.
        Assert.Equal(3, D.I(me, "chapter"));
        // Free defence does not move the campaign ladder.
        Assert.Equal(s.B.MStart, D.N(me, "m"), 9);
    }
}
