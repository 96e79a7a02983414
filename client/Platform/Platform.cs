using Tarnok.Net;

namespace Tarnok.View;

/// <summary>What the screens work with: the frame loop and clock, the GUI, input, the screen, the stored settings and the machine's texts.</summary>
public sealed class Platform(FrameLoop loop, Gui gui, IScreen screen, IInput input, StoredSettings settings, string[] args,
    DeviceTexts? device = null)
{
    public readonly FrameLoop Loop = loop;
    public readonly Gui Gui = gui;
    public readonly IScreen Screen = screen;
    public readonly IInput In = input;
    public readonly StoredSettings Settings = settings;
    /// <summary>The process's command line.</summary>
    public readonly string[] Args = args;
    /// <summary>Version, model, graphics device and processor; without a window the graphics texts are unknown.</summary>
    public readonly DeviceTexts Device = device ?? DeviceTexts.Host(typeof(Platform).Assembly);

    /// <summary>The 3D view's back end; none without a window (the view is not built then).</summary>
    public IGpu? Gpu;

    public Clock Clock => Loop.Clock;
}
