using Tarnok.Bot;

namespace Tarnok.Tests;

/// <summary>
/// The tool on every core prints what it prints on one: the rounds run side by side, but every
/// sum, fold and line is taken in the order of the plain loop.
/// </summary>
public sealed class CoresTests : IDisposable
{
    readonly TempDir home = new();

    public void Dispose() => home.Dispose();

    // More threads than a small CI machine has cores still runs the pieces side by side.
    static readonly int Many = Math.Max(4, Cores.All);

    List<string> Run(int cores, string[] args)
    {
        var lines = new List<string>();
        Assert.Equal(0, BotRunner.Run(args, lines.Add, Repo.Root(), home.Dir, cores));
        return lines.Where(l => !l.StartsWith("время прогона ", StringComparison.Ordinal)).ToList();
    }

    [Theory]
    [InlineData("--seeds", "12", "--profile", "средний", "--m", "1.1", "--chapter", "3")]
    [InlineData("--hash", "--seeds", "1")]
    [InlineData("--campaign", "средний", "--progress", "--players", "6")]
    [InlineData("--campaign", "растёт", "--players", "5")]
    [InlineData("--chapters", "--seeds", "2")]
    [InlineData("--coop", "3", "--seeds", "5")]
    [InlineData("--kits", "3:0:3,5:1.1:5:2,11:0:1,4:0:4:1:ammo=нет", "--snap", "4", "--seeds", "3")]
    [InlineData("--points", "--snap", "3", "--seeds", "2")]
    public void EveryCoreAndOneCorePrintTheSameReport(params string[] args)
    {
        var one = Run(1, args);
        var all = Run(Many, args);
        Assert.True(one.Count > 1, "the mode printed its report");
        Assert.Equal(one, all);
    }

    [Fact]
    public void PiecesAreTakenInOrderWhateverOrderTheyFinishIn()
    {
        var seen = new List<(int, int)>();
        int caller = Environment.CurrentManagedThreadId;
        Cores.InOrder(200, 8, i =>
        {
            // Later pieces often finish first.
            Thread.Sleep((i * 7919) % 5);
            return i * i;
        }, (i, r) =>
        {
            Assert.Equal(caller, Environment.CurrentManagedThreadId);
            seen.Add((i, r));
        });
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (i, i * i)), seen);
    }

    [Fact]
    public void TheEarliestFailingPieceEndsTheRunAfterEveryPieceBeforeIt()
    {
        var taken = new List<int>();
        var e = Assert.Throws<InvalidOperationException>(() => Cores.InOrder(100, 6, i =>
        {
            // Piece 60 fails at once; piece 40 fails later in time but comes first in order.
            if (i == 60) throw new InvalidOperationException("piece 60");
            if (i == 40)
            {
                Thread.Sleep(50);
                throw new InvalidOperationException("piece 40");
            }
            return i;
        }, (i, _) => taken.Add(i)));
        Assert.Equal("piece 40", e.Message);
        Assert.Equal(Enumerable.Range(0, 40), taken);
    }

    [Fact]
    public void AFailingTakeStopsTheWork()
    {
        int started = 0;
        var e = Assert.Throws<InvalidOperationException>(() => Cores.InOrder(100_000, 4, i =>
        {
            Interlocked.Increment(ref started);
            return i;
        }, (i, _) =>
        {
            if (i == 10) throw new InvalidOperationException("take 10");
        }));
        Assert.Equal("take 10", e.Message);
        // Only a window of pieces ahead of the one taken was ever started.
        Assert.True(started < 1000, started + " pieces started");
    }
}
