using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarnok.Bench;

/// <summary>
/// Fills the server's database with accounts written straight into its tables, copies of one
/// guest the server registered itself, so that tens of thousands of stored accounts take seconds
/// on every build. Each copy has its own id, token, name and garrison; every tenth has an endless
/// record, so the rating has rows to sort.
/// </summary>
sealed class Seed
{
    const string CodeChars = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    readonly string cs;
    readonly string state, city, templateCode;
    /// <summary>The bearer token of every account, by its place in join order (0 is the template).</summary>
    public readonly List<string> Tokens = new();

    public Seed(string db, string templateToken)
    {
        cs = new SqliteConnectionStringBuilder { DataSource = db, Pooling = false, DefaultTimeout = 30 }.ToString();
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT a.state, a.garrison, g.city FROM accounts a JOIN garrisons g ON g.code = a.garrison WHERE a.token = $t";
        cmd.Parameters.AddWithValue("$t", Hash(templateToken));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) throw new InvalidOperationException("нет шаблонного аккаунта");
        state = r.GetString(0);
        templateCode = r.GetString(1);
        city = r.GetString(2);
        Tokens.Add(templateToken);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=30000";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Adds copies until n accounts are stored (the template counts as the first).</summary>
    public void Fill(int n)
    {
        using var c = Open();
        using var t = c.BeginTransaction();
        using var acc = c.CreateCommand();
        acc.Transaction = t;
        acc.CommandText = "INSERT INTO accounts(id, token, name, state, state_prev, restored, garrison, home, joined, best, best_wave) " +
                          "VALUES($i, $t, $n, $s, NULL, '', $g, $g, $j, $b, $bw)";
        foreach (var k in new[] { "$i", "$t", "$n", "$s", "$g", "$j", "$b", "$bw" }) acc.Parameters.Add(new SqliteParameter(k, null));
        using var gar = c.CreateCommand();
        gar.Transaction = t;
        gar.CommandText = "INSERT INTO garrisons(code, owner, city) VALUES($c, $o, $city)";
        foreach (var k in new[] { "$c", "$o", "$city" }) gar.Parameters.Add(new SqliteParameter(k, null));
        for (int i = Tokens.Count; i < n; i++)
        {
            string code = Code(i);
            if (string.Equals(code, templateCode, StringComparison.Ordinal)) code = Code(i + 1_000_000_000);
            string id = (0x10000000_00000000UL + (ulong)i).ToString("x16", CultureInfo.InvariantCulture);
            string token = "bench-" + i.ToString("d8", CultureInfo.InvariantCulture) + "-" +
                           Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            bool rated = i % 10 == 0;
            acc.Parameters["$i"].Value = id;
            acc.Parameters["$t"].Value = Hash(token);
            acc.Parameters["$n"].Value = "Бот " + i.ToString(CultureInfo.InvariantCulture);
            acc.Parameters["$s"].Value = state;
            acc.Parameters["$g"].Value = code;
            acc.Parameters["$j"].Value = (long)i + 1;
            acc.Parameters["$b"].Value = rated ? (i % 97) * 1.1 : 0.0;
            acc.Parameters["$bw"].Value = rated ? i % 30 : 0;
            acc.ExecuteNonQuery();
            gar.Parameters["$c"].Value = code;
            gar.Parameters["$o"].Value = id;
            gar.Parameters["$city"].Value = city;
            gar.ExecuteNonQuery();
            Tokens.Add(token);
        }
        t.Commit();
    }

    /// <summary>Drops the accounts registered after the first n (and the garrisons they founded), so
    /// each registration run starts from the same count.</summary>
    public void Trim(int n)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN; DELETE FROM garrisons WHERE code IN (SELECT home FROM accounts WHERE joined > $n); " +
                          "DELETE FROM accounts WHERE joined > $n; COMMIT;";
        cmd.Parameters.AddWithValue("$n", (long)n);
        cmd.ExecuteNonQuery();
    }

    public long Count()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
        return (long)cmd.ExecuteScalar()!;
    }

    static string Code(int i)
    {
        var c = new char[6];
        for (int k = 5; k >= 0; k--, i /= CodeChars.Length) c[k] = CodeChars[i % CodeChars.Length];
        return new string(c);
    }

    // What the server keeps of a token: its SHA-256 in lower-case hex.
    static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
