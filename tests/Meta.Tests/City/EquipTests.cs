using Tarnok.Core;

namespace Tarnok.Tests;

public class EquipTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    [InlineData(3, 8)]
    [InlineData(9, 8)]
    public void SlotCountFollowsTheForgeAndStopsAtTheTableEnd(int forge, int slots)
    {
        var p = CityFx.P();
        p.Forge = forge;
        Assert.Equal(slots, p.SlotCount(CityFx.B()));
    }

    [Fact]
    public void TwoCopiesOfAnItemAreNeverWornButTwoShoulderRingsAreWithRing2()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.Forge = 2;
        p.Items.Add(new ItemInst("Цепь", 0));
        p.Items.Add(new ItemInst("Цепь", 2));
        p.Items.Add(new ItemInst(Progress.ShoulderRing, 0));
        p.Items.Add(new ItemInst(Progress.ShoulderRing, 1));
        Assert.True(p.Wear(b, 0, 0));
        Assert.False(p.CanEquip(b, 1, 4));
        // The same slot may take the other copy: the old one comes off.
        Assert.True(p.Wear(b, 1, 0));
        Assert.False(p.Worn(0));

        Assert.True(p.Wear(b, 2, 2));
        Assert.False(p.CanEquip(b, 3, 3));
        p.Tree = [0, 0, b.TreePerBranch]; // "инженер" ends in "ring2"
        Assert.True(p.Ring2(b));
        Assert.True(p.Wear(b, 3, 3));
        Assert.Equal([1, -1, 2, 3, -1, -1, -1, -1], p.Equip);

        // With ring2 a worn ring may move to the other ring slot; it is not worn twice.
        p.TakeOff(3);
        Assert.True(p.Wear(b, 2, 3));
        Assert.Equal([1, -1, -1, 2, -1, -1, -1, -1], p.Equip);
    }

    [Fact]
    public void AutoEquipTakesHighestRarityFirstAndEqualRaritiesByIndex()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.Forge = 2; // weapon slots 0 and 4, head slot 1
        p.Items.Add(new ItemInst("Гарпун", 2));
        p.Items.Add(new ItemInst("Каска", 0));
        p.Items.Add(new ItemInst("Цепь", 2));
        p.Items.Add(new ItemInst("Цепь", 1));
        p.Items.Add(new ItemInst("Каска", 1));
        p.Equip[7] = 1;
        p.AutoEquip(b);
        // 0 and 2 (rarity 2) take the weapon slots, 4 beats 1 to the head, 3 is a second «Цепь».
        Assert.Equal([0, 4, -1, -1, 2, -1, -1, -1], p.Equip);
    }

    [Fact]
    public void FullBranchWithoutAnEndFailsAsDataFault()
    {
        var b = CityFx.B();
        var p = CityFx.P();
        p.Tree = [b.TreePerBranch, 0, 0];
        Assert.False(p.EndOpen(b, "ring2"));
        b.TreeEnds.Remove("стрелок");
        Assert.Throws<KeyNotFoundException>(() => p.EndOpen(b, "ring2"));
    }
}
