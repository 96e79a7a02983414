using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>Rounds reported without a ticket: they book only what their chapter can yield, and
/// only as many as fit into the time the account can have spent offline.</summary>
public class OfflineTests : IClassFixture<Live>
{
    readonly Live s;

    public OfflineTests(Live s) => this.s = s;

    /// <summary>An offline win of chapter 1 at the starting multiplier, played in 200 s.</summary>
    Obj Won() => (Obj)Json.Parse(Live.Report(new RoundTicket { Mode = "chapter", Chapter = 1, M = s.B.MStart }, true, "off-1"))!;

    static string ManyDrops()
    {
        var l = new List<object?>();
        for (int i = 0; i < 1000; i++) l.Add(new Obj { ["id"] = "Цепь", ["r"] = 2.0 });
        return Json.Write(l);
    }

    public static TheoryData<string, string> Claims => new()
    {
        { "{\"t\":50}", "победа раньше, чем позволяют волны главы" },
        { "{\"win\":false,\"lostWave\":3,\"t\":40}", "волна 3 начинается только на 67 с" },
        { "{\"win\":false,\"lostWave\":9}", "в главе нет волны 9" },
        { "{\"kills\":1000}", "убито больше, чем зомби в таком раунде" },
        { "{\"killsBy\":{\"полз\":1000}}", "«полз» убито больше" },
        { "{\"killsBy\":{\"Броненосец\":1}}", "«Броненосец» убито больше" },
        { "{\"bosses\":[\"Броненосец\"]}", "босс «Броненосец» не встречается" },
        { "{\"cash\":1000000}", "денег больше, чем даёт такой раунд" },
        { "{\"xp\":1000000}", "опыта больше, чем даёт такой раунд" },
        { "{\"drops\":" + ManyDrops() + "}", "предметов больше, чем могут дать боссы" },
        // Lost in the first wave, which brings no boss: no item can have dropped.
        {
            "{\"win\":false,\"lostWave\":1,\"t\":20,\"kills\":3,\"killsBy\":{\"полз\":3},\"cash\":12,\"xp\":6," +
            "\"drops\":[{\"id\":\"Цепь\",\"r\":0}]}",
            "предметов больше, чем могут дать боссы такого раунда: не больше 0"
        },
        { "{\"m\":5}", "вне лестницы" },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public async Task AReportClaimingMoreThanItsRoundCanYieldIsRejectedWithTheReason(string change, string why)
    {
        string token = await s.Guest("Выдумщик");
        s.Away(token, 3600);
        var o = Won();
        foreach (var (k, v) in (Obj)Json.Parse(change)!) o[k] = v;
        var r = await s.Post("/round/report", o, token);
        Assert.Equal(200, r.Code);
        Assert.True(r["ok"] is false, r.Raw);
        Assert.Contains(why, (string)r["rejected"]!, StringComparison.Ordinal);
        var me = await s.Me(token);
        Assert.Equal(0, D.I(me, "rounds"));
        Assert.Empty(D.A(me.Data!, "items"));

        // The same report as the round can have been booked counts.
        Assert.True((await s.Post("/round/report", Won(), token))["ok"] is true);
        Assert.Equal(1, D.I(await s.Me(token), "rounds"));
    }

    [Theory]
    // Away 100 s: 800 s of rounds fit, 801 do not; the clock moves to where they end.
    [InlineData(1000, 800, 1100, 1100.0)]
    [InlineData(1000, 801, 1100, null)]
    // Away a week: one day of it is saved up, no more.
    [InlineData(0, 8 * 86400, 7 * 86400, 7 * 86400.0)]
    [InlineData(0, 8 * 86400 + 8, 7 * 86400, null)]
    // A clock ahead of now (the server's clock was set back) has nothing saved up.
    [InlineData(5000, 8, 1000, null)]
    [InlineData(5000, 0, 1000, 1000.0)]
    public void TheOfflineClockHoldsRoundsAtEightTimesTheirSpeedUpToADaySavedUp(double clock, double t, double now, double? end)
    {
        Assert.Equal(end, Tarnok.MetaServer.Offline.Fit(clock, t, now));
    }

    [Fact]
    public async Task TicketlessRoundsCountOnlyAsFarAsTheTimeOfflineReaches()
    {
        string fresh = await s.Guest("Только что");
        var r = await s.Post("/round/report", Won(), fresh);
        Assert.True(r["ok"] is false, r.Raw);
        Assert.Contains("не умещаются во время без связи", (string)r["rejected"]!, StringComparison.Ordinal);

        // Half a minute away holds two of the shortest wins of chapter 1 at eight times the speed
        // (108 s of waves each); ten such wins book two, and leave the ladder two steps up.
        string token = await s.Guest("Торопыга");
        s.Away(token, 30);
        int booked = 0;
        for (int i = 0; i < 10; i++)
        {
            var o = Won();
            o["uid"] = "fast-" + D.Inv(i);
            o["t"] = 108.0;
            var rr = await s.Post("/round/report", o, token);
            Assert.Equal(200, rr.Code);
            if (rr["ok"] is true) booked++;
            else Assert.Contains("не умещаются", (string)rr["rejected"]!, StringComparison.Ordinal);
        }
        Assert.Equal(2, booked);
        var me = await s.Me(token);
        Assert.Equal(2, D.I(me, "rounds"));
        Assert.Equal(s.B.MStart + 2 * s.B.MWin, D.N(me, "m"), 9);
    }
}

/// <summary>A campaign played by the bot offline on the shipped rules, the way the device does:
/// on its own copy of the progress, each round booked into it, the reports queued and sent later.</summary>
public class OfflineCampaignTests : IClassFixture<LiveShipped>
{
    readonly LiveShipped s;

    public OfflineCampaignTests(LiveShipped s) => this.s = s;

    [Fact]
    public async Task AnHonestOfflineCampaignBooksEveryRound()
    {
        const int Rounds = 40;
        string token = await s.Guest("Без связи");
        var me = await s.Me(token);
        var meta = s.M;
        var p = Progress.FromJson(me.Raw);
        var path = BotRunner.PathOf("средний");
        var reports = new List<string>();
        double played = 0;
        await Task.Run(() =>
        {
            for (int i = 0; i < Rounds; i++)
            {
                int k = Math.Min(p.Chapter, s.B.Chapters.Count);
                double m = p.M;
                var cfg = BotRunner.Config(path(k), m, k, 1000UL + (ulong)i, null, 1);
                cfg.Lanes[0].Kit = p.BuildKit(s.B, k, meta);
                string report = "";
                var r = BotRunner.Play(s.B, cfg, null, 1200, sim =>
                {
                    report = Journal.Of(sim, 0, "r" + Guid.NewGuid().ToString("N"), null, "chapter", k, null, m);
                    p.AfterRound(s.B, sim.Lanes[0], sim.Win, k, meta, "");
                });
                p.M = r.Win ? Math.Min(s.B.MMax, m + s.B.MWin) : Math.Max(s.B.MMin, m - s.B.MLoss);
                played += r.Time;
                reports.Add(report);
            }
        }).WaitAsync(TimeSpan.FromSeconds(120));

        // Away exactly as long as the rounds take at eight times the speed, and a minute more.
        s.Away(token, played / 8 + 60);
        foreach (var report in reports)
        {
            var r = await s.Post("/round/report", report, token);
            Assert.True(r["ok"] is true, r.Raw + "\n" + report);
        }
        var after = await s.Me(token);
        Assert.Equal(Rounds, D.I(after, "rounds"));
        Assert.Equal(p.Chapter, D.I(after, "chapter"));
        Assert.Equal(p.M, D.N(after, "m"), 9);
        Assert.Equal(p.Items.Count, D.A(after.Data!, "items").Count);
    }
}
