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
