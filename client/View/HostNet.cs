using Tarnok.Net;

namespace Tarnok.View;

/// <summary>
/// The process's network host as a view's network side, made on the first start. It joins the
/// frame loop after the view, so each frame it ticks after the view's update: a command the
/// input queued is sent by the game in the same frame.
/// </summary>
sealed class HostNet(FrameLoop loop) : INetSide
{
    public NetClient? Cl => NetHost.I?.Cl;

    public void StartServer(string bind, int port) => NetHost.Make(loop).StartServer(bind, port);

    public NetClient StartClient(string host, int port, double rttMs, double lossPct) =>
        NetHost.Make(loop).StartClient(host, port, rttMs, lossPct);
}
