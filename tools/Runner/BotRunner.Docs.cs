using System.Text;
using Tarnok.Core;

namespace Tarnok.Bot;

// Where the tool finds its documents (see DocPaths), and a named --meta that must exist.
public static partial class BotRunner
{
    /// <summary>The rules file: the first that exists; "balance.json" when none does.</summary>
    public static string FindBalance() => FindBalance(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    internal static string FindBalance(string work, string home) => DocPaths.Balance(work, home);

    /// <summary>The city economy: the given file, else the first of DocPaths' places.</summary>
    public static Meta LoadMeta(string given, string balancePath) =>
        LoadMeta(given, balancePath, Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    internal static Meta LoadMeta(string given, string balancePath, string work, string home)
    {
        // A file named on the command line must be the one used: falling back to another
        // document would report figures of an economy nobody asked for.
        if (given.Length > 0)
            return Meta.FromJson(ReadDoc(Path.Combine(work, given), given, "meta"));
        if (DocPaths.Meta(balancePath, work, home) is { } found) return Meta.FromJson(ReadDoc(found, found, "meta"));
        throw new FileNotFoundException("нет meta.json: положите рядом с balance.json или укажите --meta");
    }

    /// <summary>The largest document the tool reads.</summary>
    public const int MaxDoc = 16 * 1024 * 1024;

    /// <summary>
    /// The text of a document given by option k (or found for it), shown as name in messages.
    /// Only a regular file of at most 16 MB is read: a device, a pipe or a huge file is refused
    /// before it is read whole. A file's length is what tells them apart: devices and pipes
    /// report none, and an empty document is no document either.
    /// </summary>
    internal static string ReadDoc(string path, string name, string k)
    {
        const string Form = "; нужен файл JSON до 16 МБ";
        FileSystemInfo f = new FileInfo(path);
        if (f.LinkTarget != null) f = f.ResolveLinkTarget(returnFinalTarget: true) ?? f;
        if (Directory.Exists(f.FullName)) throw new OptionError("--" + k + ": «" + name + "» — папка" + Form);
        if (!f.Exists) throw new FileNotFoundException("нет файла --" + k + ": " + name, path);
        long len = ((FileInfo)f).Length;
        if (len == 0) throw new OptionError("--" + k + ": «" + name + "» — не обычный файл или пустой" + Form);
        if (len > MaxDoc) throw new OptionError("--" + k + ": «" + name + "» больше 16 МБ" + Form);
        try
        {
            // Bounded even if the file grows meanwhile.
            using var fs = new FileStream(f.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buf = new byte[Math.Min(len, MaxDoc) + 1];
            int n = 0, got;
            while (n < buf.Length && (got = fs.Read(buf, n, buf.Length - n)) > 0) n += got;
            if (n > MaxDoc) throw new OptionError("--" + k + ": «" + name + "» больше 16 МБ" + Form);
            using var r = new StreamReader(new MemoryStream(buf, 0, n), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return r.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionError("--" + k + ": «" + name + "» не читается: " + e.Message);
        }
    }
}
