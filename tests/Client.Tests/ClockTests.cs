/*
 * Checks Clock's frame arithmetic against a hand-moved time source, so no test waits for real
 * time. Each test advances FakeTime.Now and calls Tick, which turns the difference since the
 * previous Tick into Dt and UnscaledDt. The first Tick only sets the starting point, so it must
 * come before any step that is measured.
 */
using Tarnok.Net;

namespace Tarnok.Tests;

public class ClockTests
{
    sealed class FakeTime
    {
        public double Now = 100;
        public double Read() => Now;
    }

    [Fact]
    public void StallIsCappedInGameTimeButNotInUnscaledTime()
    {
        var t = new FakeTime();
        var c = new Clock(t.Read);
        c.Tick();
        Assert.Equal(0, c.Dt);   // the first frame has no predecessor
        t.Now += 1 / 60.0;
        c.Tick();
        Assert.Equal(1 / 60.0, c.Dt, 12);
        t.Now += 5;              // a five-second stall
        c.Tick();
        Assert.Equal(Clock.MaxDt, c.Dt, 12);
        Assert.Equal(5, c.UnscaledDt, 12);
        // Time sums the capped steps: 0, then 1/60, then MaxDt in place of the 5 seconds.
        Assert.Equal(1 / 60.0 + Clock.MaxDt, c.Time, 12);
        Assert.Equal(3, c.Frame);
    }

    [Fact]
    public void ScaleAppliesAfterTheCap()
    {
        var t = new FakeTime();
        var c = new Clock(t.Read) { Scale = 2 };
        c.Tick();
        t.Now += 0.02;
        c.Tick();
        Assert.Equal(0.04, c.Dt, 12);
        // The 2-second stall is cut to MaxDt first and doubled afterwards, so Dt may exceed MaxDt
        // when Scale is above 1.
        t.Now += 2;
        c.Tick();
        Assert.Equal(2 * Clock.MaxDt, c.Dt, 12);
        Assert.Equal(2, c.UnscaledDt, 12);
    }

    [Fact]
    public void RealTimeIsLiveAndABackwardStepCountsAsNothing()
    {
        var t = new FakeTime();
        var c = new Clock(t.Read);
        t.Now += 3.5;
        Assert.Equal(3.5, c.RealTime, 12);
        c.Tick();
        t.Now -= 1;
        c.Tick();
        Assert.Equal(0, c.Dt);
        Assert.Equal(0, c.UnscaledDt);
    }

    [Fact]
    public void ACaptureRateFixesGameTimePerFrameAndLeavesTheUnscaledTimeReal()
    {
        var t = new FakeTime();
        var c = new Clock(t.Read);
        c.Tick();
        c.CaptureRate = 30;
        // Steps far below and above 1/30 give the same Dt, and the cap leaves UnscaledDt alone
        // even at 7 seconds.
        foreach (double real in new[] { 0.001, 0.5, 7.0 })
        {
            t.Now += real;
            c.Tick();
            Assert.Equal(1 / 30.0, c.Dt, 15);
            Assert.Equal(real, c.UnscaledDt, 9);
        }
        Assert.Equal(3 / 30.0, c.Time, 12);
        c.Scale = 2;
        t.Now += 1;
        c.Tick();
        Assert.Equal(2 / 30.0, c.Dt, 15);
        c.CaptureRate = 0;
        c.Scale = 1;
        t.Now += 0.02;
        c.Tick();
        Assert.Equal(0.02, c.Dt, 9);
    }
}
