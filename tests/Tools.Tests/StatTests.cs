/*
 * Pins how round results are added up into series statistics and how both those and a single lane
 * are put into text. The tests feed hand-made results to Stat or Summary and compare exact
 * strings, so spacing, rounding and field order are part of the contract. The formatting tests
 * switch the thread to Russian culture and restore it in a finally block, to prove that the output
 * keeps decimal points.
 */
using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

public class StatTests
{
    /// <summary>
    /// With GateMax at 100, the gate value reads directly as its percentage in the expected lines.
    /// </summary>
    static RoundResult Won(double gate = 50, int level = 3) =>
        new() { Win = true, Gate = gate, GateMax = 100, Level = level, Time = 300 };

    /// <summary>
    /// Gate is left unset, so a lost round enters the gate median as 0.
    /// </summary>
    static RoundResult Lost(int wave, bool final = false) =>
        new() { LostWave = wave, LostFinal = final, GateMax = 100, Level = 2, Time = 100 };

    [Fact]
    public void RoundsOfEveryKindCountWhereTheyBelong()
    {
        var st = new BotRunner.Stat();
        st.Add(Won(80));
        st.Add(Lost(3));
        st.Add(Lost(3));
        st.Add(Lost(300));
        st.Add(Lost(9, final: true));
        // The time cap ended this one: neither won nor lost.
        st.Add(new RoundResult { Gate = 40, GateMax = 100, Level = 5, Time = 1200 });

        // All six rounds count as runs, the capped one included, which makes the win rate 1/6.
        Assert.Equal(6, st.Runs);
        Assert.Equal(1, st.Wins);
        Assert.Equal(1, st.FinalLost);
        Assert.Equal(9, st.FinalSum);
        Assert.Equal(2, st.Lost[3]);
        // Wave 300 is counted in slot 255, the highest one used here, and enters the mean as 255
        // too.
        Assert.Equal(1, st.Lost[255]);
        Assert.Equal(1, st.Lost[0]);
        Assert.Equal("в3:2 в255:1 финал:1", st.LostText);
        // Slot 0 stays out of both the text and the mean, while the final loss joins the mean with
        // its wave: 270 / 4 = 67.5.
        Assert.Equal((9 + 3 + 3 + 255) / 4.0, st.MeanLostWave);
        Assert.Equal(100.0 / 6, st.WinPct, 12);
    }

    [Fact]
    public void SeriesWithoutLosses()
    {
        var st = new BotRunner.Stat();
        Assert.Equal("—", st.LostText);
        Assert.Equal(0, st.MeanLostWave);
        // An empty series must print zeros, not NaN, although every mean and share would divide by
        // zero runs.
        Assert.Equal(
            "побед   0.0 %  (0/0)  проигрыш: ср. волна 0.0  [—]  ворота мед. 0 %  ранг мед. 0  раунд ≈ 0 с  навыки 0.0 %  наёмник 0.0 % (макс 0.0)",
            st.Line());
    }

    [Theory]
    [InlineData(new[] { 0.2, 0.9, 0.5, 0.7 }, 0.7)]
    [InlineData(new[] { 0.4 }, 0.4)]
    [InlineData(new[] { 3.0, 1, 2 }, 2)]
    [InlineData(new double[0], 0)]
    public void MedianIsTheUpperOne(double[] values, double want)
    {
        // Sorted, the first case is 0.2, 0.5, 0.7, 0.9 and the upper middle is 0.7. The second
        // assertion checks that the caller's list keeps its order.
        var list = values.ToList();
        Assert.Equal(want, BotRunner.Stat.Med(list));
        Assert.Equal(values, list);
    }

    [Fact]
    public void LineFormatsEveryFigureInvariantly()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            var st = new BotRunner.Stat();
            var a = Won(75, 4);
            a.MercShare = 0.25;
            a.SkillShare = 0.125;
            st.Add(a);
            st.Add(Lost(4));
            st.Add(Won(25, 6));
            // Gates 0, 25, 75 give median 25 and levels 2, 4, 6 give 4. Time is 700 / 3 ≈ 233,
            // skills 12.5 / 3 ≈ 4.2 and the mercenary 25 / 3 ≈ 8.3, so rounds without a share
            // still count in the divisor.
            Assert.Equal(
                "побед  66.7 %  (2/3)  проигрыш: ср. волна 4.0  [в4:1]  ворота мед. 25 %  ранг мед. 4  раунд ≈ 233 с  навыки 4.2 %  наёмник 8.3 % (макс 25.0)",
                st.Line());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

public class SummaryTests
{
    [Fact]
    public void SummaryTellsLaneZerosRoundInvariantly()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            // Fractions are chosen to show rounding to whole numbers: 1344.6 becomes 1345, 249.5
            // becomes 250, 0.4 becomes 0, and 2 hits of 3 shots become 67%.
            var L = new Lane { Lvl = 7, Income = 1344.6, Shots = 3, Hits = 2, Heads = 1, Repaired = 249.5,
                DmgMerc = 10.4, DmgHand = 1000.4, DmgDuty = 2.2, DmgSkill = 0.4 };
            L.Pts["скор"] = 2;
            L.Pts["сила"] = 1;
            L.Buys.AddRange(["в1:Лук+1", "в2:Арбалет"]);
            L.Merc.Deaths = 2;
            L.Drops.Add(new ItemInst("Цепь", 0));
            var r = new RoundResult { Casts = "Залп:3 " };
            Assert.Equal(
                "ур 7 С/С/И 2/1/0 лом 1345 выстр 3 попад 67% голов 1 рем 250 купил в1:Лук+1,в2:Арбалет навыки Залп:3 "
                + "наёмник 10 урона, погиб 2 руч 1000 деж 2 нав 0 предметы 1",
                BotRunner.Summary(L, r));

            // No shots must give 0% rather than a division by zero. Casts brings its own trailing
            // space, so an empty one leaves a single space before the next word.
            var idle = new Lane();
            Assert.Equal(
                "ур 1 С/С/И 0/0/0 лом 0 выстр 0 попад 0% голов 0 рем 0 купил  навыки наёмник 0 урона, погиб 0 руч 0 деж 0 нав 0 предметы 0",
                BotRunner.Summary(idle, new RoundResult()));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
