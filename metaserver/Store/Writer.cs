using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Tarnok.MetaServer;

/// <summary>
/// The one writer of the process: a thread of its own with one connection that runs the queued
/// write jobs one after another in the order they arrived. The jobs waiting when it is free go
/// into one transaction, each in a savepoint of its own, so one sync to disk serves them all;
/// each caller gets its result (or its error) only after that commit, when its write is on disk.
/// </summary>
sealed class Writer : IDisposable
{
    /// <summary>Most jobs under one commit: a bound on how long the first of them waits.</summary>
    const int MaxBatch = 64;

    abstract class Job
    {
        public Exception? Failed;

        /// <summary>Runs the job's work as one part of t.</summary>
        public abstract void Run(SqliteConnection c, SqliteTransaction t);

        public abstract void Finish(Exception? batchFailed);
    }

    sealed class Job<T>(Func<Tx, T> f) : Job
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;

        public override void Run(SqliteConnection c, SqliteTransaction t)
        {
            try
            {
                using var tx = Tx.Part(c, t);
                result = f(tx);
            }
            catch (Exception e)
            {
                Failed = e;
            }
        }

        public override void Finish(Exception? batchFailed)
        {
            if ((Failed ?? batchFailed) is { } e) Done.TrySetException(e);
            else Done.TrySetResult(result);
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
        var batch = new List<Job>(MaxBatch);
        var carry = new Queue<Job>();
        while (true)
        {
            batch.Clear();
            while (carry.Count > 0 && batch.Count < MaxBatch) batch.Add(carry.Dequeue());
            if (batch.Count == 0)
            {
                if (!queue.TryTake(out var first, Timeout.Infinite)) return;
                batch.Add(first);
            }
            while (batch.Count < MaxBatch && queue.TryTake(out var more)) batch.Add(more);
            try
            {
                Run(batch, carry);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the callers hear of it and the writer goes on.
                foreach (var j in batch) j.Finish(e);
            }
        }
    }

    /// <summary>
    /// Runs a batch under one commit. An error that ends the whole transaction (the disk full or
    /// failing, the file locked from outside for too long) fails the jobs run so far, whose work
    /// it took with it; the jobs not yet run go on in the next batch.
    /// </summary>
    void Run(List<Job> batch, Queue<Job> carry)
    {
        SqliteTransaction t;
        try
        {
            // BEGIN IMMEDIATE: an outside writer is waited for before anything is read.
            t = c.BeginTransaction(deferred: false);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            foreach (var j in batch) j.Finish(e);
            return;
        }
        Exception? lost = null;
        int ran = 0;
        using (t)
        {
            foreach (var j in batch)
            {
                j.Run(c, t);
                ran++;
                if (SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) != 0)
                {
                    lost = j.Failed ?? new InvalidOperationException("транзакция записи прервана");
                    break;
                }
            }
            if (lost is null)
            {
                try
                {
                    t.Commit();
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException)
                {
                    lost = e;
                }
            }
        }
        for (int k = 0; k < ran; k++) batch[k].Finish(lost);
        for (int k = ran; k < batch.Count; k++) carry.Enqueue(batch[k]);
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
