using System.Runtime.ExceptionServices;

namespace Tarnok.Bot;

/// <summary>
/// Independent pieces of work on several threads, their results handed back in index order on
/// the calling thread: whatever the caller adds up, folds or prints comes out exactly as the
/// plain loop on one thread gives it, because no sum ever sees another order. Each piece must
/// build its own simulation and bots and only read what it shares (the rules, the economy,
/// kits and override maps).
/// </summary>
public static class Cores
{
    /// <summary>Every core the process may use.</summary>
    public static int All => Environment.ProcessorCount;

    /// <summary>
    /// take (i, work (i)) for i = 0 .. n - 1, in that order, on the calling thread; the work runs
    /// on up to cores threads (1 or less: on the calling thread, one piece after another). At
    /// most a few pieces per thread wait for take, so memory stays bounded however large n is.
    /// A failing piece ends the run with its error once every piece before it has been taken,
    /// which is the error the plain loop would have raised.
    /// </summary>
    public static void InOrder<T>(int n, int cores, Func<int, T> work, Action<int, T> take)
    {
        if (cores <= 1 || n <= 1)
        {
            for (int i = 0; i < n; i++) take(i, work(i));
            return;
        }
        new Run<T>(n, Math.Min(cores, n), work).Drain(take);
    }

    sealed class Run<T>
    {
        readonly object gate = new();
        readonly int n;
        readonly Func<int, T> work;
        readonly T[] ring;
        readonly bool[] ready;
        readonly Thread[] threads;
        int claimed, taken;
        // The lowest piece that failed, and its error; claiming stops at the first failure.
        int failedAt = int.MaxValue;
        Exception? failure;
        bool stop;

        public Run(int n, int cores, Func<int, T> work)
        {
            this.n = n;
            this.work = work;
            // Enough finished pieces in hand that a long one does not leave the threads idle.
            int window = Math.Min(n, cores * 8);
            ring = new T[window];
            ready = new bool[window];
            threads = new Thread[cores];
            for (int t = 0; t < cores; t++)
            {
                threads[t] = new Thread(Worker) { IsBackground = true, Name = "tarnok-tool " + t };
                threads[t].Start();
            }
        }

        void Worker()
        {
            while (true)
            {
                int i;
                lock (gate)
                {
                    while (!stop && claimed < n && claimed - taken >= ring.Length) Monitor.Wait(gate);
                    if (stop || claimed >= n) return;
                    i = claimed++;
                }
                try
                {
                    var r = work(i);
                    lock (gate)
                    {
                        ring[i % ring.Length] = r;
                        ready[i % ring.Length] = true;
                        Monitor.PulseAll(gate);
                    }
                }
                catch (Exception e)
                {
                    lock (gate)
                    {
                        if (i < failedAt)
                        {
                            failedAt = i;
                            failure = e;
                        }
                        stop = true;
                        Monitor.PulseAll(gate);
                    }
                    return;
                }
            }
        }

        public void Drain(Action<int, T> take)
        {
            try
            {
                for (int i = 0; i < n; i++)
                {
                    T r;
                    lock (gate)
                    {
                        // Pieces below a failed one were all claimed before it and still finish.
                        while (!ready[i % ring.Length] && i < failedAt) Monitor.Wait(gate);
                        if (i >= failedAt) break;
                        r = ring[i % ring.Length];
                        ring[i % ring.Length] = default!;
                        ready[i % ring.Length] = false;
                        taken = i + 1;
                        Monitor.PulseAll(gate);
                    }
                    take(i, r);
                }
            }
            finally
            {
                lock (gate)
                {
                    stop = true;
                    Monitor.PulseAll(gate);
                }
                foreach (var t in threads) t.Join();
            }
            if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }
}
