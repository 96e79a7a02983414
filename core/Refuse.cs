using System.Globalization;

namespace Tarnok.Core;

/// <summary>
/// The format errors of the checks on the rules, configurations, kits and progress: each names
/// its source ("balance", "cfg", "kit", "прогресс"), the path of the value and what was wrong,
/// in the style of the reader's "json: ..." and the overrides' "set: ..." errors.
/// </summary>
public static class Refuse
{
    /// <summary>"who: нет kind «id» в at" unless the table holds id.</summary>
    public static void Need<T>(OrderedDictionary<string, T> table, string id, string kind, string who, string at)
    {
        if (!table.ContainsKey(id)) throw new FormatException(who + ": нет " + kind + " «" + id + "» в " + at);
    }

    /// <summary>"who: at = v: допустимо от lo до hi" unless lo ≤ v ≤ hi (a NaN is never inside).</summary>
    public static void Range(double v, double lo, double hi, string who, string at)
    {
        if (!(v >= lo && v <= hi)) throw Out(v, "от " + Num(lo) + " до " + Num(hi), who, at);
    }

    public static FormatException Out(double v, string allowed, string who, string at) =>
        new(who + ": " + at + " = " + Num(v) + ": допустимо " + allowed);

    /// <summary>"who: в at больше max элементов" when count exceeds max.</summary>
    public static void Most(int count, int max, string who, string at)
    {
        if (count > max) throw new FormatException(who + ": в " + at + " больше " + Num(max) + " элементов");
    }

    public static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}
