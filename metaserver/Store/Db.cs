using Microsoft.Data.Sqlite;

namespace Tarnok.MetaServer;

/// <summary>The database file: its schema, and one connection and transaction per request.</summary>
sealed class Db
{
    // Another process (the scenario chain's direct edits) may hold the file for a moment.
    const int BusyMs = 10000;

    readonly string cs;

    public Db(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyMs / 1000,
        }.ToString();
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts(
              id TEXT PRIMARY KEY,
              token TEXT NOT NULL UNIQUE,
              name TEXT NOT NULL,
              state TEXT,
              state_prev TEXT,
              restored TEXT NOT NULL DEFAULT '',
              garrison TEXT NOT NULL,
              home TEXT NOT NULL,
              joined INTEGER NOT NULL,
              g_rounds INTEGER NOT NULL DEFAULT 0,
              g_oo REAL NOT NULL DEFAULT 0,
              best REAL NOT NULL DEFAULT 0,
              best_wave INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS accounts_garrison ON accounts(garrison);
            CREATE TABLE IF NOT EXISTS garrisons(
              code TEXT PRIMARY KEY,
              owner TEXT NOT NULL,
              city TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS tickets(
              hash TEXT PRIMARY KEY,
              account TEXT NOT NULL,
              mode TEXT NOT NULL,
              chapter INTEGER NOT NULL,
              section TEXT NOT NULL,
              seed TEXT NOT NULL,
              m REAL NOT NULL,
              m_coop REAL NOT NULL,
              m_endless REAL NOT NULL,
              has_coop INTEGER NOT NULL,
              kit TEXT NOT NULL,
              room INTEGER NOT NULL,
              stage INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS reports(
              account TEXT NOT NULL,
              uid TEXT NOT NULL,
              PRIMARY KEY(account, uid));
            CREATE TABLE IF NOT EXISTS results(uid TEXT PRIMARY KEY);
            """;
        cmd.ExecuteNonQuery();
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=" + Secrets.Num(BusyMs) + "; PRAGMA synchronous=NORMAL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>A write transaction taken at once (BEGIN IMMEDIATE), so that two requests never
    /// deadlock upgrading a read lock.</summary>
    public Tx Begin() => new(Open());
}

/// <summary>One connection with its open transaction; disposed without Commit it rolls back.</summary>
sealed class Tx : IDisposable
{
    readonly SqliteConnection c;
    readonly SqliteTransaction t;

    public Tx(SqliteConnection c)
    {
        this.c = c;
        t = c.BeginTransaction(deferred: false);
    }

    public SqliteCommand Cmd(string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string, object?)[] ps)
    {
        using var cmd = Cmd(sql, ps);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string, object?)[] ps)
    {
        using var cmd = Cmd(sql, ps);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Commit() => t.Commit();

    public void Dispose()
    {
        t.Dispose();
        c.Dispose();
    }
}
