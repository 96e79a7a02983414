using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.MetaServer;
using Tarnok.View;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>
/// The real meta server, started in-process on a free loopback port on a database in a
/// temporary folder, with the shipped rules and city documents: the same text the client
/// carries. One per test class; each test plays its own guest. The helpers block on their own
/// pool tasks, never on the rig's thread context.
/// </summary>
public sealed class MetaLive : IAsyncLifetime
{
    public static readonly string BalanceText = File.ReadAllText(Repo.Resource("balance.json"));
    public static readonly string MetaText = File.ReadAllText(Repo.Resource("meta.json"));
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    static readonly HttpClient Http = new() { Timeout = Limit };

    readonly TempDir dir = new();
    MetaHost? host;

    public string Url { get; private set; } = "";
    /// <summary>The room servers' key of this server.</summary>
    public readonly string Key = Guid.NewGuid().ToString("N");
    public string Db => dir.File("meta.db");

    public async Task InitializeAsync()
    {
        host = MetaHost.Create(new Options { Addr = "127.0.0.1", Port = 0, Db = Db, Key = Key }, BalanceText, MetaText);
        await host.StartAsync().WaitAsync(Limit);
        Url = host.Url;
    }

    public async Task DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        dir.Dispose();
    }

    /// <summary>One POST; the parsed answer (null when it is not JSON).</summary>
    public object? Post(string path, string body, string? token = null) => Task.Run(async () =>
    {
        using var rq = new HttpRequestMessage(HttpMethod.Post, Url + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token is not null) rq.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var r = await Http.SendAsync(rq).WaitAsync(Limit);
        string raw = await r.Content.ReadAsStringAsync();
        try { return Json.Parse(raw); } catch (FormatException) { return null; }
    }).GetAwaiter().GetResult();

    /// <summary>The token an account folder holds.</summary>
    public static string TokenOf(string accountDir) => new Account(null, accountDir).LoadToken();

    /// <summary>A round booked for the account through the server's own endpoints: a ticket, then its report.</summary>
    public void Book(string token, int chapter, bool win)
    {
        var t = RoundTicket.From(Post("/round/start", Json.Write(new Obj
        {
            ["mode"] = "chapter", ["chapter"] = chapter, ["section"] = "", ["coop"] = false,
        }), token));
        var lane = new Lane { Kills = 40, XpRound = 60, Income = 300 };
        lane.KillsBy["полз"] = 40;
        string report = Journal.Of(lane, win, win ? 0 : 2, t.Seed, 120, "r" + Guid.NewGuid().ToString("N"),
            t.Ticket, t.Mode, t.Chapter, t.Section, t.M);
        var r = (Obj)Post("/round/report", report, token)!;
        Assert.True(r["ok"] is true, Json.Write(r));
    }

    /// <summary>Changes an account's saved state in place, as an outside tool editing the database would.</summary>
    public void EditState(string id, Action<Obj> change) => MetaDb.EditState(Db, id, change);

    public object? Sql(string sql, params (string, object)[] ps) => MetaDb.Sql(Db, sql, ps);
}

/// <summary>
/// The client on the city screen: a <see cref="ViewRig"/> with the shipped rules, pointed at a
/// meta server and an account folder of its own, with helpers that pump frames (real time
/// passing between them) until a flow has ended and that find and click widgets by their text.
/// </summary>
sealed class CityRig : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public readonly ViewRig Rig;
    readonly TempDir dir = new();

    public CityRig(string url, string? account = null, int w = 1280, int h = 720, params string[] more)
    {
        Account = account ?? dir.File("account");
        Rig = new ViewRig(w, h, ["-master", url, "-datadir", Account, .. more], city: true, rules: MetaLive.BalanceText);
    }

    public string Account { get; }
    public CityView C => Rig.V.city;
    public TarnokView V => Rig.V;
    public string Token => MetaLive.TokenOf(Account);

    /// <summary>Frames until <paramref name="done"/> holds; each frame lasts <paramref name="dt"/> of the rig's clock.</summary>
    public void Until(Func<bool> done, double dt = 1 / 60.0, TimeSpan? limit = null)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > (limit ?? Limit)) Assert.Fail("no end after " + sw.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s; say: " + C.say);
            Rig.Frame(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames until every flow has ended and the city shows again.</summary>
    public void Settle(double dt = 1 / 60.0) => Until(() => C.Idle && !C.busy, dt);

    /// <summary>The first pass logs in by itself; frames until it has ended.</summary>
    public CityRig LoggedIn()
    {
        Rig.Frame();
        Settle();
        Assert.True(C.logged, C.say);
        Rig.Frame();
        return this;
    }

    /// <summary>
    /// Shows a player document as if a login had brought it: an account on a dead address whose
    /// document is set by hand, so the screen can be drawn from any document, broken ones too.
    /// </summary>
    public CityRig Show(object? doc, bool online = true)
    {
        C.A = new Account(Dead, Account) { Me = doc, Online = online };
        C.logged = C.tried = true;
        return this;
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static readonly string Dead = HttpStub.Refused();

    /// <summary>A pass with the pointer nowhere, so every face has its plain colour.</summary>
    public void Look()
    {
        Rig.At(-100, -100);
        Rig.Pass();
    }

    /// <summary>Rectangle and face colour of the button with this text in the last pass.</summary>
    public (Rect R, Rgba Face) Button(string text)
    {
        var ops = Rig.Back.Ops;
        int i = ops.FindIndex(o => o.Kind == RecordingBackend.OpKind.Text && o.Text == text);
        Assert.True(i >= 2 && ops[i - 1].Kind == RecordingBackend.OpKind.Texture,
            "no button \"" + text + "\" among " + string.Join(" | ", Texts));
        return (ops[i - 2].R, ops[i - 1].Color);
    }

    /// <summary>Rectangles and face colours of every button with this text, in drawing order.</summary>
    public List<(Rect R, Rgba Face)> Buttons(string text)
    {
        var ops = Rig.Back.Ops;
        var found = new List<(Rect, Rgba)>();
        for (int i = 2; i < ops.Count; i++)
            if (ops[i].Kind == RecordingBackend.OpKind.Text && ops[i].Text == text && ops[i - 1].Kind == RecordingBackend.OpKind.Texture)
                found.Add((ops[i - 2].R, ops[i - 1].Color));
        return found;
    }

    /// <summary>The button acts: drawn at full strength (disabled ones are half transparent).</summary>
    public bool Enabled(string text) => Button(text).Face.A > 0.99f;

    /// <summary>Whether each button with this text acts, in drawing order.</summary>
    public bool[] EnabledAll(string text) => [.. Buttons(text).Select(b => b.Face.A > 0.99f)];

    /// <summary>Where the first line that begins with this text was drawn.</summary>
    public Rect Label(string text)
    {
        var op = Rig.Texts.FirstOrDefault(o => o.Text.StartsWith(text, StringComparison.Ordinal));
        Assert.True(op.Text != null, "no label \"" + text + "\" among " + string.Join(" | ", Texts));
        return op.R;
    }

    /// <summary>The rectangle of the text field showing this text.</summary>
    public Rect Field(string text)
    {
        var ops = Rig.Back.Ops;
        int i = ops.FindIndex(o => o.Kind == RecordingBackend.OpKind.Text && o.Text == text);
        Assert.True(i >= 3 && ops[i - 1].Kind == RecordingBackend.OpKind.Clip, "no field \"" + text + "\"");
        return ops[i - 3].R;
    }

    public IEnumerable<string> Texts => Rig.Texts.Select(o => o.Text);

    public bool Drew(string text) => Rig.Drew(text);

    /// <summary>Every text of the last pass joined, so labels that wrapped still read whole.</summary>
    public string All => string.Join(" ", Texts);

    public void Click(string text, int n = 0)
    {
        Look();
        var all = Buttons(text);
        Assert.True(n < all.Count, "no button \"" + text + "\" number " + n + " among " + string.Join(" | ", Texts));
        Rig.At(all[n].R.Center).Click();
        Rig.At(-100, -100);
    }

    public void Dispose()
    {
        Rig.Dispose();
        dir.Dispose();
    }
}
