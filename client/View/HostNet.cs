using Tarnok.Net;

namespace Tarnok.View;

// Interim: the process's network host is not in this build yet.
sealed class HostNet(FrameLoop loop) : INetSide
{
    public NetClient? Cl => null;
    public void StartServer(int port, string bind) => throw new InvalidOperationException("нет сетевого узла " + loop.GetType().Name);
    public NetClient StartClient(string host, int port, double rttMs, double lossPct) => throw new InvalidOperationException("нет сетевого узла");
}
