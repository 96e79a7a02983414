using System.Text.RegularExpressions;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

public class SelfTestTests
{
    [Fact]
    public void SelftestStartsABotRoundOnTheFixedProgressInMemory()
    {
        var disk = new SpyStore();
        using var rig = new ViewRig(args: ["-selftest", "/tmp/x/st.png", "6"], store: disk);
        var v = rig.V;
        Assert.Equal("/tmp/x/st.png", v.shot);
        Assert.Equal(6, v.shotAt, 9);
        Assert.True(v.autoPlay);
        Assert.Equal(4, v.speed);
        Assert.Equal(1, v.chapter);
        Assert.False(v.menu);
        Assert.False(v.gearOpen);
        Assert.NotNull(v.S);
        Assert.IsType<MemoryStore>(v.store);
        Assert.Equal(["Цепь", "Каска сапёра", "Гарпун"], v.prog.Items.Select(i => i.Id));
        Assert.Equal([2, 1, 0], v.prog.Items.Select(i => i.Rarity));
        Assert.Equal(6, v.prog.PermLevel);
        Assert.True(v.S!.Lanes[0].AutoPoints);
        Assert.NotNull(v.S.Cfg.Lanes[0].Kit);
        // The round's end never reaches the player's own store.
        v.S.Gate = 0;
        rig.Frame(0.1);
        rig.Frame(0.1);
        Assert.True(v.S.Over);
        Assert.Equal(0, disk.Saves);
    }

    [Theory]
    [InlineData(null, 8)]
    [InlineData("abc", 8)]
    [InlineData("NaN", 8)]
    [InlineData("-gear", 8)]
    [InlineData("2.5", 2.5)]
    [InlineData("6", 6)]
    public void ScreenshotDelay(string? value, double seconds) => Assert.Equal(seconds, TarnokView.ShotDelay(value));

    [Fact]
    public void GearSwitchOpensTheGearScreenOverTheRunningRound()
    {
        using var rig = new ViewRig(args: ["-selftest", "st.png", "-gear"]);
        Assert.True(rig.V.gearOpen);
        Assert.Equal(8, rig.V.shotAt, 9);
        rig.Frame(0.2);
        rig.Frame(0.2);
        Assert.True(rig.S.T > 0);
        Assert.Contains(rig.Texts, o => o.Text.StartsWith("СНАРЯЖЕНИЕ · глава 9 ·", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("-selftest")]
    [InlineData("-gear -selftest")]
    public void SelftestWithoutAPathStartsNothing(string args)
    {
        using var rig = new ViewRig(args: args.Split(' '));
        Assert.Null(rig.V.shot);
        Assert.Null(rig.V.S);
        Assert.True(rig.V.menu);
        rig.Frame();
        Assert.True(rig.Drew("ТАРНОК · полигон"));
    }

    [Fact]
    public void ScreenshotAtTheGivenTimeThenQuitASecondLater()
    {
        using var rig = new ViewRig(args: ["-selftest", "out/st.png", "3"]);
        while (rig.Now + 0.25 < 3) rig.Frame(0.25);
        Assert.Empty(rig.Back.Shots);
        while (rig.Back.Shots.Count == 0) rig.Frame(0.25);
        Assert.Equal(["out/st.png"], rig.Back.Shots);
        Assert.InRange(rig.Now, 3, 3.25);
        Assert.Equal(-1, rig.V.shotAt);
        Assert.False(rig.Loop.Quitting);
        double shotTime = rig.Now;
        while (!rig.Loop.Quitting && rig.Now < 10) rig.Frame(0.25);
        Assert.True(rig.Loop.Quitting);
        Assert.InRange(rig.Now - shotTime, 1, 1.25);
        Assert.Null(rig.V.shot);
        Assert.Single(rig.Back.Shots);
    }

    [Fact]
    public void SummaryLineHasEveryField()
    {
        using var rig = new ViewRig(args: ["-selftest", "st.png"]);
        var s = rig.S;
        var L = rig.L;
        s.Step();
        s.Gate = 812.6;
        L.Kills = 17;
        L.Mana = 33.4;
        L.Casts["Залп"] = 2;
        L.Casts["Щит"] = 1;
        L.Merc.State = MercState.Retreat;
        L.Merc.Dealt = 140.4;
        L.Drops.Add(new ItemInst("Цепь", 0));
        Assert.Equal("TARNOKSELFTEST волна 1 ворота 813 убито 17 конец False мана 33 навыки Залп 2 Щит 1 наёмник Retreat 140 предметов "
            + L.Items.Count + " добыча 1", rig.V.SelftestLine());

        L.Casts.Clear();
        s.Over = true;
        var line = rig.V.SelftestLine();
        Assert.Contains(" конец True ", line, StringComparison.Ordinal);
        Assert.Contains(" навыки наёмник ", line, StringComparison.Ordinal);
        Assert.Matches(new Regex(@"^TARNOKSELFTEST волна \d+ ворота -?\d+ убито \d+ конец (True|False) мана \d+ навыки (\S+ \d+ )*наёмник (None|Line|Retreat|Dead) \d+ предметов \d+ добыча \d+$"), line);
    }

    sealed class SpyStore : IProgressStore
    {
        public int Saves;
        public Progress Load(Balance b) => Progress.New();
        public void Save(Progress p) => Saves++;
    }
}
