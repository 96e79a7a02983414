/*
 * Checks the battle screen's geometry: where the lane and the panel lie, how simulation points map
 * to GUI points and back, and what remains when the window is too small. Most tests read the
 * layout from a rig with a round, while two call the static LayoutFor with chosen lane sizes, so
 * that the numbers can be worked out by hand. The last one checks the pixels of the disc texture.
 * Tolerances are there because the layout is kept in floats.
 */
using System.Numerics;
using Tarnok.View;

namespace Tarnok.Tests;

public class BattleLayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 },   // landscape desktop
        { 1920, 1080 },
        { 720, 1280 },   // portrait phone
        { 1080, 1920 },
        { 400, 400 },    // the window's minimum
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void LaneKeepsTheBarsFreeIsCentredAndFitsThePath(int w, int h)
    {
        using var rig = new ViewRig(w, h).Round();
        var v = rig.V;
        double width = v.B.Width, path = v.B.Path;
        Assert.True(v.laneOk);
        // The scale is the smaller of two fits: the width less 8 pixels on either side, and the
        // height less 56 above and 222 below, shared by the path and 150 extra units.
        Assert.Equal((float)Math.Min((w - 16) / width, (h - 278) / (path + 150)), v.k, 4);
        Assert.Equal(56, v.laneR.Y);
        Assert.Equal(h - 278, v.laneR.H);
        Assert.Equal(new Rect(0, h - 222, w, 222), v.panelR);
        Assert.True(v.laneR.X >= 8 - 1e-3 && v.laneR.XMax <= w - 8 + 1e-3);
        // Equal gaps on the left and right mean the lane is centred.
        Assert.Equal(w - v.laneR.XMax, v.laneR.X, 3);
        // The gate sits 80·k above the lane's bottom; the far end of the path is still inside.
        Assert.Equal(v.laneR.YMax - 80 * v.k, v.ToGui(0, 0).Y, 3);
        Assert.True(v.ToGui(width, path).Y >= v.laneR.Y - 1e-3);
        // A point 40 units behind the gate still shows, because 80 units are kept below the gate.
        Assert.True(v.ToGui(width / 2, -40).Y < v.laneR.YMax);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PointerToSimulationAndBackRoundTrips(int w, int h)
    {
        using var rig = new ViewRig(w, h).Round();
        var v = rig.V;
        // Simulation points through the GUI and back.
        foreach (var (x, y) in new[] { (0.0, 0.0), (v.B.Width, v.B.Path), (123.5, 77.25), (v.B.Width / 2, -40.0) })
        {
            var g = v.ToGui(x, y);
            var back = v.FromGui(g.X, g.Y);
            Assert.Equal(x, back.X, 2);
            Assert.Equal(y, back.Y, 2);
        }
        // A platform pointer (y up) becomes a GUI point once, then a simulation point, and maps back.
        var pointer = new Vector2(v.laneR.X + v.laneR.W / 3, h - (v.laneR.Y + v.laneR.H / 2));
        // The conversion flips y against the window's height: in a window 720 high, pointer y 620
        // is GUI y 100.
        var gui = GuiCoords.FromPointer(pointer, h);
        var sim = v.FromGui(gui.X, gui.Y);
        var again = GuiCoords.ToPointer(v.ToGui(sim.X, sim.Y), h);
        Assert.True(Vector2.Distance(pointer, again) < 0.01f, pointer + " came back as " + again);
        // Up on the screen is deeper down the lane.
        Assert.True(v.FromGui(gui.X, gui.Y - 10).Y > sim.Y);
    }

    [Fact]
    public void PortraitPhoneExample()
    {
        // Height limits here: 1642 / 1150 is about 1.428, while the width would allow 1064 / 100 =
        // 10.64. The lane is then 142.8 wide, which leaves (1080 - 142.8) / 2 = 468.6 on either
        // side, and the panel starts at 1920 - 222 = 1698.
        var (k, lane, panel) = TarnokView.LayoutFor(1080, 1920, 100, 1000);
        Assert.Equal(1642f / 1150, k, 5);
        Assert.Equal(1642.0 / 1150 * 100, lane.W, 3);
        Assert.Equal(468.6, lane.X, 1);
        Assert.Equal(1642, lane.H);
        Assert.Equal(1698, panel.Y);
    }

    /// <summary>
    /// The sizes fail in different ways: a height of 278 leaves exactly 0 for the lane, and a width
    /// of 8 leaves 8 - 16 = -8.
    /// </summary>
    [Theory]
    [InlineData(300, 200)]
    [InlineData(10, 10)]
    [InlineData(1280, 278)]
    [InlineData(8, 720)]
    [InlineData(0, 0)]
    public void TooSmallAScreenGivesAnEmptyLaneAndFiniteNumbers(int w, int h)
    {
        var (k, lane, panel) = TarnokView.LayoutFor(w, h, 400, 600);
        Assert.Equal(0, k);
        foreach (var f in new[] { lane.X, lane.Y, lane.W, lane.H, panel.X, panel.Y, panel.W, panel.H })
            Assert.True(float.IsFinite(f));
        Assert.True(lane.W >= 0 && lane.H >= 0);

        using var rig = new ViewRig(w, h).Round();
        Assert.False(rig.V.laneOk);
        // Mapping with a scale of 0 must still give finite numbers, since drawing goes on without
        // a usable lane.
        var g = rig.V.ToGui(200, 300);
        Assert.True(float.IsFinite(g.X) && float.IsFinite(g.Y));
        // Pointer input waits; the frame still runs and draws.
        rig.At(w / 2f, h / 2f).In.Down();
        rig.Frame();
        Assert.DoesNotContain(rig.Queued, c => c.T == Tarnok.Core.CmdType.Shoot);
        Assert.All(rig.Back.Ops, o => Assert.True(float.IsFinite(o.R.X) && float.IsFinite(o.R.Y) && float.IsFinite(o.R.W) && float.IsFinite(o.R.H)));
    }

    [Fact]
    public void DiscTextureHasASoftEdgeAndAnOpaqueCentre()
    {
        var px = TarnokView.CirclePixels(64);
        // Pixels are stored row by row, four bytes apiece with alpha last, so column i of row j
        // has its alpha at (j * 64 + i) * 4 + 3.
        byte A(int i, int j) => px[(j * 64 + i) * 4 + 3];
        Assert.Equal(255, A(32, 32));
        Assert.Equal(0, A(0, 0));
        Assert.Equal(0, A(63, 63));
        Assert.InRange(A(0, 32), 1, 254);   // on the rim: part covered
        Assert.Equal(255, px[0]);            // colour is white everywhere
    }
}
