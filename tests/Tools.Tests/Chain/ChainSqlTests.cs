/*
 * Tests how Chain.Sql edits an account row by starting "node" with a script, the database path and
 * the account id. NodeProbe tries the runtime, and the two attributes turn its answer into a skip
 * reason, so the tests on the real runtime are skipped where it is missing. The other tests change
 * PATH, to a folder with a shell script named node or to an empty one, and look at the arguments,
 * the raised errors and the time limit. PATH belongs to the whole process, so WithPath puts it
 * back after each use.
 */
using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>Runs only where "node" on the PATH has its built-in SQLite module (node 22 and later);
/// CI puts such a node first on the PATH.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        // A null Skip lets xunit run the test; a string is shown as the reason for skipping. The
        // pattern matches only a non-null reason, so a working runtime leaves Skip untouched.
        if (NodeProbe.Missing is { } why) Skip = why;
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class NodeTheoryAttribute : TheoryAttribute
{
    public NodeTheoryAttribute()
    {
        if (NodeProbe.Missing is { } why) Skip = why;
    }
}

/// <summary>
/// The answer sits in a static field, so the child process is started once however many attributes
/// are constructed.
/// </summary>
static class NodeProbe
{
    /// <summary>Why the tests that need the runtime cannot run here; null when they can.</summary>
    public static readonly string? Missing = Probe();

    static string? Probe()
    {
        try
        {
            // Loading the module is the whole script: a node without it ends with a non-zero code
            // and its complaint on stderr.
            using var p = Process.Start(new ProcessStartInfo("node", ["--no-warnings", "-e", "require('node:sqlite')"])
            {
                RedirectStandardError = true,
            })!;
            // Stderr is drained before the exit is awaited, since a child blocked on a full pipe
            // would not exit.
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) p.Kill(true);
            // HasExited is tested first because ExitCode throws on a process that is still
            // running, which can be so just after the kill.
            return p.HasExited && p.ExitCode == 0 ? null : "node без модуля node:sqlite (нужен node 22): " + err.Trim();
        }
        catch (Win32Exception e)
        {
            // Process.Start raises Win32Exception when there is no such program, which here means
            // a skip and not a failed test run.
            return "node не найден: " + e.Message;
        }
    }
}

/// <summary>The chain's database edits: the real runtime on a real SQLite file, and a fake
/// "node" first on the PATH for what a real one would not show.</summary>
[Collection(RoomCollection.Name)]
public sealed class ChainSqlTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    readonly TempDir dir = new();
    string Db => dir.File("meta.db");

    /// <summary>
    /// xunit builds a new instance for each test, so edits made by one test are not seen by the
    /// next.
    /// </summary>
    public ChainSqlTests()
    {
        using var c = Open();
        Exec(c, "CREATE TABLE accounts(id TEXT PRIMARY KEY, state TEXT, state_prev TEXT)");
        // Each cell is made from its row's id, as "acc-2 state", so a value in the wrong row or
        // column shows in the comparison.
        foreach (var id in (string[])["acc-1", "acc-2", "acc-3"])
            Exec(c, "INSERT INTO accounts VALUES($i, $i || ' state', $i || ' prev')", id);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        dir.Dispose();
    }

    SqliteConnection Open()
    {
        // Without pooling, disposing the connection closes the file, so the test holds no handle
        // on it while the child process edits it.
        var c = new SqliteConnection("Data Source=" + Db + ";Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Runs one statement; $i is bound only when an id is given, so the CREATE TABLE call passes
    /// none.
    /// </summary>
    static void Exec(SqliteConnection c, string sql, string? id = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (id is not null) cmd.Parameters.AddWithValue("$i", id);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Ordering by id fixes the positions the tests index: 0 is acc-1 and 2 is acc-3.
    /// </summary>
    List<(string, string, string)> Rows()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, state, state_prev FROM accounts ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return rows;
    }

    [NodeFact]
    public async Task AnEditChangesTheColumnsOfExactlyTheRowOfTheId()
    {
        // BrokenState replaces state and leaves state_prev, while BrokenBoth below replaces both
        // columns. The neighbouring rows are compared too, to catch an edit that reaches past its
        // id.
        await Chain.Sql(Db, Chain.Edit.BrokenState, "acc-2").WaitAsync(Limit);
        Assert.Equal([("acc-1", "acc-1 state", "acc-1 prev"), ("acc-2", "{ битое сохранение", "acc-2 prev"),
            ("acc-3", "acc-3 state", "acc-3 prev")], Rows());
        await Chain.Sql(Db, Chain.Edit.BrokenBoth, "acc-3").WaitAsync(Limit);
        Assert.Equal(("acc-3", "битое", "мусор"), Rows()[2]);
    }

    /// <summary>
    /// Pasted into SQL or script text, the quoted ids could match other rows, break out of a string
    /// or drop the table. Taken as plain values they match no row, so the count in the error is 0
    /// and the rows stay as they were.
    /// </summary>
    [NodeTheory]
    [InlineData("nobody")]
    [InlineData("acc-1' OR '1'='1")]
    [InlineData("\" || 1 || \"")]
    [InlineData("acc-1'); DROP TABLE accounts; --")]
    public async Task AnIdNoRowHoldsChangesNothingAndRaises(string id)
    {
        var before = Rows();
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Chain.Sql(Db, Chain.Edit.BrokenBoth, id).WaitAsync(Limit));
        Assert.Equal("node: строк изменено: 0", e.Message);
        Assert.Equal(before, Rows());
    }

    [NodeFact]
    public async Task AMissingDatabaseFileRaisesAndIsNotMade()
    {
        // One path lies in a folder that does not exist; the other lies in an existing folder,
        // where opening a database could create the file.
        string missing = dir.File("nowhere/meta.db");
        string beside = dir.File("none.db");
        foreach (var path in new[] { missing, beside })
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Chain.Sql(path, Chain.Edit.BrokenState, "acc-1").WaitAsync(Limit));
            Assert.Equal("node: нет файла базы: " + path, e.Message);
            Assert.False(File.Exists(path));
        }
        // A folder exists on disk but is not a file, so it must get the same error as a missing
        // path.
        var folder = await Assert.ThrowsAsync<InvalidOperationException>(() => Chain.Sql(dir.Dir, Chain.Edit.BrokenState, "acc-1").WaitAsync(Limit));
        Assert.StartsWith("node: нет файла базы: ", folder.Message, StringComparison.Ordinal);
    }

    // A fake "node" first on the PATH: a shell script with the given body.
    string FakeNode(string body)
    {
        // Returns the folder to put on the PATH, not the script's own path. The execute bit has to
        // be set by hand, as a newly written text file lacks it.
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("a shell script stands in for node");
        string bin = dir.File("bin");
        Directory.CreateDirectory(bin);
        string node = Path.Combine(bin, "node");
        File.WriteAllText(node, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(node, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    static async Task WithPath(string path, Func<Task> f)
    {
        string? old = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", path);
        // The call is awaited inside the try, so the changed PATH lasts until the edit has ended
        // and is restored when it throws.
        try { await f(); }
        finally { Environment.SetEnvironmentVariable("PATH", old); }
    }

    [Fact]
    public async Task TheRuntimeGetsExactlyFiveArgumentsWithTheIdLastAndNotInTheScript()
    {
        string args = dir.File("args");
        // The script ends each argument with a NUL, which cannot occur inside an argument, so a
        // script of several lines still comes back as one piece.
        string bin = FakeNode("printf '%s\\0' \"$@\" > '" + args + "'");
        const string Id = "acc-0f3c9e2b";
        await WithPath(bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            () => Chain.Sql(Db, Chain.Edit.BrokenBoth, Id).WaitAsync(Limit));
        // The NUL after the last argument leaves an empty piece at the end of the split; five
        // arguments give six pieces and the range drops the sixth.
        var got = File.ReadAllText(args).Split('\0')[..^1];
        Assert.Equal(["--no-warnings", "-e", Chain.Edit.BrokenBoth.Script(), Db, Id], got);
        Assert.DoesNotContain(Id, got[2], StringComparison.Ordinal);
        Assert.Contains("require('node:sqlite')", got[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// The flood case expects the whole of stderr in the message and nothing of stdout. In the last
    /// case exec turns the shell into sleep itself, so there is one process to stop and no child of
    /// it left holding the pipes.
    /// </summary>
    public static TheoryData<string, string> Children => new()
    {
        // the fake runtime's body, and the error the edit raises
        { "echo 'нет такой таблицы' >&2; exit 1", "node: нет такой таблицы" },
        // More than a pipe holds on both streams before it exits: read as it comes, not after.
        { "head -c 300000 /dev/zero | tr '\\0' o; head -c 300000 /dev/zero | tr '\\0' x >&2; exit 4", "node: " + new string('x', 300000) },
        { "exec sleep 60", "node: не закончил за 2 с" },
    };

    [Theory]
    [MemberData(nameof(Children))]
    public async Task AChildThatFailsFloodsOrHangsRaisesWithinTheLimit(string body, string error)
    {
        string bin = FakeNode(body);
        var clock = Stopwatch.StartNew();
        // The system folders stay on the PATH because the bodies call head, tr and sleep.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => WithPath(bin + ":/usr/bin:/bin",
            () => Chain.Sql(Db, Chain.Edit.BrokenState, "acc-1", TimeSpan.FromSeconds(2)).WaitAsync(Limit)));
        Assert.Equal(error, e.Message);
        // 50 s lies well above the 2 s limit and below the 60 s sleep, so waiting for the child's
        // own end would fail here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(50), "the edit waited for the child past its limit");
    }

    [Fact]
    public async Task NoRuntimeOnThePathRaisesTheStartError()
    {
        string empty = dir.File("empty");
        Directory.CreateDirectory(empty);
        // The PATH holds just an empty folder, so the start itself fails and its Win32Exception
        // must come through unwrapped, with the row unchanged.
        await WithPath(empty, () => Assert.ThrowsAsync<Win32Exception>(() => Chain.Sql(Db, Chain.Edit.BrokenState, "acc-1")));
        Assert.Equal(("acc-1", "acc-1 state", "acc-1 prev"), Rows()[0]);
    }
}
