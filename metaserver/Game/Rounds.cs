using System.Globalization;
using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>Round tickets and the booking of solo round reports.</summary>
static class Rounds
{
    public const string Chapter = "chapter", Free = "free", Endless = "endless", Quick = "quick";

    /// <summary>"/round/start": a ticket for an open chapter, section or mode, with the kit the
    /// progress gives and the multipliers the player plays at.</summary>
    public static Reply Start(Tx tx, World w, Acct a, Obj o)
    {
        var p = a.P;
        string? bad;
        if ((bad = Args.Str(o, "mode", out var mode)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Int(o, "chapter", out int ch, 0, 1000)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Str(o, "section", out var sec, optional: true)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Bool(o, "coop", out bool coop, optional: true)) is not null) return Reply.Bad(bad);

        switch (mode)
        {
            case Chapter or Quick:
                if (!w.B.Chapters.ContainsKey(ch)) return Reply.Refuse("нет такой главы: " + Secrets.Num(ch));
                if (ch > p.Chapter) return Reply.Refuse("глава " + Secrets.Num(ch) + " ещё закрыта");
                sec = "";
                break;
            case Free:
            {
                int i = w.Sections.FindIndex(s => string.Equals(s.Id, sec, StringComparison.Ordinal));
                if (i < 0) return Reply.Bad("«section»: нет такого участка");
                if (!w.Open(p, "вольная")) return Reply.Refuse("вольная оборона ещё закрыта");
                if (p.Chapter < w.Sections[i].Open)
                    return Reply.Refuse("участок «" + sec + "» откроется с главы " + Secrets.Num(w.Sections[i].Open));
                ch = 0;
                break;
            }
            case Endless:
                if (!w.Open(p, "бесконечный")) return Reply.Refuse("бесконечный режим ещё закрыт");
                ch = 0;
                sec = "";
                break;
            default:
                return Reply.Bad("«mode»: нет такого режима: " + mode);
        }

        var t = new Ticket
        {
            Account = a.Id,
            Mode = mode,
            Chapter = ch,
            Section = sec,
            Seed = Secrets.Seed(),
            M = p.M,
            MCoop = p.MCoop,
            MEndless = w.EndlessM(p, a.MEndless),
            HasCoop = p.CoopRounds > 0,
            Kit = CfgCodec.KitJson(p.BuildKit(w.B, ch, w.M)),
            Room = coop || mode is Endless or Quick,
        };
        string id = Tickets.Issue(tx, t);
        return Reply.Ok(Tickets.Json(t, id));
    }

    /// <summary>
    /// "/round/report": books a solo round once. A report whose "uid" this account has had before is
    /// answered "repeat" and counts nothing. A report with a ticket must hold this account's unused
    /// solo ticket, and its mode, chapter, section, seed and multiplier must be the ticket's; one
    /// without a ticket is an offline campaign round.
    /// </summary>
    public static Reply Report(Tx tx, World w, Acct a, Obj o)
    {
        string? bad;
        if ((bad = Args.Str(o, "uid", out var uid)) is not null || uid.Length == 0) return Reply.Bad(bad ?? "«uid»: пустой");
        if (tx.Scalar("SELECT 1 FROM reports WHERE account = $a AND uid = $u", ("$a", a.Id), ("$u", uid)) is not null)
            return Reply.Ok(new Obj(StringComparer.Ordinal) { ["ok"] = true, ["repeat"] = true });

        if ((bad = Args.Str(o, "ticket", out var tid, optional: true)) is not null) return Reply.Bad(bad);
        if (tid.Length == 0) return Ticketless(tx, w, a, o, uid);
        var t = Tickets.Find(tx, tid);
        if (t is null || !string.Equals(t.Account, a.Id, StringComparison.Ordinal)) return Rejected("билет не найден");
        if (t.Room) return Rejected("билет комнаты засчитывает сервер боя");
        if (t.Stage != Ticket.Issued) return Rejected("билет уже использован");

        if ((bad = Args.Str(o, "mode", out var mode)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Int(o, "chapter", out int ch, 0, 1000)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Str(o, "section", out var sec, optional: true)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Str(o, "seed", out var seed)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Num(o, "m", out double m, 0, 1000)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Bool(o, "win", out bool win)) is not null) return Reply.Bad(bad);
        if (!string.Equals(mode, t.Mode, StringComparison.Ordinal)) return Rejected("режим не совпадает с билетом");
        if (ch != t.Chapter) return Rejected("глава не совпадает с билетом");
        if (!string.Equals(sec, t.Section, StringComparison.Ordinal)) return Rejected("участок не совпадает с билетом");
        if (!string.Equals(seed, t.Seed.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
            return Rejected("сид не совпадает с билетом");
        if (Math.Abs(m - t.M) > 1e-9) return Rejected("множитель не совпадает с билетом");
        if ((bad = LaneIn.Read(w.B, o, out var lane)) is not null) return Reply.Bad(bad);

        Book(w, a, t, lane, win, ch);
        if (string.Equals(t.Mode, Chapter, StringComparison.Ordinal)) Ladder.Solo(w.B, a.P, win);
        Accounts.Save(tx, w, a);
        tx.Exec("INSERT INTO reports(account, uid) VALUES($a, $u)", ("$a", a.Id), ("$u", uid));
        Tickets.SetStage(tx, t, Ticket.Booked);
        return Reply.Done();
    }

    /// <summary>
    /// A campaign round played without a connection carries no ticket: it was played on the cached
    /// progress, so it books as a chapter round if that chapter is open to the account now. Reports
    /// replay oldest first, so a chapter opened by an earlier offline win is open for the next one.
    /// Nothing vouches for it, so it books only what its chapter can yield at the multiplier it names
    /// and only while the account's ticketless rounds fit into its time offline.
    /// </summary>
    static Reply Ticketless(Tx tx, World w, Acct a, Obj o, string uid)
    {
        var b = w.B;
        string? bad;
        if ((bad = Args.Str(o, "mode", out var mode)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Int(o, "chapter", out int ch, 0, 1000)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Str(o, "section", out var sec, optional: true)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Bool(o, "win", out bool win)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Int(o, "lostWave", out int lost, 0, 1000)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Num(o, "t", out double t, 0, 1e9)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Num(o, "m", out double m, 0, 1000)) is not null) return Reply.Bad(bad);
        if (!string.Equals(mode, Chapter, StringComparison.Ordinal) || sec.Length > 0)
            return Rejected("без билета засчитываются только главы");
        if (!b.Chapters.TryGetValue(ch, out var def) || ch > a.P.Chapter) return Rejected("глава " + Secrets.Num(ch) + " ещё закрыта");
        if ((bad = LaneIn.Read(b, o, out var lane)) is not null) return Reply.Bad(bad);
        if (m < b.MMin || m > b.MMax) return Rejected("множитель " + D(m) + " вне лестницы " + D(b.MMin) + "…" + D(b.MMax));
        if (Offline.Check(b, def, m, win, lost, t, lane) is { } why) return Rejected(why);
        double now = Offline.Now();
        if (Offline.Fit(a.OffT, t, now) is not { } clock)
            return Rejected(Offline.TooSoon(a.OffT, t, now));

        var tk = new Ticket
        {
            Account = a.Id, Mode = Chapter, Chapter = ch, M = a.P.M,
            Kit = CfgCodec.KitJson(a.P.BuildKit(b, ch, w.M)),
        };
        Book(w, a, tk, lane, win, ch);
        Ladder.Solo(b, a.P, win);
        a.OffT = clock;
        Accounts.Save(tx, w, a);
        tx.Exec("INSERT INTO reports(account, uid) VALUES($a, $u)", ("$a", a.Id), ("$u", uid));
        return Reply.Done();
    }

    static string D(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Books one lane into the account with the economy's round rules; the shared city
    /// takes the defence points, and the garrison counts the round.</summary>
    public static void Book(World w, Acct a, Ticket t, Lane lane, bool win, int chapter)
    {
        var kit = CfgCodec.KitFrom(t.Kit);
        lane.SerumType = kit.SerumType ?? lane.SerumType;
        double oo = a.P.Oo;
        a.P.AfterRound(w.B, lane, win, chapter, w.M, t.Section.Length > 0 ? t.Section : null);
        a.P.SyncForge(w.B, w.M);
        a.GRounds++;
        a.GOo += a.P.Oo - oo;
    }

    static Reply Rejected(string why) =>
        Reply.Ok(new Obj(StringComparer.Ordinal) { ["ok"] = false, ["rejected"] = why });
}
