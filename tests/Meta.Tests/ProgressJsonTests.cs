/*
 * Fixes the JSON form of saved progress, in which direction and order both matter. One group
 * writes a fully filled Progress, reads it back and compares text, values and key order. The other
 * feeds hand-written documents to Progress.FromJson to separate what is mandatory, what is read
 * leniently, how the old single serum number is merged, and which exception a bad document raises.
 * The last test covers the accessors for optional objects and lists.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class ProgressJsonTests
{
    // Every field away from its default, maps in a non-sorted order.
    static Progress Full()
    {
        // A member left at its default would come back equal even if it were never written, so a
        // new field of Progress needs a distinct value here and an assertion in the round trip
        // test.
        var p = Progress.New();
        p.Chapter = 7; p.Forge = 3; p.PermLevel = 12; p.MercLvl = 4; p.Rounds = 41;
        p.M = 0.94; p.PermXp = 12.5; p.Parts = 777.25; p.MCoop = 1.3; p.CoopRounds = 5;
        p.FirstItemGiven = true; p.TreeOpen = true; p.Merc = "Рубака";
        p.Items.Add(new ItemInst("Цепь", 2));
        p.Items.Add(new ItemInst("Кольцо «Плечо»", 1));
        p.Equip = [1, -1, 0, -1, -1, -1, -1, -1];
        p.Tree = [4, 3, 1];
        p.Tark["шипы"] = 2; p.Tark["арм"] = 1;
        p.Open.AddRange(["Залп", "Щит", "Холод"]);
        p.Picked.AddRange(["Щит", "Залп"]);
        p.SkillFromWave = 2;
        p.Levels["мастерская"] = 3; p.Levels["кузница"] = 4;
        p.Oo = 33.5; p.Samples = 120.125;
        p.Research = "разрывные"; p.ResearchLeft = 2;
        p.Serums["Ясность"] = 2; p.Serums["Ярость"] = 1;
        p.SerumPick = "Ясность";
        p.LabDone.AddRange(["Ярость", "Ясность"]);
        p.MercUps.Add("второй удар");
        p.ShopCart.AddRange(["Склянка маны", "Склянка маны"]);
        p.Found.AddRange([2, 1]);
        p.Kills["толст"] = 51; p.Kills["полз"] = 900;
        p.Ammo["Лук"] = "разрывные";
        p.Unlocked3 = true;
        return p;
    }

    [Fact]
    public void EveryFieldSurvivesTheRoundTrip()
    {
        var p = Full();
        string text = p.ToJson();
        var q = Progress.FromJson(text);
        // Equal texts alone prove too little: a member the writer leaves out is missing from both.
        // The value checks that follow cover that case.
        Assert.Equal(text, q.ToJson());
        Assert.Equal((7, 3, 12, 4, 41), (q.Chapter, q.Forge, q.PermLevel, q.MercLvl, q.Rounds));
        Assert.Equal((0.94, 12.5, 777.25, 1.3, 5), (q.M, q.PermXp, q.Parts, q.MCoop, q.CoopRounds));
        Assert.True(q.FirstItemGiven && q.TreeOpen && q.Unlocked3);
        Assert.Equal("Рубака", q.Merc);
        Assert.Equal([new ItemInst("Цепь", 2), new ItemInst("Кольцо «Плечо»", 1)], q.Items);
        Assert.Equal(p.Equip, q.Equip);
        Assert.Equal(p.Tree, q.Tree);
        // The maps were filled in non-alphabetical order, so this fails if either the writer or
        // the reader sorts keys.
        Assert.Equal(["шипы", "арм"], q.Tark.Keys);
        Assert.Equal([2, 1], q.Tark.Values);
        Assert.Equal(p.Open, q.Open);
        Assert.Equal(p.Picked, q.Picked);
        Assert.Equal(2, q.SkillFromWave);
        Assert.Equal(["мастерская", "кузница"], q.Levels.Keys);
        Assert.Equal((33.5, 120.125, "разрывные", 2), (q.Oo, q.Samples, q.Research, q.ResearchLeft));
        Assert.Equal(["Ясность", "Ярость"], q.Serums.Keys);
        Assert.Equal("Ясность", q.SerumPick);
        Assert.Equal(p.LabDone, q.LabDone);
        Assert.Equal(p.MercUps, q.MercUps);
        Assert.Equal(p.ShopCart, q.ShopCart);
        Assert.Equal([2, 1], q.Found);
        Assert.Equal(["толст", "полз"], q.Kills.Keys);
        Assert.Equal("разрывные", q.Ammo["Лук"]);
    }

    [Fact]
    public void WritesTheMembersInTheirFixedOrder()
    {
        var o = (OrderedDictionary<string, object?>)Json.Parse(Progress.New().ToJson())!;
        // Parsing keeps the document order, so the keys appear as they were written. A new member
        // must be added to this list at the place where the writer puts it.
        Assert.Equal(
            ["v", "chapter", "forge", "permLevel", "permXp", "m", "parts", "rounds", "first", "treeOpen",
             "merc", "mercLvl", "third", "skillWave", "items", "equip", "tree", "tark", "open", "picked",
             "mCoop", "coopRounds", "levels", "oo", "samples", "research", "researchLeft", "serums",
             "serumPick", "labDone", "mercUps", "shopCart", "found", "kills", "ammo"],
            o.Keys);
        // JSON numbers parse to double, so the version compares with 1.0; an int 1 would not be
        // equal once boxed.
        Assert.Equal(1.0, o["v"]);
        Assert.Equal(Progress.New().ToJson(), Progress.FromJson(Progress.New().ToJson()).ToJson());
    }

    /// <summary>
    /// These six members are enough for a readable document; everything else may be absent.
    /// </summary>
    const string Min = "\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[]";

    /// <summary>
    /// Varies the equipment, the tree and the tail. A non-empty extra must begin with its own
    /// comma.
    /// </summary>
    static string Doc(string equip, string tree, string extra) =>
        "{\"items\":[],\"equip\":" + equip + ",\"tree\":" + tree + ",\"tark\":{},\"open\":[],\"picked\":[]" + extra + "}";

    [Fact]
    public void LegacyRageNumberAddsToTheTypedStock()
    {
        // The old "serum" number is added to the rage entry, 2 + 1 = 3, and leaves the other type
        // at 4.
        var p = Progress.FromJson("{" + Min + ",\"serum\":2,\"serums\":{\"Ясность\":4,\"Ярость\":1}}");
        Assert.Equal(3, p.Serums["Ярость"]);
        Assert.Equal(4, p.Serums["Ясность"]);
        // Only the old number: the stock is rage serums, and the pick stays rage.
        var old = Progress.FromJson("{" + Min + ",\"serum\":3}");
        Assert.Equal(3, old.Serums["Ярость"]);
        Assert.Equal("Ярость", old.SerumPick);
        // An old count of zero creates no entry at all, rather than one holding 0.
        Assert.Empty(Progress.FromJson("{" + Min + ",\"serum\":0}").Serums);
    }

    [Fact]
    public void ReadsLenientlyWhereTheFormAllows()
    {
        // Each odd member shows one tolerance: another version number, an empty pick, a number or
        // null for a text, a fractional chapter, a number written as text, and the wrong container
        // for a map or list.
        var p = Progress.FromJson(Doc("[0,1,2,3,4,5,6,7,8,9]", "[1,2,3,4,5]",
            ",\"v\":7,\"serumPick\":\"\",\"research\":5,\"merc\":null,\"chapter\":2.5,\"m\":\"1.5\","
            + "\"levels\":[1],\"labDone\":{},\"kills\":7"));
        // Ten slots are cut to eight, and five tree values to three.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], p.Equip);
        Assert.Equal([1, 2, 3], p.Tree);
        Assert.Equal("Ярость", p.SerumPick);
        Assert.Equal("", p.Research);
        Assert.Equal("", p.Merc);
        // A half rounds to the even neighbour, so 2.5 gives 2.
        Assert.Equal(2, p.Chapter);
        Assert.Equal(1.5, p.M);
        Assert.Empty(p.Levels);
        Assert.Empty(p.LabDone);
        Assert.Empty(p.Kills);
        var short3 = Progress.FromJson(Doc("[4,5,6]", "[]", ""));
        // A short list is padded with -1 up to eight slots.
        Assert.Equal([4, 5, 6, -1, -1, -1, -1, -1], short3.Equip);
    }

    /// <summary>
    /// Leniency ends here. A mandatory member must be present and of the right kind, and so must
    /// the elements inside it. Some optional members are strict too: "serums" as a list fails,
    /// while "levels" as a list reads as empty. A number given as text is accepted for "1.5" but
    /// not for "NaN", and 1e20 overflows an integer.
    /// </summary>
    [Theory]
    [InlineData("{}", typeof(KeyNotFoundException))]
    [InlineData("[]", typeof(InvalidCastException))]
    [InlineData("{\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[]}", typeof(KeyNotFoundException))]
    [InlineData("{\"items\":null,\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[]}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[5],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[]}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[],\"equip\":[\"x\"],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[]}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[1],\"picked\":[]}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{\"a\":[]},\"open\":[],\"picked\":[]}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[],\"serums\":[]}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[],\"ammo\":{\"Лук\":1}}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[],\"found\":[1e20]}", typeof(OverflowException))]
    [InlineData("{\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[],\"m\":1e999}", typeof(FormatException))]
    [InlineData("{\"items\":[],\"equip\":[],\"tree\":[],\"tark\":{},\"open\":[],\"picked\":[],\"parts\":\"NaN\"}", typeof(InvalidCastException))]
    [InlineData("{\"items\":[", typeof(FormatException))]
    public void BadTextFailsTheWholeRead(string text, Type error)
    {
        var e = Record.Exception(() => Progress.FromJson(text));
        // IsType compares the exact type, so a derived exception, or none at all, fails the case.
        Assert.IsType(error, e);
    }

    [Fact]
    public void OptionalAccessorsGiveFreshEmptyValues()
    {
        var v = Json.Parse("{\"o\":{\"a\":1},\"l\":[1],\"n\":null}");
        Assert.Single(Progress.OptO(v, "o"));
        Assert.Single(Progress.OptA(v, "l"));
        // A value of the wrong kind, a null member and a parent that is no object all give an
        // empty result, not an exception.
        Assert.Empty(Progress.OptO(v, "l"));
        Assert.Empty(Progress.OptA(v, "n"));
        Assert.Empty(Progress.OptO(5.0, "o"));
        // Each call must build a new list, or one caller's additions would show up in another's
        // progress.
        Assert.NotSame(Progress.OptA(null, "x"), Progress.OptA(null, "x"));
    }
}
