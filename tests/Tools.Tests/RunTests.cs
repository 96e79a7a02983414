using System.Globalization;
using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>The tool's entry on the tiny rules document, in a folder of its own.</summary>
public sealed class RunTests : ToolFolder
{
    (int Code, List<string> Lines) Run(params string[] args)
    {
        var lines = new List<string>();
        int code = Tool(args, lines);
        return (code, lines);
    }

    /// <summary>
    /// Drops the line with the elapsed time, which differs between runs, so that the reports of two
    /// equal runs can be compared whole.
    /// </summary>
    static List<string> NoClock(List<string> lines) =>
        lines.Where(l => !l.StartsWith("время прогона ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void BannerListsOverridesThenThePlainSeries()
    {
        var (code, lines) = Run("--set", "lane.path=900", "--set", "ladder.calib=0.5", "--seeds", "2");
        Assert.Equal(0, code);
        // The banner shows the calibration after the overrides have been applied, +0.5 here, and
        // counts the --set pairs.
        Assert.Equal("«Тарнок» бот · баланс balance.json (fixture-1) · правок 2 · калибровка лестницы +0.5", lines[0]);
        Assert.Equal("  set lane.path = 900", lines[1]);
        Assert.Equal("  set ladder.calib = 0.5", lines[2]);
        Assert.StartsWith("новичок, m 0.7, стандартный раунд, сидов 2: побед ", lines[3], StringComparison.Ordinal);
        Assert.Matches(@"^время прогона \d+\.\d с$", lines[4]);
        // Banner, two overrides, one series and the run time make five lines.
        Assert.Equal(5, lines.Count);
    }

    [Fact]
    public void SetValuesApplyToTheRulesInOrder()
    {
        // The same path is set twice and the later value wins. Zero seeds are enough, because only
        // the banner is examined.
        var (_, lines) = Run("--set", "ladder.calib=0.5", "--set", "ladder.calib=0.25", "--seeds", "0");
        Assert.EndsWith("калибровка лестницы +0.25", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ReportsAreInvariantAndRepeatUnderARussianCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            // The same m is given once with a comma and once with a point. Equal reports show that
            // both are read as 0.8, whatever the culture.
            var a = Run("--seeds", "3", "--m", "0,8", "--chapter", "1");
            var b = Run("--seeds", "3", "--m", "0.8", "--chapter", "1");
            Assert.Equal(NoClock(a.Lines), NoClock(b.Lines));
            Assert.StartsWith("новичок, m 0.8, глава 1, сидов 3: побед ", a.Lines[1], StringComparison.Ordinal);
            Assert.Matches(@"раунд ≈ \d+ с  навыки \d+\.\d %", a.Lines[1]);
            // A decimal comma after a zero, as in 0,8, would give away culture-dependent output.
            // The last line, with the run time, is left out.
            Assert.DoesNotContain(a.Lines.Take(a.Lines.Count - 1), l => l.Contains("0,", StringComparison.Ordinal));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void CoopSeriesHasItsOwnDefaults()
    {
        // Without further values coop takes 5 lanes and m 1, where the plain series above runs at
        // m 0.7. The profile is named because the default one for coop is missing from these
        // rules.
        var (_, lines) = Run("--coop", "--seeds", "2", "--profile", "средний");
        Assert.StartsWith("кооп 5: средний, m 1, сидов 2: побед ", lines[1], StringComparison.Ordinal);
        var (_, three) = Run("--coop", "3", "--seeds", "1", "--profile", "мастер");
        Assert.StartsWith("кооп 3: мастер, m 1, сидов 1: побед ", three[1], StringComparison.Ordinal);
    }

    [Fact]
    public void TraceTellsEachWaveAndTheEnd()
    {
        var (code, lines) = Run("--trace", "--profile", "мастер", "--m", "1");
        Assert.Equal(0, code);
        Assert.Contains(lines, l => l.StartsWith("  t     0 с  волна  1  ворота ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("      волна  1: урон воротам грызут ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("      волна  Ф: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  итог: ", StringComparison.Ordinal));
        // The lane details must come directly after the final summary, so its index is needed and
        // not just its presence.
        int end = lines.FindIndex(l => l.StartsWith("  итог: ", StringComparison.Ordinal));
        Assert.StartsWith("  ур ", lines[end + 1], StringComparison.Ordinal);
        Assert.Equal(NoClock(lines), NoClock(Run("--trace", "--profile", "мастер", "--m", "1").Lines));
    }

    [Fact]
    public void HashWinsOverTraceAndPrintsNoRunTime()
    {
        var (code, lines) = Run("--trace", "--hash", "--seeds", "0");
        Assert.Equal(0, code);
        // The banner, 74 lines and the total hash, written as a sum to keep the parts apart. A
        // run-time line would make the count one too high.
        Assert.Equal(1 + 74 + 1, lines.Count);
        Assert.StartsWith("ОБЩИЙ ХЕШ ", lines[^1], StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.StartsWith("время прогона", StringComparison.Ordinal));
    }

    [Fact]
    public void NoMetaFailsBeforeAnyMode()
    {
        // --hash is used to show that the city document is required even there. The list stays
        // empty because the failure comes before the banner.
        File.Delete(work.File("meta.json"));
        var lines = new List<string>();
        var e = Assert.Throws<FileNotFoundException>(() => BotRunner.Run(["--hash"], lines.Add, work.Dir, home.Dir));
        Assert.StartsWith("нет meta.json", e.Message, StringComparison.Ordinal);
        Assert.Empty(lines);
    }

    [Fact]
    public void NamedRulesFileIsReadFromTheWorkingFolder()
    {
        // The changed version name proves which file was read. The banner shows the file name
        // without its folder.
        work.Put("alt/rules.json", File.ReadAllText(Repo.Tiny).Replace("fixture-1", "alt-7", StringComparison.Ordinal));
        var (_, lines) = Run("--balance", "alt/rules.json", "--seeds", "0");
        Assert.StartsWith("«Тарнок» бот · баланс rules.json (alt-7)", lines[0], StringComparison.Ordinal);
        // A named file that is missing is an error; the tool does not fall back to balance.json.
        Assert.Throws<FileNotFoundException>(() => Run("--balance", "missing.json"));
    }
}
