using System.Text.RegularExpressions;
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>The rule self-check's harness: its lines, its window, its temporary files, its room output and its per-run state.</summary>
// Whole runs play quick-battle rooms: in the one collection of tests that run rooms.
[Collection(RoomCollection.Name)]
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
    [InlineData(0, "Всё верно.", 0)]
    [InlineData(1, "ОШИБОК: 1", 1)]
    [InlineData(12, "ОШИБОК: 12", 1)]
    public void ClosingLineAndCode(int failed, string line, int code) =>
        Assert.Equal((line, code), Check.End(failed));

    // Calls on one output: F frame, S start, E end, L lobby, each with its connection.
    [Theory]
    [InlineData("F0 F1 S1 F3 E1 L2", 1, 3, false)]
    [InlineData("E0 L1 E2 L3", 0, 0, false)]
    [InlineData("F-1", 0, 1, true)]
    [InlineData("F-1 F1 S1 E1 L1 F2", 1, 3, true)]
    [InlineData("F1 S-1 F1", 1, 2, true)]
    [InlineData("E-1", 0, 0, true)]
    [InlineData("L1 L-1 L1", 0, 0, true)]
    public void QuickOutCountsStartsAndFramesAndKeepsABadConnection(string calls, int starts, int frames, bool bad)
    {
        INetOut o = new QuickOut();
        foreach (var c in calls.Split(' '))
        {
            int conn = int.Parse(c[1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (c[0])
            {
                case 'F': o.Frame(conn, new byte[4], 4); break;
                case 'S': o.Start(conn, "{}", 0, 1); break;
                case 'E': o.End(conn, new NetEnd()); break;
                default: o.Lobby(conn, "ABCDEF", "", 1, 3, 0, ""); break;
            }
        }
        var q = (QuickOut)o;
        Assert.Equal((starts, frames, bad), (q.Starts, q.Frames, q.Bad));
    }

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
        var expected = new[] { Steady(Alone(good)), Steady(Alone(cheap)) };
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
            Assert.Equal(expected[i % 2], Steady(got[i]));
        }
        // The save items of all six runs left no file in their folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp.Dir));
    }

    // The quick room's fill timer is drawn at random, so items 61 and 62 print other seconds in
    // every run; everything else a run prints is the same each time.
    static List<string> Steady(List<string> lines) =>
        lines.Select(l => Regex.Replace(l, @"(таймер|через) \d+\.\d\b", "$1 #")).ToList();
}
