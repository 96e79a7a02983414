/*
 * Checks the text that PriceTable.Print makes from a Balance and a Meta, and the number form of
 * PriceTable.N. Lines cuts the text into rows, and the tests find rows by prefix or index and
 * compare them with prices taken from the same two documents. The parsed documents are static and
 * shared, so a test that needs other data edits the text and parses its own copy. The last test
 * runs the console host and expects the same table after the banner.
 */
using Tarnok.Core;

namespace Tarnok.Tests;

/// <summary>The price table on the tiny rules and the shipped city document.</summary>
public class PriceTableTests
{
    static readonly Balance B = Balance.FromJson(File.ReadAllText(Repo.Tiny));
    /// <summary>
    /// Kept as text because several tests change a value in it before parsing. It must stay above
    /// M: static fields are initialised in textual order, and M would otherwise be parsed from
    /// null.
    /// </summary>
    static readonly string MetaText = File.ReadAllText(Repo.Resource("meta.json"));
    static readonly Meta M = Meta.FromJson(MetaText);

    /// <summary>
    /// Splits the table into rows after checking that it ends with a line feed. Only that last
    /// character is cut, so "a\nb\n" gives two rows, and an extra blank line at the end would still
    /// show up as a row.
    /// </summary>
    static string[] Lines(Balance b, Meta m)
    {
        string text = PriceTable.Print(b, m);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        return text[..^1].Split('\n');
    }

    [Fact]
    public void BlocksComeInOrderWithTheirLineCounts()
    {
        var lines = Lines(B, M);
        int L = M.MaxLevel;
        // The order here is the order of the blocks, and each prefix is paired with the count at
        // the same index. The trailing spaces matter: "shop " does not match a shopmax row, and
        // "merc l" does not match mercup.
        string[] kinds = ["build ", "tark ", "merc l", "mercup ", "lab ", "shop ", "shopmax ", "serum ", "open ", "slots ", "round "];
        // With a top level of 8, each building has 5 group sizes times 8 levels, which is 40 rows,
        // and each tark key has 7 times 8, which is 56. The counts that depend on the documents
        // are read from them, so added content does not break the test.
        int[] counts =
        [
            M.Buildings.Count * 5 * L, B.TarkMax.Count * 7 * L, 12 * L, M.MercUps.Count,
            Progress.New().LabList(M).Count, M.Shop.Count, 1, 1, M.Opens.Count, 11, 5,
        ];
        // The position runs on through the blocks, so a block one row short or long makes the next
        // prefix fail. The final check catches rows after the last block.
        int at = 0;
        for (int k = 0; k < kinds.Length; k++)
        {
            for (int i = 0; i < counts[k]; i++, at++)
                Assert.StartsWith(kinds[k], lines[at], StringComparison.Ordinal);
        }
        Assert.Equal(at, lines.Length);
    }

    [Fact]
    public void BuildingLinesRunLevelsInsideGroupSizesAndEndAtTheTopLevel()
    {
        var lines = Lines(B, M);
        int L = M.MaxLevel;
        string id = M.Buildings[0];
        // Costs are indexed from 0 while levels are printed from 1, so l1 goes with Cost[0].
        Assert.Equal($"build {id} l1 n1 {M.Cost[0]}", lines[0]);
        Assert.Equal($"build {id} l2 n1 {M.Cost[1]}", lines[1]);
        // The row for group size n and level l is at (n - 1) * L + l - 1. At the top level that is
        // n * L - 1, for example 15 when L is 8 and n is 2. The price there is -1 because no level
        // follows.
        for (int n = 1; n <= 5; n++)
            Assert.Equal($"build {id} l{L} n{n} -1", lines[n * L - 1]);
        // A city shared by two costs SizeK more, rounded up.
        int two = (int)Math.Ceiling(M.Cost[0] * (1 + M.SizeK));
        // Index L is the first row after the L rows of group size 1.
        Assert.Equal($"build {id} l1 n2 {two}", lines[L]);
    }

    [Fact]
    public void TarkMercAndSortedBlocksShowWhatTheOperationsCharge()
    {
        var lines = Lines(B, M);
        // Keys in ordinal order; owned level 0 with workshop 1 is the first price of its table.
        Assert.Contains("tark амб l0 w1 " + B.PriceHigh[0], lines);
        // The two keys read different tables, PriceHigh for амб and PriceLow for арм, so together
        // these rows cover both.
        Assert.Contains("tark арм l0 w1 " + B.PriceLow[0], lines);
        // The workshop caps the level: level 1 needs workshop 2.
        Assert.Contains("tark арм l1 w1 -1", lines);
        Assert.Contains("tark арм l1 w2 " + B.PriceLow[1], lines);
        // Past the key's cap there is no price.
        Assert.Contains("tark арм l3 w8 -1", lines);
        // Distinct keeps the order of first appearance, so this is the order in which the keys'
        // blocks come.
        var tark = lines.Where(l => l.StartsWith("tark ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).Distinct().ToList();
        Assert.Equal(tark.OrderBy(k => k, StringComparer.Ordinal), tark);

        // Level 0 has no price, and prices start at level 1 with MercLevels[0].
        Assert.Contains("merc l0 k1 -1", lines);
        Assert.Contains("merc l1 k1 " + M.MercLevels[0], lines);
        // Two mercenary levels per barracks level.
        Assert.Contains("merc l2 k1 -1", lines);
        Assert.Contains("merc l2 k2 " + M.MercLevels[1], lines);

        var lab = lines.Where(l => l.StartsWith("lab ", StringComparison.Ordinal)).Select(l => l.Substring(4)).ToList();
        // Rows are ordered by id alone. OrderBy is stable, so the order of rows with equal ids is
        // not tested.
        Assert.Equal(lab.OrderBy(l => l.Split(' ')[0], StringComparer.Ordinal), lab);
        Assert.Contains("кислотные 80 3 3", lab);
        Assert.Contains("досье:полз " + M.DossierPrice + " " + M.LabRounds["досье"] + " 0", lab);

        var open = lines.Where(l => l.StartsWith("open ", StringComparison.Ordinal)).ToList();
        Assert.Equal(open.OrderBy(l => l, StringComparer.Ordinal), open);
        Assert.Equal("shopmax " + M.ShopMax, lines.Single(l => l.StartsWith("shopmax ", StringComparison.Ordinal)));
        Assert.Equal($"serum {M.SerumBrew} {M.SerumMana}", lines.Single(l => l.StartsWith("serum ", StringComparison.Ordinal)));
    }

    [Fact]
    public void SampleRoundsMoveTheCampaignOnlyPastItsChapter()
    {
        var rounds = Lines(B, M).Where(l => l.StartsWith("round ", StringComparison.Ordinal)).ToList();
        // The third row reaches chapter 11 and the fifth is back at 5, so the samples are not a
        // running total. Wins in chapters 3 and 10 end at 5 and 11: only the second lies far
        // enough on to move the campaign.
        Assert.Equal(5, rounds.Count);
        Assert.StartsWith("round winTrue g3 ", rounds[0], StringComparison.Ordinal);
        Assert.EndsWith(" chapter 5", rounds[0], StringComparison.Ordinal);
        Assert.StartsWith("round winFalse g1 ", rounds[1], StringComparison.Ordinal);
        Assert.StartsWith("round winTrue g10 ", rounds[2], StringComparison.Ordinal);
        Assert.EndsWith(" chapter 11", rounds[2], StringComparison.Ordinal);
        Assert.StartsWith("round winTrue g0 ", rounds[3], StringComparison.Ordinal);
        Assert.EndsWith(" chapter 5", rounds[4], StringComparison.Ordinal);
        // The lost round pays the loss parts and points and 10 kills' samples (tiny: one per kill).
        Assert.Equal($"round winFalse g1 parts {M.PartsLoss} oo {PriceTable.N(M.OoLoss)} samples 10 chapter 5", rounds[1]);
    }

    [Fact]
    public void SlotsFollowTheForgeOnceItOpens()
    {
        var slots = Lines(B, M).Where(l => l.StartsWith("slots ", StringComparison.Ordinal)).ToList();
        for (int c = 1; c <= 11; c++)
        {
            var p = Progress.New();
            p.Chapter = c;
            // The forge level follows the chapter up to the top level, so with a top level of 8,
            // chapters 9 to 11 use level 8. SyncForge is called once chapter and level are set,
            // and before SlotCount is read.
            p.Levels[Progress.ForgeId] = Math.Min(c, M.MaxLevel);
            p.SyncForge(B, M);
            Assert.Equal($"slots ch{c} {p.SlotCount(B)}", slots[c - 1]);
        }
        // Closed at chapter 1 (nothing completed yet): the forge's first tier.
        Assert.Equal($"slots ch1 {B.ForgeSlots[0]}", slots[0]);
    }

    [Fact]
    public void WithoutLevelsTheCityBlocksAreEmpty()
    {
        var m0 = Meta.FromJson(MetaText.Replace("\"maxLevel\": 8", "\"maxLevel\": 0", StringComparison.Ordinal));
        // Shows that the replacement found its text; otherwise the document would keep its top
        // level and the test would check nothing new.
        Assert.Equal(0, m0.MaxLevel);
        var lines = Lines(B, m0);
        Assert.DoesNotContain(lines, l => l.StartsWith("build ", StringComparison.Ordinal)
            || l.StartsWith("tark ", StringComparison.Ordinal) || l.StartsWith("merc l", StringComparison.Ordinal));
        Assert.StartsWith("mercup ", lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// One third is cut to six decimals. The sum 0.1 + 0.2 is slightly above 0.3 in binary and must
    /// lose that tail, and a whole number is printed without a point.
    /// </summary>
    [Theory]
    [InlineData(12.5, "12.5")]
    [InlineData(1.0 / 3, "0.333333")]
    [InlineData(60, "60")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(-2.25, "-2.25")]
    public void NumbersHaveAtMostSixDecimals(double x, string text)
    {
        // Russian culture writes a decimal comma, so 12.5 would come out as 12,5 if N used the
        // current culture. The old culture is restored in finally so that a failed assertion does
        // not leave it changed for other code.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
            Assert.Equal(text, PriceTable.N(x));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void ShopLinesUseThatNumberForm()
    {
        var m = Meta.FromJson(MetaText.Replace("\"cash\": 60", "\"cash\": 12.5", StringComparison.Ordinal));
        var shop = Lines(B, m).Where(l => l.StartsWith("shop ", StringComparison.Ordinal)).ToList();
        Assert.Equal(m.Shop.Count, shop.Count);
        // The row repeats the changed value, so this also fails if the replacement matched
        // nothing.
        Assert.Equal($"shop {m.Shop[0].Id} {m.Shop[0].Price} 12.5 0 0", shop[0]);
    }

    [Fact]
    public void AFailingLookupStopsTheTable()
    {
        // Without the "samples" section the sample rounds cannot be booked.
        var text = File.ReadAllText(Repo.Tiny);
        // Renaming the key keeps the JSON valid while the lookup by name fails. IndexOf returns -1
        // when the key is absent, which the next line rules out before the text is cut.
        int at = text.IndexOf("\"samples\"", StringComparison.Ordinal);
        Assert.True(at > 0);
        var b = Balance.FromJson(text.Remove(at, "\"samples\"".Length).Insert(at, "\"samplez\""));
        Assert.ThrowsAny<Exception>(() => PriceTable.Print(b, M));
    }

    [Fact]
    public void TheToolWritesTheTableStraightToStandardOutput()
    {
        // --seeds is a valid option but leaves the table as it is: the expected output is the
        // banner plus the same text that Print returns.
        var r = HostTests.Host(Repo.Root(), "--balance", Repo.Tiny, "--prices", "--seeds", "3");
        Assert.Equal(0, r.Code);
        Assert.Equal("", r.Err);
        // The banner, then the table as it stands, and no run-time line after it.
        Assert.Equal("«Тарнок» бот · баланс tiny-balance.json (fixture-1) · правок 0 · калибровка лестницы +3\n"
            + PriceTable.Print(B, M), r.Out);
    }
}
