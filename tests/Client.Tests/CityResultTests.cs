using Tarnok.Core;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The result text: a pure function of the document before and after the round, the outcome and the note.</summary>
public class CityResultTests
{
    const string Before = """{"chapter":2,"rounds":3,"m":1,"parts":10,"city":{"oo":5,"samples":1},"opens":{"кузница":true,"штаб":false}}""";

    static Snap Snap(string before)
    {
        var d = Json.Parse(before);
        var c = Doc.Obj(d, "city");
        return new Snap(d, Doc.Int(d, "chapter"), Doc.Int(d, "rounds"), Doc.Num(d, "m"), Doc.Num(c, "oo"), Doc.Num(c, "samples"), Doc.Num(d, "parts"));
    }

    public static TheoryData<string, string, bool, int, string, string> Cases => new()
    {
        // Booked: what changed, line by line.
        { Before, """{"chapter":2,"rounds":4,"m":1.1,"parts":30,"city":{"oo":17,"samples":4}}""", true, 5, "",
            "ПОБЕДА, волна 5\nm: 1.00 → 1.10   детали: +20\nочки обороны: 5 → 17   образцы: 1 → 4\n" },
        // No "city" after: no city line; a new chapter is named.
        { Before, """{"chapter":3,"rounds":4,"m":1.05,"parts":10}""", true, 8, "",
            "ПОБЕДА, волна 8\nm: 1.00 → 1.05   детали: +0\nОткрыта глава 3\n" },
        // Openings: only members newly true, in the new document's order.
        { Before, """{"chapter":2,"rounds":4,"m":1,"parts":10,"opens":{"кузница":true,"штаб":true,"лавка":true,"журнал":false}}""", false, 3, "",
            "ПОРАЖЕНИЕ, волна 3\nm: 1.00 → 1.00   детали: +0\nОткрылось: штаб\nОткрылось: лавка\n" },
        // Before without "opens": no opening lines at all.
        { """{"rounds":0,"m":1}""", """{"rounds":1,"m":1,"opens":{"кузница":true}}""", true, 2, "",
            "ПОБЕДА, волна 2\nm: 1.00 → 1.00   детали: +0\n" },
        // "opens" false before counts as not open.
        { """{"rounds":0,"opens":false}""", """{"rounds":1,"opens":{"кузница":true}}""", true, 2, "",
            "ПОБЕДА, волна 2\nm: 0.00 → 0.00   детали: +0\n" },
        // Fresh journal records follow; seen ones do not.
        { Before, """{"chapter":2,"rounds":4,"m":1,"parts":10,"journal":[{"fresh":true,"title":"Т1","text":"X1"},{"fresh":false,"title":"Т2","text":"X2"}]}""", true, 1, "",
            "ПОБЕДА, волна 1\nm: 1.00 → 1.00   детали: +0\n\nТ1\nX1\n" },
        // Not booked: the note says why, or that the booking has not come yet.
        { Before, Before, false, 4, "", "ПОРАЖЕНИЕ, волна 4\n" + CityView.NotYetNote },
        { Before, Before, true, 4, CityView.QueuedNote, "ПОБЕДА, волна 4\n\nНет связи: раунд сохранён и отправится позже." },
        { Before, Before, false, 0, CityView.RefusedNote + "билет уже использован", "ПОРАЖЕНИЕ, волна 0\n\nСервер не принял раунд: билет уже использован" },
        // A booked round with a note keeps both.
        { Before, """{"rounds":4,"m":1,"parts":10}""", true, 6, CityView.QueuedNote,
            "ПОБЕДА, волна 6\nm: 1.00 → 1.00   детали: +0\nОткрыта глава 0\n\nНет связи: раунд сохранён и отправится позже." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResultText(string before, string after, bool win, int wave, string note, string want) =>
        Assert.Equal(want, CityView.ResultText(Snap(before), Json.Parse(after), win, wave, note));

    [Fact]
    public void WithoutACityObjectTheCityFiguresKeepTheirLastValues()
    {
        using var c = new CityRig(CityRig.Dead).Show(Json.Parse(Before));
        c.C.Mark();
        c.C.A!.Me = Json.Parse("""{"rounds":7}""");
        c.C.Mark();
        Assert.Equal(7, c.C.beforeRounds);
        Assert.Equal(5, c.C.beforeOo);
        Assert.Equal(1, c.C.beforeSamples);
        Assert.Equal(0, c.C.beforeParts);
    }
}
