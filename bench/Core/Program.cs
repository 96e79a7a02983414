using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tarnok.Bot;
using Tarnok.Core;

// What one core does with co-op rooms: bot rounds of 5 lanes in chapter 10 on the kit snapshots
// of the tool's horde benchmark, played to their end (at most 3600 s of round time), each
// room-step being the five thinks and the step, with lag compensation on as in a room. First
// one room at a time, then many rooms stepped in turn, as a room server steps them (their
// memory no longer fits the caches), for the room capacity: how many rooms one core keeps in
// real time at 20 steps per second. The time of the step alone is the horde benchmark's
// (tarnok-tool --horde 5). Run it from the repository root in Release; the tests never run it.
Console.OutputEncoding = new UTF8Encoding(false);
var inv = CultureInfo.InvariantCulture;
var a = new BotRunner.Args(args);
int lanes = Math.Max(1, a.Int("lanes", 5));
int chapter = a.Int("chapter", 10);
int seeds = Math.Max(1, a.Int("seeds", 20));
int rooms = Math.Max(1, a.Int("rooms", 100));
int seed0 = a.Int("seed0", 1);
bool lag = !a.Has("nolag");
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
    // As a room server plays them (unless --nolag): with the depth history that judges shots
    // by the sender's lag.
    cfg.LagComp = lag;
    foreach (var seat in cfg.Lanes) seat.Kit = snap.Kit;
    var s = new Sim(B, cfg) { RecordEvents = true };
    var bots = new BotBrain[s.Lanes.Count];
    for (int l = 0; l < bots.Length; l++) bots[l] = new BotBrain(s, l, cfg.Seed);
    return (s, bots);
}

Console.WriteLine(string.Format(inv, "Ядро: глава {0}, полос {1}, снимков {2}", chapter, lanes, sn.Count));

// Steps the rooms in turn, each to its end: the time, the room-steps and the bytes allocated.
(double Seconds, long Steps, long Bytes) Turns(List<(Sim S, BotBrain[] Bots)> live)
{
    long steps = 0;
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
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
            steps++;
        }
    }
    var t = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    return (t, steps, GC.GetAllocatedBytesForCurrentThread() - b0);
}

void Print(string what, (double Seconds, long Steps, long Bytes) m) =>
    Console.WriteLine(string.Format(inv, "  {0}, {1} шагов комнат: {2:0.00} мкс и {3:0.00} байт на шаг комнаты с ботами",
        what, m.Steps, m.Seconds * 1e6 / m.Steps, (double)m.Bytes / m.Steps));

double seconds = 0;
long steps = 0, bytes = 0;
for (int i = 0; i < seeds; i++)
{
    var m = Turns([Room(i)]);
    seconds += m.Seconds;
    steps += m.Steps;
    bytes += m.Bytes;
}
Print(string.Format(inv, "одна комната, {0} раундов", seeds), (seconds, steps, bytes));

var many = new List<(Sim S, BotBrain[] Bots)>();
for (int i = 0; i < rooms; i++) many.Add(Room(seeds + i));
var all = Turns(many);
Print(string.Format(inv, "{0} комнат по очереди", rooms), all);
Console.WriteLine(string.Format(inv, "  комнат на одно ядро в реальном времени ({0} шагов/с): {1:0}",
    StepsPerSecond, Math.Floor(all.Steps / (all.Seconds * StepsPerSecond))));
return 0;
