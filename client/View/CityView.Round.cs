using System.Globalization;
using Tarnok.Bot;
using Tarnok.Core;

namespace Tarnok.View;

// Rounds from the city: the ticket, the room look-up, the hand-over to the behaviour, the
// report afterwards and leaving the result screen.
public sealed partial class CityView
{
    public const string OnlineOnly = "Этот режим только онлайн.";
    public const string QueuedNote = "\nНет связи: раунд сохранён и отправится позже.";
    public const string RefusedNote = "\nСервер не принял раунд: ";
    public const string NotYetNote = "\nИтог ещё не дошёл, он появится при следующем входе.";
    /// <summary>Refreshes of the player document while a co-op round's booking is awaited, and the pause between them.</summary>
    public const int Polls = 8, PollMs = 500;

    /// <summary>The player document as it was at the last round start.</summary>
    public Snap Before => new(beforeCity, beforeChapter, beforeRounds, beforeM, beforeOo, beforeSamples, beforeParts);

    /// <summary>Notes the document at a round start; without a "city" object the city's figures keep their last values.</summary>
    public void Mark()
    {
        var me = Me;
        beforeCity = me;
        beforeChapter = Doc.Int(me, "chapter");
        beforeRounds = Doc.Int(me, "rounds");
        beforeM = Doc.Num(me, "m");
        beforeParts = Doc.Num(me, "parts");
        if (Doc.Get(me, "city") is OrderedDictionary<string, object?> c)
        {
            beforeOo = Doc.Num(c, "oo");
            beforeSamples = Doc.Num(c, "samples");
        }
    }

    /// <summary>A solo round: a ticket from the server, or offline a chapter on the cached progress.</summary>
    public void Solo(string mode, int chapter, string section)
    {
        if (A is not { } a) return;
        busy = true;
        Mark();
        RoundTask = Run(async () =>
        {
            var t = await a.Start(mode, chapter, section, false);
            busy = false;
            if (t == null)
            {
                if (a.Online)
                {
                    say = a.Note;
                    return;
                }
                if (mode != "chapter")
                {
                    say = OnlineOnly;
                    return;
                }
            }
            V.PlaySolo(t, a.P.M, t == null ? a.P.BuildKit(V.B, chapter, null) : null, chapter, autoBot, speed);
        }, true);
    }

    /// <summary>A co-op, endless or quick-match round: a co-op ticket, then a room on the room server.</summary>
    public void Net(string mode, int chapter, bool quick, bool create, string code)
    {
        if (A is not { } a) return;
        busy = true;
        Mark();
        RoundTask = Run(async () =>
        {
            var t = await a.Start(mode, chapter, "", true);
            say = t == null ? a.Note : "";
            var (host, port) = Split(gameAddr);
            if (t == null) return;
            if (quick)
            {
                var r = await a.Net.Post("/match/quick", "{}");
                string found = r.Ok ? Doc.Text(r.Data, "code") : "";
                if (found.Length > 0)
                {
                    create = false;
                    code = found;
                    (host, port) = Room(r, host, port);
                }
                else create = true;
            }
            else if (!create)
            {
                var r = await a.Net.Post("/match/code", Json.Write(One("code", code)));
                if (!r.Ok)
                {
                    say = r.Error;
                    return;
                }
                (host, port) = Room(r, host, port);
            }
            say = "";
            busy = false;
            V.PlayNet(t, host, port, create, code, mode == "endless" ? 1 : need, autoBot, speed);
        }, true);
    }

    /// <summary>"host:port": the host is the first piece; a port missing, not a number or outside 1..65535 gives 7777.</summary>
    public static (string Host, int Port) Split(string addr)
    {
        var parts = addr.Split(':');
        int port = parts.Length > 1 ? PortOf(parts[1]) : 0;
        return (parts[0], port > 0 ? port : DefaultPort);
    }

    static int PortOf(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535 ? p : 0;

    /// <summary>The room server a match reply names; an empty "addr", or a "port" that is not a whole number in 1..65535, keeps the current one.</summary>
    internal static (string, int) Room(MetaReply r, string host, int port)
    {
        string addr = Doc.Text(r.Data, "addr");
        int p = Doc.AsInt(Doc.Get(r.Data, "port"));
        return (addr.Length > 0 ? addr : host, p is >= 1 and <= 65535 ? p : port);
    }

    /// <summary>
    /// After a round: a solo round's report goes to the server (or the offline queue); for a
    /// co-op round (empty report) the document is refreshed until the room server's booking shows,
    /// at most <see cref="Polls"/> times. The result screen shows "Сохраняем…" meanwhile.
    /// </summary>
    public void AfterRound(string journal, bool win, int wave)
    {
        result = "Сохраняем…";
        busy = true;
        showResult = true;
        if (A is not { } a)
        {
            result = ResultText(Before, null, win, wave, NotYetNote);
            busy = false;
            return;
        }
        var before = Before;
        AfterTask = Run(async () =>
        {
            string note = "";
            try
            {
                if (journal.Length > 0) note = Judged(await a.Report(journal));
                else
                {
                    for (int i = 0; i < Polls && a.Online; i++)
                    {
                        await a.Refresh();
                        if (Doc.Int(a.Me, "rounds") != before.Rounds) break;
                        await Task.Delay(PollMs);
                    }
                }
            }
            finally
            {
                result = ResultText(before, a.Me, win, wave, note);
            }
        }, true);
    }

    /// <summary>The note a report's answer gives: none when booked.</summary>
    static string Judged(MetaReply? r)
    {
        if (r == null) return QueuedNote;
        if (r.Ok && Doc.Flag(r.Data, "ok")) return "";
        return RefusedNote + (r.Error.Length > 0 ? r.Error : Doc.Text(r.Data, "rejected"));
    }

    /// <summary>Leaves the result screen; online, the journal counts as seen and the offline queue is replayed.</summary>
    public void Back()
    {
        showResult = false;
        if (A is not { Online: true } a) return;
        Act("journalSeen", null);
        SyncTask = Run(async () => await a.Sync(), false);
    }
}

/// <summary>The player document's figures at a round start.</summary>
public readonly record struct Snap(object? Doc, int Chapter, int Rounds, double M, double Oo, double Samples, double Parts);
