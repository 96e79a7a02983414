using System.Diagnostics;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Tests;

/// <summary>
/// A server front on a free loopback port with test clients on the transport, each speaking
/// the room messages itself. <see cref="Until"/> runs the frame loop as the host would: the
/// server's poll, its tick, then every client's poll.
/// </summary>
sealed class FrontRig : IDisposable
{
    public const string Hash = "5eed0a1b";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public readonly Transport T = new();
    public readonly NetServer S;
    public readonly List<string> Log = [];
    public readonly List<FrontCli> Clients = [];
    /// <summary>Server time per frame; null takes the wall time between frames (at most 0.25 s, as the host caps it).</summary>
    public double? Dt;
    long last = Stopwatch.GetTimestamp();

    public FrontRig(Balance b, MasterLink? master = null, double? dt = 0.05, double speed = 1)
    {
        Dt = dt;
        S = new NetServer(b, Hash, T, master, Log.Add, speed);
        // Server time runs faster than the wall on a fixed frame time: only a test of the idle
        // drop, on wall time, keeps it.
        if (dt != null) S.IdleSecs = 1e9;
        if (master != null) master.Log = l => Log.Add("мастер: " + l);
        S.Listen(0);
        T.Server.Joined += joined.Add;
    }

    readonly List<int> joined = [];

    /// <summary>A client whose link is on its way.</summary>
    public FrontCli Connect()
    {
        var c = new FrontCli();
        c.T.Client.Connect("127.0.0.1", S.Port);
        Clients.Add(c);
        return c;
    }

    /// <summary>n clients brought up one after another, each knowing its connection id.</summary>
    public FrontCli[] Up(int n)
    {
        var cs = new FrontCli[n];
        for (int i = 0; i < n; i++)
        {
            var c = cs[i] = Connect();
            Until(() => c.Ups == 1 && joined.Count > 0, "связь");
            c.Id = joined[^1];
            joined.Clear();
        }
        return cs;
    }

    public void Frame()
    {
        T.Poll();
        long now = Stopwatch.GetTimestamp();
        double dt = Dt ?? Math.Min(0.25, Stopwatch.GetElapsedTime(last, now).TotalSeconds);
        last = now;
        S.Tick(dt);
        foreach (var c in Clients) c.T.Poll();
    }

    /// <summary>Runs frames until cond holds; fails the test past a generous wall time.</summary>
    public void Until(Func<bool> cond, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed > Limit) Assert.Fail("не дождались: " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of wall time, nothing expected.</summary>
    public void For(TimeSpan d)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < d)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    public Room? RoomOf(FrontCli c) => S.Rooms.Seat(c.Id, out var r, out _) ? r : null;

    /// <summary>No log line holds any of the secrets.</summary>
    public void NoSecrets(params string[] secrets)
    {
        foreach (var line in Log)
            foreach (var x in secrets)
                if (x.Length > 0) Assert.DoesNotContain(x, line, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        S.Stop();
        T.Dispose();
        foreach (var c in Clients) c.Dispose();
    }
}

/// <summary>A test client: one link to the front, recording what the server sends it.</summary>
sealed class FrontCli : IDisposable
{
    public readonly Transport T = new();
    readonly MsgHandlers h = new();
    readonly MsgW w = new();
    public int Ups, Downs;
    public readonly List<LobbyMsg> Lobbies = [];
    public readonly List<StartMsg> Starts = [];
    public readonly List<EndMsg> Ends = [];
    public int Frames;
    /// <summary>Sizes of the start messages as they arrived, id included.</summary>
    public readonly List<int> StartBytes = [];
    /// <summary>The connection id the server gave this link (set by <see cref="FrontRig.Up"/>).</summary>
    public int Id;

    public FrontCli()
    {
        T.Client.Up = () => Ups++;
        T.Client.Down = () => Downs++;
        T.Client.Data = (a, o, n) =>
        {
            if (n >= 2 && (a[o] | a[o + 1] << 8) == MsgIds.Start) StartBytes.Add(n);
            h.Dispatch(0, a, o, n);
        };
        h.On<LobbyMsg>(Lobbies.Add);
        h.On<StartMsg>(Starts.Add);
        h.On<EndMsg>(Ends.Add);
        h.On<FrameMsg>(_ => Frames++);
    }

    public LobbyMsg Last => Lobbies[^1];

    public void Send<M>(in M m) where M : struct, IMsg<M>
    {
        w.Msg(in m);
        Assert.True(T.Client.Send(w.A, 0, w.N));
    }

    public void Raw(byte[] a) => Assert.True(T.Client.Send(a, 0, a.Length));

    public static JoinMsg Create(int need, int chapter = 1, ulong seed = 0, bool bot = false, string? bal = FrontRig.Hash,
        string? ticket = null, string? kit = null) => new()
    {
        Op = 0, Name = "Тест", Profile = "средний", Kit = kit, Bal = bal, Ticket = ticket, MSolo = 1, MCoop = 1,
        Auto = true, ServerBot = bot, Chapter = chapter, Need = need, Seed = seed,
    };

    public static JoinMsg Join(string code, bool bot = false, string? bal = FrontRig.Hash, string? ticket = null, string? kit = null) =>
        Create(0, 0, 0, bot, bal, ticket, kit) with { Op = 1, Code = code };

    public static JoinMsg Rejoin(string code, string token, string? bal = FrontRig.Hash) =>
        new() { Op = 2, Code = code, Token = token, Bal = bal };

    public void Dispose() => T.Dispose();
}

/// <summary>A refusal as the front words one: the code, token "", 0, 0, -1 and the text.</summary>
static class Refusal
{
    public static LobbyMsg Of(string code, string error) =>
        new() { Code = code, Token = "", Error = error, Players = 0, Need = 0, Lane = -1 };
}
