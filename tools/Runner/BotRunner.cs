using System.Diagnostics;
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>
/// The headless bot tool: parses "--key value" options and checks them all, loads the rules
/// (with overrides) and the city economy, prints a banner and runs the first mode whose option
/// is present; without one, a plain series of seeded rounds. Errors are not caught: they end
/// the run and the host reports them.
/// </summary>
public static partial class BotRunner
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Mode keys in the order they are tested: the first present wins.</summary>
    static readonly string[] Modes =
        ["prices", "hash", "chain", "kits", "points", "horde", "check", "net", "coop", "campaign", "chapters", "trace"];

    /// <summary>Runs the tool; returns the process exit code. Without a printer, lines go to standard output.</summary>
    public static int Run(string[] args, Action<string>? print) =>
        Run(args, print, Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    /// <summary>
    /// The same, with the working folder and the program's folder given, which is what the
    /// document searches look in (tests run it from folders of their choosing). The rounds of
    /// every mode but the benchmark spread over cores threads (all the process may use unless
    /// told otherwise); the report is the same with any number.
    /// </summary>
    internal static int Run(string[] args, Action<string>? print, string work, string home, int cores = 0)
    {
        if (cores <= 0) cores = Cores.All;
        print ??= Console.WriteLine;
        var a = new Args(args);
        if (a.Has("help"))
        {
            foreach (var line in Options.Help()) print(line);
            return 0;
        }
        string? mode = null;
        foreach (var k in Modes)
            if (a.Has(k)) { mode = k; break; }
        // Every option is checked before a document is read or a round is played.
        Options.Check(a, mode);
        Options.CheckOutput(a, work);

        string balPath = a.Get("balance", FindBalance(work, home));
        var sets = Pairs(a, "set");
        var over = OverMap(a);

        var B = Balance.FromJson(ReadDoc(Path.Combine(work, balPath), balPath, "balance"), sets);
        var M = LoadMeta(a.Get("meta", ""), Path.Combine(work, balPath), work, home);
        if (mode != "chain") Options.CheckNames(a, mode, B, M);
        int seeds = a.Int("seeds", 200);
        int seed0 = a.Int("seed0", 1);
        var clock = Stopwatch.StartNew();
        double dt = a.Dbl("dt", 0);

        print(string.Format(Inv, "«Тарнок» бот · баланс {0} ({1}) · правок {2} · калибровка лестницы +{3}",
            Path.GetFileName(balPath), Json.S(B.Raw, "version"), sets.Count, B.MCalib));
        foreach (var (path, value) in sets) print("  set " + path + " = " + value);

        switch (mode)
        {
            case "prices":
                // Straight to standard output: the table is meant for piping into a file or diff.
                Console.Out.Write(PriceTable.Print(B, M));
                return 0;
            case "kits":
                KitSeries(B, M, a, over, seeds, seed0, dt, cores, print);
                break;
            case "points":
                PointsSuite(B, M, a, over, seeds, seed0, dt, cores, print);
                break;
            case "horde":
                return Horde.Run(B, a, M, over, seed0, print, dt, work);
            case "check":
                return Check.Run(B, M, print);
            case "net":
                return NetTest.Run(B, M, a, print, cores);
            case "chain":
                return RunChain(B, a, work, print);
            case "hash":
                HashProbe.Run(B, a.Int("seeds", 3), print, dt, cores);
                return 0;
            case "coop":
                CoopSeries(B, a, over, seeds, seed0, dt, cores, print);
                break;
            case "campaign":
                CampaignReport(B, M, a, over, seed0, dt, cores, print);
                break;
            case "chapters":
                ChapterTable(B, a, over, seeds, seed0, dt, cores, print);
                break;
            case "trace":
                Trace(B, a, over, seed0, dt, print);
                break;
            case null:
                PlainSeries(B, a, over, seeds, seed0, dt, cores, print);
                break;
            default:
                throw new InvalidOperationException("режим --" + mode + " не разобран");
        }

        print(string.Format(Inv, "время прогона {0:0.0} с", clock.Elapsed.TotalSeconds));
        return 0;
    }

    /// <summary>Where the scenario chain plays when "--chain" names no address.</summary>
    public const string ChainUrl = "http://127.0.0.1:8796";

    /// <summary>
    /// The scenario chain with its options: the meta server's address, the room servers' key, the
    /// server's database file and the folder for the chain's accounts (a fresh one in the
    /// temporary folder unless given). Paths are taken from the working folder.
    /// </summary>
    static int RunChain(Balance B, Args a, string work, Action<string> print)
    {
        string db = a.Get("db", "");
        if (db.Length > 0) db = Path.GetFullPath(Path.Combine(work, db));
        string dir = a.Has("dir") ? Path.GetFullPath(Path.Combine(work, a.Get("dir", "")))
            : Path.Combine(Path.GetTempPath(), "tarnok-chain-" + Guid.NewGuid().ToString("N"));
        return Chain.Run(B, a.Get("chain", ChainUrl), a.Get("key", ""), db, dir, a.Has("full"), print);
    }

    /// <summary>Every value of option k split at its first "=", in order.</summary>
    internal static List<(string Path, string Value)> Pairs(Args a, string k)
    {
        var list = new List<(string, string)>();
        foreach (var v in a.All(k))
        {
            int eq = v.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) throw new FormatException("--" + k + " ждёт ключ=значение, а дано «" + v + "»");
            list.Add((v.Substring(0, eq), v.Substring(eq + 1)));
        }
        return list;
    }

    /// <summary>The lanes' override map from every "over" option; a later value for a key wins.</summary>
    internal static OrderedDictionary<string, string> OverMap(Args a)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in Pairs(a, "over")) map[k] = v;
        return map;
    }
}
