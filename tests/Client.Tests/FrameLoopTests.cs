/*
 * Runs the frame loop with small scripted behaviours and checks callback order, quitting, adding
 * during a frame, exceptions and frame timing. The Rec behaviours of a test share one string list,
 * so the list shows how callbacks of different behaviours interleave. HeadlessLoop serves the
 * ordering tests, while TimedLoop overrides presenting, pacing and GPU time so that a fake clock
 * decides the figures.
 */
using Tarnok.Net;

namespace Tarnok.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// Each callback logs the name and a letter: U for Update, L for LateUpdate, G for OnGui, Q for
    /// OnQuit.
    /// </summary>
    sealed class Rec(string name, List<string> log) : Behaviour
    {
        /// <summary>
        /// Compared with a frame count that starts at 1, so -1 never quits. The same number becomes
        /// the exit code, since Quit gets the count.
        /// </summary>
        public int QuitAt = -1;
        public bool Throw;
        public Behaviour? AddOnFirst;
        int frames;

        public override void Update()
        {
            // Counting and logging come before the throw, so a behaviour that throws still leaves
            // its ".U" entry for that frame.
            frames++;
            log.Add(name + ".U");
            if (AddOnFirst != null && frames == 1) Loop.Add(AddOnFirst);
            if (Throw) throw new InvalidOperationException("boom");
            if (frames == QuitAt) Loop.Quit(frames);
        }

        public override void LateUpdate() => log.Add(name + ".L");
        public override void OnGui() => log.Add(name + ".G");
        public override void OnQuit() => log.Add(name + ".Q");
    }

    /// <summary>
    /// The time source is constant at 0, so the ordering tests do not depend on real time.
    /// </summary>
    static HeadlessLoop Loop() => new(new Clock(() => 0)) { TargetFps = 0 };

    [Fact]
    public void UpdatesThenAfterUpdatesEachFrameAndQuitsWithTheCodeAfterTheFrame()
    {
        var log = new List<string>();
        var loop = Loop();
        loop.Add(new Rec("a", log) { QuitAt = 2 });
        loop.Add(new Rec("b", log));
        Assert.Equal(2, loop.Run());
        // Quit is called in a's second Update, yet b.U, a.L and b.L of that frame still follow
        // before the OnQuit calls, which run in the order of adding.
        Assert.Equal(["a.U", "b.U", "a.L", "b.L", "a.U", "b.U", "a.L", "b.L", "a.Q", "b.Q"], log);
        Assert.Equal(2, loop.Clock.Frame);
    }

    [Fact]
    public void DisabledBehavioursGetNoCallbacksAndNewOnesStartNextFrame()
    {
        var log = new List<string>();
        var loop = Loop();
        var late = new Rec("c", log);
        loop.Add(new Rec("a", log) { QuitAt = 2, AddOnFirst = late });
        loop.Add(new Rec("b", log) { Enabled = false });
        loop.Run();
        // c is added during a's first Update and gets neither U nor L in that frame. The disabled
        // b gets no callback, OnQuit included.
        Assert.Equal(["a.U", "a.L", "a.U", "c.U", "a.L", "c.L", "a.Q", "c.Q"], log);
    }

    [Fact]
    public void ThrowingBehaviourDoesNotStopTheOthers()
    {
        var log = new List<string>();
        var loop = Loop();
        loop.Add(new Rec("x", log) { Throw = true });
        loop.Add(new Rec("a", log) { QuitAt = 2 });
        Assert.Equal(2, loop.Run());
        Assert.Equal(2, log.Count(l => l == "a.U"));
        // Two x.U entries show that the throwing behaviour is called again in the next frame and
        // is not removed.
        Assert.Equal(2, log.Count(l => l == "x.U"));
    }

    [Fact]
    public void HeadlessLoopHasNoGuiPass()
    {
        var log = new List<string>();
        var loop = Loop();
        loop.Add(new Rec("a", log) { QuitAt = 1 });
        loop.Run();
        Assert.DoesNotContain("a.G", log);
    }

    sealed class TimedLoop(Clock clock, double gpu, Action gui, Action after) : FrameLoop(clock)
    {
        protected override void Present()
        {
            gui();
            // Marks the end of the frame's CPU time: what gui() adds to the clock counts, what
            // after() adds does not.
            CpuDone();
            after();
        }

        protected override void Pace() { }

        protected override double GpuMs => gpu;
    }

    [Fact]
    public void LatestTimingNeedsAFrameAndAGpuTimeAndCoversUpdatesAndTheGuiPass()
    {
        double now = 0;
        var into = new FrameTiming[1];
        // 20 ms of GUI pass, then 30 ms of presenting that the frame's CPU time leaves out.
        var loop = new TimedLoop(new Clock(() => now), 2.5, () => now += 0.020, () => now += 0.030);
        var log = new List<string>();
        loop.Add(new Rec("a", log));
        Assert.Equal(0, loop.LatestTimings(into));
        loop.Frame();
        loop.Frame();
        Assert.Equal(1, loop.LatestTimings(into));
        // The CPU time is a difference of summed doubles, so it is rounded to 9 digits before the
        // exact comparison with 20.
        Assert.Equal(new FrameTiming(20, 2.5), into[0] with { CpuMs = Math.Round(into[0].CpuMs, 9) });
        Assert.Equal(0, loop.LatestTimings([]));

        var noGpu = new TimedLoop(new Clock(() => now), double.NaN, () => { }, () => { });
        noGpu.Frame();
        Assert.Equal(0, noGpu.LatestTimings(into));
        var headless = Loop();
        headless.Frame();
        Assert.Equal(0, headless.LatestTimings(into));
    }
}
