/*
 * Tests the text field and the slider, two controls that keep hold of input over several passes.
 * The controls return the new value and the caller passes it back in, so the tests carry the text
 * or number from pass to pass. Focused has to run before typing, because a field takes text only
 * after a press on it, and the same rig must be used afterwards since its Gui holds the focus.
 */
using Tarnok.View;

namespace Tarnok.Tests;

public class GuiFieldTests
{
    static readonly Rect F = new(10, 10, 200, 34);
    static readonly Rect Elsewhere = new(10, 100, 100, 30);

    /// <summary>
    /// Clicks into F, with press and release in two passes, and returns the rig with the field
    /// focused. The text goes through a local because a lambda cannot capture a ref parameter.
    /// </summary>
    static GuiRig Focused(ref string text, int max)
    {
        var rig = new GuiRig().At(20, 20);
        rig.In.Down();
        var t = text;
        text = rig.Pass(g => g.TextField(F, t, max));
        rig.In.Up();
        t = text;
        text = rig.Pass(g => g.TextField(F, t, max));
        return rig;
    }

    static string Type(GuiRig rig, string text, int max, string typed)
    {
        // Typed text lasts for one pass, so it is set right before the pass that should take it.
        rig.In.Typed = typed;
        return rig.Pass(g => g.TextField(F, text, max));
    }

    [Theory]
    [InlineData("", 6, "abcdefgh", "abcdef")]
    [InlineData("", 6, "привет, мир", "привет")]
    [InlineData("AB", 6, "\u0001c\nd\te", "ABcde")]   // control characters are dropped
    [InlineData("ab", 3, "\U0001F600", "ab")]        // a surrogate pair does not fit into one unit
    [InlineData("a", 3, "\U0001F600", "a\U0001F600")]
    [InlineData("", -1, "без предела", "без предела")]
    public void TypingRespectsTheLimitAndKeepsUnicodeWhole(string start, int max, string typed, string want)
    {
        // The limit counts UTF-16 units. With max 3, "ab" plus the two-unit emoji would be 4, so
        // the pair is dropped whole and not cut; "a" plus the pair is exactly 3 and fits. A limit
        // of −1 means none.
        var text = start;
        var rig = Focused(ref text, max);
        Assert.Equal(want, Type(rig, text, max, typed));
    }

    [Fact]
    public void BackspaceRemovesOneCharacterOrOneSurrogatePair()
    {
        // Three UTF-16 units but two characters: the first Backspace must take both halves of the
        // pair, the second the letter, and a third on the empty text changes nothing.
        var text = "ж\U0001F600";
        var rig = Focused(ref text, -1);
        rig.In.Press(Key.Backspace);
        text = rig.Pass(g => g.TextField(F, text, -1));
        Assert.Equal("ж", text);
        rig.In.Press(Key.Backspace);
        text = rig.Pass(g => g.TextField(F, text, -1));
        Assert.Equal("", text);
        rig.In.Press(Key.Backspace);
        Assert.Equal("", rig.Pass(g => g.TextField(F, "", -1)));
    }

    [Fact]
    public void OnlyTheFocusedFieldTakesText()
    {
        var rig = new GuiRig();
        Assert.Equal("", Type(rig, "", 6, "abc"));   // never pressed

        var text = "";
        rig = Focused(ref text, 6);
        Assert.Equal("ab", Type(rig, text, 6, "ab"));

        // A press elsewhere lets the keyboard go.
        rig.At(20, 110).In.Down();
        // The field is still drawn in these passes, so it loses the keyboard through the press at
        // (20, 110) and not by being absent.
        rig.Pass(g => { g.TextField(F, "ab", 6); g.Button(Elsewhere, "x"); });
        rig.In.Up();
        rig.Pass(g => { g.TextField(F, "ab", 6); g.Button(Elsewhere, "x"); });
        Assert.False(rig.Gui.Typing);
        Assert.Equal("ab", Type(rig, "ab", 6, "cd"));
    }

    [Fact]
    public void EnterAndDisablingStopTyping()
    {
        var text = "";
        var rig = Focused(ref text, -1);
        rig.In.Press(Key.Enter);
        rig.Pass(g => g.TextField(F, "", -1));
        Assert.False(rig.Gui.Typing);

        // Enter ended the typing, so a new focused rig is needed to show that a field with focus
        // ignores text once the GUI is disabled.
        rig = Focused(ref text, -1);
        rig.In.Typed = "x";
        Assert.Equal("", rig.Pass(g => { g.Enabled = false; return g.TextField(F, "", -1); }));
    }

    [Theory]
    [InlineData(16, 0f)]     // the left end (thumb centre at x + 6)
    [InlineData(110, 0.5f)]  // the middle
    [InlineData(400, 1f)]    // beyond the right end: clamped
    public void SliderFollowsThePointerWhileHeld(float x, float want)
    {
        // The thumb centre runs from x 16 to 204, 6 px in from both ends, so x 110 gives (110 −
        // 16) / 188 = 0.5.
        var r = new Rect(10, 10, 200, 20);
        var rig = new GuiRig().At(50, 20);
        rig.In.Down();
        rig.Pass(g => g.HSlider(r, 0.3f, 0, 1));
        // The value passed in stays 0.3, so the result can come from the pointer alone while the
        // slider is held.
        var v = rig.At(x, 20).Pass(g => g.HSlider(r, 0.3f, 0, 1));
        Assert.Equal(want, v, 3);
        rig.In.Up();
        rig.Pass(g => g.HSlider(r, v, 0, 1));
        Assert.Equal(0.3f, rig.At(150, 20).Pass(g => g.HSlider(r, 0.3f, 0, 1)));   // released: no longer follows
    }

    [Fact]
    public void SliderClampsItsValueAndSurvivesAnEmptyRange()
    {
        var r = new Rect(10, 10, 200, 20);
        var rig = new GuiRig();
        // No pointer is involved here: a value of 9 is brought into the range 0.4 to 1.5 by
        // drawing the slider.
        Assert.Equal(1.5f, rig.Pass(g => g.HSlider(r, 9, 0.4f, 1.5f)));
        var rig2 = new GuiRig().At(50, 20);
        rig2.In.Down();
        // With min equal to max there is no span to divide by, and a slider under a press must
        // still return 2 and not NaN.
        Assert.Equal(2f, rig2.Pass(g => g.HSlider(r, 2, 2, 2)));
    }
}
