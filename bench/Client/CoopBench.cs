using System.Diagnostics;
using System.Globalization;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Bench;

/// <summary>
/// Co-op rooms of 2 and of 5 players, all in this process: one <see cref="TarnokView"/> per
/// player on the recording backend, each with a network side of its own, the bot playing every
/// lane, chapter 10 of the shipped rules, at speed 1 and 60 frames a second. The first player
/// creates the room on a free loopback UDP port, which starts the room server in its network
/// side as the test ground does; the others join by its code once its lobby shows. Per client it prints the frame work (update and GUI pass, without the network
/// and server ticks) with the bytes they allocate per frame, all frames and then those that
/// showed nothing new (the same texts as the frame before: a new reading makes its string);
/// the bytes of the network tick (transport, room server, client) per frame and the zombie
/// records the replica makes for the zombies that frames bring; the acknowledgement delay of its
/// shots (from the frame that queued and sent them to the frame that brought their
/// acknowledgement), and the time from "Создать" and from the last join to the adopted
/// simulation.
/// </summary>
static class CoopBench
{
    const string Hash = "c0b0be9c";
    const double Fps = 60;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        double secs = 120;
        int i = Array.IndexOf(args, "--seconds");
        if (i >= 0 && (i + 1 >= args.Length || !double.TryParse(args[i + 1], NumberStyles.Float, Inv, out secs) || !(secs > 0) || !double.IsFinite(secs)))
        {
            Console.Error.WriteLine("bench/Client coop: --seconds нужно число больше 0");
            return 2;
        }
        string rules = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "Resources", "balance.json"));
        string dir = Path.Combine(Path.GetTempPath(), "tarnok-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine(F("coop: chapter 10, speed 1, {0} frames a second, {1:0} s of round time per room, bots on every lane", Fps, secs));
            foreach (int n in new[] { 2, 5 }) new Room(rules, n, secs, dir).Measure();
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    sealed class Loop(Clock c) : FrameLoop(c)
    {
        protected override void Present() { }
        protected override void Pace() { }
    }

    /// <summary>One player: a view on its own backend, loop and network side, and its figures.</summary>
    sealed class Player
    {
        public readonly RecordingBackend Back = new(1280, 720);
        public readonly ScriptedInput In = new();
        public readonly Gui Gui;
        public readonly Loop Loop = new(new Clock());
        public readonly TarnokView V;
        public readonly OwnNet Net;
        public readonly List<double> Work = new(8192), Ack = new(8192);
        public long Bytes, Frames, SteadyBytes, SteadyFrames, NetBytes, Spawns;
        // The texts drawn this frame and the frame before, to tell frames that showed nothing new.
        List<string> texts = new(1024), before = new(1024);
        public double Go = -1, Adopted = -1;
        // Commands sent and not yet acknowledged, oldest first: shot or not.
        readonly Queue<bool> sent = new();
        NetGame? game;
        int lat;

        public Player(string rules, string dir, int idx)
        {
            Gui = new Gui(Back, Back, In);
            var p = new Platform(Loop, Gui, Back, In, StoredSettings.Open(Path.Combine(dir, "settings-" + idx.ToString(Inv) + ".json")), []);
            var b = Balance.FromJson(rules);
            V = new TarnokView(p, b, new MemoryStore()) { testMenu = true, useProg = false, autoPlay = true, chapter = 10 };
            V.net = Net = new OwnNet(b, Hash, 1);
        }

        /// <summary>One frame at time now: update and GUI pass measured, the network tick between them not.</summary>
        public void Frame(double now, bool measure)
        {
            Loop.Clock.Tick();
            Loop.Sync.Drain();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            V.Update();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Net.Tick(Loop.Clock.Dt);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            V.LateUpdate();
            Back.Ops.Clear();
            Gui.Begin(Loop.Clock.RealTime);
            V.OnGui();
            Gui.End();
            In.NextFrame();
            long t3 = Stopwatch.GetTimestamp();
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            if (Adopted < 0 && V.S != null && V.S == V.Cl?.Game?.S)
            {
                Adopted = now;
                Watch(V.Cl!.Game!);
            }
            Acks();
            bool same = SameTexts();
            if (!measure) return;
            Work.Add(Ms(t1 - t0 + t3 - t2));
            long used = b1 - b0 + b3 - b2;
            Bytes += used;
            Frames++;
            NetBytes += b2 - b1;
            if (game != null)
                foreach (var e in game.S.Events)
                    if (e.T == EvType.Spawn) Spawns++;
            if (!same) return;
            SteadyBytes += used;
            SteadyFrames++;
        }

        // True when this frame drew the same texts as the frame before.
        bool SameTexts()
        {
            (texts, before) = (before, texts);
            texts.Clear();
            foreach (var o in Back.Ops)
                if (o.Kind == RecordingBackend.OpKind.Text) texts.Add(o.Text);
            if (texts.Count != before.Count) return false;
            for (int i = 0; i < texts.Count; i++)
                if (!string.Equals(texts[i], before[i], StringComparison.Ordinal)) return false;
            return true;
        }

        // The game's own delays come in the order its commands were sent; those of shots are kept.
        void Watch(NetGame g)
        {
            game = g;
            var send = g.Send;
            g.Send = c =>
            {
                sent.Enqueue(c.T == CmdType.Shoot);
                send(c);
            };
        }

        void Acks()
        {
            if (game == null) return;
            var l = game.Lat;
            for (; lat < l.Count && sent.Count > 0; lat++)
                if (sent.Dequeue()) Ack.Add(l[lat] * 1000);
        }
    }

    sealed class Room
    {
        readonly List<Player> ps = [];
        readonly int n;
        readonly double secs;
        readonly Stopwatch clock = Stopwatch.StartNew();
        double lastJoin = -1;

        public Room(string rules, int n, double secs, string dir)
        {
            this.n = n;
            this.secs = secs;
            int port = FreePort();
            for (int i = 0; i < n; i++)
            {
                var p = new Player(rules, dir, i);
                p.V.netAddr = "127.0.0.1:" + port.ToString(Inv);
                p.V.netNeed = n;
                ps.Add(p);
            }
        }

        double Now => clock.Elapsed.TotalSeconds;

        void Frame(bool measure)
        {
            double now = Now;
            foreach (var p in ps) p.Frame(now, measure);
        }

        /// <summary>Frames at 60 a second until done holds (or a generous limit passes).</summary>
        void Until(Func<bool> done, string what, double limit, bool measure = false)
        {
            double start = Now, next = start;
            while (!done())
            {
                if (Now - start > limit) throw new TimeoutException("coop: не дождались: " + what);
                Frame(measure);
                next += 1 / Fps;
                double wait = next - Now;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        public void Measure()
        {
            try
            {
                var a = ps[0];
                Until(() => true, "", 1);
                a.Go = Now;
                a.V.NetGo(true);
                if (a.Net.Srv == null) throw new InvalidOperationException("coop: сервер комнаты не поднят");
                Until(() => a.V.Cl?.State == NetState.Lobby, "лобби", 30);
                for (int i = 1; i < n; i++)
                {
                    var p = ps[i];
                    p.V.netCode = a.V.Cl!.Code;
                    p.Go = lastJoin = Now;
                    p.V.NetGo(false);
                    int seen = i + 1;
                    Until(() => a.V.Cl!.Players >= seen || a.V.Cl.State == NetState.Play, "игрок " + seen, 30);
                }
                Until(() => ps.All(p => p.Adopted >= 0), "начало боя", 30);
                // A second of play first: the code paths of the battle warm up outside the figures.
                double t0 = Now;
                Until(() => Now - t0 > 1, "разогрев", 5);
                Until(() => a.V.S is not { } s || s.T >= secs || s.Over, "конец", secs * 3 + 60, true);
                Print();
            }
            finally
            {
                foreach (var p in ps) p.Net.Dispose();
            }
        }

        void Print()
        {
            var s = ps[0].V.S!;
            Console.WriteLine(F("room of {0}: round time {1:0.0} s, wave {2}, gate {3:0}/{4:0}, over {5}", n, s.T, s.Wave, s.Gate, s.GateMax, s.Over));
            long rec = RecordBytes();
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i];
                Console.WriteLine(F("  lane {0}: frame work (update + GUI pass) p50 {1:0.000} p99 {2:0.000} max {3:0.000} ms over {4} frames, {5:0.0} B allocated per frame; "
                    + "shot acknowledgement p50 {6:0.0} p95 {7:0.0} ms ({8} shots); to the adopted simulation from \"Создать\" {9:0} ms, from its \"{10}\" {11:0} ms, from the last join {12:0} ms",
                    i, Pct(p.Work, 0.5), Pct(p.Work, 0.99), p.Work.Count == 0 ? 0 : p.Work.Max(), p.Work.Count, p.Frames == 0 ? 0 : (double)p.Bytes / p.Frames,
                    Pct(p.Ack, 0.5), Pct(p.Ack, 0.95), p.Ack.Count, (p.Adopted - ps[0].Go) * 1000, i == 0 ? "Создать" : "Войти",
                    (p.Adopted - p.Go) * 1000, (p.Adopted - lastJoin) * 1000));
                long fresh = p.Frames - p.SteadyFrames;
                Console.WriteLine(F("    of these {0} frames showed nothing new: {1:0.00} B allocated per frame, {7} showed a new text: {8:0} B per frame; network tick{2} {3:0} B per frame, "
                    + "of which zombie records the replica made for the zombies frames brought: {4} records of {5} B, {6:0} B per frame",
                    p.SteadyFrames, p.SteadyFrames == 0 ? 0 : (double)p.SteadyBytes / p.SteadyFrames, i == 0 ? " (with the room server)" : "",
                    p.Frames == 0 ? 0 : (double)p.NetBytes / p.Frames, p.Spawns, rec, p.Frames == 0 ? 0 : (double)(p.Spawns * rec) / p.Frames,
                    fresh, fresh == 0 ? 0 : (double)(p.Bytes - p.SteadyBytes) / fresh));
            }
        }
    }

    // The bytes of one zombie record as the replica makes it for a zombie a frame brings.
    static long RecordBytes()
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var z = new Zombie();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(z);
        return b1 - b0;
    }

    // A loopback UDP port free a moment ago, for the creator's room server.
    static int FreePort()
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }

    static double Pct(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var s = new List<double>(v);
        s.Sort();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static string F(string format, params object?[] args) => string.Format(Inv, format, args);
}
