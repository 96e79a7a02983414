/*
 * Drives the city screen against a running meta server and checks what a pass drew and what the
 * client then holds. A test logs a CityRig in, draws with Look, then reads texts, button faces and
 * enabled flags from that pass. An action goes through Click and Settle, after which the client's
 * document Me carries the server's answer, and another Look is needed before new texts can be
 * asserted. One server serves the whole class, so accounts from earlier tests remain in it and
 * each test logs in an account of its own.
 */
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The tabs on player documents from the real meta server: a fresh guest and one several rounds in.</summary>
public class CityTabTests(MetaLive srv) : IClassFixture<MetaLive>
{
    /// <summary>
    /// Face colour of a chosen button: the skin's plain face tinted yellow. An unchosen one shows
    /// the plain face, so comparing against both tells the two states apart.
    /// </summary>
    static readonly Rgba Lit = new Skin().Face * TarnokView.Yellow;

    /// <summary>A guest with four chapter wins, two items (the first worn) and parts to spend, logged in on the rig.</summary>
    CityRig Progressed()
    {
        // Created before the account exists, because the token has to be in the rig's account
        // directory by the time LoggedIn runs.
        var c = new CityRig(srv.Url);
        string tok = (string)Doc.Get(srv.Post("/auth/guest", """{"name":"ветеран"}"""), "token")!;
        // These four bookings, not the edit below, lead to the chapter 5, 4 rounds, 48 defence
        // points and 32 samples that the tests expect.
        for (int ch = 1; ch <= 4; ch++) srv.Book(tok, ch, true);
        string id = Doc.Text(srv.Post("/me", "{}", tok), "id");
        // Each slot of equip holds an index into items, or -1 when empty. Here slot 0 holds 0, so
        // the first item is worn and the other seven slots are free.
        srv.EditState(id, o =>
        {
            o["items"] = new List<object?> { new Obj { ["id"] = "Цепь", ["r"] = 1.0 }, new Obj { ["id"] = "Гарпун", ["r"] = 0.0 } };
            o["equip"] = new List<object?> { 0.0, -1.0, -1.0, -1.0, -1.0, -1.0, -1.0, -1.0 };
            o["parts"] = 500.0;
        });
        Directory.CreateDirectory(c.Account);
        // With this token on disk the rig logs in as the prepared account instead of a fresh
        // guest.
        File.WriteAllText(Path.Combine(c.Account, "account.json"), Json.Write(new Obj { ["token"] = tok }));
        return c.LoggedIn();
    }

    /// <summary>
    /// Keeps drawing order, so the assertions check the order of the tabs as well as their
    /// presence. A text elsewhere on the screen that equals a tab name would be counted too.
    /// </summary>
    string[] TabsShown(CityRig c) => [.. c.Texts.Where(t => t == CityView.TownTab || CityView.Optional.Contains(t)).Take(10)];

    [Fact]
    public void FreshGuestSeesTheTownOnly()
    {
        using var c = new CityRig(srv.Url).LoggedIn();
        c.Look();
        Assert.Equal([CityView.TownTab], TabsShown(c));
        Assert.Equal(Lit, c.Button(CityView.TownTab).Face);
        Assert.True(c.Enabled("В БОЙ · глава 1"));
        Assert.DoesNotContain("Вольная оборона:", c.Texts);
        Assert.DoesNotContain("Бесконечный режим", c.Texts);
        // The number buttons set need, and the lit one shows the current choice: 2 at first, then
        // 5 after the click below.
        Assert.Equal(Lit, c.Button("2").Face);
        Assert.Equal(new Skin().Face, c.Button("3").Face);
        Assert.Contains("Город · очки обороны 0 · образцы 0", c.Texts);
        foreach (var b in new[] { "кузница", "мастерская", "казарма" }) Assert.Contains(b + ": уровень 1", c.Texts);
        // 20 defence points each, none at hand: the commander cannot build yet.
        Assert.Equal([false, false, false], c.EnabledAll("Улучшить · 20 ОО"));
        Assert.DoesNotContain("Строит комендант гарнизона.", c.Texts);
        c.Click("5");
        Assert.Equal(5, c.C.need);
    }

    [Fact]
    public void SeveralRoundsIn()
    {
        using var c = Progressed();
        c.Look();
        Assert.Equal([CityView.TownTab, "кузница", "штаб", "мастерская", "лаборатория", "лавка", "гарнизон", "журнал"], TabsShown(c));
        Assert.Contains("Глава 5   ранг 2   детали 500   m 1.20", c.Texts);

        // Town: free defence by the sections' chapters; the city's buildings affordable now.
        Assert.True(c.Enabled("В БОЙ · глава 5"));
        Assert.Contains("Вольная оборона:", c.Texts);
        // One flag per button with this text, in drawing order: with four chapters won, two of the
        // four sections can be defended.
        Assert.Equal([true, true, false, false], c.EnabledAll("Защищать"));
        Assert.Equal(["Депо", "Копи", "Мост", "Элеватор"], c.Texts.Where(t => t is "Депо" or "Копи" or "Мост" or "Элеватор"));
        Assert.Contains("Город · очки обороны 48 · образцы 32", c.Texts);
        // Each button is judged on its own: 48 points cover any single price of 20, though not all
        // three together, which would take 60.
        Assert.Equal([true, true, true], c.EnabledAll("Улучшить · 20 ОО"));

        c.Click("кузница");
        c.Look();
        Assert.Equal(Lit, c.Button("кузница").Face);
        Assert.Contains(c.Texts, t => t.StartsWith("Кузница, уровень ", StringComparison.Ordinal) && t.EndsWith(" Предметов 2.", StringComparison.Ordinal));
        Assert.Contains("Цепь, редкость 1 · надет", c.Texts);
        Assert.Contains("Гарпун, редкость 0", c.Texts);
        Assert.True(c.Enabled("Снять"));
        Assert.True(c.Enabled("Разобрать"));
        Assert.DoesNotContain(c.Texts, t => t.StartsWith("Отдать предмет", StringComparison.Ordinal));   // no team
        c.Click("Снять");
        c.Settle();
        // Settle has let the server's reply arrive, so slot 0 has gone from index 0 to -1 in the
        // client's document.
        Assert.Equal(-1, Doc.AsInt(Doc.List(c.C.Me, "equip")[0]));
        c.Look();
        // With nothing worn, both items offer dismantling.
        Assert.Equal(2, c.Buttons("Разобрать").Count);

        c.Click("штаб");
        c.Look();
        Assert.Contains("Кнопок навыков: 2, занято 2", c.Texts);
        Assert.Equal([true, true], c.EnabledAll("Убрать"));
        Assert.Contains("Дерево: свободных очков 1", c.Texts);
        Assert.Equal(["стрелок: 0", "подрывник: 0", "инженер: 0"], c.Texts.Where(t => t.EndsWith(": 0", StringComparison.Ordinal)));
        Assert.Equal([true, true, true], c.EnabledAll("+1"));
        // The index counts from zero among buttons with the same text, so 2 is the third branch,
        // "инженер". It spends the only free point, which is why all three buttons are disabled
        // afterwards.
        c.Click("+1", 2);
        c.Settle();
        c.Look();
        Assert.Contains("инженер: 1", c.Texts);
        Assert.Equal([false, false, false], c.EnabledAll("+1"));
        Assert.True(c.Enabled("Сбросить дерево"));

        c.Click("мастерская");
        c.Look();
        Assert.Contains("арм: уровень 0", c.Texts);
        Assert.True(c.Enabled("+1 · 20"));
        c.Click("+1 · 20");
        c.Settle();
        c.Look();
        Assert.Contains("арм: уровень 1", c.Texts);
        // Only a drop below the 500 set up in Progressed is checked, not the exact price.
        Assert.True(Doc.Num(c.C.Me, "parts") < 500);

        c.Click("лаборатория");
        c.Look();
        Assert.Contains("Образцы 32. Сейчас: ничего", c.Texts);
        Assert.Contains("зажигательные · 2 р.", c.Texts);
        Assert.False(c.Enabled("нужна запись №3"));   // the server's reason as the button
        Assert.DoesNotContain(c.Texts, t => t.StartsWith("Сыворотка", StringComparison.Ordinal));

        c.Click("лавка");
        c.Look();
        // Two goods share the price of 20 and therefore the button text, so the second is reached
        // by its index.
        Assert.Equal([true, true, true], [c.Enabled("Купить · 20"), c.EnabledAll("Купить · 20")[1], c.Enabled("Купить · 25")]);
        Assert.Contains(c.Texts, t => t.StartsWith("В корзине на следующий раунд:", StringComparison.Ordinal));

        c.Click("гарнизон");
        c.Look();
        // The code is read from the document because the server issues it; only its length of 6 is
        // fixed.
        string code = Doc.Text(Doc.Obj(c.C.Me, "garrison"), "code");
        Assert.Equal(6, code.Length);
        Assert.Contains("Код гарнизона: " + code + "   игроков 1 из 5", c.Texts);
        Assert.Contains("ветеран · комендант · раундов 4 · ОО 48", c.Texts);
        Assert.False(c.Enabled("Комендант"));
        Assert.True(c.Enabled("Вступить по коду"));

        c.Click("журнал");
        c.Look();
        Assert.Contains("№1 Ворота выстояли", c.Texts);
        Assert.Contains("Первая ночь позади. Тарнок держится.", c.Texts);
        Assert.Contains("№2 Вторая застава", c.Texts);

        // A tab the server has not opened still draws when chosen, from the same document.
        c.C.tab = "казарма";
        c.Look();
        Assert.Contains("Наёмника нет", c.Texts);
        Assert.Equal([true, true, true], c.EnabledAll("Нанять"));
        Assert.DoesNotContain("Уровень наёмника", c.Texts);
    }

    [Fact]
    public void ARefusedActionKeepsTheDocumentAndShowsTheServersText()
    {
        using var c = new CityRig(srv.Url).LoggedIn();
        var before = c.C.Me;
        // The same bad request is sent past the client first, to learn the server's wording
        // instead of writing it into the test.
        var direct = srv.Post("/act/tarkUp", """{"id":"нет такого"}""", c.Token);
        string why = Doc.Text(direct, "error");
        Assert.NotEqual("", why);
        c.C.Act("tarkUp", CityView.One("id", "нет такого"));
        // The flag must be up as soon as Act returns, before any frame has run.
        Assert.True(c.C.busy);
        c.Settle();
        // Compares references: a refusal must leave the very same document object in place, not an
        // equal copy.
        Assert.Same(before, c.C.Me);
        Assert.Equal(why, c.C.say);
        c.Look();
        // A drawn text need only be a beginning of the message, so a message broken over several
        // lines still passes.
        Assert.Contains(c.Texts, t => why.StartsWith(t, StringComparison.Ordinal));
        Assert.Equal(116, c.Button(CityView.TownTab).R.Y);
        // A tab click clears the notice.
        c.Click(CityView.TownTab);
        Assert.Equal("", c.C.say);
    }

    [Fact]
    public void TheRatingComesFromTheServerWhenItsTabIsClicked()
    {
        using var c = Progressed();
        string id = Doc.Text(c.C.Me, "id"), code = Doc.Text(Doc.Obj(c.C.Me, "garrison"), "code");
        // Written after login, so the client's document does not have these values and the rating
        // has to fetch them. The score 987654.4 is shown as 987654.
        srv.Sql("UPDATE accounts SET best = 987654.4, best_wave = 31 WHERE id = $i", ("$i", id));
        c.C.tab = "рейтинг";
        c.C.LoadRating();
        c.Until(() => c.C.RatingTask.IsCompleted);
        Assert.StartsWith("Игроки:\n", c.C.rating, StringComparison.Ordinal);
        // The place before the dot is left out, since other accounts on the shared server may
        // affect it.
        Assert.Contains(". ветеран — 987654 (волна 31)\n", c.C.rating, StringComparison.Ordinal);
        Assert.Contains("\n\nГарнизоны:\n", c.C.rating, StringComparison.Ordinal);
        Assert.Contains(". " + code + " — 987654\n", c.C.rating, StringComparison.Ordinal);
        c.Look();
        // The rating is one string with line breaks, yet its heading is found as a text of its
        // own, so the view must draw it line by line.
        Assert.Contains("Игроки:", c.Texts);
    }
}
