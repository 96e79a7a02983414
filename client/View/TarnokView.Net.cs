using System.Globalization;
using System.Net.Sockets;
using Tarnok.Bot;
using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

// Co-op rounds: going online from the city or the test ground, adopting the replica's
// simulation when play starts, and leaving.
public sealed partial class TarnokView
{
    public const string Loopback = "127.0.0.1";
    public const int DefaultPort = 7777;

    /// <summary>The co-op lobby is shown.</summary>
    public bool netOpen;
    /// <summary>Room size chosen in the test ground.</summary>
    public int netNeed = 2;
    /// <summary>Room-server address and room code typed in the test ground.</summary>
    public string netAddr = Loopback + ":7777", netCode = "";
    /// <summary>The network side this view plays through; null: the process's network host.</summary>
    public INetSide? net;

    /// <summary>The co-op client, or null while no network side has made one.</summary>
    public NetClient? Cl => net != null ? net.Cl : NetHost.I?.Cl;

    INetSide Side() => net ??= new HostNet(P.Loop);

    /// <summary>
    /// "host:port" as typed: trimmed and split at the first ':'; an empty host is the loopback
    /// address; a port missing, not a whole number or outside 1..65535 is 7777.
    /// </summary>
    public static (string Host, int Port) NetAddr(string addr)
    {
        string a = (addr ?? "").Trim();
        int c = a.IndexOf(':', StringComparison.Ordinal);
        string host = (c < 0 ? a : a[..c]).Trim();
        int port = DefaultPort;
        if (c >= 0 && int.TryParse(a[(c + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535)
            port = p;
        return (host.Length > 0 ? host : Loopback, port);
    }

    /// <summary>A room code as the server knows it: trimmed, in invariant upper case.</summary>
    public static string NetCode(string code) => (code ?? "").Trim().ToUpperInvariant();

    /// <summary>A co-op, endless or quick-match round from the city, on the room server the meta server named.</summary>
    public void PlayNet(RoundTicket t, string addr, int port, bool create, string code, int need, bool bot, float spd)
    {
        ArgumentNullException.ThrowIfNull(t);
        cityTicket = t;
        autoPlay = bot;
        speed = spd;
        cityRound = true;
        var c = Side().StartClient(addr, port, 0, 0);
        c.Bot = bot;
        c.BrainSeed = (ulong)DateTime.Now.Ticks;
        var info = new JoinInfo { Name = "игрок", Profile = "средний", Auto = bot, Ticket = t.Ticket };
        if (create) c.Create(info, need, t.Chapter, 0);
        else c.Join(info, code);
        Opened();
    }

    /// <summary>
    /// The test ground's "Создать" and "Войти": a room on the server typed in <see cref="netAddr"/>.
    /// A room created on this machine gets a room server in this process, listening on the
    /// loopback interface only; when it cannot start (the port is taken, perhaps by a server
    /// that is already running) the client still connects.
    /// </summary>
    public void NetGo(bool create)
    {
        string? kit = null;
        if (useProg)
        {
            progWhy = ProgressProblem();
            if (progWhy != null)
            {
                EngineLog.Warn(LogTag.View, "комната с прогрессом не открыта: " + progWhy);
                return;
            }
            kit = CfgCodec.KitJson(BuiltKit());
        }
        var (host, port) = NetAddr(netAddr);
        var side = Side();
        if (create && (host == Loopback || host == "localhost"))
        {
            try
            {
                side.StartServer(Loopback, port);
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException or ArgumentException or FormatException)
            {
                EngineLog.Warn(LogTag.Net, "сервер не поднят: " + e.Message);
            }
        }
        var c = side.StartClient(host, port, 0, 0);
        c.Bot = autoPlay;
        c.BrainSeed = (ulong)DateTime.Now.Ticks;
        var ji = Ji(kit);
        if (create) c.Create(ji, netNeed, chapter, 0);
        else c.Join(ji, NetCode(netCode));
        Opened();
    }

    void Opened()
    {
        S = null;
        online = true;
        netOpen = true;
    }

    /// <summary>What the test ground brings into a room; the kit of the test-ground progress when it plays with it.</summary>
    public JoinInfo Ji() => Ji(useProg ? CfgCodec.KitJson(BuiltKit()) : null);

    JoinInfo Ji(string? kit) => new()
    {
        Name = "игрок", Profile = profile, MSolo = m, MCoop = prog.MCoop, Auto = autoPlay,
        HasCoop = prog.CoopRounds > 0, Kit = kit ?? "",
    };

    /// <summary>The kit of the test-ground progress for the chosen chapter, the best items put on first.</summary>
    public Kit BuiltKit()
    {
        prog.AutoEquip(B);
        return prog.BuildKit(B, chapter, Mt);
    }

    /// <summary>
    /// Each frame: when the co-op game has a simulation this view does not show yet (play has
    /// begun, or the room took the player back after a lost link), the battle switches to it.
    /// </summary>
    public void NetWatch()
    {
        if (!online || Cl is not { State: NetState.Play, Game: { } g } c || g.S == S) return;
        S = g.S;
        g.Shown = true;
        // The room's chapter, which a joiner did not choose: the HUD names it.
        chapter = S.Cfg.Chapter;
        me = look = c.Lane;
        saved = armStrike = false;
        tracers.Clear();
        pops.Clear();
        menu = false;
        netOpen = false;
    }

    /// <summary>Leaves the co-op game for the menu: the client drops it, the simulation goes.</summary>
    public void LeaveNet()
    {
        Cl?.Leave();
        S = null;
        online = netOpen = false;
        me = look = 0;
        menu = true;
    }
}
