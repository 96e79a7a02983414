/*
 * Runs a table of named refusals against Progress, each pairing a setup with one attempted
 * operation. Names feeds the table's keys to RefusalChangesNothing, which looks up the case, runs
 * the setup, takes the JSON, makes the attempt and compares. Two further tests cover the
 * neighbouring answers: prices of -1 for things that cannot be bought, and exceptions where the
 * game data itself is broken. To add a refusal, add an entry to the table; no new test method is
 * needed.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// Every refused purchase answers false and leaves the progress exactly as it was: the whole
/// progress JSON is compared before and after.
/// </summary>
public class RefusalTests
{
    /// <summary>
    /// The result is what the theory asserts to be false. An operation without a result has to be
    /// wrapped to return false itself, as the PickMerc case does, and then only the JSON comparison
    /// tests it.
    /// </summary>
    delegate bool Op(Balance b, Meta m, Progress p);

    /// <summary>
    /// Setup runs before the JSON is taken, so whatever it changes belongs to the starting state.
    /// Try must contain nothing but the refused operation, since any other change to the progress
    /// there would fail the comparison.
    /// </summary>
    sealed record Case(Action<Balance, Meta, Progress> Setup, Op Try);

    /// <summary>
    /// Gives the lambdas their delegate types and keeps the table entries short.
    /// </summary>
    static Case C(Action<Balance, Meta, Progress> setup, Op op) => new(setup, op);

    /// <summary>
    /// Setups satisfy the other conditions generously so that the named rule is the one that
    /// refuses. In "tark: at its cap" there are 1000 parts and a workshop of level 5, which leaves
    /// only the cap of 2. The shortage cases sit just under the price instead, such as 9.99 points
    /// for a building. Keys must be unique in meaning as well as spelling, because the key is the
    /// test's name in the results.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new(StringComparer.Ordinal)
    {
        // Equipment. Forge 2 gives six slots: оружие, голова, кольцо, кольцо, оружие, модуль.
        ["wear: index past the items"] = C((b, m, p) => Items(p, "Цепь"), (b, m, p) => p.Wear(b, 1, 0)),
        ["wear: negative index"] = C((b, m, p) => Items(p, "Цепь"), (b, m, p) => p.Wear(b, -1, 0)),
        ["wear: slot past the forge"] = C((b, m, p) => Items(p, "Цепь"), (b, m, p) => p.Wear(b, 0, 4)),
        ["wear: negative slot"] = C((b, m, p) => Items(p, "Цепь"), (b, m, p) => p.Wear(b, 0, -1)),
        ["wear: wrong slot kind"] = C((b, m, p) => Items(p, "Цепь"), (b, m, p) => p.Wear(b, 0, 1)),
        ["wear: same id worn elsewhere"] = C((b, m, p) => { p.Forge = 2; Items(p, "Цепь", "Цепь"); p.Equip[0] = 0; },
            (b, m, p) => p.Wear(b, 1, 4)),
        ["wear: worn item into a second slot"] = C((b, m, p) => { p.Forge = 2; Items(p, "Цепь"); p.Equip[0] = 0; },
            (b, m, p) => p.Wear(b, 0, 4)),
        ["wear: second shoulder ring without ring2"] = C((b, m, p) => { p.Forge = 2; Items(p, Progress.ShoulderRing, Progress.ShoulderRing); p.Equip[2] = 0; },
            (b, m, p) => p.Wear(b, 1, 3)),

        // Tree and skills.
        ["tree: closed"] = C((b, m, p) => p.PermLevel = 5, (b, m, p) => p.TreeAdd(b, 0)),
        ["tree: no free points"] = C((b, m, p) => { p.TreeOpen = true; p.PermLevel = 3; p.Tree = [1, 1, 0]; }, (b, m, p) => p.TreeAdd(b, 2)),
        ["tree: branch full"] = C((b, m, p) => { p.TreeOpen = true; p.PermLevel = 8; p.Tree = [3, 0, 0]; }, (b, m, p) => p.TreeAdd(b, 0)),
        ["pick: skill not open"] = C((b, m, p) => { }, (b, m, p) => p.TogglePick(b, "Залп")),
        ["pick: slots full"] = C((b, m, p) => { p.Open.AddRange(["Залп", "Щит", "Холод"]); p.Picked.AddRange(["Залп", "Щит"]); },
            (b, m, p) => p.TogglePick(b, "Холод")),

        // Tark upgrades.
        ["tark: key without a cap"] = C((b, m, p) => { p.Parts = 1000; p.Levels["мастерская"] = 5; }, (b, m, p) => p.TarkUp(b, "прож")),
        ["tark: workshop level"] = C((b, m, p) => { p.Parts = 1000; p.Tark["шипы"] = 1; }, (b, m, p) => p.TarkUp(b, "шипы")),
        ["tark: at its cap"] = C((b, m, p) => { p.Parts = 1000; p.Levels["мастерская"] = 5; p.Tark["арм"] = 2; }, (b, m, p) => p.TarkUp(b, "арм")),
        ["tark: past the price table"] = C((b, m, p) => { p.Parts = 1000; p.Levels["мастерская"] = 5; p.Tark["амб"] = 4; }, (b, m, p) => p.TarkUp(b, "амб")),
        ["tark: short of parts"] = C((b, m, p) => p.Parts = 9.5, (b, m, p) => p.TarkUp(b, "шипы")),

        // Buildings.
        ["build: top level"] = C((b, m, p) => { p.Oo = 1000; p.Levels["кузница"] = 5; }, (b, m, p) => p.Build(m, "кузница", 1)),
        ["build: short of points"] = C((b, m, p) => p.Oo = 9.99, (b, m, p) => p.Build(m, "кузница", 1)),
        ["build: shared city costs more"] = C((b, m, p) => p.Oo = 19, (b, m, p) => p.Build(m, "казарма", 3)),

        // Mercenary.
        ["merc up: no mercenary"] = C((b, m, p) => { p.Parts = 1000; p.Levels["казарма"] = 5; }, (b, m, p) => p.MercUp(m)),
        ["merc up: barracks too low"] = C((b, m, p) => { p.Parts = 1000; Merc(p, 2); }, (b, m, p) => p.MercUp(m)),
        ["merc up: end of the table"] = C((b, m, p) => { p.Parts = 1000; Merc(p, 4); p.Levels["казарма"] = 5; }, (b, m, p) => p.MercUp(m)),
        ["merc up: short of parts"] = C((b, m, p) => { p.Parts = 29; Merc(p, 1); }, (b, m, p) => p.MercUp(m)),
        ["merc upgrade: does nothing under these rules"] = C((b, m, p) => { p.Parts = 1000; Merc(p, 1); }, (b, m, p) => p.MercUpgrade(b, m, "стоять насмерть")),
        ["merc upgrade: mercenary deals no damage"] = C((b, m, p) => { p.Parts = 1000; Merc(p, 1); p.Merc = "Медик"; }, (b, m, p) => p.MercUpgrade(b, m, "броня")),
        ["merc upgrade: no mercenary"] = C((b, m, p) => p.Parts = 1000, (b, m, p) => p.MercUpgrade(b, m, "броня")),
        ["merc upgrade: bought already"] = C((b, m, p) => { p.Parts = 1000; Merc(p, 1); p.MercUps.Add("броня"); }, (b, m, p) => p.MercUpgrade(b, m, "броня")),
        ["merc upgrade: not sold"] = C((b, m, p) => { p.Parts = 1000; Merc(p, 1); m.MercUps.Remove("второй удар"); }, (b, m, p) => p.MercUpgrade(b, m, "второй удар")),
        ["merc upgrade: short of parts"] = C((b, m, p) => { p.Parts = 49; Merc(p, 1); }, (b, m, p) => p.MercUpgrade(b, m, "броня")),
        ["pick merc: unknown type"] = C((b, m, p) => Merc(p, 2), (b, m, p) => { p.PickMerc(b, "Дракон"); return false; }),

        // Shop.
        ["shop: unknown item"] = C((b, m, p) => p.Parts = 1000, (b, m, p) => p.ShopBuy(m, "Танк")),
        ["shop: cart full"] = C((b, m, p) => { p.Parts = 1000; p.ShopCart.AddRange(["Касса", "Аптечка"]); }, (b, m, p) => p.ShopBuy(m, "Касса")),
        ["shop: short of parts"] = C((b, m, p) => p.Parts = 14, (b, m, p) => p.ShopBuy(m, "Аптечка")),

        // Laboratory.
        ["lab: research running"] = C((b, m, p) => { p.Samples = 1000; p.Research = "Ярость"; p.ResearchLeft = 1; }, (b, m, p) => p.LabStart(m, "зажигательные")),
        ["lab: research running, finished id"] = C((b, m, p) => { p.Samples = 1000; p.Research = "Ярость"; p.ResearchLeft = 1; p.LabDone.Add("разрывные"); },
            (b, m, p) => p.LabStart(m, "разрывные")),
        ["lab: finished already"] = C((b, m, p) => { p.Samples = 1000; p.LabDone.Add("Ярость"); }, (b, m, p) => p.LabStart(m, "Ярость")),
        ["lab: record not found"] = C((b, m, p) => { p.Samples = 1000; p.Found.AddRange([1, 2]); }, (b, m, p) => p.LabStart(m, "кислотные")),
        ["lab: feature closed"] = C((b, m, p) => { p.Samples = 1000; p.Chapter = 6; }, (b, m, p) => p.LabStart(m, "Ясность")),
        ["lab: short of samples"] = C((b, m, p) => p.Samples = 19.5, (b, m, p) => p.LabStart(m, "Ярость")),
        ["lab: unknown dossier"] = C((b, m, p) => p.Samples = 1000, (b, m, p) => p.LabStart(m, "досье:бег")),
        ["brew: not researched"] = C((b, m, p) => p.Samples = 1000, (b, m, p) => p.Brew(m, "Ярость")),
        ["brew: short of samples"] = C((b, m, p) => { p.Samples = 9; p.LabDone.Add("Ясность"); }, (b, m, p) => p.Brew(m, "Ясность")),
    };

    /// <summary>
    /// Only the key travels as theory data; the delegates stay in the table and are looked up when
    /// the test runs. A new entry is therefore picked up without further wiring.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var k in Cases.Keys) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void RefusalChangesNothing(string name)
    {
        // A setup may change the balance and the meta as well as the progress, so all three are
        // made here for the single case.
        var (b, m, p) = (CityFx.B(), CityFx.M(), CityFx.P());
        var c = Cases[name];
        c.Setup(b, m, p);
        // Taken after the setup and before the attempt; taken any earlier, it would report the
        // setup's own changes as a fault.
        string before = p.ToJson();
        Assert.False(c.Try(b, m, p));
        Assert.Equal(before, p.ToJson());
    }

    [Fact]
    public void PricesOfRefusedPurchasesAreMinusOne()
    {
        var (b, m, p) = (CityFx.B(), CityFx.M(), CityFx.P());
        // The workshop is at level 5, so the two Tark prices are not refused for its level: "прож"
        // has no cap, and "арм" already stands at its cap of 2.
        p.Levels["мастерская"] = 5;
        p.Tark["арм"] = 2;
        Assert.Equal(-1, p.TarkPrice(b, "прож"));
        Assert.Equal(-1, p.TarkPrice(b, "арм"));
        // No mercenary has been hired in this progress, so there is no next level to price.
        Assert.Equal(-1, p.MercPrice(m));
        // Level 5 is the top for "кузница", as in the "build: top level" case.
        p.Levels["кузница"] = 5;
        Assert.Equal(-1, p.BuildPrice(m, "кузница", 1));
    }

    [Fact]
    public void DataFaultsRaiseWithoutChangingAnything()
    {
        var (b, m, p) = (CityFx.B(), CityFx.M(), CityFx.P());
        // Ample points and samples keep Build and LabStart from answering a plain false before
        // they reach the damaged data.
        p.Oo = 1000;
        p.Samples = 1000;
        // The balance has no entry for this id. It stands at index 0, with a known item after it,
        // and both Wear and AutoEquip have to look it up.
        p.Items.Add(new ItemInst("Пропавший", 0));
        p.Items.Add(new ItemInst("Цепь", 0));
        // One slot is filled so that slots left empty by the failing AutoEquip would show up in
        // the JSON.
        p.Equip[0] = 1;
        // With "досье" gone from LabRounds, LabStart below throws even though the id it is given
        // is "Ярость".
        m.LabRounds.Remove("досье");
        // The price table is cut to one entry while "казарма" is at level 2, so Build indexes past
        // its end.
        m.Cost = [10];
        p.Levels["казарма"] = 2;
        string before = p.ToJson();
        Assert.Throws<KeyNotFoundException>(() => p.Wear(b, 0, 0));
        // Auto-equip empties the slots before it meets the unknown item.
        Assert.Throws<KeyNotFoundException>(() => p.AutoEquip(b));
        Assert.Throws<IndexOutOfRangeException>(() => p.Build(m, "казарма", 1));
        Assert.Throws<KeyNotFoundException>(() => p.IsOpen(m, "башня"));
        Assert.Throws<KeyNotFoundException>(() => p.LabStart(m, "Ярость"));
        // A single comparison covers all five calls. It also shows that AutoEquip has put the worn
        // item back in slot 0 before its exception gets out.
        Assert.Equal(before, p.ToJson());
    }

    /// <summary>
    /// Appends at rarity 0, so on an empty list the first id gets index 0, the second index 1. The
    /// cases rely on this when they write indexes into Equip or pass them to Wear.
    /// </summary>
    static void Items(Progress p, params string[] ids)
    {
        foreach (var id in ids) p.Items.Add(new ItemInst(id, 0));
    }

    /// <summary>
    /// Writes the type and level directly, bypassing hiring and its conditions, so a case can start
    /// at any level, such as 4 for the end of the price table.
    /// </summary>
    static void Merc(Progress p, int lvl)
    {
        p.Merc = "Рубака";
        p.MercLvl = lvl;
    }
}
