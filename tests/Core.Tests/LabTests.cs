/*
 * Checks how the lab section of a rules document becomes the Lab part of Balance, and which serums
 * and mercenary upgrades count as working. Each test builds its own rules: the fixture as it
 * stands, with one path overridden, without the section, or from a raw document spoiled by hand.
 * Missing or wrongly typed entries are expected to read as zero, and a serum whose strength or
 * duration is nothing as one that does not work.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class LabTests
{
    [Fact]
    public void FixtureLabReadsEveryEntry()
    {
        var l = Fixture.Rules().Lab;
        Assert.Equal((8.0, 3.0), (l.BurnDps, l.BurnTime));
        Assert.Equal((0.3, 1.0), (l.AcidCut, l.FatDmg));
        Assert.Equal((0.4, 40.0), (l.SplashShare, l.SplashR));
        Assert.Equal((0.3, 10.0), (l.RageDmg, l.RageTime));
        Assert.Equal((3.0, 50.0, 4.0), (l.ClarCd, l.ClarMana, l.ClarTime));
        Assert.Equal((0.35, 30.0), (l.StoicCut, l.StoicTime));
        Assert.Equal((0.0, 0.3), (l.MercArmorCut, l.MercSecond));
        Assert.Equal(25, l.SerumMana);
        Assert.Contains("полз", l.BurnOn);
        Assert.DoesNotContain("плев", l.BurnOn);
        Assert.Contains("Броненосец", l.AcidOn);
        Assert.Contains("плев", l.SplashOn);
        Assert.DoesNotContain("полз", l.SplashOn);
    }

    /// <summary>
    /// Null does not behave like an unknown name: it passes while the fixture's serums work and, as
    /// WithoutLabNothingWorks shows, fails once the section is gone.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("Ярость", true)]
    [InlineData("Ясность", true)]
    [InlineData("Стойкость", true)]
    [InlineData("Эликсир", false)]
    [InlineData("", false)]
    public void SerumWorksByType(string? type, bool works) =>
        Assert.Equal(works, Fixture.Rules().Lab.SerumWorks(type));

    [Theory]
    [InlineData("броня", false)]        // its cut is 0 in the fixture
    [InlineData("второй удар", true)]
    [InlineData("стоять насмерть", false)]
    public void MercUpWorksById(string id, bool works) =>
        Assert.Equal(works, Fixture.Rules().Lab.MercUpWorks(id));

    /// <summary>
    /// One row spoils one number of one serum. Strength and duration are both needed, so zeroing
    /// either is enough, and a negative time counts as no time.
    /// </summary>
    [Theory]
    [InlineData("lab.rage.dmg", "0", "Ярость")]
    [InlineData("lab.rage.time", "0", "Ярость")]
    [InlineData("lab.clarity.cdSpeed", "1", "Ясность")]   // a speed-up of 1 is no speed-up
    [InlineData("lab.clarity.time", "0", "Ясность")]
    [InlineData("lab.stoic.cut", "0", "Стойкость")]
    [InlineData("lab.stoic.time", "-1", "Стойкость")]
    public void ASerumWithoutEffectDoesNotWork(string path, string value, string type)
    {
        var lab = Fixture.Rules((path, value)).Lab;
        Assert.False(lab.SerumWorks(type));
    }

    [Fact]
    public void WithoutLabNothingWorks()
    {
        var l = Fixture.Without("lab").Lab;
        Assert.False(l.RageWorks);
        Assert.False(l.ClarWorks);
        Assert.False(l.StoicWorks);
        Assert.False(l.SerumWorks(null));
        Assert.False(l.SerumWorks("Ясность"));
        Assert.False(l.MercUpWorks("второй удар"));
        Assert.Equal(0, l.SerumMana);
        Assert.Empty(l.BurnOn);
    }

    [Fact]
    public void LabEntriesThatAreNotObjectsLeaveZeros()
    {
        var raw = Fixture.Raw();
        // Three shapes that are not objects, a number, a null and an array, must read as zeros
        // without throwing, and must not stop the well-formed serum entry beside them from being
        // read.
        raw["lab"] = Json.Parse("{\"rage\":5,\"clarity\":null,\"ammo\":{\"кислотные\":[1]},\"serum\":{\"mana\":12}}");
        var l = new Balance(raw).Lab;
        Assert.Equal(0, l.RageDmg);
        Assert.Equal(0, l.ClarCd);
        Assert.Equal(0, l.AcidCut);
        Assert.Equal(12, l.SerumMana);
        // Here the section itself is a string. A new Balance is built because the document has
        // changed.
        raw["lab"] = "нет";
        Assert.Equal(0, new Balance(raw).Lab.SerumMana);
    }
}
