/*
 * Checks the two ways of formatting texts without building equal strings again: TextSlot, which
 * holds one reading, and TextPool, which holds many up to a limit. Both must read like the
 * invariant composite format. Reuse is checked by reference, with Assert.Same, since equal content
 * alone would not show it.
 */
using System.Globalization;
using Tarnok.View;

namespace Tarnok.Tests;

public class TextSlotTests
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // A reused text reads exactly as the invariant composite format did, whatever the host's culture.
    [Theory]
    [InlineData(0.7, 12.5, 3)]
    [InlineData(-0.3, 0.5, -1)]
    [InlineData(1e21, 2.5, int.MaxValue)]
    [InlineData(double.NaN, double.PositiveInfinity, 0)]
    public void ReadsAsTheInvariantFormat(double a, double b, int n)
    {
        var keep = CultureInfo.CurrentCulture;
        // Russian uses a decimal comma, so a formatter that followed the current culture would
        // give "0,70" instead of "0.70" and fail.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var slot = new TextSlot();
            var pool = new TextPool();
            // Longer than the buffer a slot starts with: it grows.
            string want = string.Format(Inv, "m {0:0.00} · ворота {1:0}/{2} · {3} · {4}", a, b, n, (float)b, new string('я', 90));
            Assert.Equal(want, slot.Of($"m {a:0.00} · ворота {b:0}/{n} · {(float)b} · {new string('я', 90)}"));
            Assert.Equal(want, pool.Of($"m {a:0.00} · ворота {b:0}/{n} · {(float)b} · {new string('я', 90)}"));
        }
        finally
        {
            CultureInfo.CurrentCulture = keep;
        }
    }

    [Fact]
    public void ASlotKeepsItsTextUntilItReadsDifferently()
    {
        var slot = new TextSlot();
        string a = slot.Of($"мана {45}/{125}");
        Assert.Same(a, slot.Of($"мана {45}/{125}"));
        Assert.Equal("мана 46/125", slot.Of($"мана {46}/{125}"));
    }

    [Fact]
    public void APoolHandsOutEachReadingOnceAndStartsOverWhenFull()
    {
        var pool = new TextPool();
        string first = pool.Of($"+{4}");
        pool.Of($"+{5}");
        Assert.Same(first, pool.Of($"+{4}"));
        // With two readings already in, Max more exceed the limit and force a restart. Afterwards
        // "+4" is compared by content, as its old instance may be gone.
        for (int i = 0; i < TextPool.Max; i++) pool.Of($"{i} пал");
        Assert.True(pool.Count <= TextPool.Max);
        Assert.Equal("+4", pool.Of($"+{4}"));
    }
}
