/*
 * Checks the plain state records of a round: zombie hit areas and state queries, the starting
 * values of lanes and configurations, copy semantics, and the log text of events. The geometry
 * tests share one body made by Body, which differs only in whether it is a brood mother. The
 * remaining tests pin defaults and formats, so changing an initial value in those types shows up
 * here.
 */
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Tests;

public class RoundRecordTests
{
    /// <summary>
    /// The body spans 90..110 across and 50..90 in height, with its centre at 70. The expected
    /// values of the geometry tests follow from these numbers.
    /// </summary>
    static Zombie Body(bool matka) => new() { X = 100, Depth = 50, R = 10, H = 40, IsMatka = matka, Def = new ZombieDef() };

    /// <summary>
    /// The sack reaches 0.71 * 10 = 7.1 to either side of X and from 60 to 80 in height, so 107 is
    /// inside and 108 is not.
    /// </summary>
    [Theory]
    [InlineData(100, 70, true)]      // centre
    [InlineData(107, 60, true)]      // within 0.71 R, at a quarter height
    [InlineData(108, 70, false)]     // beyond 0.71 R
    [InlineData(100, 59, false)]     // below a quarter height
    [InlineData(100, 81, false)]     // above three quarters
    [InlineData(110, 70, false)]     // one R away
    public void BroodMotherWeakZoneIsHerSack(double x, double y, bool weak) =>
        Assert.Equal(weak, Body(true).InWeak(x, y));

    /// <summary>
    /// The head starts at 50 + 0.75 * 40 = 80, that height included. InWeak alone does not tell
    /// whether a point touches such a zombie, since x is ignored; Contains answers that.
    /// </summary>
    [Theory]
    [InlineData(100, 80, true)]      // three quarters up
    [InlineData(500, 85, true)]      // the head test looks at height only
    [InlineData(100, 79, false)]
    public void OtherZombiesWeakZoneIsTheHead(double x, double y, bool weak) =>
        Assert.Equal(weak, Body(false).InWeak(x, y));

    /// <summary>
    /// The edges belong to the box: both opposite corners, (90, 50) and (110, 90), count as inside.
    /// </summary>
    [Theory]
    [InlineData(90, 50, true)]
    [InlineData(110, 90, true)]
    [InlineData(110.5, 70, false)]
    [InlineData(100, 49.9, false)]
    [InlineData(100, 90.1, false)]
    public void ContainsIsTheBodyBox(double x, double y, bool inside) => Assert.Equal(inside, Body(false).Contains(x, y));

    [Fact]
    public void ZombieStateQueries()
    {
        var z = Body(false);
        z.Hp = 10;
        Assert.True(z.Alive);
        Assert.Equal(70, z.CenterY);
        Assert.False(z.PredDead);
        // Pending damage equal to the remaining Hp already counts as predicted death, while Hp
        // itself is still 10.
        z.Pend = 10;
        Assert.True(z.PredDead);
        // The state alone ends Alive here, because Hp has not been lowered.
        z.State = ZState.Dead;
        Assert.False(z.Alive);
        Assert.Equal(-1, z.CallAt);
    }

    [Fact]
    public void NewLaneHoldsItsCreationValues()
    {
        var l = new Lane();
        Assert.Equal(["скор", "сила", "инт"], l.Pts.Keys);
        Assert.Equal(1, l.Lvl);
        Assert.Equal((-1.0, -9.0), (l.FireSince, l.LastFire));
        Assert.Equal("Ярость", l.SerumType);
        Assert.Equal(1, l.VolleyPw);
        Assert.Equal(1, l.SkillFromWave);
        Assert.Equal(MercState.None, l.Merc.State);
        Assert.False(l.Merc.Up);
        // Up answers 0 for a weapon with no entry in Ups, so callers need not add one first.
        Assert.Equal(0, l.Up("Лук"));
        l.Ups["Лук"] = 2;
        Assert.Equal(2, l.Up("Лук"));
        Assert.Null(l.Ammo);
        Assert.Null(l.Weak);
    }

    [Fact]
    public void ConfigurationDefaults()
    {
        var c = new RoundConfig();
        Assert.Equal((1UL, true, 0.05, 1.0, ""), (c.Seed, c.Form, c.Dt, c.FatMul, c.Section));
        Assert.Empty(c.Lanes);
        var s = new LaneSetup();
        Assert.Equal(("новичок", 0.7), (s.Profile, s.M));
        Assert.Null(s.Build);
        var k = new Kit();
        Assert.Equal(1, k.SkillFromWave);
        Assert.Null(k.Gear);
        Assert.Null(k.Tree);
        Assert.Empty(k.Items);
    }

    /// <summary>
    /// Cmd and ItemInst are value types. Reading a list element yields a copy, so an edit is lost
    /// unless it is written back to the list.
    /// </summary>
    [Fact]
    public void CommandsEventsAndItemsAreCopies()
    {
        var c = new Cmd { T = CmdType.Buy, S = "Арбалет", N = -1 };
        var d = c;
        d.N = 2;
        Assert.Equal(-1, c.N);
        var items = new List<ItemInst> { new("Цепь", 1) };
        var it = items[0];
        it.Rarity = 2;
        Assert.Equal(1, items[0].Rarity);
        Assert.Equal(new ItemInst("Цепь", 1), items[0]);
    }

    [Fact]
    public void EventLogTextIsInvariant()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Russian formatting uses a decimal comma, so a culture-dependent ToString would print
            // 12,5 here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
            var e = new Ev { T = EvType.Kill, Lane = 1, Id = 7, Wave = 2, S = "толст", A = 12.46 };
            Assert.Equal("Kill l1 #7 w2 толст 12.5", e.ToString());
            // The text field keeps its place when it is not set, which leaves two spaces before
            // the amount, and a whole amount prints without decimals.
            Assert.Equal("Gate l0 #0 w0  3", new Ev { T = EvType.Gate, A = 3 }.ToString());
        }
        finally
        {
            // The culture belongs to the thread and would otherwise leak into later tests.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
