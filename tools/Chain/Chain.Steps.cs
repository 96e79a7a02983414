using Tarnok.Core;

namespace Tarnok.Bot;

using Obj = OrderedDictionary<string, object?>;

// The shared steps of the scenarios: a ticket's round played by a bot, a solo round from start
// to report, the upkeep of the city between rounds, and a climb through the campaign.
public static partial class Chain
{
    /// <summary>Longest round a fight plays, in round time.</summary>
    const double FightCap = 1200;

    /// <summary>The one-lane round a ticket permits, with the chain's bot profile.</summary>
    public static RoundConfig Cfg(RoundTicket t)
    {
        var cfg = new RoundConfig
        {
            Chapter = t.Chapter,
            Seed = t.Seed,
            Section = t.Section,
            Endless = t.Mode == "endless",
            FatMul = t.FatMul,
        };
        cfg.Lanes.Add(new LaneSetup { Profile = Prof, M = t.M, Kit = CfgCodec.KitFrom(t.Kit) });
        return cfg;
    }

    /// <summary>Plays the ticket's round and builds its report; each report gets a uid of its own.</summary>
    public static (RoundResult Result, string Report) Fight(Balance B, Account a, RoundTicket t)
    {
        string report = "";
        var result = BotRunner.Play(B, Cfg(t), null, FightCap, s =>
        {
            int n = Interlocked.Increment(ref uidN);
            string uid = F("chain-{0}-{1}", n, t.Seed);
            report = Journal.Of(s, 0, uid, t.Ticket, t.Mode, t.Chapter, t.Section, t.M);
        });
        return (result, report);
    }

    /// <summary>
    /// A solo round: ticket, fight, report. The verdict is "ok", "очередь" (no answer: the report
    /// waits in the offline queue), the server's "rejected" reason, or the reply's error.
    /// </summary>
    public static async Task<(bool Win, string Verdict)> Solo(Balance B, Account a, string mode, int ch, string? sec)
    {
        var t = await a.Start(mode, ch, sec, false);
        if (t is null) return (false, "нет билета: " + a.Note);
        var (result, report) = Fight(B, a, t);
        var r = await a.Report(report);
        string verdict;
        if (r is null) verdict = "очередь";
        else if (r.Data is Obj o && o.TryGetValue("ok", out var ok) && ok is true) verdict = "ok";
        else if (r.Data is Obj o2 && o2.ContainsKey("rejected")) verdict = Json.S(o2, "rejected");
        else verdict = r.Error;
        return (result.Win, verdict);
    }

    /// <summary>
    /// The upkeep between rounds: equip the best items once the forge is open, and, for the
    /// garrison's owner, build whatever the city's points pay for. The buildings and prices are
    /// those of the document as the step began; each build is weighed against the newest points.
    /// </summary>
    public static async Task City(Account a)
    {
        var prices = Part(Part(Doc(a), "city"), "prices");
        if (Opens(a, "кузница")) await a.Act("autoEquip", null);
        if (!Json.B(Garrison(a), "owner")) return;
        foreach (var (id, v) in prices)
        {
            if (!Json.Num(v, out double price)) continue;
            if (price >= 0 && price <= Oo(a))
                await a.Act("build", new Obj(StringComparer.Ordinal) { ["id"] = id });
        }
    }

    /// <summary>
    /// Solo chapter rounds until the account's chapter reaches chapter or cap rounds are played;
    /// prints the climb's tally and returns the number of rejected reports.
    /// </summary>
    public static async Task<int> Climb(Balance B, Account a, int chapter, int cap)
    {
        int rounds = 0, rejected = 0, wins = 0;
        while (I(a, "chapter") < chapter && rounds < cap)
        {
            var (win, verdict) = await Solo(B, a, "chapter", Math.Min(10, I(a, "chapter")), null);
            rounds++;
            if (win) wins++;
            if (verdict != "ok")
            {
                rejected++;
                P("    журнал отклонён: " + verdict);
            }
            await City(a);
        }
        P(F("    {0} раундов, побед {1}, отказов {2}; глава {3}, m={4:0.##}, деталей {5:0}, город ОО {6:0}",
            rounds, wins, rejected, I(a, "chapter"), D(a, "m"), D(a, "parts"), Oo(a)));
        return rejected;
    }
}
