/*
 * Sends overlapping requests to a live server and compares the outcome with sequential calls or
 * with a single repair. Answers are gathered while the calls run and judged after they finish,
 * partly through "/me" and partly by SQL on the database file. The first test covers ordinary
 * reports and reads, the other two cover a damaged save and a deleted garrison that several reads
 * come upon at once. Each test uses its own accounts, since the class shares one database.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>Reads run beside each other and beside the one writer: what they see and what is
/// stored must be what the same calls would give one after another.</summary>
public class ConcurrencyTests : IClassFixture<Live>
{
    /// <summary>
    /// Limits the waiting, so that a deadlock in the server shows up as a failed test and not as a
    /// run that never ends.
    /// </summary>
    static readonly TimeSpan Guard = TimeSpan.FromSeconds(90);

    readonly Live s;

    public ConcurrencyTests(Live s) => this.s = s;

    string State(string id) => (string)s.Sql("SELECT state FROM accounts WHERE id = $i", ("$i", id))!;

    /// <summary>The rounds and defence points a document's own account holds, as its progress and
    /// as its garrison's member list see them; the two are written by one transaction into two
    /// tables, and read by separate statements.</summary>
    static (int Rounds, int MemberRounds, double Oo, double OoIn) Halves(Resp me)
    {
        // Single also checks that there is exactly one owner. In a garrison of one that owner is
        // the account itself, so its "ooIn" equals the city's "oo" as long as nothing is spent.
        var self = D.A(D.O(me, "garrison"), "members").Cast<Obj>().Single(m => m["owner"] is true);
        return (D.I(me, "rounds"), Json.I(self, "rounds"), Json.D(D.O(me, "city"), "oo"), Json.D(self, "ooIn"));
    }

    [Fact]
    public async Task ReadsAndWritesOnOneAccountEndAsTheSameCallsInSequenceAndNoReadSeesHalfAWrite()
    {
        // This makes 24 reports, 96 "/me" reads and 24 "/rating" reads, 144 calls in flight
        // together.
        const int Reports = 24, ReadsPerReport = 4;
        string together = await s.Guest("Вместе"), inTurn = await s.Guest("По очереди");
        string idT = (string)(await s.Me(together))["id"]!, idS = (string)(await s.Me(inTurn))["id"]!;
        // Both accounts must start from the same stored text, or the comparison at the end would
        // prove nothing.
        Assert.Equal(State(idS), State(idT));
        var ticketsT = new List<string>();
        var ticketsS = new List<string>();
        // Tickets are all taken beforehand, so that only reports and reads overlap later. Each
        // report has its own uid, because a repeated uid would not be counted again, and each
        // round is lost, so the chapter stays at 1.
        for (int i = 0; i < Reports; i++)
        {
            ticketsT.Add(Live.Report(await s.Ticket(together, "chapter", 1), false, "r-t" + D.Inv(i)));
            ticketsS.Add(Live.Report(await s.Ticket(inTurn, "chapter", 1), false, "r-s" + D.Inv(i)));
        }

        var seen = new List<(int, int, double, double)>();
        await Task.Run(async () =>
        {
            var calls = new List<Task>();
            foreach (var report in ticketsT)
            {
                // A failed assertion inside a task comes out through WhenAll, so no call can fail
                // unnoticed.
                calls.Add(Task.Run(async () => Assert.True((await s.Post("/round/report", report, together)).Ok)));
                for (int k = 0; k < ReadsPerReport; k++)
                    calls.Add(Task.Run(async () =>
                    {
                        var me = await s.Post("/me", "{}", together);
                        Assert.True(me.Ok, me.Raw);
                        var h = Halves(me);
                        // List is not safe for concurrent adding, hence the lock.
                        lock (seen) seen.Add(h);
                    }));
                calls.Add(Task.Run(async () => Assert.True((await s.Post("/rating", "{}", together)).Ok)));
            }
            await Task.WhenAll(calls);
        }).WaitAsync(Guard);
        foreach (var report in ticketsS) Assert.True((await s.Post("/round/report", report, inTurn)).Ok);

        Assert.Equal(Reports * ReadsPerReport, seen.Count);
        // A read may land before, between or after the writes, so a count from 0 to 24 is right.
        // What it may not show is a mix, such as 7 rounds in the progress and 6 in the member
        // list.
        foreach (var (rounds, memberRounds, oo, ooIn) in seen)
        {
            Assert.InRange(rounds, 0, Reports);
            Assert.Equal(rounds, memberRounds);
            Assert.Equal(oo, ooIn, 9);
        }
        Assert.Equal(State(idS), State(idT));
        var (a, b) = (await s.Me(together), await s.Me(inTurn));
        // These members differ between any two accounts; all the rest of the two documents must
        // match to the letter.
        foreach (var k in new[] { "id", "name", "garrison", "team" })
        {
            a.Data!.Remove(k);
            b.Data!.Remove(k);
        }
        Assert.Equal(Json.Write(b.Data!), Json.Write(a.Data!));
        Assert.Equal(Reports, D.I(a, "rounds"));
    }

    [Fact]
    public async Task ADamagedSaveReadWhileWritesAreInFlightIsRestoredOnceAndAnsweredRolledBack()
    {
        string token = await s.Guest("Битый");
        // Two saves, so the previous one holds a whole progress.
        Assert.True((await s.Post("/act/autoEquip", "{}", token)).Ok);
        Assert.True((await s.Post("/act/autoEquip", "{}", token)).Ok);
        string id = (string)(await s.Me(token))["id"]!;
        // Taken after both saves and before the damage, this is the progress the repair has to
        // bring back.
        string good = State(id);
        var others = new List<string>();
        for (int i = 0; i < 4; i++) others.Add(await s.Guest("Сосед " + D.Inv(i)));

        // A cut-off JSON text that cannot be parsed. It holds no single quote, so it can stand
        // inside the trigger's SQL literal below.
        const string Damage = "{\"chapter\":1,\"обрыв";
        // The trigger logs an update only when it replaces the damaged text. The test's own UPDATE
        // that plants the damage replaces a good state and so leaves no entry.
        s.Sql("CREATE TABLE IF NOT EXISTS repairs(id TEXT)");
        s.Sql("CREATE TRIGGER IF NOT EXISTS count_repairs AFTER UPDATE OF state ON accounts " +
              "WHEN OLD.state = '" + Damage + "' BEGIN INSERT INTO repairs VALUES(NEW.id); END");

        var stop = new CancellationTokenSource();
        var bad = new List<string>();
        // Writes keep coming on the neighbours while the damaged account is read: the reads find
        // the damage, and each of them would repair it if nothing kept them apart.
        var writers = others.Select(t => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var r = await s.Post("/act/autoEquip", "{}", t);
                if (!r.Ok) lock (bad) bad.Add(r.Code + " " + r.Raw);
            }
        })).ToList();
        List<Resp> reads;
        try
        {
            // Gives the neighbours' writers time to get going before the damage is planted.
            await Task.Delay(100);
            s.Sql("UPDATE accounts SET state = $s WHERE id = $i", ("$s", Damage), ("$i", id));
            reads = (await Task.WhenAll(Enumerable.Range(0, 48).Select(_ => Task.Run(() => s.Post("/me", "{}", token))))
                .WaitAsync(Guard)).ToList();
        }
        finally
        {
            // The writers loop until cancelled, so they must be stopped even when the reads fail;
            // otherwise they would go on calling the server during later tests.
            stop.Cancel();
            await Task.WhenAll(writers).WaitAsync(Guard);
        }

        Assert.Empty(bad);
        // Reads that arrive after the repair carry the mark too, because it stays on the account
        // until the player has seen the news.
        Assert.All(reads, r =>
        {
            Assert.True(r.Ok, r.Code + " " + r.Raw);
            Assert.Equal("откат", r["restored"]);
        });
        Assert.Equal(1L, (long)s.Sql("SELECT COUNT(*) FROM repairs WHERE id = $i", ("$i", id))!);
        // Both sides go through Progress, so the progress is compared and not the exact stored
        // text.
        Assert.Equal(Progress.FromJson(good).ToJson(), Progress.FromJson(State(id)).ToJson());
    }

    [Fact]
    public async Task AMissingGarrisonFoundByConcurrentReadsIsMadeAgainOnce()
    {
        string token = await s.Guest("Бездомный");
        var me = await s.Me(token);
        string code = (string)D.O(me, "garrison")["code"]!;
        // Only the garrison's row goes; the account is left pointing at a code that no longer
        // exists.
        s.Sql("DELETE FROM garrisons WHERE code = $c", ("$c", code));

        // Of the 32 calls, 8 go to "/rating" and 24 to "/me", so both paths can be the one that
        // finds the gap.
        var reads = await Task.WhenAll(Enumerable.Range(0, 32).Select(k => Task.Run(() =>
            s.Post(k % 4 == 0 ? "/rating" : "/me", "{}", token)))).WaitAsync(Guard);
        Assert.All(reads, r => Assert.True(r.Ok, r.Code + " " + r.Raw));
        // The garrison must return under its old code, in one row, with the player still its
        // owner.
        Assert.Equal(1L, (long)s.Sql("SELECT COUNT(*) FROM garrisons WHERE code = $c", ("$c", code))!);
        var after = await s.Me(token);
        Assert.Equal(code, D.O(after, "garrison")["code"]);
        Assert.Equal(true, D.O(after, "garrison")["owner"]);
    }
}
