using Tarnok.Core;

namespace Tarnok.Bot;

// Scenario 6 (only with "full"): the end of the campaign. The climb to chapter 11 and the
// openings are solo; checks 40-43 play an endless room and report it through the master link,
// which this build does not have yet: they are printed as not run and count as failures.
public static partial class Chain
{
    /// <summary>Printed in place of checks 40-43 while the build has no rooms.</summary>
    internal const string EndlessMissing =
        "  проверки 40–43 не выполнены: в этой сборке нет комнат и связи с мастером (считаются ошибками)";

    internal const int EndlessPending = 4;

    static async Task Finale(Balance B, Account a)
    {
        P("6. Конец кампании");
        int rejected = await Climb(B, a, 11, 80);
        Ok(rejected == 0 && I(a, "chapter") == 11, "глава 10 пройдена");
        Ok(Opens(a, "бесконечный") && Opens(a, "рейтинг"), "бесконечный и рейтинг открылись");
        P(EndlessMissing);
        bad += EndlessPending;
    }
}
