using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>
/// The HTTP front: every call is a POST of a JSON object. A body over the size cap gets 413, a
/// body that is not a JSON object 400, a player call without a known token 401, a room-server
/// call without the right key 403; nothing a client sends makes it answer 500. Each call that
/// touches accounts runs in one database transaction: the calls that only read ("/me", "/rating",
/// the match calls) side by side, every other through the one writer in arrival order.
/// </summary>
public sealed class MetaHost : IAsyncDisposable
{
    public const int MaxBody = 64 * 1024;

    /// <summary>How much of an oversized body is read and dropped before refusing it.</summary>
    const int DrainMax = 1024 * 1024;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly UTF8Encoding Utf8 = new(false);

    readonly WebApplication app;
    readonly World w;
    readonly Db db;
    readonly Lobby lobby = new();
    readonly string key;
    readonly Action<string> log;

    /// <summary>The base address it listens on, once started.</summary>
    public string Url { get; private set; } = "";

    MetaHost(Options o, World w, Action<string> log)
    {
        this.w = w;
        this.log = log;
        key = o.Key;
        db = new Db(o.Db);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = DrainMax;
            if (string.Equals(o.Addr, "localhost", StringComparison.OrdinalIgnoreCase)) k.ListenLocalhost(o.Port);
            else k.Listen(IPAddress.Parse(o.Addr), o.Port);
        });
        app = builder.Build();
        Routes();
    }

    /// <summary>Builds the server from its options and documents; throws when they are unusable.</summary>
    public static MetaHost Create(Options o, string balanceText, string metaText, Action<string>? log = null)
    {
        if (!IPAddress.TryParse(o.Addr, out _) && !string.Equals(o.Addr, "localhost", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("--addr: нужен IP-адрес или localhost");
        return new MetaHost(o, new World(balanceText, metaText), log ?? (_ => { }));
    }

    public async Task StartAsync()
    {
        await app.StartAsync().ConfigureAwait(false);
        var addrs = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        Url = addrs?.Addresses.FirstOrDefault() ?? "";
        log("метасервер слушает " + Url + (key.Length == 0 ? " (ключа серверов нет: /srv/ закрыт)" : ""));
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        db.Dispose();
    }

    delegate Reply Player(Tx tx, ref Acct a, Obj body);

    void Routes()
    {
        app.MapPost("/auth/guest", c => Open(c, Guest));
        app.MapPost("/me", c => Call(c, (Tx tx, ref Acct a, Obj _) => Reply.Ok(Doc.Of(tx, w, a)), writes: false));
        app.MapPost("/act/{verb}", c => Call(c, (Tx tx, ref Acct a, Obj o) =>
        {
            string verb = c.Request.RouteValues["verb"] as string ?? "";
            var r = Verbs.Run(tx, w, a, verb, o);
            if (r is { } refused) return refused;
            Accounts.Save(tx, w, a);
            return Reply.Ok(Doc.Of(tx, w, a));
        }));
        app.MapPost("/garrison/join", c => Call(c, (Tx tx, ref Acct a, Obj o) => GarrisonOps.Join(tx, w, ref a, o)));
        app.MapPost("/garrison/leave", c => Call(c, (Tx tx, ref Acct a, Obj _) => GarrisonOps.Leave(tx, w, ref a)));
        app.MapPost("/garrison/transfer", c => Call(c, (Tx tx, ref Acct a, Obj o) => GarrisonOps.Transfer(tx, w, ref a, o)));
        app.MapPost("/round/start", c => Call(c, (Tx tx, ref Acct a, Obj o) => Rounds.Start(tx, w, a, o)));
        app.MapPost("/round/report", c => Call(c, (Tx tx, ref Acct a, Obj o) => Rounds.Report(tx, w, a, o)));
        app.MapPost("/match/quick", c => Call(c, (Tx tx, ref Acct a, Obj _) => MatchQuick(), writes: false));
        app.MapPost("/match/code", c => Call(c, (Tx tx, ref Acct a, Obj o) => MatchCode(o), writes: false));
        app.MapPost("/rating", c => Call(c, (Tx tx, ref Acct a, Obj _) => Rating.Of(tx), writes: false));
        app.MapPost("/srv/hello", c => Srv(c, (_, o) => RoomSrv.Hello(lobby, o), false));
        app.MapPost("/srv/ticket", c => Srv(c, (tx, o) => RoomSrv.Ticket(tx!, w, o), true));
        app.MapPost("/srv/result", c => Srv(c, (tx, o) => RoomSrv.Result(tx!, w, o), true));
        app.MapFallback(c => Send(c, Reply.With(404, "нет такого пути")));
    }

    Reply Guest(Tx tx, Obj o)
    {
        string? bad = Args.Str(o, "name", out var name, max: 32);
        name = name.Trim();
        if (bad is not null || name.Length == 0) return Reply.Bad(bad ?? "«name»: пустое имя");
        string token = Secrets.Token();
        Accounts.Create(tx, w, name, token);
        return Reply.Ok(new Obj(StringComparer.Ordinal) { ["token"] = token });
    }

    Reply MatchQuick()
    {
        if (lobby.Quick() is not { } r) return Reply.Refuse("открытых комнат нет");
        return Reply.Ok(new Obj(StringComparer.Ordinal) { ["code"] = r.Code, ["addr"] = r.Addr, ["port"] = r.Port });
    }

    Reply MatchCode(Obj o)
    {
        string? bad;
        if ((bad = Args.Str(o, "code", out var code, max: 16)) is not null) return Reply.Bad(bad);
        if (lobby.Find(code) is not { } r) return Reply.Refuse("комната " + code + " не найдена");
        return Reply.Ok(new Obj(StringComparer.Ordinal) { ["addr"] = r.Addr, ["port"] = r.Port });
    }

    /// <summary>A call that needs no account (guest registration).</summary>
    Task Open(HttpContext c, Func<Tx, Obj, Reply> f) => Guarded(c, async () =>
    {
        var (body, fail) = await Body(c.Request).ConfigureAwait(false);
        if (fail is { } f0) return f0;
        return await Write(tx => f(tx, body!)).ConfigureAwait(false);
    });

    /// <summary>
    /// A player call: the bearer token names the account, read fresh from the database. A call
    /// that only reads runs beside the others; should loading the account have to repair it, the
    /// whole call is done again as a write.
    /// </summary>
    Task Call(HttpContext c, Player f, bool writes = true) => Guarded(c, async () =>
    {
        var (body, fail) = await Body(c.Request).ConfigureAwait(false);
        if (fail is { } f0) return f0;
        string auth = c.Request.Headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        if (!auth.StartsWith(Bearer, StringComparison.Ordinal) || auth.Length > Bearer.Length + Args.MaxText)
            return Reply.With(401, "нужен вход: нет токена");
        string token = auth[Bearer.Length..].Trim();
        Reply Run(Tx tx)
        {
            var a = Accounts.ByToken(tx, w, token);
            if (a is null) return Reply.With(401, "нужен вход: токен не узнан");
            var r = f(tx, ref a, body!);
            tx.Commit();
            return r;
        }
        if (!writes && db.TryRead(Run, out var read)) return read;
        return await db.Write(Run).ConfigureAwait(false);
    });

    /// <summary>A room-server call: the key is checked before the body is read.</summary>
    Task Srv(HttpContext c, Func<Tx?, Obj, Reply> f, bool needDb) => Guarded(c, async () =>
    {
        if (!Secrets.KeyOk(c.Request.Headers["X-Srv-Key"].ToString(), key))
            return Reply.With(403, "нужен ключ сервера");
        var (body, fail) = await Body(c.Request).ConfigureAwait(false);
        if (fail is { } f0) return f0;
        if (!needDb) return f(null, body!);
        return await Write(tx => f(tx, body!)).ConfigureAwait(false);
    });

    /// <summary>f through the writer, its work kept.</summary>
    Task<Reply> Write(Func<Tx, Reply> f) => db.Write(tx =>
    {
        var r = f(tx);
        tx.Commit();
        return r;
    });

    async Task Guarded(HttpContext c, Func<Task<Reply>> f)
    {
        Reply r;
        try
        {
            r = await f().ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            r = Reply.With(e.StatusCode, "неверный запрос");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Type and message only: neither ever holds a token or the server key.
            log("ошибка " + c.Request.Path + ": " + e.GetType().Name + ": " + e.Message);
            r = Reply.With(500, "внутренняя ошибка сервера");
        }
        await Send(c, r).ConfigureAwait(false);
    }

    static async Task Send(HttpContext c, Reply r)
    {
        if (c.Response.HasStarted) return;
        c.Response.StatusCode = r.Status;
        c.Response.ContentType = "application/json; charset=utf-8";
        await c.Response.Body.WriteAsync(Utf8.GetBytes(r.Text), c.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Reads the body under the size cap and parses it with the system's JSON reader.</summary>
    static async Task<(Obj? Body, Reply? Fail)> Body(HttpRequest rq)
    {
        if (rq.ContentLength > DrainMax) return (null, Too());
        var buf = new MemoryStream();
        var chunk = new byte[8192];
        bool over = false;
        while (true)
        {
            int k = await rq.Body.ReadAsync(chunk, rq.HttpContext.RequestAborted).ConfigureAwait(false);
            if (k == 0) break;
            // Past the cap the rest is read and dropped, so that the client, still sending,
            // gets to read the refusal; past the drain limit Kestrel ends the connection.
            if (over || buf.Length + k > MaxBody) over = true;
            else buf.Write(chunk, 0, k);
        }
        if (over) return (null, Too());
        string text;
        try
        {
            text = StrictUtf8.GetString(buf.GetBuffer(), 0, (int)buf.Length);
        }
        catch (DecoderFallbackException)
        {
            return (null, Reply.Bad("тело запроса не в UTF-8"));
        }
        object? v;
        try
        {
            v = Json.Parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidCastException)
        {
            return (null, Reply.Bad("тело запроса не JSON: " + e.Message));
        }
        if (v is not Obj o) return (null, Reply.Bad("тело запроса должно быть JSON-объектом"));
        return (o, null);
    }

    static Reply Too() => Reply.With(413, "тело запроса больше " + Secrets.Num(MaxBody / 1024) + " КиБ");
}
