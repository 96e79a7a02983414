/*
 * Starts the built tool as a child process and checks what only a real process shows: its exit
 * code, the split between standard output and standard error, and number formatting under a
 * comma-decimal locale. Host does the launching and hands back all three results; the tests
 * compare them as text.
 */
using System.Diagnostics;
using System.Text;

namespace Tarnok.Tests;

/// <summary>The console host as a separate process, under a Russian locale, with a time-out.</summary>
public class HostTests
{
    /// <summary>
    /// Arguments go in one by one, so paths with blanks need no quoting. Throws TimeoutException if
    /// the child hasn't ended after 120 seconds.
    /// </summary>
    public static (int Code, string Out, string Err) Host(string work, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "tarnok-tool.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LANG"] = "ru_RU.UTF-8";
        psi.Environment["LC_ALL"] = "ru_RU.UTF-8";
        using var p = Process.Start(psi)!;
        // Both streams are read before the wait: a child that fills an unread pipe would block and
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("tarnok-tool: нет ответа за 120 с");
        }
        return (p.ExitCode, output.Result, err.Result);
    }

    /// <summary>
    /// Drops the elapsed-time line, the one line expected to differ between equal runs.
    /// </summary>
    static string NoClock(string text) =>
        string.Join("\n", text.Split('\n').Where(l => !l.StartsWith("время прогона ", StringComparison.Ordinal)));

    [Fact]
    public void TwoProcessesPrintTheSameReport()
    {
        // The same rating is typed with a comma and with a point; both must give one report.
        var a = Host(Repo.Root(), "--balance", Repo.Tiny, "--seeds", "3", "--m", "0,9");
        var b = Host(Repo.Root(), "--balance", Repo.Tiny, "--seeds", "3", "--m", "0.9");
        Assert.Equal(0, a.Code);
        Assert.Equal("", a.Err);
        Assert.StartsWith("«Тарнок» бот · баланс tiny-balance.json (fixture-1)", a.Out, StringComparison.Ordinal);
        Assert.Contains("\nновичок, m 0.9, стандартный раунд, сидов 3: побед ", a.Out, StringComparison.Ordinal);
        Assert.Matches(@"\nвремя прогона \d+\.\d с\n$", a.Out);
        Assert.Equal(NoClock(a.Out), NoClock(b.Out));
    }

    [Fact]
    public void AnEscapedErrorGoesToStandardErrorWithCodeTwo()
    {
        using var empty = new TempDir();
        // Standard output must stay empty, so the error has to come before the banner.
        var r = Host(empty.Dir, "--balance", Repo.Tiny, "--meta", "nowhere.json");
        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        Assert.Equal("нет файла --meta: nowhere.json", r.Err.TrimEnd());
    }
}
