using System.Diagnostics;
using System.Globalization;
using Tarnok.Bench;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

// tarnok-bench3d [--n 0,500,1000,2000] [--modes 0,2] [--frames 600] [--warm 60] [--shots DIR]
// For every view mode and N: a lane of N zombies in the full 3D view (street, snow, rig, hit
// effects, the crowd), frame times over the measured frames, the view's Tick time, the bytes it
// allocates per frame and the process's CPU time per frame; then the same with the zombies drawn
// unskinned (the floor), and, in the top view, the crowd alone (its bodies and blobs, no street,
// snow or rig: what the crowd-only benchmark measured before the street existed).
var inv = CultureInfo.InvariantCulture;
int[] ns = [0, 500, 1000, 2000];
int[] modes = [0, 2];
int frames = 600, warm = 60;
string? shots = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Val() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + ": нет значения");
        switch (args[i])
        {
            case "--n": ns = Val().Split(',').Select(s => Count(s, "--n")).ToArray(); break;
            case "--modes": modes = Val().Split(',').Select(s => Mode(s)).ToArray(); break;
            case "--frames": frames = Count(Val(), "--frames"); break;
            case "--warm": warm = Count(Val(), "--warm"); break;
            case "--shots": shots = Val(); break;
            default: throw new FormatException("неизвестный ключ " + args[i]);
        }
    }
    if (frames < 1) throw new FormatException("--frames: нужно хотя бы 1");
}
catch (FormatException e)
{
    Console.Error.WriteLine("tarnok-bench3d: " + e.Message);
    Console.Error.WriteLine("usage: tarnok-bench3d [--n 0,500,1000,2000] [--modes 0,2] [--frames 600] [--warm 60] [--shots DIR]");
    return 2;
}

try
{
    if (shots != null) Directory.CreateDirectory(shots);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine("tarnok-bench3d: --shots " + shots + ": " + e.Message);
    return 2;
}

if (DisplayProbe.Problem() is string problem)
{
    Console.Error.WriteLine("tarnok-bench3d: окно не открылось: " + problem);
    return 1;
}
string? refused = RaylibWindow.Open(1280, 720, "Тарнок 3D");
DisplayProbe.Release();
if (refused != null)
{
    Console.Error.WriteLine("tarnok-bench3d: окно не открылось: " + refused);
    return 1;
}
using var rulesText = new StreamReader(typeof(Crowd).Assembly.GetManifestResourceStream("balance")!);
var rules = Balance.FromJson(rulesText.ReadToEnd());
var real = new RaylibGpu();
var gpu = new FloorGpu(real);
var host = new Host(gpu);
var built = Stopwatch.StartNew();
var view = new ZombieView3D(rules, host);
built.Stop();
if (!view.Ready)
{
    Console.Error.WriteLine("tarnok-bench3d: 3D view not ready");
    RaylibWindow.Close();
    return 1;
}
Console.WriteLine("renderer: " + RaylibWindow.Renderer());
Console.WriteLine(string.Format(inv, "view built in {0:0} ms (asset, shaders, textures, meshes)", built.Elapsed.TotalMilliseconds));
// CPU ms is the whole process's processor time per measured frame, the renderer's threads
// included: a figure that other load on the machine disturbs less than the frame times.
Console.WriteLine("cores " + Environment.ProcessorCount.ToString(inv) + ", load " + Load());
Console.WriteLine(string.Format(inv, "{0,4} {1,6} {2,-8} {3,8} {4,8} {5,8} {6,8} {7,10} {8,12} {9,8}",
    "mode", "N", "draws", "p50 ms", "p95 ms", "p99 ms", "max ms", "Tick ms", "bytes/frame", "CPU ms"));
var evs = new List<Ev>();
var times = new double[frames];
var ticks = new double[frames];
foreach (int mode in modes)
{
    foreach (int n in ns)
    {
        double? full = null;
        foreach (var draws in mode == 2 ? new[] { Draws.Full, Draws.Floor, Draws.Crowd } : [Draws.Full, Draws.Floor])
        {
            gpu.Plain = draws == Draws.Floor;
            gpu.CrowdOnly = draws == Draws.Crowd;
            var sim = new Sim(rules, new RoundConfig { Seed = 7, Lanes = [new LaneSetup()] });
            var crowd = new Crowd(rules, sim, n, (ulong)(1000 + n));
            view.SetActive(false);
            view.SetActive(true);
            view.Mode = mode;
            view.InHand = "Дробовик";
            view.Aim = new System.Numerics.Vector2(RaylibWindow.Width / 2f, 56 + (RaylibWindow.Height - 56 - 222) / 2f);
            host.Time = 0;
            long bytes = 0;
            string name = draws.ToString().ToLowerInvariant();
            string caption = string.Format(inv, "mode {0}  N {1}  {2}", mode, n, name);
            TimeSpan cpu0 = TimeSpan.Zero;
            var sw = Stopwatch.StartNew();
            double last = 0;
            for (int f = -warm; f < frames; f++)
            {
                const float dt = 1 / 60f;   // a fixed game step keeps the runs comparable
                host.Dt = dt;
                host.Time += dt;
                host.Frame++;
                crowd.Step(dt, evs, f == -warm + 1);   // the view knows the zombies after its first tick
                foreach (var e in evs) view.OnEvent(e);
                // Bytes are counted over the view's own work: its tick and its 3D pass.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                double t0 = sw.Elapsed.TotalMilliseconds;
                view.Tick(sim, 0, 56, 222);
                double t1 = sw.Elapsed.TotalMilliseconds;
                RaylibWindow.Begin(20, 23, 26);
                real.Render();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                RaylibWindow.Text(caption, 12, 12, 20);
                if (f == frames - 1 && shots != null && draws == Draws.Full)
                    RaylibWindow.Screenshot(Path.Combine(shots, string.Format(inv, "view{0}-{1}.png", mode, n)));
                RaylibWindow.End();
                if (f >= 0) bytes += a1 - a0;
                if (f == -1) cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                double now = sw.Elapsed.TotalMilliseconds;
                if (f >= 0)
                {
                    times[f] = now - last;
                    ticks[f] = t1 - t0;
                }
                last = now;
                if (RaylibWindow.CloseRequested) break;
            }
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            var sorted = times.Order().ToArray();
            double p50 = Pct(sorted, 0.5);
            Console.WriteLine(string.Format(inv, "{0,4} {1,6} {2,-8} {3,8:0.00} {4,8:0.00} {5,8:0.00} {6,8:0.00} {7,10:0.000} {8,12:0} {9,8:0.0}",
                mode, n, name, p50, Pct(sorted, 0.95), Pct(sorted, 0.99), sorted[^1], ticks.Average(), (double)bytes / frames, cpu));
            if (draws == Draws.Full) full = p50;
            else if (draws == Draws.Floor && full is double s && p50 > 0)
                Console.WriteLine(string.Format(inv, "{0,4} {1,6} full/floor p50 {2:0.00}", mode, n, s / p50));
        }
    }
}
view.SetActive(false);
real.Dispose();
RaylibWindow.Close();
return 0;

static int Count(string s, string what) =>
    int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 0 && v <= 100000
        ? v : throw new FormatException(what + ": не число 0..100000: " + s);

// The machine's load average over the last minute, where the system shows it.
static string Load()
{
    try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
    catch (IOException) { return "?"; }
    catch (UnauthorizedAccessException) { return "?"; }
}

static int Mode(string s) =>
    s is "0" or "1" or "2" ? s[0] - '0' : throw new FormatException("--modes: режимы 0, 1 или 2: " + s);

static double Pct(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

/// <summary>What a run draws: the full view, the full view with unskinned zombies, or the crowd alone.</summary>
enum Draws { Full, Floor, Crowd }
