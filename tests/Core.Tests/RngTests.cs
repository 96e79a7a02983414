/*
 * Fixes the exact output of Rng and the way its other operations consume that output. Raw 32-bit
 * values are pinned per seed, and the derived operations are then checked against known draws. A
 * replay stays in step only if an operation uses the same number of draws whatever its arguments,
 * so that count is tested as strictly as the results. Many tests create a new Rng with the same
 * seed to look at the same draw again.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

// The generator's output is part of the replay contract: these values were computed outside
// this code base, from the algorithm's description, with explicit 32- and 64-bit masks.
public class RngTests
{
    public static TheoryData<ulong, uint[]> Pinned => new()
    {
        { 0UL, [3499586496u, 3022923865u, 2887467878u, 2854565586u, 157097449u, 2947026098u] },
        { 1UL, [3967862539u, 1557947882u, 1421083464u, 4029735518u, 3460610292u, 2548383783u] },
        { 123456789012345UL, [1549990650u, 2032806819u, 3002911216u, 729937078u, 476202695u, 1563968281u] },
        { ulong.MaxValue, [275446958u, 4293641661u, 3448475071u, 538749381u, 384912456u, 668742305u] },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void FirstOutputsArePinned(ulong seed, uint[] want)
    {
        var r = new Rng(seed);
        var got = new uint[want.Length];
        for (int i = 0; i < got.Length; i++) got[i] = r.NextU();
        Assert.Equal(want, got);
    }

    /// <summary>
    /// Next keeps the top 24 bits of an output: 3499586496 shifted right by 8 is 13670259, and
    /// divided by 2^24 that is 0.81481. Range(-5, 5) maps it to -5 + 10 * 0.81481. The Gauss figure
    /// agrees with the Box-Muller formula taken on one minus the first draw: sqrt(-2 ln 0.0762) *
    /// cos(2π * 0.3627) is about -1.476, and 10 - 2 * 1.476 is 7.047.
    /// </summary>
    [Fact]
    public void DerivedOperationsArePinned()
    {
        var r = new Rng(0);
        Assert.Equal(0.8148109316825867, r.Next());
        Assert.Equal(0.703829288482666, r.Next());
        Assert.Equal(0.6722909808158875, r.Next());

        Assert.Equal(3.1481093168258667, new Rng(0).Range(-5, 5));
        // Seed 1 draws 0.9238399863243103 and then 0.3627379536628723.
        Assert.Equal(7.047225554776423, new Rng(1).Gauss(10, 2), 12);
        // Seed 0's first draw is 0.8148...: below 0.9, not below 0.5.
        Assert.Equal(3, new Rng(0).Round(2.9));
        Assert.Equal(2, new Rng(0).Round(2.5));
        Assert.True(new Rng(0).Chance(0.82));
        Assert.False(new Rng(0).Chance(0.81));
    }

    /// <summary>
    /// RoundWhole and GaussZeroSd are the cases where the result does not depend on the draw, yet
    /// the draws must still be taken.
    /// </summary>
    public static TheoryData<string, int> Draws => new()
    {
        { "Next", 1 }, { "Range", 1 }, { "Chance", 1 }, { "Round", 1 }, { "RoundWhole", 1 },
        { "Gauss", 2 }, { "GaussZeroSd", 2 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void EveryOperationTakesAFixedNumberOfDraws(string op, int draws)
    {
        for (ulong seed = 0; seed < 50; seed++)
        {
            var r = new Rng(seed);
            switch (op)
            {
                case "Next": r.Next(); break;
                case "Range": r.Range(3, 4); break;
                case "Chance": r.Chance(0.5); break;
                case "Round": r.Round(2.25); break;
                case "RoundWhole": r.Round(3.0); break;
                case "Gauss": r.Gauss(1, 0.3); break;
                case "GaussZeroSd": r.Gauss(1, 0); break;
            }
            var twin = new Rng(seed);
            for (int i = 0; i < draws; i++) twin.NextU();
            // The twin has skipped the expected number of outputs, so equal next values mean that
            // both generators stand at the same position.
            Assert.Equal(twin.NextU(), r.NextU());
        }
    }

    [Fact]
    public void RoundGoesUpWithTheDrawBelowTheFraction()
    {
        for (ulong seed = 0; seed < 200; seed++)
        {
            double d = new Rng(seed).Next();
            Assert.Equal(3, new Rng(seed).Round(3.0));
            Assert.Equal(d < 0.25 ? 3 : 2, new Rng(seed).Round(2.25));
            // Rounding starts from the floor, also below zero: -0.5 has floor -1 and fraction 0.5,
            // so a draw below 0.5 lifts it to 0.
            Assert.Equal(d < 0.5 ? 0 : -1, new Rng(seed).Round(-0.5));
        }
    }

    [Fact]
    public void GaussWithZeroSdIsTheMean()
    {
        var r = new Rng(7);
        for (int i = 0; i < 100; i++) Assert.Equal(0.75, r.Gauss(0.75, 0));
    }

    [Fact]
    public void NextHas24BitsAndStaysBelowOne()
    {
        var r = new Rng(99);
        for (int i = 0; i < 10000; i++)
        {
            // Scaling by 2^24 must give a whole number, which shows that a draw carries no finer
            // bits. Being below 2^24 keeps Next below 1.
            double x = r.Next() * 16777216.0;
            Assert.True(x >= 0 && x < 16777216.0);
            Assert.Equal(Math.Floor(x), x);
        }
    }
}
