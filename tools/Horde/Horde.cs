using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>
/// The core-step benchmark: bot rounds under heavy zombie load on the kit snapshots of one
/// chapter, each step of the simulation timed on its own; prints step-time percentiles, the
/// live-zombie load, the event volume and the share of splash damage, and can write the horde
/// job of the round with the highest load for the client's horde benchmark. After those lines
/// it gives the bots' thinking time and the bytes that the steps and the thinks allocated.
/// </summary>
public static class Horde
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Round time after which a benchmark round stops even when it goes on.</summary>
    public const double MaxTime = 3600;

    /// <summary>A step over this many milliseconds counts as slow.</summary>
    public const double SlowMs = 50;

    /// <summary>The element at min(n - 1, ⌊n p⌋) of a sorted list; 0 for an empty one.</summary>
    public static double P(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(sorted.Count * p))];

    /// <summary>
    /// Runs the benchmark; 1 when the snapshot campaign left no kit snapshot of the chapter named
    /// by "from". A relative "dumpkit" file is written under work (the working folder by default).
    /// </summary>
    public static int Run(Balance B, BotRunner.Args a, Meta M, OrderedDictionary<string, string>? over, int seed0,
        Action<string> print, double dt = 0, string? work = null)
    {
        // At least one lane and one round: the medians and maxima below need them.
        int lanes = Math.Max(1, a.Int("horde", 1));
        int chapter = a.Int("chapter", 10);
        int seeds = Math.Max(1, a.Int("seeds", 20));
        double mOpt = a.Dbl("m", 0);
        string? tweak = a.Get("tweak", "");
        if (tweak.Length == 0) tweak = null;
        string path = a.Get("path", "средний");
        int players = a.Int("snap", 30);
        int from = a.Int("from", chapter);

        var snaps = new OrderedDictionary<int, List<BotRunner.Snap>>();
        BotRunner.Campaign(B, path, players, seed0, over, true, M, snaps, dt);
        if (!snaps.TryGetValue(from, out var sn) || sn.Count == 0)
        {
            print(string.Format(Inv, "снимков главы {0} нет", from));
            return 1;
        }

        double mSum = 0;
        foreach (var s in sn) mSum += s.M;
        print(string.Format(Inv, "Орда: глава {0}, полос {1}, сидов {2}, снимков {3}, m {4}{5}",
            chapter, lanes, seeds, sn.Count,
            mOpt > 0 ? mOpt.ToString(Inv) : "из снимка ≈ " + (mSum / sn.Count).ToString("0.00", Inv),
            tweak != null ? ", подмена " + tweak : ""));

        var stepMs = new List<double>();
        var events = new List<double>();
        var lanePeaks = new List<double>();
        var fieldPeaks = new List<double>();
        var peakWaves = new List<double>();
        int wins = 0, kills = 0, splashKills = 0, slow = 0, steps = 0, maxList = 0, maxEvents = 0;
        double splash = 0, other = 0, maxMs = 0;
        int best = -1;
        string job = "";
        var clock = new Stopwatch();
        // Thinks per step and allocations are measured outside the step's timed interval.
        var thinkUs = new List<double>();
        long stepBytes = 0, thinkBytes = 0;

        for (int i = 0; i < seeds; i++)
        {
            var snap = sn[i % sn.Count];
            string prof = tweak != null && tweak.StartsWith("prof=", StringComparison.Ordinal) ? tweak.Substring(5) : snap.Prof;
            double m = mOpt > 0 ? mOpt : snap.M;
            var cfg = BotRunner.Config(prof, m, chapter, unchecked((ulong)((long)seed0 + i)), over, lanes, dt);
            var kit = tweak != null ? BotRunner.Tweak(B, snap.Kit, tweak) : snap.Kit;
            foreach (var seat in cfg.Lanes) seat.Kit = kit;

            CfgCodec.Check(B, cfg);
            var s = new Sim(B, cfg) { RecordEvents = true };
            var bots = new BotBrain[s.Lanes.Count];
            for (int l = 0; l < bots.Length; l++) bots[l] = new BotBrain(s, l, cfg.Seed);

            var alive = new int[lanes];
            int lanePeak = 0, fieldPeak = 0, peakWave = 0;
            while (!s.Over && s.T < MaxTime)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                foreach (var bot in bots) bot.Think();
                long t1 = Stopwatch.GetTimestamp();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                thinkUs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds * 1000);
                s.Events.Clear();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                s.Step();
                clock.Stop();
                stepBytes += GC.GetAllocatedBytesForCurrentThread() - b2;
                thinkBytes += b1 - b0;
                double ms = clock.Elapsed.TotalMilliseconds;
                stepMs.Add(ms);
                if (ms > SlowMs) slow++;
                maxMs = Math.Max(maxMs, ms);
                events.Add(s.Events.Count);
                maxEvents = Math.Max(maxEvents, s.Events.Count);

                for (int l = 0; l < lanes; l++) alive[l] = s.AliveOn(l);
                int top = 0, field = 0;
                foreach (int c in alive)
                {
                    top = Math.Max(top, c);
                    field += c;
                }
                if (top > lanePeak)
                {
                    lanePeak = top;
                    peakWave = s.Wave;
                }
                fieldPeak = Math.Max(fieldPeak, field);
                maxList = Math.Max(maxList, s.Zombies.Count);
                steps++;
            }

            if (lanePeak > best)
            {
                best = lanePeak;
                job = Job(cfg, kit);
            }
            lanePeaks.Add(lanePeak);
            fieldPeaks.Add(fieldPeak);
            peakWaves.Add(peakWave);
            if (s.Win) wins++;
            foreach (var L in s.Lanes)
            {
                kills += L.Kills;
                splashKills += L.SplashKills;
                splash += L.DmgSplash;
                other += L.DmgHand + L.DmgDuty + L.DmgMerc + L.DmgSkill;
            }
        }

        // Plain numbers: an unstable sort gives the same order as a stable one.
        stepMs.Sort();
        events.Sort();
        lanePeaks.Sort();
        fieldPeaks.Sort();
        peakWaves.Sort();

        double msSum = 0, evSum = 0;
        foreach (var v in stepMs) msSum += v;
        foreach (var v in events) evSum += v;
        int half = seeds / 2;
        print(string.Format(Inv, "  побед {0:0} % ({1}/{2})", wins * 100.0 / seeds, wins, seeds));
        print(string.Format(Inv,
            "  пик живых на полосу: макс {0}, медиана {1} (волна пика мед. {2}); на поле: макс {3}, медиана {4}; список Zombies макс {5}",
            lanePeaks[^1], lanePeaks[half], peakWaves[half], fieldPeaks[^1], fieldPeaks[half], maxList));
        print(string.Format(Inv,
            "  шаг ядра, мс: средн {0:0.000}, p50 {1:0.000}, p99 {2:0.000}, p99.9 {3:0.000}, макс {4:0.0}; шагов > 50 мс {5} из {6}",
            msSum / Math.Max(1, steps), P(stepMs, 0.5), P(stepMs, 0.99), P(stepMs, 0.999), maxMs, slow, steps));
        print(string.Format(Inv, "  событий за шаг: средн {0:0.0}, p99 {1:0}, макс {2:0}",
            evSum / Math.Max(1, steps), P(events, 0.99), maxEvents));
        print(string.Format(Inv, "  доля урона осколков разрывных: {0:0.0} % ({1:0} из {2:0})",
            splash * 100 / Math.Max(1, other), splash, other));
        print(string.Format(Inv, "  добито осколками: {0:0.0} % убийств ({1:0} из {2:0})",
            splashKills * 100.0 / Math.Max(1, kills), splashKills, kills));

        if (a.Has("dumpkit"))
        {
            string file = a.Get("dumpkit", "horde-kit.json");
            File.WriteAllText(Path.Combine(work ?? Directory.GetCurrentDirectory(), file), job);
            print(string.Format(Inv, "  набор сида с пиком {0} → {1}", best, file));
        }

        double thinkSum = 0;
        foreach (var v in thinkUs) thinkSum += v;
        thinkUs.Sort();
        int n = Math.Max(1, steps);
        print(string.Format(Inv,
            "  думы ботов за шаг, мкс: средн {0:0.00}, p50 {1:0.00}, p99 {2:0.00}; шаг ядра с думами: средн {3:0.00} мкс",
            thinkSum / n, P(thinkUs, 0.5), P(thinkUs, 0.99), (msSum * 1000 + thinkSum) / n));
        print(string.Format(Inv, "  байт за шаг: шаг ядра {0:0.00} (всего {1}), думы ботов {2:0.00} (всего {3})",
            (double)stepBytes / n, stepBytes, (double)thinkBytes / n, thinkBytes));
        return 0;
    }

    /// <summary>
    /// The horde job of a round's first lane: one compact line, members chapter, m, seed, prof,
    /// kit; the kit JSON goes inside a string with backslashes and quotes escaped.
    /// </summary>
    public static string Job(RoundConfig cfg, Kit kit)
    {
        var seat = cfg.Lanes[0];
        string k = CfgCodec.KitJson(kit).Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("\"", "\\\"", StringComparison.Ordinal);
        var sb = new StringBuilder();
        sb.Append("{\"chapter\":").Append(cfg.Chapter.ToString(Inv))
            .Append(",\"m\":").Append(seat.M.ToString("R", Inv))
            .Append(",\"seed\":").Append(cfg.Seed.ToString(Inv))
            .Append(",\"prof\":\"").Append(seat.Profile)
            .Append("\",\"kit\":\"").Append(k).Append("\"}");
        return sb.ToString();
    }
}
