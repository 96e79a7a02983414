using System.Globalization;

namespace Tarnok.Core;

public static partial class Json
{
    // Overrides one existing scalar member of a parsed tree, addressed by a dotted path whose
    // list segments select by "id" first, then by index. Overrides never add members, and a
    // failure changes nothing.
    public static void Set(object? root, string path, string value)
    {
        string[] seg = path.Split('.');
        object? cur = root;
        for (int i = 0; i < seg.Length - 1; i++) cur = Step(cur, seg[i], path);
        string last = seg[^1];
        object scalar = ParseScalar(value);
        switch (cur)
        {
            case OrderedDictionary<string, object?> obj:
                if (!obj.ContainsKey(last)) throw new ArgumentException("set: нет ключа " + path);
                obj[last] = scalar;
                return;
            case List<object?> list:
                if (!Index(last, list.Count, out int n))
                    throw new ArgumentException("set: нет элемента «" + last + "» в " + path);
                list[n] = scalar;
                return;
            default:
                throw new ArgumentException("set: нельзя записать " + path);
        }
    }

    static object? Step(object? cur, string seg, string path)
    {
        switch (cur)
        {
            case OrderedDictionary<string, object?> obj:
                if (!obj.TryGetValue(seg, out var v))
                    throw new ArgumentException("set: нет поля «" + seg + "» в " + path);
                return v;
            case List<object?> list:
                foreach (var e in list)
                    if (e is OrderedDictionary<string, object?> eo && eo.TryGetValue("id", out var id)
                        && id is not null && string.Equals(Text(id), seg, StringComparison.Ordinal))
                        return e;
                if (Index(seg, list.Count, out int n)) return list[n];
                throw new ArgumentException("set: нет элемента «" + seg + "» в " + path);
            default:
                throw new ArgumentException("set: путь " + path);
        }
    }

    static bool Index(string seg, int count, out int n) =>
        int.TryParse(seg, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n < count;

    // Only finite numbers count as numbers: "NaN" or "Infinity" stay text, so a typo in an
    // override fails loudly where the rules read it instead of poisoning them silently.
    static object ParseScalar(string v)
    {
        if (v == "true") return true;
        if (v == "false") return false;
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            && double.IsFinite(d))
            return d;
        return v;
    }
}
