using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>
/// The room server's front on the transport: it owns the room table, is its room output (each
/// call one message on the reliable channel), checks every join (version hash, then the ticket
/// through the master link when there is one), hands commands, start requests and watched lanes
/// to the table, reports lost connections, greets the master every 10 s and writes the STAT,
/// FINAL and ROOM summary lines. Rooms that only server bots played are compared with a local
/// all-bot run of the same round.
/// What each connection's input gets:
/// - a message that does not read (cut short, an unknown id, bytes left over, longer than 8 KiB,
///   a string over its cap, an operation above 2, a multiplier that is not finite), or a fifth
///   join message: the refusal "неверный запрос", then the connection is closed once the refusal
///   has been delivered;
/// - a join with another version hash: "разные версии игры"; with a master link a create or
///   join without a ticket: "нужен вход в аккаунт"; a ticket the master refuses: the master's
///   reason; every refusal of the room table as the table words it;
/// - a join while one is waiting for the master or while the connection holds a seat: nothing;
/// - a connection in no room for <see cref="IdleSecs"/>: closed;
/// - a handler that throws: the error is logged with the connection id and that connection
///   closed; a send the transport refuses as too big: logged and the connection closed.
/// Every other connection goes on. No log line names a seat token, a ticket id or the key.
/// Threads: every handler, <see cref="Tick"/>, the room output and the room-done path run on
/// the main loop (the transport calls back only inside its poll); the local all-bot run alone
/// runs on a pool thread and hands its verdict back through <c>late</c>.
/// </summary>
public sealed partial class NetServer : INetOut
{
    /// <summary>Join messages one connection may send; the next closes it.</summary>
    public const int MaxJoins = 4;

    /// <summary>The refusal of input that does not read.</summary>
    public const string BadText = "неверный запрос";

    public readonly RoomServer Rooms;
    public readonly Balance B;
    /// <summary>The version hash of the rules; every join must carry the same.</summary>
    public readonly string BalHash;
    /// <summary>Rooms finished and logged.</summary>
    public int RoomsDone;
    /// <summary>Local checks whose hash disagreed with the room's.</summary>
    public int SyncBad;
    /// <summary>The latest local check's verdict; true until one has run.</summary>
    public bool LastSync = true;
    /// <summary>The master link, or null to serve without a master.</summary>
    public MasterLink? Master;
    /// <summary>A connection that holds no seat this long (seconds of server time) is closed:
    /// never seated, refused, or its room removed. Longer than a ticket answer may take.</summary>
    public double IdleSecs = 15;
    /// <summary>Log sink; each line without the tag.</summary>
    public readonly Action<string> Log;

    /// <summary>One connection as the front sees it.</summary>
    sealed class Peer
    {
        public int Joins;
        /// <summary>A join waits for the master's answer.</summary>
        public bool Pending;
        /// <summary>Seconds without a seat.</summary>
        public double Idle;
        /// <summary>The front closed it; its loss is still to be reported.</summary>
        public bool Closing;
    }

    readonly Transport t;
    readonly ServerSide srv;
    internal readonly MsgHandlers Msgs = new() { Max = MsgCaps.Client };
    readonly MsgW w = new();
    readonly Dictionary<int, Peer> peers = new();
    readonly List<int> idle = new();
    readonly Action<int> onUp, onGone;

    /// <summary>Work handed back from pool threads, run at the start of each tick.</summary>
    readonly ConcurrentQueue<Action> late = new();

    /// <summary>The local all-bot run; a test replaces it to make it fail.</summary>
    internal Func<Balance, ulong, string, double, int, int, string> Local = LocalRun.HashLocal;

    /// <summary>
    /// A front over the transport's server side, taking over its message, fault and refusal
    /// callbacks and adding to its connection events; it answers once its owner has it listen
    /// (<see cref="Listen"/>) and polls the transport each frame before <see cref="Tick"/>.
    /// The log sink gets each line without the tag (by default the engine log, "TARNOKNET "
    /// first); speed is the rooms' time factor.
    /// </summary>
    public NetServer(Balance b, string balHash, Transport transport, MasterLink? master = null,
        Action<string>? log = null, double speed = 1)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(transport);
        B = b;
        BalHash = balHash ?? "";
        t = transport;
        srv = transport.Server;
        Master = master;
        Log = log ?? (text => EngineLog.Info(LogTag.Net, text));
        Rooms = new RoomServer(b, this) { Log = Log, Speed = speed, OnRoomDone = Done };
        tickMs = new List<double>(4096);

        Msgs.On<JoinMsg>(OnJoin);
        Msgs.On<StartReq>((conn, _) => Rooms.StartNow(conn));
        Msgs.On<CmdMsg>(OnCmd);
        Msgs.On<SubMsg>((conn, m) => Rooms.Sub(conn, m.Lane));
        onUp = conn => Of(conn);
        onGone = OnGone;
        srv.Joined += onUp;
        srv.Gone += onGone;
        srv.Data = OnData;
        srv.Fault = OnFault;
        srv.Refused = OnRefused;
        wall = Stopwatch.StartNew();
        cpu0 = Cpu();
    }

    /// <summary>Listens on an IPv4 address and port (0: a free one); returns the port.</summary>
    public int Listen(int port, string bind = "127.0.0.1")
    {
        srv.Listen(port, bind);
        return srv.Port;
    }

    /// <summary>The port listened on; 0 before <see cref="Listen"/>.</summary>
    public int Port => srv.Port;

    /// <summary>Connections held now.</summary>
    public int Conns => srv.Count;

    /// <summary>Leaves the transport's events and stops its server side; a local check still
    /// running is lost.</summary>
    public void Stop()
    {
        srv.Joined -= onUp;
        srv.Gone -= onGone;
        srv.Data = null;
        srv.Fault = null;
        srv.Refused = null;
        srv.Stop();
        peers.Clear();
    }

    Peer Of(int conn)
    {
        if (!peers.TryGetValue(conn, out var p)) peers[conn] = p = new Peer();
        return p;
    }

    void OnData(int conn, byte[] a, int off, int n)
    {
        try
        {
            Msgs.Dispatch(conn, a, off, n);
        }
        catch (MsgFormatException e)
        {
            // The text names the message and the field, never a value.
            Reject(conn, "", e.Message);
        }
    }

    void OnCmd(int conn, CmdMsg m) => Rooms.Command(conn, new NetCmd
    {
        T = (CmdType)m.T,
        X = m.X,
        Y = m.Y,
        S = m.S,
        N = m.N,
        Help = m.Help,
        ViewT = m.ViewT,
        Seq = m.Seq,
    });

    void OnGone(int conn)
    {
        peers.Remove(conn);
        Rooms.Drop(conn);
    }

    // The transport has already closed the connection.
    void OnFault(int conn, Exception e)
    {
        if (peers.TryGetValue(conn, out var p)) p.Closing = true;
        Log(string.Format(CultureInfo.InvariantCulture, "соединение {0}: ошибка обработчика, закрыто: {1}: {2}",
            conn, e.GetType().Name, e.Message));
    }

    void OnRefused(int conn, string why)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "соединение {0}: отправка отклонена, закрыто: {1}", conn, why));
        Close(conn);
    }

    void Close(int conn)
    {
        if (peers.TryGetValue(conn, out var p)) p.Closing = true;
        srv.Drop(conn);
    }

    /// <summary>Logs why, sends the refusal "неверный запрос" as the connection's last message
    /// and closes it once the refusal has arrived.</summary>
    void Reject(int conn, string code, string why)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "соединение {0}: {1}, закрыто", conn, why));
        if (peers.TryGetValue(conn, out var p)) p.Closing = true;
        var m = new LobbyMsg { Code = code, Token = "", Error = BadText, Players = 0, Need = 0, Lane = -1 };
        w.Msg(in m);
        if (!srv.SendLast(conn, w.A, 0, w.N)) srv.Drop(conn);
    }

    // The front's own refusals, in the room layer's refusal form.
    void Refuse(int conn, string code, string error) => Lobby(conn, code, "", 0, 0, -1, error);

    void Send<T>(int conn, in T m) where T : struct, IMsg<T>
    {
        w.Msg(in m);
        srv.Send(conn, w.A, 0, w.N);
    }

    public void Frame(int conn, byte[] data, int n) =>
        Send(conn, new FrameMsg { D = new ArraySegment<byte>(data, 0, n) });

    public void Start(int conn, string cfg, int lane, double m) =>
        Send(conn, new StartMsg { Cfg = cfg, Lane = lane, M = m });

    public void End(int conn, NetEnd e) => Send(conn, new EndMsg
    {
        Win = e.Win,
        Verified = e.Verified,
        LostWave = e.LostWave,
        Lane = e.Lane,
        Kills = e.Kills,
        T = e.T,
        Gate = e.Gate,
        GateMax = e.GateMax,
        Cash = e.Cash,
        M = e.M,
        Hash = e.Hash,
    });

    public void Lobby(int conn, string code, string token, int players, int need, int lane, string error) =>
        Send(conn, new LobbyMsg { Code = code, Token = token, Error = error, Players = players, Need = need, Lane = lane });
}
