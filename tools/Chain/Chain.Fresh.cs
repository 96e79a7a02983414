/*
 * Compares a new guest's player document with what should be open before and after a climb. It
 * then asks for two tickets that must be refused and plays one free round that must be accepted.
 * The later scenarios go on from the account it returns.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

// Scenario 1: a new guest account plays up to chapter 3.
public static partial class Chain
{
    static async Task<Account> Fresh(Balance B, string url, string dir)
    {
        P("1. Новый аккаунт → глава 3");
        var a = new Account(url, Path.Combine(dir, "a"));
        bool login = await a.Login("Первый");
        Ok(login && a.Online, "гость создан, токен получен");
        Ok(I(a, "chapter") == 1 && Math.Abs(D(a, "m") - B.MStart) < 1e-9, F("глава 1, m = старт лестницы ({0})", D(a, "m")));
        Ok(!Opens(a, "кузница") && !Opens(a, "штаб"), "до первой главы ничего не открыто (П-3)");

        // Climb also ends after 30 rounds, so zero rejections alone do not prove the chapter was
        // reached.
        int rejected = await Climb(B, a, 3, 30);
        Ok(rejected == 0 && I(a, "chapter") > 2, "дошёл до главы 3, журналы приняты сервером");
        Ok(Opens(a, "кузница") && Opens(a, "штаб") && !Opens(a, "лаборатория"),
            "после главы 2: кузница и штаб открыты, лаборатория ещё нет (по одной)");
        // A missing list throws in Lab and ends the chain; an empty one only fails the check.
        Ok(Lab(a).Count > 0, "список лаборатории приходит с сервера");
        var records = Records(a);
        Ok(records.Count > 0, F("записи сюжета найдены: {0}", records.Count));

        var shut = await a.Start("chapter", 9, null, false);
        Ok(shut is null, "закрытая глава: отказ: " + a.Note);
        var mine = await a.Start("free", 0, "Копи", false);
        Ok(mine is null, "закрытый участок: отказ: " + a.Note);
        var (_, verdict) = await Solo(B, a, "free", 0, "Депо");
        Ok(verdict == "ok", "вольная оборона на участке «Депо»: журнал " + verdict);
        return a;
    }
}
