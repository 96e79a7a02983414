using System.Text;

namespace Tarnok.Bot;

// Scenario 3: broken saves on the device and in the server's database.
public static partial class Chain
{
    static async Task<Account> Saves(string url, string db, string dir, Account a)
    {
        P("3. Битые сохранения");
        string folder = Path.Combine(dir, "a");
        // The cache cut short, a queue that is not JSON, a token file of garbage (the backup holds).
        var utf8 = new UTF8Encoding(false);
        File.WriteAllText(Path.Combine(folder, "me.json"), "{\"chap", utf8);
        File.WriteAllText(Path.Combine(folder, "journal.json"), "[[[мусор", utf8);
        File.WriteAllText(Path.Combine(folder, "account.json"), "\0\0мусор", utf8);

        var a3 = new Account(url, folder);
        bool login = await a3.Login("x");
        Ok(login && I(a3, "chapter") == I(a, "chapter"), "битые копия, очередь и токен: вход по резерву токена, прогресс с сервера");
        Ok(Directory.GetFiles(folder, "journal.broken.*").Length == 1, "битая очередь отложена, а не удалена");

        a = a3;
        File.WriteAllText(Path.Combine(folder, "me.json"), "битое", utf8);
        var off2 = new Account(Dead, folder);
        bool offLogin = await off2.Login("x");
        Ok(!offLogin, "без связи и с битой копией: честное «нечем играть», без падения");

        int ch0 = I(a, "chapter"), rd0 = I(a, "rounds");
        string id = S(a, "id");
        // Two saves, so that the previous save holds the same progress as the current one.
        await a.Act("journalSeen", null);
        await a.Act("journalSeen", null);
        await Sql(db, Edit.BrokenState, id);
        bool fresh = await a.Refresh();
        Ok(fresh && S(a, "restored") == "откат" && I(a, "chapter") == ch0 && I(a, "rounds") == rd0,
            "битая строка в базе: откат на прошлое сохранение");

        var z = new Account(url, Path.Combine(dir, "z"));
        await z.Login("Сброс");
        await Sql(db, Edit.BrokenBoth, S(z, "id"));
        bool zFresh = await z.Refresh();
        Ok(zFresh && S(z, "restored") == "сброс" && I(z, "chapter") == 1, "обе копии битые: чистый аккаунт и честная пометка");
        return a;
    }
}
