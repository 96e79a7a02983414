using System.Diagnostics;

namespace Tarnok.Net;

/// <summary>The frame loop of a process without screens: no GUI pass, paced by sleeping.</summary>
public sealed class HeadlessLoop : FrameLoop
{
    long next;

    public HeadlessLoop() : this(new Clock()) { }

    public HeadlessLoop(Clock clock) : base(clock) { }

    protected override void Present() { }

    protected override void Pace()
    {
        if (TargetFps <= 0) return;
        long period = Stopwatch.Frequency / TargetFps;
        long now = Stopwatch.GetTimestamp();
        // After a long frame, start a fresh schedule instead of racing to catch up.
        if (next == 0 || now - next > period) next = now;
        next += period;
        long wait = next - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
    }
}
