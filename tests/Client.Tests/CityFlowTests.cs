/*
 * Runs the city's login, rounds, offline queue and result screen from end to end against a live
 * server. The class shares one server and its database, so the accounts of earlier tests remain
 * and a test finds its own by id or token. An account's folder on disk holds the local copy and
 * the queue of unsent reports; giving that folder to a second rig continues the same account,
 * online or with an address that does not answer. The flows run as tasks while frames go on, so a
 * test has to call Settle or Until before it reads their outcome.
 */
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
        // The login is started by the first frame, not by building the rig, so the flag is still
        // down here.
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
        // The id picks out this account in the shared database. The name is made for the guest, so
        // only its form is checked: a number from 100 to 999.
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
        // An argument's value is the one after it; "-master" comes last and has none, so the
        // default address remains.
        using var given = new ViewRig(city: true, args: ["-gameaddr", "h:5", "-master"]);
        Assert.Equal("h:5", given.V.city.gameAddr);
        Assert.Equal("http://127.0.0.1:8798", given.V.city.url);   // "-master" without a value
    }

    [Fact]
    public void ATownChapterRoundPlayedByTheBotIsBookedAndShowsWhatChanged()
    {
        using var c = new CityRig(srv.Url).LoggedIn();
        // The bot and the speed are set before the click, so the round starts with them.
        c.C.autoBot = true;
        c.C.speed = 8;
        c.Click("В БОЙ · глава 1");
        c.Until(() => c.V.cityRound);
        Assert.False(c.V.menu);
        Assert.NotNull(c.V.cityTicket);
        // The round's seed must be the one on the server's ticket, so that both speak of the same
        // round.
        Assert.Equal(c.V.cityTicket!.Seed, c.V.S!.Cfg.Seed);
        // Frames of 0.25 shorten the wait for a whole round, and the limit keeps a stuck round
        // from hanging the test.
        c.Until(() => c.C.showResult && !c.C.busy, dt: 0.25, limit: TimeSpan.FromMinutes(3));
        Assert.False(c.V.cityRound);
        Assert.True(c.V.menu);
        string r = c.C.result;
        // The old values are known exactly because the guest is new: m 1.00 and zeros. The new
        // ones depend on how the bot fared, so only their form is checked, and a defeat passes
        // too.
        Assert.Matches(new Regex("^(ПОБЕДА|ПОРАЖЕНИЕ), волна [0-9]+\nm: 1.00 → [0-9]+\\.[0-9]{2}   детали: \\+[0-9]+\n"
            + "очки обороны: 0 → [0-9]+   образцы: 0 → [0-9]+\n"), r);
        Assert.Equal(1, Doc.Int(c.C.Me, "rounds"));
        Assert.DoesNotContain("Итог ещё не дошёл", r, StringComparison.Ordinal);
        c.Rig.Frame();
        Assert.True(c.Drew("ИТОГ"));
        c.Click("В город");
        // Closing the result starts another exchange with the server, which must finish before the
        // journal is read.
        c.Settle();
        c.Rig.Frame();
        Assert.Contains(c.Texts, t => t.StartsWith("Глава ", StringComparison.Ordinal));
        // The journal counts as seen: no record is fresh any more.
        Assert.DoesNotContain(Doc.List(c.C.Me, "journal"), e => Doc.Flag(e, "fresh"));
    }

    [Fact]
    public void OfflineOnlyChaptersArePlayedAndTheirReportsQueued()
    {
        // The online login comes first because it leaves the local copy that the offline rig
        // needs; both use the same folder.
        using var online = new CityRig(srv.Url).LoggedIn();
        string folder = online.Account;
        using var c = new CityRig(CityRig.Dead, folder).LoggedIn();
        Assert.False(c.C.A!.Online);
        Assert.Equal(CityView.FromCopy, c.C.say);
        c.Look();
        Assert.Contains("Глава 1   ранг 1   детали 0   m 1.00   · нет связи", c.Texts);
        Assert.Contains("Город только онлайн. Глава без связи:", c.Texts);
        Assert.DoesNotContain(CityView.TownTab, c.Texts);

        // A round in another mode needs the server, so it is refused with a message and no round
        // starts.
        c.C.Solo("free", 0, "Депо");
        c.Settle();
        Assert.Equal(CityView.OnlineOnly, c.C.say);
        Assert.False(c.V.cityRound);

        c.C.autoBot = true;
        c.C.speed = 8;
        c.Click("Глава 1");
        Assert.True(c.C.busy);
        c.Look();
        // While the ticket is asked for, neither button can start a second flow.
        Assert.False(c.Enabled("Глава 1"));
        Assert.False(c.Enabled("Проверить связь"));
        c.Until(() => c.V.cityRound);
        // Offline there is no ticket, so the lane's strength and kit must come from the saved
        // copy.
        Assert.Null(c.V.cityTicket);
        Assert.Equal(1.0, c.V.S!.Cfg.Lanes[0].M);
        Assert.NotNull(c.V.S.Cfg.Lanes[0].Kit);
        c.Until(() => c.C.showResult && !c.C.busy, dt: 0.25, limit: TimeSpan.FromMinutes(3));
        Assert.Matches(new Regex("^(ПОБЕДА|ПОРАЖЕНИЕ), волна [0-9]+\n\nНет связи: раунд сохранён и отправится позже[.]$"), c.C.result);
        // The queue is a JSON list of texts, each of them a JSON document in its own right, hence
        // the second parse. An empty ticket marks the round as played offline.
        var queued = (List<object?>)Json.Parse(File.ReadAllText(Path.Combine(folder, "journal.json")))!;
        var report = (Obj)Json.Parse((string)Assert.Single(queued)!)!;
        Assert.Equal(("", "chapter", 1.0), ((string)report["ticket"]!, (string)report["mode"]!, (double)report["chapter"]!));
        // The report carries its own id, "r" and 32 hex digits, since there is no ticket to name
        // the round.
        Assert.Matches(new Regex("^r[0-9a-f]{32}$"), (string)report["uid"]!);
        c.Click("В город");
        c.Settle();
        c.Look();
        Assert.Contains("Глава 1   ранг 1   детали 0   m 1.00   · нет связи   · в очереди 1", c.Texts);

        // Back online, the login sends the queue and the server books it. The round's minutes of
        // game time passed in a moment here; the server books a round without a ticket only when
        // the account has been away long enough to play it, so its offline clock goes back an hour.
        srv.Sql("UPDATE accounts SET off_t = off_t - 3600");
        // The same folder brings back both the account and its queue. This login must come after
        // the clock is moved, because it is what sends the report.
        using var back = new CityRig(srv.Url, folder).LoggedIn();
        Assert.Empty(back.C.A!.Queue);
        Assert.Equal(1, Doc.Int(back.C.Me, "rounds"));
    }

    [Fact]
    public void ARestoredSaveAndADamagedQueueAreTold()
    {
        // The account needs a booked round first, so that there is an earlier state to fall back
        // to once the latest is damaged.
        using var first = new CityRig(srv.Url).LoggedIn();
        string id = Doc.Text(first.C.Me, "id");
        srv.Book(first.Token, 1, true);
        // The saved state is damaged in the database: the server falls back to the previous one.
        srv.Sql("UPDATE accounts SET state = $s WHERE id = $i", ("$s", "{испорчено"), ("$i", id));
        // The 5 is not a text, so the queue counts as damaged as well. The test then expects the
        // notice about the restored save alone, which shows that it goes before the one about the
        // queue.
        File.WriteAllText(Path.Combine(first.Account, "journal.json"), "[\"a\", 5]");
        using var c = new CityRig(srv.Url, first.Account).LoggedIn();
        Assert.Equal("откат", Doc.Text(c.C.Me, "restored"));
        Assert.Equal(CityView.RolledBack, c.C.say);

        // Without a restore the damaged queue's note follows the login's own notice.
        using var fresh = new CityRig(srv.Url);
        // The rig is built but not yet logged in, so the damaged file can be put in place before
        // the login reads it.
        Directory.CreateDirectory(fresh.Account);
        File.WriteAllText(Path.Combine(fresh.Account, "journal.json"), "[5]");
        fresh.LoggedIn();
        // The leading space joins the note to the login's own notice, which is empty here. The
        // damaged file is kept under another name.
        Assert.Equal(" журнал офлайн повреждён и отложен", fresh.C.say);
        Assert.Single(Directory.GetFiles(fresh.Account, "journal.broken.*"));
    }

    [Fact]
    public void WithoutServerOrCopyTheLoginFails()
    {
        // The address does not answer and the account's folder is new, so neither source can
        // supply a document.
        using var c = new CityRig(CityRig.Dead);
        c.Rig.Frame();
        c.Settle();
        Assert.False(c.C.logged);
        Assert.False(c.C.A!.Online);
        Assert.Equal(CityView.NoCopy, c.C.say);
        c.Look();
        Assert.Contains(CityView.NoCopy, c.All, StringComparison.Ordinal);
        Assert.True(c.Enabled("Играть"));
        // Drawn as a label, it still takes a click.
        c.Rig.At(c.Label("Полигон без аккаунта").Center).Click();
        Assert.True(c.V.testMenu);
    }

    [Fact]
    public void ACoopPollStopsOnTheBooking()
    {
        using var c = new CityRig(srv.Url).LoggedIn();
        string token = c.Token;
        // Mark keeps the state before the round; without it the result could not show m rising
        // from 1.00 or chapter 2 opening.
        c.C.Mark();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        c.C.AfterRound("", true, 9);
        Task? booking = null;
        c.Until(() =>
        {
            // Booking waits 1.2 seconds of real time, so polling begins with nothing to find. The
            // null check starts it once, and Task.Run lets the frames go on meanwhile.
            if (booking == null && sw.Elapsed >= TimeSpan.FromSeconds(1.2))
                booking = Task.Run(() => srv.Book(token, 1, true));
            return c.C.AfterTask.IsCompleted;
        });
        // Had polling given up before the booking, this would still be null.
        Assert.NotNull(booking);
        // The poll can see the booked round before the booking call itself returns, so its task is
        // awaited separately and its error shown if it failed.
        c.Until(() => booking.IsCompleted);
        Assert.True(booking.IsCompletedSuccessfully, booking.Exception?.ToString());
        Assert.StartsWith("ПОБЕДА, волна 9\nm: 1.00 → ", c.C.result, StringComparison.Ordinal);
        Assert.Contains("Открыта глава 2\n", c.C.result, StringComparison.Ordinal);
        Assert.DoesNotContain("Итог ещё не дошёл", c.C.result, StringComparison.Ordinal);
        Assert.False(c.C.busy);
    }
}
