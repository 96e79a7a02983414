using System.Globalization;

namespace Tarnok.Net;

// Joins: the flood guard, the version hash, the ticket through the master, then the table.
public sealed partial class NetServer
{
    /// <summary>
    /// A create, join or rejoin, in this order: a fifth join message of the connection closes it
    /// (every ticketed join costs a master call); one while another waits for the master or
    /// while the connection holds a seat is ignored; another version hash is refused; a rejoin
    /// goes to the table as it came; without a master the join enters with its own chapter and
    /// seed; with one, a join without a ticket is refused and the ticket is confirmed first,
    /// the master's answer filling the join's values.
    /// </summary>
    void OnJoin(int conn, JoinMsg m)
    {
        var p = Of(conn);
        if (p.Closing) return;
        string code = m.Op == 0 ? "" : m.Code ?? "";
        if (++p.Joins > MaxJoins)
        {
            Reject(conn, code, "больше " + MaxJoins.ToString(CultureInfo.InvariantCulture) + " запросов входа");
            return;
        }
        if (p.Pending || Rooms.Seat(conn, out _, out _)) return;
        if (!string.Equals(m.Bal, BalHash, StringComparison.Ordinal))
        {
            Refuse(conn, code, "разные версии игры");
            return;
        }
        var ji = new JoinInfo
        {
            Name = m.Name ?? "игрок",
            Profile = m.Profile ?? "новичок",
            Kit = m.Kit ?? "",
            MSolo = m.MSolo,
            MCoop = m.MCoop,
            HasCoop = m.HasCoop,
            Auto = m.Auto,
            ServerBot = m.ServerBot,
        };
        if (m.Op == 2)
        {
            Rooms.Rejoin(conn, m.Code, m.Token);
            return;
        }
        var link = Master;
        if (link == null)
        {
            Enter(conn, m, ji, m.Chapter, m.Seed);
            return;
        }
        if (string.IsNullOrEmpty(m.Ticket))
        {
            Refuse(conn, code, "нужен вход в аккаунт");
            return;
        }
        p.Pending = true;
        link.Resolve(m.Ticket, ji, (ok, chapter, seed, why) => Resolved(conn, p, m, ji, ok, chapter, seed, why));
    }

    // The master's answer, on the main loop from its pump. The connection is looked up again:
    // one gone meanwhile gets nothing (ids are never reused, so no newcomer can be meant).
    void Resolved(int conn, Peer p, JoinMsg m, JoinInfo ji, bool ok, int chapter, ulong seed, string why)
    {
        if (!peers.TryGetValue(conn, out var now) || now != p || p.Closing || !srv.Has(conn)) return;
        p.Pending = false;
        try
        {
            if (ok) Enter(conn, m, ji, chapter, seed);
            else Refuse(conn, m.Op == 0 ? "" : m.Code ?? "", why);
        }
        catch (Exception e)
        {
            Close(conn);
            OnFault(conn, e);
        }
    }

    void Enter(int conn, JoinMsg m, JoinInfo ji, int chapter, ulong seed)
    {
        if (m.Op == 0) Rooms.Create(conn, ji, m.Need, chapter, seed);
        else Rooms.Join(conn, m.Code, ji);
    }
}
