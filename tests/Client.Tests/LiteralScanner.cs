/*
 * Walks the source once with a single index that is passed by ref: a reader starts at the opening
 * of its piece and leaves the index just past the end. Code finds where a literal starts,
 * StringLit counts its prefix and quotes, and the reader chosen for that form returns the decoded
 * text. Interpolated readers call Code again for each hole, so the recursion follows the nesting
 * of the source. Texts are added when their literal ends, so a literal inside a hole comes before
 * the one around it. Hole code itself adds nothing to the outer text.
 */
using System.Globalization;
using System.Text;

namespace Tarnok.Tests;

/// <summary>
/// Finds the string and character literals of C# source and decodes their escapes; comments
/// and code are skipped. Knows regular, verbatim, interpolated and raw literals, with code and
/// nested literals inside interpolation holes.
/// </summary>
static class LiteralScanner
{
    public static List<string> Literals(string src)
    {
        var found = new List<string>();
        int i = 0;
        Code(src, ref i, found, false);
        return found;
    }

    /// <summary>Scans code; inside an interpolation hole it stops at the closing brace.</summary>
    static void Code(string s, ref int i, List<string> found, bool hole)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1) == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '/' && At(s, i + 1) == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                continue;
            }
            if (c == '\'') { found.Add(Quoted(s, ref i, '\'')); continue; }
            if (c == '"' || ((c == '$' || c == '@') && StartsString(s, i))) { found.Add(StringLit(s, ref i, found)); continue; }
            if (hole)
            {
                if (c == '{') depth++;
                // The old depth is compared: in { new { A = 1 } } the first closing brace finds 1
                // and goes on, the second finds 0 and ends the hole. Braces in nested literals or
                // comments never get here.
                if (c == '}' && depth-- == 0) { i++; return; }
            }
            i++;
        }
    }

    static bool StartsString(string s, int i)
    {
        while (i < s.Length && (s[i] == '$' || s[i] == '@')) i++;
        return At(s, i) == '"';
    }

    /// <summary>
    /// Past the end it gives '\0', so callers can look ahead without checking the length.
    /// </summary>
    static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    static string StringLit(string s, ref int i, List<string> found)
    {
        int dollars = 0;
        bool verbatim = false;
        // No bounds check is needed: Code calls this only at a quote or at a prefix that
        // StartsString has seen end in one.
        while (s[i] == '$' || s[i] == '@')
        {
            if (s[i] == '$') dollars++;
            else verbatim = true;
            i++;
        }
        int quotes = 0;
        while (At(s, i + quotes) == '"') quotes++;
        if (quotes >= 3) return Raw(s, ref i, quotes, dollars, found);
        if (verbatim) return Verbatim(s, ref i, dollars > 0, found);
        return dollars > 0 ? Interpolated(s, ref i, found) : Quoted(s, ref i, '"');
    }

    /// <summary>
    /// Serves character and regular string literals. Unclosed, it ends with the index one past the
    /// length, which the callers' loops accept as the end.
    /// </summary>
    static string Quoted(string s, ref int i, char q)
    {
        var sb = new StringBuilder();
        i++;
        while (i < s.Length && s[i] != q)
        {
            // Taking the escape whole keeps \" from ending the literal.
            if (s[i] == '\\') Escape(s, ref i, sb);
            else sb.Append(s[i++]);
        }
        i++;
        return sb.ToString();
    }

    /// <summary>
    /// Doubled braces must be tested before a single one, or {{ would open a hole: a{{b}}{x}c gives
    /// a{b}c.
    /// </summary>
    static string Interpolated(string s, ref int i, List<string> found)
    {
        var sb = new StringBuilder();
        i++;
        while (i < s.Length && s[i] != '"')
        {
            if (s[i] == '\\') Escape(s, ref i, sb);
            else if (s[i] == '{' && At(s, i + 1) == '{') { sb.Append('{'); i += 2; }
            else if (s[i] == '}' && At(s, i + 1) == '}') { sb.Append('}'); i += 2; }
            else if (s[i] == '{') { i++; Code(s, ref i, found, true); }
            else sb.Append(s[i++]);
        }
        i++;
        return sb.ToString();
    }

    static string Verbatim(string s, ref int i, bool interp, List<string> found)
    {
        var sb = new StringBuilder();
        i++;
        while (i < s.Length)
        {
            // A doubled quote is one quote of text, so it is tested before the closing quote. A
            // backslash has no special meaning here.
            if (s[i] == '"' && At(s, i + 1) == '"') { sb.Append('"'); i += 2; continue; }
            if (s[i] == '"') break;
            if (interp && s[i] == '{' && At(s, i + 1) == '{') { sb.Append('{'); i += 2; continue; }
            if (interp && s[i] == '{') { i++; Code(s, ref i, found, true); continue; }
            sb.Append(s[i++]);
        }
        i++;
        return sb.ToString();
    }

    /// <summary>
    /// Copies the text as it stands, line breaks and indentation included, up to a run of as many
    /// quotes as opened it.
    /// </summary>
    static string Raw(string s, ref int i, int quotes, int dollars, List<string> found)
    {
        var close = new string('"', quotes);
        i += quotes;
        var sb = new StringBuilder();
        while (i < s.Length && string.CompareOrdinal(s, i, close, 0, quotes) != 0)
        {
            // The number of $ signs sets how many braces open a hole: with $$ a single { is plain
            // text and {{ starts code.
            if (dollars > 0 && string.CompareOrdinal(s, i, new string('{', dollars), 0, dollars) == 0)
            {
                i += dollars;
                Code(s, ref i, found, true);
                // Code has already stepped over one closing brace, so only dollars - 1 are left to
                // skip.
                for (int k = 1; k < dollars && At(s, i) == '}'; k++) i++;
                continue;
            }
            sb.Append(s[i++]);
        }
        i += quotes;
        return sb.ToString();
    }

    /// <summary>
    /// Enters at the backslash and moves past the letter first, so Hex starts at the first digit.
    /// Characters without a case, such as a quote or a second backslash, stand for themselves.
    /// </summary>
    static void Escape(string s, ref int i, StringBuilder sb)
    {
        char e = At(s, i + 1);
        i += 2;
        switch (e)
        {
            case 'u': sb.Append((char)Hex(s, ref i, 4, 4)); break;
            case 'U': sb.Append(char.ConvertFromUtf32(Hex(s, ref i, 8, 8))); break;
            case 'x': sb.Append((char)Hex(s, ref i, 1, 4)); break;
            case 'n': sb.Append('\n'); break;
            case 't': sb.Append('\t'); break;
            case 'r': sb.Append('\r'); break;
            case '0': sb.Append('\0'); break;
            case 'a': sb.Append('\a'); break;
            case 'b': sb.Append('\b'); break;
            case 'f': sb.Append('\f'); break;
            case 'v': sb.Append('\v'); break;
            case 'e': sb.Append('\u001b'); break;
            default: sb.Append(e); break;
        }
    }

    /// <summary>
    /// Takes as many digits as it can up to max: \x41g reads 41 and leaves g. Fewer than min
    /// throws.
    /// </summary>
    static int Hex(string s, ref int i, int min, int max)
    {
        int n = 0;
        while (n < max && i + n < s.Length && Uri.IsHexDigit(s[i + n])) n++;
        if (n < min) throw new FormatException("bad escape at " + i.ToString(CultureInfo.InvariantCulture));
        int v = int.Parse(s.AsSpan(i, n), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        i += n;
        return v;
    }
}
