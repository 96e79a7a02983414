using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tarnok.MetaServer;

/// <summary>
/// The one writer of the process: a thread of its own with one connection that runs the queued
/// write jobs one after another in the order they arrived, each in its own transaction. A job's
/// caller gets its result (or its error) once the transaction has ended.
/// </summary>
sealed class Writer : IDisposable
{
    abstract class Job
    {
        public abstract void Run(SqliteConnection c);
    }

    sealed class Job<T>(Func<Tx, T> f) : Job
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteConnection c)
        {
            T r;
            try
            {
                using var tx = new Tx(c, write: true, owns: false);
                r = f(tx);
            }
            catch (Exception e)
            {
                Done.SetException(e);
                return;
            }
            Done.SetResult(r);
        }
    }

    readonly BlockingCollection<Job> queue = new(new ConcurrentQueue<Job>());
    readonly SqliteConnection c;
    readonly Thread thread;

    public Writer(SqliteConnection c)
    {
        this.c = c;
        thread = new Thread(Loop) { IsBackground = true, Name = "db writer" };
        thread.Start();
    }

    public Task<T> Post<T>(Func<Tx, T> f)
    {
        var j = new Job<T>(f);
        try
        {
            queue.Add(j);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(Writer)));
        }
        return j.Done.Task;
    }

    void Loop()
    {
        foreach (var j in queue.GetConsumingEnumerable()) j.Run(c);
    }

    /// <summary>Runs what is queued, then closes the connection.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join();
        queue.Dispose();
        c.Dispose();
    }
}
