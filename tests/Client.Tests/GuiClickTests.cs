/*
 * Drives buttons, toggles and scroll views through scripted presses and checks which control
 * reports a click. Input lasts one pass, because GuiRig.Pass ends the frame's input after drawing,
 * so a press and its release are set up before separate passes. The draw callback runs again in
 * each pass and has to issue the same controls for a press to find its release. Drawing is checked
 * on the records of the latest pass, since Pass clears the earlier ones.
 */
using System.Numerics;
using Tarnok.View;

namespace Tarnok.Tests;

public class GuiClickTests
{
    /// <summary>
    /// A covers x 100 to 300 and y 100 to 140, B the same x and y 200 to 240, so a point is never
    /// on both.
    /// </summary>
    static readonly Rect A = new(100, 100, 200, 40);
    static readonly Rect B = new(100, 200, 200, 40);

    [Fact]
    public void ClickIsReportedOnTheReleaseOverTheControlThatTookThePress()
    {
        var rig = new GuiRig().At(150, 120);
        var (onPress, onRelease) = rig.Click(g => g.Button(A, "ok"));
        Assert.False(onPress);
        Assert.True(onRelease);
        // The third pass has no new input, and the click of the pass before must not be reported
        // again.
        Assert.False(rig.Pass(g => g.Button(A, "ok")));   // once only
    }

    [Theory]
    [InlineData(150, 120, 150, 300)]   // pressed on it, released off it
    [InlineData(150, 300, 150, 120)]   // pressed off it, released on it
    [InlineData(299.99f, 120, 300, 120)] // the right edge lies outside
    public void PressAndReleaseMustBothBeOnTheControl(float px, float py, float rx, float ry)
    {
        // The third case presses 0.01 px inside A and releases at x = 100 + 200 = 300, so that
        // tiny move alone loses the click.
        var rig = new GuiRig().At(px, py);
        rig.In.Down();
        rig.Pass(g => g.Button(A, "ok"));
        rig.At(rx, ry).In.Up();
        Assert.False(rig.Pass(g => g.Button(A, "ok")));
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        var rig = new GuiRig().At(150, 120);
        rig.In.Down();
        rig.Pass(g => { g.Button(A, "a"); g.Button(B, "b"); });
        // The release point lies in B, but A took the press: A fails for the release and B for the
        // press.
        rig.At(150, 220).In.Up();
        var (a, b) = rig.Pass(g => (g.Button(A, "a"), g.Button(B, "b")));
        Assert.False(a);
        Assert.False(b);
    }

    [Fact]
    public void DraggingOffAndBackBeforeTheReleaseStillClicks()
    {
        var rig = new GuiRig().At(150, 120);
        rig.In.Down();
        rig.Pass(g => g.Button(A, "ok"));
        // A whole pass with the pointer off the button, still held, must not drop the press. The
        // release may then land on another point of A than the press did.
        rig.At(150, 400).Pass(g => g.Button(A, "ok"));
        rig.At(160, 125).In.Up();
        Assert.True(rig.Pass(g => g.Button(A, "ok")));
    }

    [Fact]
    public void ControlThatChangedBetweenPressAndReleaseIsNotClicked()
    {
        // Same place in the pass, but another rectangle: not the control that was pressed.
        var moved = new Rect(100, 100, 220, 40);
        var rig = new GuiRig().At(150, 120);
        rig.In.Down();
        rig.Pass(g => g.Button(A, "a"));
        rig.In.Up();
        // The pointer at (150, 120) lies in the moved rectangle too, so a hit test alone would
        // count this as a click.
        Assert.False(rig.Pass(g => g.Button(moved, "b")));
    }

    [Fact]
    public void DisabledButtonIsInertAndDimmed()
    {
        var rig = new GuiRig().At(150, 120);
        rig.In.Down();
        rig.Pass(g => { g.Enabled = false; g.Button(A, "нет"); });
        rig.In.Up();
        Assert.False(rig.Pass(g => { g.Enabled = false; return g.Button(A, "нет"); }));
        // Ops holds the release pass only. Clip records are left out, and what is drawn must have
        // an alpha of at most one half.
        Assert.All(rig.Back.Ops.Where(o => o.Kind != RecordingBackend.OpKind.Clip), o => Assert.True(o.Color.A <= 0.5f));

        // A press taken while enabled does not click once the GUI turned disabled.
        rig.In.Down();
        rig.Pass(g => g.Button(A, "да"));
        rig.In.Up();
        Assert.False(rig.Pass(g => { g.Enabled = false; return g.Button(A, "да"); }));
    }

    [Fact]
    public void GlobalTintMultipliesTextAndFace()
    {
        var yellow = new Rgba(1, 235 / 255f, 4 / 255f, 1);
        var rig = new GuiRig();
        // A clone, so that setting the text colour leaves the skin's own button style as it was.
        var style = rig.Gui.Skin.Button.Clone();
        style.TextColor = Rgba.White;
        rig.Pass(g => { g.Color = yellow; g.Button(A, "Гл. 1", style); g.Color = Rgba.White; g.Label(B, "белый", style); });
        var texts = rig.Back.Texts.ToList();
        Assert.Equal(yellow, texts.Single(t => t.Text == "Гл. 1").Color);
        Assert.Equal(Rgba.White, texts.Single(t => t.Text == "белый").Color);
        // The tinted button is drawn first, so the first texture record is its face: the skin's
        // edge colour multiplied by the tint.
        var face = rig.Back.Ops.First(o => o.Kind == RecordingBackend.OpKind.Texture);
        Assert.Equal(rig.Gui.Skin.Edge * yellow, face.Color);
    }

    [Fact]
    public void ToggleFlipsOnClickOnly()
    {
        var rig = new GuiRig().At(110, 110);
        bool v = false;
        rig.In.Down();
        // Toggle returns the new state and the caller stores it, so v is passed back in at each
        // pass. The press pass returns it unchanged, and so does a pass without input.
        v = rig.Pass(g => g.Toggle(A, v, "  Автобой"));
        Assert.False(v);
        rig.In.Up();
        v = rig.Pass(g => g.Toggle(A, v, "  Автобой"));
        Assert.True(v);
        v = rig.Pass(g => g.Toggle(A, v, "  Автобой"));
        Assert.True(v);
    }

    [Fact]
    public void ScrollViewClipsInputAndMovesItsContent()
    {
        var view = new Rect(0, 100, 300, 200);
        var content = new Rect(0, 0, 280, 1000);
        var row = new Rect(0, 400, 280, 30);   // below the view until scrolled
        var scroll = Vector2.Zero;
        // Carries the scroll position from pass to pass through the captured variable, as
        // BeginScroll returns the position to use next.
        bool Draw(Gui g)
        {
            scroll = g.BeginScroll(view, scroll, content);
            bool c = g.Button(row, "ряд");
            g.EndScroll();
            return c;
        }

        // Unscrolled, the row would sit at y 500: outside the view, so a press there does nothing.
        var rig = new GuiRig().At(50, 510);
        Assert.False(rig.Click(Draw).OnRelease);

        // Scrolled by 350 the row is at y 150 on screen.
        scroll = new Vector2(0, 350);
        rig.At(50, 160);
        Assert.True(rig.Click(Draw).OnRelease);
        // The click itself must not move the view. 350 is within the limit of 1000 − 200 = 800, so
        // no clamping hides a change.
        Assert.Equal(350, scroll.Y);
        // The text is recorded in screen coordinates: the row spans y 100 + 400 − 350 = 150 to
        // 180.
        Assert.Contains(rig.Back.Texts, t => t.Text == "ряд" && t.R.Y > 150 && t.R.Y < 180);
    }

    [Fact]
    public void WheelScrollsTheViewUnderThePointerWithinTheContent()
    {
        var view = new Rect(0, 100, 300, 200);
        var content = new Rect(0, 0, 280, 260);
        var scroll = Vector2.Zero;
        var rig = new GuiRig().At(50, 150);
        rig.In.Wheel = -1;   // towards the user: content moves up
        scroll = rig.Pass(g => { var s = g.BeginScroll(view, scroll, content); g.EndScroll(); return s; });
        // One wheel step moves the content by 40 px, so the −5 below would reach 40 + 200 = 240
        // without the clamp.
        Assert.Equal(40, scroll.Y);
        rig.In.Wheel = -5;
        scroll = rig.Pass(g => { var s = g.BeginScroll(view, scroll, content); g.EndScroll(); return s; });
        Assert.Equal(60, scroll.Y);   // clamped: 260 − 200
        // x 500 is right of the view, which ends at 300. Over the view, 3 steps would have
        // scrolled back to 0.
        rig.At(500, 150).In.Wheel = 3;
        scroll = rig.Pass(g => { var s = g.BeginScroll(view, scroll, content); g.EndScroll(); return s; });
        Assert.Equal(60, scroll.Y);   // not over the view
    }

    [Fact]
    public void RotationMovesInputWithTheDrawing()
    {
        // Rotated 90° clockwise about (100, 100), the rectangle (100, 90, 60, 20) covers x 90..110, y 100..160.
        var r = new Rect(100, 90, 60, 20);
        // Saves and restores the matrix so that the rotation covers the button alone.
        bool Draw(Gui g)
        {
            var m = g.Matrix;
            g.RotateAround(90, new Vector2(100, 100));
            bool c = g.Button(r, "");
            g.Matrix = m;
            return c;
        }
        // Turned back by 90° about the pivot, (100, 150) becomes (150, 100), which lies in r. The
        // second click at (150, 100) is inside the unrotated r but outside the drawn one, so it
        // must miss.
        var rig = new GuiRig().At(100, 150);
        Assert.True(rig.Click(Draw).OnRelease);
        rig.At(150, 100);
        Assert.False(rig.Click(Draw).OnRelease);
    }
}
