using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>The rule self-check's harness: its lines, its window, its temporary files and its per-run state.</summary>
public sealed class CheckTests : IDisposable
{
    readonly TempDir tmp = new();

    public void Dispose() => tmp.Dispose();

    static Balance Rules(params (string, string)[] sets) =>
        Balance.FromJson(File.ReadAllText(Repo.Resource("balance.json")), sets);

    static Meta City() => Meta.FromJson(File.ReadAllText(Repo.Resource("meta.json")));

    [Theory]
    [InlineData("мана стартует полной", true, "100", "  ок   мана стартует полной 100")]
    [InlineData("Каска эпик: мана +30", false, "127", "  ОШИБКА Каска эпик: мана +30 127")]
    [InlineData("дерево: 15 очков", true, "", "  ок   дерево: 15 очков ")]
    [InlineData("дерево: 15 очков", false, "", "  ОШИБКА дерево: 15 очков ")]
    public void ItemLineKeepsItsColumnsAndTheTrailingBlank(string name, bool ok, string detail, string line) =>
        Assert.Equal(line, Check.Line(name, ok, detail));

    [Theory]
    [InlineData(0, true, "Всё верно.", 0)]
    [InlineData(1, true, "ОШИБОК: 1", 1)]
    [InlineData(12, false, "ОШИБОК: 12", 1)]
    [InlineData(0, false, "Ошибок нет, но проверено только 60 из 67.", 1)]
    public void ClosingLineAndCode(int failed, bool all, string line, int code) =>
        Assert.Equal((line, code), Check.End(failed, all));

    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    [InlineData(60, true)]
    [InlineData(94, true)]
    [InlineData(95, false)]
    public void DropWindowOfItem16(int total, bool ok) => Assert.Equal(ok, Check.DropsInWindow(total));

    [Fact]
    public void AnItemLineOutsideARunIsRefused() =>
        Assert.Throws<InvalidOperationException>(() => Check.T("x", true));

    // The save items' temporary file: its name, and nothing left behind, whatever the item did.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ScratchFileLeavesNothingBehind(bool companions, bool throws)
    {
        string? seen = null;
        int Body(string path)
        {
            seen = path;
            File.WriteAllText(path, "{}");
            if (companions)
            {
                File.WriteAllText(path + ".broken", "{мусор");
                File.WriteAllText(path + ".tmp", "{}");
            }
            if (throws) throw new IOException("диск");
            return 7;
        }

        if (throws) Assert.Throws<IOException>(() => Check.Scratch(tmp.Dir, Body));
        else Assert.Equal(7, Check.Scratch(tmp.Dir, Body));
        Assert.Matches("^tarnok-check-[0-9a-f]{32}\\.json$", Path.GetFileName(seen!));
        Assert.Equal(tmp.Dir, Path.GetDirectoryName(seen));
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp.Dir));
    }

    [Fact]
    public void RunsAtOnceOnOtherThreadsPrintWhatEachPrintsAlone()
    {
        Balance good = Rules(), cheap = Rules(("skills.Щит.cost", "30"));
        var M = City();
        List<string> Alone(Balance b)
        {
            var lines = new List<string>();
            Check.Run(b, M, lines.Add, tmp.Dir);
            return lines;
        }
        var expected = new[] { Alone(good), Alone(cheap) };
        Assert.Contains("ОШИБОК: 1", expected[1]);
        Assert.DoesNotContain(expected[0], l => l.StartsWith("  ОШИБКА", StringComparison.Ordinal));

        // Four runs, two of each, held at their first line until all four are under way.
        const int n = 4;
        using var start = new Barrier(n);
        var got = new List<string>[n];
        var errors = new Exception?[n];
        var threads = new Thread[n];
        for (int i = 0; i < n; i++)
        {
            int k = i;
            got[k] = new List<string>();
            threads[k] = new Thread(() =>
            {
                try
                {
                    Check.Run(k % 2 == 0 ? good : cheap, M, line =>
                    {
                        if (got[k].Count == 0 && !start.SignalAndWait(TimeSpan.FromSeconds(60)))
                            throw new TimeoutException("прогоны не сошлись");
                        got[k].Add(line);
                    }, tmp.Dir);
                }
                catch (Exception e) { errors[k] = e; }
            });
            threads[k].Start();
        }
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)), "прогон не кончился");
        for (int i = 0; i < n; i++)
        {
            Assert.Null(errors[i]);
            Assert.Equal(expected[i % 2], got[i]);
        }
        // The save items of all six runs left no file in their folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp.Dir));
    }
}
