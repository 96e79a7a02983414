/*
 * Follows the -selftest switch from its arguments to the exit code. SelftestArgs.Read is checked
 * alone; the other tests pass the arguments to a ViewRig, advance it by frames of a chosen length
 * and read the view's state, the screenshots recorded in rig.Back and the loop's exit code. A run
 * takes one screenshot at its delay and quits about a second later. Loops that wait for the quit
 * have a limit, so a run that never quits fails its assertions instead of hanging.
 */
using System.Text.RegularExpressions;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

public class SelfTestTests
{
    [Fact]
    public void SelftestStartsABotRoundOnTheFixedProgressInMemory()
    {
        // Passed in as the player's store, though the view must replace it with a MemoryStore. Its
        // count of saves shows whether anything got through.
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
        // Two frames are needed, as the clock's first one has no length. The second brings 0.1 s
        // at speed 4, enough for the step in which a gate at 0 ends the round.
        rig.Frame(0.1);
        rig.Frame(0.1);
        Assert.True(v.S.Over);
        Assert.Equal(0, disk.Saves);
    }

    // The switch as typed: the screenshot path (null: no self-test), the seconds to the
    // screenshot and the one warning line it gives, if any.
    [Theory]
    [InlineData("", null, 0, null)]
    [InlineData("-selftest", null, 0, "-selftest без пути снимка: самопроверка не запущена, показан полигон")]
    [InlineData("-gear -selftest", null, 0, "-selftest без пути снимка: самопроверка не запущена, показан полигон")]
    [InlineData("-selftest st.png", "st.png", 8, null)]
    [InlineData("-selftest st.png 6", "st.png", 6, null)]
    [InlineData("-selftest st.png 2.5", "st.png", 2.5, null)]
    [InlineData("-selftest st.png 0", "st.png", 0, null)]
    [InlineData("-selftest st.png -gear", "st.png", 8, null)]
    [InlineData("-selftest st.png abc", "st.png", 8, "-selftest: задержка снимка «abc» не число, снимок через 8 с")]
    [InlineData("-selftest st.png 6,5", "st.png", 8, "-selftest: задержка снимка «6,5» не число, снимок через 8 с")]
    [InlineData("-selftest st.png NaN", "st.png", 8, "-selftest: задержка снимка «NaN» не число, снимок через 8 с")]
    [InlineData("-selftest st.png 1e999", "st.png", 8, "-selftest: задержка снимка «1e999» не число, снимок через 8 с")]
    [InlineData("-selftest st.png -5", "st.png", 0, "-selftest: задержка снимка -5 меньше нуля, снимок сразу")]
    public void SelftestSwitch(string args, string? path, double delay, string? warning)
    {
        // Removing empty entries turns the empty case into no arguments at all, not one empty
        // argument.
        var a = SelftestArgs.Read(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A decimal point is accepted and a comma is not: 2.5 is kept, while 6,5 falls back to 8
        // with a warning. Without a path the delay stays 0.
        Assert.Equal((path, delay, warning), (a.Path, a.Delay, a.Warning));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    public void ADelayOfZeroOrLessStillTakesTheScreenshot(string delay)
    {
        using var rig = new ViewRig(args: ["-selftest", "st.png", delay]);
        // At most 100 frames of 0.25 s, or 25 s of rig time.
        for (int i = 0; i < 100 && !rig.Loop.Quitting; i++) rig.Frame(0.25);
        Assert.Equal(["st.png"], rig.Back.Shots);
        Assert.True(rig.Loop.Quitting);
        Assert.Equal(0, rig.Loop.ExitCode);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheSelftest()
    {
        using var rig = new ViewRig(args: ["-selftest", "/no/such/folder/st.png", "1"]);
        // The failure is set up in the rig under the exact path, before the frame that takes the
        // screenshot, so the test doesn't depend on the real disk.
        rig.Back.ShotErrors["/no/such/folder/st.png"] = "Could not find a part of the path";
        while (!rig.Loop.Quitting && rig.Now < 10) rig.Frame(0.25);
        Assert.True(rig.Loop.Quitting);
        Assert.Equal(1, rig.Loop.ExitCode);
        // The failed attempt is recorded too, and it is made only once.
        Assert.Equal(["/no/such/folder/st.png"], rig.Back.Shots);
    }

    [Fact]
    public void GearSwitchOpensTheGearScreenOverTheRunningRound()
    {
        using var rig = new ViewRig(args: ["-selftest", "st.png", "-gear"]);
        Assert.True(rig.V.gearOpen);
        // -gear after the path is not taken for a delay, so the default of 8 s holds.
        Assert.Equal(8, rig.V.shotAt, 9);
        rig.Frame(0.2);
        rig.Frame(0.2);
        // The round goes on under the gear screen, unlike under the menu, which pauses it.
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
        // Without a path no round is made, and the view stays in the menu.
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
        // The loop above stops before a frame that would reach 3 s, so a screenshot here would be
        // too early.
        Assert.Empty(rig.Back.Shots);
        while (rig.Back.Shots.Count == 0) rig.Frame(0.25);
        Assert.Equal(["out/st.png"], rig.Back.Shots);
        // Time moves in frames of 0.25 s, so the screenshot may come up to one frame after its
        // moment. The quit below has the same slack.
        Assert.InRange(rig.Now, 3, 3.25);
        Assert.Equal(-1, rig.V.shotAt);
        Assert.False(rig.Loop.Quitting);
        double shotTime = rig.Now;
        while (!rig.Loop.Quitting && rig.Now < 10) rig.Frame(0.25);
        Assert.True(rig.Loop.Quitting);
        Assert.Equal(0, rig.Loop.ExitCode);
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
        // The fractions show rounding to the nearest whole number: 812.6 prints as 813, while
        // cutting it off would give 812. Likewise 33.4 gives 33 and 140.4 gives 140.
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

        // With no casts the skills part is empty and must leave a single space between its label
        // and the next.
        L.Casts.Clear();
        s.Over = true;
        var line = rig.V.SelftestLine();
        Assert.Contains(" конец True ", line, StringComparison.Ordinal);
        Assert.Contains(" навыки наёмник ", line, StringComparison.Ordinal);
        // Fixes the order and form of the fields: the gate may be negative, and skills are zero or
        // more pairs of a name without spaces and a number.
        Assert.Matches(new Regex(@"^TARNOKSELFTEST волна \d+ ворота -?\d+ убито \d+ конец (True|False) мана \d+ навыки (\S+ \d+ )*наёмник (None|Line|Retreat|Dead) \d+ предметов \d+ добыча \d+$"), line);
    }

    /// <summary>
    /// Hands out fresh progress and only counts the saves, so no file is touched.
    /// </summary>
    sealed class SpyStore : IProgressStore
    {
        public int Saves;
        public Progress Load(Balance b) => Progress.New();
        public void Save(Progress p) => Saves++;
    }
}
