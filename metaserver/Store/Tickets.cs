using System.Globalization;
using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>A round ticket as the server keeps it. Only the hash of its id is stored.</summary>
sealed class Ticket
{
    public const int Issued = 0, Resolved = 1, Booked = 2;

    public string Hash = "", Account = "", Mode = "", Section = "", Kit = "{}";
    public int Chapter;
    public ulong Seed;
    public double M, MCoop, MEndless;
    public bool HasCoop;
    /// <summary>Played in a room: confirmed by a room server and booked from its room result,
    /// never from a solo report.</summary>
    public bool Room;
    public int Stage;
}

static class Tickets
{
    /// <summary>Stores a new ticket; returns its id, which only the player receives.</summary>
    public static string Issue(Tx tx, Ticket t)
    {
        string id = Secrets.Ticket();
        t.Hash = Secrets.Hash(id);
        tx.Exec("INSERT INTO tickets(hash, account, mode, chapter, section, seed, m, m_coop, m_endless, has_coop, kit, room, stage) " +
                "VALUES($h, $a, $mo, $c, $s, $seed, $m, $mc, $me, $hc, $k, $r, 0)",
            ("$h", t.Hash), ("$a", t.Account), ("$mo", t.Mode), ("$c", t.Chapter), ("$s", t.Section),
            ("$seed", t.Seed.ToString(CultureInfo.InvariantCulture)), ("$m", t.M), ("$mc", t.MCoop), ("$me", t.MEndless),
            ("$hc", t.HasCoop ? 1 : 0), ("$k", t.Kit), ("$r", t.Room ? 1 : 0));
        return id;
    }

    public static Ticket? Find(Tx tx, string id)
    {
        if (id.Length == 0 || id.Length > Args.MaxText) return null;
        using var cmd = tx.Cmd("SELECT hash, account, mode, chapter, section, seed, m, m_coop, m_endless, has_coop, kit, room, stage " +
                               "FROM tickets WHERE hash = $h", ("$h", Secrets.Hash(id)));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Ticket
        {
            Hash = r.GetString(0), Account = r.GetString(1), Mode = r.GetString(2), Chapter = r.GetInt32(3),
            Section = r.GetString(4), Seed = ulong.Parse(r.GetString(5), CultureInfo.InvariantCulture),
            M = r.GetDouble(6), MCoop = r.GetDouble(7), MEndless = r.GetDouble(8), HasCoop = r.GetInt32(9) != 0,
            Kit = r.GetString(10), Room = r.GetInt32(11) != 0, Stage = r.GetInt32(12),
        };
    }

    public static void SetStage(Tx tx, Ticket t, int stage) =>
        tx.Exec("UPDATE tickets SET stage = $s WHERE hash = $h", ("$s", stage), ("$h", t.Hash));

    /// <summary>The ticket object the player and the room server receive.</summary>
    public static Obj Json(Ticket t, string id) => new(StringComparer.Ordinal)
    {
        ["ticket"] = id,
        ["mode"] = t.Mode,
        ["chapter"] = t.Chapter,
        ["section"] = t.Section,
        // Below 2^53: the number is exact.
        ["seed"] = (double)t.Seed,
        ["m"] = t.M,
        ["mCoop"] = t.MCoop,
        ["mEndless"] = t.MEndless,
        ["fat"] = 1.0,
        ["hasCoop"] = t.HasCoop,
        ["kit"] = Tarnok.Core.Json.Parse(t.Kit),
    };
}
