/*
 * Checks the permanent level, the talent tree and the skill picks of Progress. Experience raises
 * the level, levels earn tree points, and a full tree branch can open a third skill slot, so the
 * tests follow that chain from AddXp through TreeFree and TreeAdd to SkillSlots and TogglePick.
 * Limits come from the balance passed to each call, and the progress holds only what was earned,
 * spent and chosen.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class TreeSkillTests
{
    [Theory]
    [InlineData(1, 0, 0)]   // level 1 earns nothing
    [InlineData(5, 0, 4)]
    [InlineData(5, 3, 1)]
    [InlineData(20, 0, 7)]  // capped by the rules' tree points
    [InlineData(20, 9, 0)]  // more spent than earned is still 0
    public void TreeFreeIsLevelPointsLessSpent(int level, int used, int free)
    {
        var p = CityFx.P();
        p.PermLevel = level;
        // Splits the points over two branches so that TreeUsed has to add them up: 9 becomes 4 and
        // 5. The array is written directly, which allows more points than TreeAdd would let a
        // player spend.
        p.Tree = [used / 2, used - used / 2, 0];
        Assert.Equal(used, p.TreeUsed);
        Assert.Equal(free, p.TreeFree(CityFx.B()));
    }

    [Fact]
    public void TreeAddSpendsFreePointsAndResetReturnsThem()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.TreeOpen = true;
        // Level 5 earns 4 points; three are spent below, which leaves 1 until the reset gives all
        // 4 back.
        p.PermLevel = 5;
        Assert.True(p.TreeAdd(b, 1));
        Assert.True(p.TreeAdd(b, 1));
        Assert.True(p.TreeAdd(b, 2));
        Assert.Equal([0, 2, 1], p.Tree);
        Assert.Equal(1, p.TreeFree(b));
        p.TreeReset();
        Assert.Equal([0, 0, 0], p.Tree);
        Assert.Equal(4, p.TreeFree(b));
    }

    [Theory]
    [InlineData(1, 0, 250, 2, 150)]     // the step to level 3 costs 200
    [InlineData(1, 0, 99.5, 1, 99.5)]
    [InlineData(2, 150, 250, 3, 200)]
    [InlineData(1, 0, 600, 4, 0)]       // 100 + 200 + 300: a whole step raises the level
    public void AddXpRaisesLevelsByTheLevelBeforeEachRaise(int level, double had, double x, int toLevel, double left)
    {
        // A step costs 100 times the current level. From level 2 with 150 held, 250 more makes
        // 400; the step takes 200, and the 200 left is short of the 300 needed at level 3.
        var p = CityFx.P();
        p.PermLevel = level;
        p.PermXp = had;
        p.AddXp(CityFx.B(), x);
        Assert.Equal(toLevel, p.PermLevel);
        Assert.Equal(left, p.PermXp, 9);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void AddXpWithoutAPositiveStepKeepsTheExperienceAndEnds(double levelXp)
    {
        var b = CityFx.B();
        // A step of zero or less could be paid for again and again, so AddXp must stop without
        // raising the level and still keep the 40 points.
        b.LevelXp = levelXp;
        var p = CityFx.P();
        p.AddXp(b, 40);
        Assert.Equal(1, p.PermLevel);
        Assert.Equal(40, p.PermXp);
    }

    [Fact]
    public void ThirdSkillSlotOpensByTreeEndOrPath()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        Assert.Equal(2, p.SkillSlots(b));
        p.Tree = [0, b.TreePerBranch, 0]; // "подрывник" ends in "slot3"
        Assert.Equal(3, p.SkillSlots(b));
        // Emptying the tree closes the first way to the slot, so the last assertion rests on
        // Unlocked3 alone.
        p.Tree = [0, 0, 0];
        p.Unlocked3 = true;
        Assert.Equal(3, p.SkillSlots(b));
    }

    [Fact]
    public void TogglePickAddsOpenSkillsAndRemovesPickedOnes()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.Open.AddRange(["Залп", "Щит", "Холод"]);
        Assert.True(p.TogglePick(b, "Щит"));
        Assert.True(p.TogglePick(b, "Залп"));
        // Both slots are taken, so "Холод" is refused; it succeeds two lines down because removing
        // "Щит" frees a slot.
        Assert.False(p.TogglePick(b, "Холод"));
        Assert.True(p.TogglePick(b, "Щит"));
        Assert.True(p.TogglePick(b, "Холод"));
        Assert.Equal(["Залп", "Холод"], p.Picked);
        // A picked skill comes off even when it is no longer open.
        p.Open.Remove("Залп");
        Assert.True(p.TogglePick(b, "Залп"));
        Assert.Equal(["Холод"], p.Picked);
    }
}
