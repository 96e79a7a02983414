using Tarnok.View;

namespace Tarnok.Bench;

/// <summary>The benchmark's platform for the view: the window's size, its own game clock and the console.</summary>
sealed class Host(IGpu gpu) : IViewHost
{
    public IGpu Gpu => gpu;
    public float Time { get; set; }
    public float Dt { get; set; }
    public int Frame { get; set; }
    public int ScreenW => RaylibWindow.Width;
    public int ScreenH => RaylibWindow.Height;
    public byte[]? Asset(string name) => ViewAssets.Bytes(name);
    public void Warn(string line) => Console.Error.WriteLine(line);
}
