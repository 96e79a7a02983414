using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tarnok.Net;

/// <summary>
/// The listening side of <see cref="Transport"/>. Connection requests are accepted without a
/// key while fewer than <see cref="Transport.MaxConns"/> connections are held. Connections are
/// named by ids of this class, rising from 1 and never reused: LiteNetLib reuses its peer ids,
/// and a late answer for a gone connection must never reach a newcomer.
/// What a bad peer can do here: send data (handed to <see cref="Data"/> as it came), hold a
/// slot until the time-out, or make a callback throw, which drops that connection and is
/// reported to <see cref="Fault"/> while every other connection goes on.
/// </summary>
public sealed class ServerSide : ILiteNetEventListener
{
    sealed class Conn(int id, LiteNetPeer p)
    {
        public readonly int Id = id;
        public readonly LiteNetPeer P = p;
        /// <summary>Closing: nothing more is taken from it or sent to it; dropped at this time (stopwatch ticks) at the latest.</summary>
        public long DropAt = -1;
    }

    readonly Dictionary<int, Conn> conns = new();
    readonly List<int> due = new();
    LiteNetManager? m;
    int nextId = 1;
    int closing;

    /// <summary>A connection came up.</summary>
    public event Action<int>? Joined;
    /// <summary>A connection is gone, whoever closed it; its id is never seen again.</summary>
    public event Action<int>? Gone;
    /// <summary>One message from a connection: the bytes a[off..off+n), valid until the call returns.</summary>
    public Action<int, byte[], int, int>? Data;
    /// <summary>A send that LiteNetLib refused (too big for its fragments): connection id and reason.</summary>
    public Action<int, string>? Refused;
    /// <summary>A callback threw for a connection; that connection has been dropped.</summary>
    public Action<int, Exception>? Fault;

    public bool Listening => m is not null;
    /// <summary>The port listened on (the system's choice when 0 was asked).</summary>
    public int Port { get; private set; }
    /// <summary>Connections held, those closing included.</summary>
    public int Count => conns.Count;
    /// <summary>UDP payload bytes sent and received since listening, LiteNetLib's headers,
    /// acknowledgements and resends included.</summary>
    public long BytesSent => m?.Statistics.BytesSent ?? 0;
    public long BytesReceived => m?.Statistics.BytesReceived ?? 0;

    /// <summary>Listens on an IPv4 address and port; raises when the address is not one or the port cannot be opened.</summary>
    public void Listen(int port, string bind = "127.0.0.1")
    {
        if (m is not null) throw new InvalidOperationException("сервер уже слушает порт " + Port.ToString(CultureInfo.InvariantCulture));
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), "порт вне 0..65535");
        if (!IPAddress.TryParse(bind, out var addr) || addr.AddressFamily != AddressFamily.InterNetwork)
            throw new FormatException("адрес сервера не IPv4: " + bind);
        var mm = Transport.Manager(this);
        if (!mm.Start(addr, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse,
                "порт " + port.ToString(CultureInfo.InvariantCulture) + " на " + bind + " не открыть");
        m = mm;
        Port = mm.LocalPort;
    }

    /// <summary>The connection exists and is not closing.</summary>
    public bool Has(int conn) => conns.TryGetValue(conn, out var c) && c.DropAt < 0;

    /// <summary>Queues one message on the reliable channel. False when the connection is gone or
    /// closing, or when LiteNetLib refused the message (then <see cref="Refused"/> has been told).</summary>
    public bool Send(int conn, byte[] a, int off, int n) => Send(conn, a, off, n, false);

    /// <summary>Sends a last message, then drops the connection once that message has been
    /// acknowledged, or after <see cref="Transport.TimeoutMs"/> at the latest: the peer reads a
    /// refusal instead of a lost link.</summary>
    public bool SendLast(int conn, byte[] a, int off, int n) => Send(conn, a, off, n, true);

    bool Send(int conn, byte[] a, int off, int n, bool last)
    {
        if (!conns.TryGetValue(conn, out var c) || c.DropAt >= 0) return false;
        try
        {
            if (last) c.P.SendWithDeliveryEvent(a, off, n, DeliveryMethod.ReliableOrdered, c);
            else c.P.Send(a, off, n, DeliveryMethod.ReliableOrdered);
        }
        catch (TooBigPacketException e)
        {
            Refused?.Invoke(conn, e.Message);
            if (last) Drop(conn);
            return false;
        }
        if (last) Close(c, Stopwatch.GetTimestamp() + Stopwatch.Frequency * Transport.TimeoutMs / 1000);
        return true;
    }

    /// <summary>Closes the connection now; <see cref="Gone"/> follows in a later <see cref="Poll"/>.</summary>
    public void Drop(int conn)
    {
        if (!conns.TryGetValue(conn, out var c)) return;
        Close(c, 0);
        Disconnect(c);
    }

    void Close(Conn c, long at)
    {
        if (c.DropAt < 0) closing++;
        c.DropAt = c.DropAt < 0 ? at : Math.Min(c.DropAt, at);
    }

    /// <summary>Round-trip estimate of a connection in seconds; 0 when it is unknown.</summary>
    public double Rtt(int conn) => conns.TryGetValue(conn, out var c) ? Transport.Seconds(c.P) : 0;

    /// <summary>Stops listening and forgets every connection without reporting them.</summary>
    public void Stop()
    {
        m?.Stop(true);
        m = null;
        conns.Clear();
        closing = 0;
        Port = 0;
    }

    internal void Poll()
    {
        if (m is null) return;
        m.PollEvents();
        if (closing == 0) return;
        long now = Stopwatch.GetTimestamp();
        due.Clear();
        foreach (var c in conns.Values)
            if (c.DropAt >= 0 && c.DropAt <= now) due.Add(c.Id);
        foreach (int id in due)
            if (conns.TryGetValue(id, out var c)) Disconnect(c);
    }

    // Asked once; the connection stays in the table, still counting against the limit, until
    // LiteNetLib reports it gone.
    void Disconnect(Conn c)
    {
        c.DropAt = long.MaxValue;
        m?.DisconnectPeer(c.P);
    }

    // A throwing callback must not escape into LiteNetLib's event loop: the connection it
    // concerned is dropped and the fault reported, and polling goes on.
    void Guard(int conn, Exception e)
    {
        Drop(conn);
        Fault?.Invoke(conn, e);
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (conns.Count >= Transport.MaxConns)
        {
            request.Reject();
            return;
        }
        var p = request.Accept();
        var c = new Conn(nextId++, p);
        p.Tag = c;
        conns[c.Id] = c;
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (peer.Tag is not Conn c || !conns.ContainsKey(c.Id)) return;
        try
        {
            Joined?.Invoke(c.Id);
        }
        catch (Exception e)
        {
            Guard(c.Id, e);
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Conn c || !conns.Remove(c.Id)) return;
        if (c.DropAt >= 0) closing--;
        try
        {
            Gone?.Invoke(c.Id);
        }
        catch (Exception e)
        {
            Fault?.Invoke(c.Id, e);
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (peer.Tag is not Conn c || c.DropAt >= 0 || !conns.ContainsKey(c.Id)) return;
        try
        {
            Data?.Invoke(c.Id, reader.RawData, reader.Position, reader.AvailableBytes);
        }
        catch (Exception e)
        {
            Guard(c.Id, e);
        }
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
        if (userData is Conn c && conns.ContainsKey(c.Id)) Disconnect(c);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
}
