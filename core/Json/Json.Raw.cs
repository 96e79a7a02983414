namespace Tarnok.Core;

public static partial class Json
{
    /// <summary>
    /// The source text of a top-level member's value, as written (a number keeps every digit
    /// that its double would lose), or null when the text is no object or lacks the member.
    /// Like the reader, the last of repeated keys wins; the text is read as <see cref="Parse"/>
    /// reads it and raises the same errors.
    /// </summary>
    public static string? RawMember(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        int pos = 0;
        Ws(text, ref pos);
        if (pos >= text.Length || text[pos] != '{') return null;
        Obj(text, ref pos, 1, key, out string? raw);
        return raw;
    }
}
