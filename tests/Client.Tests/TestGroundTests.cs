/*
 * Drives the test ground's menu and gear screens through a ViewRig and checks both what was drawn
 * and what changed behind it. A test typically sets fields of the view, draws a frame, finds a
 * button by its label with ButtonOf, clicks its centre and then reads the view, its progress or
 * the started round. Positions come from the recorded draw operations, so something must be drawn
 * before a button can be looked up. CountingStore replaces the disk where saves are counted, while
 * the test of unplayable progress works on a real file.
 */
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

public class TestGroundTests
{
    /// <summary>
    /// Finds a button's rectangle from its label. It relies on the drawing order: the operation two
    /// before the text carries the button's rectangle, and the one just before it the face colour
    /// (see FaceOf below). The first text that matches exactly wins, so with repeated labels such
    /// as "+" this is the topmost in drawing order. Drawing a button with more or fewer operations
    /// breaks this lookup.
    /// </summary>
    static Rect ButtonOf(ViewRig rig, string text)
    {
        var ops = rig.Back.Ops;
        int i = ops.FindIndex(o => o.Kind == RecordingBackend.OpKind.Text && o.Text == text);
        Assert.True(i >= 2, "no \"" + text + "\" among " + string.Join(" | ", rig.Texts.Select(t => t.Text)));
        return ops[i - 2].R;
    }

    [Fact]
    public void TestGroundGoesBackToTheCity()
    {
        using var rig = new ViewRig();
        Assert.True(rig.V.menu);
        Assert.Null(rig.V.S);
        rig.Frame();
        Assert.True(rig.Drew("ТАРНОК · полигон"));
        // The co-op row: room sizes 2 to 5, then "Создать" and "Войти" sharing the rest.
        Assert.True(rig.Drew("Вместе, 2–5 игроков. Сервер и код комнаты:"));
        // The column is 520 wide and centred in 1280, so it starts at (1280 − 520) / 2 = 380. Size
        // buttons are 42 wide with gaps of 6, a step of 48, which puts the fourth at 380 + 3 · 48.
        Assert.Equal(new Rect(380, 598, 42, 38), ButtonOf(rig, "2"));
        Assert.Equal(new Rect(380 + 144, 598, 42, 38), ButtonOf(rig, "5"));
        // After four steps the rest begins at 380 + 192 = 572 and ends at 900: 328 less one gap of
        // 6, halved, gives 161 each. The second button therefore starts at 572 + 161 + 6 = 739.
        Assert.Equal(new Rect(572, 598, 161, 38), ButtonOf(rig, "Создать"));
        Assert.Equal(new Rect(739, 598, 161, 38), ButtonOf(rig, "Войти"));
        Assert.True(rig.Drew("Замер скорости: орда гл. 10, ≈ 8 мин"));
        var r = ButtonOf(rig, "В город");
        Assert.Equal(new Rect(380 + 520 - 120, 30, 120, 34), r);
        rig.At(r.Center).Click();
        Assert.False(rig.V.testMenu);
    }

    /// <summary>
    /// At 552 wide the 520 column starts at 16. Six buttons share a row with five gaps of 6, so
    /// each is (520 − 30) / 6 = 81.67 wide. "Вольная" and chapters 1 to 5 fill the row at 120;
    /// chapters 6 to 10 wrap to the row at 164, where chapter 10 is the fifth, four steps from the
    /// left.
    /// </summary>
    [Fact]
    public void ChapterButtonsOnANarrowScreen()
    {
        using var rig = new ViewRig(552, 720);
        rig.Frame();
        var free = ButtonOf(rig, "Вольная");
        Assert.Equal(16, free.X);
        Assert.Equal(520f - 30, 6 * free.W, 3);
        Assert.Equal(81.67f, free.W, 2);
        for (int i = 6; i <= 10; i++) Assert.Equal(164, ButtonOf(rig, "Гл. " + i).Y);
        Assert.Equal(120, ButtonOf(rig, "Гл. 5").Y);
        Assert.Equal(16 + (free.W + 6) * 4, ButtonOf(rig, "Гл. 10").X, 3);
    }

    [Fact]
    public void MenuChoicesSetTheRoundsSettingsAndStartIt()
    {
        using var rig = new ViewRig();
        rig.Frame();
        rig.At(ButtonOf(rig, "Гл. 2").Center).Click();
        Assert.Equal(2, rig.V.chapter);
        rig.At(ButtonOf(rig, "мастер").Center).Click();
        Assert.Equal("мастер", rig.V.profile);
        // The selected choices are yellow, the others not.
        rig.At(0, 0).Pass();
        var ops = rig.Back.Ops;
        // Reads the face colour from the operation right before the label. The skin's face is
        // multiplied by the tint, so an unselected button shows the plain face. The pointer was
        // moved to the corner first, so that it rests on none of the buttons compared.
        Rgba FaceOf(string t) => ops[ops.FindIndex(o => o.Text == t) - 1].Color;
        Assert.Equal(new Skin().Face * TarnokView.Yellow, FaceOf("мастер"));
        Assert.Equal(new Skin().Face * TarnokView.Yellow, FaceOf("Гл. 2"));
        Assert.Equal(new Skin().Face, FaceOf("Гл. 1"));
        Assert.Equal(new Skin().Face, FaceOf("новичок"));

        // Without progress the lane must get no kit, which is what the last assertion checks.
        rig.V.useProg = false;
        rig.At(ButtonOf(rig, "В БОЙ").Center).Click();
        Assert.False(rig.V.menu);
        Assert.Equal(2, rig.S.Cfg.Chapter);
        Assert.Equal("мастер", rig.S.Cfg.Lanes[0].Profile);
        Assert.Null(rig.S.Cfg.Lanes[0].Kit);
    }

    /// <summary>
    /// A step is 0.05, so the value is counted in twentieths and rounded: 0.93 is 18.6 steps, goes
    /// to 19 and gives 0.95; 1.01 is 20.2 steps and gives 1.0. Halves go to the even step.
    /// </summary>
    [Theory]
    [InlineData(0.93, 0.95)]
    [InlineData(0.7, 0.7)]
    [InlineData(0.875, 0.9)]    // 17.5 steps: to the even 18
    [InlineData(0.625, 0.6)]    // 12.5 steps: to the even 12
    [InlineData(1.01, 1.0)]
    public void MultiplierMovesInStepsOfFiveHundredths(double v, double m) =>
        Assert.Equal(m, TarnokView.SnapM(v), 12);

    [Fact]
    public void DraggingTheSliderSnapsTheMultiplier()
    {
        using var rig = new ViewRig();
        rig.Frame();
        float x = (1280 - 520) / 2f, lo = (float)rig.V.B.MMin, hi = (float)rig.V.B.MMax;
        // The thumb's centre follows the pointer along the track less the thumb.
        float want = 0.93f, t = (want - lo) / (hi - lo);
        // The thumb is 12 wide, so its centre travels 520 − 12 = 508, starting 6 inside the track.
        // The click inverts that mapping: t is the share of the way from MMin to MMax at which the
        // raw value would be 0.93, which then snaps to 0.95.
        rig.At(x + 6 + t * (520 - 12), 250).Click();
        Assert.Equal(0.95, rig.V.m, 9);
        Assert.Contains(rig.Texts, o => o.Text == "Множитель полосы m: 0.95 (старт 0,7)");
    }

    /// <summary>
    /// The counterpart of the round started with useProg off: here the flag keeps its initial value
    /// and the lane receives a kit, along with the starting multiplier and profile.
    /// </summary>
    [Fact]
    public void RoundWithProgressUsesTheKitOfTheTestGroundProgress()
    {
        using var rig = new ViewRig();
        rig.V.chapter = 1;
        rig.V.NewRound();
        var kit = rig.S.Cfg.Lanes[0].Kit;
        Assert.NotNull(kit);
        Assert.Equal(0.7, rig.S.Cfg.Lanes[0].M);
        Assert.Equal("новичок", rig.S.Cfg.Lanes[0].Profile);
    }

    [Fact]
    public void GearScreenWithoutItemsKeepsOneRow()
    {
        // The height is 780 plus 34 per item row, with at least one row, because an empty list
        // still needs room for its hint: 0 and 1 items both give 814, 3 items give 882.
        Assert.Equal(780 + 34, TarnokView.GearHeight(0));
        Assert.Equal(780 + 34, TarnokView.GearHeight(1));
        Assert.Equal(780 + 34 * 3, TarnokView.GearHeight(3));
        using var rig = new ViewRig();
        rig.V.gearOpen = true;
        rig.Frame();
        Assert.True(rig.Drew("пусто: предметы падают с мини-боссов и Матки"));
        Assert.Contains(rig.Texts, o => o.Text.StartsWith("СНАРЯЖЕНИЕ · глава 1 · кузница 0 · слотов 1/8", StringComparison.Ordinal));
    }

    [Fact]
    public void GearScreenWearsAndTakesOffItemsAndSavesTheChange()
    {
        var store = new CountingStore();
        using var rig = new ViewRig(store: store);
        var p = rig.V.prog;
        p.Items.Add(new ItemInst("Каска сапёра", 1));   // a helmet: slot 2 only
        p.Items.Add(new ItemInst("Гарпун", 0));          // a module: slot 4 only, not open yet
        p.Forge = 2;                                      // three slots
        rig.V.gearOpen = true;
        rig.Frame();
        Assert.True(rig.Drew("Каска сапёра (редкий)"));
        Assert.True(rig.Drew("4. модуль: закрыт (кузница)"));
        // Only the helmet fits somewhere; the module has no button.
        Assert.Single(rig.Texts, o => o.Text.StartsWith("в слот ", StringComparison.Ordinal));
        rig.At(ButtonOf(rig, "в слот 2").Center).Click();
        // Equip is indexed by slot from zero and holds an index into Items, or −1 for an empty
        // slot. Slot 2 is thus Equip[1], and 0 points at the helmet, the first item added.
        Assert.Equal(0, p.Equip[1]);
        Assert.Equal(1, store.Saves);
        rig.Pass();
        Assert.True(rig.Drew("Каска сапёра (редкий) · надет"));
        Assert.True(rig.Drew("2. шлем: Каска сапёра (редкий)"));
        rig.At(ButtonOf(rig, "Снять").Center).Click();
        Assert.Equal(-1, p.Equip[1]);
        Assert.Equal(2, store.Saves);
    }

    [Fact]
    public void PartsButtonSavesAtOnceAndBackClosesTheScreen()
    {
        var store = new CountingStore();
        using var rig = new ViewRig(store: store);
        rig.V.gearOpen = true;
        rig.Frame();
        rig.At(ButtonOf(rig, "+500 деталей").Center).Click();
        Assert.Equal(500, rig.V.prog.Parts);
        Assert.Equal(1, store.Saves);
        rig.At(ButtonOf(rig, "Назад").Center).Click();
        Assert.False(rig.V.gearOpen);
        // Closing the screen saves as well, on top of the save made by the parts button.
        Assert.Equal(2, store.Saves);
        rig.Pass();
        Assert.True(rig.Drew("ТАРНОК · полигон"));
    }

    [Fact]
    public void TreeAndTarkButtonsActOnlyWhenAllowed()
    {
        var store = new CountingStore();
        using var rig = new ViewRig(store: store);
        var p = rig.V.prog;
        // Level 3 with nothing spent leaves 2 free points, as the heading asserted below says.
        // Points alone are not enough: TreeOpen must be set too.
        p.PermLevel = 3;
        rig.V.gearOpen = true;
        rig.Frame();
        // The tree is closed: its "+" are dimmed and inert.
        rig.At(ButtonOf(rig, "+").Center).Click();
        Assert.Equal(0, p.Tree[0]);
        Assert.Equal(0, store.Saves);
        Assert.True(rig.Drew("Пассивное дерево · свободно 2 · откроется с главы 6"));

        p.TreeOpen = true;
        rig.Pass();
        // The first "+" drawn belongs to Tree[0], which is why this click raises that branch. The
        // dimmed button above was found the same way, so both clicks go to the same place.
        rig.At(ButtonOf(rig, "+").Center).Click();
        Assert.Equal(1, p.Tree[0]);
        Assert.Equal(1, store.Saves);
        rig.Pass();
        Assert.True(rig.Drew("Стрелок: 1/8"));
    }

    [Fact]
    public void SkillAndMercenaryPicks()
    {
        // The gear content is at least 814 high (see GearHeight), so a window of 1000 has room for
        // it.
        using var rig = new ViewRig(1280, 1000);
        var p = rig.V.prog;
        p.Open.Add("Щит");
        rig.V.gearOpen = true;
        rig.Frame();
        Assert.False(rig.Drew(TarnokView.Focus));
        rig.At(ButtonOf(rig, "Щит").Center).Click();
        Assert.Equal(["Щит"], p.Picked);
        rig.At(ButtonOf(rig, "Залп").Center).Click();   // not open: inert
        Assert.Equal(["Щит"], p.Picked);
        rig.At(ButtonOf(rig, "Медик").Center).Click();
        Assert.Equal("Медик", p.Merc);
        Assert.Equal(1, p.MercLvl);
    }

    [Fact]
    public void NamesCarryTheRarity()
    {
        using var rig = new ViewRig();
        Assert.Equal("Цепь (легендарный)", rig.V.Name("Цепь", 2));
        // A rarity above the last known one is named as the last, so 7 reads like 2 instead of
        // failing.
        Assert.Equal("Цепь (легендарный)", rig.V.Name("Цепь", 7));
        Assert.Equal("Цепь (обычный)", rig.V.Name("Цепь", 0));
    }

    [Theory]
    [InlineData("{\"id\":\"Меч\",\"r\":0}", "прогресс: нет предмета «Меч» в items.0.id")]
    [InlineData("{\"id\":\"Цепь\",\"r\":3}", "прогресс: items.0.r = 3: допустимо от 0 до 2")]
    [InlineData("{\"id\":\"Цепь\",\"r\":-1}", "прогресс: items.0.r = -1: допустимо от 0 до 2")]
    public void AProgressTheRulesCannotPlaySaysWhyAndOffersTheRoundWithoutIt(string item, string why)
    {
        // Declared before the rig so that it is disposed after it: the folder goes away only once
        // the view is finished.
        using var t = new TempDir();
        string path = t.File(TarnokView.ProgressFile);
        string text = "{\"chapter\":3,\"parts\":900,\"items\":[" + item + "],\"equip\":[0],\"tree\":[],"
            + "\"tark\":{},\"open\":[],\"picked\":[]}";
        File.WriteAllText(path, text);
        using var rig = new ViewRig(store: new FileStore(path));
        rig.Frame();
        rig.At(ButtonOf(rig, "В БОЙ").Center).Click();
        Assert.True(rig.V.menu);
        Assert.Null(rig.V.S);
        Assert.Equal(why, rig.V.progWhy);
        // The texts are joined with blanks because the message may be wrapped over several drawn
        // lines.
        Assert.Contains("С этим прогрессом раунд не начать: " + why, string.Join(" ", rig.Texts.Select(o => o.Text)), StringComparison.Ordinal);
        // Nothing was spent or equipped on the progress the round could not take.
        Assert.Equal(900, rig.V.prog.Parts);

        rig.At(ButtonOf(rig, "В БОЙ без прогресса").Center).Click();
        Assert.False(rig.V.menu);
        Assert.Null(rig.S.Cfg.Lanes[0].Kit);
        Assert.Null(rig.V.progWhy);
        while (!rig.S.Over) rig.S.Step();
        // A frame after the round's end lets the view react to it. The file must still hold the
        // same text, and no ".broken" copy may appear, since this round was played without the
        // progress.
        rig.Frame();
        Assert.Equal(text, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".broken"));
    }

    [Fact]
    public void TheGearScreenShowsAnItemTheRulesLackWithoutASlot()
    {
        using var rig = new ViewRig();
        // Progress is edited directly here, so the gear screen meets an id the rules lack and a
        // rarity out of range. It must still list the item, but offer no slot for it.
        rig.V.prog.Items.Add(new ItemInst("Меч", 7));
        rig.V.gearOpen = true;
        rig.Frame();
        Assert.True(rig.Drew("Меч (легендарный)"));
        Assert.DoesNotContain(rig.Texts, o => o.Text.StartsWith("в слот ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hands out new progress on each load and counts saves without keeping their content, so tests
    /// read the changed values from the view's own progress.
    /// </summary>
    sealed class CountingStore : IProgressStore
    {
        public int Saves;
        public Progress Load(Balance b) => Progress.New();
        public void Save(Progress p) => Saves++;
    }

}
