using Raylib_cs;
using Tarnok.Net;

namespace Tarnok.View;

/// <summary>
/// The frame loop of the window: input, updates, then the 3D view's pass and one GUI pass drawn
/// between Raylib's BeginDrawing and EndDrawing; EndDrawing also waits for the target frame rate.
/// A frame's CPU time ends with its GUI pass; its GPU time is the drawing between the two.
/// </summary>
sealed class WindowLoop(Clock clock, RaylibScreen screen, RaylibInput input, Gui gui, GlProbe gl) : FrameLoop(clock)
{
    bool vsync;

    /// <summary>The 3D view's back end: its queued draws run after the clear, before the GUI pass.</summary>
    public RaylibGpu? Gpu;

    public override bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    protected override bool CloseRequested() => Raylib.WindowShouldClose();

    protected override void BeginFrame() => input.Poll(screen.Height);

    protected override void Present()
    {
        Raylib.BeginDrawing();
        gl.Begin();
        Raylib.ClearBackground(RaylibGui.ToColor(screen.ClearColor));
        Gpu?.Render();
        gui.Begin(Clock.RealTime);
        Each(static b => b.OnGui());
        gui.End();
        gl.End();
        CpuDone();
        screen.CaptureQueued();
        Raylib.EndDrawing();
    }

    protected override double GpuMs => gl.GpuMs;

    protected override void Pace() { }

    protected override void ApplyTargetFps(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));
}
