using Microsoft.Data.Sqlite;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>The meta server's database opened beside the server, as an outside tool would: no pooling, one statement a call.</summary>
static class MetaDb
{
    public static object? Sql(string db, string sql, params (string, object)[] ps)
    {
        using var c = new SqliteConnection("Data Source=" + db + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (k, v) in ps) cmd.Parameters.AddWithValue(k, v);
        return cmd.ExecuteScalar();
    }

    /// <summary>Changes an account's saved state in place; the account must exist.</summary>
    public static void EditState(string db, string id, Action<OrderedDictionary<string, object?>> change)
    {
        var o = (OrderedDictionary<string, object?>)Json.Parse((string)Sql(db, "SELECT state FROM accounts WHERE id = $i", ("$i", id))!)!;
        change(o);
        Sql(db, "UPDATE accounts SET state = $s WHERE id = $i", ("$s", Json.Write(o)), ("$i", id));
    }
}
