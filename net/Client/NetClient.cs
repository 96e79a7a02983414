using System.Diagnostics;
using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>
/// The client side of the room protocol: connects to a room server (through a test relay when
/// lag, loss or the relay flag asks for one), sends the join, follows the lobby, plays the
/// round through a <see cref="NetGame"/>, records its end, and returns to the room on its own
/// after a lost link. The co-op screens and the test bot read its state and fields.
/// What the server sends is outside input: a message that does not read, or a frame or start
/// that is not one of this round, is logged and the link dropped; during play that counts as a
/// lost link (the return resynchronises), otherwise the client fails with the reason. Nothing
/// is raised to the caller: every failure ends in <see cref="NetState.Failed"/> with
/// <see cref="Error"/> set.
/// Threads: the main loop only; the link's callbacks run inside its poll there. The test relay
/// has threads of its own, of which the client only reads the counters and sets the cut.
/// </summary>
public sealed partial class NetClient
{
    /// <summary>Real seconds after a lost link past which a return is given up; the room keeps
    /// the lane 25 s.</summary>
    public const double GiveUpAfter = 27;
    /// <summary>Seconds between a failed return attempt and the next.</summary>
    public const double RetryEvery = 2;

    public const string NoServer = "сервер не отвечает";
    public const string TooLate = "поздно: полосу доигрывает бот";

    public NetState State;
    /// <summary>Room code from the last lobby message.</summary>
    public string Code = "";
    /// <summary>The player's token in that room, for a return.</summary>
    public string Token = "";
    /// <summary>Why the client failed; "" otherwise.</summary>
    public string Error = "";
    public int Players, Need;
    /// <summary>Own lane; -1 before the first lobby or start.</summary>
    public int Lane = -1;
    /// <summary>Own multiplier from the start message.</summary>
    public double M;
    /// <summary>The running network game, or null.</summary>
    public NetGame? Game;
    /// <summary>The end record of the last round.</summary>
    public NetEnd End;
    /// <summary>The network game plays with a bot player.</summary>
    public bool Bot;
    /// <summary>Always go through a test relay.</summary>
    public bool UseProxy;
    /// <summary>Seed of the game's bot player.</summary>
    public ulong BrainSeed = 1;
    /// <summary>End messages received.</summary>
    public int Rounds;
    /// <summary>Called after each end message.</summary>
    public Action? OnEnd;
    /// <summary>The current test relay, or null.</summary>
    public LagProxy? Proxy;
    /// <summary>Successful returns to the room.</summary>
    public int Rejoins;
    /// <summary>Real seconds since the link was lost.</summary>
    public double BackT;
    /// <summary>Counters of the test relays already closed.</summary>
    public long BytesUp, BytesDown, LostPkt, PktUp, PktDown;
    /// <summary>Command acknowledgement delays gathered from the games, seconds.</summary>
    public readonly List<double> Lat = new();
    /// <summary>Round-trip samples, one a second of play, seconds.</summary>
    public readonly List<double> Ping = new();
    /// <summary>Replica checks that failed and that ran, gathered from the games.</summary>
    public int Mismatch, Checks;
    /// <summary>Largest replica depth error seen.</summary>
    public double ErrMax;
    /// <summary>No return attempt while set (the host's cable test); the give-up clock runs on.</summary>
    public bool Hold;
    /// <summary>Log sink for the client's lines; by default the engine log under "TARNOKNET".</summary>
    public Action<string> Log = text => EngineLog.Info(LogTag.Net, text);

    readonly Balance B;
    readonly IClientLink link;
    readonly string balHash;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly MsgHandlers on = new();
    readonly MsgW w = new();
    string host = "127.0.0.1";
    int port = 7777;
    double rtt, loss;
    JoinMsg pend;
    bool wantBack;
    double retry;
    double pingT;

    /// <summary>A client on the link, with the rules and their version hash that joins carry.
    /// It takes over the link's callbacks.</summary>
    public NetClient(Balance b, IClientLink link, string balHash)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(link);
        B = b;
        this.link = link;
        this.balHash = balHash ?? "";
        on.On<LobbyMsg>(OnLobbyMsg);
        on.On<StartMsg>(OnStartMsg);
        on.On<FrameMsg>(OnFrameMsg);
        on.On<EndMsg>(OnEndMsg);
        link.Up = SendPending;
        link.Down = OnGone;
        link.Data = Receive;
        link.Refused = why => Broken("сообщение не ушло: " + why);
        link.Fault = e => Broken(e.Message);
    }

    /// <summary>Bytes up and down, datagrams lost and datagrams both ways through every test relay, the current one included.</summary>
    public long TotalUp => BytesUp + (Proxy?.BytesUp ?? 0);
    public long TotalDown => BytesDown + (Proxy?.BytesDown ?? 0);
    public long TotalLost => LostPkt + (Proxy?.Lost ?? 0);
    public long TotalPkts => PktUp + PktDown + (Proxy is { } p ? p.PktUp + p.PktDown : 0);

    /// <summary>The server's address and the simulated network: round trip in milliseconds and
    /// loss in per cent, both finite, 0 or more (loss at most 100).</summary>
    public void SetNet(string host, int port, double rttMs, double lossPct)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!double.IsFinite(rttMs) || rttMs < 0) throw new ArgumentOutOfRangeException(nameof(rttMs), "задержка не число от 0");
        if (!double.IsFinite(lossPct) || lossPct is < 0 or > 100) throw new ArgumentOutOfRangeException(nameof(lossPct), "потери не число от 0 до 100");
        this.host = host;
        this.port = port;
        rtt = rttMs;
        loss = lossPct;
    }

    /// <summary>Creates a room: the join goes out once the link is up.</summary>
    public void Create(JoinInfo ji, int need, int chapter, ulong seed)
    {
        var m = From(ji, 0, "");
        m.Need = need;
        m.Chapter = chapter;
        m.Seed = seed;
        Open(m);
    }

    /// <summary>Joins the room of that code.</summary>
    public void Join(JoinInfo ji, string code) => Open(From(ji, 1, code));

    static JoinMsg From(JoinInfo ji, byte op, string code)
    {
        ArgumentNullException.ThrowIfNull(ji);
        return new JoinMsg
        {
            Op = op, Code = code, Name = ji.Name, Profile = ji.Profile, Kit = ji.Kit, Ticket = ji.Ticket,
            MSolo = ji.MSolo, MCoop = ji.MCoop, HasCoop = ji.HasCoop, Auto = ji.Auto, ServerBot = ji.ServerBot,
        };
    }

    /// <summary>In the lobby, the host asks to start with the players present.</summary>
    public void StartNow()
    {
        if (State == NetState.Lobby) Send(new StartReq());
    }

    /// <summary>Drops the game, stops returning, closes the link and the relay.</summary>
    public void Leave()
    {
        Game = null;
        wantBack = false;
        State = NetState.Idle;
        if (link.Active) link.Disconnect();
        FoldProxy();
    }

    /// <summary>Cuts the current test relay's cable, or mends it; nothing without a relay.</summary>
    public void CutCable(bool on)
    {
        if (Proxy != null) Proxy.Cut = on;
    }

    /// <summary>Folds the game's statistics into the client's (the host does so at its time limit).</summary>
    public void Keep2() => Keep();

    void Keep()
    {
        if (Game == null) return;
        Lat.AddRange(Game.Lat);
        Game.Lat.Clear();
        var r = Game.Rep;
        Mismatch += r.Mismatch;
        Checks += r.Checks;
        r.Mismatch = 0;
        r.Checks = 0;
        ErrMax = Math.Max(ErrMax, r.ErrMax);
    }

    double Seconds() => clock.Elapsed.TotalSeconds;

    // One message to the server; a message that cannot be written breaks the link like one
    // that cannot be read.
    void Send<T>(in T m) where T : struct, IMsg<T>
    {
        try
        {
            w.Msg(in m);
        }
        catch (ArgumentException e)
        {
            Broken(e.Message);
            return;
        }
        link.Send(w.A, 0, w.N);
    }
}
