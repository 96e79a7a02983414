/*
 * Checks how the view picks its font files and how it tells a usable font from a broken one. Pick
 * is given the set of files that exist as a function, so its cases do not touch the disk. Problem
 * returns null for an accepted font and otherwise the reason; it is fed small made-up fonts that
 * have only a header, a table directory and empty tables.
 */
using Tarnok.View;

namespace Tarnok.Tests;

public class FontFilesTests
{
    const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string DejavuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Theory]
    [InlineData("/my/font.ttf", "/my/font.ttf|" + Dejavu + "|" + DejavuBold, "/my/font.ttf", "/my/font.ttf")]  // the chosen file serves both
    [InlineData("/missing.ttf", Dejavu + "|" + DejavuBold, Dejavu, DejavuBold)]                            // a missing choice falls back
    [InlineData(null, Dejavu, Dejavu, Dejavu)]                                                             // no bold: the regular stands in
    [InlineData(null, "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf")]
    [InlineData(null, "", null, null)]
    public void PicksTheChosenFileThenTheFirstPresentOne(string? chosen, string present, string? reg, string? bold)
    {
        // An empty list of present files must give an empty set, so the empty piece left by Split
        // is removed.
        var files = present.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        Assert.Equal((reg, bold), FontFiles.Pick(chosen, files.Contains));
    }
}

public class FontFileCheckTests
{
    // A font header with the given signature and tables, each table 16 bytes after the directory.
    static byte[] Font(string sig, params string[] tags)
    {
        // The header takes 12 bytes and each directory entry 16. Six tables put the end of the
        // directory at 108 and the end of the file at 204.
        int dir = 12 + 16 * tags.Length;
        var f = new byte[dir + 16 * tags.Length];
        Sig(f, 0, sig);
        // The table count is a big-endian 16-bit number at offset 4; for these few tables its low
        // byte, at 5, is enough.
        f[5] = (byte)tags.Length;
        for (int i = 0; i < tags.Length; i++)
        {
            // An entry holds the tag at 0, the table's offset at 8 and its length at 12. The
            // checksum at 4 stays zero, and the accepted cases show that this does not matter.
            int r = 12 + 16 * i;
            Sig(f, r, tags[i]);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(r + 8), (uint)(dir + 16 * i));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(r + 12), 16);
        }
        return f;
    }

    static void Sig(byte[] f, int at, string s)
    {
        // The version 1.0 signature is not printable, so the cases name it "1.0" and the four
        // bytes are put in here. Other texts need at least four characters, hence the space in
        // "CFF ".
        if (s == "1.0") s = "\0\u0001\0\0";
        for (int i = 0; i < 4; i++) f[at + i] = (byte)s[i];
    }

    static readonly string[] TrueType = ["cmap", "head", "hhea", "hmtx", "loca", "glyf"];

    /// <summary>
    /// The third value is the expected reason, null for an accepted font. Cut to 40 bytes, the file
    /// ends within the directory, which needs 108; cut by 8, it has 196 of its 204 bytes and the
    /// last table runs over the end. A header with no tables gets the directory's message too.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases() => new()
    {
        { "TrueType", Font("1.0", TrueType), null },
        { "OpenType with CFF outlines", Font("OTTO", "cmap", "head", "hhea", "hmtx", "CFF "), null },
        { "Apple TrueType", Font("true", TrueType), null },
        { "a text file", "root:x:0:0:root:/root:/bin/bash\n"u8.ToArray(), "это не шрифт TrueType/OpenType (нет подписи шрифта в начале файла)" },
        { "a PNG", [0x89, .. "PNG\r\n\x1a\n"u8, 0, 0, 0, 13], "это не шрифт TrueType/OpenType (нет подписи шрифта в начале файла)" },
        { "a font collection", Font("ttcf", TrueType), "это не шрифт TrueType/OpenType (нет подписи шрифта в начале файла)" },
        { "empty", [], "это не шрифт TrueType/OpenType (файл короче заголовка шрифта)" },
        { "cut inside the directory", Font("1.0", TrueType)[..40], "шрифт повреждён: оглавление таблиц выходит за конец файла" },
        { "cut inside a table", Font("1.0", TrueType)[..^8], "шрифт повреждён: таблица выходит за конец файла" },
        { "no tables", Font("1.0"), "шрифт повреждён: оглавление таблиц выходит за конец файла" },
        { "glyf without loca", Font("1.0", "cmap", "head", "hhea", "hmtx", "glyf"), "шрифт повреждён: нет нужных таблиц (cmap, head, hhea, hmtx, glyf и loca или CFF)" },
        { "no cmap", Font("1.0", "head", "hhea", "hmtx", "loca", "glyf"), "шрифт повреждён: нет нужных таблиц (cmap, head, hhea, hmtx, glyf и loca или CFF)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChecksTheSignatureAndTheTableDirectory(string name, byte[] bytes, string? why)
    {
        // The case name goes into the failure text, since the byte arrays tell a reader nothing.
        string? got = FontFiles.Problem(bytes);
        Assert.True(got == why, name + ": " + (got ?? "принят"));
    }

    [Fact]
    public void FilesAreCheckedAsTheyLieOnDisk()
    {
        using var dir = new TempDir();
        Assert.Equal("файла нет", FontFiles.Problem(dir.File("missing.ttf")));
        // A directory in place of a file is reported like a missing one.
        Assert.Equal("файла нет", FontFiles.Problem(dir.Dir));
        var text = dir.Put("notes.ttf", "не шрифт");
        Assert.Equal("это не шрифт TrueType/OpenType (нет подписи шрифта в начале файла)", FontFiles.Problem(text));
        // The extension is not a font's: the content decides, not the name.
        var font = dir.File("font.bin");
        File.WriteAllBytes(font, Font("1.0", TrueType));
        Assert.Null(FontFiles.Problem(font));
        // Only system fonts present on this machine are tried; where there are none, the loop does
        // nothing.
        foreach (var system in FontFiles.Regular.Where(File.Exists)) Assert.Null(FontFiles.Problem(system));
    }
}
