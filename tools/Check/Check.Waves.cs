using Tarnok.Core;

namespace Tarnok.Bot;

// Items 53-54: the wave count of a chapter and the campaign-wide wave numbers.
public static partial class Check
{
    static void Waves(Balance B)
    {
        // A copy of the loaded tree, overrides included; the run's own rules stay as loaded.
        var doc = Json.Parse(Json.Write(B.Raw));
        var waves = Json.A(ChapterOne(doc), "waves") ?? throw new InvalidCastException("balance: у главы 1 нет волн");
        if (waves.Count < 2) throw new InvalidOperationException("balance: у главы 1 меньше двух волн");
        for (int i = 0; i < 3; i++) waves.Insert(waves.Count - 1, Json.Parse(Json.Write(waves[^2])));
        var longer = new Balance(doc);
        int w = B.Chapters[1].Waves.Count;

        int main = 0, reached = 0;
        bool final = false;
        BotRunner.Play(longer, BotRunner.Config("средний", 0.5, 1, 7, null, 1), s =>
        {
            main = s.MainW;
            reached = Math.Max(reached, s.Wave);
            final = s.FinalStarted;
            s.Events.Clear();
        }, 1200);
        T("глава на 3 волны длиннее: финал после новой последней", main == w + 3 && final && reached >= main,
            F("волн {0}, дошли до {1}, финал {2}", main, reached, final));

        int total = B.TotalWaves, from4 = B.ChapterFirst(4);
        T("сквозной счёт: 110+ волн кампании при данных П-3, глава 4 с 34-й", total > 109 && from4 == 34,
            F("всего {0}, глава 4 с {1}", total, from4));
    }

    /// <summary>The chapter with "id" 1 in a rules tree.</summary>
    static OrderedDictionary<string, object?> ChapterOne(object? doc)
    {
        var root = (OrderedDictionary<string, object?>)doc!;
        foreach (var c in Json.A(root, "chapters") ?? [])
            if (c is OrderedDictionary<string, object?> o && Json.I(o, "id") == 1) return o;
        throw new KeyNotFoundException("balance: нет главы с id 1");
    }
}
