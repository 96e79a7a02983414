using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>
/// Where a view's co-op client lives. A process has one network host with at most one client,
/// so the view uses the host by default (<see cref="TarnokView.net"/> left empty) and a test or
/// the benchmark that plays several clients in one process gives each view a side of its own
/// (<see cref="OwnNet"/>).
/// </summary>
public interface INetSide
{
    /// <summary>The network client, or null before the first start.</summary>
    NetClient? Cl { get; }

    /// <summary>A room server in this process, listening on the IPv4 address and port; raises
    /// when the port cannot be opened, and a second start does nothing.</summary>
    void StartServer(string bind, int port);

    /// <summary>The client, made on first use, pointed at the server; nothing connects yet.</summary>
    NetClient StartClient(string host, int port, double rttMs, double lossPct);
}

/// <summary>
/// A network side with a transport of its own, ticked by its owner once per frame after the
/// view's update, as the host is: the transport's events, then the server, then the client,
/// the frame time capped at 0.25 s and the client's game time times <see cref="Speed"/>.
/// </summary>
public sealed class OwnNet(Balance b, string balHash, double speed = 1) : INetSide, IDisposable
{
    public readonly Transport T = new();
    /// <summary>The room server started here, or null.</summary>
    public NetServer? Srv;
    public NetClient? Cl { get; private set; }
    /// <summary>Game-time factor of the client and of the rooms of a server started here.</summary>
    public readonly double Speed = speed;

    public void StartServer(string bind, int port)
    {
        if (Srv != null) return;
        var s = new NetServer(b, balHash, T, null, null, Speed);
        try
        {
            s.Listen(port, bind);
        }
        catch
        {
            s.Stop();
            throw;
        }
        Srv = s;
    }

    public NetClient StartClient(string host, int port, double rttMs, double lossPct)
    {
        Cl ??= new NetClient(b, T.Client, balHash);
        Cl.SetNet(host, port, rttMs, lossPct);
        return Cl;
    }

    /// <summary>One frame of dt real seconds.</summary>
    public void Tick(double dt)
    {
        dt = Math.Min(0.25, dt);
        T.Poll();
        Srv?.Tick(dt);
        Cl?.Tick(dt, dt * Speed);
    }

    public void Dispose()
    {
        Cl?.Leave();
        Srv?.Stop();
        T.Dispose();
    }
}
