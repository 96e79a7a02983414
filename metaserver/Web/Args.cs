/*
 * Checks the members of a parsed JSON body before request handlers use them. A null return means
 * accepted; otherwise MetaHost sends the text back as a bad-request reply. Each reader first sets
 * its out value to zero, false or empty and replaces it only after its last check, so Guest can
 * trim the name before looking at the refusal.
 */
namespace Tarnok.MetaServer;

using Obj = OrderedDictionary<string, object?>;

/// <summary>Strict readers of request members: each gives the value, or the refusal text that
/// names the member and what it must be.</summary>
static class Args
{
    /// <summary>
    /// Also caps ticket ids in Tickets.Find and the bearer token in MetaHost, so changing it moves
    /// those limits too.
    /// </summary>
    public const int MaxText = 200;

    public static string? Int(Obj o, string k, out int v, int min = int.MinValue, int max = int.MaxValue)
    {
        v = 0;
        if (!o.TryGetValue(k, out var x) || x is not double d) return "«" + k + "»: нужно целое число";
        // 3.0 passes and 3.5 is refused; the int bounds keep the cast below from overflowing.
        if (!double.IsFinite(d) || d != Math.Floor(d) || d < min || d > max)
            return "«" + k + "»: нужно целое число от " + Secrets.Num(min) + " до " + Secrets.Num(max);
        v = (int)d;
        return null;
    }

    public static string? Num(Obj o, string k, out double v, double min, double max)
    {
        v = 0;
        // NaN fails neither range comparison, so only the finite test stops it.
        if (!o.TryGetValue(k, out var x) || x is not double d || !double.IsFinite(d) || d < min || d > max)
            return "«" + k + "»: нужно число в допустимых пределах";
        v = d;
        return null;
    }

    /// <summary>A text member; missing reads as empty when <paramref name="optional"/>.</summary>
    public static string? Str(Obj o, string k, out string v, bool optional = false, int max = MaxText)
    {
        v = "";
        if (!o.TryGetValue(k, out var x) || x is null)
            return optional ? null : "«" + k + "»: нужен текст";
        if (x is not string s) return "«" + k + "»: нужен текст";
        // Counts UTF-16 units: a surrogate pair uses two of max.
        if (s.Length > max) return "«" + k + "»: слишком длинный текст";
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A surrogate must be half of a pair: a lone one cannot be stored or matched again.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsControl(c) || char.IsSurrogate(c)) return "«" + k + "»: недопустимые знаки";
        }
        v = s;
        return null;
    }

    /// <summary>
    /// Optional excuses a missing or null member only; "true" as text is still refused.
    /// </summary>
    public static string? Bool(Obj o, string k, out bool v, bool optional = false)
    {
        v = false;
        if (!o.TryGetValue(k, out var x) || x is null) return optional ? null : "«" + k + "»: нужно true или false";
        if (x is not bool b) return "«" + k + "»: нужно true или false";
        v = b;
        return null;
    }

    /// <summary>
    /// Exactly max items pass; their types are left for the caller to check.
    /// </summary>
    public static string? List(Obj o, string k, out List<object?> v, int max)
    {
        v = new();
        if (!o.TryGetValue(k, out var x) || x is not List<object?> l) return "«" + k + "»: нужен список";
        if (l.Count > max) return "«" + k + "»: слишком длинный список";
        v = l;
        return null;
    }

    public static string? Map(Obj o, string k, out Obj v, int max)
    {
        v = new(StringComparer.Ordinal);
        if (!o.TryGetValue(k, out var x) || x is not Obj m) return "«" + k + "»: нужен объект";
        if (m.Count > max) return "«" + k + "»: слишком много членов";
        // Hands out the parsed object itself, so changes to it show in the body.
        v = m;
        return null;
    }
}
