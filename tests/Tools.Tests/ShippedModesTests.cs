/*
 * Runs the campaign, kit series, model points and horde modes on the shipped documents and checks
 * the shape of the reports and a few exact results. Most tests go through Run, which checks and
 * removes the banner, so their line numbers start at the first line of the report. Two call
 * BotRunner.Campaign directly to read its statistics and snapshots, and one starts the console
 * host for its exit code. The horde test also replays the job that the mode wrote and compares the
 * peaks.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// The snapshot modes on the shipped rules and city documents, run from the repository root as
/// a designer would, with small player and seed counts.
/// </summary>
public sealed class ShippedModesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own home
    /// folder, removed again in Dispose.
    /// </summary>
    readonly TempDir home = new();
    static readonly string Root = Repo.Root();

    public void Dispose() => home.Dispose();

    (int Code, List<string> Lines) Run(params string[] args)
    {
        var lines = new List<string>();
        // The repository root is the working folder, so the shipped documents are used without
        // naming them.
        int code = BotRunner.Run(args, lines.Add, Root, home.Dir);
        Assert.StartsWith("«Тарнок» бот · баланс balance.json (", lines[0], StringComparison.Ordinal);
        // The banner is checked above and skipped here. Index 0 in the tests is therefore the
        // second printed line.
        return (code, lines.Skip(1).ToList());
    }

    /// <summary>
    /// The pairs are path and value, applied while the document is parsed; with null the rules are
    /// as shipped.
    /// </summary>
    static Balance Rules(IEnumerable<(string, string)>? sets = null) =>
        Balance.FromJson(File.ReadAllText(Repo.Resource("balance.json")), sets);

    static Meta City() => Meta.FromJson(File.ReadAllText(Repo.Resource("meta.json")));

    [Fact]
    public void CampaignReportsWithAndWithoutProgress()
    {
        var (code, lines) = Run("--campaign", "--players", "3");
        Assert.Equal(0, code);
        Assert.StartsWith("Кампания, путь «не растёт», игроков 3: предметов на игрока ", lines[0], StringComparison.Ordinal);
        // One heading, ten chapters and one closing line.
        Assert.Equal(12, lines.Count);
        // The chapter number is padded to two characters, so chapter 1 has an extra space before
        // it and chapter 10 has not.
        for (int k = 1; k <= 10; k++)
            Assert.StartsWith(string.Format(CultureInfo.InvariantCulture, "  гл. {0,2}: попыток ", k), lines[k], StringComparison.Ordinal);

        (code, lines) = Run("--campaign", "средний", "--players", "3", "--progress");
        Assert.Equal(0, code);
        Assert.StartsWith("Кампания, путь «средний», настоящий прогресс П-3, игроков 3: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("образцов заработано на игрока ", lines[1], StringComparison.Ordinal);
        // One line more than without progress: the samples earned per player come after the
        // heading.
        Assert.Equal(13, lines.Count);
    }

    [Fact]
    public void PlayersWithProgressReachChapterTenWithinTheirRounds()
    {
        // The benchmark and the network test replay chapter-10 snapshots: the shipped documents
        // must let bots that shop get there.
        var snaps = new OrderedDictionary<int, List<BotRunner.Snap>>();
        var st = BotRunner.Campaign(Rules(), "средний", 3, 1, null, true, City(), snaps);
        Assert.Equal(3, st.Done);
        // Campaign fills the dictionary it is given, keyed by chapter. Three players who all
        // finish leave three snapshots in each of the ten chapters.
        for (int k = 1; k <= 10; k++) Assert.Equal(3, snaps[k].Count);
        Assert.True(st.SamplesSum > 0);
        // Snapshots keep the kit the progress built: skills from the path, items worn.
        Assert.NotEmpty(snaps[10][0].Kit.Skills!);
        Assert.NotEmpty(snaps[10][0].Kit.Items);
        // The ladder changes profile on the way: the same path starts chapter 1 with the bare
        // profile and has reached the plain one by chapter 10.
        Assert.Equal("средний", snaps[10][0].Prof);
        Assert.Equal("средний голый", snaps[1][0].Prof);
    }

    [Fact]
    public void APlayerWhoWinsEveryRoundIsDoneInTenWithTheCalibrationStep()
    {
        // Every zombie and boss with 1 hit point and a gate that cannot fall.
        var raw = (OrderedDictionary<string, object?>)Json.Parse(File.ReadAllText(Repo.Resource("balance.json")))!;
        var sets = new List<(string, string)> { ("matka.hp", "1"), ("lane.gatePart", "1000000") };
        // The ids are read from the document, so a zombie added to the rules also gets 1 hit
        // point. The path names a list entry by its id.
        foreach (var z in (List<object?>)raw["zombies"]!)
            sets.Add(("zombies." + Json.S((OrderedDictionary<string, object?>)z!, "id") + ".hp", "1"));
        var hp = (List<object?>)((OrderedDictionary<string, object?>)raw["starshiy"]!)["hp"]!;
        // These entries are addressed by their index, as in starshiy.hp.0.v. The index is
        // formatted with the invariant culture because it becomes part of a path.
        for (int i = 0; i < hp.Count; i++) sets.Add(("starshiy.hp." + i.ToString(CultureInfo.InvariantCulture) + ".v", "1"));
        var B = Rules(sets);

        var st = BotRunner.Campaign(B, "мастер", 1, 1, null, true, City(), null);
        Assert.Equal(1, st.Done);
        // Ten chapters won at the first attempt make ten rounds, which the loop below confirms
        // chapter by chapter.
        Assert.Equal(10, st.RoundsSum);
        for (int k = 1; k <= 10; k++)
        {
            Assert.Equal(1, st.Tries[k]);
            Assert.Equal(1, st.FirstWin[k]);
        }
        // Chapter 1's win takes the ordinary step, the nine after it the calibration step.
        double m = B.MStart + B.MWin;
        // There is one player, so each sum is simply that player's value. MSum[2] is the m with
        // which chapter 2 is entered, after a single win. The 9 is the number of decimals
        // compared.
        Assert.Equal(m, st.MSum[2], 9);
        // Nine steps, for the wins in chapters 2 to 10. The cap is applied at each step, and the
        // result after the last one is the final m.
        for (int k = 2; k <= 10; k++) m = Math.Min(B.MMax, m + B.MCalib);
        Assert.Equal(m, st.MEndSum, 9);
    }

    [Fact]
    public void KitSeriesOnChapterFiveSnapshots()
    {
        var (code, lines) = Run("--kits", "5:0:5", "--snap", "5", "--seeds", "3");
        Assert.Equal(0, code);
        Assert.Equal(2, lines.Count);
        // The count in brackets has 3 below the line because --seeds is 3. The share of wins
        // itself is left open.
        Assert.Matches(@"^  кит 5:0:5 побед +\d+\.\d %  \(\d/3\)  проигрыш: ", lines[0]);
    }

    [Fact]
    public void ModelPointsSuiteHasItsRowsInOrder()
    {
        var (code, lines) = Run("--points", "--snap", "5", "--seeds", "2");
        Assert.Equal(0, code);
        Assert.Equal("Без навыков и наёмника (сверка с этапом 1):", lines[0]);
        Assert.Matches(@"^Снимки покупок: 5 игроков, главы 1:5 2:5 3:5 4:5 5:5 6:5 7:5 8:5 9:5 10:5, прошли \d+ %$", lines[1]);
        // Expected starts of the rows. The m in them is fixed text with a comma, unlike computed
        // numbers, which use a point. Where m is computed, the label stops before the number.
        string[] labels =
        [
            "1 стандартный раунд, новичок, m 0,7", "2 стандартный раунд, средний голый, m 1,0", "3 глава 1, новичок, m 0,7",
            "4 глава 10, средний на покупках, m 1,29", "5 стандартный раунд, средний на покупках, m 1,29",
            "6 глава 5, на покупках, m лестницы ≈ ", "7 глава 10, на покупках, m лестницы ≈ ",
            "8 новый аккаунт, глава 3, m лестницы ≈ ",
        ];
        // The same eight rows appear twice, first from index 2 without skills and mercenary, then
        // from index 11 with them. Index 10 is the heading between them.
        for (int i = 0; i < 8; i++)
        {
            Assert.StartsWith("  " + labels[i], lines[2 + i], StringComparison.Ordinal);
            Assert.StartsWith("  " + labels[i], lines[11 + i], StringComparison.Ordinal);
            // Labels are padded to 48 characters before the series line.
            Assert.Equal("побед", lines[2 + i].Substring(51, 5));
        }
        Assert.Matches(@"m лестницы ≈ \d\.\d\d +побед", lines[7]);
        Assert.Equal("С навыками (точки модели):", lines[10]);
        Assert.Equal("Кооп, --players 2, новичок, m 0,7:", lines[19]);
        Assert.StartsWith("  9 глава 1 ", lines[20], StringComparison.Ordinal);
        Assert.StartsWith("  9 стандартный раунд ", lines[21], StringComparison.Ordinal);
        Assert.StartsWith("время прогона ", lines[22], StringComparison.Ordinal);
        Assert.Equal(23, lines.Count);
        // Without skills and mercenary the snapshot rows use no skill at all.
        for (int i = 5; i < 10; i++) Assert.Contains("навыки 0.0 %  наёмник 0.0 % (макс 0.0)", lines[i], StringComparison.Ordinal);
    }

    [Fact]
    public void HordeOnChapterThreeDumpsAJobTheClientCanRead()
    {
        using var dir = new TempDir();
        string file = dir.File("job.json");
        // The snapshots are taken at chapter 3 and the rounds are played in chapter 3 as well. The
        // job file goes to a separate temporary folder, so the repository is not touched.
        var (code, lines) = Run("--horde", "1", "--chapter", "3", "--from", "3", "--snap", "5", "--seeds", "3", "--dumpkit", file);
        Assert.Equal(0, code);
        Assert.Matches(@"^Орда: глава 3, полос 1, сидов 3, снимков 5, m из снимка ≈ \d\.\d\d$", lines[0]);
        Assert.StartsWith("  шаг ядра, мс: средн ", lines[3], StringComparison.Ordinal);
        // The job line, then the thinks and the allocations.
        Assert.StartsWith("  думы ботов за шаг, мкс: ", lines[8], StringComparison.Ordinal);
        Assert.StartsWith("  байт за шаг: шаг ядра ", lines[9], StringComparison.Ordinal);
        // The allocations line, at index 9, is the last: this report has no run-time line.
        Assert.Equal(10, lines.Count);

        string job = File.ReadAllText(file);
        // The job has to be a single line of text, without even a line feed at its end.
        Assert.DoesNotContain('\n', job);
        var o = (OrderedDictionary<string, object?>)Json.Parse(job)!;
        // The order of the keys is part of the check, since the ordered dictionary keeps them as
        // they stand in the file.
        Assert.Equal(["chapter", "m", "seed", "prof", "kit"], o.Keys);
        Assert.Equal(3, Json.I(o, "chapter"));
        Assert.Equal("средний ранний", Json.S(o, "prof"));
        var kit = CfgCodec.KitFrom(Json.S(o, "kit"));
        // The kit is a string of JSON inside the job. Reading it and writing it again must give
        // the same text, so nothing in it is lost or reordered.
        Assert.Equal(Json.S(o, "kit"), CfgCodec.KitJson(kit));
        Assert.NotEmpty(kit.Skills!);
        // Built from the job as the client builds it, the round is the peak round again.
        var cfg = new RoundConfig { Chapter = 3, Seed = (ulong)Json.D(o, "seed") };
        cfg.Lanes.Add(new LaneSetup { Profile = Json.S(o, "prof"), M = Json.D(o, "m"), Kit = kit });
        int peak = 0;
        // The callback gets the simulation as the round goes on and keeps the largest number alive
        // on lane 0, the single lane of this round.
        BotRunner.Play(Rules(), cfg, s => peak = Math.Max(peak, s.AliveOn(0)), Horde.MaxTime);
        // The peak of the replayed round must equal the one in the report, which shows that
        // chapter, m, seed, profile and kit are enough to repeat it.
        Assert.Equal("  набор сида с пиком " + peak.ToString(CultureInfo.InvariantCulture) + " → " + file, lines[7]);
    }

    [Fact]
    public void HordeWithoutChapterElevenSnapshotsExitsOne()
    {
        // Snapshots exist for chapters 1 to 10, so 11 has none. This goes through the host to show
        // that exit code 1 reaches the shell, as distinct from the 2 of a refused option.
        var r = HostTests.Host(Root, "--horde", "--from", "11", "--snap", "3");
        Assert.Equal(1, r.Code);
        // The lack of snapshots is reported as a result on standard output, not as an error.
        Assert.Equal("", r.Err);
        var lines = r.Out.TrimEnd('\n').Split('\n');
        // The host's output still has the banner, so the message is the second line and nothing
        // follows it.
        Assert.Equal(2, lines.Length);
        Assert.Equal("снимков главы 11 нет", lines[1]);
    }
}
