/*
 * Pins the small formulas that Balance derives from the rules: scaling by player count and wave,
 * chapter numbering, prices, gate strength and hive strength. Most tests read one shared fixture
 * instance, so they must not change it. A test that needs other figures builds its own rules from
 * path and value overrides. Expected results are worked out by hand from the fixture figures,
 * often at an edge where a clamp or fallback takes over.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

// Fixture figures: kzA 0.6, kzB 0.4, kMatka 0.5, coopStart 0.1, ladder 0.3..2, waveK 1,
// waveS 0.15, bonus 20/30/40, chapters of 3 and 4 waves, xp 40 + 20 per level, gate 1000
// with armGate 0.08, hive 0.8 over 0.8..1.6.
public class LookupTests
{
    static readonly Balance B = Fixture.Rules();

    /// <summary>
    /// Without a co-op rating, each player after the first takes 0.1 off the solo one: 1.0 with
    /// three players gives 1.0 - 0.1 * 2 = 0.8. A co-op rating is used without that deduction, so
    /// 1.2 with two players stays 1.2.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, 0.0, 3, 0.8)]
    [InlineData(1.0, false, 0.0, 1, 1.0)]
    [InlineData(0.3, false, 0.0, 5, 0.3)]   // 0.3 - 0.4 clamps to the floor
    [InlineData(0.3, true, 5.0, 5, 2.0)]    // the co-op rating replaces it, clamped to the top
    [InlineData(1.0, true, 1.2, 2, 1.2)]
    public void CoopM(double solo, bool hasCoop, double coop, int n, double want) =>
        Assert.Equal(want, B.CoopM(solo, hasCoop, coop, n), 12);

    /// <summary>
    /// The second player adds kzA and later ones add kzB each: four players give 1 + 0.6 + 2 * 0.4
    /// = 2.4.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 1.6)]
    [InlineData(4, 2.4)]
    public void KZombie(int n, double want) => Assert.Equal(want, B.KZombie(n), 12);

    [Fact]
    public void SmallScalingLookups()
    {
        Assert.Equal(1, B.KMatkaN(1));
        Assert.Equal(2, B.KMatkaN(3));
        Assert.Equal(0.5, B.Share(0.3));
        Assert.Equal(0.9, B.Share(0.9));
        Assert.Equal(1, B.WaveMul(1, 5));
        Assert.Equal(1.3, B.WaveMul(3, 10), 12);
        // The second argument caps the wave: wave 7 capped at 3 gives 1 + 0.15 * 2 = 1.3, the same
        // as wave 3 itself.
        Assert.Equal(1.3, B.WaveMul(7, 3), 12);
        Assert.Equal(40, B.XpNext(0));
        Assert.Equal(100, B.XpNext(3));
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(3, 40)]
    [InlineData(9, 40)]
    public void BonusOfWavesPastTheListTakesItsLast(int wave, double want) => Assert.Equal(want, B.BonusOf(wave));

    /// <summary>
    /// A chapter's first wave is one more than the waves of the chapters before it: 1 + 3 + 4 = 8
    /// for chapter 3.
    /// </summary>
    [Fact]
    public void ChapterNumbering()
    {
        Assert.Equal(1, B.ChapterFirst(1));
        Assert.Equal(4, B.ChapterFirst(2));
        Assert.Equal(8, B.ChapterFirst(3));
        Assert.Equal(7, B.TotalWaves);
        // Chapter 2 renumbered to 3: the missing id 2 adds nothing.
        var gap = Fixture.Rules(("chapters.2.id", "3"));
        Assert.Equal(4, gap.ChapterFirst(3));
        Assert.Equal(8, gap.ChapterFirst(4));
    }

    [Fact]
    public void PricesOfWeaponsAndUpgrades()
    {
        Assert.Equal(75, B.PriceOf(new Purchase("Арбалет", -1)));
        Assert.Equal(37, B.PriceOf(new Purchase("Арбалет", 1)));   // 75 div 2 above the floor of 30
        Assert.Equal(30, B.PriceOf(new Purchase("Лук", 2)));       // the floor
        Assert.Equal(40, Fixture.Rules(("weapon.upPriceMin", "40.9")).PriceOf(new Purchase("Арбалет", 1)));
        Assert.Throws<KeyNotFoundException>(() => B.PriceOf(new Purchase("Рогатка", -1)));
    }

    [Fact]
    public void GateGrowsWithTheArmourUpgrade()
    {
        Assert.Equal(1000, B.GateOf(B.Profiles["новичок"]));
        // Two levels' worth of armGate: 1000 * (1 + 0.08 * 2) = 1160.
        Assert.Equal(1160, B.GateOf(B.Profiles["средний"]), 9);
    }

    /// <summary>
    /// The rating is clamped to 0.8..1.6 and mapped linearly: 1.2 is halfway, so 1 + 0.8 * 0.5 =
    /// 1.4.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.0)]    // below hiveM0
    [InlineData(0.8, 1.0)]
    [InlineData(1.2, 1.4)]
    [InlineData(1.6, 1.8)]    // hiveM0 + hiveSpan
    [InlineData(3.0, 1.8)]
    public void HiveHpScalesWithTheRating(double m, double want) =>
        Assert.Equal(want, B.HiveHp(B.Chapters[2], m), 12);

    [Fact]
    public void HiveHpFallsBackToTheChapterMultiplier()
    {
        Assert.Equal(1, B.HiveHp(null, 1.5));
        Assert.Equal(1, B.HiveHp(B.Chapters[1], 1.5));   // hive 1
        // With scaling by rating switched off, the chapter's own multiplier applies and the rating
        // of 1.5 plays no part.
        var off = Fixture.Rules(("matka.hiveByM", "false"));
        Assert.Equal(1.25, off.HiveHp(off.Chapters[2], 1.5));
    }
}
