using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tarnok.Bot;
using Tarnok.Core;

// What one core does with co-op rooms: bot rounds of 5 lanes in chapter 10 on the kit snapshots
// of the tool's horde benchmark, played to their end (at most 3600 s of round time). First one
// room at a time, with the step and the five thinks timed apart and the bytes each allocates;
// then many rooms stepped in turn, as a room server steps them, for the room capacity: how many
// rooms one core keeps in real time at 20 steps per second. Run it from the repository root in
// Release; the tests never run it.
Console.OutputEncoding = new UTF8Encoding(false);
var inv = CultureInfo.InvariantCulture;
var a = new BotRunner.Args(args);
int lanes = Math.Max(1, a.Int("lanes", 5));
int chapter = a.Int("chapter", 10);
int seeds = Math.Max(1, a.Int("seeds", 20));
int rooms = Math.Max(1, a.Int("rooms", 100));
int seed0 = a.Int("seed0", 1);
const double MaxTime = 3600, StepsPerSecond = 20;

string balPath = BotRunner.FindBalance();
var B = Balance.FromJson(File.ReadAllText(balPath));
var M = BotRunner.LoadMeta("", balPath);
var snaps = new OrderedDictionary<int, List<BotRunner.Snap>>();
BotRunner.Campaign(B, "средний", 30, seed0, null, true, M, snaps);
if (!snaps.TryGetValue(chapter, out var sn) || sn.Count == 0)
{
    Console.WriteLine(string.Format(inv, "снимков главы {0} нет", chapter));
    return 1;
}

(Sim S, BotBrain[] Bots) Room(int i)
{
    var snap = sn[i % sn.Count];
    var cfg = BotRunner.Config(snap.Prof, snap.M, chapter, unchecked((ulong)((long)seed0 + i)), null, lanes);
    foreach (var seat in cfg.Lanes) seat.Kit = snap.Kit;
    var s = new Sim(B, cfg) { RecordEvents = true };
    var bots = new BotBrain[s.Lanes.Count];
    for (int l = 0; l < bots.Length; l++) bots[l] = new BotBrain(s, l, cfg.Seed);
    return (s, bots);
}

Console.WriteLine(string.Format(inv, "Ядро: глава {0}, полос {1}, снимков {2}", chapter, lanes, sn.Count));

// One room at a time: the step and the thinks timed apart, with their allocations.
long thinkTicks = 0, stepTicks = 0, thinkBytes = 0, stepBytes = 0, steps = 0;
for (int i = 0; i < seeds; i++)
{
    var (s, bots) = Room(i);
    while (!s.Over && s.T < MaxTime)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        foreach (var bot in bots) bot.Think();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        s.Events.Clear();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        long t2 = Stopwatch.GetTimestamp();
        s.Step();
        long t3 = Stopwatch.GetTimestamp();
        long b3 = GC.GetAllocatedBytesForCurrentThread();
        thinkTicks += t1 - t0;
        stepTicks += t3 - t2;
        thinkBytes += b1 - b0;
        stepBytes += b3 - b2;
        steps++;
    }
}
double us = 1e6 / Stopwatch.Frequency;
Console.WriteLine(string.Format(inv,
    "  одна комната, {0} раундов, {1} шагов: шаг {2:0.00} мкс, думы ботов {3:0.00} мкс, вместе {4:0.00} мкс на шаг комнаты",
    seeds, steps, stepTicks * us / steps, thinkTicks * us / steps, (stepTicks + thinkTicks) * us / steps));
Console.WriteLine(string.Format(inv, "  байт за шаг: шаг {0:0.00}, думы ботов {1:0.00}",
    (double)stepBytes / steps, (double)thinkBytes / steps));

// Many rooms in turn, each round to its end: the working set of a busy server, not one room's.
var live = new List<(Sim S, BotBrain[] Bots)>();
for (int i = 0; i < rooms; i++) live.Add(Room(seeds + i));
long roomSteps = 0;
var clock = Stopwatch.StartNew();
while (live.Count > 0)
{
    for (int r = live.Count - 1; r >= 0; r--)
    {
        var (s, bots) = live[r];
        if (s.Over || s.T >= MaxTime)
        {
            live.RemoveAt(r);
            continue;
        }
        foreach (var bot in bots) bot.Think();
        s.Events.Clear();
        s.Step();
        roomSteps++;
    }
}
clock.Stop();
double perStep = clock.Elapsed.TotalSeconds / roomSteps;
Console.WriteLine(string.Format(inv,
    "  {0} комнат по очереди, {1} шагов комнат: {2:0.00} мкс на шаг комнаты с ботами",
    rooms, roomSteps, perStep * 1e6));
Console.WriteLine(string.Format(inv, "  комнат на одно ядро в реальном времени ({0} шагов/с): {1:0}",
    StepsPerSecond, Math.Floor(1 / (perStep * StepsPerSecond))));
return 0;
