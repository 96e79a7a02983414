/*
 * Checks which horde benchmark jobs the client takes and which it refuses, and what a refusal
 * leaves behind. The refusal tests write a job file, start a whole client on it through Refused,
 * and compare the engine log lines of that start-up with the expected reason. Refused sends the
 * shared engine log to a file only while the client starts, and its caller disposes the rig it
 * returns. The accepting tests skip the client: they hand JSON text and parsed rules to
 * HordeJob.Read and compare the fields of the result.
 */
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>Tests that read the engine log through its file copy; the copy is one per process, so they never run in parallel.</summary>
[CollectionDefinition("engine log", DisableParallelization = true)]
public sealed class EngineLogCollection;

[Collection("engine log")]
public class HordeJobTests
{
    /// <summary>
    /// A job with an empty kit that is accepted as it stands. It ends in a closing brace, so
    /// Five[..^1] plus a comma and a pair gives the same job with one more key.
    /// </summary>
    const string Five = """{"chapter":1,"m":0.7,"seed":5,"prof":"новичок","kit":""}""";

    // A job the benchmark cannot use: the file's text (null: no file at all) and what the
    // refusal says after "HORDE задание не принято: <file>: ".
    [Theory]
    [InlineData(null, "файла нет")]
    [InlineData("", "не JSON: json: конец текста")]
    [InlineData("{\"chapter\":1,", "не JSON: ")]
    [InlineData("[1, 2]", "не объект JSON")]
    [InlineData("\"задание\"", "не объект JSON")]
    [InlineData("""{"chapter":1,"prof":"новичок","kit":"{}"}""", "«kit»: ")]
    [InlineData("""{"chapter":1,"prof":"новичок","kit":"[1]"}""", "«kit»: cfg: «kit» не объект")]
    [InlineData("""{"chapter":1,"prof":"новичок","kit":"{\"tree\":"}""", "«kit»: json: конец текста")]
    [InlineData("""{"chapter":1,"prof":"новичок","kit":["список"]}""", "«kit» не текст")]
    [InlineData("""{"chapter":1}""", "«prof» не задан")]
    [InlineData("""{"chapter":1,"prof":""}""", "«prof» не задан")]
    [InlineData("""{"chapter":1,"prof":"мастер спорта"}""", "«prof» «мастер спорта»: такого профиля нет в правилах")]
    [InlineData("""{"chapter":7,"prof":"новичок"}""", "«chapter» 7: такой главы нет в правилах")]
    [InlineData("""{"chapter":-3,"prof":"новичок"}""", "«chapter» -3: такой главы нет в правилах")]
    [InlineData("""{"chapter":1e300,"prof":"новичок"}""", "«chapter» 1E+300: такой главы нет в правилах")]
    [InlineData("""{"chapter":1e999,"prof":"новичок"}""", "не JSON: json: число вне диапазона на ")]
    [InlineData("""{"chapter":"глава","prof":"новичок"}""", "json: «chapter» не число")]
    [InlineData("""{"chapter":1,"prof":"новичок","speed":0}""", "«speed» 0: нужно конечное число больше 0")]
    [InlineData("""{"chapter":1,"prof":"новичок","speed":-2}""", "«speed» -2: нужно конечное число больше 0")]
    [InlineData("""{"chapter":1,"prof":"новичок","speed":"NaN"}""", "json: «speed» не число")]
    [InlineData("""{"chapter":1,"prof":"новичок","speed":"Infinity"}""", "json: «speed» не число")]
    [InlineData("""{"chapter":1,"prof":"новичок","every":0}""", "«every» 0: нужно конечное число больше 0")]
    [InlineData("""{"chapter":1,"prof":"новичок","clipLen":-1}""", "«clipLen» -1: нужно конечное число больше 0")]
    [InlineData("""{"chapter":1,"prof":"новичок","seed":-1}""", "«seed» -1: меньше 0")]
    [InlineData("""{"chapter":1,"prof":"новичок","seed":-0.5}""", "«seed» -0.5: меньше 0")]
    [InlineData("""{"chapter":1,"prof":"новичок","seed":18446744073709551616}""", "«seed» 18446744073709551616: не меньше 2^64")]
    [InlineData("""{"chapter":1,"prof":"новичок","seed":1.9e19}""", "«seed» 1.9E+19: не меньше 2^64")]
    [InlineData("""{"chapter":1,"prof":"новичок","seed":"NaN"}""", "json: «seed» не число")]
    [InlineData("""{"chapter":1,"prof":"новичок","m":1e999}""", "не JSON: json: число вне диапазона на ")]
    [InlineData("""{"chapter":1,"prof":"новичок","m":10.5}""", "«m» 10.5: допустимо от 0 до 10")]
    [InlineData("""{"chapter":1,"prof":"новичок","m":-0.1}""", "«m» -0.1: допустимо от 0 до 10")]
    [InlineData("""{"chapter":1,"prof":"новичок","kit":"{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[{\"id\":\"Меч\",\"r\":0}]}"}""", "«kit»: kit: нет предмета «Меч» в items.0.id")]
    [InlineData("""{"chapter":1,"prof":"новичок","kit":"{\"tree\":[],\"skills\":[\"Полёт\"],\"tark\":{},\"items\":[]}"}""", "«kit»: kit: нет навыка «Полёт» в skills.0")]
    [InlineData("""{"chapter":1,"prof":"новичок","clips":6}""", "«clips» не список чисел")]
    [InlineData("""{"chapter":1,"prof":"новичок","low":["1"]}""", "«low» не список чисел")]
    [InlineData("""{"chapter":1,"prof":"новичок","shots":{}}""", "«shots» не текст")]
    public void AJobThatCannotBeUsedEndsTheProgramWithItsReasonAndNoLog(string? job, string why)
    {
        using var dir = new TempDir();
        string file = dir.File("job.json"), log = dir.File("h.txt");
        // With null nothing is written, which gives the missing-file case; an empty string does
        // create a file, of zero length, and must be refused as bad JSON.
        if (job != null) File.WriteAllText(file, job);
        var (rig, lines) = Refused(file, log);
        using (rig)
        {
            Assert.True(rig.Loop.Quitting);
            Assert.Equal(1, rig.Loop.ExitCode);
            // Single demands exactly one refusal line for the whole start-up, so a job must not be
            // reported twice or with a second reason.
            var line = Assert.Single(lines, l => l.StartsWith("HORDE задание не принято: ", StringComparison.Ordinal));
            // Only the start of the line is compared, because some reasons go on with text the
            // table leaves out: «не JSON: » is followed by the parser's own message.
            Assert.StartsWith("HORDE задание не принято: " + file + ": " + why, line, StringComparison.Ordinal);
            Assert.False(File.Exists(log));
            Assert.Null(rig.V.hLog);
            Assert.Null(rig.V.S);
        }
    }

    [Fact]
    public void AFileThatCannotBeReadOrIsTooLargeIsRefused()
    {
        using var dir = new TempDir();
        string big = dir.File("big.json"), log = dir.File("h.txt");
        // The padding alone is as long as the limit, so the braces and the other keys push the
        // file past it. The JSON stays well formed, which leaves the size as the only ground for
        // refusal.
        File.WriteAllText(big, Five[..^1] + ",\"pad\":\"" + new string('x', (int)Limits.MaxFileBytes) + "\"}");
        var (rig, lines) = Refused(big, log);
        rig.Dispose();
        Assert.Contains("HORDE задание не принято: " + big + ": файл не читается: файл " + big + " больше 16 МБ", lines);
        // A folder in the job's place is no file to read.
        (rig, lines) = Refused(dir.Dir, log);
        rig.Dispose();
        Assert.Contains(lines, l => l.StartsWith("HORDE задание не принято: " + dir.Dir + ": файл не читается: ", StringComparison.Ordinal));
        Assert.False(File.Exists(log));
    }

    [Fact]
    public void ALogOrShotsFolderThatCannotBeMadeRefusesTheJobBeforeTheRound()
    {
        using var dir = new TempDir();
        string file = dir.Put("job.json", Five);
        var (rig, lines) = Refused(file, dir.File("нет/такой/папки/h.txt"));
        rig.Dispose();
        Assert.Contains(lines, l => l.StartsWith("HORDE задание не принято: " + file + ": журнал «", StringComparison.Ordinal));
        // The shots folder would lie under a file.
        string blocker = dir.Put("файл", "x");
        File.WriteAllText(file, Five[..^1] + ",\"shots\":\"" + blocker + "/снимки\"}");
        (rig, lines) = Refused(file, dir.File("h.txt"));
        rig.Dispose();
        Assert.Contains(lines, l => l.StartsWith("HORDE задание не принято: " + file + ": папка снимков «", StringComparison.Ordinal));
        // This time the log path itself was usable, yet a job refused for its shots folder may
        // leave no log file there.
        Assert.False(File.Exists(dir.File("h.txt")));
    }

    // The seed as written, and the round seed it gives: integer literals keep every digit.
    [Theory]
    [InlineData("0", 0UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    [InlineData("9007199254740993", 9007199254740993UL)]
    [InlineData("-0", 0UL)]
    [InlineData("1.9", 1UL)]
    [InlineData("1e3", 1000UL)]
    [InlineData("\"42\"", 42UL)]
    [InlineData("true", 1UL)]
    [InlineData("null", 0UL)]
    public void SeedKeepsEveryDigitOfAnIntegerAndTruncatesOtherNumbers(string seed, ulong want)
    {
        // The seed is pasted in as a bare JSON token, so one row form covers numbers, a quoted
        // number, true and null. 9007199254740993 is 2^53 + 1, which a double cannot hold: read
        // through a double it would come out as 9007199254740992.
        var j = HordeJob.Read("""{"chapter":1,"prof":"новичок","seed":""" + seed + "}", Balance.FromJson(ViewRig.RulesText));
        Assert.Equal(want, j.Seed);
    }

    [Fact]
    public void FiveKeysTakeTheDefaultsAndTheChapterIsTruncated()
    {
        var b = Balance.FromJson(ViewRig.RulesText);
        var j = HordeJob.Read(Five, b);
        Assert.Equal((1, 0.7, 5UL, "новичок"), (j.Chapter, j.M, j.Seed, j.Prof));
        // An empty kit text counts as no kit and gives null; it is not handed on as JSON, where an
        // empty text is an error.
        Assert.Null(j.Kit);
        Assert.Equal((1.0, (string?)null, 8.0, 5.0, 1e9), (j.Speed, j.Shots, j.Every, j.ClipLen, j.Until));
        Assert.Empty(j.Clips);
        Assert.Equal(1, HordeJob.Read("""{"chapter":1.9,"prof":"новичок"}""", b).Chapter);
        // Truncation goes toward zero: -0.9 becomes chapter 0, which the rules have, while
        // rounding down would give -1. So a chapter below zero is not refused by its sign alone.
        Assert.Equal(0, HordeJob.Read("""{"chapter":-0.9,"prof":"новичок"}""", b).Chapter);
    }

    [Fact]
    public void ThePackagedJobIsAcceptedOnTheShippedRules()
    {
        // The shipped rules are needed here: the packaged job asks for chapter 10, and a rig on
        // its default rules refuses this job.
        var j = HordeJob.Read(Packaged.Text(TarnokView.BenchJob), Balance.FromJson(ViewRig.ShippedRules));
        Assert.Equal(10, j.Chapter);
        Assert.Equal(480, j.Until);
        Assert.NotNull(j.Kit);
        Assert.Null(j.Shots);
        Assert.Empty(j.Clips);
    }

    /// <summary>A client started with "-hordeview file log", and the engine log lines of its start-up.</summary>
    static (ViewRig Rig, string[] Lines) Refused(string file, string log)
    {
        using var copy = new TempDir();
        string path = copy.File("engine.log");
        EngineLog.Main.ToFile(path);
        ViewRig rig;
        try
        {
            rig = new ViewRig(args: ["-hordeview", file, log]);
        }
        finally
        {
            // Runs also when the constructor throws, so the shared log does not keep pointing at a
            // folder whose use ends with this method. It comes before the read below, when the
            // start-up lines are complete.
            EngineLog.Main.ToFile(null);
        }
        return (rig, File.ReadAllLines(path));
    }
}
