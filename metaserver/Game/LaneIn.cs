/*
 * Turns the untyped members of one lane into a Lane for Rounds and RoomSrv. Reading stops at the
 * first bad member and returns its message; null means the whole lane was read. On an error the
 * lane may be partly filled, so callers must drop it and book nothing.
 */
using Tarnok.Core;

namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>Reads the per-lane results of a round report or room result into a lane that the
/// booking rules take. Every member is checked against the rules: known items, rarities and
/// zombie types, whole non-negative counts, finite amounts within bounds.</summary>
static class LaneIn
{
    const int MaxList = 1000;
    const double MaxAmount = 1e9;

    public static string? Read(Balance b, Obj o, out Lane l)
    {
        l = new Lane();
        string? bad;
        if ((bad = Args.Int(o, "kills", out l.Kills, 0, 10_000_000)) is not null) return bad;
        if ((bad = Args.Num(o, "xp", out l.XpRound, 0, MaxAmount)) is not null) return bad;
        if ((bad = Args.Num(o, "cash", out l.Income, 0, MaxAmount)) is not null) return bad;
        if ((bad = Args.Bool(o, "serum", out l.SerumDrunk)) is not null) return bad;

        if ((bad = Args.List(o, "drops", out var drops, MaxList)) is not null) return bad;
        // The floor of 1 keeps the rarity range valid: five multipliers allow 0 to 4, and an empty
        // table still allows 0 instead of a range ending at -1.
        int rarities = Math.Max(1, b.RarityMul.Length);
        foreach (var e in drops)
        {
            if (e is not Obj d) return "«drops»: нужен список предметов";
            if ((bad = Args.Str(d, "id", out var id)) is not null) return bad;
            if (!b.Item.ContainsKey(id)) return "«drops»: нет такого предмета: " + id;
            if ((bad = Args.Int(d, "r", out int r, 0, rarities - 1)) is not null) return bad;
            l.Drops.Add(new ItemInst(id, r));
        }

        if ((bad = Args.Map(o, "killsBy", out var by, MaxList)) is not null) return bad;
        foreach (var (z, _) in by)
        {
            if (!b.Z.ContainsKey(z)) return "«killsBy»: нет такого зомби: " + z;
            // Reads the count through its key, so it passes the same check for type and range as
            // the single numbers above.
            if ((bad = Args.Int(by, z, out int n, 0, 10_000_000)) is not null) return bad;
            l.KillsBy[z] = n;
        }

        if ((bad = Args.List(o, "bosses", out var bosses, MaxList)) is not null) return bad;
        foreach (var e in bosses)
        {
            // Offline.Check looks these names up in b.Z by index and counts repeats as separate
            // kills, so unknown names must stop here and duplicates must stay.
            if (e is not string z || !b.Z.ContainsKey(z)) return "«bosses»: нужен список известных зомби";
            l.BossKills.Add(z);
        }
        return null;
    }
}
