using System.Globalization;
using System.Text;

namespace Tarnok.Net;

/// <summary>
/// The packaged rules: the "balance" resource built into this library. It is the one copy the
/// windowed client and the network host both read, so the version hash a client's join carries
/// is the one a room server built from the same program compares it with.
/// </summary>
public static class PackagedRules
{
    public const string Name = "balance";

    /// <summary>The rules text as shipped; a build without the resource raises, naming it.</summary>
    public static string Text()
    {
        using var s = Open(Name) ?? throw new FileNotFoundException("в сборке нет ресурса «" + Name + "»");
        return Read(s);
    }

    /// <summary>A text resource of this library, or null when it has none of that name.</summary>
    public static Stream? Open(string name) => typeof(PackagedRules).Assembly.GetManifestResourceStream(name);

    /// <summary>A packaged text as every reader of it decodes it: UTF-8, a byte-order mark dropped.</summary>
    public static string Read(Stream s)
    {
        using var r = new StreamReader(s, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return r.ReadToEnd();
    }

    /// <summary>
    /// The version hash of a rules text: FNV-1a over its UTF-16 code units, each unit folded in
    /// whole, as 8 lower-case hex digits ("811c9dc5" for the empty text).
    /// </summary>
    public static string Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint h = 0x811C9DC5;
        foreach (char c in text)
        {
            h ^= c;
            h = unchecked(h * 16777619);
        }
        return h.ToString("x8", CultureInfo.InvariantCulture);
    }
}
