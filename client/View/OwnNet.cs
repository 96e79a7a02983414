using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.View;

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
