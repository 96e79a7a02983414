using Tarnok.Core;

namespace Tarnok.Tests;

public class BotShopTests
{
    [Fact]
    public void PathTargetsFirstThenCheapestPurchasesUntilNothingIsLeft()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var p = CityFx.P(6);
        p.Oo = 100;
        p.Parts = 1000;
        BotShop.Spend(b, m, p, 5);

        // Path step 5 applied: tree opened, both skills picked.
        Assert.True(p.TreeOpen);
        Assert.Equal(["Залп", "Щит"], p.Picked);
        // Targets: forge 2, workshop 1 (highest tark target), barracks (3 + 1) / 2 = 2;
        // then forge first: 20 and 40 more, the workshop 10, 10 points left.
        Assert.Equal(new OrderedDictionary<string, int> { ["кузница"] = 4, ["казарма"] = 2, ["мастерская"] = 2 }, p.Levels);
        Assert.Equal(10, p.Oo);
        Assert.Equal(3, p.Forge);
        // Path: "шипы" 1 (10), "амб" 1 (40), mercenary to 3 (30 + 60). Free: "арм" 10, "шипы" 20
        // (equal to "арм" 20, first key wins), "арм" 20, "амб" 80, mercenary level 4 (90),
        // upgrades by price ("второй удар" 40, "броня" 50; "стоять насмерть" does nothing here),
        // then the first shop item until the cart is full (15 + 15).
        Assert.Equal(new OrderedDictionary<string, int> { ["шипы"] = 2, ["амб"] = 2, ["арм"] = 2 }, p.Tark);
        Assert.Equal(("Рубака", 4), (p.Merc, p.MercLvl));
        Assert.Equal(["второй удар", "броня"], p.MercUps);
        Assert.Equal(["Аптечка", "Аптечка"], p.ShopCart);
        Assert.Equal(1000 - 10 - 40 - 90 - 10 - 20 - 20 - 80 - 90 - 40 - 50 - 30, p.Parts);
    }

    [Theory]
    [InlineData(30, 1, 3)]   // mercenary level and tark upgrade at one price: the tark upgrade
    [InlineData(29, 1, 2)]   // neither affordable
    [InlineData(25, 2, 2)]   // the mercenary is strictly cheaper than the cheapest tark level
    public void MercenaryLevelOnlyWhenStrictlyCheaperThanTheCheapestTarkLevel(double parts, int mercAfter, int spikesAfter)
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        m.MercLevels = [parts == 25 ? 25 : 30, 500];
        var p = FreeSpender(parts);
        BotShop.Spend(b, m, p, 4);
        Assert.Equal((mercAfter, spikesAfter), (p.MercLvl, p.TarkOf("шипы")));
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 0)]
    public void WithTheShopClosedFreeSpendingEndsAfterTheUpgrades(bool shopOpen, double partsLeft)
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        m.Opens["мастерская"] = 99;
        if (!shopOpen) m.Opens["лавка"] = 99;
        var p = CityFx.P(6);
        p.Merc = "Рубака";
        p.MercLvl = 3; // barracks level 1: no more levels
        p.Parts = 100;
        BotShop.Spend(b, m, p, 4);
        Assert.Equal(["второй удар", "броня"], p.MercUps);
        Assert.Equal(partsLeft, p.Parts);
        Assert.Equal(shopOpen ? ["Касса"] : [], p.ShopCart);
    }

    [Fact]
    public void UnpaidPathTargetSkipsFreeSpendingButNotTheLaboratory()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var p = CityFx.P(6);
        p.Levels["мастерская"] = 2;
        p.Parts = 25;
        p.Samples = 35;
        p.LabDone.AddRange(["Ярость", "зажигательные"]);
        BotShop.Spend(b, m, p, 5);
        // "шипы" bought, "амб" (40) refused; the mercenary is still picked, its level refused.
        Assert.Equal(1, p.TarkOf("шипы"));
        Assert.Equal(0, p.TarkOf("амб"));
        Assert.Equal(("Рубака", 1), (p.Merc, p.MercLvl));
        Assert.Empty(p.ShopCart); // 15 parts would buy "Аптечка" in free spending
        Assert.Equal(15, p.Parts);
        // Laboratory, serum and ammunition still run.
        Assert.Equal("досье:полз", p.Research);
        Assert.Equal(1, p.SerumOf("Ярость"));
        Assert.Equal(10, p.Samples);
        Assert.Equal(new OrderedDictionary<string, string> { ["Лук"] = "зажигательные", ["Арбалет"] = "зажигательные", ["Миниган"] = "зажигательные" }, p.Ammo);
    }

    [Fact]
    public void RefusedPathMercenaryLevelSkipsFreeSpending()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var p = CityFx.P(6);
        p.Levels["мастерская"] = 2;
        p.Parts = 75; // both tark targets (10 + 40), then 25: short of the mercenary's 30
        BotShop.Spend(b, m, p, 5);
        Assert.Equal((1, 1), (p.TarkOf("шипы"), p.TarkOf("амб")));
        Assert.Equal(1, p.MercLvl);
        Assert.Empty(p.ShopCart);
        Assert.Equal(25, p.Parts);
    }

    [Fact]
    public void LastResearchedAmmunitionInTheOrderGoesOnEveryWeapon()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var p = CityFx.P(1);
        p.LabDone.AddRange(["разрывные", "зажигательные"]);
        p.Ammo["Лук"] = "кислотные";
        p.Ammo["Пушка"] = "зажигательные";
        BotShop.Spend(b, m, p, 1);
        Assert.Equal(new OrderedDictionary<string, string> { ["Лук"] = "разрывные", ["Арбалет"] = "разрывные", ["Миниган"] = "разрывные" }, p.Ammo);
    }

    [Theory]
    [InlineData(true, "Ярость", 1)]
    [InlineData(false, "разрывные", 0)]
    public void RageIsNeitherResearchedNorBrewedWhenItDoesNothing(bool rageWorks, string research, int serums)
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        if (!rageWorks) b.Lab.RageTime = 0;
        var p = CityFx.P(6);
        p.Samples = 100;
        p.LabDone.AddRange(["досье:полз", "досье:толст", "зажигательные"]);
        BotShop.Spend(b, m, p, 4);
        Assert.Equal(research, p.Research);
        // Brewing needs "Ярость" researched: it is only being researched here.
        Assert.Equal(0, p.SerumOf("Ярость"));

        var q = CityFx.P(6);
        q.Samples = 100;
        q.LabDone.Add("Ярость");
        q.Research = "разрывные";
        BotShop.Spend(b, m, q, 4);
        Assert.Equal(serums, q.SerumOf("Ярость"));
    }

    [Fact]
    public void ChapterBelowOneTakesTargetsFromStepOneButAppliesItsOwnChapter()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var s1 = b.Path3[1];
        s1.Skills = ["Залп"];
        s1.Tark["шипы"] = 2; // workshop target 2

        var p = CityFx.P(6);
        p.Oo = 30;
        BotShop.Spend(b, m, p, 0);
        // No step 0: nothing opened. Workshop to its target first, then forge first.
        Assert.Empty(p.Open);
        Assert.Equal(new OrderedDictionary<string, int> { ["мастерская"] = 2, ["кузница"] = 2, ["казарма"] = 2 }, p.Levels);

        var q = CityFx.P(6);
        q.Oo = 30;
        BotShop.Spend(b, m, q, 1);
        Assert.Equal(["Залп"], q.Open);
        Assert.Equal(p.Levels, q.Levels);
    }

    [Fact]
    public void WithoutAnyPathStepDefencePointsGoToBuildingsForgeFirst()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        b.Path3.Clear();
        var p = CityFx.P(6);
        p.Oo = 30;
        BotShop.Spend(b, m, p, 0);
        Assert.Equal(new OrderedDictionary<string, int> { ["кузница"] = 3 }, p.Levels);
        Assert.Equal(0, p.Oo);
        Assert.Equal(3, p.Forge);
    }

    [Fact]
    public void NothingToSpendBuysNothing()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var p = CityFx.P(1);
        BotShop.Spend(b, m, p, 1);
        var q = CityFx.P(1);
        q.ApplyPath(b, 1);
        Assert.Equal(q.ToJson(), p.ToJson());
    }

    // Chapter 6 and no path step for chapter 4: only free spending. Workshop 3 and barracks 2;
    // "шипы" costs 30 at level 2, "арм" is at its cap, "амб" costs 40.
    static Progress FreeSpender(double parts)
    {
        var p = CityFx.P(6);
        p.Levels["мастерская"] = 3;
        p.Levels["казарма"] = 2;
        p.Tark["шипы"] = 2;
        p.Tark["арм"] = 2;
        p.Merc = "Медик"; // no upgrades for it
        p.MercLvl = 1;
        p.Parts = parts;
        return p;
    }
}
