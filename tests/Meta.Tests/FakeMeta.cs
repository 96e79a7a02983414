using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>A loopback stand-in for the meta server: guest tokens, the player document,
/// round starts and reports, with each answer replaceable per test.</summary>
sealed class FakeMeta : IDisposable
{
    public readonly HttpStub Stub;
    public string GuestToken = "guest-0123456789abcdefXYZ";
    public int Chapter = 3;
    /// <summary>
    /// OnAct serves both the /act/ and the /garrison/ paths. A hook left null gives the default
    /// answer.
    /// </summary>
    public Func<HttpStub.Req, HttpStub.Resp>? OnMe, OnReport, OnAct;

    /// <summary>
    /// Handle reads the fields at each request, so a test may change Chapter, GuestToken or a hook
    /// after construction and the next answer follows.
    /// </summary>
    public FakeMeta() => Stub = new HttpStub(Handle);

    public string Url => Stub.Url;

    /// <summary>The bodies of every report posted, in order.</summary>
    public string[] Reports => Array.ConvertAll(Stub.On("/round/report"), r => r.Body);

    /// <summary>
    /// Starts from the JSON of a real new Progress and lays the server's extra fields over it, so
    /// the document keeps up with changes to the progress format.
    /// </summary>
    public static string Doc(int chapter, string name = "Вася")
    {
        var p = Progress.New();
        p.Chapter = chapter;
        var o = (OrderedDictionary<string, object?>)Json.Parse(p.ToJson())!;
        o["name"] = name;
        o["opens"] = new OrderedDictionary<string, object?> { ["кузница"] = true };
        o["city"] = new OrderedDictionary<string, object?> { ["oo"] = 12.5, ["samples"] = 3.0 };
        return Json.Write(o);
    }

    HttpStub.Resp Handle(HttpStub.Req q)
    {
        if (q.Path == "/auth/guest")
            return HttpStub.Resp.Json(Json.Write(new OrderedDictionary<string, object?> { ["token"] = GuestToken }));
        if (q.Path == "/me") return OnMe?.Invoke(q) ?? HttpStub.Resp.Json(Doc(Chapter));
        if (q.Path == "/round/report") return OnReport?.Invoke(q) ?? HttpStub.Resp.Json("{\"ok\":true}");
        if (q.Path.StartsWith("/act/", StringComparison.Ordinal) || q.Path.StartsWith("/garrison/", StringComparison.Ordinal))
            return OnAct?.Invoke(q) ?? HttpStub.Resp.Json(Doc(Chapter));
        // The chapter here is always 2 and does not follow the Chapter field, so a test can tell
        // the round's chapter from the player's.
        if (q.Path == "/round/start")
            return HttpStub.Resp.Json("{\"ticket\":\"t-1\",\"mode\":\"chapter\",\"chapter\":2,\"seed\":77,"
                + "\"m\":1.25,\"kit\":{\"guns\":[]}}");
        return HttpStub.Resp.Json("{\"error\":\"нет такого пути\"}", 404);
    }

    public void Dispose() => Stub.Dispose();
}

/// <summary>One thread that runs everything posted to it, as the game's main thread does.</summary>
sealed class MainThread : SynchronizationContext, IDisposable
{
    readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> work = [];
    readonly Thread thread;

    public MainThread()
    {
        thread = new Thread(() =>
        {
            // Installed on the new thread itself, since the current context belongs to a thread.
            // Without it, continuations after an await would resume on the thread pool.
            SetSynchronizationContext(this);
            foreach (var (f, s) in work.GetConsumingEnumerable()) f(s);
        }) { IsBackground = true };
        thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;

    public override void Post(SendOrPostCallback d, object? state) => work.Add((d, state));

    public Task<T> Run<T>(Func<Task<T>> f)
    {
        // Continuations run asynchronously so that a test awaiting the result does not carry on
        // inside the main thread and block its queue.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            // The posted lambda is async void, so an exception that escaped it would never reach
            // the caller. Catching it here passes it on through the returned task.
            try { done.SetResult(await f()); }
            catch (Exception e) { done.SetException(e); }
        }, null);
        return done.Task;
    }

    /// <summary>
    /// Lets the loop finish the queued work and end. It does not wait for the thread, and a Post
    /// after this throws InvalidOperationException.
    /// </summary>
    public void Dispose() => work.CompleteAdding();
}
