using Microsoft.Data.Sqlite;

namespace Tarnok.MetaServer;

/// <summary>
/// What one request does to the database, all or nothing. A read is a deferred transaction of its
/// own on a pooled connection. A write is a savepoint inside the writer's transaction: Commit
/// keeps it, ending without Commit (or with an error) undoes it alone. Commit comes last.
/// </summary>
sealed class Tx : IDisposable
{
    /// <summary>A read transaction was asked to write.</summary>
    public sealed class NeedWrite : Exception;

    const string Mark = "request";

    readonly SqliteConnection c;
    readonly SqliteTransaction t;
    readonly bool write;
    bool kept;

    Tx(SqliteConnection c, SqliteTransaction t, bool write)
    {
        this.c = c;
        this.t = t;
        this.write = write;
    }

    /// <summary>A read of its own on c, which it closes.</summary>
    public static Tx Read(SqliteConnection c) => new(c, c.BeginTransaction(deferred: true), false);

    /// <summary>One request's part of the writer's transaction t.</summary>
    public static Tx Part(SqliteConnection c, SqliteTransaction t)
    {
        t.Save(Mark);
        return new Tx(c, t, true);
    }

    public SqliteCommand Cmd(string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    /// <summary>A statement that changes the database; in a read transaction it throws
    /// <see cref="NeedWrite"/> before running.</summary>
    public int Exec(string sql, params (string, object?)[] ps)
    {
        if (!write) throw new NeedWrite();
        using var cmd = Cmd(sql, ps);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string, object?)[] ps)
    {
        using var cmd = Cmd(sql, ps);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Commit()
    {
        if (!write)
        {
            t.Commit();
            return;
        }
        t.Release(Mark);
        kept = true;
    }

    public void Dispose()
    {
        if (!write)
        {
            t.Dispose();
            c.Dispose();
            return;
        }
        if (kept) return;
        t.Rollback(Mark);
        t.Release(Mark);
    }
}
