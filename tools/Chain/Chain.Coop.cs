using Tarnok.Core;

namespace Tarnok.Bot;

// Scenario 5: co-op through a room and tickets. Checks 27-36 need the room layer and the room
// server's link to the master, which this build does not have yet: they are printed as not run
// and each counts as a failure, so the chain cannot pass without them. Check 37 needs neither.
public static partial class Chain
{
    /// <summary>Printed in place of checks 27-36 while the build has no rooms.</summary>
    internal const string CoopMissing =
        "  проверки 27–36 не выполнены: в этой сборке нет комнат и связи с мастером (считаются ошибками)";

    /// <summary>How many of the scenario's checks wait for the room layer.</summary>
    internal const int CoopPending = 10;

    static async Task Coop(Balance B, string url, string key, Account a, Account b)
    {
        P("5. Кооп через комнату и билеты");
        P(CoopMissing);
        bad += CoopPending;

        // An ASCII key: the HTTP client refuses a header value it cannot send before any request
        // goes out, which would give no answer instead of the server's 403.
        var foreign = new MetaClient(url) { SrvKey = "chain-foreign-key-0" };
        var r = await foreign.Post("/srv/result", "{}");
        Ok(r.Code == 403, "итог без ключа сервера: 403");
    }
}
