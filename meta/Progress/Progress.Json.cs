/*
 * Turns a player's progress into one JSON object and back. ToJson copies the fields into a tree of
 * ordered dictionaries and lists and has Json.Write make the text; FromJson parses such text,
 * starts from New() and overwrites what the text holds. FileStore and MemoryStore save and load
 * through this pair, and the player document starts from ToJson's output. A new saved field
 * therefore needs a line in both methods and a key that the player document does not add itself.
 * FileStore takes a format, missing-key, conversion or overflow error from FromJson as a damaged
 * file.
 */
namespace Tarnok.Core;

// The progress JSON: the progress file and the top level of the player document.
public sealed partial class Progress
{
    public string ToJson()
    {
        // The order of Items is kept because Equip refers to items by position: leaving out or
        // moving an entry would change what the slots hold after loading.
        var items = new List<object?>(Items.Count);
        foreach (var it in Items)
            items.Add(new OrderedDictionary<string, object?> { ["id"] = it.Id, ["r"] = it.Rarity });
        var o = new OrderedDictionary<string, object?>
        {
            ["v"] = Version,
            ["chapter"] = Chapter,
            ["forge"] = Forge,
            ["permLevel"] = PermLevel,
            ["permXp"] = PermXp,
            ["m"] = M,
            ["parts"] = Parts,
            ["rounds"] = Rounds,
            ["first"] = FirstItemGiven,
            ["treeOpen"] = TreeOpen,
            ["merc"] = Merc,
            ["mercLvl"] = MercLvl,
            ["third"] = Unlocked3,
            ["skillWave"] = SkillFromWave,
            ["items"] = items,
            ["equip"] = Ints(Equip),
            ["tree"] = Ints(Tree),
            ["tark"] = Map(Tark),
            ["open"] = Strs(Open),
            ["picked"] = Strs(Picked),
            ["mCoop"] = MCoop,
            ["coopRounds"] = CoopRounds,
            ["levels"] = Map(Levels),
            ["oo"] = Oo,
            ["samples"] = Samples,
            ["research"] = Research,
            ["researchLeft"] = ResearchLeft,
            ["serums"] = Map(Serums),
            ["serumPick"] = SerumPick,
            ["labDone"] = Strs(LabDone),
            ["mercUps"] = Strs(MercUps),
            ["shopCart"] = Strs(ShopCart),
            ["found"] = Ints(Found),
            ["kills"] = Map(Kills),
            ["ammo"] = Map(Ammo),
        };
        return Json.Write(o);
    }

    /// <summary>Reads leniently from the defaults; a missing mandatory member or a value of
    /// the wrong kind fails the whole read.</summary>
    public static Progress FromJson(string text)
    {
        var o = JsonConv.Obj(Json.Parse(text), "progress");
        var p = New();
        // The default 1 repeats the field's initial value, since the assignment replaces what
        // New() set even when the key is absent; permLevel, m, skillWave and mCoop do the same.
        p.Chapter = Json.I(o, "chapter", 1);
        p.Forge = Json.I(o, "forge");
        p.PermLevel = Json.I(o, "permLevel", 1);
        p.PermXp = Num(o, "permXp", 0);
        p.M = Num(o, "m", 1);
        p.Parts = Num(o, "parts", 0);
        p.Rounds = Json.I(o, "rounds");
        p.FirstItemGiven = Json.B(o, "first");
        p.TreeOpen = Json.B(o, "treeOpen");
        p.Merc = Json.S(o, "merc");
        p.MercLvl = Json.I(o, "mercLvl");
        p.Unlocked3 = Json.B(o, "third");
        p.SkillFromWave = Json.I(o, "skillWave", 1);
        p.MCoop = Num(o, "mCoop", 1);
        p.CoopRounds = Json.I(o, "coopRounds");

        // From here to "picked" the members are mandatory: NeedA and NeedO throw when one is
        // absent, null or of another kind.
        foreach (var e in JsonConv.NeedA(o, "items"))
        {
            var it = JsonConv.Obj(e, "items");
            p.Items.Add(new ItemInst(Json.S(it, "id"), Json.I(it, "r")));
        }
        var equip = JsonConv.NeedA(o, "equip");
        // Copies only as far as both lengths reach: six stored numbers leave slots 6 and 7 at -1,
        // and a ninth is ignored. An index outside Items is kept as read, and BuildKit skips it.
        for (int i = 0; i < equip.Count && i < p.Equip.Length; i++)
            p.Equip[i] = JsonConv.Int(equip[i], "equip");
        var tree = JsonConv.NeedA(o, "tree");
        for (int i = 0; i < tree.Count && i < p.Tree.Length; i++)
            p.Tree[i] = JsonConv.Int(tree[i], "tree");
        FillInts(p.Tark, JsonConv.NeedO(o, "tark"), "tark");
        FillStrs(p.Open, JsonConv.NeedA(o, "open"), "open");
        FillStrs(p.Picked, JsonConv.NeedA(o, "picked"), "picked");

        p.Oo = Num(o, "oo", 0);
        p.Samples = Num(o, "samples", 0);
        p.ResearchLeft = Json.I(o, "researchLeft");

        // Absent serums leave the map empty, but a present member must be an object, unlike the
        // members read through OptO below.
        if (o.ContainsKey("serums")) FillInts(p.Serums, JsonConv.NeedO(o, "serums"), "serums");
        // Older files kept one number of rage serums.
        int legacy = Json.I(o, "serum");
        // Added to the map's count, not put in its place: 2 in "serums" and 1 in "serum" give 3.
        // ToJson writes no "serum" key, so after the next save the old number is not added again.
        if (legacy > 0)
            p.Serums["Ярость"] = (p.Serums.TryGetValue("Ярость", out int had) ? had : 0) + legacy;
        // An empty or non-string pick keeps the default set by New().
        if (o.TryGetValue("serumPick", out var pick) && pick is string ps && ps.Length > 0)
            p.SerumPick = ps;
        if (o.TryGetValue("research", out var res) && res is string rs)
            p.Research = rs;

        // Here an absent member or one of the wrong kind reads as empty, but a wrong value inside
        // a proper object or list still throws.
        FillInts(p.Levels, OptO(o, "levels"), "levels");
        FillStrs(p.LabDone, OptA(o, "labDone"), "labDone");
        FillStrs(p.MercUps, OptA(o, "mercUps"), "mercUps");
        FillStrs(p.ShopCart, OptA(o, "shopCart"), "shopCart");
        foreach (var e in OptA(o, "found")) p.Found.Add(JsonConv.Int(e, "found"));
        FillInts(p.Kills, OptO(o, "kills"), "kills");
        foreach (var kv in OptO(o, "ammo")) p.Ammo[kv.Key] = JsonConv.Str(kv.Value, "ammo");
        return p;
    }

    /// <summary>The member k of v when v is an object and that member is an object; else a new empty object.</summary>
    public static OrderedDictionary<string, object?> OptO(object? v, string k) =>
        v is OrderedDictionary<string, object?> o && o.TryGetValue(k, out var m)
            && m is OrderedDictionary<string, object?> r ? r : new(StringComparer.Ordinal);

    /// <summary>The member k of v when v is an object and that member is a list; else a new empty list.</summary>
    public static List<object?> OptA(object? v, string k) =>
        v is OrderedDictionary<string, object?> o && o.TryGetValue(k, out var m)
            && m is List<object?> r ? r : new();

    static double Num(OrderedDictionary<string, object?> o, string k, double def) => Json.D(o, k, def);

    /// <summary>
    /// Sets by key, replacing a value already there. JsonConv.Int rounds halves to even, so 2.5 is
    /// stored as 2, and throws outside the int range.
    /// </summary>
    static void FillInts(OrderedDictionary<string, int> to, OrderedDictionary<string, object?> from, string what)
    {
        foreach (var kv in from) to[kv.Key] = JsonConv.Int(kv.Value, what);
    }

    /// <summary>
    /// Appends without clearing, so the target must start empty, as the lists from New() do.
    /// </summary>
    static void FillStrs(List<string> to, List<object?> from, string what)
    {
        foreach (var e in from) to.Add(JsonConv.Str(e, what));
    }

    static List<object?> Ints(IEnumerable<int> xs)
    {
        var l = new List<object?>();
        foreach (int x in xs) l.Add(x);
        return l;
    }

    static List<object?> Strs(List<string> xs)
    {
        var l = new List<object?>(xs.Count);
        foreach (var x in xs) l.Add(x);
        return l;
    }

    /// <summary>
    /// Boxes the values into a new dictionary, so the int maps and the string map of Ammo share one
    /// path and keep their key order.
    /// </summary>
    static OrderedDictionary<string, object?> Map<T>(OrderedDictionary<string, T> m)
    {
        var o = new OrderedDictionary<string, object?>(m.Count, StringComparer.Ordinal);
        foreach (var kv in m) o[kv.Key] = kv.Value;
        return o;
    }
}
