/*
 * Joins a second account to the first one's garrison and checks that they share a city. The same
 * join is sent twice, expected to be refused before both climb to chapter 7 and accepted after. A
 * price noted before the second try is compared with the refreshed one, so that order must hold.
 */
using Tarnok.Core;

namespace Tarnok.Bot;

using Obj = OrderedDictionary<string, object?>;

// Scenario 4: a garrison of two shares one city.
public static partial class Chain
{
    static async Task<Account> Garrison(Balance B, string url, string dir, Account a)
    {
        P("4. Гарнизон из двух");
        var b = new Account(url, Path.Combine(dir, "b"));
        await b.Login("Второй");
        string code = Json.S(Garrison(a), "code");
        var join = new Obj(StringComparer.Ordinal) { ["code"] = code };
        bool early = await b.Do("/garrison/join", join);
        Ok(!early, "гарнизон закрыт до своей главы: " + b.Note);

        int rejected = await Climb(B, a, 7, 40);
        // A rejected report in the first climb skips the second and carries its count into the
        // check.
        if (rejected == 0) rejected = await Climb(B, b, 7, 40);
        Ok(rejected == 0 && I(a, "chapter") >= 7 && I(b, "chapter") >= 7, "оба дошли до открытия гарнизона");

        // Only a price above 0 will do, since it divides the later one.
        string key = "";
        double p1 = 0;
        foreach (var (id, v) in Part(CityDoc(a), "prices"))
            if (Json.Num(v, out double price) && price > 0)
            {
                (key, p1) = (id, price);
                break;
            }
        if (key.Length == 0) throw new InvalidOperationException("в городе нет стройки с ценой больше 0");
        Ok(await b.Do("/garrison/join", join), "второй вступил по коду");

        // The join went through b, so a still holds the document from before it; without this the
        // ratio would be 1, not 1.5.
        await a.Refresh();
        var g = Garrison(a);
        Ok(Json.I(g, "n") == 2 && Json.S(g, "code") == Json.S(Garrison(b), "code"), "город общий, игроков 2");
        double p2 = Json.D(Part(CityDoc(a), "prices"), key);
        Ok(Math.Abs(p2 / p1 - 1.5) < 0.02, F("цена стройки «{0}» ×1,5 при двоих: {1:0} → {2:0}", key, p1, p2));
        bool built = await b.Act("build", new Obj(StringComparer.Ordinal) { ["id"] = key });
        Ok(!built, "не комендант не строит: " + b.Note);
        return b;
    }
}
