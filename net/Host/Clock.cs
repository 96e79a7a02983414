using System.Diagnostics;

namespace Tarnok.Net;

/// <summary>
/// Frame timing. <see cref="Tick"/> runs once at the start of every frame. Game frame time is
/// capped before scaling, so one stall (a disk hiccup, a dragged window) cannot inject seconds of
/// game time; the unscaled frame time stays the true one, for frame-time measurements. Under a
/// fixed capture rate every frame is one capture frame of game time, however long it really
/// took, so recorded frames come out evenly spaced.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest real frame time that counts as game time.</summary>
    public const double MaxDt = 1.0 / 3.0;

    readonly Func<double> now;
    readonly double start;
    double last;
    bool ticked;

    /// <summary>Game-time factor applied to <see cref="Dt"/>.</summary>
    public double Scale = 1;
    /// <summary>Frames per second of game time while above 0: each frame's game time is then exactly 1 / rate s (times <see cref="Scale"/>).</summary>
    public int CaptureRate;
    /// <summary>Game frame time: real frame time, capped at <see cref="MaxDt"/>, times <see cref="Scale"/>; under a capture rate one capture frame.</summary>
    public double Dt;
    /// <summary>Real time between the starts of the last two frames.</summary>
    public double UnscaledDt;
    /// <summary>Sum of the game frame times.</summary>
    public double Time;
    /// <summary>Frames ticked so far.</summary>
    public long Frame;

    /// <summary>A clock on the monotonic stopwatch.</summary>
    public Clock() : this(Monotonic) { }

    /// <summary>A clock on the given source of seconds (tests pass a fake one).</summary>
    public Clock(Func<double> now)
    {
        this.now = now;
        start = now();
        last = start;
    }

    /// <summary>Real seconds since start-up, read live (not sampled per frame).</summary>
    public double RealTime => now() - start;

    public void Tick()
    {
        double t = now();
        double raw = ticked ? t - last : 0;
        ticked = true;
        last = t;
        if (!(raw > 0)) raw = 0;
        UnscaledDt = raw;
        Dt = (CaptureRate > 0 ? 1.0 / CaptureRate : Math.Min(raw, MaxDt)) * Scale;
        Time += Dt;
        Frame++;
    }

    static double Monotonic() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
