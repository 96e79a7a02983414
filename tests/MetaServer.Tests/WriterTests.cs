using Microsoft.Data.Sqlite;
using Tarnok.MetaServer;

namespace Tarnok.Tests;

/// <summary>The one writer: requests that wait together share a commit, yet each keeps or loses
/// its own work, and none hears back before its work is on disk.</summary>
public class WriterTests
{
    static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task EachWriteKeepsOrLosesItsOwnWorkAndTheLogIsSyncedAtEveryCommit()
    {
        using var dir = new TempDir();
        string path = dir.File("w.db");
        var outcomes = new List<(int I, Task<int> Done)>();
        using (var db = new Db(path))
        {
            Assert.Equal(2L, await db.Write(tx => tx.Scalar("PRAGMA synchronous")));
            Assert.Equal("wal", await db.Write(tx => tx.Scalar("PRAGMA journal_mode")));
            // Posted at once, so they wait for the writer together: every third fails after its
            // insert, every third ends without Commit, the rest commit.
            for (int i = 0; i < 300; i++)
            {
                int n = i;
                outcomes.Add((n, Task.Run(() => db.Write(tx =>
                {
                    tx.Exec("INSERT INTO results(uid) VALUES($u)", ("$u", "u" + D.Inv(n)));
                    if (n % 3 == 0) throw new InvalidOperationException("сбой " + D.Inv(n));
                    if (n % 3 == 2) tx.Commit();
                    return n;
                }))));
            }
            await Task.WhenAll(outcomes.Select(o => o.Done.ContinueWith(_ => { }, TaskScheduler.Default))).WaitAsync(Guard);
        }
        SqliteConnection.ClearAllPools();

        var kept = new HashSet<string>(StringComparer.Ordinal);
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT uid FROM results";
            using var r = cmd.ExecuteReader();
            while (r.Read()) kept.Add(r.GetString(0));
        }
        foreach (var (i, done) in outcomes)
        {
            if (i % 3 == 0) Assert.Contains("сбой " + D.Inv(i), (await Assert.ThrowsAsync<InvalidOperationException>(() => done)).Message, StringComparison.Ordinal);
            else Assert.Equal(i, await done);
            Assert.Equal(i % 3 == 2, kept.Contains("u" + D.Inv(i)));
        }
    }
}
