using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>
/// The rule self-check: numbered items, each a tiny situation built straight on a simulation,
/// a progress, the bot shop or the room table, driven a few steps and compared with what the
/// game design fixes. A failed item counts and prints; an error inside an item (an id the
/// rules lack, a file error) ends the whole run, because it is a fault of the document, not a
/// failed rule.
/// Every pass condition is written so that a NaN fails it.
/// </summary>
public static partial class Check
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Items a run prints.</summary>
    internal const int Built = 67;

    // The state of the current run. Per thread: two runs on different threads (tests run in
    // parallel) never mix their counts, and a run never leaves its thread.
    [ThreadStatic] static int fails;
    [ThreadStatic] static Action<string>? pr;

    /// <summary>Runs every item against the rules and the city economy; 0 when all passed, else 1.</summary>
    public static int Run(Balance B, Meta M, Action<string> print) => Run(B, M, print, Path.GetTempPath());

    /// <summary>The same, with the folder for the save items' temporary files given.</summary>
    internal static int Run(Balance B, Meta M, Action<string> print, string tmp)
    {
        var (outerFails, outerPr) = (fails, pr);
        fails = 0;
        pr = print;
        try
        {
            print("Проверка этапа 2:");
            Skills(B);          // 1-10
            Gear(B);            // 11-16
            Tree(B);            // 17-20
            Mercs(B);           // 21-26
            Zombies(B);         // 27-29
            Openings(B, M);     // 30-32
            Ammo(B);            // 33-35
            Serums(B);          // 36-41
            Acid(B);            // 42
            MercUps(B, M);      // 43-48
            Lab(B, M);          // 49-52
            Waves(B);           // 53-54
            Tark(B);            // 55-57
            Saves(B, tmp);      // 58-60
            Quick(B);           // 61-67

            var (line, code) = End(fails);
            print(line);
            return code;
        }
        finally
        {
            fails = outerFails;
            pr = outerPr;
        }
    }

    /// <summary>One item's line: counts a failure and prints the line.</summary>
    public static void T(string name, bool ok, string detail = "")
    {
        var print = pr ?? throw new InvalidOperationException("Check.T вне прогона проверки");
        if (!ok) fails++;
        print(Line(name, ok, detail));
    }

    /// <summary>The closing line and the exit code.</summary>
    internal static (string Line, int Code) End(int failed) =>
        failed > 0 ? (string.Format(Inv, "ОШИБОК: {0}", failed), 1) : ("Всё верно.", 0);

    /// <summary>"  ок   name detail" or "  ОШИБКА name detail"; an empty detail leaves the trailing blank.</summary>
    internal static string Line(string name, bool ok, string detail) =>
        "  " + (ok ? "ок  " : "ОШИБКА") + " " + name + " " + detail;

    /// <summary>
    /// A test round: the chapter and seed, one seat of the profile with the kit and rating 1.
    /// No bot thinks in it; the items drive it through fields and commands.
    /// </summary>
    public static Sim Sim1(Balance B, Kit kit, int chapter = 0, string profile = "новичок", ulong seed = 5)
    {
        var cfg = new RoundConfig { Chapter = chapter, Seed = seed, Dt = BotRunner.DefaultDt };
        cfg.Lanes.Add(new LaneSetup { Profile = profile, M = 1, Kit = kit });
        return new Sim(B, cfg);
    }

    /// <summary>Steps until the round is over or its time has reached the start time + sec.</summary>
    public static void Run(Sim s, double sec) => Run(s, sec, null);

    /// <summary>The same, calling after once after every step.</summary>
    static void Run(Sim s, double sec, Action? after)
    {
        double end = s.T + sec;
        while (!s.Over && s.T < end)
        {
            s.Step();
            after?.Invoke();
        }
    }

    // Lane 0 of a test round and commands for it.
    static Lane L0(Sim s) => s.Lanes[0];

    static void Cast(Sim s, string id, double x = 0, double y = 0, int n = 0) =>
        s.Commands.Enqueue(new Cmd { T = CmdType.Skill, Lane = 0, S = id, X = x, Y = y, N = n });

    static void Shot(Sim s, double x, double y) => s.Commands.Enqueue(new Cmd { T = CmdType.Shoot, Lane = 0, X = x, Y = y });

    static void Order(Sim s, CmdType t) => s.Commands.Enqueue(new Cmd { T = t, Lane = 0 });

    /// <summary>The weapon in hand may fire at once.</summary>
    static void Ready(Sim s) => L0(s).ReadyAt = s.T;

    static Zombie Spawn(Sim s, string id, int wave, double x, double depth) => s.Spawn(0, s.B.Z[id], wave, x, depth);

    /// <summary>A zombie with the given hit points and maximum.</summary>
    static Zombie Spawn(Sim s, string id, int wave, double x, double depth, double hp)
    {
        var z = Spawn(s, id, wave, x, depth);
        z.Hp = z.MaxHp = hp;
        return z;
    }

    static Zombie Gnawing(Sim s, string id, int wave, double x)
    {
        var z = Spawn(s, id, wave, x, 0);
        z.State = ZState.Gnaw;
        return z;
    }

    static Kit SkillKit(params string[] skills) => new() { Skills = skills };

    static OrderedDictionary<string, string> Map(string k, string v) => new(StringComparer.Ordinal) { [k] = v };

    // Details: numbers in the invariant culture; "shortest" is the round-trip text.
    static string F(string format, params object[] args) => string.Format(Inv, format, args);

    static string Sh(double x) => x.ToString(Inv);
}
