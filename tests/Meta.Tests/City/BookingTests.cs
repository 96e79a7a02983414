/*
 * Checks how Progress.AfterRound books a finished round into the saved progress, and how AfterCoop
 * and MCoopFor handle the coop multiplier. A test takes a progress from CityFx.P or Busy,
 * describes the round as a Lane, and passes it with the win flag, the played chapter (0 for free
 * defence), the Meta and the section. A null Meta switches the economy off: parts, samples, kills,
 * research, the cart and records then stay as they were. Repeated calls on one progress build on
 * each other, and the campaign moves before records are examined.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class BookingTests
{
    /// <summary>
    /// The expected progress is a second Busy(1) edited by hand, and the whole JSON is compared, so
    /// a change to a field that is not listed here also fails the test.
    /// </summary>
    [Fact]
    public void WithoutTheEconomyOnlyRoundsItemsExperienceAndTheCampaignMove()
    {
        var b = CityFx.B();
        var p = Busy(1);
        var l = CityFx.Lane(income: 500, kills: 80, xp: 130, "Громила");
        l.Drops.Add(new ItemInst("Цепь", 2));
        // The kills and the drunk serum are set so that booking them by mistake would show: Busy
        // already holds 5 «полз» and two «Ярость».
        l.KillsBy["полз"] = 80;
        l.SerumDrunk = true;
        l.SerumType = "Ярость";

        var want = Busy(1);
        want.Rounds++;
        want.Items.Add(new ItemInst("Цепь", 2));
        want.FirstItemGiven = true;
        want.PermLevel = 2;
        want.PermXp = 90;    // 60 + 130 - 100
        // Winning chapter 1 moves the campaign to 2 and applies the path step of the new chapter,
        // not of the one just played.
        want.Chapter = 2;
        want.ApplyPath(b, 2);

        p.AfterRound(b, l, true, 1, null, null);
        Assert.Equal(want.ToJson(), p.ToJson());
    }

    /// <summary>
    /// The round is lost and drops nothing, yet the flag is set. «Громила» stands second in the
    /// list, so looking at the first boss alone would not be enough.
    /// </summary>
    [Fact]
    public void BossKillOfGromilaCountsAsTheFirstItem()
    {
        var p = CityFx.P();
        p.AfterRound(CityFx.B(), CityFx.Lane(0, 0, 0, "Вожак", "Громила"), false, 1, null, null);
        Assert.True(p.FirstItemGiven);
        Assert.Empty(p.Items);
    }

    /// <summary>
    /// Scrap is income divided by the rate of 10, rounded down and capped at 5: 95 gives 9, cut to
    /// 5; 35 gives 3; 9.99 gives 0. The result then adds 20 or 5.
    /// </summary>
    [Theory]
    [InlineData(95, true, 25)]    // 5 scrap parts (capped) + 20 for a win
    [InlineData(35, true, 23)]
    [InlineData(35, false, 8)]    // 3 + 5 for a loss
    [InlineData(9.99, false, 5)]
    public void PartsAreScrapFromIncomeAndTheResult(double income, bool win, double parts)
    {
        var p = CityFx.P(9);
        p.Parts = 0;
        p.AfterRound(CityFx.B(), CityFx.Lane(income), win, 2, CityFx.M(), null);
        Assert.Equal(parts, p.Parts);
    }

    /// <summary>
    /// A zero rate must not divide, and a negative one must not take parts away: income 95 at rate
    /// -10 would otherwise count as negative scrap. What remains is the 5 for a loss.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-10)]
    public void NonPositiveScrapRatePaysOnlyTheResult(int rate)
    {
        var m = CityFx.M();
        m.ScrapRate = rate;
        var p = CityFx.P();
        p.AfterRound(CityFx.B(), CityFx.Lane(income: 95), false, 1, m, null);
        Assert.Equal(5, p.Parts);
    }

    /// <summary>
    /// Kinds killed in this round are added to the stored counts (10 + 22 for «полз»), a new kind
    /// gets its own entry, and «толст», absent from the round, keeps its 4. The whole cart is
    /// emptied, and one serum of the drunk type is used up.
    /// </summary>
    [Fact]
    public void WithTheEconomyKillsCartSerumAndCurrenciesAreBooked()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var p = CityFx.P(3);
        p.Kills["толст"] = 4;
        p.Kills["полз"] = 10;
        p.ShopCart.AddRange(["Касса", "Касса"]);
        p.Serums["Ясность"] = 2;
        p.Oo = 0.56;
        p.Samples = 1.12;
        var l = CityFx.Lane(kills: 25, bosses: "Громила");
        l.KillsBy["бег"] = 3;
        l.KillsBy["полз"] = 22;
        l.SerumDrunk = true;
        l.SerumType = "Ясность";
        p.AfterRound(b, l, false, 3, m, null);
        Assert.Equal(new OrderedDictionary<string, int> { ["толст"] = 4, ["полз"] = 32, ["бег"] = 3 }, p.Kills);
        Assert.Empty(p.ShopCart);
        Assert.Equal(1, p.SerumOf("Ясность"));
        // Rounded to six decimals: 4.56, not 4.5600000000000005.
        Assert.Equal(4.56, p.Oo);
        // The kill share is not rounded down here: 25 kills at 10 per sample give 2.5.
        Assert.Equal(8.62, p.Samples);     // 1.12 + 25 / 10 + 5 for «Громила»
    }

    /// <summary>
    /// The lane reports a serum that the progress does not hold, so the count has to stop at 0
    /// instead of becoming -1.
    /// </summary>
    [Fact]
    public void DrunkSerumNeverGoesBelowZero()
    {
        var p = CityFx.P();
        var l = CityFx.Lane();
        l.SerumDrunk = true;
        l.SerumType = "Стойкость";
        p.AfterRound(CityFx.B(), l, false, 1, CityFx.M(), null);
        Assert.Equal(0, p.SerumOf("Стойкость"));
    }

    /// <summary>
    /// The 200 kills give 20 and «Громила» 5; a win adds 20, or 50 in chapter 10. The section
    /// factor multiplies the whole sum, so «мост» turns 45 into 90. The campaign stands at 20,
    /// above the chapters played, so no win moves it.
    /// </summary>
    [Theory]
    [InlineData(5, true, null, 20 + 5 + 20)]        // win in a chapter: "Матка" final
    [InlineData(10, true, null, 20 + 5 + 50)]       // chapter 10: the hive
    [InlineData(0, true, "мост", (20 + 5 + 20) * 2.0)]
    [InlineData(0, false, "мост", (20 + 5) * 2.0)]
    [InlineData(0, false, "рынок", 20 + 5)]         // section without a factor
    public void SamplesFollowTheRoundAndTheSection(int chapter, bool win, string? section, double samples)
    {
        var p = CityFx.P(20);
        p.AfterRound(CityFx.B(), CityFx.Lane(kills: 200, bosses: "Громила"), win, chapter, CityFx.M(), section);
        Assert.Equal(samples, p.Samples);
    }

    /// <summary>
    /// Research counts down by one per round, won or lost. At zero its name is cleared and moved to
    /// LabDone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResearchWithOneRoundLeftFinishesInTheNextRound(bool win)
    {
        var p = CityFx.P(3);
        p.Research = "Ярость";
        p.ResearchLeft = 1;
        p.AfterRound(CityFx.B(), CityFx.Lane(), win, 3, CityFx.M(), null);
        Assert.Equal(("", 0), (p.Research, p.ResearchLeft));
        Assert.Equal(["Ярость"], p.LabDone);

        // The same research is started again although it is done, to reach the check against a
        // second listing.
        p.Research = "Ярость";
        p.ResearchLeft = 2;
        p.AfterRound(CityFx.B(), CityFx.Lane(), win, 3, CityFx.M(), null);
        Assert.Equal(("Ярость", 1), (p.Research, p.ResearchLeft));
        p.AfterRound(CityFx.B(), CityFx.Lane(), win, 3, CityFx.M(), null);
        Assert.Equal(["Ярость"], p.LabDone); // not listed twice
    }

    /// <summary>
    /// The new chapter is the played one plus one, not the old campaign chapter plus one: winning 7
    /// while at 5 gives 8.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true, 5)]      // a replayed lower chapter does not move the campaign
    [InlineData(5, 5, true, 6)]
    [InlineData(5, 7, true, 8)]
    [InlineData(5, 5, false, 5)]
    [InlineData(5, 0, true, 5)]      // free defence
    public void OnlyAWonCurrentOrLaterChapterMovesTheCampaign(int at, int played, bool win, int after)
    {
        var p = CityFx.P(at);
        // 7 is a marker that no path step in the fixture sets, so it survives only if no step has
        // written its own wave.
        p.SkillFromWave = 7;
        p.AfterRound(CityFx.B(), CityFx.Lane(), win, played, null, null);
        Assert.Equal(after, p.Chapter);
        // No path step is applied unless the chapter moves (the fixture has no steps 4, 6, 8).
        if (after == at) Assert.Equal(7, p.SkillFromWave);
    }

    /// <summary>
    /// The campaign goes to 11, for which the fixture has no step, and the step of 10 is applied:
    /// its skillWave 1 replaces the marker 7. It brings three skills while the balance gives two
    /// slots, so the third pick goes together with Unlocked3.
    /// </summary>
    [Fact]
    public void WinningChapterTenAppliesTheStepOfTen()
    {
        var b = CityFx.B();
        var p = CityFx.P(10);
        p.SkillFromWave = 7;
        p.AfterRound(b, CityFx.Lane(), true, 10, null, null);
        Assert.Equal(11, p.Chapter);
        Assert.Equal(1, p.SkillFromWave);
        Assert.Equal(["Залп", "Щит", "Холод"], p.Open);
        Assert.True(p.Unlocked3);
        Assert.Equal(["Залп", "Щит", "Холод"], p.Picked);
    }

    /// <summary>
    /// The record needs 100 «полз» in total: 60 + 39 = 99 misses it, and one more reaches it. The
    /// lane is reused, so the third call adds another kill, and the record must not be listed
    /// twice.
    /// </summary>
    [Fact]
    public void KillsRecordIsFoundInTheRoundThatReachesItInAnyChapter()
    {
        var (b, m) = (CityFx.B(), CityFx.M());
        var p = CityFx.P(2);
        p.Kills["полз"] = 60;
        var l = CityFx.Lane();
        l.KillsBy["полз"] = 39;
        p.AfterRound(b, l, false, 0, m, "рынок");
        Assert.Empty(p.Found);
        l.KillsBy["полз"] = 1;
        p.AfterRound(b, l, false, 0, m, "рынок");
        Assert.Equal([3], p.Found);
        p.AfterRound(b, l, false, 0, m, "рынок");
        Assert.Equal([3], p.Found);
    }

    /// <summary>
    /// With start 0 the campaign stands at the played chapter; otherwise it stands at start - 1 and
    /// «Ярость» is already researched. For start 5, winning chapter 3 leaves the campaign at 4,
    /// while winning chapter 4 brings it to the 5 that the record asks for.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, 0, new[] { 1 })]
    [InlineData(2, false, false, 0, new int[0])]
    [InlineData(3, false, true, 0, new[] { 2 })]         // boss record needs no win
    [InlineData(4, true, true, 0, new int[0])]           // boss in another chapter
    [InlineData(3, true, false, 5, new int[0])]          // lab record: campaign at 4 after the win
    [InlineData(4, true, false, 5, new[] { 4 })]         // the win moves the campaign to 5 first
    public void RecordsAreFoundByTheirKind(int chapter, bool win, bool boss, int start, int[] found)
    {
        var p = CityFx.P(start == 0 ? chapter : start - 1);
        if (start > 0) p.LabDone.Add("Ярость");
        var l = boss ? CityFx.Lane(bosses: "Громила") : CityFx.Lane();
        p.AfterRound(CityFx.B(), l, win, chapter, CityFx.M(), null);
        Assert.Equal(found, p.Found);
    }

    /// <summary>
    /// With a Meta this same win in chapter 2 would find record 1.
    /// </summary>
    [Fact]
    public void WithoutTheEconomyRecordsAreNotLookedAt()
    {
        var p = CityFx.P(2);
        p.AfterRound(CityFx.B(), CityFx.Lane(), true, 2, null, null);
        Assert.Empty(p.Found);
    }

    /// <summary>
    /// The step starts from the multiplier passed in, so the stored 2 has no effect: 1.2 - 0.3 =
    /// 0.9 after a loss and 1.2 + 0.05 = 1.25 after a win. The ladder limits are 0.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(1.2, false, 0.9)]
    [InlineData(1.2, true, 1.25)]
    [InlineData(0.6, false, 0.5)]   // clamped to the ladder
    [InlineData(2.48, true, 2.5)]
    public void AfterCoopMovesFromTheMultiplierUsed(double used, bool win, double after)
    {
        var p = CityFx.P();
        p.MCoop = 2;
        p.AfterCoop(CityFx.B(), used, win);
        Assert.Equal(after, p.MCoop, 9);
        Assert.Equal(1, p.CoopRounds);
    }

    [Fact]
    public void CoopMultiplierStartsFromTheSoloOneUntilTheFirstCoopRound()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.M = 1;
        p.MCoop = 1.7;
        // With no coop round played the stored 1.7 is ignored. The 0.8 agrees with the solo 1 less
        // coopStart 0.1 taken twice, for a second argument of 3.
        Assert.Equal(0.8, p.MCoopFor(b, 3), 9);
        p.CoopRounds = 1;
        Assert.Equal(1.7, p.MCoopFor(b, 3), 9);
    }

    // A progress with something in every booked field, for the change-only-these comparison.
    static Progress Busy(int chapter)
    {
        var p = CityFx.P(chapter);
        p.PermXp = 60;
        p.Parts = 12;
        p.Oo = 3;
        p.Samples = 4;
        // One round left, a filled cart and a stock of serums are values that booking with the
        // economy would change, so a leak shows in the comparison.
        p.Research = "Ярость";
        p.ResearchLeft = 1;
        p.ShopCart.Add("Касса");
        p.Serums["Ярость"] = 2;
        p.Kills["полз"] = 5;
        return p;
    }
}
