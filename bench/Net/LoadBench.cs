/*
 * Measures a NetServer and its clients driven together by one frame loop. Run connects the
 * clients, lets the first seat of each room open it, sends the other seats in by the code that
 * comes back and waits until every client has seen its start. After a warm-up it notes the
 * counters, runs the timed frames with a Meter and prints the differences per second and per
 * client. Frame does the polling, ticking and pacing, both for those waits and for the timed part;
 * Codec is a separate measurement without a network.
 */
using System.Diagnostics;
using System.Globalization;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bench;

/// <summary>
/// A full room server on the wire in one process: the server front on a loopback port and 40
/// client connections on the transport (8 rooms of 5, every seat a server bot whose player
/// watches, chapter 10, speed 1), run at 60 frames a second for a minute of rounds. Prints the
/// front's room-table tick times, the frames and payload each client gets, the UDP bytes on
/// the wire, the bytes the server's frame allocates in steady state, and a command message's
/// encode and decode.
/// </summary>
static class LoadBench
{
    const int RoomsN = 8, Seats = 5, Chapter = 10;
    const double Fps = 60;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// One client: its transport, the handlers that decode what arrives, and the counters that
    /// Run's waits and report read.
    /// </summary>
    sealed class Cli
    {
        public readonly Transport T = new();
        readonly MsgHandlers h = new();
        public readonly MsgW W = new();
        public bool Up;
        public string Code = "";
        public int Starts, Ends, Refusals;
        public long Frames, Payload;

        public Cli()
        {
            T.Client.Up = () => Up = true;
            T.Client.Data = (a, o, n) => h.Dispatch(0, a, o, n);
            // An error leaves Code as it was, so a refused opening keeps it empty, and unless a
            // later message brings a code, Run's wait for six characters ends in a timeout.
            h.On<LobbyMsg>(m =>
            {
                if (!string.IsNullOrEmpty(m.Error)) Refusals++;
                else Code = m.Code ?? "";
            });
            h.On<StartMsg>(_ => Starts++);
            h.On<EndMsg>(_ => Ends++);
            // Payload adds up only the length of D; the message's other fields and the transport's
            // overhead show in the UDP figures instead.
            h.On<FrameMsg>(m =>
            {
                Frames++;
                Payload += m.D.Count;
            });
        }

        public void Send(in JoinMsg m)
        {
            W.Msg(in m);
            T.Client.Send(W.A, 0, W.N);
        }
    }

    public static int Run(string[] args)
    {
        double secs = 60, warm = 10;
        // The loop stops one short of the end because the value is the next argument. With "coop
        // --seconds 30" it matches at i = 1 and secs becomes 30, while the warm-up stays 10.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds") secs = double.Parse(args[i + 1], Inv);
        var B = Balance.FromJson(File.ReadAllText(WireBench.FindRules()));
        Console.WriteLine(string.Format(Inv,
            "Нагрузка: сервер и {0} связей в одном процессе по loopback UDP, {1} комнат по {2}, все места за серверными ботами, глава {3}, скорость 1, {4} кадров/с, замер {5:0} с после {6:0} с разгона",
            RoomsN * Seats, RoomsN, Seats, Chapter, Fps, secs, warm));
        // Timed first, while there are no connections to compete for the processor.
        var codec = Codec();

        using var st = new Transport();
        var lines = new List<string>();
        var srv = new NetServer(B, "bench", st, log: lines.Add);
        // Port 0 asks for a free port; Listen returns the one to connect to.
        int port = srv.Listen(0);
        var cs = new Cli[RoomsN * Seats];
        for (int i = 0; i < cs.Length; i++)
        {
            cs[i] = new Cli();
            cs[i].T.Client.Connect("127.0.0.1", port);
        }
        var frame = new Frame(st, srv, cs, lines);
        // The waits keep the order: a room can be opened only over a live connection, and the
        // other seats need its code.
        frame.Until(() => cs.All(c => c.Up), "связи");
        // Clients 0, 5, 10 and so on up to 35 open the rooms, with seeds 1 to 8.
        for (int r = 0; r < RoomsN; r++) cs[r * Seats].Send(Join(0, "", (ulong)(r + 1)));
        frame.Until(() => Enumerable.Range(0, RoomsN).All(r => cs[r * Seats].Code.Length == 6), "комнаты");
        // i - i % Seats is the client that opened the room: client 13 takes the code of client 10.
        for (int i = 0; i < cs.Length; i++)
            if (i % Seats != 0) cs[i].Send(Join(1, cs[i - i % Seats].Code, 0));
        frame.Until(() => cs.All(c => c.Starts == 1), "старты");

        // Warm-up: the opening resyncs and first buys, then counting from a clean slate.
        frame.For(warm, null);
        // The counters run on through the warm-up, so each result below is a difference from these
        // values.
        long f0 = cs.Sum(c => c.Frames), p0 = cs.Sum(c => c.Payload);
        var perCli0 = cs.Select(c => c.Frames).ToArray();
        long down0 = st.Server.BytesSent, up0 = st.Server.BytesReceived;
        var m = new Meter();
        // Process time takes in the server, the clients and every thread. Divided by wall time it
        // gives the cores in use: 15 s of processor time in 60 s is 0.25.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        double wall = frame.For(secs, m);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;

        int n = cs.Length;
        var ticks = m.TickMs.ToArray();
        // The p99 and the maximum are read by position: with 3600 frames, p99 is element 3564 and
        // the maximum is the last.
        Array.Sort(ticks);
        Console.WriteLine(string.Format(Inv, "  комнат идёт {0} из {1}, кадров сервера {2} за {3:0.0} с, ядер на процесс {4:0.000}",
            srv.Rooms.Rooms.Values.Count(r => r.Started && !r.S!.Over), RoomsN, ticks.Length, wall, cpu.TotalSeconds / wall));
        Console.WriteLine(string.Format(Inv,
            "  tickMs стола комнат: в среднем {0:0.000} мс, p99 {1:0.000} мс, максимум {2:0.000} мс (цель: среднее не больше 0.3 мс, p99 не больше 2 мс)",
            ticks.Average(), ticks[ticks.Length * 99 / 100], ticks[^1]));
        // The minimum shows a client that falls behind even when the mean looks right.
        var fps = cs.Select((c, i) => (c.Frames - perCli0[i]) / wall).ToArray();
        Console.WriteLine(string.Format(Inv, "  кадров на клиента: {0:0.00}/с в среднем, наименьшее {1:0.00}/с (цель: 10/с каждому)",
            fps.Average(), fps.Min()));
        Console.WriteLine(string.Format(Inv, "  полезная нагрузка кадров: {0:0} байт/с на клиента ({1} кадров)",
            (cs.Sum(c => c.Payload) - p0) / wall / n, cs.Sum(c => c.Frames) - f0));
        Console.WriteLine(string.Format(Inv, "  UDP по статистике LiteNetLib: вниз {0:0} байт/с, вверх {1:0} байт/с на клиента",
            (st.Server.BytesSent - down0) / wall / n, (st.Server.BytesReceived - up0) / wall / n));
        // Each average is divided by all timed frames, including those that allocated nothing, so
        // the three parts add up to the Tick figure.
        Console.WriteLine(string.Format(Inv,
            "  память кадра сервера за {0} кадров: Tick {1:0.0} байт в среднем; из них кадры с ростом журнала комнаты {2:0.0} ({3} кадров), со строкой STAT {4:0.0} ({5}), прочие {6:0.0} ({7} кадров с выделением, наибольшее {8} байт); опрос транспорта {9:0.0} байт (цель: около 0)",
            ticks.Length, (double)m.TickBytes / ticks.Length, (double)m.JournalBytes / ticks.Length, m.Journals,
            (double)m.StatBytes / ticks.Length, m.Stats, (double)(m.TickBytes - m.JournalBytes - m.StatBytes) / ticks.Length,
            m.TickAllocs, m.TickMax, (double)m.PollBytes / ticks.Length));
        Console.WriteLine(string.Format(Inv, "  CmdMsg запись и разбор: {0:0.0} нс за пару (лучшая из 5 серий), {1:0} в секунду, {2} байт (цель: не больше 100 нс, 0 байт)",
            codec.Ns, 1e9 / codec.Ns, codec.Bytes));
        // Log lines were held in memory during the run, which keeps console output out of the
        // timed frames.
        foreach (var l in lines)
            if (l.StartsWith("STAT", StringComparison.Ordinal)) Console.WriteLine("  " + l);
        // Stat reports through the log callback, so its line is the last in the list; it is read
        // before Stop can add another.
        srv.Stat("FINAL");
        Console.WriteLine("  " + lines[^1]);
        srv.Stop();
        foreach (var c in cs) c.T.Dispose();
        return 0;
    }

    /// <summary>
    /// Op 0 goes with an empty code and a seed, Op 1 with a room's code and seed 0. The other
    /// fields are the same for every seat, so the rooms carry equal set-ups.
    /// </summary>
    static JoinMsg Join(byte op, string code, ulong seed) => new()
    {
        Op = op, Code = code, Name = "бот", Profile = "средний", Bal = "bench", MSolo = 1.3, MCoop = 1.3,
        Auto = true, ServerBot = true, Chapter = Chapter, Need = Seats, Seed = seed,
    };

    /// <summary>
    /// Totals of the timed frames. JournalBytes and StatBytes are parts of TickBytes, and a frame
    /// counts towards at most one of them; TickAllocs and TickMax describe only the remaining
    /// frames that allocated.
    /// </summary>
    sealed class Meter
    {
        public readonly List<double> TickMs = new(1 << 16);
        public long TickBytes, PollBytes, TickMax, JournalBytes, StatBytes;
        public int TickAllocs, Stats, Journals;
    }

    /// <summary>The host's frame: the server's poll, its tick with the frame time, every client's poll; paced to 60 a second.</summary>
    sealed class Frame(Transport st, NetServer srv, Cli[] cs, List<string> lines)
    {
        long last = Stopwatch.GetTimestamp();

        /// <summary>
        /// Sums capacities, not counts, so the result moves only when a list replaces its array: a
        /// fifth entry in a list of capacity 4 takes it to 8. The cast requires each Journal to be
        /// a List underneath.
        /// </summary>
        long Journals()
        {
            long n = 0;
            foreach (var r in srv.Rooms.Rooms.Values) n += ((List<(int Step, Cmd C)>)r.Journal).Capacity;
            return n;
        }

        void One(Meter? m)
        {
            // Three readings of this thread's counter split the allocations between poll and tick.
            // The clients' polls come after the last reading and stay out of the figures.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            st.Poll();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long cap0 = m == null ? 0 : Journals();
            int logged = lines.Count;
            long now = Stopwatch.GetTimestamp();
            // After a 2 s stall the tick gets 0.25 s and the rest is dropped, since last moves to
            // now all the same.
            double dt = Math.Min(0.25, Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            srv.Tick(dt);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            if (m != null)
            {
                m.TickMs.Add(srv.LastTickMs);
                m.PollBytes += a1 - a0;
                m.TickBytes += a2 - a1;
                // A journal's array grows by doubling: the new array is the journal's own cost;
                // the statistics line every 30 s reads the process's figures.
                if (Journals() > cap0)
                {
                    // The whole tick is charged to the journal. This case is tested first, so it
                    // also takes a frame that logged a line as well.
                    m.JournalBytes += a2 - a1;
                    m.Journals++;
                }
                else if (lines.Count > logged)
                {
                    m.StatBytes += a2 - a1;
                    m.Stats++;
                }
                else if (a2 > a1)
                {
                    m.TickAllocs++;
                    m.TickMax = Math.Max(m.TickMax, a2 - a1);
                }
            }
            foreach (var c in cs) c.T.Poll();
        }

        /// <summary>Frames for the given seconds of wall time; returns the time taken.</summary>
        public double For(double secs, Meter? m)
        {
            var sw = Stopwatch.StartNew();
            // Deadlines advance by a fixed period, so a sleep that ran long shortens the next wait
            // and the mean rate holds.
            long period = (long)(Stopwatch.Frequency / Fps), next = Stopwatch.GetTimestamp();
            while (sw.Elapsed.TotalSeconds < secs)
            {
                One(m);
                next += period;
                long wait = next - Stopwatch.GetTimestamp();
                // A frame that took 5 ms sleeps about 11.7 ms. One that took 20 ms has missed its
                // deadline, so the schedule restarts from now instead of catching up in a burst.
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                else next = Stopwatch.GetTimestamp();
            }
            // Slightly more than secs, because the last frame is finished; rates are divided by
            // this value.
            return sw.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// Runs unmetered frames with 1 ms pauses, not at the paced rate, until cond holds; what
        /// names the awaited state in the timeout error after 30 s.
        /// </summary>
        public void Until(Func<bool> cond, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!cond())
            {
                if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("нагрузка: не дождались: " + what);
                One(null);
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>A command message written and read back through the handlers, as client and server do.</summary>
    static (double Ns, long Bytes) Codec()
    {
        var w = new MsgW();
        var h = new MsgHandlers { Max = MsgCaps.Client };
        CmdMsg got = default;
        h.On<CmdMsg>((_, c) => got = c);
        var cmd = new CmdMsg { T = 0, X = 12.5f, Y = 140.25f, N = 0, Help = 0, ViewT = 95.5f, Seq = 1 };
        const int N = 2_000_000;
        // Untimed rounds let the runtime compile and optimise this path before the clock starts.
        for (int i = 0; i < 100_000; i++)
        {
            w.Msg(in cmd);
            h.Dispatch(1, w.A, 0, w.N);
        }
        // The quickest of five batches: a shared machine puts other work into some of them.
        double ns = double.MaxValue;
        // Covers all five batches, ten million pairs, and is not divided by them, so even a single
        // allocation shows.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 5; k++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (uint i = 0; i < N; i++)
            {
                cmd.Seq = i;
                w.Msg(in cmd);
                h.Dispatch(1, w.A, 0, w.N);
            }
            // Milliseconds times 1e6 are nanoseconds: a batch of 100 ms gives 50 ns a pair.
            ns = Math.Min(ns, Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / N);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        // The last Seq of a batch is N - 1, so any other value means the handler did not receive
        // the final message and the timing would say nothing about decoding.
        if (got.Seq != N - 1) throw new InvalidOperationException("разбор не дошёл");
        return (ns, bytes);
    }
}
