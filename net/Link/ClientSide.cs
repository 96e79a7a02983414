using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tarnok.Net;

/// <summary>
/// The connecting side of <see cref="Transport"/>: one link to one server at a time. Whoever
/// sets a callback replaces the earlier one. Events of a link that
/// has been replaced or closed by the owner are ignored: <see cref="Down"/> reports only a
/// link that failed or that the server or the network ended.
/// </summary>
public sealed class ClientSide : ILiteNetEventListener, IClientLink
{
    LiteNetManager? m;
    LiteNetPeer? peer;
    bool failLater;

    /// <summary>The link is up.</summary>
    public Action? Up { get; set; }
    /// <summary>The link could not be made, or it was lost or closed by the server.</summary>
    public Action? Down { get; set; }
    /// <summary>One message: the bytes a[off..off+n), valid until the call returns.</summary>
    public Action<byte[], int, int>? Data { get; set; }
    /// <summary>A send that LiteNetLib refused (too big for its fragments), with its reason.</summary>
    public Action<string>? Refused { get; set; }
    /// <summary>A callback threw; the link has been closed.</summary>
    public Action<Exception>? Fault { get; set; }

    /// <summary>Connecting or connected.</summary>
    public bool Active => failLater || peer is { ConnectionState: ConnectionState.Outgoing or ConnectionState.Connected };
    public bool Connected => peer is { ConnectionState: ConnectionState.Connected };
    /// <summary>Round-trip estimate in seconds; 0 without a link.</summary>
    public double Rtt => peer is null ? 0 : Transport.Seconds(peer);

    /// <summary>Closes any current link without a report and starts a new one. A host that
    /// does not resolve to an IPv4 address fails like a server that never answers: through
    /// <see cref="Down"/> at the next poll.</summary>
    public void Connect(string host, int port)
    {
        Disconnect();
        if (m is null)
        {
            var mm = Transport.Manager(this);
            if (!mm.Start()) throw new SocketException((int)SocketError.AddressNotAvailable, "клиенту не открыть порт UDP");
            m = mm;
        }
        var to = Resolve(host);
        peer = to is null || port is < 1 or > 65535 ? null : m.Connect(new IPEndPoint(to, port), "");
        failLater = peer is null;
    }

    static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var a)) return a.AddressFamily == AddressFamily.InterNetwork ? a : null;
        try
        {
            return Array.Find(Dns.GetHostAddresses(host), x => x.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Queues one message on the reliable channel. False without a link, or when
    /// LiteNetLib refused the message (then <see cref="Refused"/> has been told).</summary>
    public bool Send(byte[] a, int off, int n)
    {
        if (peer is not { ConnectionState: ConnectionState.Connected } p) return false;
        try
        {
            p.Send(a, off, n, DeliveryMethod.ReliableOrdered);
            return true;
        }
        catch (TooBigPacketException e)
        {
            Refused?.Invoke(e.Message);
            return false;
        }
    }

    /// <summary>Closes the link, if any, without a report.</summary>
    public void Disconnect()
    {
        failLater = false;
        if (peer is null) return;
        var p = peer;
        peer = null;
        m?.DisconnectPeer(p);
    }

    public void Stop()
    {
        peer = null;
        failLater = false;
        m?.Stop(true);
        m = null;
    }

    internal void Poll()
    {
        if (failLater)
        {
            failLater = false;
            Call(Down);
        }
        m?.PollEvents();
    }

    void Call(Action? f)
    {
        try
        {
            f?.Invoke();
        }
        catch (Exception e)
        {
            Disconnect();
            Fault?.Invoke(e);
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        if (p == peer) Call(Up);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        peer = null;
        Call(Down);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        if (p != peer) return;
        try
        {
            Data?.Invoke(reader.RawData, reader.Position, reader.AvailableBytes);
        }
        catch (Exception e)
        {
            Disconnect();
            Fault?.Invoke(e);
        }
    }

    // A client takes no connections.
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
}
