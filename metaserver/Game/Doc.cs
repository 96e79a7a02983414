/*
 * Builds one player's state as a single JSON tree. Of parses the text of Progress.ToJson into a
 * fresh tree, so adding members leaves the live progress untouched, then sets the account's
 * values, the sections made by City, Garrison and Journal, and the prices and choice lists worked
 * out from the progress and the rules. Garrison is the only section that needs tx, for its member
 * list. Nothing is booked or marked as read on the way.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The player document: the progress JSON at the top level, followed by what the city
/// screen reads (openings, city, garrison, journal, prices and lists). Every price and permission
/// comes from the progress operations, so the screen shows exactly what the actions allow.</summary>
static class Doc
{
    public static Obj Of(Tx tx, World w, Acct a)
    {
        var b = w.B;
        var m = w.M;
        var p = a.P;
        // ToJson writes an object at the top level, so the cast holds and the result is not null.
        // The members below are set through the indexer, so a key that ToJson also uses would
        // silently replace the progress value; note the near pairs "open" and "opens", "serumPick"
        // and "serumType".
        var o = (Obj)Json.Parse(p.ToJson())!;
        o["id"] = a.Id;
        o["name"] = a.Name;
        o["restored"] = a.Restored;
        o["best"] = a.Best;
        o["bestWave"] = a.BestWave;
        o["mEndless"] = w.EndlessM(p, a.MEndless);

        var opens = new Obj(StringComparer.Ordinal);
        foreach (var k in m.Opens.Keys) opens[k] = p.IsOpen(m, k);
        // The tree's opening is a flag in the progress, set by ApplyPath, so it is added apart
        // from the loop over m.Opens, and only when true.
        if (p.TreeOpen) opens["дерево"] = true;
        o["opens"] = opens;

        o["city"] = City(w, a);
        // One pass over the members yields both results: the garrison section, and the team list
        // that goes to the top level below.
        var (garrison, team) = Garrison(tx, a);
        o["garrison"] = garrison;
        o["journal"] = Journal(w, a);

        o["slots"] = p.SlotCount(b);
        o["team"] = team;
        o["gave"] = a.Gave;
        o["giveMax"] = World.GiveMax;
        o["skillSlots"] = p.SkillSlots(b);
        o["treeFree"] = p.TreeFree(b);

        var tark = new Obj(StringComparer.Ordinal);
        foreach (var k in b.TarkMax.Keys) tark[k] = p.TarkPrice(b, k);
        o["tarkPrices"] = tark;

        var shop = new List<object?>();
        foreach (var s in m.Shop) shop.Add(new Obj(StringComparer.Ordinal) { ["id"] = s.Id, ["price"] = s.Price });
        o["shop"] = shop;

        o["mercPrice"] = p.MercPrice(m);
        o["mercs"] = Texts(b.Mercs.Keys);
        var ups = new Obj(StringComparer.Ordinal);
        // A bought upgrade stays listed even when MercUpFor turns it down, so owned ones do not
        // vanish from the list. A bought id that m.MercUps lacks is left out.
        foreach (var (id, price) in m.MercUps)
            if (p.MercUpFor(b, m, id) || p.MercUps.Contains(id, StringComparer.Ordinal)) ups[id] = price;
        o["mercUpsPrice"] = ups;

        o["serumTypes"] = Texts(m.SerumTypes);
        o["serumBrew"] = m.SerumBrew;
        o["serumType"] = p.SerumPick;
        o["ammoTypes"] = Texts(BotShop.AmmoOrder);
        var guns = new List<object?>();
        foreach (var wd in b.Weapons) guns.Add(wd.Id);
        o["guns"] = guns;
        return o;
    }

    static Obj City(World w, Acct a)
    {
        var m = w.M;
        var p = a.P;
        var prices = new Obj(StringComparer.Ordinal);
        var levels = new Obj(StringComparer.Ordinal);
        foreach (var id in m.Buildings)
        {
            prices[id] = p.BuildPrice(m, id, a.G.N);
            levels[id] = p.Level(id);
        }
        var lab = new List<object?>();
        foreach (var e in p.LabList(m))
        {
            string why = "";
            bool ok = false;
            // The first matching reason wins, and ok is true only when none matches. The missing
            // record is tested before e.Ok so that its number is shown rather than the general
            // "пока закрыто"; with Need 4 not found the text ends in №4, while Need 0 asks for no
            // record. Samples equal to the price are enough.
            if (e.Done) why = "готово";
            else if (e.Need > 0 && !p.Found.Contains(e.Need)) why = "нужна запись №" + Secrets.Num(e.Need);
            else if (!e.Ok) why = "пока закрыто";
            else if (p.Research.Length > 0) why = "идёт другое";
            else if (p.Samples < e.Price) why = "мало образцов";
            else ok = true;
            lab.Add(new Obj(StringComparer.Ordinal)
            {
                ["id"] = e.Id, ["rounds"] = e.Rounds, ["done"] = e.Done, ["ok"] = ok, ["price"] = e.Price, ["why"] = why,
            });
        }
        var serums = new Obj(StringComparer.Ordinal);
        foreach (var (t, n) in p.Serums) serums[t] = n;
        // The "research" member is null when nothing is in progress, so a reader must test it
        // before taking "left", the count that AfterRound lowers by one per solo round booked with
        // the city economy.
        return new Obj(StringComparer.Ordinal)
        {
            ["oo"] = p.Oo,
            ["samples"] = p.Samples,
            ["prices"] = prices,
            ["levels"] = levels,
            ["research"] = p.Research.Length > 0
                ? new Obj(StringComparer.Ordinal) { ["id"] = p.Research, ["left"] = p.ResearchLeft }
                : null,
            ["lab"] = lab,
            ["serums"] = serums,
        };
    }

    static (Obj Garrison, List<object?> Team) Garrison(Tx tx, Acct a)
    {
        var members = new List<object?>();
        var team = new List<object?>();
        foreach (var (id, name, rounds, ooIn) in Garrisons.Members(tx, a.Garrison))
        {
            bool owner = string.Equals(id, a.G.Owner, StringComparison.Ordinal);
            members.Add(new Obj(StringComparer.Ordinal) { ["name"] = name, ["owner"] = owner, ["rounds"] = rounds, ["ooIn"] = ooIn });
            // The player is counted in members but left out of team: alone in a garrison, "n" is 1
            // and team is empty.
            if (!string.Equals(id, a.Id, StringComparison.Ordinal))
                team.Add(new Obj(StringComparer.Ordinal) { ["id"] = id, ["name"] = name });
        }
        var g = new Obj(StringComparer.Ordinal)
        {
            ["code"] = a.Garrison,
            ["n"] = members.Count,
            ["owner"] = string.Equals(a.G.Owner, a.Id, StringComparison.Ordinal),
            ["members"] = members,
        };
        return (g, team);
    }

    /// <summary>
    /// Entries follow the order in which records were found. A found number that w.Records does not
    /// know is skipped, so the list can be shorter than "found". Building the list does not add to
    /// Seen, so "fresh" stays true until other code does.
    /// </summary>
    static List<object?> Journal(World w, Acct a)
    {
        var l = new List<object?>();
        foreach (int n in a.P.Found)
        {
            if (!w.Records.TryGetValue(n, out var r)) continue;
            l.Add(new Obj(StringComparer.Ordinal)
            {
                ["n"] = n, ["title"] = r.Title, ["text"] = r.Text, ["fresh"] = !a.Seen.Contains(n),
            });
        }
        return l;
    }

    /// <summary>
    /// Copies into a List&lt;object?&gt;, the list type the JSON accessors cast to; a
    /// List&lt;string&gt; would not pass such a cast, as generic lists are not covariant.
    /// </summary>
    static List<object?> Texts(IEnumerable<string> xs)
    {
        var l = new List<object?>();
        foreach (var x in xs) l.Add(x);
        return l;
    }
}
