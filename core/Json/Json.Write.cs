/*
 * Turns a tree of plain values into JSON text in one StringBuilder that Write creates and Put
 * passes down. Put picks a form by runtime type and calls itself for members and elements, handing
 * strings and keys to PutStr and doubles to PutNum. An exception anywhere below leaves through
 * Write, so the half-built text is dropped.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Tarnok.Core;

public static partial class Json
{
    // Compact text without white space. A non-finite number has no JSON form: the writer
    // refuses it before returning anything, so a save through it keeps the old file.
    public static string Write(object? v)
    {
        var sb = new StringBuilder();
        Put(sb, v, 0);
        return sb.ToString();
    }

    /// <summary>
    /// The order of the cases matters: a string and both kinds of map are enumerable too, so they
    /// must be matched before IEnumerable or they would come out as arrays.
    /// </summary>
    static void Put(StringBuilder sb, object? v, int depth)
    {
        // The root is depth 0, so a leaf inside 64 nested containers sits at 64 and still passes,
        // as it does in the reader. A container that holds itself ends here, not in a stack
        // overflow.
        if (depth > MaxDepth) throw new ArgumentException("json: слишком глубокая вложенность");
        switch (v)
        {
            case null: sb.Append("null"); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case string s: PutStr(sb, s); return;
            case double d: PutNum(sb, d); return;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); return;
            case OrderedDictionary<string, object?> od:
            {
                sb.Append('{');
                bool first = true;
                foreach (var kv in od)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    PutStr(sb, kv.Key);
                    sb.Append(':');
                    Put(sb, kv.Value, depth + 1);
                }
                sb.Append('}');
                return;
            }
            case IDictionary map:
            {
                sb.Append('{');
                bool first = true;
                var it = map.GetEnumerator();
                while (it.MoveNext())
                {
                    if (!first) sb.Append(',');
                    first = false;
                    PutStr(sb, Convert.ToString(it.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    Put(sb, it.Value, depth + 1);
                }
                sb.Append('}');
                return;
            }
            case IEnumerable seq:
            {
                sb.Append('[');
                bool first = true;
                foreach (var e in seq)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    Put(sb, e, depth + 1);
                }
                sb.Append(']');
                return;
            }
            default:
                // Other numeric types, such as long or decimal, go through double, so a long
                // beyond 2^53 may be rounded; a type with no such conversion throws.
                PutNum(sb, Convert.ToDouble(v, CultureInfo.InvariantCulture));
                return;
        }
    }

    static void PutNum(StringBuilder sb, double d)
    {
        if (!double.IsFinite(d))
            throw new ArgumentException(
                "json: число " + d.ToString(CultureInfo.InvariantCulture) + " нельзя записать");
        // "R" is the shortest text that reads back to the same double; whole numbers below
        // 1e15 come out without fraction or exponent.
        sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Copies unescaped stretches whole; run marks where the pending one starts. For a"b, the quote
    /// at i = 1 flushes a, sets run to 2 and adds its escape.
    /// </summary>
    static void PutStr(StringBuilder sb, string s)
    {
        sb.Append('"');
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            sb.Append(s, run, i - run);
            run = i + 1;
            if (c == '"') sb.Append("\\\"");
            else if (c == '\\') sb.Append("\\\\");
            else if (c == '\n') sb.Append("\\n");
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        // The stretch after the last escape, or the whole string when nothing needed one.
        sb.Append(s, run, s.Length - run);
        sb.Append('"');
    }
}
