/*
 * Feeds damaged JSON to the CfgCodec reader and checks, and compares the whole error message. Each
 * theory row swaps one fragment of a good text through Spoil, then reads and checks the result,
 * while Expected completes the message with the position where one is needed. Two further tests
 * work without spoiled text: one plays the good texts, the other puts bad values straight into
 * objects, past the reader.
 */
using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>
/// Kits and configurations that read but would break or flood the round: the reader refuses
/// what it can judge alone, the check against the rules (which every place that builds a round
/// runs) the ids and rarities; both name the member. "{pos}" in an expected error stands for
/// the position of the spoiled value.
/// </summary>
public class BadRoundInputTests
{
    /// <summary>
    /// One rules object serves all cases here, so a test must not change it.
    /// </summary>
    static readonly Balance B = Fixture.Rules();

    /// <summary>
    /// The rows find their fragments in this text literally, spaces and number format included, and
    /// Spoil swaps every occurrence. Keep each fragment present and unique when editing it.
    /// </summary>
    const string GoodKit = "{\"tree\":[1,0,0],\"skills\":[\"Залп\"],\"from\":1,\"tark\":{\"арм\":1},\"merc\":\"Рубака\","
        + "\"mercLvl\":1,\"first\":false,\"gear\":\"\",\"items\":[{\"id\":\"Цепь\",\"r\":1}],\"cash\":50,\"mana\":5,"
        + "\"weak\":{\"полз\":0.2},\"ammo\":{\"Лук\":\"разрывные\"},\"serum\":1,\"serumType\":\"Ярость\"}";

    const string GoodCfg = "{\"ch\":1,\"seed\":\"5\",\"form\":true,\"dt\":0.05,\"n\":0,"
        + "\"lanes\":[{\"p\":\"новичок\",\"m\":0.7,\"b\":\"\",\"k\":\"\"}]}";

    /// <summary>
    /// Several rows sit one step outside a limit: rarity 3 and -1 against 0 to 2, and 65 entries
    /// against 64.
    /// </summary>
    [Theory]
    [InlineData("\"r\":1", "\"r\":3", "kit: items.0.r = 3: допустимо от 0 до 2")]
    [InlineData("\"r\":1", "\"r\":-1", "kit: items.0.r = -1: допустимо от 0 до 2")]
    [InlineData("\"id\":\"Цепь\"", "\"id\":\"Нечто\"", "kit: нет предмета «Нечто» в items.0.id")]
    [InlineData("[\"Залп\"]", "[\"Залп\",\"Молния\"]", "kit: нет навыка «Молния» в skills.1")]
    [InlineData("\"Рубака\"", "\"Призрак\"", "kit: нет наёмника «Призрак» в merc")]
    [InlineData("\"Лук\":", "\"Рогатка\":", "kit: нет оружия «Рогатка» в ammo")]
    [InlineData("\"полз\":", "\"упырь\":", "kit: нет зомби «упырь» в weak")]
    [InlineData("\"cash\":50", "\"cash\":1e999", "json: число вне диапазона на {pos}")]
    [InlineData("\"mana\":5", "\"mana\":\"NaN\"", "json: «mana» не число")]
    [InlineData("\"mana\":5", "\"mana\":\"-Infinity\"", "json: «mana» не число")]
    [InlineData("\"полз\":0.2", "\"полз\":\"Infinity\"", "cfg: «weak» не число")]
    [InlineData("\"serum\":1", "\"serum\":1e10", "json: «serum» = 10000000000 вне целых чисел")]
    [InlineData("{\"id\":\"Цепь\",\"r\":1}", "{65 items}", "kit: в items больше 64 элементов")]
    [InlineData("[\"Залп\"]", "[65 skills]", "kit: в skills больше 64 элементов")]
    public void KitsAreRefusedNamingTheMember(string from, string to, string error)
    {
        string text = Spoil(GoodKit, from, to);
        // Reading and checking share one recorded call, so a refusal by either step is caught; the
        // message tells which one it was.
        var e = Record.Exception(() => CfgCodec.CheckKit(B, CfgCodec.KitFrom(text)));
        // A null exception means the spoiled kit was accepted, and the failure then reads "no
        // error".
        Assert.True(e is FormatException or InvalidCastException or OverflowException, e?.ToString() ?? "no error");
        Assert.Equal(Expected(error, text, to), e!.Message);
    }

    /// <summary>
    /// The rows for n reach two different stages: 1e9 fits a 32-bit integer and fails the range 0
    /// to 16, while 1e12 does not fit and already fails as an integer. Removing dt altogether gives
    /// 0, which is below the minimum of 0.001. The last two rows nest a kit as JSON text inside a
    /// string, hence the double escaping, and its error path continues from lanes.0.k.
    /// </summary>
    [Theory]
    [InlineData("\"n\":0", "\"n\":1e9", "cfg: n = 1000000000: допустимо от 0 до 16")]
    [InlineData("\"n\":0", "\"n\":-1", "cfg: n = -1: допустимо от 0 до 16")]
    [InlineData("\"n\":0", "\"n\":1e12", "json: «n» = 1000000000000 вне целых чисел")]
    [InlineData("\"m\":0.7", "\"m\":900000", "cfg: lanes.0.m = 900000: допустимо от 0 до 10")]
    [InlineData("\"m\":0.7", "\"m\":\"NaN\"", "json: «m» не число")]
    [InlineData("\"dt\":0.05", "\"dt\":1e-9", "cfg: dt = 1E-09: допустимо от 0.001 до 1")]
    [InlineData("\"dt\":0.05", "\"dt\":1e999", "json: число вне диапазона на {pos}")]
    [InlineData("\"dt\":0.05,", "", "cfg: dt = 0: допустимо от 0.001 до 1")]
    [InlineData("\"n\":0", "\"n\":0,\"fat\":1e6", "cfg: fat = 1000000: допустимо от 0 до 10")]
    [InlineData("{\"p\":\"новичок\",\"m\":0.7,\"b\":\"\",\"k\":\"\"}", "{17 lanes}", "cfg: в lanes больше 16 элементов")]
    // Against the rules.
    [InlineData("\"ch\":1", "\"ch\":99", "cfg: нет главы «99» в ch")]
    [InlineData("\"p\":\"новичок\"", "\"p\":\"никто\"", "cfg: нет профиля «никто» в lanes.0.p")]
    [InlineData("\"k\":\"\"", "\"k\":\"{\\\"tree\\\":[],\\\"skills\\\":[],\\\"tark\\\":{},\\\"items\\\":[{\\\"id\\\":\\\"Нечто\\\"}]}\"",
        "cfg: нет предмета «Нечто» в lanes.0.k.items.0.id")]
    [InlineData("\"k\":\"\"", "\"k\":\"{\\\"tree\\\":[],\\\"skills\\\":[],\\\"tark\\\":{},\\\"items\\\":[{\\\"id\\\":\\\"Цепь\\\",\\\"r\\\":7}]}\"",
        "cfg: lanes.0.k.items.0.r = 7: допустимо от 0 до 2")]
    public void ConfigurationsAreRefusedNamingTheMember(string from, string to, string error)
    {
        string text = Spoil(GoodCfg, from, to);
        var e = Record.Exception(() => CfgCodec.Check(B, CfgCodec.FromJson(text)));
        Assert.True(e is FormatException or InvalidCastException or OverflowException, e?.ToString() ?? "no error");
        Assert.Equal(Expected(error, text, to), e!.Message);
    }

    [Fact]
    public void GoodKitsAndConfigurationsPassAndPlay()
    {
        // The counterpart of the refusals: since the unspoiled texts pass, a refused row can be
        // put down to its one edit.
        var c = CfgCodec.FromJson(GoodCfg);
        c.Lanes[0].Kit = CfgCodec.KitFrom(GoodKit);
        CfgCodec.Check(B, c);
        var run = BotPlay.Play(B, c, maxSteps: 200);
        // Equal to maxSteps, so the round must still be running when the cap stops it.
        Assert.Equal(200, run.Steps);
        Assert.Equal("Цепь", run.Sim.Lanes[0].Items[0].Id);
    }

    /// <summary>
    /// JSON has no literal for NaN or Infinity, so these values can reach the check only through a
    /// Kit built in code.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "kit: cash = NaN: допустимо только конечное число")]
    [InlineData(double.PositiveInfinity, "kit: cash = Infinity: допустимо только конечное число")]
    public void KitsBuiltInCodeAreCheckedAlike(double cash, string error)
    {
        var e = Assert.Throws<FormatException>(() => CfgCodec.CheckKit(B, new Kit { Cash = cash }));
        Assert.Equal(error, e.Message);
        var c = CfgCodec.FromJson(GoodCfg);
        // Set after reading, so only Check can notice it; the message matches the one for a text
        // without dt.
        c.Dt = 0;
        Assert.Equal("cfg: dt = 0: допустимо от 0.001 до 1", Assert.Throws<FormatException>(() => CfgCodec.Check(B, c)).Message);
    }

    static string Spoil(string good, string from, string to)
    {
        // Without this, a fragment that no longer matches would leave the text good, and the row
        // would fail with a misleading "no error".
        Assert.Contains(from, good, StringComparison.Ordinal);
        // Bracketed names stand for lists too long to write in a row. Items and lanes repeat the
        // fragment inside the existing brackets; the skills fragment includes its brackets, so
        // they are put back.
        string rep = to switch
        {
            "{65 items}" => Copies(from, 65),
            "[65 skills]" => "[" + Copies("\"Залп\"", 65) + "]",
            "{17 lanes}" => Copies(from, 17),
            _ => to,
        };
        return good.Replace(from, rep, StringComparison.Ordinal);
    }

    static string Copies(string s, int n) => string.Join(",", Enumerable.Repeat(s, n));

    /// <summary>
    /// The position is that of the first character after the colon in the replacement: for
    /// "cash":1e999 the colon is at offset 6, so 7 is added to where the fragment starts. List
    /// placeholders are not found in the text and yield "?", which goes unused because their
    /// messages have no {pos}.
    /// </summary>
    static string Expected(string error, string text, string to) =>
        error.Replace("{pos}", text.IndexOf(to, StringComparison.Ordinal) is int i and >= 0
            ? (i + to.IndexOf(':', StringComparison.Ordinal) + 1).ToString(CultureInfo.InvariantCulture) : "?",
            StringComparison.Ordinal);
}
