using System.Globalization;
using System.Text;

namespace Tarnok.Core;

// The system's own JSON layer: a tree of plain values (insertion-ordered objects, lists,
// strings, doubles, booleans, null), a recursive-descent reader, a compact writer,
// typed accessors with defaults and dotted-path overrides.
public static partial class Json
{
    // Outside text (kits in join messages, reports, replies) reaches the reader; a stack
    // overflow cannot be caught in .NET, so nesting is capped well above what any document needs.
    public const int MaxDepth = 64;

    const string NumChars = "+-0123456789.eE";

    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int pos = 0;
        return Val(text, ref pos, 0);
    }

    static FormatException End() => new("json: конец текста");

    static FormatException At(string what, int pos) =>
        new(what + pos.ToString(CultureInfo.InvariantCulture));

    static void Ws(string s, ref int pos)
    {
        while (pos < s.Length && char.IsWhiteSpace(s[pos])) pos++;
    }

    static object? Val(string s, ref int pos, int depth)
    {
        Ws(s, ref pos);
        if (pos >= s.Length) throw End();
        char c = s[pos];
        if (c == '"') return Str(s, ref pos);
        if (c == '[' || c == '{')
        {
            if (depth >= MaxDepth) throw At("json: слишком глубокая вложенность на ", pos);
            return c == '[' ? List(s, ref pos, depth + 1) : Obj(s, ref pos, depth + 1);
        }
        if (Word(s, pos, "true")) { pos += 4; return true; }
        if (Word(s, pos, "false")) { pos += 5; return false; }
        if (Word(s, pos, "null")) { pos += 4; return null; }
        return Num(s, ref pos);
    }

    static bool Word(string s, int pos, string w) =>
        s.Length - pos >= w.Length && string.CompareOrdinal(s, pos, w, 0, w.Length) == 0;

    static List<object?> List(string s, ref int pos, int depth)
    {
        var list = new List<object?>();
        pos++;
        Ws(s, ref pos);
        if (pos >= s.Length) throw End();
        if (s[pos] == ']') { pos++; return list; }
        while (true)
        {
            list.Add(Val(s, ref pos, depth));
            Ws(s, ref pos);
            if (pos >= s.Length) throw End();
            char c = s[pos];
            if (c == ',') { pos++; continue; }
            if (c == ']') { pos++; return list; }
            throw At("json: ожидалось ',' или ']' на ", pos);
        }
    }

    static OrderedDictionary<string, object?> Obj(string s, ref int pos, int depth) => Obj(s, ref pos, depth, null, out _);

    // With a key given, also the source text of that member's value (the last one when repeated).
    static OrderedDictionary<string, object?> Obj(string s, ref int pos, int depth, string? rawKey, out string? raw)
    {
        raw = null;
        var obj = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        pos++;
        Ws(s, ref pos);
        if (pos >= s.Length) throw End();
        if (s[pos] == '}') { pos++; return obj; }
        while (true)
        {
            Ws(s, ref pos);
            if (pos >= s.Length) throw End();
            if (s[pos] != '"') throw At("json: ожидалась строка на ", pos);
            string key = Str(s, ref pos);
            Ws(s, ref pos);
            if (pos >= s.Length) throw End();
            if (s[pos] != ':') throw At("json: ожидалось ':' на ", pos);
            pos++;
            Ws(s, ref pos);
            int at = pos;
            // Replacing keeps the key's first position: the last value wins.
            obj[key] = Val(s, ref pos, depth);
            if (rawKey != null && string.Equals(key, rawKey, StringComparison.Ordinal)) raw = s[at..pos];
            Ws(s, ref pos);
            if (pos >= s.Length) throw End();
            char c = s[pos];
            if (c == ',') { pos++; continue; }
            if (c == '}') { pos++; return obj; }
            throw At("json: ожидалось ',' или '}' на ", pos);
        }
    }

    static string Str(string s, ref int pos)
    {
        int start = ++pos;
        // Fast path: no escapes up to the closing quote.
        int q = s.AsSpan(start).IndexOfAny('"', '\\');
        if (q < 0) throw End();
        if (s[start + q] == '"')
        {
            pos = start + q + 1;
            return s.Substring(start, q);
        }
        var sb = new StringBuilder();
        sb.Append(s, start, q);
        pos = start + q;
        while (true)
        {
            if (pos >= s.Length) throw End();
            char c = s[pos++];
            if (c == '"') return sb.ToString();
            if (c != '\\') { sb.Append(c); continue; }
            if (pos >= s.Length) throw End();
            char e = s[pos++];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (s.Length - pos < 4) throw End();
                    if (!ushort.TryParse(s.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier,
                            CultureInfo.InvariantCulture, out ushort u))
                        throw At("json: неверная \\u-последовательность на ", pos);
                    sb.Append((char)u);
                    pos += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
    }

    static double Num(string s, ref int pos)
    {
        int start = pos;
        while (pos < s.Length && NumChars.Contains(s[pos], StringComparison.Ordinal)) pos++;
        if (pos == start
            || !double.TryParse(s.AsSpan(start, pos - start), NumberStyles.Float,
                CultureInfo.InvariantCulture, out double d))
            throw At("json: не число на ", start);
        // 1e999 reads as infinity: no document means it, and the writer could not save it back.
        if (!double.IsFinite(d)) throw At("json: число вне диапазона на ", start);
        return d;
    }
}
