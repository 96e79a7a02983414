/*
 * Checks that the fonts' glyph list covers the non-ASCII text the client can show from its source
 * literals. LiteralScanner pulls string and char literals out of the client's C# sources, and
 * their code points are looked up in Glyphs. The list itself and the scanner have their own tests,
 * because the coverage result depends on both.
 */
using System.Text;
using Tarnok.View;

namespace Tarnok.Tests;

public class GlyphCoverageTests
{
    [Fact]
    public void EveryCharacterInTheClientsLiteralsIsInTheFonts()
    {
        var root = Repo.Root();
        var files = Directory.EnumerateFiles(Path.Combine(root, "client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                     && !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToList();
        // Without this check and the nonAscii one below, a wrong path or a scanner that finds
        // nothing would let the test pass with an empty list.
        Assert.NotEmpty(files);
        var missing = new List<string>();
        int nonAscii = 0;
        foreach (var f in files)
        {
            foreach (var lit in LiteralScanner.Literals(File.ReadAllText(f)))
            {
                // Runes join surrogate pairs, so a character above U+FFFF is looked up as one code
                // point and not as two halves.
                foreach (var r in lit.EnumerateRunes())
                {
                    // ASCII is skipped, which also keeps escapes such as a newline from being
                    // reported: the list has no glyph for it.
                    if (r.Value < 0x80) continue;
                    nonAscii++;
                    if (!Glyphs.Has(r.Value))
                        missing.Add(Path.GetRelativePath(root, f) + ": U+" + r.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " '" + r + "' in \"" + lit + "\"");
                }
            }
        }
        Assert.True(nonAscii > 0, "the scan found no Russian text at all");
        Assert.Empty(missing);
    }

    [Fact]
    public void ListHoldsTheRangesAndSignsAndIsSorted()
    {
        foreach (var cp in new[] { 'A', '~', 'é', '«', '»', '·', '×', 'Ё', 'я', 'ё', 'џ', '—', '–', '…', '№', '→', '←', '↑', '↓', '★', '◀', '▶', '≈', '≥', '−' })
            Assert.True(Glyphs.Has(cp), "missing " + cp);
        Assert.False(Glyphs.Has('\n'));
        // U+0460 directly follows 'џ' (U+045F), which is in the list, so this pins the end of that
        // range.
        Assert.False(Glyphs.Has(0x0460));
        Assert.Equal(Glyphs.Codepoints.Order(), Glyphs.Codepoints);
        // The sort check alone would accept equal neighbours; this one rules out duplicates.
        Assert.Equal(Glyphs.Codepoints.Distinct().Count(), Glyphs.Codepoints.Length);
    }

    [Fact]
    public void ScannerReadsLiteralsAndSkipsComments()
    {
        const string src = """"
            // комментарий — не текст
            /* и этот ★ тоже */
            var a = "Волна " + n + "/\u2605";
            var b = @"путь ""в кавычках""";
            var c = $"ворота {gate:0}/{Max("макс", 1)} · {{скобки}}";
            var d = '—';
            var e = $$"""сырой {{x}} «текст»""";
            var f = "a\"b\\";
            """";
        var lits = LiteralScanner.Literals(src);
        // Holes are cut out and doubled braces become single. A literal inside a hole is listed
        // before the one around it, hence "макс" before "ворота / · {скобки}". In the $$ literal
        // {{x}} is a hole, which leaves two spaces.
        Assert.Equal(["Волна ", "/★", "путь \"в кавычках\"", "макс", "ворота / · {скобки}", "—", "сырой  «текст»", "a\"b\\"], lits);
        var all = new StringBuilder().AppendJoin("", lits).ToString();
        Assert.DoesNotContain("комментарий", all, StringComparison.Ordinal);
    }
}
