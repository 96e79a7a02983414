/*
 * Launches the server program under the dotnet host and turns its console output into a ready
 * signal. The constructor starts the process and two Pump loops; the stdout loop completes
 * listening with the address it finds, and Start awaits that before it sets Url and returns the
 * object. Both loops append to seen under its lock, so Log can be read while they run. Dispose
 * ends the process.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarnok.Bench;

/// <summary>One meta server program run as a process of its own on a free loopback port, with a
/// database in a folder of its own and the shipped documents.</summary>
sealed partial class Server : IDisposable
{
    public const string Key = "bench-srv-key";

    public string Url { get; private set; } = "";
    public readonly string Db;
    readonly Process p;
    readonly StringBuilder seen = new();
    /// <summary>
    /// Asynchronous continuations keep the code that awaits Start from running inside Pump's
    /// TrySetResult call, where it would hold up the reading of stdout.
    /// </summary>
    readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    [GeneratedRegex(@"слушает (http://\S+)")]
    private static partial Regex Listens();

    Server(string dll, string dir, string balance, string meta)
    {
        Db = Path.Combine(dir, "bench.db");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--addr", "127.0.0.1", "--port", "0", "--db", Db, "--balance", balance, "--meta", meta, "--key", Key })
            psi.ArgumentList.Add(a);
        p = Process.Start(psi) ?? throw new InvalidOperationException("не запустился " + dll);
        // Both redirected streams have to be drained, or the server would block once a pipe's
        // buffer is full.
        _ = Pump(p.StandardOutput, true);
        _ = Pump(p.StandardError, false);
    }

    /// <summary>Starts the program and waits until it says where it listens.</summary>
    public static async Task<Server> Start(string dll, string dir, string balance, string meta)
    {
        var s = new Server(dll, dir, balance, meta);
        var first = await Task.WhenAny(s.listening.Task, Task.Delay(TimeSpan.FromSeconds(60))).ConfigureAwait(false);
        if (first != s.listening.Task || s.p.HasExited)
        {
            string log = s.Log;
            s.Dispose();
            throw new InvalidOperationException("сервер не начал слушать:\n" + log);
        }
        s.Url = s.listening.Task.Result;
        return s;
    }

    public string Log
    {
        get { lock (seen) return seen.ToString(); }
    }

    async Task Pump(StreamReader r, bool stdout)
    {
        while (await r.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            lock (seen) seen.AppendLine(line);
            if (stdout && Listens().Match(line) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        }
    }

    public void Dispose()
    {
        try
        {
            // The whole process tree is killed, and the wait gives it up to 10 s to let go of its
            // files before the caller deletes the folder.
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }
}
