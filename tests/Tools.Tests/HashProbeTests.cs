/*
 * Pins the parts of the state-hash probe that can be checked without playing a round: the sample
 * kit for a group number, the fold of text into a 64-bit hash, and the report's layout. The report
 * is run with zero seeds, so each expected hash can be worked out by hand from the start value and
 * the prime.
 */
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

public class HashProbeTests
{
    /// <summary>
    /// The four rows fit level = g / 2 + 1 in whole numbers: 7 gives 4, 10 gives 6. Even groups
    /// here get one mercenary, odd ones the other.
    /// </summary>
    [Theory]
    [InlineData(4, "Рубака", 3)]
    [InlineData(7, "Огнемётчик", 4)]
    [InlineData(1, "Огнемётчик", 1)]
    [InlineData(10, "Рубака", 6)]
    public void SampleKitVariesItsMercenary(int g, string merc, int lvl)
    {
        var k = HashProbe.Sample(g);
        Assert.Equal(merc, k.Merc);
        Assert.Equal(lvl, k.MercLvl);
        // From here on the expected values don't depend on g.
        Assert.Equal([4, 3, 3], k.Tree!);
        Assert.Equal(["Авиаудар", "Залп"], k.Skills!);
        Assert.Equal([new ItemInst("Цепь", 1), new ItemInst("Кольцо «Плечо»", 1)], k.Items);
        Assert.Equal((150, 50, 200), (k.Cash, k.Mana, k.GateKit));
        Assert.Equal(2, k.Tark!["шипы"]);
        Assert.Equal(1, k.Tark["арм"]);
        Assert.Equal(0.15, k.Weak!["полз"]);
    }

    [Fact]
    public void TextFoldIsFnvOverUtf16Units()
    {
        Assert.Equal(StateHash.Basis, HashProbe.Fold(StateHash.Basis, ""));
        // FNV-1a 64 of "a", a published test vector.
        Assert.Equal(0xAF63DC4C8601EC8CUL, HashProbe.Fold(StateHash.Basis, "a"));
        // One code unit per char, so Cyrillic folds as its UTF-16 value, not as UTF-8 bytes.
        ulong h = unchecked((StateHash.Basis ^ 'ж') * StateHash.Prime);
        // One step of the fold is xor first, then multiply with wrap-around; the reverse order
        // would give another hash.
        Assert.Equal(h, HashProbe.Fold(StateHash.Basis, "ж"));
        // A change of the summary alone moves the fold even with the same state hash.
        Assert.NotEqual(HashProbe.Fold(StateHash.Basis, "abc|0|рем 10"), HashProbe.Fold(StateHash.Basis, "abc|0|рем 11"));
    }

    [Fact]
    public void WithoutSeedsEveryGroupKeepsTheStartValueAndTheTotalStillFolds()
    {
        var B = Balance.FromJson(File.ReadAllText(Repo.Tiny));
        var lines = new List<string>();
        string total = HashProbe.Run(B, 0, lines.Add);

        // 74 group lines, then the total.
        Assert.Equal(75, lines.Count);
        string basis = StateHash.Hex(StateHash.Basis);
        Assert.All(lines.Take(74), l => Assert.EndsWith(" " + basis + " побед 0/0", l, StringComparison.Ordinal));
        ulong t = StateHash.Basis;
        // The total takes each group's hash as one 64-bit unit, not as its hex text, so 74
        // untouched groups still move it off the start value.
        for (int i = 0; i < 74; i++) t = unchecked((t ^ StateHash.Basis) * StateHash.Prime);
        Assert.Equal(StateHash.Hex(t), total);
        Assert.Equal("ОБЩИЙ ХЕШ " + total, lines[^1]);
        // The label is padded to a column of 34; the replacement lets either decimal sign pass.
        Assert.Equal("новичок m0.7 г0", lines[0].Substring(0, 34).TrimEnd().Replace(',', '.'));
        Assert.StartsWith("бесконечный кооп 3 ", lines[73], StringComparison.Ordinal);
    }
}
