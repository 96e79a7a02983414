using Microsoft.Data.Sqlite;

namespace Tarnok.MetaServer;

/// <summary>
/// The database file: its schema, reads and writes. Reads run in deferred transactions on
/// pooled connections, side by side (WAL gives each its own snapshot). Every write of the process
/// goes through one writer, one transaction at a time in arrival order, so no request of this
/// process waits in SQLite's busy back-off for another.
/// </summary>
sealed class Db : IDisposable
{
    // Another process (the scenario chain's direct edits) may hold the file for a moment.
    const int BusyMs = 10000;

    readonly string cs;
    readonly Writer writer;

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
        var c = Open(writer: true);
        try
        {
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
                  best_wave INTEGER NOT NULL DEFAULT 0,
                  off_t REAL NOT NULL DEFAULT 0);
                CREATE INDEX IF NOT EXISTS accounts_garrison ON accounts(garrison);
                CREATE INDEX IF NOT EXISTS accounts_joined ON accounts(joined);
                CREATE INDEX IF NOT EXISTS accounts_best ON accounts(best DESC, best_wave DESC, joined) WHERE best > 0;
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
            // Databases made before the offline clock get its column; their accounts start with
            // the whole saved-up time.
            cmd.CommandText = "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'off_t'";
            if ((long)cmd.ExecuteScalar()! == 0)
            {
                cmd.CommandText = "ALTER TABLE accounts ADD COLUMN off_t REAL NOT NULL DEFAULT 0";
                cmd.ExecuteNonQuery();
            }
        }
        catch
        {
            c.Dispose();
            throw;
        }
        // The writer keeps the connection that made the schema for as long as the server runs.
        writer = new Writer(c);
    }

    /// <summary>
    /// A pooled connection. Under WAL a read never waits for a writer (the driver retries the rare
    /// busy moment within its command time-out), so only the writer's is set up: it waits for an
    /// outside writer, and it syncs the log at every commit (synchronous=FULL), so that an
    /// acknowledged write is on disk and a power cut does not take it.
    /// </summary>
    SqliteConnection Open(bool writer = false)
    {
        var c = new SqliteConnection(cs);
        c.Open();
        if (!writer) return c;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=" + Secrets.Num(BusyMs) + "; PRAGMA synchronous=FULL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Runs f in a read transaction. A read that finds it must write (an account whose save has
    /// to be repaired) stops before its first write: the result is false, nothing was changed, and
    /// the caller does the whole request again through <see cref="Write"/>. A deferred transaction
    /// is never upgraded to a write: under WAL that fails whenever another write committed since
    /// its snapshot.
    /// </summary>
    public bool TryRead<T>(Func<Tx, T> f, out T result)
    {
        using var tx = Tx.Read(Open());
        try
        {
            result = f(tx);
            return true;
        }
        catch (Tx.NeedWrite)
        {
            result = default!;
            return false;
        }
    }

    /// <summary>Queues f for the writer; it runs after every write queued before it, and what it
    /// did stays only when it calls Commit. The task ends once its work is on disk.</summary>
    public Task<T> Write<T>(Func<Tx, T> f) => writer.Post(f);

    public void Dispose() => writer.Dispose();
}
