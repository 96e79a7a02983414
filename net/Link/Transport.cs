using LiteNetLib;

namespace Tarnok.Net;

/// <summary>
/// The process's reliable-UDP transport over LiteNetLib: a server side that listens on one
/// address and port and a client side that connects to one server. A message is one whole
/// LiteNetLib packet on the one reliable-ordered channel; what is inside is the room
/// protocol's business (<see cref="MsgW"/>, <see cref="MsgHandlers"/>).
/// Threads: LiteNetLib receives, acknowledges and resends on threads of its own, but every
/// callback of both sides runs inside <see cref="Poll"/>, which the owner calls once per frame
/// on the main loop, so handlers touch rooms and players from that one thread.
/// </summary>
public sealed class Transport : IDisposable
{
    /// <summary>Connections the server takes at once; further requests are rejected.</summary>
    public const int MaxConns = 40;
    /// <summary>LiteNetLib's update and send period, milliseconds.</summary>
    public const int UpdateMs = 10;
    /// <summary>A link from which nothing arrives for this long is closed, milliseconds.</summary>
    public const int TimeoutMs = 5000;
    /// <summary>A message of more fragments than this is refused by the sender and dropped by the receiver.</summary>
    public const int MaxFragments = 64;

    public readonly ServerSide Server = new();
    public readonly ClientSide Client = new();

    /// <summary>Runs both sides' waiting events, in arrival order per side.</summary>
    public void Poll()
    {
        Server.Poll();
        Client.Poll();
    }

    public void Dispose()
    {
        Server.Stop();
        Client.Stop();
    }

    // Both ends use the same settings: a message split into more than MaxFragments is refused
    // on send and never reassembled on receipt.
    internal static LiteNetManager Manager(ILiteNetEventListener l) => new(l, null)
    {
        IPv6Enabled = false,
        UpdateTime = UpdateMs,
        DisconnectTimeout = TimeoutMs,
        UnsyncedEvents = false,
        MaxFragmentsCount = MaxFragments,
        AutoRecycle = true,
        // A few counters per packet: the benchmark reads the bytes on the wire.
        EnableStatistics = true,
    };

    internal static double Seconds(LiteNetPeer p) => p.RoundTripTime / 1000.0;
}
