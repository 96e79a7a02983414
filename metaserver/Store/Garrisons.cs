using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>Garrisons: a code, a commander and one city (defence points and building levels)
/// shared by every account whose "garrison" names the code.</summary>
static class Garrisons
{
    /// <summary>A new garrison with an empty city and the given commander; returns its code.</summary>
    public static string Found(Tx tx, string owner)
    {
        string code = Secrets.Code();
        while (tx.Scalar("SELECT 1 FROM garrisons WHERE code = $c", ("$c", code)) is not null) code = Secrets.Code();
        tx.Exec("INSERT INTO garrisons(code, owner, city) VALUES($c, $o, $city)",
            ("$c", code), ("$o", owner), ("$city", CityJson(0, new OrderedDictionary<string, int>(StringComparer.Ordinal))));
        return code;
    }

    public static bool Exists(Tx tx, string code) =>
        tx.Scalar("SELECT 1 FROM garrisons WHERE code = $c", ("$c", code)) is not null;

    /// <summary>Reads a garrison. A missing row (or an unreadable city) is recreated empty with the
    /// asking account as commander, so an account always has a city to play in.</summary>
    public static Garr Load(Tx tx, string code, string asker)
    {
        var g = new Garr { Code = code };
        string? city = null;
        using (var cmd = tx.Cmd("SELECT owner, city FROM garrisons WHERE code = $c", ("$c", code)))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
            {
                g.Owner = r.GetString(0);
                city = r.GetString(1);
            }
        }
        if (city is null)
        {
            g.Owner = asker;
            tx.Exec("INSERT INTO garrisons(code, owner, city) VALUES($c, $o, $city)",
                ("$c", code), ("$o", asker), ("$city", CityJson(0, g.Levels)));
        }
        else ReadCity(city, g);
        g.N = Count(tx, code);
        return g;
    }

    public static int Count(Tx tx, string code) =>
        Convert.ToInt32(tx.Scalar("SELECT COUNT(*) FROM accounts WHERE garrison = $c", ("$c", code)),
            System.Globalization.CultureInfo.InvariantCulture);

    public static void SaveCity(Tx tx, Garr g) =>
        tx.Exec("UPDATE garrisons SET city = $city WHERE code = $c", ("$city", CityJson(g.Oo, g.Levels)), ("$c", g.Code));

    public static void SetOwner(Tx tx, string code, string owner) =>
        tx.Exec("UPDATE garrisons SET owner = $o WHERE code = $c", ("$o", owner), ("$c", code));

    /// <summary>The members in join order: id, name, rounds and defence points brought in.</summary>
    public static List<(string Id, string Name, int Rounds, double OoIn)> Members(Tx tx, string code)
    {
        var l = new List<(string, string, int, double)>();
        using var cmd = tx.Cmd("SELECT id, name, g_rounds, g_oo FROM accounts WHERE garrison = $c ORDER BY joined, id",
            ("$c", code));
        using var r = cmd.ExecuteReader();
        while (r.Read()) l.Add((r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetDouble(3)));
        return l;
    }

    /// <summary>Moves an account out of its garrison into another one. A commander who leaves hands
    /// the command to the member who joined first; a garrison left empty keeps its city for its
    /// founder's return.</summary>
    public static void Move(Tx tx, Acct a, string to)
    {
        string from = a.Garrison;
        long joined = Accounts.NextJoin(tx);
        tx.Exec("UPDATE accounts SET garrison = $g, joined = $j, g_rounds = 0, g_oo = 0 WHERE id = $i",
            ("$g", to), ("$j", joined), ("$i", a.Id));
        var old = Load(tx, from, a.Id);
        if (string.Equals(old.Owner, a.Id, StringComparison.Ordinal))
        {
            var left = Members(tx, from);
            SetOwner(tx, from, left.Count > 0 ? left[0].Id : "");
        }
        var target = Load(tx, to, a.Id);
        if (target.Owner.Length == 0 || target.N == 1) SetOwner(tx, to, a.Id);
        a.Garrison = to;
        a.Joined = joined;
        a.GRounds = 0;
        a.GOo = 0;
    }

    static string CityJson(double oo, OrderedDictionary<string, int> levels)
    {
        var lv = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in levels) lv[k] = v;
        return Json.Write(new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["oo"] = oo, ["levels"] = lv });
    }

    static void ReadCity(string text, Garr g)
    {
        try
        {
            var o = (OrderedDictionary<string, object?>)Json.Parse(text)!;
            double oo = Json.D(o, "oo");
            var levels = new OrderedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var (k, v) in Progress.OptO(o, "levels"))
                levels[k] = Convert.ToInt32(Math.Round((double)v!, MidpointRounding.ToEven));
            if (!double.IsFinite(oo)) return;
            g.Oo = oo;
            g.Levels = levels;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException
                                      or NullReferenceException or ArgumentException)
        {
            // An unreadable city reads as an empty one; the next save replaces it.
        }
    }
}
