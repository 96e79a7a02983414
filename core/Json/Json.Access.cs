using System.Globalization;

namespace Tarnok.Core;

public static partial class Json
{
    // Missing key or null: the default; booleans read as 1 or 0; numeric text is parsed.
    // Only finite numbers count: "NaN" or "Infinity" text stays text, as in an override, and
    // so fails here like any other text that is not a number.
    public static double D(IDictionary<string, object?> o, string k, double def = 0)
    {
        if (!o.TryGetValue(k, out var v) || v is null) return def;
        return Num(v, out double d) ? d : throw new InvalidCastException("json: «" + k + "» не число");
    }

    /// <summary>
    /// The number a scalar stands for, as <see cref="D"/> reads it: a double, a boolean as 1 or 0,
    /// numeric text in the invariant culture, any other numeric type converted. False for
    /// anything else and for a value that is not finite.
    /// </summary>
    public static bool Num(object? v, out double d)
    {
        switch (v)
        {
            case double x: d = x; break;
            case bool b: d = b ? 1 : 0; break;
            case string s:
                if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
                break;
            case IConvertible c when c is not char and not DateTime:
                d = c.ToDouble(CultureInfo.InvariantCulture);
                break;
            default:
                d = 0;
                return false;
        }
        return double.IsFinite(d);
    }

    // Halves go to the even neighbour; a value outside the int range fails rather than wrapping.
    public static int I(IDictionary<string, object?> o, string k, int def = 0) => Int(D(o, k, def), k);

    /// <summary>v rounded to the nearest whole number, halves to even; outside the int range an
    /// overflow error naming <paramref name="what"/>.</summary>
    public static int Int(double v, string what)
    {
        double r = Math.Round(v, MidpointRounding.ToEven);
        if (r >= int.MinValue && r <= int.MaxValue) return (int)r;
        throw new OverflowException("json: «" + what + "» = " + v.ToString(CultureInfo.InvariantCulture) + " вне целых чисел");
    }

    public static string S(IDictionary<string, object?> o, string k, string def = "")
    {
        if (!o.TryGetValue(k, out var v) || v is null) return def;
        return Text(v);
    }

    public static bool B(IDictionary<string, object?> o, string k) =>
        o.TryGetValue(k, out var v) && v is true;

    // Mandatory members: a missing key is a key-not-found error, a wrong kind a conversion error.
    public static OrderedDictionary<string, object?>? O(IDictionary<string, object?> o, string k)
    {
        if (!o.TryGetValue(k, out var v)) throw Missing(k);
        return v is null ? null
            : v as OrderedDictionary<string, object?> ?? throw new InvalidCastException("json: «" + k + "» не объект");
    }

    public static List<object?>? A(IDictionary<string, object?> o, string k)
    {
        if (!o.TryGetValue(k, out var v)) throw Missing(k);
        return v is null ? null : v as List<object?> ?? throw new InvalidCastException("json: «" + k + "» не список");
    }

    static KeyNotFoundException Missing(string k) => new("json: нет поля «" + k + "»");

    static string Text(object v) => v switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
