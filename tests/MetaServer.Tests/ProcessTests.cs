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
