/*
 * Checks Progress.ApplyPath, which applies the step of the chapter reached to the progress: the
 * skill wave, opened skills, automatic picks, the tree and the third skill slot. Steps build on
 * what earlier calls left, so the first test applies several to one progress in a row, while the
 * others apply a single step to a new one.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class PathTests
{
    [Fact]
    public void StepSetsTheWaveOpensTreeAndPicksWhileSlotsAreFree()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.Open.Add("Щит");
        // One of the two skill slots is taken beforehand, so the step has room for just one pick,
        // "Залп".
        p.Picked.Add("Авиаудар");
        p.ApplyPath(b, 2);
        Assert.Equal(3, p.SkillFromWave);
        Assert.Equal(["Щит", "Залп"], p.Open);
        Assert.Equal(["Авиаудар", "Залп"], p.Picked);

        p.TreeOpen = true;
        p.ApplyPath(b, 5);
        Assert.Equal(1, p.SkillFromWave);
        Assert.True(p.TreeOpen);
        Assert.False(p.Unlocked3);
        // "Щит" was open already: it is not picked by the path.
        Assert.Equal(["Авиаудар", "Залп"], p.Picked);

        p.ApplyPath(b, 2); // the step of chapter 2 does not open the tree, and never closes it
        Assert.True(p.TreeOpen);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(14)]
    public void ChaptersPastTenUseTheStepOfTen(int g)
    {
        var p = CityFx.P();
        p.ApplyPath(CityFx.B(), g);
        Assert.True(p.Unlocked3);
        Assert.Equal(["Залп", "Щит", "Холод"], p.Picked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(4)]
    public void ChapterWithoutAStepChangesNothing(int g)
    {
        var p = CityFx.P();
        // A wave other than 1 makes an unwanted reset visible in the JSON comparison.
        p.SkillFromWave = 4;
        string before = p.ToJson();
        p.ApplyPath(CityFx.B(), g);
        Assert.Equal(before, p.ToJson());
    }
}
