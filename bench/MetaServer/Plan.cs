using System.Globalization;

namespace Tarnok.Bench;

/// <summary>
/// The measurements, in order: registration with 1,000 accounts stored; reads, the journal write,
/// the rating and a match call with 10,000; registration at every load with 10,000; registration
/// with 50,000. Each registration run starts from the same count (the accounts it made are
/// dropped after it).
/// </summary>
static class Plan
{
    const int Small = 1_000, Mid = 10_000, Big = 50_000;
    static readonly int[] Levels = [1, 8, 64];

    /// <summary>Only the measurements of endpoints holding this text run (all when empty).</summary>
    public static string Only = "";

    public static async Task Run(List<Bench> all, double seconds, int repeat)
    {
        foreach (var b in all)
        {
            b.Seed.Fill(Small);
            // The server's code compiled and its connections open before the first figure.
            await Load.Run(b.Srv.Url, "разгон", 8, Small, 1, r => r.Next(2) == 0 ? Guest(r) : Me(b)(r));
            b.Seed.Trim(Small);
        }
        await Guests(all, Small, [8], seconds, repeat);

        foreach (var b in all) b.Seed.Fill(Mid);
        foreach (int n in Levels) await Each(all, "/me", n, seconds, repeat, Me);
        foreach (int n in Levels) await Each(all, "/act/journalSeen", n, seconds, repeat, b => Call(b, "/act/journalSeen", "{}"));
        await Each(all, "/rating", 8, seconds, repeat, b => Call(b, "/rating", "{}"));
        // The room is announced anew before each run: the server forgets a silent room server.
        await Each(all, "/match/code", 8, seconds, repeat, b => Call(b, "/match/code", "{\"code\":\"ROOM01\"}"),
            b => Load.Post(b.Srv.Url + "/srv/hello",
                "{\"addr\":\"127.0.0.1\",\"port\":7777,\"rooms\":[{\"code\":\"ROOM01\",\"players\":1,\"need\":5,\"open\":true}]}",
                key: Server.Key));
        await Guests(all, Mid, Levels, seconds, repeat);

        await Guests(all, Big, [8], seconds, repeat);
    }

    static (string, string, string?) Guest(Random _) => ("/auth/guest", "{\"name\":\"Гость\"}", null);

    static Load.Make Me(Bench b) => Call(b, "/me", "{}");

    static Load.Make Call(Bench b, string path, string body)
    {
        var tokens = b.Seed.Tokens;
        return r => (path, body, tokens[r.Next(tokens.Count)]);
    }

    static async Task Guests(List<Bench> all, int stored, int[] levels, double seconds, int repeat)
    {
        foreach (var b in all) b.Seed.Fill(stored);
        foreach (int n in levels)
            await Each(all, "/auth/guest", n, seconds, repeat, _ => Guest, b =>
            {
                b.Seed.Trim(stored);
                return Task.CompletedTask;
            });
        foreach (var b in all) b.Seed.Trim(stored);
    }

    /// <summary>One measurement on every server in turn, repeated; each keeps its run of median rate.</summary>
    static async Task Each(List<Bench> all, string what, int inFlight, double seconds, int repeat,
        Func<Bench, Load.Make> make, Func<Bench, Task>? before = null)
    {
        if (!what.Contains(Only, StringComparison.Ordinal)) return;
        var runs = all.Select(_ => new List<Figure>()).ToList();
        for (int k = 0; k < repeat; k++)
            for (int i = 0; i < all.Count; i++)
            {
                if (before is not null) await before(all[i]);
                runs[i].Add(await Load.Run(all[i].Srv.Url, what, inFlight, all[i].Seed.Count(), seconds, make(all[i])));
            }
        for (int i = 0; i < all.Count; i++)
        {
            var f = runs[i].OrderBy(x => x.Rate).ElementAt(runs[i].Count / 2);
            all[i].Figures.Add(f);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-10} {1,-18} ×{2,-3} аккаунтов {3,6}: {4,8:0} в с   p50 {5,7:0.00} мс   p99 {6,7:0.00} мс   ответов {7,7}   ошибок {8}{9}",
                all[i].Name, f.What, f.InFlight, f.Stored, f.Rate, f.P50, f.P99, f.Done, f.Errors,
                f.Errors > 0 ? " (" + f.FirstError + ")" : ""));
        }
    }
}
