using System.Globalization;

namespace Tarnok.Core;

// Value-level conversions for list elements and map values, matching the accessors of
// Json: documents come from disk and from the network, so a value of the wrong kind is a
// clean conversion error, never a null dereference or a silent wrap-around.
static class JsonConv
{
    public static OrderedDictionary<string, object?> Obj(object? v, string what) =>
        v as OrderedDictionary<string, object?>
        ?? throw new InvalidCastException("json: «" + what + "» не объект");

    public static List<object?> List(object? v, string what) =>
        v as List<object?> ?? throw new InvalidCastException("json: «" + what + "» не список");

    // A mandatory object member: missing is key-not-found, null or another kind a conversion error.
    public static OrderedDictionary<string, object?> NeedO(IDictionary<string, object?> o, string k) =>
        Json.O(o, k) ?? throw new InvalidCastException("json: «" + k + "» не объект");

    public static List<object?> NeedA(IDictionary<string, object?> o, string k) =>
        Json.A(o, k) ?? throw new InvalidCastException("json: «" + k + "» не список");

    public static double Num(object? v, string what) =>
        Json.Num(v, out double d) ? d : throw new InvalidCastException("json: «" + what + "» не число");

    // Nearest whole number, halves to even; outside the int range is an overflow error.
    public static int Int(object? v, string what) =>
        Json.Int(Num(v, what), what);

    public static string Str(object? v, string what) =>
        v as string ?? throw new InvalidCastException("json: «" + what + "» не строка");
}
