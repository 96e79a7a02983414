/*
 * Checks the battle screen by drawing it into a recording backend and reading the operations back:
 * where buttons stand, what they say, how their faces are tinted and what a click causes. Rig
 * gives a round just inside wave 1 with no cash; a test then changes the lane, the simulation or
 * the view, calls Pass to draw, and finds buttons by their text through Button or Must. Most
 * positions are taken from the panel's top edge, panelR.Y, which is known only after a pass.
 * WeaponGrid is also tested alone, with plain numbers and no rig.
 */
using Tarnok.Core;
using Tarnok.View;
using Op = Tarnok.View.RecordingBackend.Op;

namespace Tarnok.Tests;

public class HudTests
{
    static ViewRig Rig(int w = 1280, int h = 720)
    {
        var rig = new ViewRig(w, h).Round();
        rig.S.Step();   // into wave 1
        rig.S.Events.Clear();
        rig.V.speed = 1;
        rig.L.Cash = 0;
        return rig;
    }

    /// <summary>Draws one GUI pass and returns the frame of the button with that text (its outer box) and its face.</summary>
    static (Rect R, Op Face)? Button(ViewRig rig, string text)
    {
        // Nothing is drawn here: the operations are those of the last pass, so call Pass after
        // changing state. The text must match whole, and a button is three operations in a row:
        // box, face, text. An index below 2 means no such text (-1) or a text with no room for a
        // box before it.
        var ops = rig.Back.Ops;
        int i = ops.FindIndex(o => o.Kind == RecordingBackend.OpKind.Text && o.Text == text);
        if (i < 2) return null;
        return (ops[i - 2].R, ops[i - 1]);
    }

    static Rect Must(ViewRig rig, string text) =>
        Button(rig, text)?.R ?? throw new Xunit.Sdk.XunitException("no button \"" + text + "\" among " + string.Join(" | ", rig.Texts.Select(t => t.Text)));

    [Theory]
    [InlineData(720, 3, 704f / 3 - 6, 3, 1, 72, 52)]
    [InlineData(720, 5, 150, 4, 2, 38, 46)]
    [InlineData(1280, 1, 230, 5, 1, 72, 52)]
    [InlineData(1280, 0, 230, 5, 0, 72, 52)]
    [InlineData(400, 9, 150, 2, 5, 38, 46)]
    public void WeaponGridSizes(int w, int n, float b, int perRow, int rows, float f, float u)
    {
        // The expected widths fit (w - 16) / n - 6 held between 150 and 230. For 720 and 5 that is
        // 704 / 5 - 6 = 134.8, raised to 150; 704 / 156 then lets 4 stand in a row, so 5 need two
        // rows, and the buttons are the lower ones of 38.
        var g = WeaponGrid.For(w, n, 500);
        Assert.Equal(b, g.B, 3);
        Assert.Equal(perRow, g.PerRow);
        Assert.Equal(rows, g.Rows);
        Assert.Equal(f, g.F);
        Assert.Equal(u, g.U);
        // An empty grid still takes the height of one row, so for no weapons the actions start at
        // 500 + 8 + 78 = 586.
        Assert.Equal(500 + 8 + Math.Max(rows, 1) * (f + 6), g.ActionY);
        var rs = g.Rects(w, n, 500);
        Assert.Equal(n, rs.Length);
        Assert.All(rs, r => Assert.True(r.X == 8 || r.XMax <= w, "button past the edge: " + r));
        if (n > 0) Assert.Equal(new Rect(8, 508, b, f), rs[0]);
    }

    [Fact]
    public void FiveWeaponsOnANarrowScreenWrapIntoTwoRows()
    {
        var g = WeaponGrid.For(720, 5, 0);
        var rs = g.Rects(720, 5, 0);
        // Each step across is 150 + 6; the fifth button starts again at 8, one row down at 8 + 38
        // + 6 = 52.
        Assert.Equal([8f, 164f, 320f, 476f, 8f], rs.Select(r => r.X));
        Assert.Equal([8f, 8f, 8f, 8f, 52f], rs.Select(r => r.Y));
    }

    [Fact]
    public void OneWeaponLaneShowsTheNextPurchaseAndAWholeGate()
    {
        using var rig = Rig();
        rig.Pass();
        float py = rig.V.panelR.Y;
        Assert.Equal(new Rect(8, py + 8, 230, 72), Must(rig, "Лук"));
        // The weapon in hand is underlined in yellow.
        Assert.Contains(rig.Back.Ops, o => o.R == new Rect(12, py + 8 + 73, 222, 3) && o.Color == TarnokView.Yellow);
        // The action row starts under one row of weapons, at 8 + 72 + 6 = 86, and repair follows
        // the 460-wide purchase at 8 + 460 + 6 = 474.
        Assert.Equal(new Rect(8, py + 86, 460, 52), Must(rig, "Купить: Арбалет · 75 (с в.2)"));
        var rep = Button(rig, "Ворота целы")!.Value;
        Assert.Equal(new Rect(474, py + 86, 210, 52), rep.R);
        Assert.Equal(new Skin().Face * TarnokView.Off, rep.Face.Color);
        Assert.Equal(new Rect(1280 - 150, py + 90, 142, 34), Must(rig, "скорость ×1"));
        // The whole text is compared, so «скорость ×1» does not count; the stat button is absent
        // because the lane has no free points.
        Assert.Null(Button(rig, "скор"));
    }

    [Fact]
    public void UpgradedWeaponInHandAmongThree()
    {
        using var rig = Rig();
        rig.L.Owned.AddRange(["Арбалет", "Миниган"]);
        rig.L.Ups["Арбалет"] = 2;
        rig.L.InHand = "Арбалет";
        rig.Pass();
        float py = rig.V.panelR.Y;
        Assert.Equal(new Rect(244, py + 8, 230, 72), Must(rig, "Арбалет +2"));
        Assert.Equal(new Rect(480, py + 8, 230, 72), Must(rig, "Миниган"));
        Assert.Contains(rig.Back.Ops, o => o.R == new Rect(248, py + 81, 222, 3) && o.Color == TarnokView.Yellow);
        Assert.DoesNotContain(rig.Back.Ops, o => o.R == new Rect(12, py + 81, 222, 3));
        Assert.Contains(rig.Texts, o => o.Text.StartsWith("в руке Арбалет +2 · С/С/И 0/0/0 · убито 0 · клик/тап", StringComparison.Ordinal));
    }

    [Fact]
    public void EverythingBoughtMovesRepairToTheLeftAndItsTextFollowsTheGate()
    {
        using var rig = Rig();
        var L = rig.L;
        L.Owned.AddRange(["Арбалет", "Миниган"]);
        L.Ups["Лук"] = 1;
        L.Ups["Арбалет"] = 1;
        rig.S.Gate = rig.S.GateMax / 2;
        rig.Pass();
        float ay = rig.V.panelR.Y + 86;
        Assert.DoesNotContain(rig.Texts, o => o.Text.StartsWith("Купить", StringComparison.Ordinal));
        var low = Button(rig, "Ремонт: мало лома")!.Value;
        // With no purchase button left to draw, repair moves from 474 to the left edge. Its face
        // is tinted orange for lack of scrap, not dimmed by Off as for a whole gate.
        Assert.Equal(new Rect(8, ay, 210, 52), low.R);
        Assert.Equal(new Skin().Face * new Rgba(1, 0.6f, 0.3f, 1), low.Face.Color);

        L.Cash = 100;
        rig.Pass();
        var ok = Button(rig, "Ремонт 50")!.Value;
        Assert.Equal(new Skin().Face, ok.Face.Color);
        rig.At(ok.R.Center).Click();
        Assert.Contains(rig.Queued, c => c.T == CmdType.Repair);
    }

    [Fact]
    public void RepairButtonIsInertWhenItCannotAct()
    {
        using var rig = Rig();
        rig.V.speed = 0;
        rig.S.Gate = rig.S.GateMax / 2;
        rig.Pass();
        rig.At(Must(rig, "Ремонт: мало лома").Center).Click();
        Assert.DoesNotContain(rig.Queued, c => c.T == CmdType.Repair);
    }

    [Fact]
    public void FreePointsShowTheStatButtons()
    {
        using var rig = Rig();
        rig.V.speed = 0;
        rig.L.FreePoints = 2;
        rig.Pass();
        // Repair starts at 474 and is 210 wide, so the stat buttons start at 474 + 210 + 6 and go
        // on in steps of 64 + 4.
        float ay = rig.V.panelR.Y + 86, x = 474;
        Assert.Equal(new Rect(x + 216, ay, 64, 52), Must(rig, "скор"));
        Assert.Equal(new Rect(x + 284, ay, 64, 52), Must(rig, "сила"));
        Assert.Equal(new Rect(x + 352, ay, 64, 52), Must(rig, "инт"));
        rig.At(Must(rig, "сила").Center).Click();
        Assert.Contains(rig.Queued, c => c.T == CmdType.Point && c.S == "сила");
    }

    [Fact]
    public void SkillRowShowsThreeSkillsWithCooldownsAndFocus()
    {
        using var rig = Rig();
        var L = rig.L;
        L.Skills.Clear();
        // Four skills are one more than the row shows: the first three get the keys Q, E and F,
        // and the fourth must not appear.
        L.Skills.AddRange(["Залп", "Щит", "Холод", "Авиаудар"]);
        L.SkillReady["Залп"] = rig.S.T + 12.4;
        L.Mana = 45;
        rig.Pass();
        float y = rig.V.panelR.Y + 86 + 52 + 8;
        var volley = Button(rig, "Q Залп 12")!.Value;
        Assert.Equal(new Rect(134, y, 136, 56), volley.R);
        Assert.Equal(new Skin().Face * TarnokView.Off, volley.Face.Color);   // cooling down
        var shield = Button(rig, "E Щит")!.Value;
        Assert.Equal(new Rect(274, y, 136, 56), shield.R);
        Assert.Equal(new Skin().Face * TarnokView.Off, shield.Face.Color);   // 50 mana needed
        var cold = Button(rig, "F Холод")!.Value;
        Assert.Equal(new Skin().Face, cold.Face.Color);
        Assert.Null(Button(rig, "Авиаудар"));
        Assert.Equal(new Rect(554, y, 100, 56), Must(rig, "G Фокус"));
        Assert.True(rig.Drew("мана 45/" + rig.S.ManaMaxOf(L).ToString("0", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void LaneWithoutSkillsPutsMercenaryAndSerumAfterTheManaBar()
    {
        using var rig = Rig();
        var L = rig.L;
        L.Skills.Clear();
        L.MercType = "Рубака";
        L.SerumLeft = 1;
        L.Mana = 50;
        Assert.True(rig.S.CanSerum(L));
        rig.Pass();
        float y = rig.V.panelR.Y + 146;
        // With no skills there is no focus button either, and the mercenary button starts at 238;
        // serum follows 190 + 6 further on.
        Assert.Null(Button(rig, "G Фокус"));
        Assert.Equal(new Rect(238, y, 190, 56), Must(rig, "H Рубака · 100"));
        Assert.Equal(new Rect(434, y, 190, 56), Must(rig, "Ярость · 25 маны"));

        L.MercType = "";
        rig.Pass();
        Assert.Null(Button(rig, "Ярость · 25 маны"));   // no serum button without a mercenary type
    }

    [Fact]
    public void FallenMercenaryOffersRevival()
    {
        using var rig = Rig();
        rig.L.MercType = "Рубака";
        rig.L.Merc.State = MercState.Dead;
        rig.Pass();
        Assert.NotNull(Button(rig, "H поднять · 60"));
    }

    [Fact]
    public void FiveWeaponsOnANarrowPhoneTakeTwoRowsAndLowerActions()
    {
        using var rig = Rig(720, 1280);
        rig.L.Owned.AddRange(["Арбалет", "Миниган", "Дробовик", "Огнемёт"]);
        rig.Pass();
        float py = rig.V.panelR.Y;
        Assert.Equal(new Rect(8, py + 52, 150, 38), Must(rig, "Огнемёт"));
        // Two rows of 38 + 6 under the top margin of 8 put the actions at 96, where one row of
        // tall buttons would give 86.
        Assert.Equal(new Rect(8, py + 96, 300, 46), Must(rig, "Купить: Лук +1 · 30"));
    }

    [Fact]
    public void SpeedButtonCyclesOneTwoFour()
    {
        using var rig = Rig();
        rig.Pass();
        var r = Must(rig, "скорость ×1");
        rig.At(r.Center).Click();
        Assert.Equal(2, rig.V.speed);
        // The pointer stays where At left it: the label changes with each click, but the button
        // keeps its place.
        rig.Click();
        Assert.Equal(4, rig.V.speed);
        rig.Click();
        Assert.Equal(1, rig.V.speed);
    }

    [Fact]
    public void StatusLinesUseTheInvariantNumberForm()
    {
        using var rig = Rig();
        rig.L.Cash = 12.6;
        rig.Pass();
        Assert.True(rig.Drew("Глава 1 · Волна 1/3 · ворота 1000/1000 · лом 13 · ранг 1 · m 0.70"));
        rig.V.chapter = 0;
        rig.Pass();
        Assert.Contains(rig.Texts, o => o.Text.StartsWith("Вольная оборона · Волна ", StringComparison.Ordinal));
        rig.V.autoPlay = true;
        rig.Pass();
        Assert.Contains(rig.Texts, o => o.Text.EndsWith(" · АВТОБОЙ (бот)", StringComparison.Ordinal));
    }

    // The simulation lets a gate, mana or a mercenary's health run below zero; no display shows
    // a negative count, nor the "-0" that rounding a small negative gives.
    [Theory]
    [InlineData(-2, "ворота 0/1000")]
    [InlineData(-0.3, "ворота 0/1000")]
    [InlineData(0.4, "ворота 0/1000")]
    [InlineData(812.6, "ворота 813/1000")]
    public void ValuesBelowZeroShowAsZero(double below, string gate)
    {
        using var rig = Rig();
        rig.S.Gate = below;
        rig.L.Mana = below;
        rig.L.MercType = "Рубака";
        rig.L.Merc.State = MercState.Line;
        rig.L.Merc.Hp = below;
        rig.L.Merc.MaxHp = 120;
        rig.Pass();
        Assert.True(rig.Drew("Глава 1 · Волна 1/3 · " + gate + " · лом 0 · ранг 1 · m 0.70"), string.Join(" | ", rig.Texts.Select(t => t.Text)));
        // Cuts the number out of the expected gate text, «ворота 813/1000» giving 813, since gate,
        // mana and health were all set to the same value. 812.6 is above the health limit of 120
        // and still shows as 813, so only the lower end is held.
        string n = gate["ворота ".Length..gate.IndexOf('/', StringComparison.Ordinal)];
        Assert.Contains(rig.Texts, o => o.Text.StartsWith("мана " + n + "/", StringComparison.Ordinal));
        Assert.Contains(rig.Texts, o => o.Text.EndsWith(" " + n + "/120", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Texts, o => o.Text.Contains("-0", StringComparison.Ordinal) || o.Text.Contains("-2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 0, "ПОБЕДА")]
    [InlineData(false, 2, "ВОРОТА ПАЛИ — волна 2")]
    [InlineData(false, 4, "ВОРОТА ПАЛИ — финал")]
    public void ResultBannerAfterTheRound(bool win, int lostWave, string text)
    {
        using var rig = Rig();
        rig.S.Over = true;
        rig.S.Win = win;
        // Wave 4 lies past the chapter's 3 waves and is shown as the final, while 2 is shown by
        // its number. The winning row carries 0, which its banner does not mention.
        rig.S.LostWave = lostWave;
        rig.Pass();
        Assert.True(rig.Drew(text));
        Assert.Equal(new Rect(640 - 90, 0.35f * 720 + 60, 180, 44), Must(rig, "Ещё раз"));
        var menu = Must(rig, "Меню");
        rig.At(menu.Center).Click();
        Assert.True(rig.V.menu);
    }

    [Fact]
    public void AgainStartsAFreshRound()
    {
        using var rig = Rig();
        var old = rig.S;
        old.Over = true;
        rig.Pass();
        rig.At(Must(rig, "Ещё раз").Center).Click();
        // A reset of the same object would not do: after the click the view must hold a different
        // simulation from the one before it.
        Assert.NotSame(old, rig.V.S);
        Assert.False(rig.V.menu);
        Assert.False(rig.S.Over);
    }
}
