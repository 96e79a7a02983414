/*
 * Checks the purchases that a Progress makes between rounds: tark levels, buildings, the
 * mercenary, the shop, research and serums. Price methods return -1 when nothing can be sold, and
 * buying methods return false and leave the balance and level alone when refused. Each test sets
 * the currency and the building levels by hand, then compares what is left with the round prices
 * from CityFx. Theories cover the price tables at their edges, while facts run several purchases
 * in a row to show the price rising or a limit being reached.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>Main paths of the purchases paid in parts, defence points and samples.</summary>
public class EconomyTests
{
    /// <summary>
    /// The price is the table entry at the current level: «амб» at level 3 reads the fourth high
    /// price, 160. The current level must be below the workshop level, otherwise the answer is -1.
    /// </summary>
    [Theory]
    [InlineData("шипы", 0, 1, 10)]    // low table
    [InlineData("арм", 1, 5, 20)]
    [InlineData("амб", 0, 1, 40)]     // high table
    [InlineData("амб", 3, 5, 160)]
    [InlineData("шипы", 1, 1, -1)]    // workshop level 1 sells level 0 only
    [InlineData("шипы", 1, 2, 20)]
    public void TarkPriceReadsItsTableUnderTheWorkshopLevel(string key, int lvl, int workshop, int price)
    {
        var p = CityFx.P();
        // Level 0 is left without an entry, so these cases also cover a key that the progress has
        // never stored.
        if (lvl > 0) p.Tark[key] = lvl;
        p.Levels["мастерская"] = workshop;
        Assert.Equal(price, p.TarkPrice(CityFx.B(), key));
    }

    /// <summary>
    /// The two levels cost 10 and 20, leaving 5. The third would cost 30, and workshop level 3
    /// allows it, so it is the lack of parts that refuses it.
    /// </summary>
    [Fact]
    public void TarkUpPaysAndRaisesTheLevel()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.Parts = 35;
        p.Levels["мастерская"] = 3;
        Assert.True(p.TarkUp(b, "шипы"));
        Assert.True(p.TarkUp(b, "шипы"));
        Assert.False(p.TarkUp(b, "шипы"));
        Assert.Equal(2, p.TarkOf("шипы"));
        Assert.Equal(0, p.TarkOf("арм"));
        Assert.Equal(5, p.Parts);
    }

    /// <summary>
    /// The base cost of the level is multiplied by 1 + 0.5 for each player beyond the first. A size
    /// of 0 is priced like 1 and does not fall below the base.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10)]
    [InlineData(1, 1, 10)]
    [InlineData(1, 3, 20)]   // 10 × (1 + 0.5 × 2)
    [InlineData(2, 2, 30)]   // 20 × 1.5
    [InlineData(3, 4, 100)]  // 40 × 2.5
    [InlineData(4, 2, 120)]
    [InlineData(5, 1, -1)]   // top level
    public void BuildPriceGrowsWithTheGroupSize(int level, int n, int price)
    {
        var p = CityFx.P();
        p.Levels["казарма"] = level;
        Assert.Equal(price, p.BuildPrice(CityFx.M(), "казарма", n));
    }

    [Fact]
    public void BuildPaysAndRaisesTheLevel()
    {
        var m = CityFx.M();
        var p = CityFx.P();
        p.Oo = 35.5;
        // A building with no stored level counts as level 1, so the first purchase takes it to 2.
        Assert.Equal(1, p.Level("кузница"));
        Assert.True(p.Build(m, "кузница", 1));
        Assert.True(p.Build(m, "кузница", 1));
        Assert.False(p.Build(m, "кузница", 1));
        Assert.Equal(3, p.Level("кузница"));
        // 35.5 - 10 - 20 leaves 5.5, short of the 40 for the next level; the fraction is kept.
        Assert.Equal(5.5, p.Oo);
    }

    /// <summary>
    /// The campaign chapter is the one still to be won, so it has to be greater than the number in
    /// opens: «казарма» has 3 and opens at chapter 4.
    /// </summary>
    [Theory]
    [InlineData(1, "кузница", false)]
    [InlineData(2, "кузница", true)]
    [InlineData(3, "казарма", false)]
    [InlineData(4, "казарма", true)]
    public void FeaturesOpenAfterTheirChaptersAreDone(int chapter, string id, bool open) =>
        Assert.Equal(open, CityFx.P(chapter).IsOpen(CityFx.M(), id));

    /// <summary>
    /// The tier equals the building level, up to 3, the last index of the four forgeSlots. The
    /// starting Forge of 2 shows that the value is overwritten and can go down: to 0 while the
    /// building is closed, and to 1 at level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 0)]   // forge closed
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(5, 5, 3)]   // past the forge table: its last tier
    public void SyncForgeFollowsTheForgeBuilding(int chapter, int level, int forge)
    {
        var p = CityFx.P(chapter);
        p.Forge = 2;
        p.Levels["кузница"] = level;
        p.SyncForge(CityFx.B(), CityFx.M());
        Assert.Equal(forge, p.Forge);
    }

    /// <summary>
    /// The price to leave level n is entry n - 1 of the table. Barracks allow mercenary levels up
    /// to twice their own, so level 1 stops at 2 and level 2 stops at 4. Level 0 means no mercenary
    /// is hired, and there is nothing to raise.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -1)]
    [InlineData(1, 1, 30)]
    [InlineData(2, 1, -1)]   // level 2 needs barracks level 2
    [InlineData(2, 2, 60)]
    [InlineData(3, 2, 90)]
    [InlineData(4, 2, -1)]
    [InlineData(4, 9, -1)]   // end of the level table
    public void MercPriceNeedsTheBarracks(int lvl, int barracks, int price)
    {
        var p = CityFx.P();
        p.MercLvl = lvl;
        p.Levels["казарма"] = barracks;
        Assert.Equal(price, p.MercPrice(CityFx.M()));
    }

    [Fact]
    public void MercenaryTypeLevelAndUpgradesCarryOver()
    {
        var (b, m, p) = (CityFx.B(), CityFx.M(), CityFx.P());
        p.PickMerc(b, "Рубака");
        Assert.Equal(("Рубака", 1), (p.Merc, p.MercLvl));
        p.Parts = 100;
        p.Levels["казарма"] = 2;
        Assert.True(p.MercUp(m));
        Assert.True(p.MercUpFor(b, m, "броня"));
        Assert.True(p.MercUpgrade(b, m, "броня"));
        // 100 - 30 for the level - 50 for «броня».
        Assert.Equal(20, p.Parts);
        p.PickMerc(b, "Медик");
        Assert.Equal(("Медик", 2), (p.Merc, p.MercLvl));
        Assert.Equal(["броня"], p.MercUps);
        // A healer deals no damage: its upgrades are not for it.
        Assert.False(p.MercUpFor(b, m, "второй удар"));
    }

    /// <summary>
    /// After two purchases 70 parts remain and «Касса» costs 10, so the refusal comes from the full
    /// cart, not from the price.
    /// </summary>
    [Fact]
    public void ShopSellsOneItemRepeatedlyUpToTheCartSize()
    {
        var m = CityFx.M();
        var p = CityFx.P();
        p.Parts = 100;
        Assert.True(p.ShopBuy(m, "Аптечка"));
        Assert.True(p.ShopBuy(m, "Аптечка"));
        Assert.False(p.ShopBuy(m, "Касса"));
        Assert.Equal(["Аптечка", "Аптечка"], p.ShopCart);
        Assert.Equal(70, p.Parts);
    }

    /// <summary>
    /// Entries follow the order of the price table, then the dossiers, which share one price of 15
    /// and the two rounds listed under «досье». The fourth value is the number of the record
    /// needed, 0 for none, and the last two tell whether it is done and whether its conditions are
    /// met.
    /// </summary>
    [Fact]
    public void LabListHasResearchThenDossiersWithTheirState()
    {
        var m = CityFx.M();
        var p = CityFx.P(7);
        p.LabDone.Add("разрывные");
        p.LabDone.Add("досье:толст");
        var l = p.LabList(m);
        Assert.Equal(
            [
                new LabEntry("зажигательные", 30, 2, 0, false, true),
                new LabEntry("Ярость", 20, 1, 0, false, true),
                new LabEntry("разрывные", 40, 2, 0, true, true),
                new LabEntry("кислотные", 50, 3, 3, false, false),
                new LabEntry("Ясность", 25, 1, 0, false, true),
                new LabEntry("досье:полз", 15, 2, 0, false, true),
                new LabEntry("досье:толст", 15, 2, 0, true, true),
            ], l);
        // Finding record 3 frees «кислотные», while going back from chapter 7 to 6 closes the gate
        // of «Ясность».
        p.Found.Add(3);
        p.Chapter = 6;
        l = p.LabList(m);
        Assert.True(l[3].Ok);
        Assert.False(l[4].Ok); // "второй ярус" needs 6 chapters done
    }

    /// <summary>
    /// The remaining 35 samples would pay the 20 for «Ярость»; it is refused because a research is
    /// already running.
    /// </summary>
    [Fact]
    public void LabStartPaysAndRunsOneResearch()
    {
        var m = CityFx.M();
        var p = CityFx.P();
        p.Samples = 50;
        Assert.True(p.LabStart(m, "досье:полз"));
        Assert.Equal(("досье:полз", 2, 35.0), (p.Research, p.ResearchLeft, p.Samples));
        Assert.False(p.LabStart(m, "Ярость"));
    }

    /// <summary>
    /// Each brew costs 10, so 25 pays for two. The third is refused for lack of samples although
    /// «Ярость» is researched, and a refused brew leaves the picked type as it was.
    /// </summary>
    [Fact]
    public void BrewAddsASerumAndTakesItsType()
    {
        var m = CityFx.M();
        var p = CityFx.P();
        p.Samples = 25;
        p.LabDone.AddRange(["Ярость", "Ясность"]);
        Assert.True(p.Brew(m, "Ясность"));
        Assert.True(p.Brew(m, "Ясность"));
        Assert.False(p.Brew(m, "Ярость"));
        Assert.Equal((2, 0, "Ясность", 5.0), (p.SerumOf("Ясность"), p.SerumOf("Ярость"), p.SerumPick, p.Samples));
    }
}
