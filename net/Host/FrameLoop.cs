namespace Tarnok.Net;

/// <summary>
/// The frame loop shared by the window and the headless process. Behaviours added during a
/// frame join at the start of the next one. An exception from a callback is logged and
/// the loop goes on with the next behaviour, as an engine does. The loop's thread is the main
/// thread: <see cref="Sync"/> is its synchronization context from construction on, and the
/// work posted to it runs once per frame between the clock tick and the updates.
/// </summary>
public abstract class FrameLoop
{
    readonly List<Behaviour> parts = [], joining = [];
    int targetFps = 60;
    bool quit;
    int exitCode;
    double cpuFrom;
    bool cpuOpen;
    double cpuMs = double.NaN;

    public readonly Clock Clock;

    /// <summary>Where awaited work resumes on the main thread.</summary>
    public readonly FrameSync Sync = new();

    // Installed before any behaviour exists, so every flow a behaviour starts resumes here.
    protected FrameLoop(Clock clock)
    {
        Clock = clock;
        Sync.Install();
    }

    /// <summary>Frames per second to aim at; 0 or below: as fast as possible.</summary>
    public int TargetFps
    {
        get => targetFps;
        set { targetFps = value; ApplyTargetFps(value); }
    }

    /// <summary>Waiting for the display's vertical sync; no effect without a window.</summary>
    public virtual bool VSync { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the current frame still completes.</summary>
    public bool Quitting => quit;

    /// <summary>The code <see cref="Run"/> returns, as given to <see cref="Quit"/>.</summary>
    public int ExitCode => exitCode;

    public T Add<T>(T b) where T : Behaviour
    {
        b.Loop = this;
        joining.Add(b);
        return b;
    }

    /// <summary>Ends the loop after the current frame; <see cref="Run"/> returns the code.</summary>
    public void Quit(int code = 0)
    {
        if (quit) return;
        quit = true;
        exitCode = code;
    }

    /// <summary>Runs frames until <see cref="Quit"/> or the platform asks to close; returns the exit code.</summary>
    public int Run()
    {
        while (!quit)
        {
            if (CloseRequested()) { Quit(0); break; }
            Frame();
        }
        Join();
        Each(static b => b.OnQuit());
        return exitCode;
    }

    /// <summary>One frame: clock, the posted continuations, updates, after-updates, the platform's GUI pass, pacing.</summary>
    public void Frame()
    {
        Join();
        BeginFrame();
        Clock.Tick();
        cpuFrom = Clock.RealTime;
        cpuOpen = true;
        Sync.Drain();
        Each(static b => b.Update());
        Each(static b => b.LateUpdate());
        Present();
        CpuDone();
        Pace();
    }

    /// <summary>
    /// Ends the frame's CPU measurement (on the clock's monotonic time), which began before the updates: a platform calls it
    /// after its GUI pass, so that presenting and waiting for the frame rate stay outside.
    /// </summary>
    protected void CpuDone()
    {
        if (!cpuOpen) return;
        cpuOpen = false;
        cpuMs = (Clock.RealTime - cpuFrom) * 1000;
    }

    /// <summary>GPU milliseconds of the latest frame whose drawing has been timed; NaN where the platform cannot time it.</summary>
    protected virtual double GpuMs => double.NaN;

    /// <summary>
    /// Puts the latest frame timing into the first element and returns 1, or returns 0 when
    /// the CPU or the GPU time of a frame is not known (no frame yet, no GPU timer).
    /// </summary>
    public virtual int LatestTimings(FrameTiming[] into)
    {
        double gpu = GpuMs;
        if (into.Length == 0 || double.IsNaN(cpuMs) || double.IsNaN(gpu)) return 0;
        into[0] = new FrameTiming(cpuMs, gpu);
        return 1;
    }

    /// <summary>Calls <paramref name="f"/> on every enabled behaviour present at the start of the call.</summary>
    protected void Each(Action<Behaviour> f)
    {
        int n = parts.Count;
        for (int i = 0; i < n; i++)
        {
            var b = parts[i];
            if (!b.Enabled) continue;
            try { f(b); }
            catch (Exception e) { EngineLog.Error(b.GetType().Name + ": " + e.Message, e); }
        }
    }

    void Join()
    {
        parts.AddRange(joining);
        joining.Clear();
    }

    protected virtual void BeginFrame() { }
    protected virtual bool CloseRequested() => false;
    protected abstract void Present();
    protected abstract void Pace();
    protected virtual void ApplyTargetFps(int fps) { }
}
