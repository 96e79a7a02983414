using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.MetaServer;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>One answer: status, raw body and the parsed object (none when the body is not a JSON object).</summary>
public sealed record Resp(int Code, string Raw, Obj? Data)
{
    public string Error => Data is not null && Data.TryGetValue("error", out var e) && e is string s ? s : "";
    public bool Ok => Code == 200 && Data is not null && !Data.ContainsKey("error");
    public object? this[string k] => Data is not null && Data.TryGetValue(k, out var v) ? v : null;
}

/// <summary>
/// A meta server started for real on a free loopback port, on a database in a temporary folder of
/// its own, with the tiny rules fixture and the shipped city document. One per test class.
/// </summary>
public class Live : IAsyncLifetime
{
    public const string Key = "test-srv-key-6a1f0c";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "tarnok-ms-" + Guid.NewGuid().ToString("N"));
    public string Db => Path.Combine(Dir, "meta.db");
    /// <summary>The rules document the server plays by.</summary>
    public readonly string Rules;
    public readonly Balance B;
    public readonly Meta M = Meta.FromJson(Docs.Meta);
    public string Url { get; private set; } = "";
    public readonly HttpClient Http = new() { Timeout = Limit };
    MetaHost? host;

    /// <summary>The room servers' key this server was started with; empty closes "/srv/".</summary>
    public string SrvKey = Key;

    public Live() : this(Docs.Balance) { }

    protected Live(string rules)
    {
        Rules = rules;
        B = Balance.FromJson(rules);
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Dir);
        host = MetaHost.Create(new Tarnok.MetaServer.Options { Addr = "127.0.0.1", Port = 0, Db = Db, Key = SrvKey }, Rules, Docs.Meta);
        await host.StartAsync().WaitAsync(Limit);
        Url = host.Url;
        Assert.StartsWith("http://127.0.0.1:", Url, StringComparison.Ordinal);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (host is not null) await host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    public async Task<Resp> Post(string path, string body, string? token = null, string? key = null)
    {
        using var rq = new HttpRequestMessage(HttpMethod.Post, Url + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token is not null) rq.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (key is not null) rq.Headers.TryAddWithoutValidation("X-Srv-Key", key);
        using var r = await Http.SendAsync(rq).WaitAsync(Limit);
        string raw = await r.Content.ReadAsStringAsync();
        Obj? data = null;
        try { data = Json.Parse(raw) as Obj; } catch (FormatException) { }
        return new Resp((int)r.StatusCode, raw, data);
    }

    public Task<Resp> Post(string path, Obj body, string? token = null, string? key = null) =>
        Post(path, Json.Write(body), token, key);

    public async Task<string> Guest(string name)
    {
        var r = await Post("/auth/guest", new Obj { ["name"] = name });
        Assert.True(r.Ok, r.Raw);
        return (string)r["token"]!;
    }

    public async Task<Resp> Me(string token)
    {
        var r = await Post("/me", "{}", token);
        Assert.True(r.Ok, r.Raw);
        return r;
    }

    public async Task<RoundTicket> Ticket(string token, string mode, int chapter, string section = "", bool coop = false)
    {
        var r = await Post("/round/start", Start(mode, chapter, section, coop), token);
        Assert.True(r.Ok, r.Raw);
        return RoundTicket.From(r.Data);
    }

    public static Obj Start(string mode, int chapter, string section = "", bool coop = false) =>
        new() { ["mode"] = mode, ["chapter"] = chapter, ["section"] = section, ["coop"] = coop };

    /// <summary>A lane's results as the simulation would leave them.</summary>
    public static Lane Lane(int kills = 10, double xp = 30, double cash = 120, params ItemInst[] drops)
    {
        var l = new Lane { Kills = kills, XpRound = xp, Income = cash };
        l.KillsBy["полз"] = kills;
        l.Drops.AddRange(drops);
        return l;
    }

    /// <summary>The round report of a ticket, as the client builds it; a round of time t that was
    /// lost in wave 2.</summary>
    public static string Report(RoundTicket t, bool win, string uid, Lane? lane = null, double time = 200) =>
        Journal.Of(lane ?? Lane(), win, win ? 0 : 2, t.Seed, time, uid, t.Ticket, t.Mode, t.Chapter, t.Section, t.M);

    /// <summary>Gives an account the given seconds of time offline, as if it had been away that long.</summary>
    public void Away(string token, double seconds) =>
        Sql("UPDATE accounts SET off_t = $t WHERE token = $h",
            ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 - seconds), ("$h", Tarnok.MetaServer.Secrets.Hash(token)));

    /// <summary>Changes an account's saved state in place, as an outside tool editing the database would.</summary>
    public void EditState(string id, Action<Obj> change) => MetaDb.EditState(Db, id, change);

    /// <summary>A player who has reached a chapter (the campaign's rounds themselves are another test's business).</summary>
    public async Task<string> Player(string name, int chapter)
    {
        string token = await Guest(name);
        string id = (string)(await Me(token))["id"]!;
        EditState(id, o => o["chapter"] = chapter);
        return token;
    }

    public object? Sql(string sql, params (string, object)[] ps) => MetaDb.Sql(Db, sql, ps);
}

/// <summary>A live server on the shipped rules, for the rounds the bot plays by them.</summary>
public sealed class LiveShipped : Live
{
    public LiveShipped() : base(File.ReadAllText(Repo.Resource("balance.json"))) { }
}

static class Docs
{
    public static readonly string Balance =
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny-balance.json"));
    public static readonly string Meta = File.ReadAllText(Repo.Resource("meta.json"));
}

/// <summary>Readers of player-document members for assertions.</summary>
static class D
{
    public static int I(Resp r, string k) => Json.I(r.Data!, k);
    public static double N(Resp r, string k) => Json.D(r.Data!, k);
    public static Obj O(Resp r, string k) => (Obj)r[k]!;
    public static Obj O(Obj o, string k) => (Obj)o[k]!;
    public static List<object?> A(Obj o, string k) => (List<object?>)o[k]!;
    public static string Inv(double d) => d.ToString(CultureInfo.InvariantCulture);
}
