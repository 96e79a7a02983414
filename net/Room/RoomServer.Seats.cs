using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Net;

// The seats of running rounds: a lost connection, a return, commands and watched lanes.
public sealed partial class RoomServer
{
    /// <summary>
    /// A player returns to its seat with the seat's token, the code taken as given. Ignored for
    /// a connection already in a room (it would map one connection to two seats). Within 25 s
    /// of round time of its drop the seat is restored: a full resync, commands counted from
    /// the start again, the start message anew; the bot that held the lane leaves unless the
    /// seat is a server-bot seat, whose player only watches. Refused with "поздно: полосу
    /// доигрывает бот" after the window (or for a seat never dropped), and with "вернуться
    /// нельзя" when no begun room has that code and token.
    /// </summary>
    public void Rejoin(int conn, string? code, string? token)
    {
        if (byConn.ContainsKey(conn)) return;
        string c = code ?? "";
        NetPlayer? p = null;
        if (Rooms.TryGetValue(c, out var r) && r.Started && !string.IsNullOrEmpty(token))
            foreach (var q in r.Players)
                if (string.Equals(q.Token, token, StringComparison.Ordinal)) p = q;
        if (r == null || p == null)
        {
            Refuse(conn, c, "вернуться нельзя");
            return;
        }

        var s = r.S!;
        if (p.Online && p.Conn >= 0) Drop(p.Conn);
        if (p.DropT < 0 || s.T - p.DropT > Room.RejoinWindow)
        {
            Refuse(conn, c, "поздно: полосу доигрывает бот");
            return;
        }

        bool keepBot = p.Info.ServerBot;
        if (!keepBot) p.Bot = null;
        p.Online = true;
        p.Conn = conn;
        p.DropT = -1;
        p.All = true;
        p.ViewAll = false;
        p.View = -1;
        p.Gs = p.Slow = null;
        p.GsN = p.SlowN = 0;
        p.Inbox.Clear();
        // The returning client numbers its commands from 1 again.
        p.Ack = 0;
        byConn[conn] = (r, p);
        r.SetAuto(p.Lane, p.Info.Auto || keepBot);
        Log(string.Format(CultureInfo.InvariantCulture, "комната {0}: полоса {1}: игрок вернулся, t {2:0.0}, лом {3:0}",
            r.Code, p.Lane + 1, s.T, s.Lanes[p.Lane].Cash));
        Out.Start(conn, r.CfgText, p.Lane, p.M);
    }

    /// <summary>
    /// The connection is gone. In a running round its seat goes offline and, unless a bot
    /// already holds the lane, a novice bot takes it and spends its points; in a lobby the
    /// member leaves (the next becomes host) and an empty lobby is removed. A connection in no
    /// room is ignored.
    /// </summary>
    public void Drop(int conn)
    {
        if (!byConn.Remove(conn, out var e)) return;
        var (r, p) = e;
        if (r.Started)
        {
            var s = r.S!;
            p.Online = false;
            p.Conn = -1;
            p.DropT = s.T;
            if (p.Bot == null)
            {
                p.Bot = r.Stand(p.Lane);
                r.SetAuto(p.Lane, true);
            }
            Log(string.Format(CultureInfo.InvariantCulture,
                "комната {0}: полоса {1}: игрок выпал, t {2:0.0}, бот-новичок держит полосу, лом {3:0}",
                r.Code, p.Lane + 1, s.T, s.Lanes[p.Lane].Cash));
            return;
        }
        r.Players.Remove(p);
        if (r.Players.Count > 0) Lobbies(r);
        else Rooms.Remove(r.Code);
    }

    /// <summary>Hands the command to the intake of the connection's room; nothing for a connection in no room.</summary>
    public void Command(int conn, NetCmd c)
    {
        if (byConn.TryGetValue(conn, out var e)) e.R.Command(e.P, c);
    }

    /// <summary>
    /// The player watches another lane (any negative value: none); the next frame carries a
    /// full snapshot of it. Ignored before the start, for the lane already watched and for a
    /// lane the round lacks.
    /// </summary>
    public void Sub(int conn, int lane)
    {
        if (!byConn.TryGetValue(conn, out var e) || !e.R.Started) return;
        var p = e.P;
        if (lane == p.View || lane >= e.R.S!.Lanes.Count) return;
        p.View = lane < 0 ? -1 : lane;
        p.ViewAll = lane >= 0;
    }
}
