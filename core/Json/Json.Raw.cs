namespace Tarnok.Core;

public static partial class Json
{
    /// <summary>
    /// The source text of a top-level member's value, as written (a number keeps every digit
    /// that its double would lose), or null when the text is no object or lacks the member.
    /// Like the reader, the last of repeated keys wins. The text must be valid JSON: the reader
    /// raises the same errors as <see cref="Parse"/>.
    /// </summary>
    public static string? RawMember(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        int pos = 0;
        Ws(text, ref pos);
        if (pos >= text.Length || text[pos] != '{') return null;
        pos++;
        string? found = null;
        Ws(text, ref pos);
        if (pos < text.Length && text[pos] == '}') return null;
        while (true)
        {
            Ws(text, ref pos);
            if (pos >= text.Length) throw End();
            if (text[pos] != '"') throw At("json: ожидалась строка на ", pos);
            string k = Str(text, ref pos);
            Ws(text, ref pos);
            if (pos >= text.Length) throw End();
            if (text[pos] != ':') throw At("json: ожидалось ':' на ", pos);
            pos++;
            Ws(text, ref pos);
            int start = pos;
            Val(text, ref pos, 1);
            if (string.Equals(k, key, StringComparison.Ordinal)) found = text[start..pos];
            Ws(text, ref pos);
            if (pos >= text.Length) throw End();
            char c = text[pos++];
            if (c == '}') return found;
            if (c != ',') throw At("json: ожидалось ',' или '}' на ", pos - 1);
        }
    }
}
