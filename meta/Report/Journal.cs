using System.Globalization;
using Tarnok.Core;

namespace Tarnok.Bot;

/// <summary>Builds the round report: the JSON text of one finished lane.</summary>
public static partial class Journal
{
    /// <summary>The lane's results; the room result to the master carries the same members.</summary>
    public static OrderedDictionary<string, object?> Fields(Lane l)
    {
        var drops = new List<object?>(l.Drops.Count);
        foreach (var d in l.Drops)
            drops.Add(new OrderedDictionary<string, object?> { ["id"] = d.Id, ["r"] = d.Rarity });
        var killsBy = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var kv in l.KillsBy) killsBy[kv.Key] = kv.Value;
        var bosses = new List<object?>(l.BossKills.Count);
        foreach (var b in l.BossKills) bosses.Add(b);
        return new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["kills"] = l.Kills,
            ["xp"] = l.XpRound,
            ["cash"] = l.Income,
            ["drops"] = drops,
            ["killsBy"] = killsBy,
            ["bosses"] = bosses,
            ["serum"] = l.SerumDrunk,
        };
    }

    /// <summary>The report of a solo round: the lane's fields, then the round's.</summary>
    public static string Of(Lane l, bool win, int lostWave, ulong seed, double t,
        string uid, string? ticket, string mode, int chapter, string? section, double m)
    {
        var o = Fields(l);
        o["uid"] = uid;
        o["ticket"] = ticket ?? "";
        o["mode"] = mode;
        o["chapter"] = chapter;
        o["section"] = section ?? "";
        o["m"] = m;
        o["win"] = win;
        o["lostWave"] = lostWave;
        // Text: all 64 bits of the seed, which a JSON number could not keep.
        o["seed"] = seed.ToString(CultureInfo.InvariantCulture);
        o["t"] = t;
        return Json.Write(o);
    }
}
