using Tarnok.Net;

namespace Tarnok.View;

/// <summary>The 3D view's platform in the client: the platform's back end and screen, the frame clock and the engine log.</summary>
sealed class ViewHost(Platform p, IGpu gpu) : IViewHost
{
    public IGpu Gpu => gpu;
    public byte[]? Asset(string name) => ViewAssets.Bytes(name);
    public int ScreenW => p.Screen.Width;
    public int ScreenH => p.Screen.Height;
    public float Time => (float)p.Clock.Time;
    public float Dt => (float)p.Clock.Dt;
    public int Frame => (int)p.Clock.Frame;
    public void Warn(string line) => EngineLog.Warn(line);
}
