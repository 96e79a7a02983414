/*
 * Lays out the barracks and laboratory tabs from top to bottom, from the data in Me and City, and
 * turns a row's true result into an Act call with a command name and its arguments. Both public
 * methods start y at zero, let each Text and Row call move it by reference, and return where it
 * ended. Lab also depends on order: its research rows fill the finished list, which Done then uses
 * to filter serums and ammunition.
 */
namespace Tarnok.View;

using Obj = OrderedDictionary<string, object?>;

// The barracks and the laboratory tabs.
public sealed partial class CityView
{
    // Reused by the laboratory each pass.
    readonly List<string> finished = [], serums = [], ammo = [];

    public float Barracks(float w)
    {
        float y = 0;
        var me = Me;
        string merc = Doc.Text(me, "merc");
        // Remember and the formatting in its arguments run only when Known returns null, so a kept
        // text costs no new string. The other labels here follow the same pattern.
        Text(ref y, w, merc.Length == 0 ? "Наёмника нет"
            : Known(null, Kept.MercHead) ?? Remember(null, Kept.MercHead, 0, F("Наёмник: {0}, уровень {1}", merc, Doc.Int(me, "mercLvl"))), 26);
        foreach (var e in Doc.List(me, "mercs"))
        {
            string t = Doc.AsText(e);
            bool mine = t == merc;
            if (Row(ref y, w, t, mine ? "Выбран" : "Нанять", !mine)) Act("mercPick", One("id", t));
        }
        // With no mercenary chosen, the level and upgrade rows are left out.
        if (merc.Length == 0) return y;
        double price = Doc.Num(me, "mercPrice");
        // A negative price marks the level cap and disables the row; a price of 0 still shows as
        // "+1 · 0" and can be clicked.
        string level = price < 0 ? "потолок казармы" : Known(null, Kept.MercPrice) ?? Remember(null, Kept.MercPrice, 0, F("+1 · {0:0}", price));
        if (Row(ref y, w, "Уровень наёмника", level, price >= 0))
            Act("mercUp", null);
        var ups = Doc.List(me, "mercUps");
        foreach (var (id, p) in Doc.Obj(me, "mercUpsPrice"))
        {
            bool has = Doc.Holds(ups, id);
            // An upgrade already held shows no price, and its row is disabled.
            string button = has ? "есть" : Known(id, Kept.MercUp) ?? Remember(id, Kept.MercUp, 0, F("Купить · {0}", Doc.AsNum(p)));
            if (Row(ref y, w, id, button, !has)) Act("mercUpgrade", One("id", id));
        }
        return y;
    }

    public float Lab(float w)
    {
        float y = 0;
        var me = Me;
        var city = City;
        double samples = Doc.Num(city, "samples");
        Text(ref y, w, Known(null, Kept.LabHead) ?? Remember(null, Kept.LabHead, 0, LabHead(city, samples)), 26);

        // Cleared on each pass, or ids from earlier passes would pile up.
        finished.Clear();
        foreach (var e in Doc.List(city, "lab"))
        {
            string id = Doc.Text(e, "id");
            bool done = Doc.Flag(e, "done"), ok = Doc.Flag(e, "ok");
            if (done) finished.Add(id);
            // The done flag wins over ok; an entry with neither shows its "why" text as the button
            // and cannot be started.
            string button = done ? "готово"
                : ok ? Known(e, Kept.LabButton) ?? Remember(e, Kept.LabButton, 0, F("Начать · {0:0}", Doc.Num(e, "price")))
                : Doc.Text(e, "why");
            string label = Known(e, Kept.LabRow) ?? Remember(e, Kept.LabRow, 0, F("{0} · {1} р.", id, Doc.Int(e, "rounds")));
            if (Row(ref y, w, label, button, ok && !done)) Act("labStart", One("id", id));
        }

        serums.Clear();
        Done(serums, Doc.List(me, "serumTypes"));
        int brew = Doc.Int(me, "serumBrew");
        var stock = Doc.Obj(city, "serums");
        string brewing = Known(null, Kept.Brew) ?? Remember(null, Kept.Brew, 0, F("Сварить · {0}", brew));
        foreach (var t in serums)
        {
            string label = Known(t, Kept.Serum) ?? Remember(t, Kept.Serum, 0, F("Сыворотка «{0}»: запас {1}", t, Doc.Int(stock, t)));
            // The cost may use up the stock exactly: with a brew cost of 5, 5 samples are enough
            // and 4 are not.
            if (Row(ref y, w, label, brewing, brew <= samples)) Act("brew", One("type", t));
        }
        // Switching needs at least two finished serums.
        if (serums.Count > 1)
        {
            string cur = Doc.Text(me, "serumType");
            string label = Known(null, Kept.SerumNow) ?? Remember(null, Kept.SerumNow, 0, "В бой: «" + cur + "»");
            // With two serums and the second one current, After computes (1 + 1) % 2 = 0 and goes
            // back to the first.
            if (Row(ref y, w, label, "Сменить", true)) Act("serum", One("type", After(serums, cur)));
        }

        ammo.Clear();
        // This entry goes in before the researched types, so a count of one means there is nothing
        // to switch to and the gun rows are skipped.
        ammo.Add("");
        Done(ammo, Doc.List(me, "ammoTypes"));
        if (ammo.Count <= 1) return y;
        var chosen = Doc.Obj(me, "ammo");
        foreach (var e in Doc.List(me, "guns"))
        {
            string g = Doc.AsText(e), cur = Doc.Text(chosen, g);
            string label = Known(g, Kept.AmmoRow) ?? Remember(g, Kept.AmmoRow, 0, g + ": " + (cur.Length == 0 ? "обычные" : cur));
            if (Row(ref y, w, label, "Сменить", true))
                Act("ammo", new Obj(StringComparer.Ordinal) { ["gun"] = g, ["type"] = After(ammo, cur) });
        }
        return y;
    }

    static string LabHead(Obj city, double samples)
    {
        // A "research" value that is missing or not an object reads as no research under way.
        string now = Doc.Get(city, "research") is Obj r
            ? F("{0}, осталось раундов {1}", Doc.Text(r, "id"), Doc.Int(r, "left"))
            : "ничего";
        return F("Образцы {0:0}. Сейчас: ", samples) + now;
    }

    /// <summary>Adds the entries of <paramref name="types"/> whose research is finished, in their order.</summary>
    void Done(List<string> into, List<object?> types)
    {
        // Entries that are not strings are skipped, and the order of types is kept, which fixes
        // the order After cycles through.
        foreach (var e in types)
            if (e is string t && finished.Contains(t)) into.Add(t);
    }

    /// <summary>The entry after <paramref name="cur"/>, cyclically; the first when it is not in the list.</summary>
    static string After(List<string> list, string cur) => list[(list.IndexOf(cur) + 1) % list.Count];
}
