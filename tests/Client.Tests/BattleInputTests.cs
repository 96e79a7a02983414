/*
 * Checks how a battle turns pointer and key input into commands for the simulation. A test builds
 * a rig with a running round, sets up input, runs frames and then reads the queued commands or the
 * view's state. Many start from Paused, whose zero speed keeps the simulation from taking commands
 * off the queue; the tests that measure time set the speed to 1 and pass the frame length. Input
 * must be given before the frame that is to see it, and a pressed pointer stays down until it is
 * released, so one press can act over several frames.
 */
using System.Numerics;
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

public class BattleInputTests
{
    /// <summary>A round in its first wave that does not step on its own, so queued commands stay visible.</summary>
    static ViewRig Paused(int w = 1280, int h = 720)
    {
        // The step by hand brings the first wave, and the speed is zeroed before the first frame,
        // so that frame cannot advance the round.
        var rig = new ViewRig(w, h).Round();
        rig.S.Step();
        rig.V.speed = 0;
        rig.Frame(0);
        return rig;
    }

    /// <summary>
    /// ToList takes a snapshot, so a list counted before a frame does not grow with that frame's
    /// commands.
    /// </summary>
    static List<Cmd> Shots(ViewRig rig) => rig.Queued.Where(c => c.T == CmdType.Shoot).ToList();

    [Fact]
    public void HoldingThePointerInTheLaneShootsThereEveryFrame()
    {
        using var rig = Paused();
        // The point is in GUI pixels and off the lane's centre, so a mirrored or swapped axis
        // would show up in the comparison below.
        var g = new Vector2(rig.V.laneR.X + rig.V.laneR.W * 0.25f, rig.V.laneR.Y + 100);
        rig.At(g).In.Down();
        rig.Frame();
        rig.Frame();
        var shots = Shots(rig);
        // The pointer went down once and was not released, so the count of 2 comes from one shot
        // in each of the two frames.
        Assert.Equal(2, shots.Count);
        // Commands carry simulation coordinates, so the expected point goes through the same
        // conversion as the pointer.
        var p = rig.V.FromGui(g.X, g.Y);
        Assert.All(shots, c =>
        {
            Assert.Equal(0, c.Lane);
            Assert.Equal(0, c.Help);
            Assert.Equal(p.X, c.X, 3);
            Assert.Equal(p.Y, c.Y, 3);
        });
    }

    /// <summary>
    /// Names stand in for coordinates because the places depend on the layout, which is known only
    /// once the test has built its rig.
    /// </summary>
    public static TheoryData<string> NoShotPlaces => new()
    {
        "weapon button", "buy button", "repair button", "speed button", "mana bar", "panel corner", "panel top line",
        "top bar", "left of the lane", "right of the lane",
    };

    [Theory]
    [MemberData(nameof(NoShotPlaces))]
    public void PanelBarsAndButtonsNeverShoot(string where)
    {
        using var rig = Paused();
        var v = rig.V;
        // W and H must match the default size of Paused, or the points below would miss their
        // targets.
        float W = 1280, H = 720, py = v.panelR.Y;
        var grid = WeaponGrid.For(W, rig.L.Owned.Count, py);
        // A new name needs its own arm, since the last one catches whatever is left. The edges are
        // chosen on purpose: X - 1 is one pixel outside on the left, while XMax itself already
        // counts as outside. At height 720 the lane ends at 56 + 442 = 498, which is also the
        // panel's top line, and that shared line must belong to the panel.
        Vector2 g = where switch
        {
            "weapon button" => new(8 + grid.B / 2, py + 8 + grid.F / 2),
            "buy button" => new(8 + grid.B, grid.ActionY + grid.U / 2),
            "repair button" => new(2 * grid.B + 14 + 105, grid.ActionY + grid.U / 2),
            "speed button" => new(W - 80, grid.ActionY + 20),
            "mana bar" => new(60, grid.ActionY + grid.U + 20),
            "panel corner" => new(W - 1, H - 1),
            "panel top line" => new(W / 2, py),
            "top bar" => new(W / 2, 20),
            "left of the lane" => new(v.laneR.X - 1, v.laneR.Center.Y),
            _ => new(v.laneR.XMax, v.laneR.Center.Y),
        };
        // The second frame follows the release, so a shot fired on letting go would be caught as
        // well as one fired on the press.
        rig.At(g).In.Down();
        rig.Frame();
        rig.In.Up();
        rig.Frame();
        Assert.Empty(Shots(rig));
    }

    [Fact]
    public void ClickingAWeaponButtonEquipsAndDoesNotShoot()
    {
        using var rig = Paused();
        // The round starts with one weapon, so a second is added to get a second button; the count
        // of 2 given to the grid has to agree with it.
        rig.L.Owned.Add("Арбалет");
        var grid = WeaponGrid.For(1280, 2, rig.V.panelR.Y);
        // The x is the left margin of 8, one button width, a gap of 6 and then 20 pixels into the
        // second button.
        rig.At(8 + grid.B + 6 + 20, rig.V.panelR.Y + 20).Click();
        var q = rig.Queued;
        Assert.Contains(q, c => c.T == CmdType.Equip && c.S == "Арбалет");
        Assert.DoesNotContain(q, c => c.T == CmdType.Shoot);
    }

    [Fact]
    public void EscOpensTheMenuAndPausesFromTheNextFrame()
    {
        // Paused would not do here, because the test reads the simulation's clock and needs it to
        // run.
        using var rig = new ViewRig().Round();
        rig.V.speed = 1;
        rig.Frame(0);
        rig.In.Press(Key.Escape);
        rig.Frame(0.1);
        Assert.True(rig.V.menu);
        Assert.Equal(0.1, rig.S.T, 9);   // the frame went on and stepped
        Assert.True(rig.Drew("ТАРНОК · полигон"));
        // With the menu open another 0.1 passes on the screen only, so the simulation's time stays
        // where the first frame left it.
        rig.Frame(0.1);
        Assert.Equal(0.1, rig.S.T, 9);
        Assert.NotNull(rig.V.S);   // the round waits behind the menu
    }

    [Fact]
    public void UnderAutoplayThePointerDoesNothingButKeysStillAct()
    {
        using var rig = Paused();
        rig.V.autoPlay = true;
        // The same press in the lane would shoot without autoplay, so the missing shot below is
        // due to autoplay alone.
        rig.At(rig.V.laneR.Center).In.Down();
        rig.In.Press(Key.R);
        rig.In.Press(Key.D1);
        rig.Frame();
        var q = rig.Queued;
        Assert.DoesNotContain(q, c => c.T == CmdType.Shoot || c.T == CmdType.Skill);
        Assert.Contains(q, c => c.T == CmdType.Repair && c.Lane == 0);
        Assert.Contains(q, c => c.T == CmdType.Equip && c.S == rig.L.Owned[0]);
    }

    [Fact]
    public void ArmedAirStrikeWaitsForAPressThenShootingResumes()
    {
        using var rig = Paused();
        var L = rig.L;
        // Q takes the skill at index 0, so the strike has to go in front of the skills already
        // there. Mana is then filled, because a skill that cannot be cast does not arm.
        L.Skills.Insert(0, TarnokView.Strike);
        L.Mana = rig.S.ManaMaxOf(L);
        Assert.True(rig.S.CanSkill(L, TarnokView.Strike));
        rig.In.Press(Key.Q);
        rig.Frame();
        Assert.True(rig.V.armStrike);

        var g = rig.V.laneR.Center;
        rig.At(g).In.Down();
        rig.Frame();
        var q = rig.Queued;
        // The queue still holds what both frames added, so a single skill command also proves that
        // Q queued nothing by itself.
        var strike = Assert.Single(q, c => c.T == CmdType.Skill);
        Assert.Equal(TarnokView.Strike, strike.S);
        Assert.Equal(-1, strike.N);
        Assert.Equal(rig.V.FromGui(g.X, g.Y).X, strike.X, 3);
        // The press that places the strike is used up by it and does not shoot in the same frame.
        Assert.Empty(Shots(rig));
        Assert.False(rig.V.armStrike);

        rig.Frame();   // still held: shooting again
        Assert.Single(Shots(rig));
    }

    [Fact]
    public void ArmingNeedsTheSkillToBeCastableAndAPressDisarms()
    {
        using var rig = Paused();
        rig.L.Skills.Insert(0, TarnokView.Strike);
        rig.L.Mana = 0;
        // The same call has three outcomes: without mana it does nothing, with full mana it arms,
        // and a second time it disarms. None of them queues a command.
        rig.V.Press(TarnokView.Strike);
        Assert.False(rig.V.armStrike);
        rig.L.Mana = rig.S.ManaMaxOf(rig.L);
        rig.V.Press(TarnokView.Strike);
        Assert.True(rig.V.armStrike);
        rig.V.Press(TarnokView.Strike);
        Assert.False(rig.V.armStrike);
        Assert.Empty(rig.Queued);
    }

    /// <summary>
    /// With four weapons index 3 is the last, so it equips "w3", and index 4 is one past the end.
    /// With twelve, index 8 is the 9 key and equips "w8".
    /// </summary>
    [Theory]
    [InlineData(4, 3, true)]
    [InlineData(4, 4, false)]
    [InlineData(4, 8, false)]
    [InlineData(12, 8, true)]
    [InlineData(12, 9, false)]   // there is no key for a tenth weapon
    public void DigitKeysPickOwnedWeaponsByPosition(int owned, int keyIndex, bool acts)
    {
        using var rig = Paused();
        rig.L.Owned.Clear();
        for (int i = 0; i < owned; i++) rig.L.Owned.Add("w" + i);
        // Adding 9 to Key.D1 would run past the digit 9 to an unrelated key, so that row presses
        // nothing and expects no equip.
        if (keyIndex < 9) rig.In.Press(Key.D1 + keyIndex);
        rig.Frame();
        var eq = rig.Queued.Where(c => c.T == CmdType.Equip).ToList();
        if (acts) Assert.Equal("w" + keyIndex, Assert.Single(eq).S);
        else Assert.Empty(eq);
    }

    [Fact]
    public void KeysQueueTheirCommands()
    {
        using var rig = Paused();
        var L = rig.L;
        L.Skills.Clear();
        // The list's order decides the keys: Q casts the first skill and E the second.
        L.Skills.AddRange(["Залп", "Щит"]);
        foreach (var k in new[] { Key.B, Key.Q, Key.E, Key.F, Key.G, Key.H }) rig.In.Press(k);
        rig.In.Down(MouseButton.Right);
        rig.Frame();
        var q = rig.Queued;
        Assert.Contains(q, c => c.T == CmdType.Buy);
        Assert.Contains(q, c => c.T == CmdType.Skill && c.S == "Залп");
        Assert.Contains(q, c => c.T == CmdType.Skill && c.S == "Щит");
        Assert.Equal(2, q.Count(c => c.T == CmdType.Skill && c.S == TarnokView.Focus));   // G and the right button
        Assert.Contains(q, c => c.T == CmdType.MercHire);
        // The H key depends on the mercenary's state: it hired above, and for a dead one it
        // revives.
        L.Merc.State = MercState.Dead;
        rig.In.Press(Key.H);
        rig.Frame();
        Assert.Contains(rig.Queued, c => c.T == CmdType.MercRevive);
    }

    [Fact]
    public void BuyNextTakesTheFirstUnmetEntryOfTheOrder()
    {
        using var rig = Paused();
        rig.V.B.Order.Clear();
        // An entry with -1 is met by owning the weapon, one with 1 by an upgrade level of 1. The
        // bow is owned from the start, so the first entry is skipped, the second is bought, and
        // the crossbow has to wait.
        rig.V.B.Order.AddRange([new Purchase("Лук", -1), new Purchase("Лук", 1), new Purchase("Арбалет", -1)]);
        Assert.Equal(["Лук"], rig.L.Owned);
        rig.V.BuyNext();
        var buy = Assert.Single(rig.Queued);
        Assert.Equal((CmdType.Buy, "Лук", 1, 0), (buy.T, buy.S, buy.N, buy.Lane));

        // These two lines meet the remaining entries by hand, after which there is no next
        // purchase and the text says so.
        rig.L.Ups["Лук"] = 1;
        rig.L.Owned.Add("Арбалет");
        Assert.Null(rig.V.NextBuy(rig.L));
        Assert.Equal(TarnokView.AllBought, rig.V.NextBuyText());
    }

    [Fact]
    public void GearScreenOverARunningRoundKeepsItsInputToItself()
    {
        using var rig = new ViewRig().Round();
        rig.V.speed = 1;
        rig.Frame(0);
        rig.V.gearOpen = true;
        rig.At(rig.V.laneR.Center).In.Down();
        // These keys and the right button act in a battle, so an empty queue shows that the gear
        // screen holds them back.
        foreach (var k in new[] { Key.Escape, Key.R, Key.B, Key.D1, Key.G, Key.H, Key.Q }) rig.In.Press(k);
        rig.In.Down(MouseButton.Right);
        rig.Frame(0.1);
        Assert.Empty(rig.Queued);
        Assert.False(rig.V.menu);
        Assert.Equal(0.1, rig.S.T, 9);   // the round runs behind it
        Assert.Contains(rig.Texts, o => o.Text.StartsWith("СНАРЯЖЕНИЕ", StringComparison.Ordinal));
        Assert.False(rig.Drew("скорость ×1"));   // no HUD under it
        // "Назад" returns to the battle, whose input works again.
        rig.In.Up();
        // The release gets a frame of its own, so the click on the button starts as a new press;
        // zero length keeps the round's time still.
        rig.Frame(0);
        rig.At(1280 - 60, 20).Click();
        Assert.False(rig.V.gearOpen);
        rig.At(rig.V.laneR.Center).In.Down();
        // The speed drops to zero before the last frame, so that its shot stays in the queue to be
        // counted.
        rig.V.speed = 0;
        rig.Frame();
        Assert.Single(Shots(rig));
    }

    [Fact]
    public void NoShotOnceTheRoundIsOver()
    {
        using var rig = Paused();
        // The end is set by hand, and the press that would otherwise shoot is given after it.
        rig.S.Over = true;
        rig.At(rig.V.laneR.Center).In.Down();
        rig.Frame();
        Assert.Empty(Shots(rig));
    }
}
