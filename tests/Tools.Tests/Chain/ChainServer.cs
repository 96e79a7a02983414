using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Tarnok.Core;
using Tarnok.MetaServer;

namespace Tarnok.Tests;

/// <summary>
/// A real meta server started in-process on a free loopback port, on the shipped rules and city
/// documents and a database in a temporary folder of its own; one for each test class.
/// </summary>
public sealed class ChainServer : IAsyncLifetime
{
    public const string Key = "chain-test-key-5d2e";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "tarnok-chain-test-" + Guid.NewGuid().ToString("N"));
    public string Db => Path.Combine(Dir, "meta.db");
    public readonly Balance B = Balance.FromJson(File.ReadAllText(Repo.Resource("balance.json")));
    public string Url { get; private set; } = "";
    MetaHost? host;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Dir);
        host = MetaHost.Create(new Options { Addr = "127.0.0.1", Port = 0, Db = Db, Key = Key },
            File.ReadAllText(Repo.Resource("balance.json")), File.ReadAllText(Repo.Resource("meta.json")));
        await host.StartAsync().WaitAsync(Limit);
        Url = host.Url;
    }

    /// <summary>An account's current save as the database holds it.</summary>
    public string State(string id) => (string)MetaDb.Sql(Db, "SELECT state FROM accounts WHERE id = $i", ("$i", id))!;

    /// <summary>
    /// Puts an account at a chapter, and the city of its garrison at these points with no
    /// buildings, as an outside tool editing the database would.
    /// </summary>
    public void SetCity(string id, int chapter, double oo)
    {
        MetaDb.EditState(Db, id, o => o["chapter"] = chapter);
        string city = Json.Write(new OrderedDictionary<string, object?> { ["oo"] = oo, ["levels"] = new OrderedDictionary<string, object?>() });
        MetaDb.Sql(Db, "UPDATE garrisons SET city = $c WHERE code = (SELECT garrison FROM accounts WHERE id = $i)", ("$c", city), ("$i", id));
        Assert.Equal(city, MetaDb.Sql(Db, "SELECT city FROM garrisons WHERE code = (SELECT garrison FROM accounts WHERE id = $i)", ("$i", id)));
    }

    public async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A synchronization context of one thread that never runs what is posted to it while its
/// thread is busy, as a GUI thread blocked in a call: anything that needs it waits for ever.
/// </summary>
sealed class BlockedContext : SynchronizationContext
{
    public readonly ConcurrentQueue<SendOrPostCallback> Posted = new();

    public override void Post(SendOrPostCallback d, object? state) => Posted.Enqueue(d);

    public override void Send(SendOrPostCallback d, object? state) => Posted.Enqueue(d);

    /// <summary>Runs f on a new thread that has this context; null when it did not finish in time.</summary>
    public static T? On<T>(Func<T> f, TimeSpan limit, out BlockedContext ctx) where T : struct
    {
        var c = new BlockedContext();
        T? result = null;
        Exception? error = null;
        var t = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(c);
            try { result = f(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        t.Start();
        bool done = t.Join(limit);
        ctx = c;
        if (error is not null) throw new InvalidOperationException("the call failed", error);
        return done ? result : null;
    }
}
