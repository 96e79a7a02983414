using System.Globalization;
using Tarnok.Bench;

// Load on the meta server. Every server program named starts on a loopback port of its own with
// a fresh database and the shipped documents; accounts are stored straight into each database,
// then each endpoint below is kept busy at 1, 8 and 64 requests in flight for a bounded time.
// The servers take turns measurement by measurement (an older build beside this one), so that a
// change in the machine's load falls on all of them alike, and the run ends in one table.
//
//   dotnet bench/MetaServer/bin/Release/net10.0/tarnok-bench-meta.dll
//       [--server [NAME=]tarnok-metaserver.dll]... [--seconds S] [--repeat N] [--only /endpoint]

var inv = CultureInfo.InvariantCulture;
var named = new List<(string Name, string Dll)>();
double seconds = 3;
int repeat = 1;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (i + 1 >= args.Length) return Fail("нет значения у " + a);
    string v = args[++i];
    switch (a)
    {
        case "--server":
            int eq = v.IndexOf('=', StringComparison.Ordinal);
            string dll = Path.GetFullPath(eq > 0 ? v[(eq + 1)..] : v);
            named.Add((eq > 0 ? v[..eq] : Path.GetFileName(Path.GetDirectoryName(dll)) ?? dll, dll));
            break;
        case "--seconds":
            if (!double.TryParse(v, NumberStyles.Float, inv, out seconds) || !double.IsFinite(seconds) || seconds <= 0 || seconds > 600)
                return Fail("--seconds: нужно число секунд больше 0 и не больше 600");
            break;
        case "--repeat":
            if (!int.TryParse(v, NumberStyles.None, inv, out repeat) || repeat < 1 || repeat > 20)
                return Fail("--repeat: нужно целое от 1 до 20");
            break;
        case "--only":
            Plan.Only = v;
            break;
        default:
            return Fail("неизвестный параметр: " + a);
    }
}

string root = Root();
string balance = Path.Combine(root, "Data", "Resources", "balance.json");
string meta = Path.Combine(root, "Data", "Resources", "meta.json");
if (named.Count == 0) named.Add(("этот", Path.Combine(root, "metaserver", "bin", "Release", "net10.0", "tarnok-metaserver.dll")));
foreach (var (_, dll) in named)
    if (!File.Exists(dll)) return Fail("нет программы сервера: " + dll);

Console.WriteLine(string.Format(inv,
    "метасервер под нагрузкой: {0} с на замер после {1} с разгона, повторов {2} (в таблице средний по скорости), {3} ядер",
    seconds, Load.WarmS, repeat, Environment.ProcessorCount));
var bench = new List<Bench>();
try
{
    foreach (var (name, dll) in named)
    {
        Console.WriteLine("== " + name + ": " + dll);
        bench.Add(await Bench.Start(name, dll, balance, meta));
    }
    await Plan.Run(bench, seconds, repeat);
}
catch (Exception e) when (e is InvalidOperationException or HttpRequestException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
finally
{
    foreach (var b in bench) b.Dispose();
}

Console.WriteLine();
Console.Write(string.Format(inv, "{0,-34}", "замер"));
foreach (var b in bench) Console.Write(string.Format(inv, " | {0,-31}", b.Name + ": в с, p50, p99 мс"));
Console.WriteLine();
for (int k = 0; k < bench[0].Figures.Count; k++)
{
    var f0 = bench[0].Figures[k];
    Console.Write(string.Format(inv, "{0,-34}", f0.What + " ×" + f0.InFlight + " при " + f0.Stored));
    foreach (var b in bench)
    {
        var f = b.Figures[k];
        Console.Write(string.Format(inv, " | {0,8:0} {1,8:0.00} {2,8:0.00}{3,5}", f.Rate, f.P50, f.P99, f.Errors > 0 ? " ош" : ""));
    }
    Console.WriteLine();
}
return 0;

static string Root()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Tarnok.slnx"))) d = d.Parent;
    return d?.FullName ?? throw new DirectoryNotFoundException("Tarnok.slnx не найден выше " + AppContext.BaseDirectory);
}

static int Fail(string why)
{
    Console.Error.WriteLine(why);
    Console.Error.WriteLine("tarnok-bench-meta [--server [ИМЯ=]tarnok-metaserver.dll]... [--seconds С] [--repeat N] [--only /путь]");
    return 2;
}
