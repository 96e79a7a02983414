using Tarnok.View;

namespace Tarnok.Tests;

public class TextLayoutTests
{
    // The recording backend measures 5 px per character at size 10: 10 characters per 50 px.
    static string[] Lines(string text, bool wrap = true) =>
        [.. new TextLayout(new RecordingBackend(100, 100)).Lines(text, 50, 10, false, wrap).Select(l => l.Text)];

    [Theory]
    [InlineData("aaaa bbbb cccc", new[] { "aaaa bbbb", "cccc" })]
    [InlineData("abcdefghijklmno", new[] { "abcdefghij", "klmno" })]          // a long word breaks
    [InlineData("ab abcdefghijklmnop", new[] { "ab", "abcdefghij", "klmnop" })]
    [InlineData("Итог\n\nНет связи", new[] { "Итог", "", "Нет связи" })]     // line breaks are kept
    [InlineData("  Мой прогресс", new[] { "  Мой", "прогресс" })]            // leading blanks too
    [InlineData(" aaa  bbbb", new[] { " aaa  bbbb" })]                        // exactly the width: one line, blanks kept
    [InlineData("", new[] { "" })]
    public void WrapsAtBlanksAndBreaksOnlyWhatCannotFit(string text, string[] want) =>
        Assert.Equal(want, Lines(text));

    [Fact]
    public void WithoutWrapOnlyLineBreaksSplit() =>
        Assert.Equal(["◀", "12 зомби слева"], Lines("◀\n12 зомби слева", wrap: false));

    // A screen draws the same texts every pass while others come and go (a count that changes):
    // across full caches only the new texts are laid out (measured), never the ones still drawn.
    [Fact]
    public void TextsStillDrawnOutliveAFullCache()
    {
        var back = new RecordingBackend(100, 100);
        var lay = new TextLayout(back);
        string[] kept = ["мана 45/125", "aaaa bbbb cccc", "Лук +1"];
        for (int pass = 0; pass < 5000; pass++)
        {
            int before = back.Measured;
            foreach (var t in kept) lay.Lines(t, 50, 10, false, true);
            if (pass > 0) Assert.Equal(before, back.Measured);
            lay.Lines(pass.ToString(System.Globalization.CultureInfo.InvariantCulture), 50, 10, false, true);
        }
        Assert.Equal(["aaaa bbbb", "cccc"], lay.Lines("aaaa bbbb cccc", 50, 10, false, true).Select(l => l.Text));
    }

    // A count redrawn in a new reading every few frames: laying out its text costs the string
    // alone, no array per one-line text.
    [Fact]
    public void ANewOneLineTextIsLaidOutWithoutAllocating()
    {
        var lay = new TextLayout(new RecordingBackend(100, 100));
        lay.Lines("лом 4", 50, 10, false, true);
        string[] texts = [.. Enumerable.Range(5, 100).Select(i => "лом " + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        long before = GC.GetAllocatedBytesForCurrentThread();
        float w = 0;
        foreach (var t in texts)
            foreach (var line in lay.Lines(t, 50, 10, false, true)) w += line.Width;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(texts.Sum(t => 5f * t.Length), w);   // one line each, 5 px a character
    }

    [Fact]
    public void CentredLabelPlacesEachLineByItsOwnWidth()
    {
        var rig = new GuiRig(200, 200);
        var s = rig.Gui.Skin.Label.Clone();
        s.FontSize = 10;
        s.Align = Anchor.MiddleCenter;
        s.PadL = s.PadR = s.PadT = s.PadB = 0;
        rig.Pass(g => g.Label(new Rect(0, 0, 100, 100), "ab\nabcd", s));
        var t = rig.Back.Texts.ToList();
        Assert.Equal(45, t[0].R.X);   // (100 − 10) / 2
        Assert.Equal(40, t[1].R.X);   // (100 − 20) / 2
        Assert.Equal(36, t[0].R.Y);   // two lines of 14 centred in 100
        Assert.Equal(50, t[1].R.Y);
    }
}
