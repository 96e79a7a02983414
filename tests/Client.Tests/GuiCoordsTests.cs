/*
 * Pins the conversion between pointer coordinates, with y up from the bottom, and GUI coordinates,
 * with y down from the top. The conversion is tested alone first, then through a Gui pass and a
 * button click, so that a missing or doubled flip shows up. These tests set In.Pointer directly
 * and so bypass the rig's own conversion in At.
 */
using System.Numerics;
using Tarnok.View;

namespace Tarnok.Tests;

public class GuiCoordsTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 },  // landscape desktop
        { 1920, 1080 },
        { 720, 1280 },  // portrait phone
        { 1080, 1920 },
        { 400, 400 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PointerAndGuiPointsRoundTrip(int w, int h)
    {
        // Whole and binary-fraction pixels come back exactly; other fractions within rounding.
        Vector2[] pts = [new(0, 0), new(w - 1, h - 1), new(w / 2f, h / 4f + 0.375f), new(0.5f, h - 0.25f), new(w - 1, 0)];
        // Both directions are checked, since each function must undo the other. The sample points
        // are exact in float, so plain equality holds.
        foreach (var g in pts)
        {
            var p = GuiCoords.ToPointer(g, h);
            Assert.Equal(g, GuiCoords.FromPointer(p, h));
            Assert.Equal(p, GuiCoords.ToPointer(GuiCoords.FromPointer(p, h), h));
        }
        // Thirds have no exact float form, so the flip may round and a small distance is allowed.
        var third = new Vector2(w / 3f, h / 3f);
        Assert.True(Vector2.Distance(third, GuiCoords.FromPointer(GuiCoords.ToPointer(third, h), h)) < 1e-3f);
        // The pointer's origin is the bottom-left corner; the GUI's is the top-left one.
        Assert.Equal(new Vector2(0, h), GuiCoords.FromPointer(Vector2.Zero, h));
        Assert.Equal(new Vector2(w, 0), GuiCoords.FromPointer(new Vector2(w, h), h));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void GuiFlipsThePointerExactlyOnce(int w, int h)
    {
        var rig = new GuiRig(w, h);
        // With h = 720 the GUI must see y = 690. A second flip would give 30 again.
        rig.In.Pointer = new Vector2(w * 0.25f, 30);   // 30 px above the bottom edge
        var seen = rig.Pass(g => g.Pointer);
        Assert.Equal(new Vector2(w * 0.25f, h - 30), seen);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ButtonAtTheBottomTakesAClickFromAPointerNearTheBottom(int w, int h)
    {
        // The pointer is at GUI y h − 30, the middle of low (h − 50 to h − 10). Without the flip
        // its y of 30 would fall in high (10 to 50), so the wrong button would click.
        var low = new Rect(10, h - 50, 100, 40);
        var high = new Rect(10, 10, 100, 40);   // the mirror image of the low one
        var rig = new GuiRig(w, h);
        rig.In.Pointer = new Vector2(50, 30);
        bool lowClick = false, highClick = false;
        rig.In.Down();
        rig.Pass(g => { g.Button(low, "низ"); g.Button(high, "верх"); });
        rig.In.Up();
        rig.Pass(g => { lowClick = g.Button(low, "низ"); highClick = g.Button(high, "верх"); });
        Assert.True(lowClick);
        Assert.False(highClick);
    }
}
