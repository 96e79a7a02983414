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
        Text(ref y, w, merc.Length == 0 ? "Наёмника нет" : F("Наёмник: {0}, уровень {1}", merc, Doc.Int(me, "mercLvl")), 26);
        foreach (var e in Doc.List(me, "mercs"))
        {
            string t = Doc.AsText(e);
            bool mine = t == merc;
            if (Row(ref y, w, t, mine ? "Выбран" : "Нанять", !mine)) Act("mercPick", One("id", t));
        }
        if (merc.Length == 0) return y;
        double price = Doc.Num(me, "mercPrice");
        if (Row(ref y, w, "Уровень наёмника", price >= 0 ? F("+1 · {0:0}", price) : "потолок казармы", price >= 0))
            Act("mercUp", null);
        var ups = Doc.List(me, "mercUps");
        foreach (var (id, p) in Doc.Obj(me, "mercUpsPrice"))
        {
            bool has = Doc.Holds(ups, id);
            if (Row(ref y, w, id, has ? "есть" : F("Купить · {0}", Doc.AsNum(p)), !has)) Act("mercUpgrade", One("id", id));
        }
        return y;
    }

    public float Lab(float w)
    {
        float y = 0;
        var me = Me;
        var city = City;
        double samples = Doc.Num(city, "samples");
        string now = Doc.Get(city, "research") is Obj r
            ? F("{0}, осталось раундов {1}", Doc.Text(r, "id"), Doc.Int(r, "left"))
            : "ничего";
        Text(ref y, w, F("Образцы {0:0}. Сейчас: ", samples) + now, 26);

        finished.Clear();
        foreach (var e in Doc.List(city, "lab"))
        {
            string id = Doc.Text(e, "id");
            bool done = Doc.Flag(e, "done"), ok = Doc.Flag(e, "ok");
            if (done) finished.Add(id);
            string button = done ? "готово" : ok ? F("Начать · {0:0}", Doc.Num(e, "price")) : Doc.Text(e, "why");
            if (Row(ref y, w, F("{0} · {1} р.", id, Doc.Int(e, "rounds")), button, ok && !done)) Act("labStart", One("id", id));
        }

        serums.Clear();
        Done(serums, Doc.List(me, "serumTypes"));
        int brew = Doc.Int(me, "serumBrew");
        var stock = Doc.Obj(city, "serums");
        foreach (var t in serums)
            if (Row(ref y, w, F("Сыворотка «{0}»: запас {1}", t, Doc.Int(stock, t)), F("Сварить · {0}", brew), brew <= samples))
                Act("brew", One("type", t));
        if (serums.Count > 1)
        {
            string cur = Doc.Text(me, "serumType");
            if (Row(ref y, w, "В бой: «" + cur + "»", "Сменить", true)) Act("serum", One("type", After(serums, cur)));
        }

        ammo.Clear();
        ammo.Add("");
        Done(ammo, Doc.List(me, "ammoTypes"));
        if (ammo.Count <= 1) return y;
        var chosen = Doc.Obj(me, "ammo");
        foreach (var e in Doc.List(me, "guns"))
        {
            string g = Doc.AsText(e), cur = Doc.Text(chosen, g);
            if (Row(ref y, w, g + ": " + (cur.Length == 0 ? "обычные" : cur), "Сменить", true))
                Act("ammo", new Obj(StringComparer.Ordinal) { ["gun"] = g, ["type"] = After(ammo, cur) });
        }
        return y;
    }

    /// <summary>Adds the entries of <paramref name="types"/> whose research is finished, in their order.</summary>
    void Done(List<string> into, List<object?> types)
    {
        foreach (var e in types)
            if (e is string t && finished.Contains(t)) into.Add(t);
    }

    /// <summary>The entry after <paramref name="cur"/>, cyclically; the first when it is not in the list.</summary>
    static string After(List<string> list, string cur) => list[(list.IndexOf(cur) + 1) % list.Count];
}
