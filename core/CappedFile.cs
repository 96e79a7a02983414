using System.Text;

namespace Tarnok.Core;

/// <summary>
/// Reads a whole file of at most <see cref="Limits.MaxFileBytes"/>: a larger one, or one that
/// never ends (a device), is refused with an I/O error naming it before more than the cap is
/// read into memory.
/// </summary>
public static class CappedFile
{
    static readonly UTF8Encoding Utf8 = new(false);

    public static byte[] Read(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.CanSeek && fs.Length > Limits.MaxFileBytes) throw TooBig(path);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = fs.Read(buf)) > 0)
        {
            if (ms.Length + n > Limits.MaxFileBytes) throw TooBig(path);
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>The file as UTF-8 text, a leading byte-order mark dropped.</summary>
    public static string Text(string path) => Utf8Text(Read(path));

    public static string Utf8Text(ReadOnlySpan<byte> s)
    {
        if (s.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) s = s[3..];
        return Utf8.GetString(s);
    }

    static IOException TooBig(string path) =>
        new("файл " + path + " больше " + Refuse.Num(Limits.MaxFileBytes >> 20) + " МБ");
}
