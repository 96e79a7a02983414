/*
 * Checks the JSON form of round configurations and of the kits inside them, in both directions.
 * ToJson and KitJson are tested for which keys they write and in what order, FromJson and KitFrom
 * for the values they restore, the defaults they fill in and the input they refuse. The round-trip
 * tests write, read and write again, and compare the two texts, which covers nested lists and
 * dictionaries too. The malformed-input tests accept only a fixed set of exception types, so a
 * null dereference or an index error fails them.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

public class CfgCodecTests
{
    /// <summary>
    /// Fills the optional members as well, so that KitJson has to write them. Each call builds a
    /// new kit, so two calls never share a list or dictionary.
    /// </summary>
    static Kit FullKit() => new()
    {
        Items = { new ItemInst("Цепь", 2), new ItemInst("Гарпун", 0) },
        Tree = [4, 0, 2],
        Skills = ["Залп", "Щит"],
        SkillFromWave = 2,
        Tark = new(StringComparer.Ordinal) { ["шипы"] = 5, ["арм"] = 3 },
        Merc = "Рубака",
        MercLvl = 2,
        FirstItemPending = true,
        Gear = "каска",
        Cash = 60,
        Mana = 12.5,
        GateKit = 200,
        Weak = new(StringComparer.Ordinal) { ["полз"] = 0.15 },
        Ammo = new(StringComparer.Ordinal) { ["Лук"] = "разрывные" },
        Serum = 1,
        SerumType = "Ясность",
        MercUps = ["второй удар"],
    };

    /// <summary>
    /// The ordered dictionary keeps the keys as they stand in the text, which the key-order checks
    /// rely on. The cast throws if the top level is not an object.
    /// </summary>
    static OrderedDictionary<string, object?> Parse(string t) => (OrderedDictionary<string, object?>)Json.Parse(t)!;

    [Fact]
    public void ConfigurationRoundTripsWithItsSeatsAndKits()
    {
        var c = new RoundConfig
        {
            Chapter = 4, Seed = ulong.MaxValue, Endless = true, Section = "Депо", FatMul = 2,
            Form = false, Dt = 0.025, N = 3,
        };
        c.Lanes.Add(new LaneSetup { Profile = "средний", M = 1.25, Build = "сила", Kit = FullKit() });
        c.Lanes.Add(new LaneSetup { Profile = "новичок", M = 0.7 });
        string text = CfgCodec.ToJson(c);
        // The seed is written as a string because a JSON number read as a double is exact only up
        // to 2^53, and this one is 2^64 - 1.
        Assert.Contains("\"seed\":\"18446744073709551615\"", text, StringComparison.Ordinal);
        var d = CfgCodec.FromJson(text);
        Assert.Equal((4, ulong.MaxValue, true, "Депо", 2.0), (d.Chapter, d.Seed, d.Endless, d.Section, d.FatMul));
        Assert.Equal((false, 0.025, 3), (d.Form, d.Dt, d.N));
        Assert.Equal(2, d.Lanes.Count);
        Assert.Equal(("средний", 1.25, "сила"), (d.Lanes[0].Profile, d.Lanes[0].M, d.Lanes[0].Build));
        // Comparing the two kits as text covers their lists and dictionaries by content, not by
        // reference.
        Assert.Equal(CfgCodec.KitJson(FullKit()), CfgCodec.KitJson(d.Lanes[0].Kit!));
        Assert.Null(d.Lanes[1].Build);
        Assert.Null(d.Lanes[1].Kit);
        // Writing the configuration that was read must give the same text, so a member that is
        // written but not restored shows up here.
        Assert.Equal(text, CfgCodec.ToJson(d));
    }

    [Fact]
    public void OptionalConfigurationKeysAreLeftOut()
    {
        var c = new RoundConfig { Seed = 0 };
        c.Lanes.Add(new LaneSetup());
        var o = Parse(CfgCodec.ToJson(c));
        // The comparison covers order as well as presence. Endless, Section and FatMul were left
        // untouched and so add no key.
        Assert.Equal(["ch", "seed", "form", "dt", "n", "lanes"], o.Keys);
        Assert.Equal("0", o["seed"]);
        var lane = (OrderedDictionary<string, object?>)((List<object?>)o["lanes"]!)[0]!;
        Assert.Equal(["p", "m", "b", "k"], lane.Keys);
        // Within a lane nothing is left out: a missing build or kit is written as an empty string,
        // and the round trip above reads it back as null.
        Assert.Equal(("", ""), (lane["b"], lane["k"]));
        // Absent keys read as the format's defaults, not the constructor's; an absent step
        // length reads as 0, on which no round ever advances, so it is refused.
        var d = CfgCodec.FromJson("{\"seed\":\"7\",\"dt\":0.05,\"lanes\":[{}]}");
        // The step length is given here only so that the text passes the range check; the empty
        // lane object is accepted and reads as an empty profile with multiplier 0.
        Assert.Equal((false, 1.0, ""), (d.Form, d.FatMul, d.Section));
        Assert.Equal(("", 0.0), (d.Lanes[0].Profile, d.Lanes[0].M));
        var e = Assert.Throws<FormatException>(() => CfgCodec.FromJson("{\"seed\":\"7\",\"lanes\":[{}]}"));
        Assert.Equal("cfg: dt = 0: допустимо от 0.001 до 1", e.Message);
    }

    [Fact]
    public void KitRoundTripsEveryMemberInItsOrder()
    {
        string text = CfgCodec.KitJson(FullKit());
        // Pins the full key order, in which "items" stands in the middle, before the optional
        // members that start with "cash".
        Assert.Equal(
            ["tree", "skills", "from", "tark", "merc", "mercLvl", "first", "gear", "items",
             "cash", "mana", "gate", "weak", "ammo", "serum", "serumType", "mercUps"],
            Parse(text).Keys);
        var k = CfgCodec.KitFrom(text);
        Assert.Equal([4, 0, 2], k.Tree!);
        Assert.Equal(["Залп", "Щит"], k.Skills!);
        Assert.Equal((2, "Рубака", 2, true, "каска"), (k.SkillFromWave, k.Merc, k.MercLvl, k.FirstItemPending, k.Gear));
        Assert.Equal([new ItemInst("Цепь", 2), new ItemInst("Гарпун", 0)], k.Items);
        Assert.Equal((60.0, 12.5, 200.0, 1, "Ясность"), (k.Cash, k.Mana, k.GateKit, k.Serum, k.SerumType));
        Assert.Equal(0.15, k.Weak!["полз"]);
        Assert.Equal("разрывные", k.Ammo!["Лук"]);
        Assert.Equal(["второй удар"], k.MercUps!);
        Assert.Equal(5, k.Tark!["шипы"]);
        Assert.Equal(text, CfgCodec.KitJson(k));
    }

    [Fact]
    public void EmptyKitWritesOnlyTheMandatoryMembers()
    {
        // The serum type is set but Serum stays 0, so the type is not written. The empty
        // collections are dropped in the same way.
        var k = new Kit { SerumType = "Ясность", Weak = new(), Ammo = new(), MercUps = [] };
        string text = CfgCodec.KitJson(k);
        Assert.Equal("{\"tree\":[0,0,0],\"skills\":[],\"from\":1,\"tark\":{},\"merc\":\"\",\"mercLvl\":0,"
            + "\"first\":false,\"gear\":\"\",\"items\":[]}", text);
        var back = CfgCodec.KitFrom(text);
        // What was left out comes back as null, not as an empty collection, so an empty Weak, Ammo
        // or MercUps does not survive the trip as such.
        Assert.Equal((0, null, null, null, null), (back.Serum, back.SerumType, back.Weak, back.Ammo, back.MercUps));
        // Both were written as empty strings, but they read differently: gear becomes null and
        // merc stays empty.
        Assert.Equal((null, ""), (back.Gear, back.Merc));
        Assert.Equal([0, 0, 0], back.Tree!);
        Assert.Empty(back.Skills!);
    }

    [Theory]
    [InlineData("[1,2,3,4,5]", new[] { 1, 2, 3 })]
    [InlineData("[7]", new[] { 7, 0, 0 })]
    [InlineData("[2.5,3.5,\"1\"]", new[] { 2, 4, 1 })]
    public void TreeTakesAtMostThreeBranches(string tree, int[] want)
    {
        // Entries past the third are dropped and missing ones become 0. Halves round to the even
        // neighbour, so 2.5 gives 2 and 3.5 gives 4, and the text "1" reads as 1.
        var k = CfgCodec.KitFrom("{\"tree\":" + tree + ",\"skills\":[],\"tark\":{},\"items\":[]}");
        Assert.Equal(want, k.Tree);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData(" 5")]
    [InlineData("18446744073709551616")]
    [InlineData("1.5")]
    public void SeedMustBeAnUnsignedDecimal(string seed)
    {
        // IsType demands FormatException itself, so an OverflowException for 18446744073709551616,
        // one above the largest ulong, would fail the row.
        Assert.IsType<FormatException>(Record.Exception(
            () => CfgCodec.FromJson("{\"seed\":\"" + seed + "\",\"lanes\":[]}")));
    }

    // Kits come from other players: every malformed text is refused with one of the
    // reader's error kinds, never a null dereference or an index error.
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"kit\"")]
    [InlineData("{")]
    [InlineData("{}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{}}")]
    [InlineData("{\"tree\":null,\"skills\":[],\"tark\":{},\"items\":[]}")]
    [InlineData("{\"tree\":{},\"skills\":[],\"tark\":{},\"items\":[]}")]
    [InlineData("{\"tree\":[\"x\"],\"skills\":[],\"tark\":{},\"items\":[]}")]
    [InlineData("{\"tree\":[1e300],\"skills\":[],\"tark\":{},\"items\":[]}")]
    [InlineData("{\"tree\":[],\"skills\":[[]],\"tark\":{},\"items\":[]}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{\"шипы\":{}},\"items\":[]}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[3]}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[{\"id\":[1]}]}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"merc\":{}}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"cash\":1e999}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"mana\":\"NaN\"}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"cash\":[]}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"weak\":{\"полз\":\"Infinity\"}}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"ammo\":[]}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"mercUps\":{}}")]
    [InlineData("{\"tree\":[],\"skills\":[],\"tark\":{},\"items\":[],\"serum\":1e10}")]
    public void MalformedKitIsRefusedCleanly(string text)
    {
        var e = Record.Exception(() => CfgCodec.KitFrom(text));
        // Record.Exception returns null when nothing is thrown. Null matches none of the types, so
        // accepted input fails with the message "no error".
        Assert.True(e is FormatException or KeyNotFoundException or InvalidCastException or OverflowException,
            e?.GetType().Name ?? "no error");
    }

    /// <summary>
    /// A lane's "k" holds the kit as JSON text inside a JSON string, so a kit can be broken while
    /// the text around it is well formed.
    /// </summary>
    [Theory]
    [InlineData("{\"seed\":\"1\"}")]
    [InlineData("{\"seed\":\"1\",\"lanes\":null}")]
    [InlineData("{\"seed\":\"1\",\"lanes\":[5]}")]
    [InlineData("{\"seed\":\"1\",\"lanes\":[{\"k\":\"{\"}]}")]
    [InlineData("{\"seed\":\"1\",\"lanes\":[{\"k\":\"{}\"}]}")]
    [InlineData("{\"seed\":\"1\",\"lanes\":[],\"dt\":1e999}")]
    [InlineData("{\"seed\":\"1\",\"lanes\":[],\"ch\":1e12}")]
    [InlineData("{\"seed\":{},\"lanes\":[]}")]
    [InlineData("{\"lanes\":[]}")]
    public void MalformedConfigurationIsRefusedCleanly(string text)
    {
        var e = Record.Exception(() => CfgCodec.FromJson(text));
        Assert.True(e is FormatException or KeyNotFoundException or InvalidCastException or OverflowException,
            e?.GetType().Name ?? "no error");
    }

    [Fact]
    public void ReadsScalarsThroughTheAccessors()
    {
        // Unknown keys are ignored; numbers as text and null take the accessors' readings.
        var k = CfgCodec.KitFrom("{\"tree\":[],\"skills\":[5,true,null],\"tark\":{},\"items\":[{}],"
            + "\"merc\":null,\"from\":\"3\",\"serumType\":\"Ярость\",\"extra\":[[]]}");
        // Elements that are not strings are converted: 5 becomes "5", true becomes "True" and null
        // becomes an empty string.
        Assert.Equal(["5", "True", ""], k.Skills!);
        // The reader keeps a serum type even when "serum" is absent and reads as 0; only the
        // writer ties the two together.
        Assert.Equal(("", 3, "Ярость", 0), (k.Merc, k.SkillFromWave, k.SerumType, k.Serum));
        Assert.Equal(new ItemInst("", 0), k.Items[0]);
    }
}
