namespace Tarnok.View;

/// <summary>
/// Where the Cyrillic-capable fonts are looked for: a file named on the command line first,
/// then DejaVu Sans (Debian's fonts-dejavu-core and other Linux layouts), then the standard
/// sans-serif fonts of other systems. A named file is checked before use (<see cref="Problem(string)"/>):
/// the font rasteriser trusts the file's table offsets, and a file it cannot read would leave
/// every label in the built-in font, which has no Cyrillic.
/// </summary>
public static class FontFiles
{
    /// <summary>The largest font file read; system fonts with Cyrillic are a few megabytes.</summary>
    public const int MaxBytes = 64 << 20;

    public static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        WinFont("arial.ttf"),
        WinFont("segoeui.ttf"),
    ];

    public static readonly string[] Bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        WinFont("arialbd.ttf"),
        WinFont("segoeuib.ttf"),
    ];

    /// <summary>
    /// The regular and bold font files: a chosen file serves for both; otherwise the first
    /// existing file of each list, the regular one standing in for a missing bold one.
    /// Null when nothing is found.
    /// </summary>
    public static (string? Regular, string? Bold) Pick(string? chosen, Func<string, bool> exists)
    {
        if (!string.IsNullOrEmpty(chosen) && exists(chosen)) return (chosen, chosen);
        string? reg = First(Regular, exists);
        string? bold = First(Bold, exists) ?? reg;
        return (reg, bold);
    }

    /// <summary>Why the file cannot serve as the font, or null: read at most <see cref="MaxBytes"/>, then <see cref="Problem(ReadOnlySpan{byte})"/>.</summary>
    public static string? Problem(string path)
    {
        try
        {
            if (!File.Exists(path)) return "файла нет";
            if (new FileInfo(path).Length > MaxBytes) return "файл больше 64 МБ";
            return Problem(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "файл не читается: " + e.Message;
        }
    }

    /// <summary>
    /// Why the bytes are not a TrueType or OpenType font the rasteriser can open, or null: the
    /// font's signature, a table directory inside the file, every table inside the file, and
    /// the tables it needs (cmap, head, hhea, hmtx, and glyf with loca or CFF outlines).
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length > MaxBytes) return "файл больше 64 МБ";
        if (f.Length < 12) return "это не шрифт TrueType/OpenType (файл короче заголовка шрифта)";
        uint sig = U32(f, 0);
        if (sig != 0x00010000 && sig != Tag("OTTO") && sig != Tag("true"))
            return "это не шрифт TrueType/OpenType (нет подписи шрифта в начале файла)";
        int n = U16(f, 4);
        if (n == 0 || 12L + 16L * n > f.Length) return "шрифт повреждён: оглавление таблиц выходит за конец файла";
        bool cmap = false, head = false, hhea = false, hmtx = false, glyf = false, loca = false, cff = false;
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            uint tag = U32(f, r);
            if ((ulong)U32(f, r + 8) + U32(f, r + 12) > (ulong)f.Length) return "шрифт повреждён: таблица выходит за конец файла";
            if (tag == Tag("cmap")) cmap = true;
            else if (tag == Tag("head")) head = true;
            else if (tag == Tag("hhea")) hhea = true;
            else if (tag == Tag("hmtx")) hmtx = true;
            else if (tag == Tag("glyf")) glyf = true;
            else if (tag == Tag("loca")) loca = true;
            else if (tag == Tag("CFF ")) cff = true;
        }
        if (!(cmap && head && hhea && hmtx && (glyf ? loca : cff)))
            return "шрифт повреждён: нет нужных таблиц (cmap, head, hhea, hmtx, glyf и loca или CFF)";
        return null;
    }

    static int U16(ReadOnlySpan<byte> f, int at) => (f[at] << 8) | f[at + 1];

    static uint U32(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(f[at..]);

    static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    static string? First(string[] list, Func<string, bool> exists)
    {
        foreach (var f in list)
            if (f.Length > 0 && exists(f)) return f;
        return null;
    }

    static string WinFont(string name)
    {
        if (!OperatingSystem.IsWindows()) return "";
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), name);
    }
}
