using Tarnok.Core;
using Xunit.Abstractions;

namespace Tarnok.Tests;

/// <summary>Real bot rounds through feeds, frames and a replica: the replica keeps the room's picture all round.</summary>
public class RoundTripTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(2, 1, false, 3600.0)]
    [InlineData(3, 1, false, 3600.0)]
    [InlineData(2, 0, true, 300.0)]
    public void AReplicaFedEveryFrameAgreesWithTheFeedsAtEveryCheck(int lanes, int chapter, bool endless, double maxT)
    {
        var run = new WireRun(FrameKit.Shipped, WireRun.Config(lanes, chapter, endless));
        run.Play(maxT);
        var rep = run.Rep;

        output.WriteLine(FormattableString.Invariant(
            $"{lanes} полосы, глава {chapter}{(endless ? ", бесконечный" : "")}: {run.S.T:0.0} с, кадров {rep.Frames}, проверок {rep.Checks}, поправок {rep.Corrections}, ошибка средняя {rep.ErrSum / Math.Max(1, rep.Corrections):0.000}, наибольшая {rep.ErrMax:0.000}"));
        Assert.True(endless ? run.S.T >= maxT - 0.1 : run.S.Over);
        Assert.True(rep.Checks > 20);
        Assert.Equal(rep.Checks, run.Compared);
        Assert.Equal(0, rep.Mismatch);
        Assert.True(rep.Corrections > 0);
        Assert.True(rep.ErrMax <= Replica.SnapAt, "snap: " + rep.ErrMax);
        // The round's clock and the replica's agree to within the frame's single precision.
        Assert.Equal(run.S.T, rep.S.T, 2);
        Assert.Equal(run.S.Over, rep.S.Over);
    }
}
