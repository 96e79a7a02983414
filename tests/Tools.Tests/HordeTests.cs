using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>The core-step benchmark: its percentiles, its job line and the mode on the hopeless tiny rules.</summary>
public sealed class HordeTests : ToolFolder
{
    (int Code, List<string> Lines) Run(params string[] args)
    {
        var lines = new List<string>();
        int code = Tool([.. Hopeless, "--path", "новичок", .. args], lines);
        // The banner and its two "set" lines.
        return (code, lines.Skip(3).ToList());
    }

    /// <summary>
    /// The index is floor(p * n) on sorted input: for four values at 0.5 it is 2, giving 3; for
    /// three at 0.99 it is floor(2.97) = 2, giving 100. An empty array gives 0 instead of an index
    /// error.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 2, 100 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 100 }, 0.99, 100)]
    [InlineData(new double[] { 1, 2, 100 }, 0.999, 100)]
    [InlineData(new double[] { 7 }, 0.5, 7)]
    [InlineData(new double[] { }, 0.99, 0)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 3)]
    public void PercentileIsTheElementAtTheFlooredIndex(double[] sorted, double p, double want) =>
        Assert.Equal(want, Horde.P(sorted, p));

    [Fact]
    public void JobIsOneCompactLineWhoseKitReadsBack()
    {
        var kit = HashProbe.Sample(3);
        // Quotes and backslashes in a text must survive the string inside a string.
        kit.Items.Add(new ItemInst("пробный \"ящик\" \\ 2", 0));
        // The rating is a computed sum that must print as 1.29 and read back as the same double.
        // The seed is the largest ulong, which neither a signed long nor a double holds exactly,
        // so it must be written as whole digits.
        var cfg = BotRunner.Config("средний", 1.1 + 0.19, 10, 18446744073709551615UL, null, 1);
        string job = Horde.Job(cfg, kit);

        Assert.DoesNotContain('\n', job);
        // Only the part before the kit is searched for blanks, since item names inside the kit
        // contain them.
        Assert.DoesNotContain(' ', job.Substring(0, job.IndexOf("\"kit\"", StringComparison.Ordinal)));
        Assert.StartsWith("{\"chapter\":10,\"m\":1.29,\"seed\":18446744073709551615,\"prof\":\"средний\",\"kit\":\"", job,
            StringComparison.Ordinal);
        var o = (OrderedDictionary<string, object?>)Json.Parse(job)!;
        Assert.Equal(["chapter", "m", "seed", "prof", "kit"], o.Keys);
        Assert.Equal(1.1 + 0.19, Json.D(o, "m"));
        // The kit is JSON text stored as a string in the job, so it takes a second parse to get at
        // it.
        string kitText = Json.S(o, "kit");
        Assert.Equal(CfgCodec.KitJson(kit), kitText);
        var back = CfgCodec.KitFrom(kitText);
        Assert.Equal(kit.Items, back.Items);
        Assert.Equal(kit.Merc, back.Merc);
        Assert.Equal(kit.Tree, back.Tree);
    }

    [Fact]
    public void WithoutSnapshotsOfTheChapterItSaysSoAndExitsOne()
    {
        // No snapshot of the path belongs to chapter 11, so one line is printed and no round
        // figures follow.
        var (code, lines) = Run("--horde", "--from", "11", "--snap", "3");
        Assert.Equal(1, code);
        Assert.Equal(["снимков главы 11 нет"], lines);
    }

    [Fact]
    public void PrintsItsFiguresAndDumpsThePeakRound()
    {
        var (code, lines) = Run("--horde", "1", "--chapter", "1", "--from", "1", "--snap", "2", "--seeds", "3",
            "--dumpkit", "peak.json");
        Assert.Equal(0, code);
        Assert.Equal("Орда: глава 1, полос 1, сидов 3, снимков 2, m из снимка ≈ 2.00", lines[0]);
        Assert.Equal("  побед 0 % (0/3)", lines[1]);
        // The back-reference \1 demands that the peak on the field equals the peak per lane, which
        // must hold with a single lane.
        Assert.Matches(@"^  пик живых на полосу: макс (\d+), медиана \d+ \(волна пика мед\. \d+\); на поле: макс \1, медиана \d+; список Zombies макс \d+$", lines[2]);
        Assert.Matches(@"^  шаг ядра, мс: средн \d+\.\d{3}, p50 \d+\.\d{3}, p99 \d+\.\d{3}, p99\.9 \d+\.\d{3}, макс \d+\.\d; шагов > 50 мс \d+ из \d+$", lines[3]);
        Assert.Matches(@"^  событий за шаг: средн \d+\.\d, p99 \d+, макс \d+$", lines[4]);
        Assert.Matches(@"^  доля урона осколков разрывных: \d+\.\d % \(\d+ из \d+\)$", lines[5]);
        Assert.Matches(@"^  добито осколками: \d+\.\d % убийств \(\d+ из \d+\)$", lines[6]);
        // The peak printed in the summary must be the one named in the dump line.
        string peak = System.Text.RegularExpressions.Regex.Match(lines[2], @"макс (\d+),").Groups[1].Value;
        Assert.Equal("  набор сида с пиком " + peak + " → peak.json", lines[7]);
        // After the benchmark's own lines: the bots' thinking and what the steps and thinks allocated.
        Assert.Matches(@"^  думы ботов за шаг, мкс: средн \d+\.\d\d, p50 \d+\.\d\d, p99 \d+\.\d\d; шаг ядра с думами: средн \d+\.\d\d мкс$", lines[8]);
        Assert.Matches(@"^  байт за шаг: шаг ядра \d+\.\d\d \(всего \d+\), думы ботов \d+\.\d\d \(всего \d+\)$", lines[9]);
        Assert.Equal(10, lines.Count);

        string job = File.ReadAllText(work.File("peak.json"));
        Assert.DoesNotContain('\n', job);
        var o = (OrderedDictionary<string, object?>)Json.Parse(job)!;
        Assert.Equal(1, Json.I(o, "chapter"));
        // No --m was given, so the job carries the snapshot's own rating, the 2.00 of the heading.
        Assert.Equal(2, Json.D(o, "m"));
        // Which of the three seeds peaks is left open; only the range is fixed.
        Assert.InRange(Json.D(o, "seed"), 1, 3);
        Assert.Equal("новичок", Json.S(o, "prof"));
        Assert.Equal(["Залп"], CfgCodec.KitFrom(Json.S(o, "kit")).Skills!);

        // The same run again: the same figures apart from the timings.
        var again = Run("--horde", "1", "--chapter", "1", "--from", "1", "--snap", "2", "--seeds", "3", "--dumpkit", "peak.json");
        Assert.Equal(lines[2], again.Lines[2]);
        Assert.Equal(lines[4], again.Lines[4]);
        Assert.Equal(job, File.ReadAllText(work.File("peak.json")));
    }

    [Fact]
    public void FiveLanesAGivenRatingATweakAndTheDefaultDumpFile()
    {
        // The rating is typed with a comma and printed with a point. --dumpkit comes last without
        // a value, which selects the default file name.
        var (code, lines) = Run("--horde", "5", "--chapter", "1", "--from", "1", "--snap", "1", "--seeds", "1",
            "--m", "2,5", "--tweak", "ammo=нет", "--dumpkit");
        Assert.Equal(0, code);
        Assert.Equal("Орда: глава 1, полос 5, сидов 1, снимков 1, m 2.5, подмена ammo=нет", lines[0]);
        // Third from the end, because the bots' thinking and the allocation lines follow the dump
        // line.
        Assert.EndsWith(" → horde-kit.json", lines[^3], StringComparison.Ordinal);
        var o = (OrderedDictionary<string, object?>)Json.Parse(File.ReadAllText(work.File("horde-kit.json")))!;
        Assert.Equal(2.5, Json.D(o, "m"));
        // The tweak has already been applied to the dumped kit, so its ammo is gone.
        Assert.Null(CfgCodec.KitFrom(Json.S(o, "kit")).Ammo);
    }
}
