/*
 * Checks what Progress.BuildKit copies from a player's progress into the kit for a chapter, both
 * with a null Meta and with one supplied. The smaller tests each set up a bare progress for one
 * rule, while the two broad ones share Rich, which mixes entries that must reach the kit with
 * entries that must be dropped. Passing null leaves the economy's parts empty, so running the same
 * Rich progress with a Meta shows exactly what the economy adds. Tests change the balance, the
 * meta or the progress between builds and build again to see the effect.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class KitTests
{
    [Theory]
    [InlineData(2, 1, 3)]   // the chapter that opens the first skill keeps its wave
    [InlineData(2, 2, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 1)]
    public void SkillWaveCountsOnlyOnChapterTwoWithOneSkill(int g, int picks, int wave)
    {
        // The stored wave 3 reaches the kit only when the chapter is 2 and exactly one skill is
        // picked. With no picks, two picks or chapter 3 the kit says 1, whatever the progress
        // holds.
        var p = CityFx.P();
        p.SkillFromWave = 3;
        p.Picked.AddRange(new[] { "Залп", "Щит" }.Take(picks));
        Assert.Equal(wave, p.BuildKit(CityFx.B(), g, null).SkillFromWave);
    }

    [Fact]
    public void ItemsComeFromSlotsInUseInSlotOrder()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.Forge = 1; // four slots
        p.Items.Add(new ItemInst("Цепь", 1));
        p.Items.Add(new ItemInst("Каска", 2));
        p.Items.Add(new ItemInst("Гарпун", 0));
        // Slot 0 holds item 2 and slot 1 holds item 1, so the kit lists "Гарпун" before "Каска",
        // the reverse of their order in Items. Item 0 is a valid item but sits in slot 4, and with
        // four slots in use only 0 to 3 are read.
        p.Equip = [2, 1, 7, -1, 0, -1, -1, -1]; // 7 is past the list, slot 4 is past the forge
        var k = p.BuildKit(b, 1, null);
        Assert.Equal([new ItemInst("Гарпун", 0), new ItemInst("Каска", 2)], k.Items);
    }

    [Fact]
    public void WithoutTheEconomyOnlyTheProgressCounts()
    {
        var b = CityFx.B();
        var p = Rich();
        var k = p.BuildKit(b, 4, null);
        Assert.Equal([1, 0, 2], k.Tree!);
        Assert.Equal(["Щит", "Залп"], k.Skills!);
        Assert.Equal(new OrderedDictionary<string, int> { ["арм"] = 1, ["шипы"] = 2 }, k.Tark);
        Assert.Equal(("Рубака", 2), (k.Merc, k.MercLvl));
        // Pending needs both FirstItemGiven false and GuaranteeFirst true; the end of this test
        // switches off one condition at a time.
        Assert.True(k.FirstItemPending);
        Assert.Equal((0.0, 0.0, 0.0), (k.Cash, k.Mana, k.GateKit));
        Assert.Null(k.Weak);
        Assert.Null(k.Ammo);
        Assert.Null(k.MercUps);
        Assert.Equal(0, k.Serum);
        Assert.Null(k.SerumType);

        // The kit holds copies: later changes of the progress do not reach it.
        p.Tree[0] = 3;
        p.Tark["арм"] = 2;
        p.Picked.Clear();
        Assert.Equal([1, 0, 2], k.Tree!);
        Assert.Equal(1, k.Tark!["арм"]);
        Assert.Equal(2, k.Skills!.Length);

        // FirstItemGiven goes back to false before GuaranteeFirst is cleared, so the second
        // refusal can only come from the balance.
        p.FirstItemGiven = true;
        Assert.False(p.BuildKit(b, 4, null).FirstItemPending);
        p.FirstItemGiven = false;
        b.GuaranteeFirst = false;
        Assert.False(p.BuildKit(b, 4, null).FirstItemPending);
    }

    [Fact]
    public void TheEconomyAddsCartDossiersAmmunitionSerumAndUpgrades()
    {
        var m = CityFx.M();
        var k = Rich().BuildKit(CityFx.B(), 4, m);
        // "Касса" twice, "Аптечка" once, an unknown cart entry skipped.
        Assert.Equal((100.0, 10.0, 100.0), (k.Cash, k.Mana, k.GateKit));
        Assert.Equal(new OrderedDictionary<string, double> { ["толст"] = 0.25 }, k.Weak);
        Assert.Equal(new OrderedDictionary<string, string> { ["Миниган"] = "разрывные" }, k.Ammo);
        // Two serums are in stock, yet the kit takes one.
        Assert.Equal((1, "Ясность"), (k.Serum, k.SerumType));
        // Bought order; an upgrade the shop no longer sells is dropped.
        m.MercUps.Remove("второй удар");
        // A fresh Rich progress still owns all three upgrades; only the changed shop removes the
        // middle one, and the other two keep their order.
        Assert.Equal(["стоять насмерть", "броня"], Rich().BuildKit(CityFx.B(), 4, m).MercUps!);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]    // none in stock
    [InlineData(3, false, false)]   // type not researched
    public void SerumGoesIntoTheKitWhenStockedAndResearched(int stock, bool researched, bool inKit)
    {
        var p = CityFx.P();
        p.SerumPick = "Ясность";
        // Zero stock is set up as a missing key, so BuildKit has to cope with a serum that is
        // picked but has no entry in Serums.
        if (stock > 0) p.Serums["Ясность"] = stock;
        if (researched) p.LabDone.Add("Ясность");
        var k = p.BuildKit(CityFx.B(), 1, CityFx.M());
        Assert.Equal(inKit ? 1 : 0, k.Serum);
        Assert.Equal(inKit ? "Ясность" : null, k.SerumType);
    }

    [Fact]
    public void NoUpgradesLeftGivesNoUpgradeList()
    {
        var p = CityFx.P();
        p.MercUps.Add("ракета");
        // When filtering leaves nothing, MercUps is null and not an empty list, the same value as
        // without the economy.
        Assert.Null(p.BuildKit(CityFx.B(), 1, CityFx.M()).MercUps);
    }

    /// <summary>
    /// Picked is in the opposite order to Open, so a kit that took its skills from Open would fail.
    /// "Танк" in the cart and "кислотные" on "Лук" are there to be left out.
    /// </summary>
    static Progress Rich()
    {
        var p = CityFx.P(5);
        p.Tree = [1, 0, 2];
        p.Open.AddRange(["Залп", "Щит"]);
        p.Picked.AddRange(["Щит", "Залп"]);
        p.Tark["арм"] = 1;
        p.Tark["шипы"] = 2;
        p.Merc = "Рубака";
        p.MercLvl = 2;
        p.ShopCart.AddRange(["Касса", "Танк", "Аптечка", "Касса"]);
        p.LabDone.AddRange(["досье:толст", "разрывные", "Ясность"]);
        p.Ammo["Лук"] = "кислотные";    // not researched
        p.Ammo["Миниган"] = "разрывные";
        p.Serums["Ясность"] = 2;
        p.SerumPick = "Ясность";
        p.MercUps.AddRange(["стоять насмерть", "второй удар", "броня"]);
        return p;
    }
}
