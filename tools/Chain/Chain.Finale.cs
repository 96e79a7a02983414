using Tarnok.Core;
using Tarnok.Net;

namespace Tarnok.Bot;

// Scenario 6 (only with "full"): the end of the campaign. The climb to chapter 11 opens the
// endless mode and the rating; an endless room, confirmed and reported through the master link
// of scenario 5, sets the first account's record.
public static partial class Chain
{
    /// <summary>Wall seconds the endless room may take.</summary>
    const double EndlessCap = 400;

    static async Task Finale(Balance B, Account a, MasterLink l)
    {
        P("6. Конец кампании");
        int rejected = await Climb(B, a, 11, 80);
        Ok(rejected == 0 && I(a, "chapter") == 11, "глава 10 пройдена");
        Ok(Opens(a, "бесконечный") && Opens(a, "рейтинг"), "бесконечный и рейтинг открылись");

        var te = await a.Start("endless", 0, null, false) ?? throw NoTicket(a);
        var je = await Ticket(l, te, "Первый");
        Ok(je is { Endless: true } && je.MEndless == te.MEndless, F("билет бесконечного: m_беск={0:0.##}", te.MEndless));
        if (je is null) throw new InvalidOperationException("мастер не подтвердил билет бесконечного");

        var stub2 = new Stub();
        var room = await PlayRoom(B, stub2, [je], te.Chapter, te.Seed, EndlessCap);
        var s = room?.S;
        Ok(s is not null && s.EndlessW >= s.MainW + 1, s is not null
            ? F("бесконечный: дошёл до волны {0}, t={1:0} с", s.EndlessW, s.T)
            : "раунд не закончился");
        if (room is null) throw new InvalidOperationException(F("бесконечная комната не закончилась за {0:0} с", EndlessCap));

        await Deliver(l, room);
        var rating = await a.Net.Post("/rating", "{}");
        await a.Refresh();
        string raw = rating.Raw;
        Ok(raw.Contains("Первый", StringComparison.Ordinal), "рейтинг: " + raw[..Math.Min(120, raw.Length)]);
        Ok(D(a, "best") > 0, F("рекорд = волна × m_беск: {0:0.##} (волна {1})", D(a, "best"), I(a, "bestWave")));
    }
}
