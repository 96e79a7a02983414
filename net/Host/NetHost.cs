using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Net;

/// <summary>
/// The one network object of a process, a behaviour of its frame loop: it owns the
/// reliable-UDP transport, its own copy of the packaged rules with their version hash, at most
/// one server front and at most one network client, and ticks them once per frame: the
/// transport's events first, then the server, then the client, with the real frame time capped
/// at 0.25 s (the client's game time, and each room's step clock, times "-speed").
/// In a headless process it also plays the one role its command line names (<see cref="Headed"/>):
/// the room server, or the test bot that creates or joins a room, plays a lane, prints one END
/// line and quits. Every headless end, a failure included, quits with exit code 0.
/// A windowed client makes the host when it goes online (<see cref="Make"/>, then
/// <see cref="StartServer"/> and <see cref="StartClient"/>).
/// Threads: the main loop only; the ticketed start's awaits resume there through the loop's
/// synchronization context.
/// </summary>
public sealed partial class NetHost : Behaviour
{
    /// <summary>Longest frame time one tick passes on.</summary>
    public const double MaxDt = 0.25;

    /// <summary>The process's host, once made.</summary>
    public static NetHost? I { get; private set; }

    /// <summary>The process runs without screens.</summary>
    public static bool Headless => HeadlessBoot.Headless;

    /// <summary>The server front, once started.</summary>
    public NetServer? Srv;
    /// <summary>The network client, once started.</summary>
    public NetClient? Cl;
    /// <summary>The transport both use.</summary>
    public readonly Transport Kcp = new();
    /// <summary>The rules, from the packaged text.</summary>
    public readonly Balance B;
    /// <summary>Version hash of that text, which every join carries and the server compares.</summary>
    public readonly string BalHash;
    /// <summary>Game-time factor of the client and of the rooms; set before the server starts.</summary>
    public double Speed = 1;
    /// <summary>Host time: the sum of the capped frame times.</summary>
    public double T;
    /// <summary>Log sink for the host's lines, without the tag; by default the engine log under "TARNOKNET".</summary>
    public Action<string> Log = text => EngineLog.Info(LogTag.Net, text);

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A host on the rules text given; <see cref="Make"/> gives it the packaged one.</summary>
    internal NetHost(string rules)
    {
        B = Balance.FromJson(rules);
        BalHash = PackagedRules.Hash(rules);
    }

    /// <summary>The process's host: the one made earlier, or a new one on the packaged rules, added to the loop.</summary>
    public static NetHost Make(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (I != null) return I;
        var h = new NetHost(PackagedRules.Text());
        loop.Add(h);
        I = h;
        return h;
    }

    /// <summary>
    /// Starts the room server on an IPv4 address (by default the loopback one; "0.0.0.0"
    /// serves other machines) and port, unless one runs already; returns the port it listens
    /// on. When the port cannot be opened the error goes to the caller and no server is left.
    /// </summary>
    public int StartServer(string bind, int port)
    {
        if (Srv != null) return Srv.Port;
        var s = new NetServer(B, BalHash, Kcp, null, Log, Speed);
        try
        {
            port = s.Listen(port, bind);
        }
        catch
        {
            s.Stop();
            throw;
        }
        Srv = s;
        Log("сервер слушает порт " + port.ToString(Inv));
        return port;
    }

    /// <summary>
    /// The network client, made on first use, pointed at the server with the simulated round
    /// trip (milliseconds) and loss (per cent) of its test relay. Nothing connects yet: the
    /// caller then creates or joins a room.
    /// </summary>
    public NetClient StartClient(string host, int port, double rttMs, double lossPct)
    {
        Cl ??= new NetClient(B, Kcp.Client, BalHash);
        Cl.SetNet(host, port, rttMs, lossPct);
        return Cl;
    }

    public override void Update()
    {
        double dt = Math.Min(MaxDt, Loop.Clock.UnscaledDt);
        T += dt;
        Kcp.Poll();
        Srv?.Tick(dt);
        Cl?.Tick(dt, dt * Speed);
        if (sw != null) RoleTick(sw);
    }

    public override void OnQuit()
    {
        Cl?.Leave();
        Srv?.Stop();
        Kcp.Dispose();
    }
}
