using System.Text;

namespace Tarnok.Core;

/// <summary>Progress in one file, with its ".tmp" and ".broken" companions beside it.</summary>
public sealed class FileStore : IProgressStore
{
    static readonly UTF8Encoding Utf8 = new(false);

    public readonly string Path;

    public FileStore(string path) => Path = path;

    string Tmp => Path + ".tmp";
    string Broken => Path + ".broken";

    // A save goes to the ".tmp" file first and replaces the old file with one atomic rename,
    // so at every moment either the old or the new progress is complete on disk.
    public void Save(Progress p) => AtomicFile.Replace(Path, Utf8.GetBytes(p.ToJson()));

    // A file over the size cap is not damage either: it is refused as unreadable, untouched.
    // Only text that does not parse as progress is damage: it is copied to ".broken" and
    // play goes on with new progress. A file that cannot be read (locked, I/O error) is not
    // damage: its progress may be fine, and replacing it on the next save would lose it.
    // A complete ".tmp" left by a save that stopped before its rename stands in for a main
    // file that is missing, unreadable or damaged.
    public Progress Load(Balance b)
    {
        if (!File.Exists(Path))
            return FromTmp() ?? Progress.New();
        byte[] data;
        try
        {
            data = CappedFile.Read(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (FromTmp() is { } t) return t;
            throw;
        }
        if (TryRead(data) is { } p) return p;
        File.WriteAllBytes(Broken, data);
        return FromTmp() ?? Progress.New();
    }

    Progress? FromTmp()
    {
        try
        {
            return File.Exists(Tmp) ? TryRead(CappedFile.Read(Tmp)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static Progress? TryRead(byte[] data)
    {
        try
        {
            return Progress.FromJson(CappedFile.Utf8Text(data));
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException
                                      or InvalidCastException or OverflowException)
        {
            return null;
        }
    }
}
