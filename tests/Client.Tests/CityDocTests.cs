/*
 * Checks that the city's screens can be drawn from a player document that is missing, empty or
 * holds values of the wrong kind. A valid sample is parsed anew for each case and then damaged,
 * and a rig shows the result without a server while the tests read back the texts and buttons
 * drawn. The later tests call the Doc readers and CityView.Gave directly to fix their rules. The
 * common rule is that a value of the wrong kind reads as the empty value of the kind asked for: 0,
 * empty text, false, or an empty object or list.
 */
using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The player document read by the city's one reader: broken documents draw the fixed lines and never throw.</summary>
public class CityDocTests
{
    // Every member the city reads, with the kind of value the server sends.
    const string Good = """
        {"chapter":4,"permLevel":2,"parts":30,"m":1.2,"rounds":3,"merc":"Рубака","mercLvl":1,"mercPrice":40,
         "mercs":["Рубака"],"mercUps":[],"mercUpsPrice":{"клыки":100},"forge":1,"slots":2,"gave":false,"giveMax":1,
         "items":[{"id":"Цепь","r":1}],"equip":[0,-1],"team":[{"id":"p2","name":"Петя"}],"open":["Залп"],"picked":[],
         "skillSlots":2,"treeFree":1,"tree":[1,0,0],"tarkPrices":{"арм":20},"tark":{"арм":1},
         "shop":[{"id":"Мешок монет","price":20}],"shopCart":["Мешок монет"],"serumTypes":["Ярость"],"serumBrew":30,
         "serumType":"Ярость","ammoTypes":["разрывные"],"guns":["Лук"],"ammo":{},"restored":"",
         "opens":{"кузница":true,"вольная":true,"дерево":true},
         "city":{"oo":10,"samples":50,"prices":{"стена":5},"levels":{"стена":1},"research":{"id":"Ярость","left":1},
                 "lab":[{"id":"разрывные","rounds":2,"done":true,"ok":false,"price":60,"why":""}],"serums":{"Ярость":2}},
         "garrison":{"code":"ABC123","n":1,"owner":true,"members":[{"name":"Я","owner":true,"rounds":3,"ooIn":10}]},
         "journal":[{"n":1,"title":"Запись","text":"Текст","fresh":true}]}
        """;

    /// <summary>Each member replaced by a value of another JSON type.</summary>
    static Obj Retyped()
    {
        // Parsing gives a new tree for this call, so the changes below do not reach other cases.
        var o = (Obj)Json.Parse(Good)!;
        // The keys are copied first because the loop writes to the dictionary it walks. Only the
        // top level changes: "chapter":4 becomes the text "пять", a list becomes an object and an
        // object becomes a list.
        foreach (var k in o.Keys.ToList())
            o[k] = o[k] switch
            {
                double => "пять",
                string => 5.0,
                bool => "да",
                Obj => new List<object?> { 1.0 },
                List<object?> => new Obj { ["x"] = 1.0 },
                _ => true,
            };
        return o;
    }

    /// <summary>
    /// Theory rows can hold only constants, so they name a kind and the document is built here. An
    /// unknown name throws, so a misspelt row fails instead of testing something else.
    /// </summary>
    static object? Broken(string kind) => kind switch
    {
        "none" => null,
        "empty" => new Obj(),
        "retyped" => Retyped(),
        "opens list" => With(o => o["opens"] = new List<object?> { "кузница", true }),
        "city number" => With(o => o["city"] = 7.0),
        "items without id" => With(o => o["items"] = new List<object?> { new Obj { ["r"] = 1.0 }, 3.0, null }),
        _ => throw new ArgumentException(kind),
    };

    static Obj With(Action<Obj> change)
    {
        // The sample is parsed on each call, so a change made for one case cannot leak into the
        // next.
        var o = (Obj)Json.Parse(Good)!;
        change(o);
        return o;
    }

    // The lines each panel draws whatever the document holds.
    static readonly (string Tab, string[] Lines)[] Fixed =
    [
        ("город", ["В БОЙ · глава ", "Вместе (игроков в комнате):", "Создать комнату", "Войти", "Быстрый бой", "Город · очки обороны "]),
        ("кузница", ["Кузница, уровень ", "Надеть лучшее"]),
        ("штаб", ["Кнопок навыков: "]),
        ("мастерская", []),
        ("казарма", ["Наёмник"]),
        ("лаборатория", ["Образцы "]),
        ("лавка", ["В корзине на следующий раунд:"]),
        ("гарнизон", ["Код гарнизона: ", "Вступить по коду", "Выйти из гарнизона"]),
        ("журнал", []),
        ("рейтинг", []),
        ("нет такой", []),
    ];

    [Theory]
    [InlineData("none")]
    [InlineData("empty")]
    [InlineData("retyped")]
    [InlineData("opens list")]
    [InlineData("city number")]
    [InlineData("items without id")]
    public void BrokenDocumentsDrawTheFixedLines(string kind)
    {
        var doc = Broken(kind);
        using var c = new CityRig(CityRig.Dead).Show(doc);
        // One rig goes through the tabs with the same document. Tabs with no lines of their own,
        // and a name that is no tab, must still draw the title and the chapter.
        foreach (var (tab, lines) in Fixed)
        {
            c.C.tab = tab;
            c.Look();
            Assert.Contains("ТАРНОК", c.Texts);
            Assert.Contains("Глава ", c.All, StringComparison.Ordinal);
            foreach (var l in lines) Assert.Contains(l, c.All, StringComparison.Ordinal);
        }
        // Offline the panel gives way to the chapter button.
        c.C.A!.Online = false;
        c.Look();
        Assert.Contains("Проверить связь", c.Texts);
        Assert.Contains(c.Texts, t => t.StartsWith("Глава ", StringComparison.Ordinal) && t.EndsWith("нет связи", StringComparison.Ordinal));

        c.C.A.Online = true;
        // Mark has to come before ResultText, which compares the remembered Before with the
        // document given. The two hold the same broken data here, so the text is built from empty
        // values on both sides.
        c.C.Mark();
        c.C.result = CityView.ResultText(c.C.Before, doc, false, 2, "");
        c.C.showResult = true;
        c.Look();
        Assert.Contains("ИТОГ", c.Texts);
        Assert.Contains("В город", c.Texts);
        Assert.StartsWith("ПОРАЖЕНИЕ, волна 2\n", c.C.result, StringComparison.Ordinal);
    }

    [Fact]
    public void RetypedMembersReadAsEmptyValues()
    {
        using var c = new CityRig(CityRig.Dead).Show(Retyped());
        c.Look();
        Assert.Contains("Глава 0   ранг 0   детали 0   m 0.00", c.Texts);
        // The member that opens the optional tabs is now a list, so none of them opens and only
        // the town's tab is left.
        Assert.Equal([CityView.TownTab], c.Texts.Where(t => t == CityView.TownTab || CityView.Optional.Contains(t)));
        c.C.tab = "кузница";
        c.Look();
        // The forge level and the slots are now text and the items an object, so they read as 0, 0
        // and an empty list.
        Assert.Contains("Кузница, уровень 0: слотов 0. Предметов 0.", c.Texts);
        Assert.Empty(c.Buttons("Разобрать"));
    }

    [Fact]
    public void ItemsWithoutAnIdStillGetTheirRows()
    {
        using var c = new CityRig(CityRig.Dead).Show(Broken("items without id"));
        c.C.tab = "кузница";
        c.Look();
        // The level and the slots come from the valid sample, and the count of 3 includes the
        // number and the null in the item list.
        Assert.Contains("Кузница, уровень 1: слотов 2. Предметов 3.", c.Texts);
        // Item 0 is worn in slot 0; the others, without an id, read as empty text.
        Assert.Contains(", редкость 1 · надет", c.Texts);
        // The number and the null are not objects, so both their id and their rarity read as
        // empty: no text before the comma, and 0 after it.
        Assert.Equal(2, c.Texts.Count(t => t == ", редкость 0"));
        // The sample's equip list is [0,-1], so item 0 is worn and can be taken off, while the two
        // others can be taken apart.
        Assert.Single(c.Buttons("Снять"));
        Assert.Equal(2, c.Buttons("Разобрать").Count);
    }

    /// <summary>
    /// A value that does not fit gives 0; it is not rounded or clamped. So 2.5 does not become 2,
    /// 3e9 lies above 2147483647, and the text "4" is not parsed.
    /// </summary>
    [Theory]
    [InlineData(3.0, 3)]
    [InlineData(-7.0, -7)]
    [InlineData(2.5, 0)]            // not whole
    [InlineData(3e9, 0)]            // outside 32 bits
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData("4", 0)]
    [InlineData(true, 0)]
    [InlineData(null, 0)]
    public void AnIntegerIsAWholeNumberInThe32BitRange(object? v, int want)
    {
        Assert.Equal(want, Doc.Int(new Obj { ["k"] = v }, "k"));
        Assert.Equal(0, Doc.Int(new List<object?> { v }, "k"));   // not an object: empty
    }

    /// <summary>
    /// The value may be a flag or a number, and a negative number counts too. Text does not count,
    /// even when it says yes.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(1.0, true)]
    [InlineData(-2.0, true)]
    [InlineData(false, false)]
    [InlineData(0.0, false)]
    [InlineData(null, false)]
    [InlineData("да", false)]
    public void GaveCountsWhenTrueOrANonZeroNumber(object? v, bool gave) => Assert.Equal(gave, CityView.Gave(v));

    [Fact]
    public void NumbersAreFiniteAndOtherKindsReadEmpty()
    {
        // NaN is of the right kind but not finite; the other members are of a kind their reader
        // does not accept. The flag reader turns down the number 1, which Gave would take as true.
        var o = new Obj { ["n"] = double.NaN, ["s"] = 5.0, ["f"] = 1.0, ["o"] = new List<object?>(), ["l"] = new Obj() };
        Assert.Equal(0, Doc.Num(o, "n"));
        Assert.Equal("", Doc.Text(o, "s"));
        Assert.False(Doc.Flag(o, "f"));
        Assert.Empty(Doc.Obj(o, "o"));
        Assert.Empty(Doc.List(o, "l"));
        // A missing document reads like an empty one, so callers need no null check of their own.
        Assert.Empty(Doc.Obj(null, "o"));
    }
}
