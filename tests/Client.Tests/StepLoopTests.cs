using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

public class StepLoopTests
{
    const double Dt = 0.05;

    static ViewRig Started(float speed)
    {
        var rig = new ViewRig().Round();
        rig.V.speed = speed;
        rig.Frame(0);   // the clock's first frame has no length
        return rig;
    }

    [Fact]
    public void LongFrameRunsFortyStepsAndKeepsTheRestForLaterFrames()
    {
        using var rig = Started(8);
        // A stall of 2 s counts as the clock's cap of 1/3 s, times 8: 53⅓ steps' worth.
        rig.Frame(2);
        Assert.Equal(40 * Dt, rig.S.T, 9);
        Assert.Equal(8.0 / 3 - 40 * Dt, rig.V.acc, 9);
        // A frame without time works off what was kept, and loses nothing.
        rig.Frame(0);
        Assert.Equal(53 * Dt, rig.S.T, 9);
        Assert.InRange(rig.V.acc, 0, Dt);
        Assert.Equal(8.0 / 3 - 53 * Dt, rig.V.acc, 9);
    }

    [Fact]
    public void ShortFramesAccumulateIntoWholeSteps()
    {
        using var rig = Started(1);
        int[] steps = new int[7];
        for (int i = 0; i < steps.Length; i++)
        {
            double before = rig.S.T;
            rig.Frame(1 / 60.0);
            steps[i] = (int)Math.Round((rig.S.T - before) / Dt);
        }
        // Three frames of 1/60 s make one step of 0.05 s.
        Assert.Equal(2, steps.Sum());
        Assert.All(steps, n => Assert.InRange(n, 0, 1));
    }

    [Fact]
    public void SpeedMultipliesTheFrameTime()
    {
        using var rig = Started(4);
        Assert.Equal(2, rig.V.StepLoop(0.025));
        Assert.Equal(0, rig.V.acc, 9);
    }

    [Fact]
    public void RoundEndingMidFrameStopsSteppingAndLeavesTheRestUnused()
    {
        var store = new CountingStore();
        using var rig = new ViewRig(store: store);
        rig.Round(prog: true);
        rig.V.speed = 4;
        rig.Frame(0);
        rig.S.Gate = 0;     // falls at the end of the next step
        rig.Frame(0.25);    // one second of round time: 20 steps' worth
        Assert.True(rig.S.Over);
        Assert.False(rig.S.Win);
        Assert.Equal(Dt, rig.S.T, 9);
        Assert.Equal(1 - Dt, rig.V.acc, 9);
        rig.Frame(0.25);
        rig.Frame(0.25);
        Assert.Equal(Dt, rig.S.T, 9);
        // The end is booked into the progress once, and saved once.
        Assert.True(rig.V.saved);
        Assert.Equal(1, rig.V.prog.Rounds);
        Assert.Equal(1, store.Saves);
        Assert.Contains(rig.Texts, o => o.Text.StartsWith("ВОРОТА ПАЛИ — волна ", StringComparison.Ordinal));
    }

    [Fact]
    public void EachStepsEventsAreShownThenCleared()
    {
        using var rig = Started(4);
        rig.L.InHand = rig.L.Owned[0];
        var at = rig.V.FromGui(rig.V.laneR.Center.X, rig.V.laneR.Center.Y);
        rig.S.Commands.Enqueue(new Cmd { T = CmdType.Shoot, Lane = 0, X = at.X, Y = at.Y });
        rig.Frame(1 / 60.0);
        Assert.Empty(rig.S.Events);
        Assert.Single(rig.V.tracers);
    }

    [Fact]
    public void AutoplayBotThinksBeforeEachStep()
    {
        using var rig = new ViewRig().Round(bot: true);
        rig.V.speed = 4;
        rig.Frame(0);
        for (int i = 0; i < 400 && rig.L.Shots == 0; i++) rig.Frame(1 / 30.0);
        Assert.True(rig.L.Shots > 0, "the bot never fired");
    }

    [Fact]
    public void MenuPausesTheRound()
    {
        using var rig = Started(1);
        rig.Frame(0.2);
        double t = rig.S.T;
        rig.V.menu = true;
        rig.Frame(0.2);
        rig.Frame(0.2);
        Assert.Equal(t, rig.S.T);
        Assert.True(rig.Drew("ТАРНОК · полигон"));
    }

    sealed class CountingStore : IProgressStore
    {
        public int Saves;
        public Progress Load(Balance b) => Progress.New();
        public void Save(Progress p) => Saves++;
    }
}
