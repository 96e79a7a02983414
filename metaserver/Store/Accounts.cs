using Microsoft.Data.Sqlite;
using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>Reading and saving accounts. The row is read on every request: the database may be
/// edited from outside between two requests, so nothing of an account is kept in memory.</summary>
static class Accounts
{
    public const string RolledBack = "откат", Reset = "сброс";

    const string Cols = "id, name, state, state_prev, restored, garrison, home, joined, g_rounds, g_oo, best, best_wave, off_t";

    public static Acct? ByToken(Tx tx, World w, string token)
    {
        var id = tx.Scalar("SELECT id FROM accounts WHERE token = $t", ("$t", Secrets.Hash(token))) as string;
        return id is null ? null : Load(tx, w, id);
    }

    /// <summary>A new guest with a fresh progress and a garrison of its own.</summary>
    public static Acct Create(Tx tx, World w, string name, string token)
    {
        // Its offline time starts now: a new account has played nothing without a connection.
        var a = new Acct { Id = Secrets.Id(), Name = name, P = w.Fresh(), OffT = Offline.Now() };
        while (tx.Scalar("SELECT 1 FROM accounts WHERE id = $i", ("$i", a.Id)) is not null) a.Id = Secrets.Id();
        string code = Garrisons.Found(tx, a.Id);
        a.Garrison = a.Home = code;
        a.Joined = NextJoin(tx);
        tx.Exec("INSERT INTO accounts(id, token, name, state, state_prev, garrison, home, joined, off_t) " +
                "VALUES($i, $t, $n, $s, NULL, $g, $g, $j, $o)",
            ("$i", a.Id), ("$t", Secrets.Hash(token)), ("$n", name), ("$s", State(a)), ("$g", code), ("$j", a.Joined),
            ("$o", a.OffT));
        a.G = Garrisons.Load(tx, code, a.Id);
        Overlay(w, a);
        return a;
    }

    /// <summary>
    /// Reads an account. An unreadable current save is replaced by the previous one and marked
    /// "откат"; both unreadable start the account afresh, marked "сброс". The replacement is
    /// written back at once (the damaged text is dropped, the previous save stays as it was), so
    /// the next save moves a readable state into "state_prev" rather than the damage.
    /// </summary>
    public static Acct? Load(Tx tx, World w, string id)
    {
        using var cmd = tx.Cmd("SELECT " + Cols + " FROM accounts WHERE id = $i", ("$i", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var a = new Acct
        {
            Id = r.GetString(0),
            Name = r.GetString(1),
            Restored = r.GetString(4),
            Garrison = r.GetString(5),
            Home = r.GetString(6),
            Joined = r.GetInt64(7),
            GRounds = r.GetInt32(8),
            GOo = r.GetDouble(9),
            Best = r.GetDouble(10),
            BestWave = r.GetInt32(11),
            OffT = r.GetDouble(12),
        };
        string? state = Text(r, 2), prev = Text(r, 3);
        r.Close();

        if (!Read(state, a))
        {
            if (Read(prev, a))
            {
                a.Restored = RolledBack;
                state = prev;
            }
            else
            {
                a.P = w.Fresh();
                a.MEndless = 0;
                a.Seen.Clear();
                a.Gave = false;
                a.Restored = Reset;
                state = State(a);
            }
            tx.Exec("UPDATE accounts SET state = $s, restored = $r WHERE id = $i",
                ("$s", state), ("$r", a.Restored), ("$i", a.Id));
        }
        a.G = Garrisons.Load(tx, a.Garrison, a.Id);
        Overlay(w, a);
        return a;
    }

    /// <summary>Saves the account: the current save becomes the previous one. The garrison's
    /// city takes the account's defence points and buildings.</summary>
    public static void Save(Tx tx, World w, Acct a)
    {
        a.G.Oo = a.P.Oo;
        a.G.Levels = new OrderedDictionary<string, int>(a.P.Levels, StringComparer.Ordinal);
        Garrisons.SaveCity(tx, a.G);
        tx.Exec("UPDATE accounts SET state_prev = state, state = $s, restored = $r, g_rounds = $gr, g_oo = $go, " +
                "best = $b, best_wave = $bw, off_t = $o WHERE id = $i",
            ("$s", State(a)), ("$r", a.Restored), ("$gr", a.GRounds), ("$go", a.GOo),
            ("$b", a.Best), ("$bw", a.BestWave), ("$o", a.OffT), ("$i", a.Id));
    }

    /// <summary>The next place in join order.</summary>
    public static long NextJoin(Tx tx) =>
        (tx.Scalar("SELECT MAX(joined) FROM accounts") is long n ? n : 0) + 1;

    /// <summary>The city lives in the garrison: the progress takes its defence points and
    /// buildings, and the forge tier follows the shared forge.</summary>
    static void Overlay(World w, Acct a)
    {
        a.P.Oo = a.G.Oo;
        a.P.Levels = new OrderedDictionary<string, int>(a.G.Levels, StringComparer.Ordinal);
        a.P.SyncForge(w.B, w.M);
    }

    static string? Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetValue(i) as string;

    /// <summary>The saved state: the progress JSON with the server's own members after it.</summary>
    static string State(Acct a)
    {
        var o = (OrderedDictionary<string, object?>)Json.Parse(a.P.ToJson())!;
        o["mEndless"] = a.MEndless;
        var seen = new List<object?>(a.Seen.Count);
        foreach (int n in a.Seen) seen.Add(n);
        o["seen"] = seen;
        o["gave"] = a.Gave;
        return Json.Write(o);
    }

    /// <summary>Whether the text is a whole save; on success the account holds it.</summary>
    static bool Read(string? text, Acct a)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            var p = Progress.FromJson(text);
            var o = (OrderedDictionary<string, object?>)Json.Parse(text)!;
            double me = Json.D(o, "mEndless");
            if (!double.IsFinite(me)) return false;
            var seen = new List<int>();
            foreach (var e in Progress.OptA(o, "seen"))
                seen.Add(Convert.ToInt32(Math.Round((double)e!, MidpointRounding.ToEven)));
            a.P = p;
            a.MEndless = me;
            a.Seen = seen;
            a.Gave = Json.B(o, "gave");
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or KeyNotFoundException
                                      or OverflowException or ArgumentException or NullReferenceException)
        {
            return false;
        }
    }
}
