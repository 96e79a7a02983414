namespace Tarnok.View;

using Obj = OrderedDictionary<string, object?>;

/// <summary>
/// Reads the player document (and the replies and the city document beside it) for the city
/// screen. A missing member, a member of another JSON type and a missing document all read as
/// the empty value of the type asked for, so no GUI pass can fail on what the server sent.
/// Numbers are finite doubles; an integer is a whole number in the 32-bit range.
/// </summary>
public static class Doc
{
    // Shared empty values: read only, never handed to anyone who writes.
    static readonly Obj NoObj = new(StringComparer.Ordinal);
    static readonly List<object?> NoList = [];

    /// <summary>The member <paramref name="k"/> of an object, or null.</summary>
    public static object? Get(object? o, string k) => o is Obj d && d.TryGetValue(k, out var v) ? v : null;

    public static string Text(object? o, string k) => AsText(Get(o, k));

    public static double Num(object? o, string k) => AsNum(Get(o, k));

    public static int Int(object? o, string k) => AsInt(Get(o, k));

    /// <summary>True only for the JSON literal true.</summary>
    public static bool Flag(object? o, string k) => Get(o, k) is true;

    public static Obj Obj(object? o, string k) => AsObj(Get(o, k));

    public static List<object?> List(object? o, string k) => AsList(Get(o, k));

    public static string AsText(object? v) => v as string ?? "";

    public static double AsNum(object? v) => v switch
    {
        double d when double.IsFinite(d) => d,
        int i => i,
        _ => 0,
    };

    /// <summary>A whole number in the 32-bit range as itself, anything else as <paramref name="empty"/>.</summary>
    public static int AsInt(object? v, int empty = 0) => v switch
    {
        double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        int i => i,
        _ => empty,
    };

    public static Obj AsObj(object? v) => v as Obj ?? NoObj;

    public static List<object?> AsList(object? v) => v as List<object?> ?? NoList;

    /// <summary>The list holds the text <paramref name="s"/>.</summary>
    public static bool Holds(List<object?> list, string s)
    {
        foreach (var e in list)
            if (e is string t && string.Equals(t, s, StringComparison.Ordinal)) return true;
        return false;
    }
}
