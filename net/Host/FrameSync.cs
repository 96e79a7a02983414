using System.Collections.Concurrent;

namespace Tarnok.Net;

/// <summary>
/// The main thread's synchronization context. An awaited task that finishes on a pool thread
/// posts its continuation here; the frame loop runs the posted work once per frame, after the
/// clock tick and before the updates, so a flow that awaits HTTP resumes on the main thread,
/// between frames' work and never inside a GUI pass. Nothing on the main thread may block on a
/// task (<c>.Result</c>, <c>.Wait()</c>): the continuation it waits for would never run.
/// </summary>
public sealed class FrameSync : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback F, object? State)> work = new();

    /// <summary>The thread that installed this context and drains it.</summary>
    public readonly Thread Owner = Thread.CurrentThread;

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int Pending => work.Count;

    /// <summary>True on the owning thread.</summary>
    public bool OnOwner => Thread.CurrentThread == Owner;

    /// <summary>Set while a drain runs; a test can see which continuations ran where.</summary>
    public bool Draining { get; private set; }

    public override void Post(SendOrPostCallback d, object? state) => work.Enqueue((d, state));

    /// <summary>Runs at once on the owner; another thread posts and waits for the next drain.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (OnOwner)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failed = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failed = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failed != null) throw new AggregateException(failed);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the current context of the calling thread.</summary>
    public void Install() => SetSynchronizationContext(this);

    /// <summary>
    /// Runs what was queued when the drain began; work posted meanwhile (a continuation that
    /// completes at once, a task that finishes during the drain) waits for the next frame, so
    /// a drain always ends. An exception is logged and the next callback runs. Returns the
    /// number of callbacks run.
    /// </summary>
    public int Drain()
    {
        int n = work.Count, ran = 0;
        var keep = Current;
        SetSynchronizationContext(this);
        Draining = true;
        try
        {
            while (ran < n && work.TryDequeue(out var w))
            {
                ran++;
                try { w.F(w.State); }
                catch (Exception e) { EngineLog.Error(nameof(FrameSync) + ": " + e.Message, e); }
            }
        }
        finally
        {
            Draining = false;
            SetSynchronizationContext(keep);
        }
        return ran;
    }
}
