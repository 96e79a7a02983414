/*
 * Checks the combat formulas against figures worked out by hand from the fixture's rules. The
 * helpers DamageMul, Eff and PowI come first, then BodyDps, then KillTime for each weapon kind. M
 * builds the modifiers for a case, so a test names only the bonuses it is about. Expected values
 * depend on the fixture's weapon and zombie numbers, so a change there means working them out
 * again. Results that pick up binary rounding are compared to 12 or 15 decimals, the others
 * exactly.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

// Fixture figures: up 1.25, overhead 0.3, minigunAcc 0.7, areaAccBase 0.5, spitStand 250.
public class FormulaTests
{
    static readonly Balance B = Fixture.Rules();

    static Mods M(params (string k, double v)[] e)
    {
        var m = new Mods();
        foreach (var (k, v) in e) m.Add(k, v);
        return m;
    }

    [Fact]
    public void DamageMulPicksThePointOrTheOtherBonus()
    {
        // The bonuses add up before they multiply: 1 + 0.5 + 0.25 = 1.75 for precise weapons and
        // miniguns, 1 + 0.5 + 1 = 2.5 for area and flame.
        var m = M(("dm", 0.5), ("dmp", 0.25), ("dma", 1));
        Assert.Equal(1.75, Formula.DamageMul(WeaponKind.Precise, m));
        Assert.Equal(1.75, Formula.DamageMul(WeaponKind.Minigun, m));
        Assert.Equal(2.5, Formula.DamageMul(WeaponKind.Area, m));
        Assert.Equal(2.5, Formula.DamageMul(WeaponKind.Flame, m));
        Assert.Equal(1, Formula.DamageMul(WeaponKind.Precise, new Mods()));
    }

    /// <summary>
    /// An accuracy of 0.6 counts in full for a precise weapon, but an area weapon starts from its
    /// base: 0.5 + 0.5 * 0.6 = 0.8. Flame ignores accuracy, so even 0.1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(WeaponKind.Precise, 0.6, 0.6)]
    [InlineData(WeaponKind.Minigun, 1.0, 0.7)]
    [InlineData(WeaponKind.Area, 0.6, 0.8)]
    [InlineData(WeaponKind.Flame, 0.1, 1.0)]
    public void EffByKind(WeaponKind k, double acc, double want) => Assert.Equal(want, Formula.Eff(B, k, acc), 12);

    [Fact]
    public void PowIIsRepeatedMultiplication()
    {
        Assert.Equal(1, Formula.PowI(1.25, 0));
        Assert.Equal(1.953125, Formula.PowI(1.25, 3));
        // A negative power divides: 1 / 1.25 / 1.25 = 0.64, which a double cannot hold exactly,
        // hence the tolerance.
        Assert.Equal(0.64, Formula.PowI(1.25, -2), 15);
    }

    [Fact]
    public void BodyDpsLeavesTheRateBonusOffFlameWeapons()
    {
        // A rate bonus of 1 doubles the rate: the bow goes from 10 to 20, while the flame weapon
        // below gives 60 with the bonus and doubles only through "crit".
        var rm = M(("rm", 1));
        Assert.Equal(10, Formula.BodyDps(B, B.W["Лук"], 0, 0.5, new Mods()));
        Assert.Equal(20, Formula.BodyDps(B, B.W["Лук"], 0, 0.5, rm));
        Assert.Equal(12.5, Formula.BodyDps(B, B.W["Лук"], 1, 0.5, new Mods()));
        Assert.Equal(33.6, Formula.BodyDps(B, B.W["Миниган"], 0, 1, new Mods()), 12);
        Assert.Equal(16, Formula.BodyDps(B, B.W["Дробовик"], 0, 0.6, new Mods()), 12);
        Assert.Equal(60, Formula.BodyDps(B, B.W["Огнемёт"], 0, 0.1, rm));
        Assert.Equal(120, Formula.BodyDps(B, B.W["Огнемёт"], 0, 0.1, M(("crit", 1))));
    }

    [Fact]
    public void KillTimeOfAPreciseWeapon()
    {
        // nb = 3, nh = 2: (0.3 + (0.5 * 3 + 2 * 0.5) / 0.5 / 1 / 2) / 1
        Assert.Equal(2.8, Formula.KillTime(B, B.W["Лук"], B.Z["полз"], 30, false, 0, 0.5, 0.5, new Mods())!.Value, 12);
        // a = 10 * 1.25 * 2 = 25, rate 4, crit 2, targets 1 + 2 * 0.5; nb = 4, nh = 2.
        var m = M(("dm", 0.5), ("dmp", 0.5), ("crit", 1), ("rm", 1), ("tg", 2), ("ovh", 1));
        // The 3.5 is the average number of hits needed: a quarter of the shots go to the head, so
        // 0.75 * 4 + 0.25 * 2. With "ovh" the overhead doubles to 0.6, and the whole time, 1.475,
        // is split over 2 targets to give 0.7375.
        Assert.Equal((0.6 + 3.5 / 0.5 / 2 / 4) / 2,
            Formula.KillTime(B, B.W["Лук"], B.Z["полз"], 100, false, 1, 0.5, 0.25, m)!.Value, 12);
    }

    [Fact]
    public void KillTimeOfAMinigunUsesItsAccuracy()
    {
        // nb = 8 at 0.7 of the accuracy, 12 shots a second.
        Assert.Equal(0.3 + 8 / 0.7 / 12, Formula.KillTime(B, B.W["Миниган"], B.Z["полз"], 30, false, 0, 1, 0, new Mods())!.Value, 12);
    }

    [Fact]
    public void KillTimeOfAnAreaWeaponDependsOnTheCrowdExceptForHeavies()
    {
        // толст: ceil(120 / 7.2) = 17, / 0.8 / 1.25 = 17 seconds over 4 or 2 targets.
        Assert.Equal(4.25, Formula.KillTime(B, B.W["Дробовик"], B.Z["толст"], 120, true, 0, 0.6, 0, new Mods())!.Value, 12);
        // No overhead is added for this weapon: 17 seconds over 2 targets is exactly 8.5, and over
        // 4 targets 4.25.
        Assert.Equal(8.5, Formula.KillTime(B, B.W["Дробовик"], B.Z["толст"], 120, false, 0, 0.6, 0, new Mods())!.Value, 12);
        // A heavy zombie is always one target, and takes the boss bonus.
        var boss = M(("boss", 1));
        // Accuracy and rate cancel out, 0.8 * 1.25 = 1, so the 50 seconds are 50 shots. The crowd
        // flag differs between the two calls and must change nothing.
        Assert.Equal(50, Formula.KillTime(B, B.W["Дробовик"], B.Z["Громила"], 800, true, 0, 0.6, 0, boss)!.Value, 12);
        Assert.Equal(50, Formula.KillTime(B, B.W["Дробовик"], B.Z["Громила"], 800, false, 0, 0.6, 0, boss)!.Value, 12);
        // The extra targets of "tg" count for point weapons only.
        Assert.Equal(8.5, Formula.KillTime(B, B.W["Дробовик"], B.Z["толст"], 120, false, 0, 0.6, 0, M(("tg", 2)))!.Value, 12);
    }

    [Fact]
    public void KillTimeOfAFlameWeaponIgnoresRateAndRounding()
    {
        // A rate bonus of 3 and an accuracy of 0.1 both leave the time at 30 / 60 = 0.5, with no
        // overhead added; "crit" halves it.
        Assert.Equal(0.5, Formula.KillTime(B, B.W["Огнемёт"], B.Z["полз"], 30, false, 0, 0.1, 0, M(("rm", 3)))!.Value, 12);
        Assert.Equal(0.25, Formula.KillTime(B, B.W["Огнемёт"], B.Z["полз"], 30, false, 0, 0.1, 0, M(("crit", 1)))!.Value, 12);
        // Armour: 60 / (20 * 0.7) over 1 target (heavy).
        Assert.Equal(60 / 14.0, Formula.KillTime(B, B.W["Огнемёт"], B.Z["Броненосец"], 60, true, 0, 0.1, 0, new Mods())!.Value, 12);
    }

    [Fact]
    public void KillTimeHasNoValueForASpitterOutOfRange()
    {
        // Null means that the weapon cannot do the job at all, so callers have to skip it and not
        // rank it as a time. The bow's result shows that the answer depends on the weapon, not on
        // the zombie alone.
        Assert.Null(Formula.KillTime(B, B.W["Огнемёт"], B.Z["плев"], 40, false, 0, 1, 0, new Mods()));
        Assert.NotNull(Formula.KillTime(B, B.W["Лук"], B.Z["плев"], 40, false, 0, 1, 0, new Mods()));
    }

    [Fact]
    public void DotCountsAgainstWalkersOnly()
    {
        // A "dot" of 1 doubles the damage that counts, so the walker's 0.5 seconds become 0.25.
        // The flyer with the same 30 health stays at 0.5.
        var dot = M(("dot", 1));
        Assert.Equal(0.25, Formula.KillTime(B, B.W["Огнемёт"], B.Z["полз"], 30, false, 0, 1, 0, dot)!.Value, 12);
        var flyer = new ZombieDef { Id = "ворона", Hp = 30, Flyer = true };
        Assert.Equal(0.5, Formula.KillTime(B, B.W["Огнемёт"], flyer, 30, false, 0, 1, 0, dot)!.Value, 12);
    }
}
