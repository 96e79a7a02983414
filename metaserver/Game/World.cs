using Tarnok.Core;

namespace Tarnok.MetaServer;

/// <summary>The documents the server plays by: the rules, the city economy and the parts of
/// the city document that only the server and the city screen read.</summary>
sealed class World
{
    public readonly Balance B;
    public readonly Meta M;
    /// <summary>Free-defence sections in document order, with the chapter each opens at.</summary>
    public readonly List<(string Id, int Open)> Sections = new();
    /// <summary>Story record number to its title and text.</summary>
    public readonly Dictionary<int, (string Title, string Text)> Records = new();
    /// <summary>Largest garrison.</summary>
    public readonly int GarrisonMax;

    /// <summary>Highest rarity index that may be given to a garrison mate.</summary>
    public const int GiveMax = 1;

    public World(string balanceText, string metaText)
    {
        B = Balance.FromJson(balanceText);
        M = Meta.FromJson(metaText);
        var raw = (OrderedDictionary<string, object?>)Json.Parse(metaText)!;
        foreach (var e in (List<object?>)raw["sections"]!)
            if (e is OrderedDictionary<string, object?> s) Sections.Add((Json.S(s, "id"), Json.I(s, "open")));
        foreach (var e in (List<object?>)raw["records"]!)
            if (e is OrderedDictionary<string, object?> r) Records[Json.I(r, "n")] = (Json.S(r, "title"), Json.S(r, "text"));
        GarrisonMax = raw.TryGetValue("garrison", out var g) && g is OrderedDictionary<string, object?> go
            ? Math.Max(1, Json.I(go, "max", 5)) : 5;
    }

    /// <summary>A feature that the city document does not list is not held back.</summary>
    public bool Open(Progress p, string feature) => !M.Opens.ContainsKey(feature) || p.IsOpen(M, feature);

    /// <summary>A new player: chapter 1 at the ladder's start, with the first path step applied.</summary>
    public Progress Fresh()
    {
        var p = Progress.New();
        p.M = B.MStart;
        p.ApplyPath(B, 1);
        return p;
    }

    /// <summary>The endless rating multiplier a player plays at: the stored one, or, before the
    /// first endless round, the solo one; kept inside the ladder's endless bounds.</summary>
    public double EndlessM(Progress p, double stored) =>
        Math.Min(B.MEndlessMax, Math.Max(B.MMin, stored > 0 ? stored : p.M));
}
