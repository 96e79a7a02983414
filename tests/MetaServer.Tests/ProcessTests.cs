using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarnok.Tests;

/// <summary>The built program as the README starts it: options, the key from the environment,
/// the documents found by the search order from the working folder.</summary>
public class ProcessTests
{
    static string Program => Path.Combine(AppContext.BaseDirectory, "tarnok-metaserver.dll");

    [Fact]
    public async Task TheProgramStartsFromTheRepositoryAndTakesTheKeyFromTheEnvironment()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnok-msp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The working folder holds the rules beside nothing else: meta.json comes from the program's folder.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny-balance.json"), Path.Combine(dir, "balance.json"));
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(Program);
        foreach (var a in new[] { "--port", "0", "--db", Path.Combine(dir, "meta.db") }) psi.ArgumentList.Add(a);
        psi.Environment["TARNOK_SRV_KEY"] = "env-key-91";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var seen = new StringBuilder();
        try
        {
            string url = await ReadUrl(p, seen).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains(Path.Combine(dir, "balance.json"), seen.ToString(), StringComparison.Ordinal);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using (var r = await http.PostAsync(url + "/auth/guest", new StringContent("{\"name\":\"Процесс\"}", Encoding.UTF8)))
                Assert.Contains("\"token\":", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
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
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Assert.DoesNotContain("env-key-91", await err, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ABadOptionEndsTheProgramWithAMessage()
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Program);
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add("порт");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            Assert.Fail("the program did not exit within 30 s");
        }
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--port", await err, StringComparison.Ordinal);
    }

    /// <summary>The program on a database, with the test rules, started from dir.</summary>
    static Process Start(string dir, string db)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(Program);
        foreach (var a in new[] { "--port", "0", "--db", db, "--balance", Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny-balance.json") })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    [Fact]
    public async Task EveryAcknowledgedWriteSurvivesTheServerBeingKilled()
    {
        using var dir = new TempDir();
        string db = dir.File("meta.db");
        var acked = new List<string>();
        var p = Start(dir.Dir, db);
        try
        {
            string url = await ReadUrl(p, new StringBuilder()).WaitAsync(TimeSpan.FromSeconds(30));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var stop = new CancellationTokenSource();
            var guests = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
            {
                while (true)
                {
                    string body;
                    try
                    {
                        using var r = await http.PostAsync(url + "/auth/guest", new StringContent("{\"name\":\"Гость\"}", Encoding.UTF8));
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
            await Task.Delay(700);
            // Killed in the middle of the load: whatever was answered must have been written.
            p.Kill(true);
            await Task.WhenAll(guests).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
            p.Dispose();
        }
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
            if (!again.HasExited) again.Kill(true);
            again.WaitForExit(10_000);
            again.Dispose();
        }
    }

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
