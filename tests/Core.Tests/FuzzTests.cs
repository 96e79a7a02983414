/*
 * Feeds 20,000 damaged inputs from one random stream to the JSON reader, the codecs and the
 * simulation. The test runs Run on a thread of its own; Run chooses a builder by input index, and
 * each builder writes good data as JSON, damages it with Spoil and reads it back through the
 * loader being tested. A refusal while building is tallied, a round that loads goes to Play, and
 * other exceptions become faults in the Result that the test then checks. Since all the draws
 * share one Rng, adding, removing or reordering a draw changes the inputs that follow.
 */
using System.Diagnostics;
using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;
using Xunit.Abstractions;

namespace Tarnok.Tests;

/// <summary>
/// A bounded fuzz run over what enters a round from outside: rules documents, configurations
/// and kits, each a good text spoiled by one to three random edits of its tree (a value
/// replaced, a member dropped, a list emptied or flooded) or of its characters. Every input
/// either loads and plays 200 bot steps, or is refused at load with one of the readers' and
/// checks' errors, which name what was wrong; nothing else may escape, and no input may
/// allocate more than its bound. The seed is fixed, so a failure names the input that repeats it.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Reproducing input i means running the inputs before it as well, because the generator is not
    /// restarted between inputs.
    /// </summary>
    const ulong Seed = 0x7A41_0C0D;
    /// <summary>
    /// The kinds take consecutive index ranges: 0 to 1999 are rules, 2000 to 10999 configurations
    /// and 11000 to 19999 kits.
    /// </summary>
    const int RulesInputs = 2000, ConfigInputs = 9000, KitInputs = 9000;
    const int Steps = 200;
    /// <summary>
    /// 100 shifted left by 20 is 104,857,600 bytes. It is compared with everything the thread
    /// allocated for an input, including memory already collected, not with the live heap.
    /// </summary>
    const long AllocBound = 100L << 20;

    [Fact]
    public void MutatedRulesConfigurationsAndKitsLoadAndPlayOrAreRefused()
    {
        // Its own thread, so that the per-thread allocation counter sees only the run, and a
        // run that hangs fails the test instead of holding it.
        var run = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
        // Wait returns false on a timeout and does not cancel the thread. An exception that leaves
        // Run, for example while the fixture loads, is rethrown here inside an AggregateException.
        Assert.True(run.Wait(TimeSpan.FromMinutes(10)), "the fuzz run did not end within 10 minutes");
        var r = run.Result;
        // Written before the assertions, so the figures are there for a failed run too.
        output.WriteLine(r.Report());
        Assert.Empty(r.Faults);
        // Both outcomes are exercised for every entry point.
        foreach (var (kind, played, refused) in r.Counts())
            Assert.True(played > 0 && refused > 0, kind + ": played " + played + ", refused " + refused);
    }

    sealed class Result
    {
        /// <summary>
        /// One input can add two entries, one for an exception and one for its allocation.
        /// </summary>
        public readonly List<string> Faults = new();
        /// <summary>
        /// Indexed by kind, in the same order as Kinds; a new kind needs both arrays and the loop
        /// in Counts made longer.
        /// </summary>
        public readonly int[] Played = new int[3], Refused = new int[3];
        public long MaxAlloc;
        public int MaxAllocInput;
        public double Seconds;
        /// <summary>
        /// Keys are built by Count. Ordinal order keeps the report's order independent of the
        /// machine's culture.
        /// </summary>
        public readonly SortedDictionary<string, int> Why = new(StringComparer.Ordinal);

        public IEnumerable<(string, int, int)> Counts()
        {
            for (int i = 0; i < 3; i++) yield return (Kinds[i], Played[i], Refused[i]);
        }

        public string Report()
        {
            var inv = CultureInfo.InvariantCulture;
            var lines = new List<string>();
            foreach (var (k, p, f) in Counts())
                lines.Add(string.Format(inv, "{0}: played {1}, refused {2}", k, p, f));
            // Divides by 1048576, so the unit is 2^20 bytes: 52,428,800 bytes print as 50.0.
            lines.Add(string.Format(inv, "most allocated by one input: {0:0.0} MB (input {1}); run {2:0.0} s",
                MaxAlloc / 1048576.0, MaxAllocInput, Seconds));
            foreach (var (w, n) in Why) lines.Add(string.Format(inv, "  {0,6} {1}", n, w));
            return string.Join("\n", lines);
        }
    }

    static readonly string[] Kinds = ["rules", "configuration", "kit"];

    static Result Run()
    {
        var r = new Result();
        var clock = Stopwatch.StartNew();
        var g = new Rng(Seed);
        // One undamaged Balance, shared by the configuration and kit rounds; only the rules inputs
        // load their own.
        var rules = Fixture.Rules();
        // The rules inputs alternate between the fixture and the shipped document.
        object?[] rulesTrees = [Fixture.Raw(), Json.Parse(ShippedRulesTests.Text)];
        // Paired with rulesTrees by i % 2: even inputs take the fixture and draw from chapters 0
        // to 2, odd ones take the shipped document and may also draw 5 or 10.
        int[][] chapters = [[0, 1, 2], [0, 1, 2, 5, 10]];
        int total = RulesInputs + ConfigInputs + KitInputs;
        for (int i = 0; i < total; i++)
        {
            int kind = i < RulesInputs ? 0 : i < RulesInputs + ConfigInputs ? 1 : 2;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Declared outside the try so that the fault entries can quote it.
            string text = "";
            try
            {
                Balance b;
                RoundConfig cfg;
                // Only building is inside this inner try. An exception thrown by Play is a fault
                // even if its type and wording would pass for a refusal.
                try
                {
                    (b, cfg, text) = kind switch
                    {
                        0 => Rules(g, rulesTrees[i % 2], chapters[i % 2]),
                        1 => Config(g, rules),
                        _ => KitRound(g, rules),
                    };
                }
                catch (Exception e) when (Refusal(e))
                {
                    r.Refused[kind]++;
                    Count(r, e);
                    continue;
                }
                Play(b, cfg);
                r.Played[kind]++;
            }
            catch (Exception e)
            {
                r.Faults.Add(Kinds[kind] + " input " + i + ": " + e.GetType().Name + ": " + e.Message
                    + "\n" + Cut(text) + "\n" + e.StackTrace);
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > r.MaxAlloc)
            {
                r.MaxAlloc = used;
                r.MaxAllocInput = i;
            }
            if (used > AllocBound)
                r.Faults.Add(Kinds[kind] + " input " + i + " allocated " + used + " bytes\n" + Cut(text));
            // Stops a widespread failure from filling the report. The list can end with 21 entries
            // when the last input adds two.
            if (r.Faults.Count >= 20) break;
        }
        r.Seconds = clock.Elapsed.TotalSeconds;
        return r;
    }

    // The readers' and checks' refusals; each names what was wrong. Raw runtime texts (a cast
    // or a dictionary lookup that names nothing) are faults.
    static bool Refusal(Exception e) =>
        e is FormatException or InvalidCastException or KeyNotFoundException or OverflowException
        && (e.Message.StartsWith("json: ", StringComparison.Ordinal)
            || e.Message.StartsWith("balance: ", StringComparison.Ordinal)
            || e.Message.StartsWith("cfg: ", StringComparison.Ordinal)
            || e.Message.StartsWith("kit: ", StringComparison.Ordinal));

    static void Count(Result r, Exception e)
    {
        // Group by the error's wording without its paths, ids and numbers.
        string m = e.Message;
        // Cuts the message at the first such character. For example, an InvalidCastException
        // saying "json: «x» не число" is cut at index 6 and counted under "InvalidCastException
        // json:". Without a match q is -1 and the whole message is used.
        int q = m.IndexOfAny(['«', '=', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9']);
        string key = e.GetType().Name + " " + (q > 0 ? m[..q] : m).TrimEnd();
        r.Why[key] = r.Why.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// Asserts nothing itself: a round passes by not throwing. It ends after 200 steps, or sooner
    /// once the simulation is over.
    /// </summary>
    static void Play(Balance b, RoundConfig cfg)
    {
        var sim = new Sim(b, cfg);
        var bots = new BotBrain[sim.Lanes.Count];
        for (int i = 0; i < bots.Length; i++) bots[i] = new BotBrain(sim, i, cfg.Seed);
        for (int k = 0; k < Steps && !sim.Over; k++)
        {
            // All bots think before the step, so each decides on the state left by the previous
            // step.
            foreach (var bot in bots) bot.Think();
            sim.Step();
            // Nothing here reads the events; clearing them keeps one step's events from piling up
            // on the next and counting towards the allocation.
            sim.Events.Clear();
        }
    }

    // A spoiled copy of good rules, loaded through the reader like a rules file.
    static (Balance, RoundConfig, string) Rules(Rng g, object? good, int[] chapters)
    {
        // Writing and parsing again makes a deep copy. Spoil edits in place, and the good tree is
        // used again by later inputs.
        string text = Spoil(g, Json.Parse(Json.Write(good))!);
        var b = Balance.FromJson(text);
        // These draws happen only if the text loaded. A change in what the reader accepts
        // therefore shifts the random stream, and with it the later inputs.
        var cfg = new RoundConfig { Seed = g.NextU(), Chapter = Pick(g, chapters), Endless = g.Chance(0.2) };
        cfg.Lanes.Add(new LaneSetup { Profile = "новичок" });
        if (g.Chance(0.3)) cfg.Lanes.Add(new LaneSetup { Profile = "новичок", M = 1.5 });
        // Here the configuration is good and the rules are damaged, so a refusal can also come
        // from checking one against the other.
        CfgCodec.Check(b, cfg);
        return (b, cfg, text);
    }

    // A spoiled configuration of one to three seats, some with kits, read and checked.
    static (Balance, RoundConfig, string) Config(Rng g, Balance b)
    {
        // The initializers run in written order, which fixes the order of draws. Repeated entries
        // weight a choice: N is 0 in two picks of four, FatMul is 1.0 in two of three.
        var c = new RoundConfig
        {
            Seed = g.NextU(), Chapter = Pick(g, [0, 1, 2]), Endless = g.Chance(0.2), Form = g.Chance(0.5),
            Dt = Pick(g, [0.05, 0.02, 0.1]), N = Pick(g, [0, 0, 2, 5]), FatMul = Pick(g, [1.0, 1.0, 2.0]),
            Section = g.Chance(0.3) ? "Депо" : "",
        };
        int seats = 1 + (int)(g.Next() * 3);
        for (int i = 0; i < seats; i++)
            c.Lanes.Add(new LaneSetup
            {
                Profile = Pick(g, ["новичок", "средний", "мастер"]), M = Pick(g, [0.7, 1.0, 1.6]),
                Build = g.Chance(0.3) ? "подрывник" : null, Kit = g.Chance(0.6) ? GoodKit(g) : null,
            });
        string text = Spoil(g, Json.Parse(CfgCodec.ToJson(c))!);
        var cfg = CfgCodec.FromJson(text);
        // The rules are undamaged here, so a refusal stems from the configuration.
        CfgCodec.Check(b, cfg);
        return (b, cfg, text);
    }

    // A spoiled kit, read and checked, on a one-seat round.
    static (Balance, RoundConfig, string) KitRound(Rng g, Balance b)
    {
        string text = Spoil(g, Json.Parse(CfgCodec.KitJson(GoodKit(g)))!);
        var kit = CfgCodec.KitFrom(text);
        CfgCodec.CheckKit(b, kit);
        var cfg = new RoundConfig { Seed = g.NextU(), Chapter = Pick(g, [0, 1, 2]) };
        cfg.Lanes.Add(new LaneSetup { Profile = "средний", Kit = kit });
        return (b, cfg, text);
    }

    /// <summary>
    /// Supplies the kits for both Config and KitRound. Its values have to suit the rules, since a
    /// kit that was already bad would be refused whatever the damage did.
    /// </summary>
    static Kit GoodKit(Rng g)
    {
        var k = new Kit
        {
            Tree = [Pick(g, [0, 3, 8]), Pick(g, [0, 2]), Pick(g, [0, 1])],
            Skills = g.Chance(0.7) ? ["Залп", "Щит", "Авиаудар"] : ["Холод"],
            SkillFromWave = Pick(g, [1, 2]),
            Tark = new(StringComparer.Ordinal) { ["шипы"] = Pick(g, [0, 2]), ["арм"] = 1, ["прож"] = 1 },
            Merc = Pick(g, ["Рубака", "Медик", "Огнемётчик", ""]),
            MercLvl = Pick(g, [0, 2]),
            FirstItemPending = g.Chance(0.5),
            Gear = g.Chance(0.5) ? "снайпер" : null,
            Cash = Pick(g, [0.0, 80.0]),
            Mana = Pick(g, [0.0, 20.0]),
            GateKit = Pick(g, [0.0, 150.0]),
            Serum = Pick(g, [0, 1]),
            SerumType = Pick(g, ["Ярость", "Ясность", "Стойкость"]),
        };
        k.Items.Add(new ItemInst("Цепь", Pick(g, [0, 1, 2])));
        if (g.Chance(0.6)) k.Items.Add(new ItemInst("Раскрутка", 1));
        if (g.Chance(0.6)) k.Items.Add(new ItemInst("Кольцо «Плечо»", 2));
        // When a draw fails, the property is left as the Kit constructor set it, so kits with and
        // without these parts are both tried.
        if (g.Chance(0.5)) k.Weak = new(StringComparer.Ordinal) { ["полз"] = 0.2, ["толст"] = 0.1 };
        if (g.Chance(0.5)) k.Ammo = new(StringComparer.Ordinal) { ["Лук"] = Pick(g, ["зажигательные", "кислотные", "разрывные"]) };
        if (g.Chance(0.5)) k.MercUps = ["броня", "второй удар", "стоять насмерть"];
        return k;
    }

    /// <summary>
    /// Truncation turns the draw into an index: 0.9 with five entries gives 4.5, so index 4. The
    /// array must not be empty, or index 0 throws.
    /// </summary>
    static T Pick<T>(Rng g, T[] xs) => xs[(int)(g.Next() * xs.Length)];

    // One to three edits of the tree, then, one time in five, of the text.
    static string Spoil(Rng g, object tree)
    {
        // A draw of 0.5 gives 1 + 1 = 2 edits. Later edits see the results of earlier ones, and
        // some change nothing, so a damaged input may still be good.
        int edits = 1 + (int)(g.Next() * 3);
        for (int e = 0; e < edits; e++) EditTree(g, tree);
        string text = Json.Write(tree);
        if (g.Chance(0.2)) text = EditText(g, text);
        return text;
    }

    /// <summary>
    /// The non-finite entries are strings because the writer refuses such numbers. 2147483648 is
    /// one more than the largest int.
    /// </summary>
    static readonly object?[] Numbers =
    [
        0.0, -1.0, 1.0, 0.5, 3.0, 1e9, -1e9, 1e300, -1e300, 2147483648.0, 1e-9, 65.0, 1000.0, 1001.0,
        "NaN", "Infinity", "-Infinity", "1e999", "x", "", true, null,
    ];

    /// <summary>
    /// Branches that return have already changed the container in place; those that set nv fall
    /// through to Set, which replaces the value in its slot.
    /// </summary>
    static void EditTree(Rng g, object tree)
    {
        // Every slot of the tree: a member of an object or an element of a list.
        var slots = new List<(object Box, object Key)>();
        // Collected again for each edit, since removing or adding elements makes earlier indexes
        // stale.
        Collect(tree, slots);
        // An empty root has no slots. The root is not a slot itself, so it is never replaced as a
        // whole.
        if (slots.Count == 0) return;
        var (box, key) = slots[(int)(g.Next() * slots.Count)];
        object? v = Get(box, key);
        object? nv;
        switch (v)
        {
            case double d:
                // With d = 10 the first list offers 100, 10000, 10000000, -10, 10.5 and 9:
                // plausible numbers that may leave their range, where Numbers gives extremes and
                // wrong kinds.
                nv = g.Chance(0.4) ? Pick(g, [d * 10, d * 1e3, d * 1e6, -d, d + 0.5, Math.Floor(d) - 1]) : Pick(g, Numbers);
                break;
            case string s:
                // Known names put in the wrong place try the cross-references. Ending with s
                // itself, the list leaves the string unchanged in one pick of eleven.
                nv = Pick(g, new object?[] { "", "X", s + "x", "Громила", "Лук", "Цепь", "Залп", "Матка", 2.0, null, s });
                break;
            case List<object?> l:
                switch ((int)(g.Next() * 5))
                {
                    case 0: if (l.Count > 0) l.RemoveAt((int)(g.Next() * l.Count)); return;
                    case 1: l.Clear(); return;
                    case 2:
                        if (l.Count == 0) return;
                        var one = l[(int)(g.Next() * l.Count)];
                        // A single copy makes a duplicate entry, 70 copies a flood.
                        int times = g.Chance(0.5) ? 1 : 70;
                        // Each copy is parsed afresh, so a later edit inside one does not change
                        // the others.
                        for (int t = 0; t < times; t++) l.Add(Json.Parse(Json.Write(one)));
                        return;
                    case 3: l.Add(Pick(g, Numbers)); return;
                    default: nv = Pick(g, new object?[] { null, 1.0, "x", new OrderedDictionary<string, object?>() }); break;
                }
                break;
            case OrderedDictionary<string, object?> o:
                switch ((int)(g.Next() * 4))
                {
                    case 0: if (o.Count > 0) o.RemoveAt((int)(g.Next() * o.Count)); return;
                    case 1: o["junk"] = Pick(g, Numbers); return;
                    default: nv = Pick(g, new object?[] { null, 1.0, new List<object?>() }); break;
                }
                break;
            default:
                // Booleans and null arrive here; null matches none of the type patterns above.
                nv = Pick(g, Numbers);
                break;
        }
        Set(box, key, nv);
    }

    /// <summary>
    /// Adds each slot before those nested in its value. Keys are boxed ints for lists and strings
    /// for objects, which Get and Set rely on when they cast.
    /// </summary>
    static void Collect(object? v, List<(object, object)> into)
    {
        switch (v)
        {
            case OrderedDictionary<string, object?> o:
                foreach (var (k, x) in o)
                {
                    into.Add((o, k));
                    Collect(x, into);
                }
                break;
            case List<object?> l:
                for (int i = 0; i < l.Count; i++)
                {
                    into.Add((l, i));
                    Collect(l[i], into);
                }
                break;
        }
    }

    static object? Get(object box, object key) =>
        box is List<object?> l ? l[(int)key] : ((OrderedDictionary<string, object?>)box)[(string)key];

    static void Set(object box, object key, object? v)
    {
        if (box is List<object?> l) l[(int)key] = v;
        else ((OrderedDictionary<string, object?>)box)[(string)key] = v;
    }

    /// <summary>
    /// Works on the written text, so it can break the JSON syntax itself, which tree edits cannot
    /// do.
    /// </summary>
    static string EditText(Rng g, string t)
    {
        int at = (int)(g.Next() * t.Length);
        switch ((int)(g.Next() * 4))
        {
            case 0: return t[..at];
            case 1: return t.Insert(at, Pick(g, ["{", "}", "[", "]", ",", ":", "\"", "\\", "e", "-", "9"]));
            case 2:
                // Replaces the first digit at or after the position: "[15]" from 0 becomes
                // "[1e9995]". With no digit left, the text is returned unchanged.
                int d = t.IndexOfAny("0123456789".ToCharArray(), at);
                return d < 0 ? t : t[..d] + Pick(g, ["1e999", "NaN", "-", "1e308", "99999999999"]) + t[(d + 1)..];
            default:
                // Repeats up to 40 characters on the spot; the minimum keeps Substring inside the
                // text. "abcd" at 2 becomes "abcdcd".
                int n = Math.Min(40, t.Length - at);
                return t.Insert(at, t.Substring(at, n));
        }
    }

    static string Cut(string s) => s.Length <= 600 ? s : s[..600] + "…";
}
