using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>
/// The scenario chain: the meta-game end to end against a running meta server, with real
/// accounts on folders of its own, real tickets and reports, bot-played rounds and direct edits
/// of the server's database. Each check prints one line and counts as right or wrong; a failed
/// check lets the flow go on, an error (a mandatory member missing, a failed edit, a ticket
/// that did not come where the flow needs it) ends it.
/// Threads: <see cref="Run"/> blocks its calling thread on the flow, which runs on the thread
/// pool with no synchronization context, so no await inside it ever needs the calling thread.
/// The flow is sequential: one step at a time, whatever thread it resumes on.
/// </summary>
public static partial class Chain
{
    /// <summary>A meta-server address where nothing listens: a lost connection.</summary>
    public const string Dead = "http://127.0.0.1:1";
    /// <summary>Bot profile of every round the chain plays.</summary>
    public const string Prof = "средний";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Where lines go; set by <see cref="Run"/>.</summary>
    public static Action<string> P = _ => { };

    // Process-wide and never reset: the tool runs one chain per process. Touched by one flow at a time.
    internal static int bad, good, uidN;

    /// <summary>Plays the scenarios, prints the tally and returns the exit code: 1 when anything failed.</summary>
    public static int Run(Balance B, string url, string key, string db, string dir, bool full, Action<string> print)
    {
        P = print;
        try
        {
            // On the pool: the flow's awaits resume there and never wait for this blocked thread.
            Task.Run(() => Go(B, url, key, db, dir, full)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            bad++;
            P("СБОЙ: " + e);
        }
        P(string.Format(Inv, "Итог цепочки: верно {0}, ошибок {1}", good, bad));
        return bad > 0 ? 1 : 0;
    }

    /// <summary>The six scenarios in their fixed order: each builds on the accounts of the ones before.</summary>
    static async Task Go(Balance B, string url, string key, string db, string dir, bool full)
    {
        var a = await Fresh(B, url, dir);
        a = await Offline(B, url, dir, a);
        a = await Saves(url, db, dir, a);
        var b = await Garrison(B, url, dir, a);
        var l = await Coop(B, url, key, a, b);
        if (full) await Finale(B, a, l);
    }

    /// <summary>One check line: "  да  " or "  НЕТ " and the text; counts it.</summary>
    public static void Ok(bool c, string t)
    {
        if (c) good++;
        else bad++;
        P((c ? "  да  " : "  НЕТ ") + t);
    }

    static string F(string format, params object?[] args) => string.Format(Inv, format, args);
}
