/*
 * Plays horde benchmark runs on a client and checks what they leave: log lines, screenshots,
 * clips, exit code and the loop's frame settings. Command-line runs start in Bench, which writes
 * the job file and opens a rig on it; device runs start from a menu button or PhoneBench on a
 * plain rig. A test calls Frame with a step in seconds until the run ends or round time passes a
 * mark, then reads the view's fields, the recorded shots or the log. Loops that wait for Quitting
 * also stop at a limit of Now, so a run that never ends fails an assert instead of hanging.
 */
extern alias tools;
using System.Text;
using tools::Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The horde benchmark run frame by frame on the rig's fake clock.</summary>
public class HordeRunTests
{
    const string Five = """{"chapter":1,"m":0.7,"seed":5,"prof":"новичок","kit":""}""";

    /// <summary>A rig that runs a job from the command line, with the job file and the log in a folder of its own.</summary>
    sealed class Bench : IDisposable
    {
        public readonly TempDir Files = new();
        public readonly ViewRig Rig;
        public readonly string Log;

        public Bench(string job, string? png = null, string? rules = null, params (string, string)[] over)
        {
            string file = Files.Put("job.json", job);
            // A log left by an earlier run, longer than the new one will be at first.
            Log = Files.Put("h.txt", new string('x', 4096) + "\n");
            Rig = new ViewRig(args: png == null ? ["-hordeview", file, Log] : ["-hordeview", file, Log, png], rules: rules, over: over);
            Assert.NotNull(Rig.V.hLog);
        }

        /// <summary>
        /// Reads the file anew at each use, also during a run while the client still has the log
        /// open. The empty piece after the last newline is dropped, so [^1] is the last real line.
        /// </summary>
        public string[] Lines => File.ReadAllText(Log, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public void Dispose()
        {
            Rig.Dispose();
            Files.Dispose();
        }
    }

    // The switch's values: the third is the peak screenshot only when it is no switch itself.
    [Theory]
    [InlineData("", null)]
    [InlineData("пик.png", "пик.png")]
    [InlineData("-flat", null)]
    public void ThirdValueIsThePeakShotUnlessItIsASwitch(string third, string? png)
    {
        using var b = new Bench(Five, third.Length == 0 ? null : third);
        Assert.Equal(png, b.Rig.V.hShot);
        Assert.False(b.Rig.Loop.Quitting);
    }

    /// <summary>
    /// One row has the switch alone, the other lacks the log path. Unlike a refused job, which ends
    /// the program with code 1, a command line this short is passed over and the client opens as
    /// usual.
    /// </summary>
    [Theory]
    [InlineData("-hordeview")]
    [InlineData("-hordeview job.json")]
    public void TooFewValuesStartNothingAndShowTheTestGround(string args)
    {
        using var rig = new ViewRig(args: args.Split(' '));
        Assert.Null(rig.V.hLog);
        Assert.Null(rig.V.S);
        Assert.False(rig.Loop.Quitting);
        rig.Frame();
        Assert.True(rig.Drew("ТАРНОК · полигон"));
    }

    [Fact]
    public void FiveKeyJobPlaysAtSpeedOneWithoutShotsAndEndsWithTheRound()
    {
        using var b = new Bench(Five);
        var rig = b.Rig;
        var v = rig.V;
        Assert.Equal((1f, true, false, 0), (v.speed, v.autoPlay, v.menu, rig.Loop.TargetFps));
        Assert.False(rig.Loop.VSync);
        Assert.Null(v.hDir);
        Assert.IsType<MemoryStore>(v.store);
        Assert.False(v.useProg);
        Assert.True(rig.S.Lanes[0].AutoPoints);
        Assert.Equal(5UL, rig.S.Cfg.Seed);
        string log = b.Log;
        // The whole text is compared: the 4096 characters put there by Bench must be gone, and the
        // start line must be on disk while the run is still open.
        Assert.Equal("HORDE старт глава 1 m 0.7 сид 5 экран 1280x720 ГП-тест GL 4.5 ЦП-тест\n", File.ReadAllText(log));
        while (!rig.Loop.Quitting && rig.Now < 3600) rig.Frame(0.25);
        Assert.True(rig.S.Over);
        Assert.True(rig.Loop.Quitting);
        Assert.Equal(0, rig.Loop.ExitCode);
        Assert.Null(v.hLog);
        Assert.Empty(rig.Back.Shots);
        var bytes = File.ReadAllBytes(log);
        Assert.NotEqual(0xEF, bytes[0]);   // no byte-order mark
        var lines = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.StartsWith("HORDE ", l, StringComparison.Ordinal));
        // With every frame at 0.25 s, a second holds 4 frames and each takes 250 ms, so the p99
        // and the rates are known beforehand. The groups from 300 alive up must stay empty and
        // print a dash; whether this round gets past 100 is left open.
        Assert.Matches(@"^HORDE конец победа (True|False) волна \d+ пик живых \d+; кадр p99 250\.0 мс; к/с по живым: <100 4 \(мин 4, сек \d+\); 100–300 (—|4 .*); 300–500 —; ≥500 —$", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("HORDE t 1 волна ", StringComparison.Ordinal) && l.EndsWith(" кс 4 худший кадр 250.0 мс", StringComparison.Ordinal));
        // Closed: the file can be replaced at once.
        File.Delete(log);
    }

    [Fact]
    public void SamplingAFrameAllocatesNothing()
    {
        using var b = new Bench("""{"chapter":1,"m":1,"prof":"новичок"}""");
        var rig = b.Rig;
        while (rig.S.T < 20) rig.Frame(0.05);
        Assert.True(rig.S.Zombies.Count > 0);
        // Room for the samples is reserved up front, since a List that grows allocates a new array
        // and would spoil the zero below.
        Assert.True(rig.V.hFt.Capacity >= TarnokView.FtReserve);
        // Frames inside one second: a frame time, a live count and nothing else.
        rig.Loop.Clock.Tick();
        int frames = rig.V.hFrames, sampled = rig.V.hFt.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) rig.V.HordeTick();
        // The counter is read while the arguments are worked out, before Assert.Equal runs, so
        // what the assert itself allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((frames + 10, sampled + 10), (rig.V.hFrames, rig.V.hFt.Count));
    }

    [Fact]
    public void PeriodicShotsAndAClipWithItsCaptureRate()
    {
        using var shots = new TempDir();
        string dir = Path.Combine(shots.Dir, "кадры");
        using var b = new Bench("""{"chapter":1,"prof":"новичок","seed":3,"shots":""" + Q(dir) + ""","every":8,"clips":[6],"clipLen":1}""");
        var rig = b.Rig;
        var v = rig.V;
        Assert.True(Directory.Exists(dir));
        rig.Frame(0.25);
        // The first periodic shot comes in the first benchmark frame.
        var first = Assert.Single(rig.Back.Shots);
        Assert.Matches(@"/кадры/кадр_0000_в\d+_ж\d+\.png$", first);
        while (rig.S.T < 6) rig.Frame(0.25);
        // The frame that started the clip took no clip shot: the next frame's time still counts.
        int seconds = v.hBy.Count, measured = v.hFt.Count;
        // From here the step given to Frame and the game's own step differ: the frame lasts 0.25
        // s, but at a capture rate of 30 the clock reports only 1/30 s.
        rig.Frame(0.25);
        Assert.Equal(30, rig.Loop.Clock.CaptureRate);
        Assert.Equal(1, v.hClipN);
        Assert.Equal(1 / 30.0, rig.Loop.Clock.Dt, 12);
        Assert.Equal(measured + 1, v.hFt.Count);
        // Each frame after a clip shot spent long encoding it; those times are no measurements.
        while (v.hClipEnd >= 0) rig.Frame(0.5);
        Assert.Equal(0, rig.Loop.Clock.CaptureRate);
        // The end of the clip starts a fresh one-second window: no frames yet, its start at the
        // present time, and no entry added to hBy for the time spent recording.
        Assert.Equal(0, v.hFrames);
        Assert.Equal(rig.Now, v.hSec, 9);
        Assert.Equal(seconds, v.hBy.Count);
        // The length of this first frame after the clip still includes the last clip shot, so it
        // is skipped too. Sampling resumes with the 0.25 s frame below, hence measured + 2 in the
        // end.
        rig.Frame(0.5);
        Assert.Equal(measured + 1, v.hFt.Count);
        Assert.True(v.hWorst < 0.5f);
        rig.Frame(0.25);
        Assert.Equal(0.25, rig.Loop.Clock.Dt, 12);
        Assert.Equal(measured + 2, v.hFt.Count);
        Assert.DoesNotContain(0.5f, v.hFt);
        while (rig.S.T < 20) rig.Frame(0.25);
        var clip = rig.Back.Shots.Where(s => s.Contains("клип", StringComparison.Ordinal)).ToList();
        Assert.True(clip.Count >= 30, clip.Count + " clip frames");
        for (int i = 0; i < clip.Count; i++) Assert.Equal(Path.Combine(dir, "клип1_" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + ".png"), clip[i]);
        // The prefix «кадр_» is 5 characters long, so [5..9] cuts out the four digits of the round
        // second: «кадр_0008_в1_ж20.png» gives 0008.
        var periodic = rig.Back.Shots.Where(s => s.Contains("кадр_", StringComparison.Ordinal)).Select(s => Path.GetFileName(s)[5..9]).ToList();
        // At 0, then 8 round seconds after each: the clip (6 to 7) takes none.
        Assert.Equal(["0000", "0008", "0016"], periodic);
        Assert.Contains(b.Lines, l => l.StartsWith("HORDE клип 1 t 6 живых ", StringComparison.Ordinal));
    }

    [Fact]
    public void UntilEndsTheRunButFinishesTheRunningClipFirst()
    {
        using var b = new Bench("""{"chapter":1,"prof":"новичок","until":3}""");
        var rig = b.Rig;
        while (!rig.Loop.Quitting && rig.Now < 60) rig.Frame(0.25);
        Assert.True(rig.Loop.Quitting);
        Assert.InRange(rig.S.T, 3, 3.3);
        Assert.False(rig.S.Over);

        using var shots = new TempDir();
        using var c = new Bench("""{"chapter":1,"prof":"новичок","until":3,"shots":""" + Q(shots.Dir) + ""","clips":[2.5],"clipLen":2}""");
        var clip = c.Rig;
        while (!clip.Loop.Quitting && clip.Now < 60) clip.Frame(0.25);
        Assert.True(clip.Loop.Quitting);
        Assert.Equal(0, clip.Loop.ExitCode);
        // The clip began in the first frame at 2.5 s or later and ran its 2 s to the end.
        var lines = c.Lines;
        Assert.Matches(@"^HORDE клип 1 t 3 живых \d+$", Assert.Single(lines, l => l.StartsWith("HORDE клип", StringComparison.Ordinal)));
        // A run cut off at until would stop near 3; an end at 4.5 or later shows that the clip's
        // full length was played first.
        Assert.InRange(clip.S.T, 4.5, 4.85);
        Assert.StartsWith("HORDE конец ", lines[^1], StringComparison.Ordinal);
        Assert.Equal(0, clip.Loop.Clock.CaptureRate);
    }

    [Fact]
    public void CloseAndLowClipsAreRecordedAndLowCountsAsClose()
    {
        using var shots = new TempDir();
        using var b = new Bench("""{"chapter":1,"prof":"новичок","shots":""" + Q(shots.Dir) + ""","clips":[1,2,3],"clipLen":0.5,"close":[1],"low":[3]}""");
        var rig = b.Rig;
        var v = rig.V;
        // The job names 3 only in low, yet hClose holds it too: the low clips are merged into the
        // close ones when the job starts.
        Assert.Equal([1.0, 3.0], v.hClose);
        Assert.Equal([3.0], v.hLow);
        var seen = new List<(int, bool, bool)>();
        while (rig.S.T < 4.5)
        {
            rig.Frame(0.25);
            // Notes each clip once, in the first frame that shows its number, with the two camera
            // flags as they stand while it runs. hClipEnd is below 0 when no clip runs, so the
            // number of a finished clip is not taken.
            if (v.hClipEnd >= 0 && (seen.Count == 0 || seen[^1].Item1 != v.hClipN)) seen.Add((v.hClipN, v.hCamClose, v.hCamLow));
        }
        Assert.Equal([(1, true, false), (2, false, false), (3, true, true)], seen);
        Assert.False(v.hCamClose || v.hCamLow);
    }

    // Counts of live zombies and the real time of each frame; a peak shot is due at the given steps only.
    [Fact]
    public void PeakShotNeeds200AliveTenPercentMoreAndTenSecondsBetween()
    {
        using var rig = new ViewRig();
        (int Alive, double Now, bool Shot)[] steps =
        [
            (150, 1, false), (199, 2, false), (200, 3, true), (300, 12, false), (300, 13.5, true),
            (330, 30, false), (331, 31, true), (500, 41, false), (500, 41.1, true), (400, 60, false),
        ];
        // The order of steps matters, since an accepted shot sets the count and time the next is
        // measured from. After 200 at 3 s, 300 at 12 s is refused with 9 s gone and accepted at
        // 13.5; 330 is just ten percent above 300 and fails, 331 passes; 500 at 41 is exactly 10 s
        // later and fails, at 41.1 it passes.
        foreach (var (alive, now, shot) in steps) Assert.True(rig.V.PeakDue(alive, now) == shot, alive + " at " + now);
        Assert.Equal(500, rig.V.hShotPeak);
    }

    [Fact]
    public void AHeavyRoundTakesItsPeakShotsAbove200Alive()
    {
        using var dir = new TempDir();
        string png = dir.File("пик.png");
        // The first wave brings 400 crawlers at once on a lane that holds them all, behind a gate that does not fall.
        using var b = new Bench("""{"chapter":0,"m":1,"prof":"новичок","until":40}""", png, null,
            ("lane.maxAlive", "1000"), ("waves.0.comp.0.n", "400"), ("lane.gatePart", "1e9"));
        var rig = b.Rig;
        var shots = new List<(double Now, int Alive)>();
        while (!rig.Loop.Quitting && rig.Now < 600)
        {
            rig.Frame(0.25);
            if (rig.Back.Shots.Count > shots.Count) shots.Add((rig.Now, rig.V.hShotPeak));
        }
        Assert.True(rig.V.hPeak >= 300, "peak " + rig.V.hPeak);
        Assert.True(shots.Count >= 2, shots.Count + " peak shots");
        Assert.All(rig.Back.Shots, s => Assert.Equal(png, s));
        Assert.True(shots[0].Alive >= 200);
        // The same two rules as in PeakDue, now seen from outside on a played round: over 1.1
        // times the count before and over 10 s since.
        for (int i = 1; i < shots.Count; i++)
        {
            Assert.True(shots[i].Alive > 1.1 * shots[i - 1].Alive);
            Assert.True(shots[i].Now > shots[i - 1].Now + 10);
        }
    }

    [Fact]
    public void TheDeviceRunShowsTheCardAndMenuRestoresTheFrameRateAndVsync()
    {
        using var rig = new ViewRig(rules: ViewRig.ShippedRules);
        var v = rig.V;
        // Turned on beforehand, so that putting it back can be told from leaving it off.
        rig.Loop.VSync = true;
        rig.Frame();
        var button = ButtonOf(rig, "Замер скорости: орда гл. 10, ≈ 8 мин");
        Assert.Equal(new Rect(380, 466, 520, 40), button);
        rig.At(button.X + 10, button.Y + 10).Click();
        Assert.True(v.hPhone);
        Assert.NotNull(v.hLog);
        Assert.Equal(240, rig.Loop.TargetFps);
        Assert.False(rig.Loop.VSync);
        rig.Loop.Timing = new FrameTiming(3, 5);
        while (v.hCard == null && rig.Now < 3600) rig.Frame(1 / 3.0);
        Assert.NotNull(v.hCard);
        Assert.False(v.autoPlay);
        Assert.False(v.menu);
        Assert.NotNull(v.S);
        // 480 is the packaged job's end mark; frames of a third of a second can pass it by less
        // than one second.
        Assert.InRange(v.S!.T, 480, 481);
        Assert.Null(v.hLog);
        Assert.StartsWith("ЗАМЕР ОРДЫ · 1.2.3+abc\nСтенд\nГП-тест · GL 4.5\nэкран 1280×720, 60 Гц\nпик живых ", v.hCard, StringComparison.Ordinal);
        Assert.Contains(" · ЦП 3.0 мс, ГП 5.0 мс", v.hCard, StringComparison.Ordinal);
        Assert.EndsWith("\n\nСделайте снимок экрана и пришлите в Telegram.", v.hCard, StringComparison.Ordinal);
        string log = File.ReadAllText(Path.Combine(rig.Dir, TarnokView.BenchLog));
        Assert.StartsWith("HORDE старт глава 10 m 1.0500000000000003 сид 10 экран 1280x720 ", log, StringComparison.Ordinal);
        Assert.EndsWith(v.hCard + "\n", log, StringComparison.Ordinal);

        // The card covers the round, which goes on behind it without the bot.
        double t = v.S.T;
        rig.Frame(0.1);
        Assert.True(rig.Drew("В меню"));
        Assert.True(rig.Drew("Сделайте снимок экрана и пришлите в Telegram."));
        Assert.False(rig.Drew("ТАРНОК · полигон"));
        Assert.True(v.S.T > t || v.S.Over);
        var back = ButtonOf(rig, "В меню");
        Assert.Equal(new Rect(260, 720 - 74, 200, 50), back);
        rig.At(back.X + 5, back.Y + 5).Click();
        Assert.Null(v.hCard);
        Assert.False(v.hPhone);
        Assert.True(v.menu);
        Assert.Equal(60, rig.Loop.TargetFps);
        Assert.True(rig.Loop.VSync);
        Assert.False(rig.Loop.Quitting);
        rig.Frame();
        Assert.True(rig.Drew("ТАРНОК · полигон"));
    }

    [Fact]
    public void AnotherRoundFromTheMenuEndsARunWithoutItsSummary()
    {
        using var b = new Bench(Five);
        var rig = b.Rig;
        rig.Frame(0.25);
        rig.V.menu = true;   // Esc
        rig.V.NewRound();
        Assert.Null(rig.V.hLog);
        Assert.False(rig.Loop.Quitting);
        Assert.Equal("HORDE прерван: начат другой раунд", b.Lines[^1]);
        Assert.DoesNotContain(b.Lines, l => l.StartsWith("HORDE конец", StringComparison.Ordinal));

        // On the device the frame rate comes back too.
        using var dev = new ViewRig(rules: ViewRig.ShippedRules);
        dev.V.PhoneBench();
        Assert.Equal(240, dev.Loop.TargetFps);
        dev.V.PhoneBench();   // again, from a paused run
        Assert.True(dev.V.hPhone);
        Assert.Equal(240, dev.Loop.TargetFps);
        dev.V.NewRound();
        Assert.False(dev.V.hPhone);
        // After two PhoneBench calls the rate must be 60, the one from before the first: had the
        // second call saved the 240 it found, that would come back here.
        Assert.Equal(60, dev.Loop.TargetFps);
        Assert.Null(dev.V.hLog);
    }

    [Fact]
    public void APackagedJobTheRulesRefuseLeavesTheTestGroundAsItWas()
    {
        using var rig = new ViewRig();
        rig.V.PhoneBench();
        Assert.False(rig.V.hPhone);
        Assert.Null(rig.V.hLog);
        Assert.Null(rig.V.S);
        Assert.Equal(60, rig.Loop.TargetFps);
        Assert.False(File.Exists(Path.Combine(rig.Dir, TarnokView.BenchLog)));
        rig.Frame();
        Assert.True(rig.Drew("ТАРНОК · полигон"));
    }

    [Fact]
    public void AJobWrittenByTheToolReplaysTheToolsRound()
    {
        var rules = Balance.FromJson(ViewRig.ShippedRules);
        var kit = CfgCodec.KitFrom(Json.S((OrderedDictionary<string, object?>)Json.Parse(Packaged.Text(TarnokView.BenchJob))!, "kit"));
        // The seed lies far above 2^53, and near 2^64 doubles are 2048 apart, so a job that wrote
        // or read it as a double would play another round.
        var cfg = BotRunner.Config("средний", 1.05, 10, 18446744073709551557UL, null, 1);
        cfg.Lanes[0].Kit = kit;
        string job = Horde.Job(cfg, kit);

        // The tool's round player with lane 0 taking its stat points by itself, as the client's bot lane does.
        bool first = true;
        var tool = BotRunner.Play(rules, cfg, s =>
        {
            if (first) Assert.Equal((1, 0), (s.Lanes[0].Lvl, s.Lanes[0].FreePoints));   // nothing to take before the switch
            first = false;
            s.Lanes[0].AutoPoints = true;
        }, double.MaxValue, null);
        ulong want = 0;
        // The second play overwrites want at each call, so what remains is the hash of the last
        // state handed to the callback. AutoPoints is set here too, because the hash has to match
        // a client whose lane takes its points by itself.
        BotRunner.Play(rules, cfg, s => s.Lanes[0].AutoPoints = true, double.MaxValue, s => want = StateHash.Of(s));

        using var bench = new Bench(job, rules: ViewRig.ShippedRules);
        var rig = bench.Rig;
        Assert.Equal(cfg.Seed, rig.S.Cfg.Seed);
        while (!rig.S.Over && rig.Now < 7200) rig.Frame(1 / 3.0);
        Assert.True(rig.S.Over);
        // The client goes through the round in frames of a third of a second; an equal hash shows
        // that cutting time up this way does not change the outcome.
        Assert.Equal(want, StateHash.Of(rig.S));
        Assert.Equal(tool.Win, rig.S.Win);
    }

    static Rect ButtonOf(ViewRig rig, string text)
    {
        var ops = rig.Back.Ops;
        // A button is recorded as outer box, face and text in that order, so the box lies two
        // places before the text. FindIndex gives the first match, or -1 for none, which the check
        // below also catches.
        int i = ops.FindIndex(o => o.Kind == RecordingBackend.OpKind.Text && o.Text == text);
        Assert.True(i >= 2, "no \"" + text + "\"");
        return ops[i - 2].R;
    }

    /// <summary>
    /// Turns a path into a quoted JSON string, doubling each backslash: C:\a becomes C:\\a between
    /// quotes. Nothing else is escaped, so the path must hold no quote or control character.
    /// </summary>
    static string Q(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal) + "\"";
}
