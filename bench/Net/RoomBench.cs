using System.Diagnostics;
using System.Globalization;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bench;

/// <summary>
/// Co-op rooms as a room server plays them, on the shipped rules: a 2-lane room in chapter 1
/// and a 5-lane room in chapter 10, every seat a server bot whose player watches online,
/// stepped to the end and through the replay check, with a counting output. Per room: the
/// step times, the broadcast alone, the payload per player per second of round time, the
/// bytes allocated per step and per broadcast after the first minute, and the replay's wall time.
/// </summary>
static class RoomBench
{
    // Round time after which the round counts as steady: the opening resyncs and first buys are past.
    const double SteadyAfter = 60;
    // Every this many steps the broadcast is also timed on its own (its frames are not counted).
    const int SampleEvery = 97;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    sealed class Counting : INetOut
    {
        public Room? R;
        public bool Count = true;
        // Bytes per player per whole second of round time.
        public readonly List<long[]> PerSecond = new();
        int lanes, last = -1;

        /// <summary>Made before the round, so that counting allocates nothing while it runs.</summary>
        public void Lanes(int n)
        {
            lanes = n;
            for (int w = 0; w <= Room.MaxTime + 1; w++) PerSecond.Add(new long[n]);
        }

        public void Frame(int conn, byte[] data, int n)
        {
            if (!Count) return;
            int w = (int)R!.S!.T;
            // Windows past the plain time cap (endless rounds only) are made as needed.
            while (PerSecond.Count <= w) PerSecond.Add(new long[lanes]);
            if (w > last) last = w;
            PerSecond[w][conn] += n;
        }

        /// <summary>Seconds with frames, the last one included.</summary>
        public int Seconds => last + 1;

        public void Start(int conn, string cfg, int lane, double m) { }
        public void End(int conn, NetEnd e) { }
        public void Lobby(int conn, string code, string token, int players, int need, int lane, string error) { }
    }

    public static int Run(string[] args)
    {
        var B = Balance.FromJson(File.ReadAllText(WireBench.FindRules()));
        Console.WriteLine("Комнаты: все места за серверными ботами, игроки смотрят онлайн; правила Data/Resources/balance.json");
        // One untimed room first, so that every figure is of compiled, warm code.
        Play(B, 2, 1, 3, print: false);
        Play(B, 5, 10, 3, print: false);
        Play(B, 2, 1, 1, print: true);
        Play(B, 5, 10, 1, print: true);
        return 0;
    }

    // The same round without the room: each step the bots think and the core steps, timed as the room times a step.
    static double[] Bare(Balance B, RoundConfig cfg, double cap)
    {
        var s = new Sim(B, cfg);
        var bots = new Tarnok.Bot.BotBrain[s.Lanes.Count];
        for (int i = 0; i < bots.Length; i++)
        {
            s.Lanes[i].AutoPoints = true;
            bots[i] = new Tarnok.Bot.BotBrain(s, i, cfg.Seed);
        }
        var ms = new List<double>((int)(cap / cfg.Dt) + 2);
        while (!s.Over && s.T <= cap)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var b in bots) b.Think();
            s.Step();
            s.Events.Clear();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var a = ms.ToArray();
        Array.Sort(a);
        return a;
    }

    static void Play(Balance B, int n, int chapter, ulong seed, bool print)
    {
        var o = new Counting();
        var r = new Room(B, o, "BENCH1", n, chapter, seed);
        o.R = r;
        o.Lanes(n);
        for (int i = 0; i < n; i++)
            r.Players.Add(new NetPlayer { Conn = i, Info = new JoinInfo { Profile = "средний", MSolo = 1.3, ServerBot = true, Auto = true } });
        r.Begin();
        // The bare round first: the first of two equal rounds in a process runs slower (fresh
        // memory), so the room does not get the better half of the comparison.
        var bare = print ? Bare(B, r.Cfg!, r.TimeCap) : [];

        var bcUs = new List<double>();
        long steadyBytes = 0, bcBytes = 0, logBytes = 0;
        var log = (List<(int Step, Cmd C)>)r.Journal;
        int entry = System.Runtime.CompilerServices.Unsafe.SizeOf<(int, Cmd)>();
        int steadySteps = 0, growSteps = 0;
        while (!r.Checking)
        {
            bool steady = r.S!.T >= SteadyAfter;
            int cap0 = log.Capacity;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            r.StepOnce();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // The step that ends the round starts the replay task: not a steady step.
            if (steady && !r.Checking)
            {
                steadyBytes += a1 - a0;
                steadySteps++;
                // The journal's array grows by doubling: the new array is the journal's own cost.
                if (log.Capacity != cap0) logBytes += (long)log.Capacity * entry + 32;
                else if (a1 > a0) growSteps++;
            }
            if (r.Checking || r.Steps % SampleEvery != 0) continue;
            o.Count = false;
            long t0 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            r.Broadcast();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            o.Count = true;
            if (steady)
            {
                bcUs.Add(us);
                bcBytes += b1 - b0;
            }
        }
        var sw = Stopwatch.StartNew();
        while (!r.Done)
        {
            r.Tick(0.01);
            Thread.Yield();
        }
        double replayMs = sw.Elapsed.TotalMilliseconds;
        if (!print) return;

        var s = r.S!;
        // Steps that broadcast against those that do not: the same round work on average, so the
        // difference of the means is the broadcast as the step ran it.
        double withBc = 0, without = 0;
        int nWith = 0, nWithout = 0;
        for (int k = 0; k < r.StepMs.Count - 1; k++)
        {
            if ((k + 1) % Room.NetEvery == 0)
            {
                withBc += r.StepMs[k];
                nWith++;
            }
            else
            {
                without += r.StepMs[k];
                nWithout++;
            }
        }
        var ms = r.StepMs.ToArray();
        Array.Sort(ms);
        Console.WriteLine(string.Format(Inv, "Комната {0} полос, глава {1}: {2}, t {3:0.0} с, шагов {4}, команд {5}, повтор {6}",
            n, chapter, s.Win ? "победа" : "поражение на волне " + s.LostWave.ToString(Inv), s.T, r.Steps, r.Journal.Count,
            r.Verified ? "совпал" : "РАСХОДИТСЯ"));
        Console.WriteLine(string.Format(Inv, "  StepMs: в среднем {0:0.0000} мс, p99 {1:0.0000} мс, максимум {2:0.0000} мс (цель p99: не больше 0.25 мс)",
            ms.Average(), ms[ms.Length * 99 / 100], ms[^1]));
        Console.WriteLine(string.Format(Inv, "  тот же раунд без комнаты (боты и шаг ядра): в среднем {0:0.0000} мс, p99 {1:0.0000} мс, максимум {2:0.0000} мс",
            bare.Average(), bare[bare.Length * 99 / 100], bare[^1]));
        bcUs.Sort();
        Console.WriteLine(string.Format(Inv, "  шаг с рассылкой {0:0.0000} мс, без неё {1:0.0000} мс в среднем: рассылка в шаге {2:0.0} мкс",
            withBc / nWith, without / nWithout, (withBc / nWith - without / nWithout) * 1000));
        Console.WriteLine(string.Format(Inv,
            "  Broadcast на {0} игроков: в среднем {1:0.0} мкс, медиана {2:0.0} мкс, максимум {3:0.0} мкс, {4:0.0} байт за вызов (замеров {5}; цель: не больше 30 мкс, 0 байт)",
            n, bcUs.Average(), bcUs[bcUs.Count / 2], bcUs[^1], (double)bcBytes / bcUs.Count, bcUs.Count));
        var perSec = new List<long>();
        // The last second is cut short by the end.
        for (int w = 0; w < o.Seconds - 1; w++) perSec.AddRange(o.PerSecond[w]);
        perSec.Sort();
        Console.WriteLine(string.Format(Inv, "  поток на игрока: медиана {0} байт/с, p99 {1} байт/с, максимум {2} байт/с (окон {3}; цель медианы: {4})",
            perSec[perSec.Count / 2], perSec[perSec.Count * 99 / 100], perSec[^1], perSec.Count,
            chapter <= 1 ? "не больше 1 КБ/с" : "не больше 3 КБ/с"));
        Console.WriteLine(string.Format(Inv,
            "  память после {0:0} с: {1:0.0} байт за шаг (шагов {2}), из них рост журнала {3:0.0} (записей {4} по {5} байт), прочее {6:0.0} в {7} шагах (цель: 0)",
            SteadyAfter, (double)steadyBytes / Math.Max(1, steadySteps), steadySteps, (double)logBytes / Math.Max(1, steadySteps),
            r.Journal.Count, entry, (double)(steadyBytes - logBytes) / Math.Max(1, steadySteps), growSteps));
        Console.WriteLine(string.Format(Inv, "  повтор журнала: {0:0} мс на {1:0} с раунда, {2:0} мс на 900 с (цель: меньше 1 с)",
            replayMs, s.T, replayMs * 900 / s.T));
    }
}
