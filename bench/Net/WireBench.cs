/*
 * Drives both ends of the lane sync in one thread, with no network between them, and prints what
 * each end costs per call. Run makes two warm-up passes, then a calm and a hurt pass of Measure,
 * and prints their figures beside the targets. Within Measure a hand-moved Sim feeds a LaneFeed,
 * whose deltas are wrapped into frames and kept; a Replica then takes the full snapshot followed
 * by those frames in order, ticking between them. Global and LaneHead must write what
 * Replica.Apply reads, since the frames are put together here by hand. FindRules also serves the
 * room benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bench;

/// <summary>
/// The sync wire of one crowded lane: a chapter-10 crowd of 250 living zombies walking on a
/// lane of the shipped rules. Times and allocations of the lane feed's build (every zombie as
/// predicted, then a tenth of them hurt each build), its full snapshot, the replica applying
/// that snapshot and the deltas, and the replica's tick.
/// </summary>
static class WireBench
{
    /// <summary>
    /// One Measure makes 20 × 200 = 4000 timed builds. The first frame of a phase is not applied,
    /// which leaves 20 × 199 = 3980 deltas and six times as many ticks, 23880. Phases must be at
    /// least 2, because the snapshot figures leave the first phase out.
    /// </summary>
    const int Crowd = 250, Builds = 200, Phases = 20;
    /// <summary>
    /// Game seconds between two builds. Walk covers them in two halves and the replica in six
    /// ticks, so both clocks advance equally; change one split and the other end must still add up
    /// to Dt.
    /// </summary>
    const double Dt = 0.1;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The targets are only printed beside the figures: the return value is 0 whether or not they
    /// are met.
    /// </summary>
    public static int Run(string[] args)
    {
        var B = Balance.FromJson(File.ReadAllText(FindRules()));
        var cfg = new RoundConfig { Chapter = 10, Form = false };
        cfg.Lanes.Add(new LaneSetup { Profile = "средний", M = 1 });
        Console.WriteLine(string.Format(Inv, "Провод: полоса главы 10, зомби {0}, сборок за фазу {1}, фаз {2}", Crowd, Builds, Phases));

        // One untimed pass of each first, so that every figure is of compiled, warm code.
        Measure(B, cfg, hurt: false);
        Measure(B, cfg, hurt: true);
        var calm = Measure(B, cfg, hurt: false);
        var hurt = Measure(B, cfg, hurt: true);
        Line("LaneFeed.Build, все идут как ждали", calm.Build, calm.BuildBytes, "сборку", "цель: не больше 10 мкс, 0 байт");
        Mid(calm.BuildMid);
        Console.WriteLine(string.Format(Inv, "  тело дельты без новостей: {0} (цель: 0000)", calm.Empty));
        Line("LaneFeed.Build, 10 % сменили квант", hurt.Build, hurt.BuildBytes, "сборку", "цель: не больше 10 мкс, 0 байт");
        Mid(hurt.BuildMid);
        Console.WriteLine(string.Format(Inv, "  тело дельты с 25 правками хитов: {0} байт", hurt.DeltaBytes));
        Line("LaneFeed.Full", calm.Full, calm.FullAlloc, "снимок", "");
        Console.WriteLine(string.Format(Inv,
            "  полный снимок: {0} байт, {1:0.00} на зомби (id < 128: {2}, прочие: {3}; цель: 7 байт на обычного с id < 128)",
            calm.FullBytes, (double)calm.FullBytes / Crowd, calm.SmallId, calm.BigId));
        Line("Replica.Apply полного снимка", calm.ApplyFull, calm.ApplyFullBytes, "кадр", "цель: только его зомби");
        // Dividing by Crowd puts the snapshot's allocation beside the cost of one bare Zombie, so
        // anything well above that is allocated by Apply itself.
        Console.WriteLine(string.Format(Inv, "  байт на зомби снимка: {0:0.0}, одна запись Zombie: {1:0.0}",
            calm.ApplyFullBytes / Crowd, ZombieBytes()));
        Line("Replica.Apply дельты без новостей", calm.ApplyDelta, calm.ApplyDeltaBytes, "кадр", "цель: не больше 10 мкс, 0 байт");
        Mid(calm.ApplyMid);
        Line("Replica.Apply дельты с правками", hurt.ApplyDelta, hurt.ApplyDeltaBytes, "кадр", "цель: не больше 10 мкс, 0 байт");
        Mid(hurt.ApplyMid);
        Line("Replica.Tick (1/60 с)", calm.Tick, calm.TickBytes, "тик", "цель: не больше 5 мкс, 0 байт");
        Mid(calm.TickMid);
        Console.WriteLine(string.Format(Inv, "  проверки реплики: {0}, расхождений {1}", calm.Checks + hurt.Checks, calm.Mismatch + hurt.Mismatch));
        return 0;
    }

    static void Mid(double us) => Console.WriteLine(string.Format(Inv, "    медиана вызова: {0:0.000} мкс", us));

    static void Line(string what, double us, double bytes, string per, string target) =>
        Console.WriteLine(string.Format(Inv, "  {0}: в среднем {1:0.000} мкс, {2:0.0} байт за {3}{4}", what, us, bytes, per,
            target.Length > 0 ? " (" + target + ")" : ""));

    /// <summary>
    /// Times are in microseconds and byte figures are means per call, except DeltaBytes, the
    /// largest delta body of the pass, and FullBytes and Empty, which keep the last phase's value.
    /// </summary>
    sealed class Result
    {
        public double BuildMid, ApplyMid, TickMid;
        public double Build, BuildBytes, Full, FullAlloc, ApplyFull, ApplyFullBytes, ApplyDelta, ApplyDeltaBytes, Tick, TickBytes;
        public int FullBytes, SmallId, BigId, DeltaBytes, Checks, Mismatch;
        public string Empty = "";
    }

    static Result Measure(Balance B, RoundConfig cfg, bool hurt)
    {
        var res = new Result();
        var S = new Sim(B, cfg) { RecordEvents = false };
        S.NextWaveAt = 1e9;
        var crowd = Spawn(S);
        var feed = new LaneFeed(0, B.ZCode);
        // The configuration goes through JSON and back, so the replica works on its own object and
        // learns of the sender's round from the frames alone.
        var rep = new Replica(B, CfgCodec.FromJson(CfgCodec.ToJson(cfg)), 0);
        var full = new Buf();
        var frames = new List<byte[]>();
        var frame = new Buf();
        long buildT = 0, buildB = 0, fullT = 0, fullB = 0, applyT = 0, applyB = 0, fullApplyT = 0, fullApplyB = 0;
        long tickT = 0, tickB = 0;
        // Each call's time too: on a busy machine the median is what the code costs, the mean adds the waits.
        var buildS = new long[Phases * Builds];
        var applyS = new long[Phases * Builds];
        // Six ticks follow each applied delta. The array is sized by builds, so its tail stays
        // unused and Median is given the real count.
        var tickS = new long[Phases * Builds * 6];
        int builds = 0, fulls = 0, deltas = 0, ticks = 0;
        // Microseconds per Stopwatch tick: at a frequency of 10,000,000 one tick is 0.1.
        double f = 1.0 / Stopwatch.Frequency * 1e6;

        for (int phase = 0; phase < Phases; phase++)
        {
            // A fresh crowd far up the lane, told whole: first build and full snapshot untimed but the first phase.
            Place(crowd, phase);
            // Takes in the jump back up the lane and the restored hit points, so that the timed
            // builds carry only what Walk does. Its delta goes into no frame; the receiver gets
            // the new positions through the full snapshot.
            feed.Build(S);
            frames.Clear();
            for (int k = 0; k < Builds; k++)
            {
                Walk(S, crowd, hurt, k);
                // The allocation counter is read outside the two timestamps, so reading it does
                // not add to the measured time.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                feed.Build(S);
                long t1 = Stopwatch.GetTimestamp();
                buildB += GC.GetAllocatedBytesForCurrentThread() - b0;
                buildT += t1 - t0;
                buildS[builds] = t1 - t0;
                builds++;
                if (k == Builds - 1) res.Empty = Convert.ToHexString(feed.Delta.A, 0, feed.Delta.N);
                res.DeltaBytes = Math.Max(res.DeltaBytes, feed.Delta.N);

                frame.Clear();
                Global(frame, S);
                LaneHead(frame, feed, false);
                frame.Add(feed.Delta);
                // Checks ride on builds k = 9, 19, … 199, so 20 per phase, and never on the
                // skipped frame 0. The replica compares them during Apply, which feeds the
                // mismatch count Run prints.
                if ((k + 1) % 10 == 0)
                {
                    frame.U8(Wire.TCheck);
                    frame.U8(0);
                    frame.U32(feed.Check);
                }
                // Copied because the buffer is cleared and refilled by the next build, while the
                // frames are applied only after the whole phase is built.
                frames.Add(frame.A.AsSpan(0, frame.N).ToArray());
                // Taken right after build 0, so the snapshot already holds that build's news. That
                // is why the receiver continues with frame 1.
                if (k == 0)
                {
                    // The full snapshot of this build: what a receiver joining now gets.
                    long b2 = GC.GetAllocatedBytesForCurrentThread();
                    long t2 = Stopwatch.GetTimestamp();
                    full.Clear();
                    Global(full, S);
                    LaneHead(full, feed, true);
                    feed.Full(S, full);
                    long t3 = Stopwatch.GetTimestamp();
                    fullB += GC.GetAllocatedBytesForCurrentThread() - b2;
                    fullT += t3 - t2;
                    fulls++;
                }
            }

            // The receiver: the full snapshot, then every delta after it, each timed; ticks between.
            var snap = full.A.AsSpan(0, full.N).ToArray();
            long b4 = GC.GetAllocatedBytesForCurrentThread();
            long t4 = Stopwatch.GetTimestamp();
            rep.Apply(snap, 0, snap.Length);
            long t5 = Stopwatch.GetTimestamp();
            // The first snapshot also grows the replica's lists and tables; the steady state is what counts.
            if (phase > 0)
            {
                fullApplyB += GC.GetAllocatedBytesForCurrentThread() - b4;
                fullApplyT += t5 - t4;
            }
            rep.S.Events.Clear();
            for (int k = 1; k < frames.Count; k++)
            {
                var d = frames[k];
                long b6 = GC.GetAllocatedBytesForCurrentThread();
                long t6 = Stopwatch.GetTimestamp();
                rep.Apply(d, 0, d.Length);
                long t7 = Stopwatch.GetTimestamp();
                // Emptied after the clock has stopped but before the allocation counter is read,
                // so events do not pile up over the phase and the clearing costs no measured time.
                rep.S.Events.Clear();
                applyB += GC.GetAllocatedBytesForCurrentThread() - b6;
                applyT += t7 - t6;
                applyS[deltas] = t7 - t6;
                deltas++;
                for (int j = 0; j < 6; j++)
                {
                    long b8 = GC.GetAllocatedBytesForCurrentThread();
                    long t8 = Stopwatch.GetTimestamp();
                    rep.Tick(Dt / 6);
                    long t9 = Stopwatch.GetTimestamp();
                    tickB += GC.GetAllocatedBytesForCurrentThread() - b8;
                    tickT += t9 - t8;
                    tickS[ticks] = t9 - t8;
                    ticks++;
                }
                rep.S.Events.Clear();
            }
            // Leaves the lane's body alone: the global block and the four bytes of LaneHead are
            // taken off. The 4 must follow any change to LaneHead.
            res.FullBytes = snap.Length - GlobalBytes(S) - 4;
        }
        res.Build = buildT * f / builds;
        res.BuildMid = Median(buildS, builds) * f;
        res.ApplyMid = Median(applyS, deltas) * f;
        res.TickMid = Median(tickS, ticks) * f;
        res.BuildBytes = (double)buildB / builds;
        res.Full = fullT * f / fulls;
        res.FullAlloc = (double)fullB / fulls;
        // Divided by Phases - 1 since the first snapshot was not added to the sums, whereas the
        // building of snapshots above counts all phases.
        res.ApplyFull = fullApplyT * f / (Phases - 1);
        res.ApplyFullBytes = (double)fullApplyB / (Phases - 1);
        res.ApplyDelta = applyT * f / deltas;
        res.ApplyDeltaBytes = (double)applyB / deltas;
        res.Tick = tickT * f / ticks;
        res.TickBytes = (double)tickB / ticks;
        res.Checks = rep.Checks;
        res.Mismatch = rep.Mismatch;
        foreach (var z in crowd)
            if (z.Id < 128) res.SmallId++;
            else res.BigId++;
        return res;
    }

    // The chapter's ordinary types in turn, with a boss every 50th.
    static List<Zombie> Spawn(Sim S)
    {
        var ch = S.B.Chapters[10];
        var plain = ch.Types.Where(t => !S.B.Z[t].Boss).ToArray();
        var bosses = ch.Types.Where(t => S.B.Z[t].Boss).ToArray();
        var crowd = new List<Zombie>();
        for (int i = 0; i < Crowd; i++)
        {
            // With bosses in the chapter, i = 49 takes bosses[0] and i = 99 the next one, wrapping
            // round, which makes 5 in a crowd of 250. Without bosses those places go to ordinary
            // types.
            string t = i % 50 == 49 && bosses.Length > 0 ? bosses[i / 50 % bosses.Length] : plain[i % plain.Length];
            // The remainder is taken before the 30 is added, giving 30 to 369: i = 10 yields 370 %
            // 340 = 30, so 60. As 37 and 340 share no factor, the 250 values all differ.
            crowd.Add(S.Spawn(0, S.B.Z[t], 10, 30 + i * 37 % 340, 3000));
        }
        return crowd;
    }

    static void Place(List<Zombie> crowd, int phase)
    {
        for (int i = 0; i < crowd.Count; i++)
        {
            var z = crowd[i];
            // Spreads the crowd over 3000 to 3999 with no two at the same depth, and shifts it by
            // 7 each phase: i = 100 in phase 0 gives 1300 % 1000, so 3300.
            z.Depth = 3000 + (i * 13 + phase * 7) % 1000;
            z.Hp = z.MaxHp;
            z.State = ZState.Walk;
        }
    }

    // Two steps of walking, as the room's round would between broadcasts; with hurt, a tenth
    // of the crowd loses 1 % of its hit points each build.
    static void Walk(Sim S, List<Zombie> crowd, bool hurt, int k)
    {
        // Moves the zombies and the clock by hand instead of calling S.Step, so only depth and
        // time change and nothing else of the round gets into the deltas.
        for (int s = 0; s < 2; s++)
        {
            foreach (var z in crowd) z.Depth -= z.Speed * (Dt / 2);
            S.T += Dt / 2;
        }
        if (!hurt) return;
        // k = 3 hurts zombies 3, 13, … 243, which is 25 of 250. Each one is hit once in ten
        // builds, 20 times a phase, and so ends near 80 % of its maximum; the floor of 1 keeps it
        // alive.
        for (int i = k % 10; i < crowd.Count; i += 10)
        {
            var z = crowd[i];
            z.Hp = Math.Max(1, z.Hp - 0.01 * z.MaxHp);
        }
    }

    static void Global(Buf b, Sim S)
    {
        b.U8(Wire.TGlobal);
        b.F32(S.T);
        b.F32(S.Gate);
        b.U8(S.Wave);
        b.U8(0);
        b.Var(0);
        b.U8(Math.Min(255, S.AliveOn(0)));
        b.U8(0);
    }

    /// <summary>
    /// Found by writing the block into a scratch buffer, so the size follows any change to Global.
    /// </summary>
    static int GlobalBytes(Sim S)
    {
        var b = new Buf();
        Global(b, S);
        return b.N;
    }

    /// <summary>
    /// Packs K as a fraction of 255 into one byte: 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    static void LaneHead(Buf b, LaneFeed f, bool full)
    {
        b.U8(Wire.TLane);
        b.U8(0);
        b.U8(full ? 1 : 0);
        b.U8((int)Math.Round(f.K * 255, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Sorts the first n entries in place, so the order of calls is lost afterwards. The unused
    /// zeros past n must stay out, n must be at least 1, and for an even n the upper of the two
    /// middle values is returned.
    /// </summary>
    static double Median(long[] a, int n)
    {
        Array.Sort(a, 0, n);
        return a[n / 2];
    }

    /// <summary>
    /// The array is made before the first counter reading, so only the zombies and whatever their
    /// constructor allocates are counted, averaged over 1000.
    /// </summary>
    static double ZombieBytes()
    {
        var keep = new Zombie[1000];
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < keep.Length; i++) keep[i] = new Zombie();
        return (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)keep.Length;
    }

    /// <summary>
    /// Climbs from the working directory to the root first, then from the program's own directory,
    /// and the first match wins. Started in bench/Net, it finds the file two levels up.
    /// </summary>
    internal static string FindRules()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                string p = Path.Combine(d.FullName, "Data", "Resources", "balance.json");
                if (File.Exists(p)) return p;
            }
        throw new FileNotFoundException("Data/Resources/balance.json не найден выше " + Directory.GetCurrentDirectory());
    }
}
