using System.Text;

namespace Tarnok.Core;

/// <summary>
/// A set of ids the rules define, looked up by the UTF-8 bytes of a frame's text: the answer
/// is the rules' own string, so a known id costs no allocation and an unknown one is refused
/// before it can reach a table look-up.
/// </summary>
internal sealed class IdSet
{
    // Longer texts are not ids of any rules document; they are refused without decoding.
    const int MaxChars = 128;

    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> look;
    readonly string what;

    /// <param name="ids">The ids.</param>
    /// <param name="what">What they are, for the error text.</param>
    public IdSet(IEnumerable<string> ids, string what)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var id in ids) d[id] = id;
        look = d.GetAlternateLookup<ReadOnlySpan<char>>();
        this.what = what;
    }

    /// <summary>The id that the next text of r names.</summary>
    public string Read(Rd r)
    {
        var bytes = r.Utf8();
        if (bytes.Length <= MaxChars)
        {
            Span<char> chars = stackalloc char[MaxChars];
            int n = Encoding.UTF8.GetChars(bytes, chars);
            if (look.TryGetValue(chars[..n], out _, out var id)) return id;
        }
        string shown = bytes.Length <= MaxChars ? Encoding.UTF8.GetString(bytes) : bytes.Length + " байт";
        throw new WireFormatException(what + " «" + shown + "» не из правил");
    }
}
