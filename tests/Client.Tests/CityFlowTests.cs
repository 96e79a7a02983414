using System.Text.RegularExpressions;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The city's flows against the real meta server.</summary>
public class CityFlowTests(MetaLive srv) : IClassFixture<MetaLive>
{
    [Fact]
    public void FirstPassLogsInAsAGuestAndStoresTheAddressesAtOnce()
    {
        using var c = new CityRig(srv.Url);
        Assert.False(c.C.tried);
        c.Rig.Frame();
        Assert.True(c.C.tried);
        Assert.True(c.C.busy);
        c.Rig.Pass();
        Assert.Equal("Подключаемся…", c.Texts.Single(t => t.StartsWith("Подкл", StringComparison.Ordinal)));
        Assert.False(c.Enabled("Подключаемся…"));
        // Saved before any answer: a fresh reader of the file sees both.
        var stored = StoredSettings.Open(c.Rig.Settings.File);
        Assert.Equal(srv.Url, stored.GetString(CityView.MasterKey));
        Assert.Equal(CityView.DefaultGame, stored.GetString(CityView.GameKey));

        c.Settle();
        Assert.True(c.C.logged);
        Assert.True(c.C.A!.Online);
        Assert.Equal("", c.C.say);
        string id = Doc.Text(c.C.Me, "id");
        Assert.Matches(new Regex("^игрок-[1-9][0-9]{2}$"), (string)srv.Sql("SELECT name FROM accounts WHERE id = $i", ("$i", id))!);
        c.Rig.Frame();
        Assert.Contains("Глава 1   ранг 1   детали 0   m 1.00", c.Texts);
        Assert.True(c.Enabled("В БОЙ · глава 1"));
    }

    [Fact]
    public void WithoutSettingsTheDefaultAddressesAreUsed()
    {
        using var rig = new ViewRig(city: true);
        Assert.Equal("http://127.0.0.1:8798", rig.V.city.url);
        Assert.Equal("127.0.0.1:7777", rig.V.city.gameAddr);
        using var given = new ViewRig(city: true, args: ["-gameaddr", "h:5", "-master"]);
        Assert.Equal("h:5", given.V.city.gameAddr);
        Assert.Equal("http://127.0.0.1:8798", given.V.city.url);   // "-master" without a value
    }

    [Fact]
    public void ATownChapterRoundPlayedByTheBotIsBookedAndShowsWhatChanged()
    {
        using var c = new CityRig(srv.Url).LoggedIn();
        c.C.autoBot = true;
        c.C.speed = 8;
        c.Click("В БОЙ · глава 1");
        c.Until(() => c.V.cityRound);
        Assert.False(c.V.menu);
        Assert.NotNull(c.V.cityTicket);
        Assert.Equal(c.V.cityTicket!.Seed, c.V.S!.Cfg.Seed);
        c.Until(() => c.C.showResult && !c.C.busy, dt: 0.25, limit: TimeSpan.FromMinutes(3));
        Assert.False(c.V.cityRound);
        Assert.True(c.V.menu);
        string r = c.C.result;
        Assert.Matches(new Regex("^(ПОБЕДА|ПОРАЖЕНИЕ), волна [0-9]+\nm: 1.00 → [0-9]+\\.[0-9]{2}   детали: \\+[0-9]+\n"
            + "очки обороны: 0 → [0-9]+   образцы: 0 → [0-9]+\n"), r);
        Assert.Equal(1, Doc.Int(c.C.Me, "rounds"));
        Assert.DoesNotContain("Итог ещё не дошёл", r, StringComparison.Ordinal);
        c.Rig.Frame();
        Assert.True(c.Drew("ИТОГ"));
        c.Click("В город");
        c.Settle();
        c.Rig.Frame();
        Assert.Contains(c.Texts, t => t.StartsWith("Глава ", StringComparison.Ordinal));
        // The journal counts as seen: no record is fresh any more.
        Assert.DoesNotContain(Doc.List(c.C.Me, "journal"), e => Doc.Flag(e, "fresh"));
    }
}
