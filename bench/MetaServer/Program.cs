using System.Globalization;
using Tarnok.Bench;

// Load on the meta server: each server program named starts on a loopback port with a fresh
// database; accounts are stored, then every endpoint below is kept busy at 1, 8 and 64 requests
// in flight for a bounded time. Several servers (an older build beside this one) run one after
// another in the same run and end in one table side by side.
//
//   dotnet bench/MetaServer/bin/Release/net10.0/tarnok-bench-meta.dll [--server [NAME=]DLL]... [--seconds S]

var inv = CultureInfo.InvariantCulture;
var servers = new List<(string Name, string Dll)>();
double seconds = 3;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (i + 1 >= args.Length) return Fail("нет значения у " + a);
    string v = args[++i];
    switch (a)
    {
        case "--server":
            int eq = v.IndexOf('=', StringComparison.Ordinal);
            servers.Add(eq > 0 ? (v[..eq], v[(eq + 1)..]) : (Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(v))) ?? v, v));
            break;
        case "--seconds":
            if (!double.TryParse(v, NumberStyles.Float, inv, out seconds) || !double.IsFinite(seconds) || seconds <= 0 || seconds > 600)
                return Fail("--seconds: нужно число секунд от 0 до 600");
            break;
        default:
            return Fail("неизвестный параметр: " + a);
    }
}

string root = Root();
string balance = Path.Combine(root, "Data", "Resources", "balance.json");
string meta = Path.Combine(root, "Data", "Resources", "meta.json");
if (servers.Count == 0) servers.Add(("этот", Path.Combine(root, "metaserver", "bin", "Release", "net10.0", "tarnok-metaserver.dll")));
foreach (var (_, dll) in servers)
    if (!File.Exists(dll)) return Fail("нет программы сервера: " + dll);

Console.WriteLine(string.Format(inv, "метасервер под нагрузкой: {0} с на замер после {1} с разгона, {2} ядер",
    seconds, Load.WarmS, Environment.ProcessorCount));
var results = new List<List<Figure>>();
foreach (var (name, dll) in servers)
{
    Console.WriteLine("== " + name + ": " + Path.GetFullPath(dll));
    results.Add(await Run(dll, seconds));
}

if (servers.Count > 1)
{
    Console.WriteLine();
    Console.Write(string.Format(inv, "{0,-34}", "замер"));
    foreach (var (name, _) in servers) Console.Write(string.Format(inv, " | {0,-30}", name + ": в с, p50, p99 мс"));
    Console.WriteLine();
    for (int k = 0; k < results[0].Count; k++)
    {
        var f0 = results[0][k];
        Console.Write(string.Format(inv, "{0,-34}", f0.What + " ×" + f0.InFlight + " при " + f0.Stored));
        foreach (var r in results)
        {
            var f = r[k];
            Console.Write(string.Format(inv, " | {0,8:0} {1,8:0.00} {2,8:0.00}{3,5}", f.Rate, f.P50, f.P99, f.Errors > 0 ? " ош" : ""));
        }
        Console.WriteLine();
    }
}
return 0;

static async Task<List<Figure>> Run(string dll, double seconds)
{
    const int Small = 1_000, Mid = 10_000, Big = 50_000;
    int[] levels = [1, 8, 64];
    string root = Root();
    string dir = Path.Combine(Path.GetTempPath(), "tarnok-bench-meta-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    var figures = new List<Figure>();
    try
    {
        using var srv = await Server.Start(dll, dir, Path.Combine(root, "Data", "Resources", "balance.json"),
            Path.Combine(root, "Data", "Resources", "meta.json"));
        string url = srv.Url;
        string template = Token(await Load.Post(url + "/auth/guest", "{\"name\":\"Шаблон\"}"));
        var seed = new Seed(srv.Db, template);

        async Task Measure(string what, int inFlight, Load.Make make)
        {
            long stored = seed.Count();
            var f = await Load.Run(url, what, inFlight, stored, seconds, make);
            figures.Add(f);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-18} ×{1,-3} аккаунтов {2,6}: {3,8:0} в с   p50 {4,7:0.00} мс   p99 {5,7:0.00} мс   ответов {6,7}   ошибок {7}{8}",
                f.What, f.InFlight, f.Stored, f.Rate, f.P50, f.P99, f.Done, f.Errors,
                f.Errors > 0 ? " (" + f.FirstError + ")" : ""));
        }

        (string, string, string?) Guest(Random _) => ("/auth/guest", "{\"name\":\"Гость\"}", null);
        async Task Guests(int stored, int[] at)
        {
            seed.Fill(stored);
            foreach (int n in at)
            {
                seed.Trim(stored);
                await Measure("/auth/guest", n, Guest);
            }
            seed.Trim(stored);
        }

        // The server's code paths compiled and its connections open before the first figure.
        seed.Fill(Small);
        (string, string, string?) Warm(Random r) => r.Next(2) == 0 ? Guest(r) : ("/me", "{}", seed.Tokens[r.Next(Small)]);
        await Load.Run(url, "разгон", 8, Small, 1, Warm);
        await Guests(Small, [8]);

        seed.Fill(Mid);
        var tokens = seed.Tokens;
        (string, string, string?) Me(Random r) => ("/me", "{}", tokens[r.Next(tokens.Count)]);
        (string, string, string?) Seen(Random r) => ("/act/journalSeen", "{}", tokens[r.Next(tokens.Count)]);
        (string, string, string?) Rating(Random r) => ("/rating", "{}", tokens[r.Next(tokens.Count)]);
        (string, string, string?) Match(Random r) => ("/match/code", "{\"code\":\"ROOM01\"}", tokens[r.Next(tokens.Count)]);

        foreach (int n in levels) await Measure("/me", n, Me);
        foreach (int n in levels) await Measure("/act/journalSeen", n, Seen);
        await Measure("/rating", 8, Rating);
        await Load.Post(url + "/srv/hello",
            "{\"addr\":\"127.0.0.1\",\"port\":7777,\"rooms\":[{\"code\":\"ROOM01\",\"players\":1,\"need\":5,\"open\":true}]}",
            key: Server.Key);
        await Measure("/match/code", 8, Match);
        await Guests(Mid, levels);

        await Guests(Big, [8]);
    }
    finally
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
    return figures;
}

static string Token(string guestReply)
{
    const string K = "\"token\":\"";
    int i = guestReply.IndexOf(K, StringComparison.Ordinal) + K.Length;
    return guestReply[i..guestReply.IndexOf('"', i)];
}

static string Root()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Tarnok.slnx"))) d = d.Parent;
    return d?.FullName ?? throw new DirectoryNotFoundException("Tarnok.slnx не найден выше " + AppContext.BaseDirectory);
}

static int Fail(string why)
{
    Console.Error.WriteLine(why);
    Console.Error.WriteLine("tarnok-bench-meta [--server [ИМЯ=]tarnok-metaserver.dll]... [--seconds С]");
    return 2;
}
