/*
 * Drives the city screen against a loopback stub that records requests and gives canned answers.
 * Meta serves a document rich enough to show the buttons under test, and a test can swap that
 * document or override single answers. Most tests log in through Rig, click a widget by its text,
 * pump frames until the flow ends, then compare the recorded requests or the view's fields. The
 * later tests watch the flows themselves: polling, errors, a server that hangs, and the point in a
 * frame where continuations run.
 */
using System.Diagnostics;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>
/// The exact requests behind each button, and the flows' timing and threading, against a
/// recording loopback stub that answers like the meta server.
/// </summary>
public class CityStubTests
{
    /// <summary>
    /// Handed out by the guest login and then expected in the Authorization header of the requests
    /// the buttons send.
    /// </summary>
    const string Token = "stub-token-0123456789abcdef";

    // A document that shows every button of every panel.
    const string Rich = """
        {"chapter":3,"rounds":2,"m":1,"parts":100,"permLevel":1,"forge":1,"slots":4,
         "opens":{"кузница":true,"штаб":true,"мастерская":true,"казарма":true,"лаборатория":true,"лавка":true,
                  "гарнизон":true,"журнал":true,"рейтинг":true,"вольная":true,"бесконечный":true,"дерево":true},
         "city":{"oo":50,"samples":100,"prices":{"стена":10,"ров":-1},"levels":{"стена":2},"research":null,
                 "lab":[{"id":"разрывные","rounds":2,"done":true,"ok":false,"price":60,"why":""},
                        {"id":"Ярость","rounds":2,"done":true,"ok":false,"price":50,"why":""},
                        {"id":"Ясность","rounds":3,"done":true,"ok":false,"price":90,"why":""},
                        {"id":"досье:полз","rounds":2,"done":false,"ok":true,"price":40,"why":""}],
                 "serums":{"Ярость":2}},
         "garrison":{"code":"GAR123","n":2,"owner":true,"members":[{"name":"Я","owner":true,"rounds":2,"ooIn":10},
                                                                 {"name":"Петя","owner":false,"rounds":1,"ooIn":5}]},
         "items":[{"id":"Цепь","r":0},{"id":"Гарпун","r":1}],"equip":[-1,-1,-1,1,-1,-1,-1,-1],
         "team":[{"id":"p2","name":"Петя"}],"gave":false,"giveMax":2,
         "open":["Залп"],"picked":[],"skillSlots":2,"treeFree":1,"tree":[0,0,0],
         "tarkPrices":{"арм":20,"шипы":-1},"tark":{"арм":1},
         "shop":[{"id":"Мешок монет","price":20}],"shopCart":["Склянка маны"],
         "merc":"Рубака","mercLvl":1,"mercPrice":40,"mercs":["Рубака","Медик"],"mercUps":["броня"],
         "mercUpsPrice":{"броня":50,"клыки":100},
         "serumTypes":["Ярость","Ясность","Стойкость"],"serumBrew":30,"serumType":"Ярость",
         "ammoTypes":["зажигательные","разрывные"],"guns":["Лук"],"ammo":{},
         "journal":[{"n":1,"title":"Запись","text":"Текст","fresh":true}]}
        """;

    /// <summary>
    /// The part of a ticket answer that a round cannot start without; the error test below leaves
    /// it out on purpose.
    /// </summary>
    const string Kit = """{"tree":[0,0,0],"skills":[],"tark":{},"items":[]}""";

    /// <summary>The stub: the rich document for every document call, a ticket for any mode, rooms and a rating.</summary>
    sealed class Meta : IDisposable
    {
        public readonly HttpStub Http;
        /// <summary>
        /// Answers any path Handle does not name, "/me" and the "/act/" calls included. A test that
        /// changes the client's document changes this too, or the next answer would bring the old
        /// state back.
        /// </summary>
        public string Doc = Rich;
        /// <summary>
        /// Sees a request before the canned answers do; returning null lets it fall through to
        /// them.
        /// </summary>
        public Func<HttpStub.Req, HttpStub.Resp?>? Over;

        public Meta() => Http = new HttpStub(Handle);

        public string Url => Http.Url;

        HttpStub.Resp Handle(HttpStub.Req q)
        {
            if (Over?.Invoke(q) is { } r) return r;
            // The ticket repeats the mode asked for, but its chapter is 3 whatever the request
            // said.
            return q.Path switch
            {
                "/auth/guest" => HttpStub.Resp.Json("{\"token\":\"" + Token + "\"}"),
                "/round/start" => HttpStub.Resp.Json("{\"ticket\":\"t-1\",\"mode\":\"" + Tarnok.View.Doc.Text(Json.Parse(q.Body), "mode")
                    + "\",\"chapter\":3,\"seed\":77,\"m\":1,\"kit\":" + Kit + "}"),
                "/match/quick" => HttpStub.Resp.Json("""{"code":"QK1234","addr":"10.1.1.1","port":7100}"""),
                "/match/code" => HttpStub.Resp.Json("""{"addr":"10.1.1.2","port":7200}"""),
                "/rating" => HttpStub.Resp.Json("""{"players":[{"name":"Аня","value":120.4,"wave":9}],"garrisons":[{"code":"GAR123","value":120.4}]}"""),
                _ => HttpStub.Resp.Json(Doc),
            };
        }

        public void Dispose() => Http.Dispose();
    }

    /// <summary>
    /// The tall default window leaves room for long panels, so buttons low down can be clicked
    /// without scrolling. Login is already over on return, and its requests are in the stub's
    /// record.
    /// </summary>
    static CityRig Rig(Meta m, int h = 2000) => new CityRig(m.Url, h: h).LoggedIn();

    /// <summary>
    /// The number after the button text picks among buttons with the same text, in drawing order.
    /// The expected bodies follow from the rich document: "Снять" sends slot 3 because that is the
    /// only slot in "equip" not holding -1, and "Комендант" number 1 is Петя because row 0 is the
    /// owner. A second path and body are given where a ticket is followed by a matchmaking call.
    /// </summary>
    [Theory]
    [InlineData("город", "В БОЙ · глава 3", 0, "/round/start", """{"mode":"chapter","chapter":3,"section":"","coop":false}""")]
    [InlineData("город", "Защищать", 0, "/round/start", """{"mode":"free","chapter":0,"section":"Депо","coop":false}""")]
    [InlineData("город", "Бесконечный режим", 0, "/round/start", """{"mode":"endless","chapter":0,"section":"","coop":true}""")]
    [InlineData("город", "Создать комнату", 0, "/round/start", """{"mode":"chapter","chapter":3,"section":"","coop":true}""")]
    [InlineData("город", "Быстрый бой", 0, "/round/start", """{"mode":"quick","chapter":3,"section":"","coop":true}""", "/match/quick", "{}")]
    [InlineData("город", "Войти", 0, "/round/start", """{"mode":"chapter","chapter":3,"section":"","coop":true}""", "/match/code", """{"code":"AB12CD"}""")]
    [InlineData("город", "Улучшить · 10 ОО", 0, "/act/build", """{"id":"стена"}""")]
    [InlineData("кузница", "Надеть лучшее", 0, "/act/autoEquip", "{}")]
    [InlineData("кузница", "Снять", 0, "/act/unequip", """{"slot":3}""")]
    [InlineData("кузница", "Разобрать", 0, "/act/dismantle", """{"item":0}""")]
    [InlineData("кузница", "Отдать", 0, "/act/give", """{"item":0,"to":"p2"}""")]
    [InlineData("штаб", "Взять", 0, "/act/pick", """{"id":"Залп"}""")]
    [InlineData("штаб", "+1", 1, "/act/treeAdd", """{"branch":1}""")]
    [InlineData("штаб", "Сбросить дерево", 0, "/act/treeReset", "{}")]
    [InlineData("мастерская", "+1 · 20", 0, "/act/tarkUp", """{"id":"арм"}""")]
    [InlineData("лавка", "Купить · 20", 0, "/act/shopBuy", """{"id":"Мешок монет"}""")]
    [InlineData("казарма", "Нанять", 0, "/act/mercPick", """{"id":"Медик"}""")]
    [InlineData("казарма", "+1 · 40", 0, "/act/mercUp", "{}")]
    [InlineData("казарма", "Купить · 100", 0, "/act/mercUpgrade", """{"id":"клыки"}""")]
    [InlineData("лаборатория", "Начать · 40", 0, "/act/labStart", """{"id":"досье:полз"}""")]
    [InlineData("лаборатория", "Сварить · 30", 1, "/act/brew", """{"type":"Ясность"}""")]
    [InlineData("лаборатория", "Сменить", 0, "/act/serum", """{"type":"Ясность"}""")]
    [InlineData("лаборатория", "Сменить", 1, "/act/ammo", """{"gun":"Лук","type":"разрывные"}""")]
    [InlineData("гарнизон", "Комендант", 1, "/garrison/transfer", """{"name":"Петя"}""")]
    [InlineData("гарнизон", "Вступить по коду", 0, "/garrison/join", """{"code":"AB12CD"}""")]
    [InlineData("гарнизон", "Выйти из гарнизона", 0, "/garrison/leave", "{}")]
    public void EachButtonSendsItsRequest(string tab, string button, int n, string path, string body, string? path2 = null, string? body2 = null)
    {
        using var m = new Meta();
        using var c = Rig(m);
        c.Rig.WithNet();
        // The spaces and lower case are deliberate: the requests must carry the code trimmed and
        // in capitals, "AB12CD".
        c.C.joinCode = " ab12cd ";
        c.Click(tab);
        // Counted after the tab click, so login traffic and anything the tab itself sends stay out
        // of the comparison.
        int seen = m.Http.Seen.Length;
        c.Click(button, n);
        c.Settle();
        var sent = m.Http.Seen[seen..];
        // The exact count also catches a request sent twice or one that should not be there.
        Assert.Equal(path2 == null ? 1 : 2, sent.Length);
        Assert.Equal((path, body), (sent[0].Path, sent[0].Body));
        if (path2 != null) Assert.Equal((path2, body2), (sent[1].Path, sent[1].Body));
        Assert.All(sent, q => Assert.Equal("Bearer " + Token, q.Headers["Authorization"]));
        // A solo round starts, or the co-op client heads for the room the stub named.
        bool coop = body.Contains("\"coop\":true", StringComparison.Ordinal);
        if (path == "/round/start") Assert.True(c.V.cityRound);
        // Checked for the other buttons as well: a solo round or a purchase must not open a
        // network game.
        Assert.Equal(coop, c.V.online && c.V.netOpen);
    }

    [Fact]
    public void ButtonsThatCannotActAreDisabled()
    {
        using var m = new Meta();
        using var c = Rig(m);
        c.Look();
        // The price -1 of "ров" in the document stands for an upgrade that has reached its end, so
        // the button shows a word in place of a price.
        Assert.False(c.Enabled("предел"));
        Assert.Equal([true, false, false, false], c.EnabledAll("Защищать"));   // chapter 3: "Депо" only
        c.Click("мастерская");
        c.Look();
        // Same rule as in town, here from the -1 of "шипы" in "tarkPrices".
        Assert.False(c.Enabled("потолок"));
        c.Click("казарма");
        c.Look();
        // "Рубака" is the current mercenary and "броня" is already among the bought upgrades, so
        // neither can be chosen again.
        Assert.False(c.Enabled("Выбран"));
        Assert.False(c.Enabled("есть"));
        c.Click("гарнизон");
        c.Look();
        // The owner's own row comes first and cannot receive the command; the other member's can.
        Assert.Equal([false, true], c.EnabledAll("Комендант"));
        Assert.Contains("Я · комендант · раундов 2 · ОО 10", c.Texts);
        // While a request is under way the whole panel is greyed.
        c.C.busy = true;
        c.Look();
        Assert.False(c.Enabled("Выйти из гарнизона"));
        Assert.True(c.Enabled("Полигон"));
    }

    [Fact]
    public void LaboratoryCyclesSerumsAndAmmunitionThroughWhatIsResearched()
    {
        using var m = new Meta();
        using var c = Rig(m);
        c.C.tab = "лаборатория";
        c.Look();
        Assert.Contains("Сыворотка «Ярость»: запас 2", c.Texts);
        // A serum is listed once its laboratory entry is done, even with none in stock: "Ясность"
        // is missing from "serums" and shows 0.
        Assert.Contains("Сыворотка «Ясность»: запас 0", c.Texts);
        Assert.DoesNotContain("Сыворотка «Стойкость»: запас 0", c.Texts);   // not researched
        Assert.Contains("В бой: «Ярость»", c.Texts);
        Assert.Contains("Лук: обычные", c.Texts);
        Assert.Contains("досье:полз · 2 р.", c.Texts);
        // Four laboratory entries exist but "Ярость", "Ясность" and "разрывные" are the finished
        // ones, hence three greyed buttons.
        Assert.Equal([false, false, false], c.EnabledAll("готово"));

        // The last serum wraps to the first; ammunition goes back to ordinary.
        var o = (OrderedDictionary<string, object?>)Json.Parse(Rich)!;
        o["serumType"] = "Ясность";
        o["ammo"] = new OrderedDictionary<string, object?> { ["Лук"] = "разрывные" };
        c.C.A!.Me = o;
        // The first click is answered with this document, so it must already hold the altered
        // ammunition or the second click would start from ordinary again.
        m.Doc = Json.Write(o);
        c.Look();
        Assert.Contains("Лук: разрывные", c.Texts);
        int seen = m.Http.Seen.Length;
        c.Click("Сменить", 0);
        c.Settle();
        c.Click("Сменить", 1);
        c.Settle();
        // Unresearched types are skipped: the serums go "Ясность" to "Ярость" past "Стойкость",
        // and "разрывные" is followed by ordinary ammunition, sent as an empty type.
        Assert.Equal(["""{"type":"Ярость"}""", """{"gun":"Лук","type":""}"""], m.Http.Seen[seen..].Select(q => q.Body));
    }

    [Fact]
    public void TheCodeFieldIsSharedByTownAndGarrison()
    {
        using var m = new Meta();
        using var c = Rig(m);
        c.C.joinCode = "x";
        c.Look();
        // A field is found by the text it shows, so the code is preset to "x"; the click gives it
        // the focus that the typed characters need in the next frame.
        c.Rig.At(c.Field("x").Center).Click();
        c.Rig.In.Typed = "q7";
        c.Rig.Frame();
        Assert.Equal("xq7", c.C.joinCode);
        c.Click("гарнизон");
        c.Look();
        var f = c.Field("xq7");
        // The two panels draw the field in different sizes, which proves that the garrison's own
        // field shows the shared code.
        Assert.Equal((140f, 32f), (f.W, f.H));
        c.Rig.At(f.Center).Click();
        // Three characters are there already, so only "123" fits and the 4 is dropped.
        c.Rig.In.Typed = "1234";   // six at most
        c.Rig.Frame();
        Assert.Equal("xq7123", c.C.joinCode);
        c.Click(CityView.TownTab);
        c.Look();
        Assert.Equal((120f, 30f), (c.Field("xq7123").W, c.Field("xq7123").H));
    }

    [Fact]
    public void TheRatingIsFetchedOnEachClickOfItsTabOnly()
    {
        using var m = new Meta();
        using var c = Rig(m);
        int Fetches() => m.Http.On("/rating").Length;
        Assert.Equal(0, Fetches());
        c.Click("рейтинг");
        c.Until(() => c.C.RatingTask.IsCompleted);
        // Further frames with the tab open must not fetch again; only the click does.
        for (int i = 0; i < 10; i++) c.Rig.Frame();
        Assert.Equal(1, Fetches());
        // Values are shown without decimals, 120.4 as 120, and a garrison line has no wave.
        Assert.Equal("Игроки:\n1. Аня — 120 (волна 9)\n\nГарнизоны:\n1. GAR123 — 120\n", c.C.rating);
        Assert.Equal("{}", m.Http.On("/rating")[0].Body);
        c.Look();
        Assert.Contains("1. Аня — 120 (волна 9)", c.Texts);
        c.Click("журнал");
        c.Click("рейтинг");
        c.Until(() => c.C.RatingTask.IsCompleted);
        Assert.Equal(2, Fetches());

        // An answer that is not JSON must neither throw nor leave the previous list standing: both
        // headings remain with nothing under them.
        m.Over = q => q.Path == "/rating" ? new HttpStub.Resp { Code = 502, Body = "<html>bad gateway</html>", Type = "text/html" } : null;
        c.Click("журнал");
        c.Click("рейтинг");
        c.Until(() => c.C.RatingTask.IsCompleted);
        Assert.Equal("Игроки:\n\nГарнизоны:\n", c.C.rating);
    }

    [Fact]
    public void ACoopPollWithoutABookingEndsAfterEightRefreshes()
    {
        using var m = new Meta();
        using var c = Rig(m, 720);
        // Mark stores the figures from before the round, which AfterRound needs for telling
        // whether a booking has arrived. The stub keeps answering with "rounds" 2, so none ever
        // does.
        c.C.Mark();
        int before = m.Http.On("/me").Length;
        var sw = Stopwatch.StartNew();
        // With an empty report there is nothing to send, so the flow can only refresh the document
        // and wait for the booking to appear.
        c.C.AfterRound("", true, 6);
        Assert.True(c.C.showResult);
        Assert.Equal("Сохраняем…", c.C.result);
        c.Look();
        Assert.False(c.Enabled("В город"));
        c.Settle();
        // A lower bound on real time: the refreshes must be spaced out, not fired in one burst.
        Assert.True(sw.Elapsed >= TimeSpan.FromSeconds(4), sw.Elapsed.ToString());
        // The difference leaves out any "/me" call made during login.
        Assert.Equal(CityView.Polls, m.Http.On("/me").Length - before);
        Assert.Empty(m.Http.On("/round/report"));
        Assert.Equal("ПОБЕДА, волна 6\n" + CityView.NotYetNote, c.C.result);
        c.Look();
        Assert.True(c.Enabled("В город"));
    }

    [Fact]
    public void AnErrorInAFlowBecomesTheNoticeAndFreesTheScreen()
    {
        using var m = new Meta();
        using var c = Rig(m, 720);
        // A ticket without its "kit" makes the flow throw after the request itself has succeeded.
        // The exception has to end up in the notice, with the screen usable and no round half
        // started.
        m.Over = q => q.Path == "/round/start" ? HttpStub.Resp.Json("""{"ticket":"t-2","mode":"chapter"}""") : null;
        c.Click("В БОЙ · глава 3");
        c.Settle();
        Assert.StartsWith("Ошибка: ", c.C.say, StringComparison.Ordinal);
        Assert.Contains("kit", c.C.say, StringComparison.Ordinal);
        Assert.False(c.C.busy);
        Assert.False(c.V.cityRound);
        Assert.Null(c.V.S);
        c.Look();
        Assert.True(c.Enabled("В БОЙ · глава 3"));
    }

    [Fact]
    public void AgainstAServerThatNeverAnswersFramesGoOnForTheWholeTimeOut()
    {
        using var m = new Meta();
        m.Over = _ => new HttpStub.Resp { Hang = true };
        using var c = new CityRig(m.Url);
        var all = Stopwatch.StartNew();
        double slowest = 0;
        int frames = 0;
        bool busyThroughout = true;
        c.Rig.Frame();
        // The loop has its own cap, so a login that never times out fails the asserts below and
        // does not hang the test.
        while (!c.C.LoginTask.IsCompleted && all.Elapsed < TimeSpan.FromSeconds(30))
        {
            var one = Stopwatch.StartNew();
            c.Rig.Frame();
            slowest = Math.Max(slowest, one.Elapsed.TotalMilliseconds);
            frames++;
            // Tested again after the frame because the login may have ended within it, and then
            // the busy state is rightly gone.
            if (!c.C.LoginTask.IsCompleted) busyThroughout &= c.C.busy && c.Drew("Подключаемся…");
            Thread.Sleep(10);
        }
        // One more pass draws the screen as it stands after the login, which Enabled reads.
        c.Rig.Frame();
        Assert.True(c.C.LoginTask.IsCompleted);
        // Shows that the login really waited for its time-out and did not fail at once.
        Assert.True(all.Elapsed >= TimeSpan.FromSeconds(5.5), all.Elapsed.ToString());
        Assert.True(busyThroughout);
        // A guard against a blocked frame, not a speed test: one frame never waits for the request.
        Assert.True(slowest < 1000, "slowest frame " + slowest + " ms");
        Assert.True(frames >= 20, frames + " frames");
        Assert.False(c.C.busy);
        Assert.False(c.C.logged);
        Assert.Equal(CityView.NoCopy, c.C.say);
        Assert.True(c.Enabled("Играть"));
    }

    [Fact]
    public void FlowsResumeOnlyInTheFramesDrainOnTheRigsThread()
    {
        using var m = new Meta();
        // Answers come late and at odd times, so a continuation that ran anywhere else would show.
        var slow = new Random(7);
        m.Over = q =>
        {
            Thread.Sleep(slow.Next(1, 25));
            // Only the delay is wanted; the canned answers still apply.
            return null;
        };
        using var c = new CityRig(m.Url, h: 2000);
        var rig = c.Rig;
        var owner = Thread.CurrentThread;
        // What a flow may change, as one value. The tuples compare by content, but the document
        // inside compares by reference, so a replaced document counts as a change even when its
        // text is the same.
        object? State() => (c.C.busy, c.C.logged, c.C.say, c.C.result, c.C.rating, c.C.A?.Me, c.C.A?.Note);
        var outside = new List<string>();
        // Runs at least 130 frames so that the steps planned for frames 40 to 120 are reached,
        // then on until the flows are idle; 5000 is the stop for a flow that never ends.
        for (int f = 0; f < 5000 && (f < 10 || !c.C.Idle || c.C.busy || f < 130); f++)
        {
            // Flows are started before the first snapshot of the frame, so what they change at
            // once is not reported. The rating starts one frame after the action, which lets two
            // requests overlap.
            if (f == 40) c.C.Act("autoEquip", null);
            if (f == 41) c.C.LoadRating();
            if (f == 80)
            {
                c.C.Mark();
                c.C.AfterRound("", false, 1);
            }
            if (f == 120 && c.C.AfterTask.IsCompleted) c.C.Back();
            // A frame taken apart by hand, with a snapshot after each stage. Drain is where
            // waiting continuations run, so changes made there fall before s1 and are allowed.
            rig.Loop.Clock.Tick();
            rig.Loop.Sync.Drain();
            var s1 = State();
            rig.V.Update();
            rig.V.LateUpdate();
            var s2 = State();
            rig.Back.Ops.Clear();
            rig.Gui.Begin(rig.Now);
            rig.V.OnGui();
            rig.Gui.End();
            var s3 = State();
            rig.In.NextFrame();
            // Gives answers time to arrive between frames; a continuation running on a pool thread
            // would then alter the state between s3 and s4.
            Thread.Sleep(3);
            var s4 = State();
            if (!Equals(s1, s2)) outside.Add(f + ": in the update");
            // Frame 0 is exempt because the first GUI pass starts the login by itself and so
            // changes the state.
            if (!Equals(s2, s3) && f != 0) outside.Add(f + ": in the GUI pass");
            if (!Equals(s3, s4)) outside.Add(f + ": between frames");
        }
        Assert.True(c.C.Idle);
        Assert.Empty(outside);
        Assert.Same(owner, Thread.CurrentThread);
        // Nothing may be left queued, or a continuation would still be waiting for a drain that
        // never comes.
        Assert.Equal(0, rig.Loop.Sync.Pending);
        Assert.True(c.C.logged);
    }
}
