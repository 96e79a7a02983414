namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>"/rating": the best endless results of players, and of garrisons as the sum of their members'.</summary>
static class Rating
{
    const int Top = 100;

    public static Reply Of(Tx tx)
    {
        var players = new List<object?>();
        using (var cmd = tx.Cmd("SELECT name, best, best_wave FROM accounts WHERE best > 0 " +
                                "ORDER BY best DESC, best_wave DESC, joined LIMIT $n", ("$n", Top)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                players.Add(new Obj(StringComparer.Ordinal) { ["name"] = r.GetString(0), ["value"] = r.GetDouble(1), ["wave"] = r.GetInt32(2) });
        var garrisons = new List<object?>();
        // Only a garrison with a member on the players' ladder can sum above 0; the sums take each
        // garrison's members in the order a scan of the whole table would.
        using (var cmd = tx.Cmd("SELECT garrison, SUM(best) AS v FROM accounts " +
                                "WHERE garrison IN (SELECT garrison FROM accounts WHERE best > 0) GROUP BY garrison HAVING v > 0 " +
                                "ORDER BY v DESC, garrison LIMIT $n", ("$n", Top)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                garrisons.Add(new Obj(StringComparer.Ordinal) { ["code"] = r.GetString(0), ["value"] = r.GetDouble(1) });
        return Reply.Ok(new Obj(StringComparer.Ordinal) { ["players"] = players, ["garrisons"] = garrisons });
    }
}
