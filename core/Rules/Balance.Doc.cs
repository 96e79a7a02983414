using System.Globalization;

namespace Tarnok.Core;

// Reading helpers: mandatory members, and the element conversions of number, int and text lists.
public sealed partial class Balance
{
    // A mandatory section or list that is present but null is refused like a wrong kind:
    // reading on from it would only fail later with a null reference.
    static OrderedDictionary<string, object?> Sec(IDictionary<string, object?> o, string k) =>
        Json.O(o, k) ?? throw new InvalidCastException("balance: «" + k + "» пусто");

    static List<object?> Lst(IDictionary<string, object?> o, string k) =>
        Json.A(o, k) ?? throw new InvalidCastException("balance: «" + k + "» пусто");

    static OrderedDictionary<string, object?> AsObj(object? v, string k) =>
        v as OrderedDictionary<string, object?>
        ?? throw new InvalidCastException("balance: элемент «" + k + "» не объект");

    /// <summary>The elements of a mandatory list, each of which must be an object.</summary>
    static IEnumerable<OrderedDictionary<string, object?>> Objs(IDictionary<string, object?> o, string k)
    {
        foreach (var v in Lst(o, k)) yield return AsObj(v, k);
    }

    // The same conversion as Json.D, for list elements; a null element reads as 0.
    static double Num(object? v) =>
        v is null ? 0 : Json.Num(v, out double d) ? d
        : throw new InvalidCastException(v is string s ? "balance: «" + s + "» не число" : "balance: элемент списка не число");

    static int Int(object? v) => Json.Int(Num(v), "элемент списка");

    static string Txt(object? v) => v switch
    {
        null => "",
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    static double[] Nums(IDictionary<string, object?> o, string k)
    {
        var l = Lst(o, k);
        var r = new double[l.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Num(l[i]);
        return r;
    }

    static int[] Ints(IDictionary<string, object?> o, string k)
    {
        var l = Lst(o, k);
        var r = new int[l.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Int(l[i]);
        return r;
    }

    static string[] Texts(List<object?> l)
    {
        var r = new string[l.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Txt(l[i]);
        return r;
    }

    static string[] Texts(IDictionary<string, object?> o, string k) => Texts(Lst(o, k));

    /// <summary>A mandatory list of {"k", "v"} pairs added in order: a repeated key sums.</summary>
    static Mods ModList(IDictionary<string, object?> o, string k)
    {
        var m = new Mods();
        foreach (var e in Objs(o, k)) m.Add(Json.S(e, "k"), Json.D(e, "v"));
        return m;
    }

    /// <summary>An object of modifier members, each value read as a number.</summary>
    static Mods ModObj(OrderedDictionary<string, object?> o)
    {
        var m = new Mods();
        foreach (var e in o) m.Add(e.Key, Json.D(o, e.Key));
        return m;
    }

    /// <summary>A mandatory list of {"k", "v" int} pairs; a later key replaces an earlier one.</summary>
    static OrderedDictionary<string, int> Levels(IDictionary<string, object?> o, string k)
    {
        var m = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in Objs(o, k)) m[Json.S(e, "k")] = Json.I(e, "v");
        return m;
    }

    static WaveDef Wave(OrderedDictionary<string, object?> o)
    {
        var w = new WaveDef { Duration = Json.D(o, "duration") };
        foreach (var c in Objs(o, "comp")) w.Comp.Add(new Count(Json.S(c, "z"), Json.D(c, "n")));
        return w;
    }

    static List<WaveDef> WaveList(IDictionary<string, object?> o, string k)
    {
        var r = new List<WaveDef>();
        foreach (var e in Objs(o, k)) r.Add(Wave(e));
        return r;
    }

    static BossAt Boss(OrderedDictionary<string, object?> o)
    {
        var l = Lst(o, "ids");
        var ids = new string[l.Count];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = l[i] as string ?? throw new InvalidCastException("balance: «ids» не строка");
        return new BossAt { Ids = ids, Wave = Json.I(o, "wave") };
    }

    static List<BossAt> BossList(IDictionary<string, object?> o, string k)
    {
        var r = new List<BossAt>();
        foreach (var e in Objs(o, k)) r.Add(Boss(e));
        return r;
    }
}
