using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>The room servers' side ("/srv/"): their announcements, the confirmation of a
/// joining player's ticket, and the booking of a finished room.</summary>
static class RoomSrv
{
    const int MaxRooms = 1000, MaxSeats = 16;

    public static Reply Hello(Lobby lobby, Obj o)
    {
        string? bad;
        if ((bad = Args.Str(o, "addr", out var addr, max: 253)) is not null || addr.Length == 0)
            return Reply.Bad(bad ?? "«addr»: пустой");
        if ((bad = Args.Int(o, "port", out int port, 1, 65535)) is not null) return Reply.Bad(bad);
        if ((bad = Args.List(o, "rooms", out var list, MaxRooms)) is not null) return Reply.Bad(bad);
        var rooms = new List<Lobby.Room>(list.Count);
        foreach (var e in list)
        {
            if (e is not Obj r) return Reply.Bad("«rooms»: нужен список комнат");
            if ((bad = Args.Str(r, "code", out var code, max: 16)) is not null) return Reply.Bad(bad);
            if ((bad = Args.Int(r, "players", out int players, 0, 1000)) is not null) return Reply.Bad(bad);
            if ((bad = Args.Int(r, "need", out int need, 0, 1000)) is not null) return Reply.Bad(bad);
            if ((bad = Args.Bool(r, "open", out bool open)) is not null) return Reply.Bad(bad);
            rooms.Add(new Lobby.Room(code, players, need, open));
        }
        lobby.Hello(addr, port, rooms);
        return Reply.Done();
    }

    /// <summary>A room ticket is confirmed once; the answer is the ticket with the player's name.</summary>
    public static Reply Ticket(Tx tx, World w, Obj o)
    {
        string? bad;
        if ((bad = Args.Str(o, "ticket", out var id)) is not null) return Reply.Bad(bad);
        var t = Tickets.Find(tx, id);
        if (t is null) return Reply.Refuse("билет не найден");
        if (!t.Room) return Reply.Refuse("билет не для комнаты");
        if (t.Stage != MetaServer.Ticket.Issued) return Reply.Refuse("билет уже использован");
        var a = Accounts.Load(tx, w, t.Account);
        if (a is null) return Reply.Refuse("билет не найден");
        Tickets.SetStage(tx, t, MetaServer.Ticket.Resolved);
        var reply = Tickets.Json(t, id);
        reply["name"] = a.Name;
        return Reply.Ok(reply);
    }

    /// <summary>
    /// Books a finished room once per "uid". Each seat counts only with a ticket that a room
    /// server confirmed and that was not booked yet, and only when its multiplier is the one the
    /// room rules give that ticket; seats that fail are left out, and a result with no seat left
    /// is refused.
    /// </summary>
    public static Reply Result(Tx tx, World w, Obj o)
    {
        var b = w.B;
        string? bad;
        if ((bad = Args.Str(o, "uid", out var uid)) is not null || uid.Length == 0) return Reply.Bad(bad ?? "«uid»: пустой");
        if (tx.Scalar("SELECT 1 FROM results WHERE uid = $u", ("$u", uid)) is not null)
            return Reply.Ok(new Obj(StringComparer.Ordinal) { ["ok"] = true, ["repeat"] = true });
        if ((bad = Args.Int(o, "chapter", out int ch, 0, 1000)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Bool(o, "win", out bool win)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Int(o, "wave", out int wave, 0, 1_000_000)) is not null) return Reply.Bad(bad);
        if ((bad = Args.Int(o, "n", out int n, 1, MaxSeats)) is not null) return Reply.Bad(bad);
        if ((bad = Args.List(o, "players", out var seats, n)) is not null) return Reply.Bad(bad);

        var lanes = new List<(Ticket T, Lane L, double M)>();
        var skipped = new List<string>();
        foreach (var e in seats)
        {
            if (e is not Obj s) return Reply.Bad("«players»: нужен список мест");
            if ((bad = Args.Str(s, "ticket", out var tid)) is not null) return Reply.Bad(bad);
            if ((bad = Args.Num(s, "mUsed", out double mUsed, 0, 1000)) is not null) return Reply.Bad(bad);
            if ((bad = LaneIn.Read(b, s, out var lane)) is not null) return Reply.Bad(bad);
            var t = Tickets.Find(tx, tid);
            if (t is null || !t.Room) { skipped.Add("билет не найден"); continue; }
            if (t.Stage != MetaServer.Ticket.Resolved) { skipped.Add("билет не подтверждён или уже засчитан"); continue; }
            if (Math.Abs(mUsed - Expected(b, t, n)) > 1e-9) { skipped.Add("множитель не совпадает с билетом"); continue; }
            lanes.Add((t, lane, mUsed));
        }

        int counted = 0;
        foreach (var (t, lane, mUsed) in lanes)
        {
            // Two seats on one ticket: the first books it, the second finds it booked.
            var a = Accounts.Load(tx, w, t.Account);
            if (a is null || StageOf(tx, t) != MetaServer.Ticket.Resolved) { skipped.Add("билет уже засчитан"); continue; }
            if (string.Equals(t.Mode, Rounds.Endless, StringComparison.Ordinal))
            {
                Rounds.Book(w, a, t, lane, win, 0);
                Ladder.Endless(b, a, wave, mUsed);
            }
            else
            {
                // A joined room may play a later chapter than the ticket opened: the campaign moves
                // only as far as the ticket's chapter.
                Rounds.Book(w, a, t, lane, win, Math.Min(ch, t.Chapter));
                a.P.AfterCoop(b, mUsed, win);
            }
            Accounts.Save(tx, w, a);
            Tickets.SetStage(tx, t, MetaServer.Ticket.Booked);
            counted++;
        }
        if (counted == 0)
            return Reply.Refuse("итог не принят: " + (skipped.Count > 0 ? string.Join("; ", skipped) : "нет игроков с билетами"));
        tx.Exec("INSERT INTO results(uid) VALUES($u)", ("$u", uid));
        return Reply.Ok(new Obj(StringComparer.Ordinal) { ["ok"] = true, ["counted"] = counted });
    }

    /// <summary>The multiplier a room gives a seat of this ticket among n seats.</summary>
    static double Expected(Balance b, Ticket t, int n)
    {
        if (string.Equals(t.Mode, Rounds.Endless, StringComparison.Ordinal))
            return Math.Min(b.MEndlessMax, Math.Max(b.MMin, t.MEndless));
        if (n == 1) return Math.Min(b.MMax, Math.Max(b.MMin, t.M));
        return b.CoopM(t.M, t.HasCoop, t.MCoop, n);
    }

    static int StageOf(Tx tx, Ticket t) =>
        Convert.ToInt32(tx.Scalar("SELECT stage FROM tickets WHERE hash = $h", ("$h", t.Hash)),
            System.Globalization.CultureInfo.InvariantCulture);
}
