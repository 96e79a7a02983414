using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// The simulated campaign on the tiny rules made unwinnable (a rating held at 2, bots that never
/// hit), so every player loses chapter 1 until the round limit.
/// </summary>
public class CampaignTests
{
    internal static readonly (string, string)[] Hopeless = [("ladder.start", "2"), ("ladder.min", "2")];
    internal static readonly Balance B = Balance.FromJson(File.ReadAllText(Repo.Tiny), Hopeless);
    static readonly Meta M = Meta.FromJson(File.ReadAllText(Repo.Resource("meta.json")));

    internal static OrderedDictionary<string, string> Blind() =>
        new(StringComparer.Ordinal) { ["acc"] = "0", ["hsr"] = "0" };

    [Fact]
    public void APlayerWhoAlwaysLosesStopsAfterSixtyRoundsWithOneSnapshot()
    {
        var snaps = new OrderedDictionary<int, List<BotRunner.Snap>>();
        var st = BotRunner.Campaign(B, "новичок", 2, 1, Blind(), true, M, snaps);

        Assert.Equal(2, st.Players);
        Assert.Equal(0, st.Done);
        Assert.Equal(120, st.RoundsSum);
        Assert.Equal(120, st.Tries[1]);
        Assert.Equal(0, st.Wins[1]);
        // A retried chapter counts once in Reached and MSum and takes no second snapshot.
        Assert.Equal(2, st.Reached[1]);
        Assert.Equal(2 * B.MStart, st.MSum[1]);
        Assert.Equal(0, st.Reached[2]);
        Assert.Equal(2 * B.MMin, st.MEndSum);
        Assert.True(st.SamplesSum > 0, "rounds booked into the progress earn samples");

        Assert.Equal([1], snaps.Keys);
        Assert.Equal(2, snaps[1].Count);
        Assert.All(snaps[1], s => Assert.Equal("новичок", s.Prof));
        Assert.All(snaps[1], s => Assert.Equal(B.MStart, s.M));
        // The kit is the one the progress builds: chapter 1's path step gives its skill.
        Assert.Equal(["Залп"], snaps[1][0].Kit.Skills!);
    }

    [Fact]
    public void WithoutProgressNothingIsEarnedAndNoSnapshotIsTaken()
    {
        var snaps = new OrderedDictionary<int, List<BotRunner.Snap>>();
        var st = BotRunner.Campaign(B, "новичок", 1, 1, Blind(), false, M, snaps);
        Assert.Equal(60, st.RoundsSum);
        Assert.Equal(0, st.SamplesSum);
        Assert.Empty(snaps);
    }

    [Fact]
    public void EachPlayerPlaysSeedsOfHisOwn()
    {
        // Player 1 of a campaign from seed 1 plays seeds 1001, 1002, ...: a one-player campaign
        // from 1001 plays his rounds exactly.
        var both = BotRunner.Campaign(B, "новичок", 2, 1, Blind(), true, M, null);
        var first = BotRunner.Campaign(B, "новичок", 1, 1, Blind(), true, M, null);
        var second = BotRunner.Campaign(B, "новичок", 1, 1001, Blind(), true, M, null);
        // Sums of the same rounds in another order: equal up to rounding.
        Assert.Equal(first.TimeSum + second.TimeSum, both.TimeSum, 1e-6);
        Assert.Equal(first.SamplesSum + second.SamplesSum, both.SamplesSum, 1e-6);
        Assert.Equal(first.ItemsSum + second.ItemsSum, both.ItemsSum);
        Assert.NotEqual(first.TimeSum, second.TimeSum);
    }

    [Theory]
    [InlineData("растёт", 3, "новичок")]
    [InlineData("растёт", 4, "средний голый")]
    [InlineData("растёт", 7, "средний ранний")]
    [InlineData("средний", 2, "средний голый")]
    [InlineData("средний", 3, "средний ранний")]
    [InlineData("средний", 6, "средний")]
    [InlineData("не растёт", 10, "новичок")]
    [InlineData("средний ранний", 1, "средний ранний")]
    [InlineData("средний ранний", 10, "средний ранний")]
    public void LaddersNameTheProfileOfEachChapter(string ladder, int chapter, string profile) =>
        Assert.Equal(profile, BotRunner.PathOf(ladder)(chapter));

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 100, new[] { 5, 5, 5 })]
    [InlineData(new[] { 8, 0, 0 }, 100, new[] { 8, 4, 3 })]
    [InlineData(new[] { 8, 8, 0 }, 100, new[] { 8, 8, 0 })]
    [InlineData(new[] { 1, 0, 0 }, 4, new[] { 2, 1, 0 })]
    public void FreeTreePointsGoRoundTheBranchesPastAFullOne(int[] tree, int level, int[] after)
    {
        // Tiny rules: 8 points per branch, 15 in all, one per level above 1.
        var p = Progress.New();
        p.TreeOpen = true;
        p.PermLevel = level;
        p.Tree = (int[])tree.Clone();
        BotRunner.SpreadTree(B, p);
        Assert.Equal(after, p.Tree);
    }

    [Fact]
    public void AClosedTreeTakesNothing()
    {
        var p = Progress.New();
        p.PermLevel = 10;
        BotRunner.SpreadTree(B, p);
        Assert.Equal([0, 0, 0], p.Tree);
    }
}
