/*
 * Converts round configurations and kits to JSON text and back. A lane's kit travels as JSON text
 * inside the configuration's JSON, so ToJson calls KitJson and FromJson calls KitFrom for each
 * lane that has one. The writers leave out some members at their default value and the readers put
 * the same defaults back, so the two sides must change together. Each reader fills its record
 * first and then runs the limit checks that need no rules, Numbers or Counts, before returning it.
 * The small helpers at the end decide how strictly a missing, null or wrongly typed value is
 * taken.
 */
using System.Globalization;

namespace Tarnok.Core;

/// <summary>The JSON text form of a round configuration and of a kit. Kits arrive from
/// other players inside join messages, so reading refuses malformed text with a format,
/// key-not-found, conversion or overflow error and never returns a half-read record; numbers
/// beyond their limits (<see cref="Limits"/>) are refused too. What needs the rules to judge
/// (ids, rarities) is the check's (<see cref="Check"/>, <see cref="CheckKit"/>).</summary>
public static partial class CfgCodec
{
    public static string ToJson(RoundConfig c)
    {
        var lanes = new List<object?>(c.Lanes.Count);
        // Empty text stands for no build and no kit, and FromJson turns it back into null; an
        // empty build therefore also returns as null.
        foreach (var s in c.Lanes)
            lanes.Add(new OrderedDictionary<string, object?>
            {
                ["p"] = s.Profile,
                ["m"] = s.M,
                ["b"] = s.Build ?? "",
                ["k"] = s.Kit is null ? "" : KitJson(s.Kit),
            });
        var o = new OrderedDictionary<string, object?>
        {
            ["ch"] = c.Chapter,
            // Text, so that seeds above 2^53 survive the double of a JSON number.
            ["seed"] = c.Seed.ToString(CultureInfo.InvariantCulture),
            ["form"] = c.Form,
            ["dt"] = c.Dt,
            ["n"] = c.N,
            ["lanes"] = lanes,
        };
        // Written only when they differ from what FromJson assumes for an absent member: false,
        // empty text and 1. Changing a default on one side alone would alter configurations on the
        // round trip.
        if (c.Endless) o["end"] = true;
        if (!string.IsNullOrEmpty(c.Section)) o["sec"] = c.Section;
        if (c.FatMul != 1) o["fat"] = c.FatMul;
        return Json.Write(o);
    }

    /// <summary>
    /// Only lanes and seed must be present: a missing seed reads as empty text, which Seed refuses.
    /// Other absent members take defaults, and a missing dt becomes 0 for Numbers to judge.
    /// </summary>
    public static RoundConfig FromJson(string t)
    {
        var o = Obj(Json.Parse(t), "cfg");
        var lanes = NeedA(o, "lanes");
        var c = new RoundConfig
        {
            Chapter = Json.I(o, "ch"),
            Seed = Seed(Str(o, "seed")),
            Form = Json.B(o, "form"),
            Dt = Num(o, "dt", 0),
            N = Json.I(o, "n"),
            Endless = Json.B(o, "end"),
            Section = Str(o, "sec"),
            FatMul = Num(o, "fat", 1),
        };
        foreach (var e in lanes)
        {
            var l = Obj(e, "lanes");
            string b = Str(l, "b");
            // The kit must be text here; a nested JSON object in its place fails in Text.
            string k = Str(l, "k");
            c.Lanes.Add(new LaneSetup
            {
                Profile = Str(l, "p"),
                M = Num(l, "m", 0),
                Build = b.Length == 0 ? null : b,
                Kit = k.Length == 0 ? null : KitFrom(k),
            });
        }
        // Runs last because it also checks the lane count and each lane's rating, which exist only
        // once the loop is done.
        Numbers(c);
        return c;
    }

    public static string KitJson(Kit k)
    {
        var items = new List<object?>(k.Items.Count);
        foreach (var it in k.Items)
            items.Add(new OrderedDictionary<string, object?> { ["id"] = it.Id, ["r"] = it.Rarity });
        // These members are written even when empty, since KitFrom refuses a kit without tree,
        // skills, tark or items. Null skills or a null tark thus come back as empty collections,
        // not as null.
        var o = new OrderedDictionary<string, object?>
        {
            ["tree"] = k.Tree is null ? new List<object?> { 0, 0, 0 } : Ints(k.Tree),
            ["skills"] = Strs(k.Skills),
            ["from"] = k.SkillFromWave,
            ["tark"] = Map(k.Tark),
            ["merc"] = k.Merc ?? "",
            ["mercLvl"] = k.MercLvl,
            ["first"] = k.FirstItemPending,
            ["gear"] = k.Gear ?? "",
            ["items"] = items,
        };
        if (k.Cash != 0) o["cash"] = k.Cash;
        if (k.Mana != 0) o["mana"] = k.Mana;
        if (k.GateKit != 0) o["gate"] = k.GateKit;
        // An empty map is left out just like a null one, so it is read back as null.
        if (k.Weak is { Count: > 0 }) o["weak"] = Map(k.Weak);
        if (k.Ammo is { Count: > 0 }) o["ammo"] = Map(k.Ammo);
        // The serum type is written only beside a nonzero amount; a kit with a type but no serum
        // loses the type on the round trip.
        if (k.Serum != 0)
        {
            o["serum"] = k.Serum;
            if (k.SerumType is not null) o["serumType"] = k.SerumType;
        }
        if (k.MercUps is { Length: > 0 }) o["mercUps"] = Strs(k.MercUps);
        return Json.Write(o);
    }

    /// <summary>
    /// Throws on the first bad member, so a caller gets a whole kit or none. Ids and rarities are
    /// not judged here: a missing item id becomes empty text and is left to CheckKit.
    /// </summary>
    public static Kit KitFrom(string t)
    {
        var o = Obj(Json.Parse(t), "kit");
        var tree = NeedA(o, "tree");
        var skills = NeedA(o, "skills");
        var tark = NeedO(o, "tark");
        var items = NeedA(o, "items");
        var k = new Kit
        {
            SkillFromWave = Json.I(o, "from", 1),
            Merc = Str(o, "merc"),
            MercLvl = Json.I(o, "mercLvl"),
            FirstItemPending = Json.B(o, "first"),
            Gear = NoneIfEmpty(Str(o, "gear")),
            Tree = new int[3],
            Skills = Texts(skills, "skills"),
            Tark = new OrderedDictionary<string, int>(StringComparer.Ordinal),
            Cash = Num(o, "cash", 0),
            Mana = Num(o, "mana", 0),
            GateKit = Num(o, "gate", 0),
            Serum = Json.I(o, "serum"),
            SerumType = NoneIfEmpty(Str(o, "serumType")),
        };
        // The tree always ends up with three entries: [2] gives 2, 0, 0, and [1, 2, 3, 4] gives 1,
        // 2, 3, the fourth not even being read.
        for (int i = 0; i < tree.Count && i < 3; i++) k.Tree[i] = Int(tree[i], "tree");
        foreach (var kv in tark) k.Tark[kv.Key] = Int(kv.Value, "tark");
        foreach (var e in items)
        {
            var it = Obj(e, "items");
            k.Items.Add(new ItemInst(Str(it, "id"), Json.I(it, "r")));
        }
        // Json.O throws on a missing key, so an optional member is looked up first. Absent and
        // null both leave the property null.
        if (o.ContainsKey("ammo") && Json.O(o, "ammo") is { } ammo)
        {
            k.Ammo = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in ammo) k.Ammo[kv.Key] = Text(kv.Value, "ammo");
        }
        if (o.ContainsKey("mercUps") && Json.A(o, "mercUps") is { } ups)
            k.MercUps = Texts(ups, "mercUps");
        if (o.ContainsKey("weak") && Json.O(o, "weak") is { } weak)
        {
            k.Weak = new OrderedDictionary<string, double>(StringComparer.Ordinal);
            foreach (var kv in weak) k.Weak[kv.Key] = Num(kv.Value, "weak");
        }
        // Needs the filled kit, as it limits the list lengths and refuses cash, mana, gate and
        // weak values that are not finite.
        Counts(k, KitWho, "");
        return k;
    }

    /// <summary>
    /// Digits only: signs, spaces, empty text and values above the ulong range are refused. A seed
    /// given as a JSON number goes through its text form, so 42 passes while 1e20 becomes "1E+20"
    /// and fails.
    /// </summary>
    static ulong Seed(string s) =>
        ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)
            ? v : throw new FormatException("cfg: сид «" + s + "» не число без знака");

    /// <summary>
    /// Missing and null both read as empty text. Unlike Json.S, it refuses a list or an object
    /// instead of converting it to some text.
    /// </summary>
    static string Str(IDictionary<string, object?> o, string k) =>
        o.TryGetValue(k, out var v) ? Text(v, k) : "";

    static string? NoneIfEmpty(string s) => s.Length == 0 ? null : s;

    static OrderedDictionary<string, object?> Obj(object? v, string what) =>
        v as OrderedDictionary<string, object?>
        ?? throw new InvalidCastException("cfg: «" + what + "» не объект");

    /// <summary>
    /// Json.O reports a missing key or a wrong kind itself but lets null through; the null is
    /// refused here.
    /// </summary>
    static OrderedDictionary<string, object?> NeedO(IDictionary<string, object?> o, string k) =>
        Json.O(o, k) ?? throw new InvalidCastException("cfg: «" + k + "» не объект");

    static List<object?> NeedA(IDictionary<string, object?> o, string k) =>
        Json.A(o, k) ?? throw new InvalidCastException("cfg: «" + k + "» не список");

    /// <summary>
    /// For members, where missing or null gives def. The overload below is for elements and map
    /// values, where null is an error.
    /// </summary>
    static double Num(IDictionary<string, object?> o, string k, double def) => Json.D(o, k, def);

    static double Num(object? v, string what) =>
        Json.Num(v, out double d) ? d : throw new InvalidCastException("cfg: «" + what + "» не число");

    /// <summary>
    /// Rounds halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4; a result outside the
    /// int range is an overflow error.
    /// </summary>
    static int Int(object? v, string what) =>
        Json.Int(Num(v, what), what);

    // Elements read as text the way the accessors read members: numbers and booleans take
    // their invariant form; a null is empty; a list or an object is no text at all.
    static string Text(object? v, string what) => v switch
    {
        null => "",
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => throw new InvalidCastException("cfg: «" + what + "» не текст"),
    };

    static string[] Texts(List<object?> l, string what)
    {
        var a = new string[l.Count];
        for (int i = 0; i < a.Length; i++) a[i] = Text(l[i], what);
        return a;
    }

    static List<object?> Ints(int[] xs)
    {
        var l = new List<object?>(xs.Length);
        foreach (int x in xs) l.Add(x);
        return l;
    }

    static List<object?> Strs(string[]? xs)
    {
        var l = new List<object?>();
        if (xs is not null) foreach (var x in xs) l.Add(x);
        return l;
    }

    /// <summary>
    /// Copies the entries in their order, so the text follows the order of the source map; null
    /// gives an empty object.
    /// </summary>
    static OrderedDictionary<string, object?> Map<T>(OrderedDictionary<string, T>? m)
    {
        var o = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        if (m is not null) foreach (var kv in m) o[kv.Key] = kv.Value;
        return o;
    }
}
