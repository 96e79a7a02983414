/*
 * Starts the server as a child process and speaks to it only through its options, environment,
 * console output, exit code and HTTP. Each test that talks HTTP launches it on port 0, learns the
 * chosen address from ReadUrl, which scans standard output, and stops the process in a finally
 * block. One such test covers the search for the rules and the key check, another kills the server
 * under load and restarts it on the same database. The option test reads no address, because there
 * the process must end by itself. Standard error is read in the background from the start in every
 * case.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarnok.Tests;

/// <summary>The built program as the README starts it: options, the key from the environment,
/// the documents found by the search order from the working folder.</summary>
public class ProcessTests
{
    /// <summary>
    /// The server's dll, expected beside the test assembly; Start hands it to the dotnet host as
    /// the first argument.
    /// </summary>
    static string Program => Path.Combine(AppContext.BaseDirectory, "tarnok-metaserver.dll");

    [Fact]
    public async Task TheProgramStartsFromTheRepositoryAndTakesTheKeyFromTheEnvironment()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnok-msp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The working folder holds the rules beside nothing else: meta.json comes from the program's folder.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny-balance.json"), Path.Combine(dir, "balance.json"));
        // Port 0 lets the system pick a free port, so parallel runs cannot collide; the real one
        // is known only from ReadUrl.
        using var p = Start(dir, "env-key-91", "--port", "0", "--db", Path.Combine(dir, "meta.db"));
        // Reading starts at once and is awaited only after Stop: the read ends when the process
        // closes the stream, and a full unread pipe would block the server.
        var err = p.StandardError.ReadToEndAsync();
        var seen = new StringBuilder();
        try
        {
            string url = await ReadUrl(p, seen).WaitAsync(TimeSpan.FromSeconds(30));
            // ReadUrl has collected the lines up to the address, and the path of the rules must be
            // among them, which shows the copy in the working folder was the one found.
            Assert.Contains(Path.Combine(dir, "balance.json"), seen.ToString(), StringComparison.Ordinal);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using (var r = await http.PostAsync(url + "/auth/guest", new StringContent("{\"name\":\"Процесс\"}", Encoding.UTF8)))
                Assert.Contains("\"token\":", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            // Both requests carry the same body, so the differing codes can come only from the
            // key.
            foreach (var (key, code) in new[] { ("env-key-91", 200), ("other", 403) })
            {
                using var rq = new HttpRequestMessage(HttpMethod.Post, url + "/srv/hello")
                {
                    Content = new StringContent("{\"addr\":\"127.0.0.1\",\"port\":7777,\"rooms\":[]}", Encoding.UTF8),
                };
                rq.Headers.Add("X-Srv-Key", key);
                using var r = await http.SendAsync(rq);
                Assert.Equal(code, (int)r.StatusCode);
            }
            Assert.DoesNotContain("env-key-91", seen.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // The process must be gone before the folder is deleted, since it holds the database
            // there open.
            Stop(p);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Assert.DoesNotContain("env-key-91", await err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, "--port", new[] { "--port", "порт" })]
    // A device never ends: the read stops at the size cap instead of filling memory.
    [InlineData(1, "/dev/zero больше 16 МБ", new[] { "--port", "0", "--balance", "/dev/zero" })]
    public async Task ABadOptionEndsTheProgramWithAMessage(int code, string said, string[] args)
    {
        // On a system without the device, such as Windows, this case ends early and counts as
        // passed.
        if (args.Contains("/dev/zero") && !File.Exists("/dev/zero")) return;
        using var p = Start(Path.GetTempPath(), null, args);
        // Started before the wait, because a child blocked on a full error pipe would never exit.
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            Assert.Fail("the program did not exit within 30 s");
        }
        Assert.Equal(code, p.ExitCode);
        Assert.Contains(said, await err, StringComparison.Ordinal);
    }

    /// <summary>The program started from dir with these options and, when given, the key in the environment.</summary>
    static Process Start(string dir, string? key, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the server runs on
        // the same host as the tests; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child starts with a copy of the test process's environment; a null key leaves that
        // copy unchanged.
        if (key is not null) psi.Environment["TARNOK_SRV_KEY"] = key;
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Works on a process that has already exited too, so a finally block can call it after the
    /// test killed the server itself.
    /// </summary>
    static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(true);
        p.WaitForExit(10_000);
    }

    /// <summary>The program on a database with the test rules; what it says on standard error is dropped.</summary>
    static Process Start(string dir, string db)
    {
        // A call with two strings lands here, because C# prefers this signature to the params one
        // in expanded form; the three fixed options below select the other.
        var p = Start(dir, null, "--port", "0", "--db", db, "--balance", Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny-balance.json"));
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    [Fact]
    public async Task EveryAcknowledgedWriteSurvivesTheServerBeingKilled()
    {
        using var dir = new TempDir();
        string db = dir.File("meta.db");
        // Tokens whose answer arrived in full. Sixteen tasks add to the list, so it is locked
        // while they run.
        var acked = new List<string>();
        var p = Start(dir.Dir, db);
        try
        {
            string url = await ReadUrl(p, new StringBuilder()).WaitAsync(TimeSpan.FromSeconds(30));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var stop = new CancellationTokenSource();
            // Each loop registers guests without pause and has no exit of its own: it ends when a
            // request fails, which the kill brings about.
            var guests = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
            {
                while (true)
                {
                    string body;
                    try
                    {
                        using var r = await http.PostAsync(url + "/auth/guest", new StringContent("{\"name\":\"Гость\"}", Encoding.UTF8));
                        // The body is read inside the try, so an answer cut off by the kill ends
                        // the loop and its token is not counted as acknowledged.
                        body = await r.Content.ReadAsStringAsync();
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return;
                    }
                    var m = Regex.Match(body, "\"token\":\"([^\"]+)\"");
                    if (m.Success) lock (acked) acked.Add(m.Groups[1].Value);
                }
            })).ToList();
            // A loaded machine can take a while over the first answers: the kill waits for some
            // (bounded), then falls in the middle of the load.
            var until = DateTime.UtcNow.AddSeconds(30);
            // Waiting ends at 20 tokens, after 30 s, or as soon as one loop has stopped early,
            // since a failed request means the load is no longer whole.
            while (DateTime.UtcNow < until && guests.All(g => !g.IsCompleted))
            {
                lock (acked) if (acked.Count >= 20) break;
                await Task.Delay(20);
            }
            await Task.Delay(200);
            // Killed in the middle of the load: whatever was answered must have been written.
            p.Kill(true);
            // Once all loops have ended nothing adds to acked, so it is read below without the
            // lock.
            await Task.WhenAll(guests).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Stop(p);
            p.Dispose();
        }
        // With an empty list the check after the restart would pass without testing anything.
        Assert.NotEmpty(acked);

        var again = Start(dir.Dir, db);
        try
        {
            string url = await ReadUrl(again, new StringBuilder()).WaitAsync(TimeSpan.FromSeconds(30));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            foreach (var token in acked)
            {
                using var rq = new HttpRequestMessage(HttpMethod.Post, url + "/me") { Content = new StringContent("{}", Encoding.UTF8) };
                rq.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                using var r = await http.SendAsync(rq);
                Assert.Equal(200, (int)r.StatusCode);
            }
        }
        finally
        {
            Stop(again);
            again.Dispose();
        }
    }

    /// <summary>
    /// Returns the address from the first matching line and reads no further. A null line means the
    /// output was closed, so a server that dies early gives an exception with its output instead of
    /// a hang.
    /// </summary>
    static async Task<string> ReadUrl(Process p, StringBuilder seen)
    {
        var rx = new Regex(@"слушает (http://\S+)");
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            seen.AppendLine(line);
            var m = rx.Match(line);
            if (m.Success) return m.Groups[1].Value;
        }
        throw new InvalidOperationException("the server ended before listening: " + seen);
    }
}
