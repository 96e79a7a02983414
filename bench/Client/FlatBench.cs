using System.Globalization;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Bench;

/// <summary>
/// The flat battle screen in a real window (run it under Xvfb for the software renderer): the
/// packaged horde job's round on rules whose lane holds many zombies, stopped at live counts
/// from 0 to 400, each drawn for a few hundred frames with no frame cap, the field and the HUD
/// drawn the shipped way and the way they were drawn before (every zombie's bar right after its
/// discs; every HUD text composed anew in every pass), in alternating blocks. Prints the median
/// and p99 frame time per count and way, the bytes the GUI pass allocates, and the platform's
/// median CPU (updates and GUI pass) and GPU time of a frame drawn the shipped way.
/// </summary>
static class FlatBench
{
    static readonly int[] Counts = [0, 50, 100, 150, 200, 300, 400];
    const int Block = 100, Blocks = 4;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run() => WindowEntry.Run([], p => new Driver(p));

    sealed class Driver : Behaviour
    {
        readonly Platform p;
        readonly TarnokView v;
        readonly string dir = Path.Combine(Path.GetTempPath(), "tarnok-flatbench-" + Guid.NewGuid().ToString("N"));
        readonly List<double>[] times = [[], []];
        readonly List<double> cpu = [], gpu = [];
        readonly FrameTiming[] timing = new FrameTiming[1];
        readonly long[] bytes = new long[2];
        int count = -1, frame, warm;

        public Driver(Platform p)
        {
            this.p = p;
            Directory.CreateDirectory(dir);
            // The lane and the gate hold everything that comes, so that the live count climbs past 400.
            var rules = Balance.FromJson(File.ReadAllText(Doc("balance.json")), [("lane.maxAlive", "1000"), ("lane.gatePart", "1e9")]);
            v = new TarnokView(p, rules, new MemoryStore());
            var job = (OrderedDictionary<string, object?>)Json.Parse(File.ReadAllText(Doc("horde-bench.json")))!;
            job["m"] = 3.0;
            job.Remove("until");
            string? why = v.HordeStart(Json.Write(job), Path.Combine(dir, "h.txt"), null);
            if (why != null) throw new InvalidOperationException(why);
            p.Loop.TargetFps = 0;
            Console.WriteLine("flat field, " + p.Screen.Width.ToString(Inv) + "x" + p.Screen.Height.ToString(Inv) + ", "
                + p.Device.GpuName + " · " + p.Device.GpuType + " · " + p.Device.Cpu);
            Console.WriteLine("live   new median / p99 ms   old median / p99 ms   new/old fps   GUI pass bytes new / old   new CPU / GPU ms");
            Next();
        }

        static string Doc(string name) => Path.Combine(AppContext.BaseDirectory, "Data", "Resources", name);

        int Alive()
        {
            int n = 0;
            foreach (var z in v.S!.Zombies)
                if (z.Alive) n++;
            return n;
        }

        // The round goes on without drawing until the next count is reached.
        void Next()
        {
            count++;
            frame = warm = 0;
            times[0].Clear();
            times[1].Clear();
            cpu.Clear();
            gpu.Clear();
            bytes[0] = bytes[1] = 0;
            if (count >= Counts.Length) return;
            var s = v.S!;
            while (Alive() < Counts[count] && !s.Over)
            {
                v.auto!.Think();
                s.Step();
                s.Events.Clear();
            }
        }

        public override void OnGui()
        {
            if (count >= Counts.Length)
            {
                Loop.Quit(0);
                return;
            }
            // The frame time measured now is the previous frame's: it is booked to the way that frame drew.
            int way = 0;
            if (warm < 20) warm++;
            else
            {
                if (frame > 0) times[(frame - 1) / Block % 2].Add(p.Clock.UnscaledDt * 1000);
                // The platform's timing lags a few frames behind: only the middle of a block is booked.
                if (frame % Block is > 10 and < 90 && frame / Block % 2 == 0 && p.Loop.LatestTimings(timing) > 0)
                {
                    cpu.Add(timing[0].CpuMs);
                    gpu.Add(timing[0].GpuMs);
                }
                way = frame / Block % 2;
                frame++;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            v.Styles();
            v.Layout();
            if (way == 0)
            {
                v.Flat2D();
                v.Hud(v.S!.Lanes[0]);
            }
            else
            {
                v.FieldBack();
                OldZombies(v);
                OldHud.Draw(v, p.Gui, p.Screen.Width, p.Screen.Height);
            }
            if (warm >= 20 && frame > 0) bytes[way] += GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame <= Block * Blocks * 2) return;
            Print();
            Next();
        }

        void Print()
        {
            var (nm, np) = Stat(times[0]);
            var (om, op) = Stat(times[1]);
            Console.WriteLine(string.Format(Inv, "{0,4}   {1,7:0.00} / {2,6:0.00}      {3,7:0.00} / {4,6:0.00}      {5,6:0.00}        {6,5} / {7,5}          {8:0.00} / {9:0.00}",
                Alive(), nm, np, om, op, om / nm, bytes[0] / (Block * Blocks), bytes[1] / (Block * Blocks),
                Stat(cpu).Median, Stat(gpu).Median));
        }

        static (double Median, double P99) Stat(List<double> t)
        {
            var s = t.Order().ToList();
            return s.Count == 0 ? (0, 0) : (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]);
        }

        public override void OnQuit()
        {
            v.hLog?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The zombies as the field drew them before: each zombie's discs, then its bar.</summary>
    static void OldZombies(TarnokView v)
    {
        foreach (var z in v.S!.Zombies)
        {
            if (!z.Alive) continue;
            var c = v.ToGui(z.X, z.CenterY);
            float rx = v.k * (float)z.R, ry = v.k * (float)z.H / 2;
            v.Disc(c, rx, ry, TarnokView.ZombieColor(z));
            if (z.IsMatka) v.Disc(c, 0.71f * rx, 0.5f * ry, new Rgba(0.9f, 0.6f, 0.75f, 0.8f));
            else v.Disc(v.ToGui(z.X, z.Depth + 0.875 * z.H), 0.65f * rx, v.k * 0.125f * (float)z.H, new Rgba(0.85f, 0.8f, 0.65f, 0.9f));
            if (z.Hp < z.MaxHp)
            {
                var b = v.ToGui(z.X - z.R, z.Depth + z.H + 6);
                v.Fill(new Rect(b.X, b.Y, 2 * rx, 3), new Rgba(0, 0, 0, 1));
                v.Fill(new Rect(b.X, b.Y, 2 * rx * (float)Math.Max(0, z.Hp / z.MaxHp), 3), new Rgba(1, 0, 0, 1));
            }
        }
    }
}
